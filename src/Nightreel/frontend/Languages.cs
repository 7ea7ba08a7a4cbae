namespace Nightreel;

/// <summary>The twelve menu languages: stored code, the game manager's value and the switcher's name.</summary>
public static class Languages
{
    public const string Default = "en";

    public static readonly IReadOnlyList<(string Code, managerCS.languages Value, string Name)> All =
    [
        ("en", managerCS.languages.en, "English"),
        ("hu", managerCS.languages.hu, "Hungarian"),
        ("pt", managerCS.languages.pt, "Portuguese"),
        ("ar", managerCS.languages.ar, "العربية"),
        ("ro", managerCS.languages.ro, "Romanian"),
        ("ru", managerCS.languages.ru, "Russian"),
        ("it", managerCS.languages.it, "Italian"),
        ("tr", managerCS.languages.tr, "Turkish"),
        ("es", managerCS.languages.es, "Spanish"),
        ("fr", managerCS.languages.fr, "French"),
        ("de", managerCS.languages.de, "German"),
        ("ch", managerCS.languages.ch, "Chinese"),
    ];

    /// <summary>Each language's name in that language, for the first-start chooser.</summary>
    private static readonly Dictionary<string, string> OwnNames = new(StringComparer.Ordinal)
    {
        ["en"] = "English", ["hu"] = "Magyar", ["pt"] = "Português", ["ar"] = "العربية", ["ro"] = "Română",
        ["ru"] = "Русский", ["it"] = "Italiano", ["tr"] = "Türkçe", ["es"] = "Español", ["fr"] = "Français",
        ["de"] = "Deutsch", ["ch"] = "中文",
    };

    /// <summary>The name of language <paramref name="code"/> in that language; the code itself for an unknown one.</summary>
    public static string OwnName(string code) => OwnNames.GetValueOrDefault(code, code);

    /// <summary>The entry of <paramref name="code"/> (exact), or null for any other value.</summary>
    public static (string Code, managerCS.languages Value, string Name)? Find(string? code)
    {
        foreach (var language in All)
        {
            if (language.Code == code)
            {
                return language;
            }
        }

        return null;
    }

    /// <summary>The code of a manager value; "en" for a value outside the table.</summary>
    public static string CodeOf(managerCS.languages value)
    {
        foreach (var language in All)
        {
            if (language.Value == value)
            {
                return language.Code;
            }
        }

        return Default;
    }
}
