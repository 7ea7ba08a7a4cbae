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

    /// <summary>Fills every video's texts from the stored language's file ("en" when none is stored).</summary>
    public static void ReloadScenarioTexts()
    {
        var code = Prefs.GetString("Language", "en");
        if (TextResources.Load(ResourcePrefix + code) is { } xml)
        {
            Apply(xml, actionCS.sampleDatas, null);
        }
        else
        {
            Log.Error("Missing localisation file: " + ResourcePrefix + code);
        }
    }

    private static readonly XmlReaderSettings ReaderSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
    };
}
