namespace Nightreel.Engine.Tasks;

/// <summary>
/// What a waiting task yields. Yielding null waits one frame; yielding another routine or a
/// <see cref="TaskHandle"/> waits until it has finished.
/// </summary>
public abstract class Wait
{
    /// <summary>Game seconds (scaled by the time scale).</summary>
    public static Wait Seconds(double seconds) => new WaitSeconds(seconds, false);

    /// <summary>Real seconds (a paused game does not hold it).</summary>
    public static Wait RealSeconds(double seconds) => new WaitSeconds(seconds, true);

    public static Wait Until(Func<bool> condition) => new WaitCondition(condition, true);

    public static Wait While(Func<bool> condition) => new WaitCondition(condition, false);

    public static Wait Frames(int count) => new WaitFrames(count);

    /// <summary>Called once per frame; true when the wait is over.</summary>
    internal abstract bool Tick(float gameDelta, float realDelta);

    /// <summary>Called when the wait begins, so one instance may be yielded again.</summary>
    internal virtual void Begin()
    {
    }
}

internal sealed class WaitSeconds(double seconds, bool real) : Wait
{
    private double left;

    internal override void Begin() => left = seconds;

    internal override bool Tick(float gameDelta, float realDelta)
    {
        left -= real ? realDelta : gameDelta;
        return left <= 1e-9;
    }
}

internal sealed class WaitCondition(Func<bool> condition, bool until) : Wait
{
    internal override bool Tick(float gameDelta, float realDelta) => condition() == until;
}

internal sealed class WaitFrames(int count) : Wait
{
    private int left;

    internal override void Begin() => left = count;

    internal override bool Tick(float gameDelta, float realDelta) => --left <= 0;
}
