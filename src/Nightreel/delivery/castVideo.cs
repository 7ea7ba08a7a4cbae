using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Video;

namespace Nightreel;

/// <summary>The cast scene: the closing cast part of the installed end video, then back to the game scene.</summary>
public sealed class castVideo : Component
{
    /// <summary>Where the cast part of the end video begins, in seconds.</summary>
    public const double CastStartSeconds = 125.24;

    /// <summary>The installed end video, relative to the data folder.</summary>
    public const string EndVideo = "rendered/zdk_end_o.mp4";

    public ISimpleVideoPlayer? video;
    public bool started;

    private bool leaving;

    public override void Start()
    {
        if (video is null)
        {
            return;
        }

        video.Url = EndVideo;
        video.Play();
    }

    public override void Update()
    {
        if (leaving)
        {
            return;
        }

        if (Input.GetMouseButtonDown(0) || Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            Leave();
            return;
        }

        if (video is null)
        {
            return;
        }

        if (!started && video.IsPlaying)
        {
            started = true;
            video.Time = CastStartSeconds;
            video.Play();
        }
        else if (started && !video.IsPlaying)
        {
            Leave();
        }
    }

    private void Leave()
    {
        leaving = true;
        Log.Info("Cast over");
        SceneManager.LoadScene(GameScene.Name);
    }
}
