/*
 * Compares the story graph with the scenario model and reports as findings what a new game can't
 * reach or use. Run builds the graph once and derives the reachable node ids from it. From those
 * it works down from videos to stamps and endings, then to single events and the conditions on
 * them. Conditions lists the raw condition strings of an event, and Recorded lists the ids such a
 * condition can match in one video. Nothing here changes the model or the graph.
 */
namespace Nightreel.Tools;

/// <summary>
/// The check's look at the story as a whole: what no path from a new game reaches, windows that can
/// never open, conditions on identifiers nothing records, and videos that run out with no jump.
/// </summary>
public static class StoryCheck
{
    /// <summary>
    /// Findings are gathered in a list and returned complete, so the work is done at the call and
    /// not during enumeration. The file argument just labels the findings; directory is handed to
    /// the graph build.
    /// </summary>
    public static IEnumerable<CheckFinding> Run(ScenarioModel model, string directory, string file)
    {
        var graph = StoryGraph.Build(model, directory);
        var findings = new List<CheckFinding>();
        void Warn(int line, string text) => findings.Add(new(false, file, line, text));

        foreach (var (line, text) in graph.Problems)
        {
            Warn(line, text);
        }

        // Without the first video there is no start to measure reachability from, so the graph's
        // own problems are returned alone instead of a warning for everything else.
        if (!model.sampleDatas.ContainsKey(StoryGraph.FirstVideo))
        {
            return findings;
        }

        var reachable = graph.Reachable();
        // One reachable node is enough for a video to count as reached; stamps inside it that stay
        // unreachable are reported separately below.
        var reachedVideos = graph.Nodes.Where(n => reachable.Contains(n.Id)).Select(n => n.Video).ToHashSet(StringComparer.Ordinal);
        foreach (var video in model.VideoIds.Where(v => !reachedVideos.Contains(v)))
        {
            Warn(model.LineOf(model.sampleDatas[video]), $"no path from a new game reaches video {video}");
        }

        // Limited to reached videos, so an unreached video gives one warning and not another for
        // each of its stamps. Sorting by video, then ms, keeps the report's order stable between
        // runs.
        foreach (var node in graph.Nodes.Where(n => n.Kind is StoryNodeKind.Stamp or StoryNodeKind.Ending && reachedVideos.Contains(n.Video) && !reachable.Contains(n.Id)).OrderBy(n => n.Video, StringComparer.Ordinal).ThenBy(n => n.Ms))
        {
            var stamp = model.sampleDatas[node.Video].timeStamps[node.Stamp!];
            Warn(model.LineOf(stamp), $"no path from a new game reaches {(node.Kind == StoryNodeKind.Ending ? "ending" : "time stamp")} {node.Video}:{node.Stamp}");
        }

        if (model.sampleDatas.TryGetValue(StoryGraph.FinalVideo, out var final))
        {
            foreach (var stamp in StoryGraph.EndingStamps.Keys.Where(s => !final.timeStamps.ContainsKey(s)))
            {
                Warn(model.LineOf(final), $"ending {stamp} is not a time stamp of {StoryGraph.FinalVideo}");
            }
        }
        else
        {
            Warn(0, $"the scenario has no final video {StoryGraph.FinalVideo}: no ending can be reached");
        }

        // StoryEvent has no equality of its own, so this set compares references: Covers and
        // Events must hold the same instances, or met prompts would be reported as missed.
        var met = graph.Covers.Where(c => reachable.Contains(c.Key)).SelectMany(c => c.Value).ToHashSet();
        foreach (var (video, events) in graph.Events)
        {
            var recorded = Recorded(graph, video);
            foreach (var e in events)
            {
                // The branches exclude each other, so an event gets at most one window warning. An
                // equal open and close counts as empty: a skip from 5000 ms to 5000 ms is reported
                // here.
                if (e.Close <= e.Open)
                {
                    Warn(e.Line, $"the {e.Kind} window of {video} ({GraphFormats.Seconds(e.Open)}-{GraphFormats.Seconds(e.Close)} s) can never open");
                }
                else if (e.Open >= graph.Durations[video] && graph.MeasuredVideos.Contains(video))
                {
                    Warn(e.Line, $"the {e.Kind} window of {video} opens at {GraphFormats.Seconds(e.Open)} s, after the video's end ({GraphFormats.Seconds(graph.Durations[video])} s)");
                }
                else if (e.Prompt && reachedVideos.Contains(video) && !met.Contains(e))
                {
                    Warn(e.Line, $"no path from a new game meets the {e.Kind} at {video} {GraphFormats.Seconds(e.Open)} s");
                }

                // Commas and dashes both separate ids, so "a-b,c" is checked as a, b and c. Empty
                // pieces are dropped, and an id repeated within one event is reported once.
                foreach (var id in Conditions(e).SelectMany(c => c.Split(',')).SelectMany(g => g.Split('-')).Where(id => id.Length > 0 && !recorded.Contains(id)).Distinct(StringComparer.Ordinal))
                {
                    Warn(e.Line, $"condition names \"{id}\", which nothing records in {video} (neither a jump target there nor a phone message of it)");
                }
            }
        }

        return findings;
    }

    /// <summary>
    /// Yields conditions as written in the record, unsplit. Events carry different record types, so
    /// the type decides where the condition is read from.
    /// </summary>
    private static IEnumerable<string> Conditions(StoryEvent e)
    {
        switch (e.Record)
        {
            case actionCS.buttonData b when !string.IsNullOrEmpty(b.condition):
                yield return b.condition;
                break;
            // A message can hold two separate conditions, and both are yielded.
            case actionCS.messeageData m:
                if (!string.IsNullOrEmpty(m.condition))
                {
                    yield return m.condition;
                }

                if (!string.IsNullOrEmpty(m.message_condition))
                {
                    yield return m.message_condition;
                }

                break;
            // Jumps, actions and combos keep their condition on Jump. A button with an empty
            // condition also lands here and yields nothing, since its event has no Jump.
            default:
                if (e.Jump is { condition.Length: > 0 } j)
                {
                    yield return j.condition;
                }

                break;
        }
    }

    /// <summary>What a condition in <paramref name="video"/> can see: stamps jumped to there, and its own phone messages.</summary>
    private static HashSet<string> Recorded(StoryGraph graph, string video)
    {
        // "0" is seeded so that a condition naming it raises no warning.
        var ids = new HashSet<string>(StringComparer.Ordinal) { "0" };
        // Edges from any video count, whether or not their source is reachable: the question is if
        // something could record the id, not if a player gets there.
        foreach (var e in graph.Edges)
        {
            if (graph.Node(e.To) is { Stamp: { } stamp } to && to.Video == video)
            {
                ids.Add(stamp);
            }
        }

        foreach (var e in graph.Events[video].Where(e => e.Kind == "phone"))
        {
            // The cast relies on Gather giving the kind "phone" to message records alone; another
            // record type under that kind would throw here.
            if (((actionCS.messeageData)e.Record).id is { Length: > 0 } id)
            {
                ids.Add(id);
            }
        }

        return ids;
    }
}
