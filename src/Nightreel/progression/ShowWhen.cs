using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Each time its screen is shown, shows <see cref="target"/> only while <see cref="condition"/> holds (a control whose way on may be missing).</summary>
public sealed class ShowWhen : Component
{
    public Node? target;

    public Func<bool> condition = static () => true;

    public override void OnEnable() => target?.SetActive(condition());
}
