using System.IO.Compression;
using System.Text.Json;
using Nightreel.Engine.Headless;

namespace Nightreel.Tests;

/// <summary>A packs folder of small zip packs with its packs.json, and a data folder to install into.</summary>
public sealed class PackFixture : IDisposable
{
    private readonly DirectoryInfo root = Directory.CreateTempSubdirectory("nightreel-packs-");

    public PackFixture(IReadOnlyList<string>? bundleNames = null)
    {
        Directory.CreateDirectory(Packs);
        Directory.CreateDirectory(Data);
        BundleNames = bundleNames ?? ["v0", "v1", "v2", "v3", "v4", "v5", "v6", "v7", "v8"];
        for (var i = 0; i < 9; i++)
        {
            Pack(BundleDownloader.PackOrder[i], ($"videos/{BundleNames[i]}.bytes", Bytes(BundleNames[i])));
        }

        Pack("audiobundle", ("audio/theme.ogg", [1, 2, 3]));
        WriteCatalog();
    }

    public string Packs => Path.Combine(root.FullName, "packs");

    public string Data => Path.Combine(root.FullName, "data");

    public string Rendered => Path.Combine(Data, "rendered");

    public IReadOnlyList<string> BundleNames { get; }

    /// <summary>The bytes of a test video: its name, repeated.</summary>
    public static byte[] Bytes(string video) => System.Text.Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(video + ";", 50)));

    /// <summary>Writes (or replaces) a pack with the given assets, in that order.</summary>
    public void Pack(string name, params (string Path, byte[] Bytes)[] assets)
    {
        var path = Path.Combine(Packs, name + ".zip");
        File.Delete(path);
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (asset, bytes) in assets)
        {
            using var s = zip.CreateEntry(asset, CompressionLevel.NoCompression).Open();
            s.Write(bytes);
        }
    }

    public string PackPath(string name) => Path.Combine(Packs, name + ".zip");

    public string Video(string file) => Path.Combine(Rendered, file);

    /// <summary>A host on the data folder with the loading screen built on the packs; the next scene stays unbuilt.</summary>
    public HeadlessHost Install(Action? configure = null)
    {
        var host = new HeadlessHost(dataPath: Data);
        DeliverySettings.PacksFolder = Packs;
        DeliverySettings.VideoServer = false;
        DeliverySettings.AfterInstall = null;
        configure?.Invoke();
        InstallScene.Register();
        host.LoadScene(InstallScene.Name);
        return host;
    }

    private void WriteCatalog()
    {
        var structure = Enumerable.Range(0, 9).Select(i => new { BundleID = BundleDownloader.PackOrder[i], VideoName = new[] { BundleNames[i] + ".mp4" } });
        File.WriteAllText(Path.Combine(Packs, PackCatalog.FileName), JsonSerializer.Serialize(new { bundleNames = BundleNames, bundleStructure = structure }));
    }

    public void Dispose() => root.Delete(true);
}
