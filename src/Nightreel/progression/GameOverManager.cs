using Nightreel.Engine;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel;

/// <summary>
/// The game-over screen: keeps its hint area shown while visible; its continue control loads the last
/// checkpoint (as often as the player likes) and closes the screen.
/// </summary>
public sealed class GameOverManager : Component, ISettingsSaver
{
    static GameOverManager() => EngineRuntime.RegisterReset(static () => instance = null);

    /// <summary>The screen, from its first showing until the scene unloads.</summary>
    public static GameOverManager? instance;

    /// <summary>The screen's hint area.</summary>
    public Node? hints;

    /// <summary>Stored as "Hints" after a run start wiped the store; stays 0.</summary>
    public int hintsValue;

    /// <summary>Shows the run's game-over count while the screen is up.</summary>
    public Text? deathsText;

    /// <summary>The screen's passing tip, shown again with every game over.</summary>
    public FailedText? tip;

    public override void OnEnable()
    {
        // Only a screen that has been shown writes its hints value back after a wipe.
        instance = this;
        if (managerCS.Instance is { } manager)
        {
            manager.gameOverSaver = this;
        }

        tip?.Node.SetActive(true);
        if (deathsText is not null)
        {
            deathsText.Content = ProgressionTexts.Get("continue_deaths") + ": " + managerCS.gameOverCount;
        }
    }

    public override void Update() => hints?.SetActive(true);

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Loads the last checkpoint and hides the screen.</summary>
    public void LastCheckPoint() => LastCheckPointFunction();

    /// <summary>The same as <see cref="LastCheckPoint"/>.</summary>
    public void LastCheckPointFunction()
    {
        // A jump that has only just started would refuse the checkpoint's seek and leave the story
        // stopped with the screen gone; the press counts once the jump has settled.
        if (VCR.player is { } video && video.seekGuardTimer <= VCR.SeekGuardSeconds)
        {
            return;
        }

        Log.Info("Continue from the last checkpoint");
        managerCS.Instance?.loadCheckpoint(0);
        Node.SetActive(false);
    }

    /// <summary>Leaves the run for the main menu: the count is stored, the controls cleared, the music stopped.</summary>
    public void MainMenu()
    {
        if (managerCS.Instance?.ShowMainMenu() == true)
        {
            Node.SetActive(false);
        }
    }

    public void SaveDatas() => Prefs.SetInt("Hints", hintsValue);
}
