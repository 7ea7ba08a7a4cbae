/*
 * Wraps a player instance behind a URL, a position in seconds and a lazy open. Setting the URL or
 * time before playback only stores it; the first Play opens the file and then applies the stored
 * seek. Changing the URL closes the open file, so the next Play opens again.
 */
using Nightreel.Engine.Logging;

namespace Nightreel.Engine.Video;

/// <summary>The simple player on top of any player instance; the file opens lazily on <see cref="Play"/>.</summary>
public class SimpleVideoPlayer(IVideoPlayer player) : ISimpleVideoPlayer
{
    private string? url;
    private bool opened;
    /// <summary>
    /// Seek waiting for the file to open, in milliseconds; null when there is none.
    /// </summary>
    private double? pendingTimeMs;

    public IVideoPlayer Player { get; } = player;

    public string? Url
    {
        get => url;
        set
        {
            // Assigning the same path again keeps the open file and its position.
            if (value == url)
            {
                return;
            }

            url = value;
            pendingTimeMs = null;
            if (opened)
            {
                opened = false;
                Player.CloseVideo();
            }
        }
    }

    public bool IsPlaying => opened && Player.IsPlaying;

    public double Time
    {
        // A waiting seek is reported as the position: setting 2.5 stores 2500 and reads back 2.5.
        get => pendingTimeMs is { } pendingMs ? pendingMs / 1000.0 : Player.CurrentTimeMs / 1000.0;
        set
        {
            if (opened)
            {
                Player.Seek(value * 1000.0);
            }
            else
            {
                pendingTimeMs = value * 1000.0;
            }
        }
    }

    public void Play()
    {
        if (opened)
        {
            Player.Play();
            return;
        }

        if (string.IsNullOrEmpty(url))
        {
            Log.Warning("Video: play without a file");
            return;
        }

        // If the request is refused, opened stays false and the waiting seek is kept, so another
        // Play retries both.
        opened = Player.OpenVideo(VideoLocation.RelativeToPersistentDataFolder, url, autoPlay: true);
        if (opened && pendingTimeMs is { } timeMs)
        {
            pendingTimeMs = null;
            Player.Seek(timeMs);
        }
    }

    public void Pause() => Player.Pause();

    public void SetDirectAudioMute(int trackIndex, bool mute)
    {
        if (trackIndex == 0)
        {
            Player.IsMuted = mute;
        }
    }

    public void Update(double deltaSeconds) => Player.Update(deltaSeconds);

    public void Dispose()
    {
        Player.Dispose();
        GC.SuppressFinalize(this);
    }
}
