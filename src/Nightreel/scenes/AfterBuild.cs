using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Runs set-up steps once the whole scene is built, for a part that wires screens other parts lay out after it.</summary>
public sealed class AfterBuild : Component
{
    public Action? steps;

    public override void Awake() => steps?.Invoke();
}
