namespace Nightreel.Engine.Video;

/// <summary>
/// The plain player of the start and cast scenes: one file, play, seek, mute. It draws itself
/// into a <see cref="Scene.VideoDisplay"/> like the story players do.
/// </summary>
public interface ISimpleVideoPlayer : IDisposable
{
    /// <summary>Absolute path or a path relative to the persistent data folder. The file opens on the next <see cref="Play"/>.</summary>
    string? Url { get; set; }

    /// <summary>Opens <see cref="Url"/> if it is not open yet and plays it.</summary>
    void Play();

    void Pause();

    /// <summary>True while the file plays (also during a seek); false once it has ended.</summary>
    bool IsPlaying { get; }

    /// <summary>Playback position in seconds; setting it seeks exactly.</summary>
    double Time { get; set; }

    /// <summary>Mutes or unmutes a sound track; the videos have one, track 0.</summary>
    void SetDirectAudioMute(int trackIndex, bool mute);

    /// <summary>The instance that decodes, for the display surface.</summary>
    IVideoPlayer Player { get; }

    /// <summary>Frame step: steps <see cref="Player"/>.</summary>
    void Update(double deltaSeconds);
}
