using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Drives the timed channel on the same node on every fixed step, trigger always on.</summary>
public sealed class TimeLine : Component
{
    public actionCS? action;

    public override void Start() => action = GetComponent<actionCS>();

    public override void FixedUpdate() => action?.action(true);
}
