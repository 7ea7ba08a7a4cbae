using Nightreel.Engine.Logging;
using Nightreel.Engine.Storage;

namespace Nightreel;

// Rules every handler shares: stamp lookup in the playing video, window comparisons against the
// video clock, and seen-identifier conditions.
public partial class actionCS
{
    /// <summary>The video clock in milliseconds, as the controller set it for this frame.</summary>
    public static float time => TimelineContext.VideoTime();

    /// <summary>
    /// Looks a stamp id up in the playing video's table. An absent or unknown id logs the error
    /// "Missing :" + id; the handler then skips the event for this step.
    /// </summary>
    public static bool TryGetStamp(string? id, out timestamp stamp)
    {
        if (id is not null && PlayingData() is { } data && data.timeStamps.TryGetValue(id, out var found))
        {
            stamp = found;
            return true;
        }

        Log.Error("Missing :" + id);
        stamp = null!;
        return false;
    }

    // The playing video's tables, found again only when the video or the whole table set changed
    // (readings replace sampleDatas as a whole and never edit it in place).
    private static Dictionary<string, sampleData>? cachedTables;
    private static string? cachedVideo;
    private static sampleData? cachedData;

    /// <summary>The tables of the video now playing, or null.</summary>
    public static sampleData? PlayingData()
    {
        if (cachedData is null || !ReferenceEquals(cachedTables, sampleDatas) || !ReferenceEquals(cachedVideo, videoId))
        {
            cachedTables = sampleDatas;
            cachedVideo = videoId;
            cachedData = videoId is null ? null : sampleDatas.GetValueOrDefault(videoId);
        }

        return cachedData;
    }

    /// <summary>Looks up both stamps of a window; stops at the first missing one (which is logged).</summary>
    public static bool TryGetWindow(string? from, string? to, out timestamp fromStamp, out timestamp toStamp)
    {
        toStamp = null!;
        return TryGetStamp(from, out fromStamp) && TryGetStamp(to, out toStamp);
    }

    /// <summary>Whether the clock is strictly after the stamp moved by <paramref name="marginMs"/> (may be negative).</summary>
    public static bool IsAfter(timestamp stamp, float marginMs) => time > stamp.ms + marginMs;

    /// <summary>Whether the clock is strictly before the stamp moved by <paramref name="marginMs"/> (may be negative).</summary>
    public static bool IsBefore(timestamp stamp, float marginMs) => time < stamp.ms + marginMs;

    /// <summary>
    /// Whether a seen-identifier condition holds: groups separated by "," must all hold; a group holds
    /// when one of its "-"-separated identifiers is seen. What an absent or empty condition means is the
    /// caller's choice. Empty identifiers (from ",," or a trailing "-") are looked up like any other.
    /// </summary>
    public static bool ConditionHolds(string condition)
    {
        var rest = condition.AsSpan();
        while (true)
        {
            var comma = rest.IndexOf(',');
            var group = comma < 0 ? rest : rest[..comma];
            if (!GroupHolds(group))
            {
                return false;
            }

            if (comma < 0)
            {
                return true;
            }

            rest = rest[(comma + 1)..];
        }
    }

    /// <summary>
    /// Whether an identifier counts as seen: a jump target or opened message of this visit, or a phone
    /// message delivered in the current video (its stored "TS|" key is "true").
    /// </summary>
    public static bool IsSeen(string id) =>
        checkONPLAY(timestampsSave, id) || Prefs.GetString("TS|" + videoId + ":" + id, "") == "true";

    private static bool GroupHolds(ReadOnlySpan<char> group)
    {
        while (true)
        {
            var dash = group.IndexOf('-');
            var id = dash < 0 ? group : group[..dash];
            if (IsSeen(id))
            {
                return true;
            }

            if (dash < 0)
            {
                return false;
            }

            group = group[(dash + 1)..];
        }
    }

    private static bool IsSeen(ReadOnlySpan<char> id)
    {
        if (timestampsSave is not null)
        {
            foreach (var entry in timestampsSave)
            {
                if (id.SequenceEqual(entry))
                {
                    return true;
                }
            }
        }

        return Prefs.GetString(string.Concat("TS|", videoId, ":", id), "") == "true";
    }
}
