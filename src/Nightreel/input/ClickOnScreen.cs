using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Drives the channel on its node every frame: triggered on the frame the primary button goes down.</summary>
public sealed class ClickOnScreen : Component
{
    public actionCS? action;

    /// <summary>While this element shows, presses do not reach the prompts (the start-up blocker).</summary>
    public Node? blocker;

    public override void Start() => action ??= GetComponent<actionCS>();

    public override void Update()
    {
        var press = Input.GetMouseButtonDown(0) && blocker is not { ActiveInHierarchy: true };
        action?.action(press);
    }
}
