using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Where a slider's bar grows from.</summary>
public enum BarOrigin { Start, End, Centre }

/// <summary>Lays a slider's fill out from its value after every frame's updates.</summary>
public sealed class SliderBar : Component
{
    public Slider? slider;

    public BarOrigin origin;

    /// <summary>With <see cref="BarOrigin.Centre"/>: the fill's colour below the middle (null keeps one colour).</summary>
    public Color? below;

    private Color? above;

    public override void LateUpdate()
    {
        if (slider?.FillRect is not { } fill)
        {
            return;
        }

        var n = Math.Clamp(slider.NormalizedValue, 0f, 1f);
        var (from, to) = origin switch
        {
            BarOrigin.End => (1f - n, 1f),
            BarOrigin.Centre => (Math.Min(n, 0.5f), Math.Max(n, 0.5f)),
            _ => (0f, n),
        };
        if (below is { } low && fill.GetComponent<Image>() is { } image)
        {
            above ??= image.Color;
            image.Color = n < 0.5f ? low : above.Value;
        }

        fill.Rect.AnchorMin = new Vector2(from, 0f);
        fill.Rect.AnchorMax = new Vector2(to, 1f);
        fill.Rect.SizeDelta = Vector2.Zero;
        fill.Rect.AnchoredPosition = Vector2.Zero;
    }
}
