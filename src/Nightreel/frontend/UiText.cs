namespace Nightreel;

/// <summary>
/// Interface texts built in code (notices, banners, refusals): the menu text of a key in the current
/// language, or its English wording while the language has none (or no language is loaded yet).
/// Placeholders "{0}", "{1}" are filled by plain replacement, so a translation cannot break the format.
/// </summary>
public static class UiText
{
    public static string Get(string key, string english, params string[] values)
    {
        var text = MenuLanguageManager.MenuText(key) ?? english;
        for (var i = 0; i < values.Length; i++)
        {
            text = text.Replace("{" + i + "}", values[i], StringComparison.Ordinal);
        }

        return text;
    }
}
