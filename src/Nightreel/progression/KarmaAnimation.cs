using Nightreel.Engine.Scene;
using Nightreel.Engine.Tweens;

namespace Nightreel;

/// <summary>
/// The karma meter: when shown, both images fade in over 2 s, the sliders move from the karma before
/// the change to the karma after it over 2 s, the images fade out over 0.5 s and the meter hides.
/// The orange slider follows karma, the blue one its negative.
/// </summary>
public sealed class KarmaAnimation : Component, IKarmaAnimationLink
{
    public const float FadeInSeconds = 2f;
    public const float MoveSeconds = 2f;
    public const float FadeOutSeconds = 0.5f;

    public float startvalue { get; set; }

    public float endvalue { get; set; }

    public Image? blueImage;
    public Image? orangeImage;
    public Slider? orange;
    public Slider? blue;

    /// <summary>Shows the meter; a change while it runs only updates the values, the animation carries on.</summary>
    public void Show() => Node.SetActive(true);

    public override void Awake()
    {
        SetAlpha(blueImage, 0f);
        SetAlpha(orangeImage, 0f);
    }

    public override void OnEnable()
    {
        var from = startvalue;
        var to = endvalue;
        orange?.SetValueWithoutNotify(from);
        blue?.SetValueWithoutNotify(-from);
        Fade(1f, FadeInSeconds, () =>
            Tweening.Value(0f, 1f, MoveSeconds, t =>
            {
                orange?.SetValueWithoutNotify(from + ((to - from) * t));
                blue?.SetValueWithoutNotify(-(from + ((to - from) * t)));
            }).SetTarget(Node).OnComplete(() => Fade(0f, FadeOutSeconds, () => Node.SetActive(false))));
    }

    public override void OnDisable()
    {
        // Hidden from outside mid-way: the next showing starts from the beginning.
        Node.World?.Tweens.KillAll(Node);
        if (blueImage is not null)
        {
            Node.World?.Tweens.KillAll(blueImage.Node);
        }

        if (orangeImage is not null)
        {
            Node.World?.Tweens.KillAll(orangeImage.Node);
        }
    }

    private void Fade(float to, float seconds, Action done)
    {
        var pending = 0;
        foreach (var image in new[] { blueImage, orangeImage })
        {
            if (image is null)
            {
                continue;
            }

            pending++;
            image.Fade(to, seconds).OnComplete(() =>
            {
                if (--pending == 0)
                {
                    done();
                }
            });
        }

        if (pending == 0)
        {
            Tweening.Value(0f, 1f, seconds, static _ => { }).SetTarget(Node).OnComplete(done);
        }
    }

    private static void SetAlpha(Image? image, float alpha)
    {
        if (image is not null)
        {
            image.Alpha = alpha;
        }
    }
}
