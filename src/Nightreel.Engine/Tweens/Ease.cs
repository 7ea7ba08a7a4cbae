/*
 * Shapes progress over time, either through a fixed formula picked by an Ease value or through a
 * Curve built from keys. Easing clamps its input to 0..1, while Curve accepts any time and holds
 * its first or last value outside the keys. Neither changes state when evaluated, so the same
 * input gives the same result. Back and elastic eases, and curves with steep tangents, can return
 * values outside 0..1.
 */
namespace Nightreel.Engine.Tweens;

/// <summary>The standard easing set.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

public static class Easing
{
    /// <summary>Maps t in 0..1 through the curve; 0 gives 0 and 1 gives 1 for every ease.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // The formulas rely on this range: at t = 1.5, InCirc would take the root of 1 - 2.25 and
        // give NaN.
        t = Math.Clamp(t, 0f, 1f);
        // c1 sets the overshoot of the back eases, and c2 enlarges it for InOutBack. c3 is c1 + 1
        // so that InBack ends at c3 - c1 = 1. c4 and c5 set the elastic wave length: 0.3 of t with
        // c4, 0.225 with c5.
        const float c1 = 1.70158f;
        const float c2 = c1 * 1.525f;
        const float c3 = c1 + 1;
        const float c4 = 2 * MathF.PI / 3;
        const float c5 = 2 * MathF.PI / 4.5f;
        // The InOut formulas play the In shape up to t = 0.5 and its mirror after it: InOutQuad
        // gives 0.125 at 0.25 and 0.875 at 0.75. Exponential terms never reach zero (2^-10 is left
        // at the end), hence the exact tests for 0 and 1. An undefined enum value falls back to
        // linear.
        return ease switch
        {
            Ease.Linear => t,
            Ease.InSine => 1 - MathF.Cos(t * MathF.PI / 2),
            Ease.OutSine => MathF.Sin(t * MathF.PI / 2),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            Ease.InQuad => t * t,
            Ease.OutQuad => 1 - ((1 - t) * (1 - t)),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2),
            Ease.InCubic => t * t * t,
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutCubic => t < 0.5f ? 4 * t * t * t : 1 - (MathF.Pow((-2 * t) + 2, 3) / 2),
            Ease.InQuart => t * t * t * t,
            Ease.OutQuart => 1 - MathF.Pow(1 - t, 4),
            Ease.InOutQuart => t < 0.5f ? 8 * t * t * t * t : 1 - (MathF.Pow((-2 * t) + 2, 4) / 2),
            Ease.InQuint => t * t * t * t * t,
            Ease.OutQuint => 1 - MathF.Pow(1 - t, 5),
            Ease.InOutQuint => t < 0.5f ? 16 * t * t * t * t * t : 1 - (MathF.Pow((-2 * t) + 2, 5) / 2),
            Ease.InExpo => t == 0 ? 0 : MathF.Pow(2, (10 * t) - 10),
            Ease.OutExpo => t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t),
            Ease.InOutExpo => t == 0 ? 0 : t == 1 ? 1 : t < 0.5f ? MathF.Pow(2, (20 * t) - 10) / 2 : (2 - MathF.Pow(2, (-20 * t) + 10)) / 2,
            Ease.InCirc => 1 - MathF.Sqrt(1 - (t * t)),
            Ease.OutCirc => MathF.Sqrt(1 - MathF.Pow(t - 1, 2)),
            Ease.InOutCirc => t < 0.5f ? (1 - MathF.Sqrt(1 - MathF.Pow(2 * t, 2))) / 2 : (MathF.Sqrt(1 - MathF.Pow((-2 * t) + 2, 2)) + 1) / 2,
            Ease.InBack => (c3 * t * t * t) - (c1 * t * t),
            Ease.OutBack => 1 + (c3 * MathF.Pow(t - 1, 3)) + (c1 * MathF.Pow(t - 1, 2)),
            Ease.InOutBack => t < 0.5f
                ? MathF.Pow(2 * t, 2) * (((c2 + 1) * 2 * t) - c2) / 2
                : ((MathF.Pow((2 * t) - 2, 2) * (((c2 + 1) * ((t * 2) - 2)) + c2)) + 2) / 2,
            Ease.InElastic => t == 0 ? 0 : t == 1 ? 1 : -MathF.Pow(2, (10 * t) - 10) * MathF.Sin(((t * 10) - 10.75f) * c4),
            Ease.OutElastic => t == 0 ? 0 : t == 1 ? 1 : (MathF.Pow(2, -10 * t) * MathF.Sin(((t * 10) - 0.75f) * c4)) + 1,
            Ease.InOutElastic => t == 0 ? 0 : t == 1 ? 1 : t < 0.5f
                ? -(MathF.Pow(2, (20 * t) - 10) * MathF.Sin(((20 * t) - 11.125f) * c5)) / 2
                : (MathF.Pow(2, (-20 * t) + 10) * MathF.Sin(((20 * t) - 11.125f) * c5) / 2) + 1,
            Ease.InBounce => 1 - OutBounce(1 - t),
            Ease.OutBounce => OutBounce(t),
            Ease.InOutBounce => t < 0.5f ? (1 - OutBounce(1 - (2 * t))) / 2 : (1 + OutBounce((2 * t) - 1)) / 2,
            _ => t,
        };
    }

    /// <summary>
    /// Four parabolas of equal steepness that meet at height 1. n1 is d1 squared, so the first
    /// reaches 1 at t = 1 / d1. Each later one is shifted to its middle and raised to touch 1 at
    /// both edges: the second has half width 0.5 / d1, which adds 0.25 to 0.75. The other bounce
    /// eases mirror this one.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1 / d1)
        {
            return n1 * t * t;
        }

        if (t < 2 / d1)
        {
            t -= 1.5f / d1;
            return (n1 * t * t) + 0.75f;
        }

        if (t < 2.5 / d1)
        {
            t -= 2.25f / d1;
            return (n1 * t * t) + 0.9375f;
        }

        t -= 2.625f / d1;
        return (n1 * t * t) + 0.984375f;
    }
}

