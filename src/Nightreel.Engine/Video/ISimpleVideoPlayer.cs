namespace Nightreel.Engine.Video;

/// <summary>
/// The plain player of the start and cast scenes: one file, play, seek, mute. It draws itself
/// into a <see cref="Scene.VideoDisplay"/> like the story players do.
/// </summary>
public interface ISimpleVideoPlayer : IDisposable
{
    /// <summary>Absolute path or a path relative to the persistent data folder.</summary>
    string? Url { get; set; }

    void Play();

    void Pause();

    bool IsPlaying { get; }

    /// <summary>Playback position in seconds; setting it seeks exactly.</summary>
    double Time { get; set; }

    void SetDirectAudioMute(int trackIndex, bool mute);

    /// <summary>The instance that decodes, for the display surface.</summary>
    IVideoPlayer Player { get; }
}
