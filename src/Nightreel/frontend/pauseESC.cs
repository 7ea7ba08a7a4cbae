using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// Escape during play: pauses the video and the music and shows the game manager's pause panel.
/// In the final video Escape belongs to the video (it ends the game there).
/// </summary>
public sealed class pauseESC : Component
{
    public override void Update()
    {
        if (!Input.GetKeyDown(KeyCode.Escape) || FocusScope.KeyTakenThisFrame || FocusScope.Top is not null)
        {
            return;
        }

        var manager = managerCS.Instance;
        if (manager is null || VCR.player is { isEnd: true } || !PauseManager.CanPause())
        {
            return;
        }

        manager.PauseVideo();
        manager.Pause?.SetActive(true);
        manager.audio?.Pause();
    }
}
