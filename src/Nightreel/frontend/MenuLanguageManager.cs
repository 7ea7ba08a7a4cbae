using Nightreel.Engine;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Shaping;
using Nightreel.Engine.Storage;

namespace Nightreel;

/// <summary>
/// The menu language: loads the current language's localisation file into the menu texts and every
/// video's scenario texts, switches and remembers the language, and refreshes the registered menu
/// text widgets. One per scene, reached as <see cref="instance"/>.
/// </summary>
public sealed class MenuLanguageManager : Component, ISettingsSaver
{
    static MenuLanguageManager() => EngineRuntime.RegisterReset(static () =>
    {
        instance = null;
        firstStartStarted = null;
        LanguageChanged = null;
    });

    public static MenuLanguageManager? instance;

    /// <summary>
    /// Whether the first-start language question is up (its <c>started</c> flag); the start scene sets
    /// it. A language chosen while it is true marks the first start as done ("Started" = 1).
    /// </summary>
    public static Func<bool>? firstStartStarted;

    /// <summary>Raised after every reload, for texts that are not menu text widgets (bubbles, lists).</summary>
    public static event Action? LanguageChanged;

    public List<menuText> UItexts = [];
    public List<menuTextTMP> UItextsTMPro = [];

    /// <summary>Shows the current language's name.</summary>
    public Text? switcherText;

    /// <summary>Menu text id → text in the current language; a new map at each reload.</summary>
    public Dictionary<string, string> menuTexts = new(StringComparer.Ordinal);

    /// <summary>The stored language code ("en" when none is stored).</summary>
    public static string CurrentCode => Prefs.GetString("Language", Languages.Default);

    /// <summary>The menu text of <paramref name="key"/> in the current language, or null when there is none.</summary>
    public static string? MenuText(string key) => instance?.menuTexts.GetValueOrDefault(key);

    public override void Awake()
    {
        instance = this;
        menuTexts = new(StringComparer.Ordinal);
        if (!Prefs.HasKey("Language"))
        {
            Prefs.SetString("Language", Languages.Default);
        }

        changeLang(Prefs.GetString("Language", Languages.Default));
        reloadLanuage();
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    /// <summary>Switches to language <paramref name="lang"/> and reloads; an unknown code changes nothing but the reload.</summary>
    public void changeLang(string? lang)
    {
        if (firstStartStarted?.Invoke() == true)
        {
            Prefs.SetInt("Started", 1);
        }

        if (Languages.Find(lang) is { } language)
        {
            if (managerCS.Instance is { } manager)
            {
                manager.currentLanguage = language.Value;
            }

            Prefs.SetString("Language", language.Code);
            if (switcherText is not null)
            {
                switcherText.Content = ArabicShaper.Shape(language.Name);
            }

            Log.Info("Language: " + language.Code);
        }
        else
        {
            Log.Warning("Unknown language: " + lang);
        }

        reloadLanuage();
    }

    /// <summary>Switches to the language after (or, with a negative step, before) the current one in the switcher's order.</summary>
    public void StepLanguage(int step)
    {
        var index = 0;
        for (var i = 0; i < Languages.All.Count; i++)
        {
            if (Languages.All[i].Code == CurrentCode)
            {
                index = i;
            }
        }

        var count = Languages.All.Count;
        changeLang(Languages.All[(((index + step) % count) + count) % count].Code);
    }

    /// <summary>
    /// Loads the stored language's file: menu texts from empty, scenario texts over what they hold
    /// (a text the file lacks keeps its earlier language until the next scenario reading); then every
    /// registered widget shows its text again.
    /// </summary>
    public void reloadLanuage()
    {
        var entries = LocalizationFile.Load(CurrentCode);
        var menu = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            if (entry.VideoId == LocalizationFile.MenuVideoId)
            {
                menu[entry.TextId!] = entry.TextValue!;
            }
            else if (entry.VideoId is not null && actionCS.sampleDatas.TryGetValue(entry.VideoId, out var data))
            {
                data.texts[entry.TextId!] = entry.TextValue!;
            }
        }

        menuTexts = menu;
        foreach (var widget in UItexts)
        {
            widget.NewValue();
        }

        foreach (var widget in UItextsTMPro)
        {
            widget.NewValue();
        }

        LanguageChanged?.Invoke();
    }

    /// <summary>Writes the current language back after a run start wiped the store.</summary>
    public void SaveDatas()
    {
        Prefs.SetInt("Started", 1);
        Prefs.SetString("Language", Languages.CodeOf(managerCS.Instance?.currentLanguage ?? managerCS.languages.en));
    }
}
