using System.Collections;
using Nightreel.Engine.App;
using Nightreel.Engine.Audio;
using Nightreel.Engine.Scene;

namespace Nightreel;

public static partial class GameScene
{
    /// <summary>
    /// Share of the stored music volume the music plays at (-16.5 dB). The demo's music measures about
    /// -15.5 LUFS and the videos' dialogue tracks -21 to -25 LUFS, so at equal settings the music sits about
    /// 10 LU under the speech.
    /// </summary>
    public const float MusicMix = 0.15f;

    /// <summary>The effects the scene's own clip list holds, from the built-in "sound/" resources.</summary>
    private static readonly string[] SceneClips = ["incoming_message", "shot_sound", "parachute_stucked"];

    static partial void BuildSound(GameSceneParts parts)
    {
        var manager = parts.Manager;
        manager.musicMix = MusicMix;
        foreach (var name in SceneClips)
        {
            var path = Path.Combine(Application.ContentPath, "sound", name + ".ogg");
            if (File.Exists(path) && AudioSystem.LoadClipFile(path) is { } clip)
            {
                manager.clipsINUI.Add(clip);
            }
        }

        var sfx = parts.Root.AddChild("SFX");
        var effects = sfx.AddComponent<SFXManager>();
        effects.source = sfx.AddComponent<AudioSource>();

        // The audio pack's clips go in as the scene starts, before any run can start a music event.
        sfx.AddComponent<AudioPackLoad>();
    }

    /// <summary>Runs the manager's audio-pack loader once, when the scene starts.</summary>
    private sealed class AudioPackLoad : Component
    {
        public override void Start()
        {
            if (managerCS.Instance is { } manager)
            {
                manager.StartTask(Load(manager));
            }
        }

        private static IEnumerator Load(managerCS manager) => manager.GetAudioFiles();
    }
}
