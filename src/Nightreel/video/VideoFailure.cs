using Nightreel.Engine.Video;

namespace Nightreel;

/// <summary>A video that failed and how the run can go on.</summary>
/// <param name="Video">The video identifier.</param>
/// <param name="Path">The file as given to the player.</param>
/// <param name="Why">A short reason for the player.</param>
/// <param name="Code">The player's error code (<see cref="VideoErrors"/>).</param>
/// <param name="GoTo">The time (ms) of the time stamp the failed move aimed at.</param>
/// <param name="TimeStamp">The time stamp the failed move aimed at.</param>
/// <param name="FromCheckpoint">True when the video had been entered: a retry goes back to the last checkpoint.</param>
public sealed record VideoFailure(string Video, string Path, string Why, int Code, int GoTo, string TimeStamp, bool FromCheckpoint)
{
    /// <summary>What is wrong with <paramref name="file"/> in a player's words: the game's own finding, else the file's state, else the player's code.</summary>
    public static string Reason(string? file, int code)
    {
        if (code <= VideoErrors.Truncated)
        {
            return VideoErrors.Describe(code);
        }

        try
        {
            if (file is not null && !File.Exists(file))
            {
                return "the file is missing";
            }

            if (file is not null && new FileInfo(file).Length == 0)
            {
                return "the file is empty";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "the file cannot be read";
        }

        return VideoErrors.Describe(code);
    }
}
