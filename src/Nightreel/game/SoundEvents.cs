using Nightreel.Engine;

namespace Nightreel;

/// <summary>What the player hears start and stop, for the replay trace: clip, "play" / "loop" / "stop", "music" / "sfx".</summary>
public static class SoundEvents
{
    static SoundEvents() => EngineRuntime.RegisterReset(static () => Played = null);

    public static event Action<string, string, string>? Played;

    public static void Music(string clip, string what) => Played?.Invoke(clip, what, "music");

    public static void Effect(string clip) => Played?.Invoke(clip, "play", "sfx");
}
