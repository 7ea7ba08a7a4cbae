using Nightreel.Engine;
using Nightreel.Engine.App;

namespace Nightreel;

/// <summary>Where packs come from and the addresses of the delivery subsystem; the command line can set them.</summary>
public static class DeliverySettings
{
    /// <summary>The local video server's port unless set otherwise.</summary>
    public const int DefaultVideoPort = 8080;

    /// <summary>The connectivity probe's page unless set otherwise.</summary>
    public const string DefaultProbeAddress = "https://example.com/";

    static DeliverySettings() => EngineRuntime.RegisterReset(Reset);

    /// <summary>The install-time packs and packs.json; by default "packs" beside the content folder.</summary>
    public static string? PacksFolder { get; set; }

    /// <summary>Where fast-follow packs are fetched from: a folder or an http(s) address; by default <see cref="PacksFolder"/>.</summary>
    public static string? PackSource { get; set; }

    /// <summary>First port the video server tries; the next free one is taken when it is busy.</summary>
    public static int VideoPort { get; set; } = DefaultVideoPort;

    public static string ProbeAddress { get; set; } = DefaultProbeAddress;

    /// <summary>False lets the installer hand over the audio pack only (the replay has no use for the videos).</summary>
    public static bool InstallVideos { get; set; } = true;

    /// <summary>False leaves the local video server off (the install command has no use for it).</summary>
    public static bool VideoServer { get; set; } = true;

    /// <summary>The scene that follows the installer; null stays on the loading screen.</summary>
    public static string? AfterInstall { get; set; } = StartScene.Name;

    public static string ResolvedPacksFolder
    {
        get
        {
            if (PacksFolder is { Length: > 0 } folder)
            {
                return folder;
            }

            var content = Path.TrimEndingDirectorySeparator(Application.ContentPath);
            return Path.Combine(Path.GetDirectoryName(content) ?? content, "packs");
        }
    }

    private static void Reset()
    {
        PacksFolder = null;
        PackSource = null;
        VideoPort = DefaultVideoPort;
        ProbeAddress = DefaultProbeAddress;
        InstallVideos = true;
        VideoServer = true;
        AfterInstall = StartScene.Name;
    }
}
