using System.Collections;
using Nightreel.Engine.Audio;
using Nightreel.Engine.Delivery;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Tasks;

namespace Nightreel;

// The audio pack's clips: which loader runs is scene set-up (GameScene.Sound). The loads run off the
// main thread; the map is filled on it.
public sealed partial class managerCS
{
    /// <summary>Real seconds <see cref="LoadAudioFiles"/> waits before it loads.</summary>
    public const float LoadAudioDelaySeconds = 15f;

    /// <summary>Share of the stored "Music" volume the music plays at, so speech stays clear over it (scene set-up).</summary>
    public float musicMix = 1f;

    /// <summary>True once an audio-pack loader has run to its end (or found no pack).</summary>
    public bool audioLoaded;

    /// <summary>Task: loads every asset of the audio pack as a clip under the last "/" segment of its path, with diagnostics.</summary>
    public IEnumerator GetAudioFiles() => LoadEach(verbose: true, collect: true);

    /// <summary>Task: as <see cref="GetAudioFiles"/>, without diagnostics and without a collection at the end.</summary>
    public IEnumerator GetAudioFilesNew() => LoadEach(verbose: false, collect: false);

    /// <summary>Task: waits 15 s of real time, then loads all clips of the pack at once, each keyed by its name + ".ogg".</summary>
    public IEnumerator LoadAudioFiles()
    {
        yield return Wait.RealSeconds(LoadAudioDelaySeconds);
        if (AudioDownloader.instance?.bundle is not { } pack)
        {
            TakeKeptClips();
            yield break;
        }

        var loads = pack.AssetNames.Select(path => (Path: path, Load: pack.LoadAssetAsync(path))).ToList();
        yield return Wait.Until(() => loads.All(l => l.Load.IsDone));
        foreach (var (path, load) in loads)
        {
            var clip = Decode(path, load);
            var key = (clip?.Name ?? ClipName(path)) + ".ogg";
            AddClip(key, clip);
        }

        Finish(pack, collect: false);
    }

    // Stops the music; the trace hears a stop only when something was playing.
    private static void StopTraced(AudioSource source)
    {
        var playing = source.IsPlaying;
        source.Stop();
        if (playing)
        {
            SoundEvents.Music(currentMusic.Length > 0 ? currentMusic : source.Clip?.Name ?? "", "stop");
        }
    }

    /// <summary>The last "/" segment of an asset path.</summary>
    public static string ClipKey(string path) => path[(path.LastIndexOf('/') + 1)..];

    private IEnumerator LoadEach(bool verbose, bool collect)
    {
        if (AudioDownloader.instance?.bundle is not { } pack)
        {
            TakeKeptClips();
            yield break;
        }

        var names = pack.AssetNames;
        if (verbose)
        {
            Log.Info($"Audio pack {pack.Name}: {names.Count} assets");
        }

        foreach (var path in names)
        {
            var key = ClipKey(path);
            var load = pack.LoadAssetAsync(path);
            if (verbose)
            {
                Log.Info($"Requested {key}: {(load.IsDone ? 100 : 0)}%");
            }

            yield return Wait.Until(() => load.IsDone);
            AddClip(key, Decode(path, load));
            if (verbose)
            {
                Log.Info($"Added {key}");
            }
        }

        Finish(pack, collect);
        if (verbose)
        {
            Log.Info("Manager over audio");
        }
    }

    // A clip that does not decode is entered empty: a music event on it plays nothing.
    private void AddClip(string key, AudioClip? clip)
    {
        var entry = clip ?? new AudioClip(Path.GetFileNameWithoutExtension(key), 0f, null);
        if (!clips.TryAdd(key, entry))
        {
            Log.Error("Audio pack: repeated clip " + key);
            return;
        }

        AudioPackClips.Kept[key] = entry;
    }

    private void TakeKeptClips()
    {
        if (AudioPackClips.Kept.Count == 0)
        {
            Log.Warning("No audio pack: only the scene's own clips");
        }

        foreach (var (key, clip) in AudioPackClips.Kept)
        {
            clips.TryAdd(key, clip);
        }

        audioLoaded = true;
    }

    private static AudioClip? Decode(string path, AssetLoad load) =>
        load.Bytes is { } bytes ? AudioSystem.Backend.LoadClip(ClipName(path), bytes) : null;

    private static string ClipName(string path) => Path.GetFileNameWithoutExtension(ClipKey(path));

    private void Finish(PackContainer pack, bool collect)
    {
        pack.Release();
        if (AudioDownloader.instance is { } holder)
        {
            holder.bundle = null;
            holder.Node.Destroy();
        }

        if (collect)
        {
            GC.Collect();
        }

        audioLoaded = true;
    }
}
