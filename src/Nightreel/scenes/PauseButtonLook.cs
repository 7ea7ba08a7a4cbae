using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Shows the pause button's bars only while its picture is drawn.</summary>
public sealed class PauseButtonLook : Component
{
    public Image? image;
    public List<Node> bars = [];

    public override void Start() => image ??= GetComponent<Image>();

    public override void LateUpdate()
    {
        var shown = image?.Enabled ?? true;
        foreach (var bar in bars)
        {
            bar.SetActive(shown);
        }
    }
}
