using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>Draws a slider: its bar filled up to the value and its knob at the value.</summary>
public sealed class SliderLook : Component
{
    public Slider? slider;
    public Image? fill;
    public Node? handle;

    public override void LateUpdate()
    {
        if (slider is null)
        {
            return;
        }

        var t = slider.NormalizedValue;
        if (fill is not null)
        {
            fill.FillAmount = t;
        }

        if (handle is not null)
        {
            var width = Node.Rect.Layout.Width;
            handle.Rect.AnchoredPosition = new System.Numerics.Vector2(width * t, 0);
        }
    }
}
