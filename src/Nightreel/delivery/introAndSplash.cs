using System.Collections;
using Nightreel.Engine.App;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;
using Nightreel.Engine.Tasks;
using Nightreel.Engine.Timing;
using Nightreel.Engine.Video;

namespace Nightreel;

/// <summary>
/// The start scene: the splash, then the intro, while the game scene loads in the background. The game
/// scene takes over once its load is ready and the intro has ended, the player skipped the intro (a tap,
/// once the intro has been seen before), or Escape, Space or keypad Enter was pressed.
/// </summary>
public sealed class introAndSplash : Component
{
    /// <summary>Real seconds between the steps of the loading dots.</summary>
    public const float DotSeconds = 0.3f;

    /// <summary>Game seconds a video may take to start playing before it is passed over (a missing or broken file).</summary>
    public const float StartTimeoutSeconds = 5f;

    /// <summary>The scene load's progress at which the game scene may take over.</summary>
    public const float ReadyProgress = 0.9f;

    public ISimpleVideoPlayer? splash;
    public ISimpleVideoPlayer? intro;
    public bool isIntro;
    public bool started;
    public bool loaded;
    public Node? LoadingScreen;
    public bool startLoad;
    public Text? text;
    public Node? player;

    // The display nodes of the two players (scene set-up): shown one at a time.
    public Node? splashDisplay;
    public Node? introDisplay;

    /// <summary>The scene that takes over.</summary>
    public string nextScene = GameScene.Name;

    private SceneLoadOperation? load;

    public override void Start()
    {
        Application.SleepTimeout = -1;
        Application.TargetFrameRate = Application.RefreshRate;
        StartTask(Dots());
        StartTask(LoadScene());
    }

    public override void Update()
    {
        if (!started)
        {
            started = true;
            StartTask(Play());
        }

        if (Input.GetMouseButtonDown(0) && isIntro && Prefs.GetInt("IntroVideo", 0) == 1 && !startLoad)
        {
            Log.Info("Intro skipped");
            intro?.SetDirectAudioMute(0, true);
            LoadingScreen?.SetActive(true);
            startLoad = true;
        }
    }

    private IEnumerator Dots()
    {
        string[] steps = ["Loading", "Loading.", "Loading..", "Loading..."];
        while (true)
        {
            foreach (var step in steps)
            {
                if (text is not null)
                {
                    text.Content = step;
                }

                yield return Wait.Seconds(DotSeconds);
            }
        }
    }

    private IEnumerator Play()
    {
        text?.Node.SetActive(false);
        player?.SetActive(true);
        splashDisplay?.SetActive(true);
        introDisplay?.SetActive(false);
        splash?.Play();
        yield return PlayedThrough(splash, "splash");

        isIntro = true;
        splashDisplay?.SetActive(false);
        introDisplay?.SetActive(true);
        intro?.Play();
        yield return PlayedThrough(intro, "intro");

        loaded = true;
        Prefs.SetInt("IntroVideo", 1);
        LoadingScreen?.SetActive(true);
    }

    // Waits until the video has played; one that never starts is passed over, so the start never hangs on it.
    private static IEnumerator PlayedThrough(ISimpleVideoPlayer? video, string what)
    {
        if (video is null)
        {
            yield break;
        }

        var waited = 0f;
        while (!video.IsPlaying)
        {
            if (waited >= StartTimeoutSeconds)
            {
                Log.Error($"The {what} video did not start: passed over");
                yield break;
            }

            waited += Time.DeltaTime;
            yield return null;
        }

        yield return Wait.While(() => video.IsPlaying);
    }

    private IEnumerator LoadScene()
    {
        yield return null;
        load = SceneManager.LoadSceneAsync(nextScene);
        load.AllowSceneActivation = false;
        while (!load.IsDone)
        {
            if (load.Progress >= ReadyProgress && !load.AllowSceneActivation
                && (loaded || (isIntro && startLoad) || Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.KeypadEnter)))
            {
                load.AllowSceneActivation = true;
            }

            yield return null;
        }
    }
}
