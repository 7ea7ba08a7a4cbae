using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;

namespace Nightreel.Engine.Audio;

/// <summary>A decoded sound. <see cref="Handle"/> belongs to the backend that loaded it.</summary>
public sealed class AudioClip(string name, float lengthSeconds, object? handle)
{
    public string Name { get; set; } = name;

    /// <summary>Seconds.</summary>
    public float Length { get; } = lengthSeconds;

    public object? Handle { get; } = handle;

    public override string ToString() => Name;
}

/// <summary>One playing channel of a backend.</summary>
public interface IAudioVoice : IDisposable
{
    void Play(AudioClip clip, bool loop, float volume);

    void Pause();

    void Resume();

    void Stop();

    bool IsPlaying { get; }

    /// <summary>Seconds into the clip.</summary>
    double Time { get; }

    float Volume { set; }

    bool Loop { set; }
}

/// <summary>Sound output: the window's device or a silent stand-in that keeps time.</summary>
public interface IAudioBackend
{
    /// <summary>False when there is no device; everything still works, silently.</summary>
    bool IsDeviceReady { get; }

    /// <summary>Decodes OGG Vorbis bytes; null (and a log line) when they cannot be read.</summary>
    AudioClip? LoadClip(string name, byte[] oggBytes);

    IAudioVoice CreateVoice();

    /// <summary>Fire-and-forget playback at a volume.</summary>
    void PlayOneShot(AudioClip clip, float volume);

    /// <summary>Called once per frame with real seconds.</summary>
    void Update(double realDeltaSeconds);
}

public static class AudioSystem
{
    public static IAudioBackend Backend { get; set; } = new SilentAudio();

    public static AudioClip? LoadClipFile(string path)
    {
        try
        {
            return Backend.LoadClip(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path));
        }
        catch (IOException e)
        {
            Log.Error($"Cannot read sound {path}: {e.Message}");
            return null;
        }
    }

    internal static void Reset() => Backend = new SilentAudio();
}

/// <summary>A sound source on a node: one clip, loop flag, volume, and one-shots.</summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? voice;
    private bool paused;
    private float volume = 1f;
    private bool loop;

    public AudioClip? Clip { get; set; }

    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null)
            {
                voice.Loop = value;
            }
        }
    }

    /// <summary>0..1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (voice is not null)
            {
                voice.Volume = volume;
            }
        }
    }

    public bool IsPlaying => voice is { IsPlaying: true } && !paused;

    public bool IsPaused => paused;

    /// <summary>Seconds into the clip.</summary>
    public double Time => voice?.Time ?? 0;

    /// <summary>Resumes a paused clip where it stopped; otherwise starts the clip from its beginning.</summary>
    public void Play()
    {
        if (Clip is null)
        {
            return;
        }

        voice ??= AudioSystem.Backend.CreateVoice();
        if (paused)
        {
            paused = false;
            voice.Resume();
            return;
        }

        voice.Play(Clip, loop, volume);
    }

    public void Pause()
    {
        if (voice is { IsPlaying: true })
        {
            voice.Pause();
            paused = true;
        }
    }

    public void UnPause()
    {
        if (paused)
        {
            paused = false;
            voice?.Resume();
        }
    }

    public void Stop()
    {
        paused = false;
        voice?.Stop();
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is not null)
        {
            AudioSystem.Backend.PlayOneShot(clip, Math.Clamp(volumeScale, 0f, 1f));
        }
    }

    public override void OnDestroy()
    {
        voice?.Dispose();
        voice = null;
    }
}
