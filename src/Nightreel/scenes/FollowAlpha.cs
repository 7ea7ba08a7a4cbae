using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>A shaded band behind a text that fades with it: the band's opacity is its own times the text's.</summary>
public sealed class FollowAlpha : Component
{
    public Text? text;
    public Image? band;

    /// <summary>The band's opacity while the text is fully opaque.</summary>
    public float alpha = 0.5f;

    public override void LateUpdate()
    {
        if (band is not null && text is not null)
        {
            band.Alpha = string.IsNullOrEmpty(text.Content) ? 0f : alpha * text.Color.A;
        }
    }
}
