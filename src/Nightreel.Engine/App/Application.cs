namespace Nightreel.Engine.App;

/// <summary>The host the application runs on: the desktop window or the headless test host.</summary>
public interface IApplicationHost
{
    int ScreenWidth { get; }
    int ScreenHeight { get; }
    int RefreshRate { get; }
    bool IsFocused { get; }
    void OpenUrl(string url);
    void Quit();
}

/// <summary>A host whose picture can fill the screen (the desktop window).</summary>
public interface IFullscreenHost
{
    bool IsFullscreen { get; }

    void ToggleFullscreen();
}

/// <summary>
/// Application-wide facts and calls. Class-wide state, reset by <see cref="Engine.Reset"/>.
/// </summary>
public static class Application
{
    private static string? persistentDataPath;

    public static IApplicationHost? Host { get; set; }

    /// <summary>
    /// Where the game keeps what it writes (videos, store, log). The XDG data home's "nightreel"
    /// folder unless a host sets it (the command line can).
    /// </summary>
    public static string PersistentDataPath
    {
        get => persistentDataPath ??= DefaultPersistentDataPath();
        set => persistentDataPath = value;
    }

    /// <summary>The folder of built-in resources (the content folder of the installed game).</summary>
    public static string ContentPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Frames per second the loop aims at; -1 lets the host choose.</summary>
    public static int TargetFrameRate { get; set; } = -1;

    /// <summary>0: no vertical sync; 1: every frame.</summary>
    public static int VSyncCount { get; set; } = 1;

    /// <summary>Accepted and ignored on desktop; kept so callers can read it back.</summary>
    public static int SleepTimeout { get; set; } = -2;

    /// <summary>Allowed screen orientations; accepted and ignored on desktop.</summary>
    public static string Orientation { get; set; } = "LandscapeLeft";

    public static int ScreenWidth => Host?.ScreenWidth ?? 1920;

    public static int ScreenHeight => Host?.ScreenHeight ?? 1080;

    public static int RefreshRate => Host?.RefreshRate ?? 60;

    public static bool IsFocused => Host?.IsFocused ?? true;

    public static bool QuitRequested { get; private set; }

    public static void OpenUrl(string url) => Host?.OpenUrl(url);

    /// <summary>Whether the picture fills the screen; false on a host that has no such mode.</summary>
    public static bool FullScreen
    {
        get => Host is IFullscreenHost { IsFullscreen: true };
        set
        {
            if (Host is IFullscreenHost host && host.IsFullscreen != value)
            {
                host.ToggleFullscreen();
            }
        }
    }

    public static void Quit()
    {
        QuitRequested = true;
        Host?.Quit();
    }

    internal static void Reset()
    {
        persistentDataPath = null;
        Host = null;
        TargetFrameRate = -1;
        VSyncCount = 1;
        SleepTimeout = -2;
        QuitRequested = false;
    }

    private static string DefaultPersistentDataPath()
    {
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(dataHome))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = Path.Combine(home, ".local", "share");
        }

        return Path.Combine(dataHome, "nightreel");
    }
}
