namespace Nightreel;

public partial class managerCS
{
    /// <summary>
    /// Leaves the run for the main menu from any screen: stops the story's video so nothing takes the
    /// screen back from the menu, hides the run's controls and shows the menu. False when there is none.
    /// </summary>
    public bool ShowMainMenu()
    {
        if (Menu is not { } menu)
        {
            return false;
        }

        goToMainMenu();
        PauseVideo();
        control?.SetActive(false);
        menu.SetActive(true);
        return true;
    }
}
