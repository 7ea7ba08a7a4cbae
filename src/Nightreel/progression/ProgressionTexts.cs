using Nightreel.Engine;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Storage;

namespace Nightreel;

/// <summary>
/// The menu texts the progress screens show, in the stored menu language ("en" when none is stored).
/// The menu language component may take over <see cref="Lookup"/>; until then each language's file is
/// read once.
/// </summary>
public static class ProgressionTexts
{
    private static readonly Dictionary<string, Dictionary<string, string>> ByLanguage = new(StringComparer.Ordinal);

    static ProgressionTexts() => EngineRuntime.RegisterReset(Reset);

    /// <summary>A menu text by key in the current language; null when the language has no such text.</summary>
    public static Func<string, string?> Lookup { get; set; } = FromFile;

    /// <summary>The stored menu language code.</summary>
    public static string Language => Prefs.GetString("Language", "en");

    /// <summary>The text of <paramref name="key"/>; a missing one logs "Missing text:" + key and shows empty.</summary>
    public static string Get(string key)
    {
        if (Lookup(key) is { } text)
        {
            return text;
        }

        Log.Error("Missing text:" + key);
        return "";
    }

    public static void Reset()
    {
        Lookup = FromFile;
        ByLanguage.Clear();
    }

    private static string? FromFile(string key)
    {
        var code = Language;
        if (!ByLanguage.TryGetValue(code, out var texts))
        {
            texts = new Dictionary<string, string>(StringComparer.Ordinal);
            if (TextResources.Load(LocalizationFile.ResourcePrefix + code) is { } xml)
            {
                LocalizationFile.Apply(xml, [], texts);
            }

            ByLanguage[code] = texts;
        }

        return texts.GetValueOrDefault(key);
    }
}
