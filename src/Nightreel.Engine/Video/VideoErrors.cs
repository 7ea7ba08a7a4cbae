namespace Nightreel.Engine.Video;

/// <summary>
/// Codes of <see cref="VideoEventType.Error"/>. Negative codes up to -20 are libmpv's own; the game's
/// own checks use codes below -1000.
/// </summary>
public static class VideoErrors
{
    /// <summary>libmpv: the file is missing or cannot be read or demuxed.</summary>
    public const int LoadingFailed = -13;

    /// <summary>libmpv: the file holds nothing to play.</summary>
    public const int NothingToPlay = -16;

    /// <summary>libmpv: not a format the decoder knows.</summary>
    public const int UnknownFormat = -17;

    /// <summary>The file is shorter than its header says (a partial download or a cut copy).</summary>
    public const int Truncated = -1001;

    /// <summary>A seek was asked of an instance that holds no playable file.</summary>
    public const int NoFile = -1002;

    /// <summary>Playback reached the end of the data well before the stated duration.</summary>
    public const int EndedEarly = -1003;

    /// <summary>A short reason for a player, by code.</summary>
    public static string Describe(int code) => code switch
    {
        LoadingFailed => "the file is damaged or cannot be read",
        NothingToPlay => "the file holds no video",
        UnknownFormat => "the file is not a video the game can play",
        Truncated => "the file is incomplete (it ends before its stated length)",
        NoFile => "no video file is open",
        EndedEarly => "the file ends early (it is incomplete)",
        _ => "the video player reported an error (" + code + ")",
    };
}
