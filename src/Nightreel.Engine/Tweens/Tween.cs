using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Timing;

namespace Nightreel.Engine.Tweens;

/// <summary>
/// A value animated as a function of time: the eased fraction 0..1 of <see cref="Duration"/> is handed
/// to an apply action each frame. Also the handle that stops it.
/// </summary>
public sealed class Tween
{
    private readonly Action<float> apply;
    private Action? onStart;
    private Action? onComplete;
    private Ease ease = Ease.OutQuad;
    private Curve? curve;
    private bool started;

    internal Tween(float duration, Action<float> apply, Action? onStart)
    {
        Duration = duration;
        this.apply = apply;
        this.onStart = onStart;
    }

    /// <summary>Seconds, game or real time.</summary>
    public float Duration { get; }

    public float Delay { get; private set; }

    public float Elapsed { get; private set; }

    public bool RealTime { get; private set; }

    /// <summary>The tween stops when this node is destroyed.</summary>
    public Node? Target { get; private set; }

    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public Tween SetEase(Ease value)
    {
        ease = value;
        curve = null;
        return this;
    }

    public Tween SetEase(Curve value)
    {
        curve = value;
        return this;
    }

    public Tween SetDelay(float seconds)
    {
        Delay = seconds;
        return this;
    }

    /// <summary>True: runs on real time, unaffected by the time scale.</summary>
    public Tween SetRealTime(bool value = true)
    {
        RealTime = value;
        return this;
    }

    public Tween SetTarget(Node? node)
    {
        Target = node;
        return this;
    }

    public Tween OnComplete(Action action)
    {
        onComplete += action;
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it jumps to the end and calls back.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Begin();
            apply(1f);
            Finish();
            return;
        }

        IsActive = false;
    }

    internal void Tick()
    {
        if (!IsActive)
        {
            return;
        }

        if (Target is { IsDestroyed: true })
        {
            IsActive = false;
            return;
        }

        var dt = RealTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (Delay > 0)
        {
            Delay -= dt;
            if (Delay > 0)
            {
                return;
            }

            dt = -Delay;
            Delay = 0;
        }

        Begin();
        Elapsed += dt;
        var t = Duration <= 0 ? 1f : Math.Min(1f, Elapsed / Duration);
        apply(curve?.Evaluate(t) ?? Easing.Evaluate(ease, t));
        if (t >= 1f)
        {
            Finish();
        }
    }

    private void Begin()
    {
        if (started)
        {
            return;
        }

        started = true;
        onStart?.Invoke();
        onStart = null;
    }

    private void Finish()
    {
        IsActive = false;
        IsComplete = true;
        try
        {
            onComplete?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error($"Tween completion failed: {e}");
        }
    }
}

/// <summary>Advances every running tween once per frame, after the frame updates.</summary>
public sealed class TweenRunner
{
    private readonly List<Tween> tweens = [];

    public int Count => tweens.Count;

    internal Tween Add(Tween tween)
    {
        tweens.Add(tween);
        return tween;
    }

    internal void Tick()
    {
        var count = tweens.Count;
        for (var i = 0; i < count; i++)
        {
            tweens[i].Tick();
        }

        tweens.RemoveAll(static t => !t.IsActive);
    }

    /// <summary>Stops every tween on <paramref name="target"/>.</summary>
    public void KillAll(Node target)
    {
        foreach (var t in tweens)
        {
            if (ReferenceEquals(t.Target, target))
            {
                t.Kill();
            }
        }
    }

    internal void Clear() => tweens.Clear();
}
