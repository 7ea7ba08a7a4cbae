using System.Collections;
using System.Numerics;
using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Tasks;
using Nightreel.Engine.Tweens;

namespace Nightreel;

/// <summary>
/// A hint that plays its animation a set number of times and then hides itself, or at once at the
/// first press of the pointer or of a key. The animation is a gentle pulse of the node's scale.
/// </summary>
public sealed class HintAnimation : Component
{
    /// <summary>Seconds one play of the animation takes.</summary>
    public float lenght = 1.5f;

    /// <summary>How many times the animation plays before the hint hides.</summary>
    public int playBackCount = 3;

    /// <summary>How far the pulse grows the node, as a fraction of its size.</summary>
    public float pulse = 0.08f;

    private Tween? anim;

    public override void OnEnable()
    {
        Node.Rect.LocalScale = Vector2.One;
        anim?.Kill();
        anim = Tweening.Value(0f, playBackCount, lenght * playBackCount, Pulse);
        StartTask(WaitTurnOff());
    }

    public override void OnDisable()
    {
        anim?.Kill();
        anim = null;
        Node.Rect.LocalScale = Vector2.One;
    }

    public override void Update()
    {
        if (Input.GetMouseButtonDown(0) || Input.KeyEvents.Any(static e => e.Kind == KeyEventKind.Down))
        {
            Node.SetActive(false);
        }
    }

    /// <summary>Hides the hint once its animation has played <see cref="playBackCount"/> times.</summary>
    public IEnumerator WaitTurnOff()
    {
        yield return Wait.Seconds(lenght * playBackCount);
        Node.SetActive(false);
    }

    private void Pulse(float plays)
    {
        var phase = plays - MathF.Floor(plays);
        var grow = 1f + (pulse * MathF.Sin(phase * MathF.PI));
        Node.Rect.LocalScale = new Vector2(grow, grow);
    }
}
