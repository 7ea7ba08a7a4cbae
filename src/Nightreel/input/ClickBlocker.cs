using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Keeps presses off the screen during the scene's first second.</summary>
public sealed class ClickBlocker : Component
{
    public Node? blocker;

    public override void Start() => Invoke(Enable, 1f);

    public void Enable() => blocker?.SetActive(false);
}
