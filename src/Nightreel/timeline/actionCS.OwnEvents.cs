namespace Nightreel;

public partial class actionCS
{
    /// <summary>This channel's events for the video now playing.</summary>
    private videoActions? OwnEvents() => string.IsNullOrEmpty(videoId) ? null : videos.GetValueOrDefault(videoId);
}
