/*
 * Tests tweens on positions, colours, alpha, scale and plain values, and the easing functions and
 * curves behind them. The tween tests run a host at 10 frames a second, so each step is 0.1
 * seconds and linear progress can be worked out by hand. The easing and curve tests evaluate their
 * functions directly and need no frames.
 */
using System.Numerics;
using Nightreel.Engine.Headless;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Timing;
using Nightreel.Engine.Tweens;

namespace Nightreel.Engine.Tests.Tweens;

[Collection(HostCollection.Name)]
public sealed class TweenTests
{
    [Fact]
    public void MoveTakesItsStartWhenItBeginsAndCompletesOnce()
    {
        using var host = new HeadlessHost { FrameRate = 10 };
        var node = host.World.CreateRoot("panel");
        node.Rect.AnchoredPosition = new Vector2(0, -1080);
        var done = 0;
        node.MoveAnchored(Vector2.Zero, 0.3f).SetEase(Ease.Linear).OnComplete(() => done++);
        host.Step();
        // One of three steps is done: a third of the way from -1080 to 0 is -720.
        Assert.Equal(-720, node.Rect.AnchoredPosition.Y, 3);
        host.Step(2);
        Assert.Equal(0, node.Rect.AnchoredPosition.Y, 3);
        // These steps run past the end, so a completion callback that fired again would raise the
        // count above one.
        host.Step(3);
        Assert.Equal(1, done);
    }

    [Fact]
    public void KillStopsWhereItIsAndKillCompleteJumpsToTheEnd()
    {
        using var host = new HeadlessHost { FrameRate = 10 };
        var image = host.World.CreateRoot("i").AddComponent(new Image { Color = Color.White.WithAlpha(0) });
        var fade = image.Fade(1, 1f).SetEase(Ease.Linear);
        host.Step(5);
        fade.Kill();
        host.Step(5);
        // Five steps of a one-second linear fade reach 0.5; the five steps after Kill must not
        // move it.
        Assert.Equal(0.5f, image.Color.A, 3);

        var completed = false;
        var text = host.World.CreateRoot("t").AddComponent(new Text());
        var t2 = text.Fade(0, 10f).OnComplete(() => completed = true);
        // No frame is stepped, so both the end value and the callback have to be applied inside
        // Kill.
        t2.Kill(complete: true);
        Assert.True(completed);
        Assert.Equal(0f, text.Color.A);
    }

    [Fact]
    public void RealTimeTweensIgnoreAZeroTimeScaleAndDestroyedTargetsStopTheirTweens()
    {
        using var host = new HeadlessHost { FrameRate = 10 };
        var group = host.World.CreateRoot("g").AddComponent(new CanvasGroup { Alpha = 0 });
        // With the time scale at zero, game time stands still: the real-time fade finishes its 0.5
        // seconds in five steps, while the value tween stays at 0.
        Time.TimeScale = 0;
        group.Fade(1, 0.5f).SetEase(Ease.Linear).SetRealTime();
        var value = 0f;
        Tweening.Value(0, 10, 0.5f, v => value = v);
        host.Step(5);
        Assert.Equal(1f, group.Alpha, 3);
        Assert.Equal(0f, value);

        Time.TimeScale = 1;
        var node = host.World.CreateRoot("n");
        var scaled = node.ScaleTo(new Vector2(2, 2), 1f);
        // Nobody kills the tween directly; it has to stop because its target is gone.
        node.Destroy();
        host.Step(2);
        Assert.False(scaled.IsActive);
    }

    [Theory]
    [InlineData(Ease.Linear)]
    [InlineData(Ease.OutBack)]
    [InlineData(Ease.InOutElastic)]
    [InlineData(Ease.OutBounce)]
    [InlineData(Ease.InOutExpo)]
    public void EveryEaseStartsAtZeroAndEndsAtOne(Ease ease)
    {
        // Overshooting eases such as OutBack may leave the range on the way, so only the two ends
        // are fixed.
        Assert.Equal(0f, Easing.Evaluate(ease, 0), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1), 4);
    }

    [Fact]
    public void CustomCurvesPassThroughTheirKeys()
    {
        var curve = Curve.Smooth((0, 0), (0.5f, 1), (1, 0));
        Assert.Equal(1f, curve.Evaluate(0.5f), 4);
        Assert.Equal(0f, curve.Evaluate(1f), 4);
        // A quarter lies between the keys 0 and 1; the wide range asks for a value in between
        // without fixing the curve's exact shape.
        Assert.InRange(curve.Evaluate(0.25f), 0.3f, 0.9f);
    }
}
