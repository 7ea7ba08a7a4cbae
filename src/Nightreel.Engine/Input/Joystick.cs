using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel.Engine.Input;

/// <summary>
/// An on-screen stick: press inside its base and drag; <see cref="Horizontal"/> and <see cref="Vertical"/>
/// report -1..1, 0 when released. The knob (<see cref="Handle"/>) follows the drag within the base.
/// </summary>
public sealed class Joystick : Component, IPointerHandler, IDragHandler
{
    private Vector2 input;
    private bool held;

    public Node? Handle { get; set; }

    /// <summary>How far the knob travels, as a fraction of the base's half size.</summary>
    public float HandleRange { get; set; } = 1f;

    /// <summary>Deflections below this count as 0.</summary>
    public float DeadZone { get; set; }

    public float Horizontal => input.X;

    public float Vertical => input.Y;

    public Vector2 Direction => input;

    public bool IsHeld => held;

    public void OnPointerDown(PointerEvent e)
    {
        held = true;
        Follow(e.CanvasPosition);
    }

    public void OnDrag(PointerEvent e)
    {
        if (held)
        {
            Follow(e.CanvasPosition);
        }
    }

    public void OnPointerUp(PointerEvent e)
    {
        held = false;
        input = Vector2.Zero;
        if (Handle is not null)
        {
            Handle.Rect.AnchoredPosition = Vector2.Zero;
        }
    }

    public override void OnDisable() => OnPointerUp(default);

    private void Follow(Vector2 canvasPoint)
    {
        var r = Node.Rect.WorldRect;
        var half = new Vector2(r.Width / 2, r.Height / 2);
        if (half.X <= 0 || half.Y <= 0)
        {
            return;
        }

        var v = (canvasPoint - r.Center) / half;
        if (v.Length() > 1)
        {
            v = Vector2.Normalize(v);
        }

        input = v.Length() < DeadZone ? Vector2.Zero : v;
        if (Handle is not null)
        {
            var scale = Node.Rect.WorldScale;
            Handle.Rect.AnchoredPosition = input * half * HandleRange / new Vector2(scale.X == 0 ? 1 : scale.X, scale.Y == 0 ? 1 : scale.Y);
        }
    }
}
