using Nightreel.Engine;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// Reads the scenario resource into the model when the scene starts and at every checkpoint load.
/// The new model is read aside and swapped in whole: a document that cannot be read leaves the
/// previous model as it was.
/// </summary>
public sealed class xmlReaderCS : Component
{
    public const string ResourceName = "zdk_gamefile_mobile";

    static xmlReaderCS() => EngineRuntime.RegisterReset(() => Instance = null);

    public static xmlReaderCS? Instance;

    /// <summary>Every video id read so far, in first-reading order; used to drop stale channel entries.</summary>
    public List<string> allVideo = [];

    /// <summary>The channels at their fixed positions (at least 23; 20 and 21 may be empty). Scene set-up.</summary>
    public List<actionCS?> actions = [];

    private readonly HashSet<string> knownVideos = new(StringComparer.Ordinal);

    public override void Start()
    {
        Instance = this;
        Read();
    }

    /// <summary>Builds the model from the scenario resource, then has the localisation fill the texts.</summary>
    public void Read()
    {
        var xml = TextResources.Load(ResourceName);
        if (xml is null)
        {
            actionCS.evidencs = new(StringComparer.Ordinal);
            RemoveStaleVideos();
            Log.Error("Missing scenario: " + ResourceName);
        }
        else
        {
            var model = ScenarioParser.Parse(xml);
            foreach (var d in model.Diagnostics)
            {
                Log.Write(d.Level, d.Text);
            }

            if (!model.Failed)
            {
                Apply(model);
            }
        }

        TimelineContext.ReloadLanguage();
    }

    /// <summary>Swaps a complete reading into the class-wide tables and every channel.</summary>
    public void Apply(ScenarioModel model)
    {
        actionCS.evidencs = model.evidencs;
        RemoveStaleVideos();
        actionCS.sampleDatas = model.sampleDatas;
        TimelineContext.VideoNamesRead?.Invoke(model.idToEd, model.edToId);

        var dropped = new bool[ScenarioModel.ChannelCount];
        foreach (var id in model.VideoIds)
        {
            // Each id is kept once: the list only serves to remove entries at the next reading.
            if (knownVideos.Add(id))
            {
                allVideo.Add(id);
            }

            var read = model.Channels[id];
            for (var position = 0; position < Math.Max(actions.Count, read.Length); position++)
            {
                var channel = position < actions.Count ? actions[position] : null;
                if (channel is not null)
                {
                    channel.videos[id] = position < read.Length ? read[position] : new actionCS.videoActions();
                }
                else if (position < read.Length && !dropped[position] && HasEvents(read[position]))
                {
                    dropped[position] = true;
                    Log.Error($"No channel at position {position}; its events are not played");
                }
            }
        }
    }

    /// <summary>Splits a target list at every ","; no trimming, empty pieces kept; null gives an empty list.</summary>
    public List<actionCS.ingotoTimeStamp> stringToTimeStamps(string? input) => ScenarioParser.SplitTargets(input);

    /// <summary>The channel position of an action's control name; 0 for an absent or unknown name.</summary>
    public static int readActionId(string? controlID) => ScenarioParser.ActionPosition(controlID);

    private void RemoveStaleVideos()
    {
        actionCS.ModelVersion++;
        foreach (var channel in actions)
        {
            if (channel is null)
            {
                continue;
            }

            foreach (var id in allVideo)
            {
                channel.videos.Remove(id);
            }
        }
    }

    private static bool HasEvents(actionCS.videoActions v) =>
        v.musics.Count + v.actions.Count + v.subtitles.Count + v.titles.Count + v.buttons.Count + v.goTos.Count
        + v.messeages.Count + v.hints.Count + v.energys.Count + v.checkpoints.Count + v.evidences.Count
        + v.combos.Count + v.controls.Count + v.skips.Count + v.gameOvers.Count > 0;
}
