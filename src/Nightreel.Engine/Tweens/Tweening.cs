/*
 * Builds tweens that write a property each frame and registers them with the current world's
 * runner. In the property methods two lambdas share one captured local: the start action fills it
 * from the live property, then the apply action interpolates from it to the target. SetTarget ties
 * these tweens to a node, whose destruction stops them.
 */
using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel.Engine.Tweens;

/// <summary>Tweens of the common properties. The start value is taken when the tween begins.</summary>
public static class Tweening
{
    /// <summary>Tweens a plain value; <paramref name="setter"/> gets the current value each frame.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> setter) =>
        Add(new Tween(duration, t => setter(from + ((to - from) * t)), null));

    public static Tween MoveAnchored(this RectTransform rect, Node node, Vector2 to, float duration)
    {
        // Overwritten by the start action before the first apply, so a delayed tween departs from
        // the position held when its delay ends.
        var from = Vector2.Zero;
        return Add(new Tween(duration, t => rect.AnchoredPosition = Vector2.Lerp(from, to, t), () => from = rect.AnchoredPosition)).SetTarget(node);
    }

    public static Tween MoveAnchored(this Node node, Vector2 to, float duration) => node.Rect.MoveAnchored(node, to, duration);

    public static Tween ScaleTo(this Node node, Vector2 to, float duration)
    {
        var from = Vector2.One;
        return Add(new Tween(duration, t => node.Rect.LocalScale = Vector2.Lerp(from, to, t), () => from = node.Rect.LocalScale)).SetTarget(node);
    }

    public static Tween Fade(this Image image, float to, float duration)
    {
        var from = 0f;
        // Re-reads the colour each frame and replaces just its alpha; from 1 to 0, an eased 0.25
        // gives 0.75.
        return Add(new Tween(duration, t => image.Color = image.Color.WithAlpha(from + ((to - from) * t)), () => from = image.Color.A)).SetTarget(image.Node);
    }

    public static Tween Fade(this Text text, float to, float duration)
    {
        var from = 0f;
        return Add(new Tween(duration, t => text.Color = text.Color.WithAlpha(from + ((to - from) * t)), () => from = text.Color.A)).SetTarget(text.Node);
    }

    public static Tween Fade(this CanvasGroup group, float to, float duration)
    {
        var from = 0f;
        return Add(new Tween(duration, t => group.Alpha = from + ((to - from) * t), () => from = group.Alpha)).SetTarget(group.Node);
    }

    private static Tween Add(Tween tween)
    {
        // The world's runner is what ticks a tween, so without a world this throws.
        var world = World.Current ?? throw new InvalidOperationException("No world is running.");
        return world.Tweens.Add(tween);
    }
}
