using Nightreel.Engine.App;
using Nightreel.Engine.Audio;
using Nightreel.Engine.Loop;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;
using Nightreel.Engine.Timing;

namespace Nightreel.Engine;

/// <summary>
/// The one reset point of class-wide state. A new host calls <see cref="Reset"/> so every run (and
/// every test) starts clean; the game registers the resets of its own class-wide fields.
/// </summary>
public static class EngineRuntime
{
    private static readonly List<Action> GameResets = [];

    /// <summary>Adds a reset of game state; registering the same action twice keeps one.</summary>
    public static void RegisterReset(Action reset)
    {
        if (!GameResets.Contains(reset))
        {
            GameResets.Add(reset);
        }
    }

    public static void Reset()
    {
        foreach (var reset in GameResets)
        {
            reset();
        }

        Time.Reset();
        Input.Input.Reset();
        Input.Cursor.Reset();
        Application.Reset();
        AudioSystem.Reset();
        SceneManager.Reset();
        EventSystem.Reset();
        FocusScope.Reset();
        Haptics.Reset();
        VideoPlayers.Reset();
        Video.VideoPlayerFactory.Reset();
        FrameServices.Reset();
        Delivery.PackService.Reset();
        World.Current = null;
        Prefs.Store = new MemoryStore();
    }
}
