namespace Nightreel.Engine.Delivery;

/// <summary>Where fast-follow packs are fetched from: a folder or a web address.</summary>
public interface IPackSource
{
    /// <summary>For log lines and the loading screen.</summary>
    string Description { get; }

    /// <summary>
    /// Appends the bytes of pack <paramref name="name"/> that <paramref name="partialPath"/> does not hold yet,
    /// so a fetch cut short goes on where it stopped. <paramref name="progress"/> gets (bytes held, bytes in all;
    /// 0 when unknown). Throws <see cref="IOException"/> or <see cref="PackUnavailableException"/> on failure.
    /// </summary>
    Task FetchAsync(string name, string partialPath, Action<long, long> progress, CancellationToken cancel);

    /// <summary>Gets ready to fetch (opens a connection) while the install-time packs are written; failures are ignored.</summary>
    Task WarmUpAsync() => Task.CompletedTask;
}

/// <summary>The source does not have the pack or cannot be reached.</summary>
public sealed class PackUnavailableException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Packs "&lt;name&gt;.zip" in a folder (a mounted share, a removable drive, another copy of the game).</summary>
public sealed class FolderPackSource(string folder) : IPackSource
{
    /// <summary>Bytes copied per read.</summary>
    public const int ChunkBytes = 1 << 20;

    public string Folder { get; } = folder;

    public string Description => Folder;

    public async Task FetchAsync(string name, string partialPath, Action<long, long> progress, CancellationToken cancel)
    {
        var source = Path.Combine(Folder, name + ".zip");
        if (!File.Exists(source))
        {
            throw new PackUnavailableException($"{source} does not exist");
        }

        await using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkBytes, useAsync: true);
        await using var output = new FileStream(partialPath, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None, ChunkBytes, useAsync: true);
        var total = input.Length;
        var held = Math.Min(output.Length, total);
        output.SetLength(held);
        output.Position = held;
        input.Position = held;
        progress(held, total);
        var chunk = new byte[ChunkBytes];
        int read;
        while ((read = await input.ReadAsync(chunk, cancel)) > 0)
        {
            await output.WriteAsync(chunk.AsMemory(0, read), cancel);
            held += read;
            progress(held, total);
        }

        await output.FlushAsync(cancel);
    }
}

/// <summary>Tells a full disk from other write failures.</summary>
public static class DiskErrors
{
    private const int NoSpace = 28;
    private const int QuotaExceeded = 122;
    private const int WindowsDiskFull = unchecked((int)0x80070070);

    public static bool IsDiskFull(Exception e) =>
        e is IOException io && (io.HResult is NoSpace or QuotaExceeded or WindowsDiskFull
            || io.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase)
            || io.Message.Contains("quota", StringComparison.OrdinalIgnoreCase));
}
