namespace Nightreel.Engine.Timing;

/// <summary>
/// The loop's clocks, class-wide. Game time is real time times <see cref="TimeScale"/>; all values in seconds.
/// Nothing else in the game reads wall time.
/// </summary>
public static class Time
{
    /// <summary>Game seconds of the current frame (or of the fixed step while one runs).</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Real seconds of the current frame, after clamping.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Length of one fixed step in game seconds; 0.02 unless the project sets another.</summary>
    public static float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Multiplies real time into game time. 0 freezes game time; real-time tasks and tweens go on.</summary>
    public static float TimeScale
    {
        get => timeScale;
        set => timeScale = value < 0 ? 0 : value;
    }

    /// <summary>Game seconds since the loop started.</summary>
    public static double GameTime { get; internal set; }

    /// <summary>Real seconds since the loop started.</summary>
    public static double RealTime { get; internal set; }

    /// <summary>Game time at the current fixed step.</summary>
    public static double FixedTime { get; internal set; }

    public static long FrameCount { get; internal set; }

    public static bool InFixedStep { get; internal set; }

    /// <summary>The longest frame the loop accepts; longer gaps (a debugger, a stall) are cut to this.</summary>
    public static float MaximumDeltaTime { get; set; } = 0.25f;

    private static float timeScale = 1f;

    internal static void Reset()
    {
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FixedDeltaTime = 0.02f;
        timeScale = 1f;
        GameTime = 0;
        RealTime = 0;
        FixedTime = 0;
        FrameCount = 0;
        InFixedStep = false;
        MaximumDeltaTime = 0.25f;
    }
}
