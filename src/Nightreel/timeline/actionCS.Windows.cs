using System.Runtime.CompilerServices;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Storage;

namespace Nightreel;

// Rules every handler shares: stamp lookup in the playing video, window comparisons against the
// video clock, and seen-identifier conditions.
public partial class actionCS
{
    /// <summary>
    /// The video clock in milliseconds, as the controller set it for this frame. During a channel's
    /// walk it stays at the value the walk began with, even when a handler's jump moves the clock.
    /// </summary>
    public static float time => walkDepth > 0 ? walkClock : TimelineContext.VideoTime();

    // The clock of the outermost walk now running, and how many walks are nested in it.
    private static float walkClock;
    private static int walkDepth;

    /// <summary>
    /// Looks a stamp id up in the playing video's table. An absent or unknown id logs the error
    /// "Missing :" + id; the handler then skips the event for this step. While the driver hands a
    /// record to its handler, the stamps found are kept for that record for the next steps.
    /// </summary>
    public static bool TryGetStamp(string? id, out timestamp stamp)
    {
        if (evaluatingIn is not null)
        {
            return TryGetKept(id, out stamp);
        }

        if (id is not null && PlayingData() is { } data && data.timeStamps.TryGetValue(id, out var found))
        {
            stamp = found;
            return true;
        }

        return Missing(id, out stamp);
    }

    // As TryGetStamp, through the entry of the record being handed to its handler.
    private static bool TryGetKept(string? id, out timestamp stamp)
    {
        if (id is not null && PlayingData() is { } data)
        {
            ref var kept = ref evaluatingIn![evaluatingAt];
            if (kept.TryGet(data.timeStamps, id, out stamp))
            {
                return true;
            }

            if (data.timeStamps.TryGetValue(id, out var found))
            {
                kept.Keep(data.timeStamps, id, found);
                stamp = found;
                return true;
            }
        }

        return Missing(id, out stamp);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool Missing(string? id, out timestamp stamp)
    {
        Log.Error("Missing :" + id);
        stamp = null!;
        return false;
    }

    // Where the record the driver is handing to its handler keeps its stamps: its channel's entries
    // for the record's list, at the record's index.
    private static KeptStamps[]? evaluatingIn;
    private static int evaluatingAt;

    /// <summary>
    /// The last two stamps a record's look-ups found, with the table they were found in. The table and
    /// the ids are compared by reference, so after a new reading (new tables), in another video or for
    /// another id the entry simply misses and the id is looked up again. Only found stamps are kept: a
    /// missing one is looked up, and logged, on every step as before. Tables are filled by the reader
    /// and not edited afterwards.
    /// </summary>
    internal struct KeptStamps
    {
        private Dictionary<string, timestamp>? table;
        private string? firstId;
        private string? secondId;
        private timestamp? first;
        private timestamp? second;

        public readonly bool TryGet(Dictionary<string, timestamp> from, string id, out timestamp stamp)
        {
            if (ReferenceEquals(table, from))
            {
                if (ReferenceEquals(id, firstId))
                {
                    stamp = first!;
                    return true;
                }

                if (ReferenceEquals(id, secondId))
                {
                    stamp = second!;
                    return true;
                }
            }

            stamp = null!;
            return false;
        }

        // The first id found stays (a window's start); later ones take the second place in turn.
        public void Keep(Dictionary<string, timestamp> from, string id, timestamp stamp)
        {
            if (!ReferenceEquals(table, from))
            {
                this = default;
                table = from;
            }

            if (firstId is null)
            {
                firstId = id;
                first = stamp;
            }
            else
            {
                secondId = id;
                second = stamp;
            }
        }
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
