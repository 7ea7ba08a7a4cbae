using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Shows <see cref="target"/> only while <see cref="condition"/> holds (a control whose way on may be missing), from the frame its screen shows.</summary>
public sealed class ShowWhen : Component
{
    public Node? target;

    public Func<bool> condition = static () => true;

    public override void OnEnable() => target?.SetActive(condition());

    public override void Update() => target?.SetActive(condition());
}
