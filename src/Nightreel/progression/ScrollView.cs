using System.Numerics;
using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>A horizontal list moved by the mouse wheel and by its controls, kept between <see cref="MinX"/> and <see cref="MaxX"/>.</summary>
public sealed class ScrollView : Component
{
    /// <summary>The moved content; its anchored x is the scroll position.</summary>
    public Node? content;

    /// <summary>Canvas units one wheel notch moves the list.</summary>
    public float step = 637f;

    /// <summary>Smallest scroll position (the list's far end), canvas units.</summary>
    public float MinX { get; set; }

    /// <summary>Largest scroll position (the list's start), canvas units.</summary>
    public float MaxX { get; set; }

    public float X => content?.Rect.AnchoredPosition.X ?? 0f;

    public override void Update()
    {
        if (Input.Scroll != 0)
        {
            ScrollTo(X + (MathF.Sign(Input.Scroll) * step));
        }
    }

    /// <summary>Moves by <paramref name="notches"/> steps (positive: towards the start).</summary>
    public void ScrollBy(int notches) => ScrollTo(X + (notches * step));

    public void ScrollTo(float x)
    {
        if (content is null || !Enabled)
        {
            return;
        }

        content.Rect.AnchoredPosition = new Vector2(Math.Clamp(x, Math.Min(MinX, MaxX), MaxX), content.Rect.AnchoredPosition.Y);
    }
}
