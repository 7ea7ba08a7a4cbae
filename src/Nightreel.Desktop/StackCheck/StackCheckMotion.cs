/*
 * Runs two independent endless loops, each started once by Start and kept going by a completion
 * callback that calls the same method again: Slide alternates outward and return legs, while Fill
 * empties and refills the dial.
 */
using System.Numerics;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Tweens;
using EngineImage = Nightreel.Engine.Scene.Image;

namespace Nightreel.Desktop.StackCheck;

/// <summary>Keeps the stack check moving: a square slides, turns and fades back and forth; a dial fills.</summary>
public sealed class StackCheckMotion(Node mover, EngineImage dial) : Component
{
    private const float Travel = 1100f;
    private const float Seconds = 2f;

    /// <summary>
    /// Read once, before the first leg, so each return ends at the same point and the square does
    /// not drift.
    /// </summary>
    private Vector2 home;

    public override void Start()
    {
        home = mover.Rect.AnchoredPosition;
        Slide(true);
        Fill();
    }

    private void Slide(bool outward)
    {
        var target = outward ? home + new Vector2(Travel, 0) : home;
        mover.MoveAnchored(target, Seconds).SetEase(Ease.InOutSine).OnComplete(() => Slide(!outward));
        mover.GetComponent<EngineImage>()!.Fade(outward ? 0.35f : 1f, Seconds);
        Tweening.Value(outward ? 0f : 180f, outward ? 180f : 0f, Seconds, r => mover.Rect.Rotation = r).SetTarget(mover);
    }

    private void Fill() =>
        Tweening.Value(0f, 1f, Seconds, v => dial.FillAmount = v).SetEase(Ease.Linear).SetTarget(dial.Node).OnComplete(Fill);
}
