using Nightreel.Engine;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// What the timeline needs from the video controller and the game manager, as delegates those
/// components set when they wake. The defaults stand for "no video playing", so a channel without a
/// controller evaluates nothing. Reset with the engine's class-wide state.
/// </summary>
public static class TimelineContext
{
    static TimelineContext() => EngineRuntime.RegisterReset(Reset);

    /// <summary>Whether the current video plays (false while paused, in a phone conversation, at the end).</summary>
    public static Func<bool> IsPlaying { get; set; } = NotPlaying;

    /// <summary>Whether the black panel of a video hand-over is showing.</summary>
    public static Func<bool> BlackPanelShowing { get; set; } = NoPanel;

    /// <summary>The video clock in milliseconds (the playing instance's time + 1), set once per frame.</summary>
    public static Func<float> VideoTime { get; set; } = ZeroTime;

    /// <summary>
    /// Receives the chapter-name maps of every scenario reading (video id → chapter name, chapter name →
    /// video id); the video controller keeps them.
    /// </summary>
    public static Action<Dictionary<string, string>, Dictionary<string, string>>? VideoNamesRead { get; set; }

    /// <summary>Fills every video's texts after a scenario reading; defaults to the stored language's file.</summary>
    public static Action ReloadLanguage { get; set; } = LocalizationFile.ReloadScenarioTexts;

    /// <summary>The game manager's floating-hint template, taken by each channel when it starts.</summary>
    public static Func<Node?> HintObject { get; set; } = NoNode;

    /// <summary>The game manager's hint layer, taken by each channel when it starts.</summary>
    public static Func<Node?> HintCanvas { get; set; } = NoNode;

    public static void Reset()
    {
        IsPlaying = NotPlaying;
        BlackPanelShowing = NoPanel;
        VideoTime = ZeroTime;
        VideoNamesRead = null;
        ReloadLanguage = LocalizationFile.ReloadScenarioTexts;
        HintObject = NoNode;
        HintCanvas = NoNode;
    }

    private static bool NotPlaying() => false;

    private static bool NoPanel() => false;

    private static float ZeroTime() => 0f;

    private static Node? NoNode() => null;
}
