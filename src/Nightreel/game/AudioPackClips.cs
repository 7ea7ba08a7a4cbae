using Nightreel.Engine;
using Nightreel.Engine.Audio;

namespace Nightreel;

/// <summary>
/// The audio pack's clips once loaded: the pack's holder is gone after the first load, and the game scene
/// is built again after the cast scene, so later loads take the clips from here.
/// </summary>
public static class AudioPackClips
{
    static AudioPackClips() => EngineRuntime.RegisterReset(Kept.Clear);

    public static Dictionary<string, AudioClip> Kept { get; } = new(StringComparer.Ordinal);
}
