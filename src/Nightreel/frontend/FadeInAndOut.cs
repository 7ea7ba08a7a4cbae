using Nightreel.Engine.Scene;
using Nightreel.Engine.Tasks;
using Nightreel.Engine.Tweens;

namespace Nightreel;

/// <summary>
/// A caption that fades in when its node is shown, stays, fades out and hides its node again: the
/// chapter title (<see cref="isTitle"/>, <see cref="text"/>) and the checkpoint notice
/// (<see cref="isCheckPoint"/>, <see cref="tmpText"/>).
/// </summary>
public sealed class FadeInAndOut : Component
{
    public bool isTitle;
    public bool isCheckPoint;
    public Text? text;
    public Text? tmpText;

    /// <summary>Seconds of each fade and of the wait between them.</summary>
    public float FadeInTime = 0.8f;

    public float FadeWaitTime = 2.5f;

    public float FadeOutTime = 0.8f;

    private readonly List<Tween> running = [];
    private readonly List<TaskHandle> waits = [];

    public override void OnEnable()
    {
        Stop();
        if (isCheckPoint)
        {
            FadeIn();
        }

        if (isTitle)
        {
            FadeIn();
        }
    }

    public override void OnDisable() => Stop();

    public void FadeIn()
    {
        if (isTitle && text is { } title)
        {
            Fade(title, 1f, FadeInTime, () => waits.Add(Invoke(FadeOut, FadeWaitTime)));
        }

        if (isCheckPoint && tmpText is { } notice)
        {
            Fade(notice, 1f, FadeInTime, () => waits.Add(Invoke(FadeOut, FadeWaitTime)));
        }
    }

    public void FadeOut()
    {
        if (isTitle && text is { } title)
        {
            Fade(title, 0f, FadeOutTime, () => Node.SetActive(false));
        }

        if (isCheckPoint && tmpText is { } notice)
        {
            Fade(notice, 0f, FadeOutTime, () => Node.SetActive(false));
        }
    }

    private void Fade(Text target, float to, float seconds, Action done)
    {
        if (to > 0f)
        {
            target.Alpha = 0f;
        }

        running.Add(target.Fade(to, seconds).OnComplete(done));
    }

    private void Stop()
    {
        foreach (var tween in running)
        {
            tween.Kill();
        }

        foreach (var wait in waits)
        {
            wait.Stop();
        }

        running.Clear();
        waits.Clear();
    }
}
