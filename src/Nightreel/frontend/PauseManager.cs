using Nightreel.Engine;
using Nightreel.Engine.App;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// Pausing and resuming the story. While the pause panel is up the video is held paused every frame;
/// the window losing focus during play pauses too.
/// </summary>
public sealed class PauseManager : Component
{
    static PauseManager() => EngineRuntime.RegisterReset(static () => instance = null);

    /// <summary>The scene's pause, for the pause button and the Escape key.</summary>
    public static PauseManager? instance;

    /// <summary>The pause panel.</summary>
    public Node? pauseMenu;

    /// <summary>The game controls layer: shown while a run plays.</summary>
    public Node? controls;

    private bool wasFocused = true;

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public override void Update()
    {
        if (pauseMenu is { ActiveSelf: true })
        {
            managerCS.Instance?.PauseVideo();
        }

        var focused = Application.IsFocused;
        if (wasFocused && !focused && controls is { ActiveInHierarchy: true } && !(pauseMenu?.ActiveSelf ?? false) && CanPause())
        {
            Log.Info("Window lost focus: pause");
            Pause();
        }

        wasFocused = focused;
    }

    /// <summary>Shows the pause panel and pauses the video; the music keeps playing.</summary>
    public void Pause()
    {
        pauseMenu?.SetActive(true);
        managerCS.Instance?.PauseVideo();
    }

    /// <summary>Hides the pause panel and resumes the video and the music.</summary>
    public void Continue()
    {
        pauseMenu?.SetActive(false);
        managerCS.Instance?.ContinueVideo();
    }

    /// <summary>
    /// True while a run is on screen that a pause can hold: the controls shown, no progress screen or
    /// main menu up and the video not held by something else (the phone's conversation, the end).
    /// </summary>
    public static bool CanPause()
    {
        var manager = managerCS.Instance;
        if (manager is null || !VCR.isPlaying || manager.control is not { ActiveInHierarchy: true })
        {
            return false;
        }

        return manager.Menu is not { ActiveInHierarchy: true } && manager.gameOver is not { ActiveInHierarchy: true }
            && manager.endScreen is not { ActiveInHierarchy: true };
    }
}
