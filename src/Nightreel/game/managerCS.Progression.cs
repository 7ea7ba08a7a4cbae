using Nightreel.Engine.Scene;

namespace Nightreel;

// The progress screens the menus open.
public sealed partial class managerCS
{
    /// <summary>The continue screen ("ContinueScreen").</summary>
    public Node? ContinueScreen;

    /// <summary>The difficulty screen ("DifficultyScreen").</summary>
    public Node? DifficultyScreen;

    /// <summary>Shows the continue screen, filled from the saved run.</summary>
    public void OpenContinueScreen()
    {
        if (ContinueScreen is null)
        {
            return;
        }

        if (ContinueScreen.ActiveSelf)
        {
            ContinueScreen.GetComponent<ContinueManager>()?.updateContinueValues();
        }

        ContinueScreen.SetActive(true);
    }

    /// <summary>Shows the chapter screen ("Missions"), unlocked from the watched list.</summary>
    public void OpenChapterScreen()
    {
        if (Missions is null)
        {
            return;
        }

        if (Missions.ActiveSelf)
        {
            Missions.GetComponent<MissionsManager>()?.Refresh();
        }

        Missions.SetActive(true);
    }

    /// <summary>Shows the difficulty screen.</summary>
    public void OpenDifficultyScreen() => DifficultyScreen?.SetActive(true);

    /// <summary>Continues the saved run from the continue screen: loads the checkpoint and closes the menu screens.</summary>
    public void ContinueSavedRun()
    {
        ContinueScreen?.SetActive(false);
        Menu?.SetActive(false);
        gameOver?.SetActive(false);
        endScreen?.SetActive(false);
        ContinueGame();
    }
}