/// <summary>A custom easing curve: keys of (time, value) joined by cubic Hermite segments.</summary>
public sealed class Curve
{
    private readonly (float Time, float Value, float InTangent, float OutTangent)[] keys;

    public Curve(params (float Time, float Value, float InTangent, float OutTangent)[] keys)
    {
        if (keys.Length == 0)
        {
            throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        }

        // Evaluate needs ascending times. The sort also makes a copy, so later changes to the
        // caller's array have no effect, and it keeps the given order of keys with equal times.
        this.keys = keys.OrderBy(k => k.Time).ToArray();
    }

    /// <summary>A curve through the given points with smooth (Catmull-Rom style) tangents.</summary>
    public static Curve Smooth(params (float Time, float Value)[] points)
    {
        var sorted = points.OrderBy(p => p.Time).ToArray();
        var keys = new (float, float, float, float)[sorted.Length];
        for (var i = 0; i < sorted.Length; i++)
        {
            // An end point stands in for its own missing neighbour, which makes the slope there
            // one-sided. Points (0,0), (1,2), (2,2) get tangents 2, 1 and 0.
            var prev = sorted[Math.Max(0, i - 1)];
            var next = sorted[Math.Min(sorted.Length - 1, i + 1)];
            var dt = next.Time - prev.Time;
            // A single point, or neighbours at the same time, gets a flat tangent instead of a
            // division by zero.
            var tangent = dt > 0 ? (next.Value - prev.Value) / dt : 0;
            keys[i] = (sorted[i].Time, sorted[i].Value, tangent, tangent);
        }

        return new Curve(keys);
    }

    /// <summary>
    /// Flat tangents at both ends reduce the segment to 3u² - 2u³, for example 0.15625 at 0.25.
    /// </summary>
    public static Curve EaseInOut { get; } = new((0, 0, 0, 0), (1, 1, 0, 0));

    public float Evaluate(float t)
    {
        if (t <= keys[0].Time)
        {
            return keys[0].Value;
        }

        if (t >= keys[^1].Time)
        {
            return keys[^1].Value;
        }

        // The checks above leave t strictly between the first and last key, so the search ends
        // inside the array and dt is above zero. Where two keys share a time, t exactly there
        // gives the first one's value.
        var i = 1;
        while (keys[i].Time < t)
        {
            i++;
        }

        var a = keys[i - 1];
        var b = keys[i];
        var dt = b.Time - a.Time;
        var u = (t - a.Time) / dt;
        var u2 = u * u;
        var u3 = u2 * u;
        // Hermite weights: at u = 0 only a.Value counts, at u = 1 only b.Value. Tangents are
        // slopes per unit of time, so dt scales them to the segment's 0..1 range.
        var h00 = (2 * u3) - (3 * u2) + 1;
        var h10 = u3 - (2 * u2) + u;
        var h01 = (-2 * u3) + (3 * u2);
        var h11 = u3 - u2;
        return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
    }
}
