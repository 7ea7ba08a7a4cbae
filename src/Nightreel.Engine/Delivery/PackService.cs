using System.IO.Compression;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Loop;

namespace Nightreel.Engine.Delivery;

/// <summary>Where a pack request stands.</summary>
public enum PackStatus { Pending, Retrieving, Available, Loading, Loaded, Failed, WaitingForWifi }

/// <summary>A loaded pack: its asset paths and their bytes.</summary>
public sealed class PackContainer : IDisposable
{
    private readonly ZipArchive archive;
    private readonly object gate = new();
    private bool released;

    internal PackContainer(string name, ZipArchive archive)
    {
        Name = name;
        this.archive = archive;
        AssetNames = archive.Entries.Where(e => !e.FullName.EndsWith('/')).Select(e => e.FullName).ToArray();
    }

    public string Name { get; }

    /// <summary>Asset paths in the order the pack lists them.</summary>
    public IReadOnlyList<string> AssetNames { get; }

    public bool IsReleased => released;

    /// <summary>Reads one asset's bytes off the main thread; poll <see cref="AssetLoad.IsDone"/>.</summary>
    public AssetLoad LoadAssetAsync(string path)
    {
        var load = new AssetLoad(path);
        if (released)
        {
            load.Fail("pack released");
            return load;
        }

        _ = Task.Run(() =>
        {
            try
            {
                lock (gate)
                {
                    var entry = archive.GetEntry(path) ?? throw new FileNotFoundException(path);
                    using var stream = entry.Open();
                    using var memory = new MemoryStream((int)entry.Length);
                    stream.CopyTo(memory);
                    load.Complete(memory.ToArray());
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException or ObjectDisposedException)
            {
                load.Fail(e.Message);
            }
        });
        return load;
    }

    /// <summary>Releases the pack and everything loaded from it.</summary>
    public void Release()
    {
        lock (gate)
        {
            if (released)
            {
                return;
            }

            released = true;
            archive.Dispose();
        }
    }

    public void Dispose() => Release();
}

/// <summary>An asynchronous asset read.</summary>
public sealed class AssetLoad
{
    private volatile bool done;

    internal AssetLoad(string path) => Path = path;

    public string Path { get; }

    public bool IsDone => done;

    /// <summary>The bytes once done; null when the read failed.</summary>
    public byte[]? Bytes { get; private set; }

    public string? Error { get; private set; }

    internal void Complete(byte[] bytes)
    {
        Bytes = bytes;
        done = true;
    }

    internal void Fail(string error)
    {
        Error = error;
        done = true;
        Log.Error($"Asset {Path} could not be read: {error}");
    }
}

/// <summary>A request for one pack; its status moves on once per frame.</summary>
public sealed class PackRequest
{
    internal PackRequest(string name) => Name = name;

    public string Name { get; }

    public PackStatus Status { get; internal set; } = PackStatus.Pending;

    /// <summary>0..1.</summary>
    public float DownloadProgress { get; internal set; }

    /// <summary>The pack once <see cref="Status"/> is <see cref="PackStatus.Loaded"/>.</summary>
    public PackContainer? Container { get; internal set; }

    public string? Error { get; internal set; }

    internal int Frames { get; set; }
}

/// <summary>
/// The asset-delivery service of the desktop game: packs are zip archives "&lt;name&gt;.zip" in a folder.
/// A request walks pending → retrieving → available → loading → loaded, one step per frame (retrieving
/// takes a few), so the screens that show the status see every stage.
/// </summary>
public sealed class PackService : IFrameService
{
    private readonly List<PackRequest> requests = [];

    public PackService(string folder) => Folder = folder;

    /// <summary>The running game's service; null until a host sets one.</summary>
    public static PackService? Current { get; set; }

    public string Folder { get; }

    /// <summary>Frames spent retrieving; progress rises evenly over them.</summary>
    public int RetrieveFrames { get; set; } = 4;

    /// <summary>Pack names that report waiting for Wi-Fi until confirmed (tests use it).</summary>
    public HashSet<string> NeedsCellularConfirmation { get; } = [];

    public int CellularConfirmationsShown { get; private set; }

    public static void Reset() => Current = null;

    /// <summary>Makes this the running game's service and lets the loop step it.</summary>
    public PackService Install()
    {
        Current = this;
        FrameServices.Register(this);
        return this;
    }

    /// <summary>Requests a pack by name (an unknown or unsafe name fails).</summary>
    public PackRequest Request(string name)
    {
        var request = new PackRequest(name);
        requests.Add(request);
        return request;
    }

    /// <summary>Shows the cellular-data confirmation; on the desktop it is accepted at once.</summary>
    public void ShowCellularDataConfirmation()
    {
        CellularConfirmationsShown++;
        foreach (var r in requests.Where(r => r.Status == PackStatus.WaitingForWifi))
        {
            NeedsCellularConfirmation.Remove(r.Name);
            r.Status = PackStatus.Retrieving;
        }
    }

    public bool Exists(string name) => IsSafeName(name) && File.Exists(PathOf(name));

    public void FrameUpdate()
    {
        foreach (var r in requests)
        {
            Advance(r);
        }

        requests.RemoveAll(static r => r.Status is PackStatus.Loaded or PackStatus.Failed);
    }

    private static bool IsSafeName(string name) =>
        name.Length > 0 && name.IndexOfAny(['/', '\\']) < 0 && name != "." && name != "..";

    private string PathOf(string name) => System.IO.Path.Combine(Folder, name + ".zip");

    private void Advance(PackRequest r)
    {
        r.Frames++;
        switch (r.Status)
        {
            case PackStatus.Pending:
                if (!Exists(r.Name))
                {
                    Fail(r, "no such pack");
                    return;
                }

                r.Status = NeedsCellularConfirmation.Contains(r.Name) ? PackStatus.WaitingForWifi : PackStatus.Retrieving;
                break;
            case PackStatus.Retrieving:
                r.DownloadProgress = Math.Min(1f, r.DownloadProgress + (1f / Math.Max(1, RetrieveFrames)));
                if (r.DownloadProgress >= 1f)
                {
                    r.Status = PackStatus.Available;
                }

                break;
            case PackStatus.Available:
                r.Status = PackStatus.Loading;
                break;
            case PackStatus.Loading:
                try
                {
                    r.Container = new PackContainer(r.Name, ZipFile.OpenRead(PathOf(r.Name)));
                    r.Status = PackStatus.Loaded;
                }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    Fail(r, e.Message);
                }

                break;
        }
    }

    private static void Fail(PackRequest r, string why)
    {
        r.Status = PackStatus.Failed;
        r.Error = why;
        Log.Error($"Pack {r.Name} failed: {why}");
    }
}
