using System.Xml;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Storage;

namespace Nightreel;

/// <summary>One text entry of a localisation file, with its line for error reports.</summary>
public readonly record struct LocalizationEntry(string? VideoId, string? TextId, string? TextValue, int Line);

/// <summary>
/// Reads a localisation file ("zdk_localization_" + language code): every element named <c>text</c>,
/// at any depth, is one entry with <c>video_id</c>, <c>text_id</c> and <c>text_value</c>. Entries of
/// <c>video_id</c> "menu" are menu texts; the others fill the named video's scenario texts.
/// </summary>
public static class LocalizationFile
{
    public const string ResourcePrefix = "zdk_localization_";

    /// <summary>The video id that marks a menu text.</summary>
    public const string MenuVideoId = "menu";

    /// <summary>The entries in document order. A document that is not well-formed throws <see cref="XmlException"/>.</summary>
    public static IEnumerable<LocalizationEntry> Entries(TextReader text)
    {
        using var reader = XmlReader.Create(text, ReaderSettings);
        var info = (IXmlLineInfo)reader;
        while (reader.Read())
        {
            if (reader.NodeType == XmlNodeType.Element && reader.Name == "text")
            {
                yield return new LocalizationEntry(
                    reader.GetAttribute("video_id"), reader.GetAttribute("text_id"), reader.GetAttribute("text_value"), info.LineNumber);
            }
        }
    }

    /// <summary>
    /// Puts the file's entries into the scenario's text tables and, when given, the menu table. A later
    /// entry replaces an earlier one; entries for videos the scenario lacks, or without a text id, are
    /// ignored. Tables are not emptied first. A broken document logs an error and keeps what was read.
    /// </summary>
    public static void Apply(string xml, Dictionary<string, actionCS.sampleData> videos, Dictionary<string, string>? menuTexts)
    {
        try
        {
            foreach (var entry in Entries(new StringReader(xml)))
            {
                if (entry.TextId is null)
                {
                    continue;
                }

                if (entry.VideoId == MenuVideoId)
                {
                    if (menuTexts is not null)
                    {
                        menuTexts[entry.TextId] = entry.TextValue ?? "";
                    }
                }
                else if (entry.VideoId is not null && videos.TryGetValue(entry.VideoId, out var data))
                {
                    data.texts[entry.TextId] = entry.TextValue ?? "";
                }
            }
        }
        catch (XmlException e)
        {
            Log.Error("Localisation file unreadable: " + e.Message);
        }
    }

    /// <summary>
    /// Fills every video's texts from the stored language's file ("en" when none is stored); with a
    /// language manager in the scene, its menu texts and widgets too.
    /// </summary>
    public static void ReloadScenarioTexts()
    {
        if (MenuLanguageManager.instance is { } manager)
        {
            manager.reloadLanuage();
            return;
        }

        foreach (var entry in Load(Prefs.GetString("Language", Languages.Default)))
        {
            if (entry.VideoId != MenuVideoId && entry.VideoId is not null && actionCS.sampleDatas.TryGetValue(entry.VideoId, out var data))
            {
                data.texts[entry.TextId!] = entry.TextValue!;
            }
        }
    }

    /// <summary>
    /// The entries of language <paramref name="code"/> in document order, each with its text id and
    /// value. A missing or unreadable file is logged and English stands in for it (for the part that
    /// could not be read); an entry without <c>text_id</c> takes the English entry at the same place,
    /// one without <c>text_value</c> the English value of its id, each logged with file and line.
    /// </summary>
    public static List<LocalizationEntry> Load(string code)
    {
        var name = ResourcePrefix + code;
        var result = new List<LocalizationEntry>();
        List<LocalizationEntry>? english = null;
        List<LocalizationEntry> English() => english ??= code == Languages.Default ? [] : Load(Languages.Default);

        if (TextResources.Load(name) is not { } xml)
        {
            Log.Error($"Missing localisation file: {name}" + (code == Languages.Default ? "" : "; English is used"));
            return code == Languages.Default ? result : English();
        }

        var read = 0;
        try
        {
            foreach (var entry in Entries(new StringReader(xml)))
            {
                var index = read++;
                var resolved = entry;
                if (entry.TextId is null)
                {
                    var stand = index < English().Count ? English()[index] : default;
                    Log.Error($"{name}:{entry.Line}: an entry without text_id" + (stand.TextId is null ? "; skipped" : $"; English \"{stand.TextId}\" is used"));
                    if (stand.TextId is null)
                    {
                        continue;
                    }

                    resolved = stand;
                }
                else if (entry.TextValue is null)
                {
                    var stand = English().LastOrDefault(e => e.VideoId == entry.VideoId && e.TextId == entry.TextId);
                    Log.Error($"{name}:{entry.Line}: \"{entry.TextId}\" has no text_value" + (stand.TextValue is null ? "" : "; English is used"));
                    resolved = entry with { TextValue = stand.TextValue ?? "" };
                }

                result.Add(resolved);
            }
        }
        catch (XmlException e)
        {
            Log.Error($"{name}:{e.LineNumber}: unreadable ({e.Message})" + (code == Languages.Default ? "" : "; English is used for the rest"));
            result.AddRange(English().Skip(read));
        }

        return result;
    }

    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
    };
}
