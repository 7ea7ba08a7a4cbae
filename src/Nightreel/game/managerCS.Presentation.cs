using Nightreel.Engine;

namespace Nightreel;

// What the music events ask of the sound side before they start a clip.
public sealed partial class managerCS
{
    /// <summary>
    /// Whether the music source plays the clip named <paramref name="musicName"/> now. The sound
    /// manager may replace it when it keeps the music elsewhere; by default the manager's own source.
    /// </summary>
    public static Func<string, bool> IsMusicPlaying { get; set; } = MusicSourcePlays;

    private static readonly bool PresentationResetRegistered = RegisterPresentationReset();

    private static bool RegisterPresentationReset()
    {
        EngineRuntime.RegisterReset(static () => IsMusicPlaying = MusicSourcePlays);
        return true;
    }

    private static bool MusicSourcePlays(string musicName) =>
        Instance?.audio is { IsPlaying: true, Clip: { } clip } && string.Equals(clip.Name, musicName, StringComparison.Ordinal);
}
