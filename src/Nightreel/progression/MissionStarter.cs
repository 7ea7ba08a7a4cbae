using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>A chapter object's control: starts the chapter named by its node, once the chapter is unlocked.</summary>
public sealed class MissionStarter : Component
{
    /// <summary>The chapter has been watched and may be started.</summary>
    public bool isCanStart;

    public void StartMission()
    {
        if (!isCanStart)
        {
            Log.Info("Chapter locked: " + Node.Name);
            return;
        }

        var manager = managerCS.Instance;
        if (manager is null)
        {
            return;
        }

        manager.startMissonWithED(Node.Name);
        manager.Menu?.SetActive(false);
        manager.Missions?.SetActive(false);

        // The chapter screen may have been opened over the end or game-over screen.
        manager.endScreen?.SetActive(false);
        manager.gameOver?.SetActive(false);
    }
}
