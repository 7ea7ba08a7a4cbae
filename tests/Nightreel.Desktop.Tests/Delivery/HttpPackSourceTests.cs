/*
 * Runs HttpPackSource.FetchAsync against a local PackServer whose switches make it break off,
 * ignore ranges or mislabel a part. The constructor puts one pack into the served folder, and each
 * test fetches to Partial. What a failed fetch leaves in Partial decides how the next fetch
 * starts, so the order of the calls within a test matters.
 */
using Nightreel.Desktop.Delivery;
using Nightreel.Engine.Delivery;

namespace Nightreel.Desktop.Tests.Delivery;

public sealed class HttpPackSourceTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("nightreel-http-packs-");
    /// <summary>
    /// The cast keeps the low byte of i * 7, so neighbouring bytes differ and a resume at a wrong
    /// offset would normally show up in the comparison.
    /// </summary>
    private readonly byte[] pack = Enumerable.Range(0, 3_000_000).Select(i => (byte)(i * 7)).ToArray();

    public HttpPackSourceTests()
    {
        Directory.CreateDirectory(Served);
        File.WriteAllBytes(Path.Combine(Served, "fastfollow1bundle.zip"), pack);
    }

    private string Served => Path.Combine(folder.FullName, "served");

    private string Partial => Path.Combine(folder.FullName, "fastfollow1bundle.zip.part");

    public void Dispose() => folder.Delete(true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_download_cut_short_goes_on_from_where_it_stopped(bool serverIgnoresRanges)
    {
        // The server's first chunk would be 1,048,576 bytes, which is over the limit, so it writes
        // 1,000,000 of the promised 3,000,000 and aborts.
        using var server = new PackServer(Served) { BreakAfter = 1_000_000, IgnoreRanges = serverIgnoresRanges };
        using var source = new HttpPackSource(new Uri(server.Address));
        var progress = new List<(long Held, long Total)>();

        await Assert.ThrowsAsync<PackUnavailableException>(() => source.FetchAsync("fastfollow1bundle", Partial, (h, t) => progress.Add((h, t)), CancellationToken.None));
        // Measured, not assumed to be 1,000,000, because an aborted connection can lose bytes
        // already sent.
        var held = new FileInfo(Partial).Length;
        Assert.InRange(held, 1, pack.Length - 1);

        server.BreakAfter = null;
        await source.FetchAsync("fastfollow1bundle", Partial, (h, t) => progress.Add((h, t)), CancellationToken.None);
        Assert.Equal(pack, await File.ReadAllBytesAsync(Partial));
        Assert.Equal((pack.Length, pack.Length), progress[^1]);
        // Both cases send the same two requests. When the server ignores the range it answers with
        // the whole pack, so the file comparison above also proves that this answer was not
        // appended to the held bytes.
        Assert.Equal(["", $"bytes={held}-"], server.Ranges);
    }

    [Fact]
    public async Task A_part_that_was_not_asked_for_is_not_appended_and_the_next_try_starts_over()
    {
        using var server = new PackServer(Served) { WrongRange = true };
        using var source = new HttpPackSource(new Uri(server.Address));
        await File.WriteAllBytesAsync(Partial, pack[..1000]);
        await Assert.ThrowsAsync<PackUnavailableException>(() => source.FetchAsync("fastfollow1bundle", Partial, (_, _) => { }, CancellationToken.None));
        Assert.Equal(0, new FileInfo(Partial).Length);

        // WrongRange can stay set: with nothing held, an answer that starts at byte 0 is the right
        // one.
        await source.FetchAsync("fastfollow1bundle", Partial, (_, _) => { }, CancellationToken.None);
        Assert.Equal(pack, await File.ReadAllBytesAsync(Partial));
    }

    [Fact]
    public async Task A_missing_pack_or_an_unreachable_server_says_so()
    {
        using var server = new PackServer(Served);
        using var source = new HttpPackSource(new Uri(server.Address));
        var missing = await Assert.ThrowsAsync<PackUnavailableException>(() => source.FetchAsync("nosuchbundle", Partial, (_, _) => { }, CancellationToken.None));
        Assert.Contains("404", missing.Message, StringComparison.Ordinal);

        // The using declaration disposes the server again at the end, which PackServer allows by
        // checking IsListening first.
        server.Dispose();
        await Assert.ThrowsAsync<PackUnavailableException>(() => source.FetchAsync("fastfollow1bundle", Partial, (_, _) => { }, CancellationToken.None));
    }
}
