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

        if (PackService.SynchronousLoads)
        {
            Read(path, load);
            return load;
        }

        _ = Task.Run(() => Read(path, load));
        return load;
    }

    private void Read(string path, AssetLoad load)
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

    /// <summary>The failure was a full disk.</summary>
    public bool DiskFull { get; internal set; }

    /// <summary>Bytes of a fetched pack held so far, and in all (0 when unknown or not fetched).</summary>
    public long BytesDownloaded => Interlocked.Read(ref bytesDownloaded);

    public long BytesTotal => Interlocked.Read(ref bytesTotal);

    internal int Frames { get; set; }

    internal Task? Fetch { get; set; }

    internal long bytesDownloaded;
    internal long bytesTotal;
}

/// <summary>
/// The asset-delivery service of the desktop game: packs are zip archives "&lt;name&gt;.zip". Install-time
/// packs are read from the game's own folder; with a fast-follow source, fast-follow packs are fetched from
/// it into a download folder first (a temporary name, renamed once complete; a retry goes on from the bytes
/// already there). A request walks pending → retrieving → available → loading → loaded, one step per frame
/// at least, so the screens that show the status see every stage.
/// </summary>
public sealed class PackService : IFrameService
{
    /// <summary>The ending of a fetch in progress.</summary>
    public const string PartialEnding = ".part";

    private readonly List<PackRequest> requests = [];
    private bool warmedUp;

    public PackService(string folder, IPackSource? fastFollowSource = null, string? downloadFolder = null)
    {
        Folder = folder;
        FastFollowSource = fastFollowSource;
        DownloadFolder = downloadFolder ?? Path.Combine(folder, "downloads");
    }

    public IPackSource? FastFollowSource { get; }

    /// <summary>Where fetched packs are kept.</summary>
    public string DownloadFolder { get; }

    /// <summary>Which packs come from <see cref="FastFollowSource"/>.</summary>
    public Func<string, bool> IsFastFollow { get; set; } = static name => name.StartsWith("fastfollow", StringComparison.Ordinal);

    /// <summary>The running game's service; null until a host sets one.</summary>
    public static PackService? Current { get; set; }

    public string Folder { get; }

    /// <summary>Frames spent retrieving; progress rises evenly over them.</summary>
    public int RetrieveFrames { get; set; } = 4;

    /// <summary>Pack names that report waiting for Wi-Fi until confirmed (tests use it).</summary>
    public HashSet<string> NeedsCellularConfirmation { get; } = [];

    public int CellularConfirmationsShown { get; private set; }

    /// <summary>
    /// Asset reads finish before <see cref="PackContainer.LoadAssetAsync"/> returns, so a headless run takes the
    /// same frames every time (the replay sets it).
    /// </summary>
    public static bool SynchronousLoads { get; set; }

    public static void Reset()
    {
        Current = null;
        SynchronousLoads = false;
    }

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
        if (!warmedUp && FastFollowSource is { } source)
        {
            warmedUp = true;
            _ = Task.Run(async () =>
            {
                try
                {
                    await source.WarmUpAsync().ConfigureAwait(false);
                }
                catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or PackUnavailableException)
                {
                    // The fetch itself reports what is wrong.
                }
            });
        }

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
            r.Status = PackStatus.Pending;
        }
    }

    public bool Exists(string name) => IsSafeName(name) && File.Exists(PathOf(name));

    /// <summary>Opens a pack that is already here at once, without a request (tools); null when it cannot be read.</summary>
    public PackContainer? Open(string name)
    {
        if (!Exists(name))
        {
            return null;
        }

        try
        {
            return new PackContainer(name, ZipFile.OpenRead(PathOf(name)));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Log.Error($"Pack {name} cannot be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Deletes the fetched copy of a pack (once its videos are written); install-time packs stay.</summary>
    public void Discard(string name)
    {
        if (!IsSafeName(name) || !Fetched(name))
        {
            return;
        }

        try
        {
            File.Delete(PathOf(name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Cannot delete {PathOf(name)}: {e.Message}");
        }
    }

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

    private bool Fetched(string name) => FastFollowSource is not null && IsFastFollow(name);

    private string PathOf(string name) => System.IO.Path.Combine(Fetched(name) ? DownloadFolder : Folder, name + ".zip");

    private void Advance(PackRequest r)
    {
        r.Frames++;
        switch (r.Status)
        {
            case PackStatus.Pending:
                if (!IsSafeName(r.Name))
                {
                    Fail(r, "no such pack");
                    return;
                }

                if (NeedsCellularConfirmation.Contains(r.Name))
                {
                    r.Status = PackStatus.WaitingForWifi;
                    return;
                }

                if (Fetched(r.Name) && !Exists(r.Name))
                {
                    StartFetch(r);
                    r.Status = PackStatus.Retrieving;
                    return;
                }

                if (!Exists(r.Name))
                {
                    Fail(r, "no such pack");
                    return;
                }

                r.Status = PackStatus.Retrieving;
                break;
            case PackStatus.Retrieving when r.Fetch is { } fetch:
                var total = r.BytesTotal;
                r.DownloadProgress = total > 0 ? Math.Clamp((float)((double)r.BytesDownloaded / total), 0f, 1f) : 0f;
                if (fetch.IsCompleted)
                {
                    FinishFetch(r, fetch);
                }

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

    private void StartFetch(PackRequest r)
    {
        var source = FastFollowSource!;
        var partial = PathOf(r.Name) + PartialEnding;
        Log.Info($"Fetching {r.Name} from {source.Description}");
        r.Fetch = Task.Run(async () =>
        {
            Directory.CreateDirectory(DownloadFolder);
            await source.FetchAsync(r.Name, partial, (held, all) =>
            {
                Interlocked.Exchange(ref r.bytesDownloaded, held);
                Interlocked.Exchange(ref r.bytesTotal, all);
            }, CancellationToken.None).ConfigureAwait(false);
        });
    }

    private void FinishFetch(PackRequest r, Task fetch)
    {
        r.Fetch = null;
        if (fetch.Exception?.GetBaseException() is { } e)
        {
            r.DiskFull = DiskErrors.IsDiskFull(e);
            Fail(r, r.DiskFull ? "not enough disk space" : e.Message);
            return;
        }

        try
        {
            File.Move(PathOf(r.Name) + PartialEnding, PathOf(r.Name), overwrite: true);
        }
        catch (Exception moved) when (moved is IOException or UnauthorizedAccessException)
        {
            Fail(r, moved.Message);
            return;
        }

        r.DownloadProgress = 1f;
        r.Status = PackStatus.Available;
    }

    private static void Fail(PackRequest r, string why)
    {
        r.Status = PackStatus.Failed;
        r.Error = why;
        Log.Error($"Pack {r.Name} failed: {why}");
    }
}
