using Nightreel.Engine.Scene;
using Nightreel.Engine.Tweens;

namespace Nightreel;

/// <summary>The hit flash: fades out over 0.3 s whenever it is shown, then hides.</summary>
#pragma warning disable CS8981 // the scene's own name for it
public sealed class hit : Component
#pragma warning restore CS8981
{
    public const float FadeSeconds = 0.3f;

    public Image? thisImage;

    private float shownAlpha = -1;
    private Tween? fade;

    public override void OnEnable()
    {
        thisImage ??= GetComponent<Image>();
        if (thisImage is null)
        {
            return;
        }

        // Every flash starts at the scene's opacity; otherwise the second one would start faded out.
        if (shownAlpha < 0)
        {
            shownAlpha = thisImage.Alpha;
        }

        fade?.Kill();
        thisImage.Alpha = shownAlpha;
        fade = thisImage.Fade(0f, FadeSeconds).SetEase(Ease.Linear).OnComplete(() => Node.SetActive(false));
    }
}
