using System.Globalization;
using System.Xml;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;
using Nightreel.Engine.Video;

namespace Nightreel;

/// <summary>One narration line of the intro: its text id and its window on the intro's clock, in ms.</summary>
public readonly record struct IntroLine(string TextId, int FromMs, int ToMs);

/// <summary>
/// The intro's narration as subtitles: the line whose window holds the intro player's clock shows in
/// the stored language while the intro plays (empty between lines); the subtitle hides once the intro
/// is skipped or has ended.
/// </summary>
public sealed class IntroSubtitles : Component
{
    /// <summary>The timing resource the content build writes.</summary>
    public const string ResourceName = "zdk_intro_subtitles";

    /// <summary>The video id of the intro's texts in the localisation files.</summary>
    public const string VideoId = "intro";

    public introAndSplash? scene;
    public ISimpleVideoPlayer? intro;
    public Text? text;

    private List<IntroLine> lines = [];
    private Dictionary<string, string> texts = [];
    private readonly HashSet<string> reported = [];

    public override void Awake()
    {
        lines = TextResources.Load(ResourceName) is { } xml ? Read(xml) : [];
        if (lines.Count == 0)
        {
            Log.Warning("The intro has no subtitles: " + ResourceName + " is missing or empty");
        }

        // The first start asks for the language after the intro, so English stands until then.
        texts = [];
        foreach (var entry in LocalizationFile.Load(Prefs.GetString("Language", Languages.Default)))
        {
            if (entry.VideoId == VideoId && entry.TextId is not null)
            {
                texts[entry.TextId] = entry.TextValue ?? "";
            }
        }

        Show(false, null);
    }

    public override void LateUpdate()
    {
        var playing = scene is { isIntro: true, startLoad: false, loaded: false } && intro is { IsPlaying: true };
        Show(playing, playing ? At(lines, intro!.Time * 1000) : null);
    }

    /// <summary>The line whose window [from, to) holds <paramref name="ms"/>; the later one where two overlap.</summary>
    public static IntroLine? At(IReadOnlyList<IntroLine> lines, double ms)
    {
        IntroLine? found = null;
        foreach (var line in lines)
        {
            if (line.FromMs <= ms && ms < line.ToMs)
            {
                found = line;
            }
        }

        return found;
    }

    /// <summary>
    /// The lines of a timing document (<c>subtitle</c> elements with <c>text_id</c>, <c>from_ms</c>,
    /// <c>to_ms</c>), sorted by start. An entry with a missing id or a bad or empty window is logged
    /// with its line and left out; an unreadable document keeps what was read before the fault.
    /// </summary>
    public static List<IntroLine> Read(string xml)
    {
        var result = new List<IntroLine>();
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            var info = (IXmlLineInfo)reader;
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element || reader.Name != "subtitle")
                {
                    continue;
                }

                var id = reader.GetAttribute("text_id");
                if (string.IsNullOrEmpty(id) || !Ms(reader.GetAttribute("from_ms"), out var from) || !Ms(reader.GetAttribute("to_ms"), out var to) || to <= from)
                {
                    Log.Error($"{ResourceName}:{info.LineNumber}: a subtitle without a text id or a window; skipped");
                    continue;
                }

                result.Add(new IntroLine(id, from, to));
            }
        }
        catch (XmlException e)
        {
            Log.Error($"{ResourceName}:{e.LineNumber}: unreadable ({e.Message})");
        }

        result.Sort((a, b) => a.FromMs.CompareTo(b.FromMs));
        return result;
    }

    private static bool Ms(string? value, out int ms) =>
        int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out ms) && ms >= 0;

    // Like the game's subtitle, the line stays up while the intro plays and is empty between lines.
    private void Show(bool playing, IntroLine? line)
    {
        if (text is null)
        {
            return;
        }

        var content = line is { } l ? TextOf(l.TextId) : "";
        if (text.Content != content)
        {
            text.Content = content;
        }

        if (text.Node.ActiveSelf != playing)
        {
            text.Node.SetActive(playing);
        }
    }

    private string TextOf(string id)
    {
        if (texts.TryGetValue(id, out var value))
        {
            return value;
        }

        if (reported.Add(id))
        {
            Log.Error("Missing text:" + id);
        }

        return "";
    }
}
