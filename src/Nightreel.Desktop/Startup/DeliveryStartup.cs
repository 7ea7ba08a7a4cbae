using Nightreel.Desktop.Delivery;
using Nightreel.Desktop.Window;
using Nightreel.Engine.App;
using Nightreel.Engine.Delivery;

namespace Nightreel.Desktop.Startup;

/// <summary>Puts the command line's delivery settings in place and opens the pack service on them.</summary>
public static class DeliveryStartup
{
    /// <summary>Call after the host is made (its reset clears the settings).</summary>
    public static PackService Configure(GameOptions options)
    {
        DeliverySettings.PacksFolder = PacksFolder(options);
        DeliverySettings.PackSource = options.PackSource;
        DeliverySettings.VideoPort = options.VideoPort;
        if (options.ProbeUrl is { } probe)
        {
            DeliverySettings.ProbeAddress = probe;
        }

        IPackSource? source = options.PackSource switch
        {
            null => null,
            { } address when GameOptions.IsWebAddress(address) => new HttpPackSource(new Uri(address)),
            { } folder => new FolderPackSource(folder),
        };
        return new PackService(DeliverySettings.ResolvedPacksFolder, source, Path.Combine(Application.PersistentDataPath, "downloads")).Install();
    }

    /// <summary>The install-time packs: NIGHTREEL_PACKS, else "packs" beside the content folder.</summary>
    private static string PacksFolder(GameOptions options)
    {
        if (Environment.GetEnvironmentVariable("NIGHTREEL_PACKS") is { Length: > 0 } packs)
        {
            return Path.GetFullPath(packs);
        }

        var content = Path.TrimEndingDirectorySeparator(options.ContentDir ?? Application.ContentPath);
        return Path.Combine(Path.GetDirectoryName(content) ?? content, "packs");
    }
}
