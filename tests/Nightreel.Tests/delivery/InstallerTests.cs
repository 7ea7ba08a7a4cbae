/*
 * Drives the pack installer's loading screen frame by frame in a headless host, and checks the
 * status texts it shows and the files it leaves in the data folder. A test first shapes the packs
 * or the data folder, then calls Install, which loads the scene, and then Run, which steps until
 * the installer is loaded or shows a problem. Recovery tests call Retry or PlayOn and then Run
 * again on the same host. The installer is reached through a static instance, so nothing may touch
 * it before Install.
 */
using Nightreel.Engine.Delivery;
using Nightreel.Engine.Headless;

namespace Nightreel.Tests;

/// <summary>
/// Tests of one xUnit collection do not run side by side, which matters because the installer, the
/// delivery settings and the audio downloader are static state.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class InstallerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class per test case, so a case can damage or move packs
    /// without disturbing the next one.
    /// </summary>
    private readonly PackFixture packs = new();

    /// <summary>
    /// Runs after the test method has returned, so hosts held by a using are gone before the folder
    /// is deleted.
    /// </summary>
    public void Dispose() => packs.Dispose();

    /// <summary>
    /// Looked up on each use and not kept, because some tests install twice in one method.
    /// </summary>
    private static BundleDownloader Installer => BundleDownloader.Instance!;

    /// <summary>Steps until the installer is done or shows a problem; returns each status text as it first shows.</summary>
    private static List<string> Run(HeadlessHost host)
    {
        // Fetches and asset reads run on other threads: give them real time, not a frame count.
        var seen = new List<string>();
        // Each call of Run has its own 30 seconds, so a retry does not inherit the time already
        // spent.
        var deadline = System.Diagnostics.Stopwatch.StartNew();
        // A problem that is still showing ends the loop before its first step. The recovery tests
        // therefore rely on Retry and PlayOn to hide the problem before they return.
        while (!Installer.Loaded && Installer.Problem!.ActiveSelf == false)
        {
            Assert.True(deadline.Elapsed < TimeSpan.FromSeconds(30), "the installer stalled at " + Installer.DownloadText!.Content);
            host.Step();
            var text = Installer.DownloadText!.Content;
            // Compares with the last text only, so a text that comes back after another is listed
            // twice. IndexOf in the tests then finds its first showing.
            if (seen.Count == 0 || seen[^1] != text)
            {
                seen.Add(text);
            }

            // While a pack is being fetched or loaded, one millisecond goes to the worker threads.
            // In other states, or with no request, Sleep(0) merely offers up the time slice and
            // the frames run on.
            Thread.Sleep(Installer.Request?.Status is PackStatus.Loaded or PackStatus.Retrieving ? 1 : 0);
        }

        return seen;
    }

    [Fact]
    public void A_first_start_walks_every_pack_in_order_writes_every_video_and_hands_over_the_audio_pack()
    {
        using var host = packs.Install();
        var seen = Run(host);

        Assert.True(Installer.Loaded);
        // IndexOf gives -1 for a text that never showed. The check on Downloading rules that out
        // first, and the strict comparisons after it then prove that Loading and Writing showed as
        // well.
        for (var n = 0; n <= 9; n++)
        {
            var at = seen.IndexOf($"Downloading {n}/10");
            Assert.True(at >= 0, $"no Downloading {n}/10 in {string.Join(" | ", seen)}");
            Assert.True(seen.IndexOf($"Loading {n}/10") > at, $"Loading {n}/10 after Downloading");
            Assert.True(seen.IndexOf($"Writing {n}/10") > seen.IndexOf($"Loading {n}/10"), $"Writing {n}/10 after Loading");
            if (n > 0)
            {
                // The round before has already proved that the text for n - 1 is in the list, so
                // this cannot pass against a -1.
                Assert.True(at > seen.IndexOf($"Writing {n - 1}/10"), $"pack {n} after pack {n - 1}");
            }
        }

        Assert.False(Installer.Feedback!.ActiveSelf);
        foreach (var id in packs.BundleNames)
        {
            // The expected bytes repeat the video's own name, so a video written under another
            // one's name fails here.
            Assert.Equal(PackFixture.Bytes(id), File.ReadAllBytes(packs.Video(id + ".mp4")));
        }

        Assert.Equal(["theme.ogg"], AudioDownloader.instance!.bundle!.AssetNames.Select(managerCS.ClipKey));
        Assert.Empty(Directory.GetFiles(packs.Rendered, "*" + BundleDownloader.PartialEnding));
    }

    [Fact]
    public void A_later_start_with_every_video_present_handles_only_the_audio_pack()
    {
        // The braces end the first host before the second one opens the same data folder.
        using (var first = packs.Install())
        {
            Run(first);
        }

        using var host = packs.Install();
        host.Step();
        // Checked after a single frame, because Run would step past this text.
        Assert.Equal("Loading audio files", Installer.DownloadText!.Content);
        var seen = Run(host);
        Assert.True(Installer.Loaded);
        // Texts without a count are ignored. Of the counted ones, "Writing 9/10" passes while
        // "Writing 0/10" would fail.
        Assert.DoesNotContain(seen, s => s.EndsWith("/10", StringComparison.Ordinal) && !s.EndsWith("9/10", StringComparison.Ordinal));
        Assert.Contains("Writing 9/10", seen);
    }

    [Fact]
    public void One_missing_video_sends_every_pack_through_again_but_only_the_missing_file_is_written()
    {
        using (var first = packs.Install())
        {
            Run(first);
        }

        // The text differs from the pack's bytes, so rewriting a file that is present would show.
        // It also pins down that a file counts as present by its name, whatever it holds.
        File.WriteAllText(packs.Video("v0.mp4"), "kept as it is");
        File.Delete(packs.Video("v5.mp4"));

        // A write cut short (the game was killed) leaves only the temporary name: it does not count as present.
        File.Delete(packs.Video("v7.mp4"));
        File.WriteAllText(packs.Video("v7.mp4") + BundleDownloader.PartialEnding, "cut short");

        using var host = packs.Install();
        var seen = Run(host);

        Assert.True(Installer.Loaded);
        // The status counts packs, not files: pack 0 shows as being written although v0.mp4 is
        // left alone.
        Assert.Contains("Writing 0/10", seen);
        Assert.Equal("kept as it is", File.ReadAllText(packs.Video("v0.mp4")));
        Assert.Equal(PackFixture.Bytes("v5"), File.ReadAllBytes(packs.Video("v5.mp4")));
        Assert.Equal(PackFixture.Bytes("v7"), File.ReadAllBytes(packs.Video("v7.mp4")));
        Assert.False(File.Exists(packs.Video("v7.mp4") + BundleDownloader.PartialEnding));
    }

    /// <summary>
    /// The expected names fit this rule: take what follows the last slash, cut it at the first dot
    /// and add ".mp4". "a/b/Zdk_Yard_O.bytes.old" gives "Zdk_Yard_O.mp4". Where nothing stands
    /// before the first dot, as in ".hidden", ".." or an empty name, the result is null.
    /// </summary>
    [Theory]
    [InlineData("videos/zdk_prison_break_o.bytes", "zdk_prison_break_o.mp4")]
    [InlineData("a/b/Zdk_Yard_O.bytes.old", "Zdk_Yard_O.mp4")]
    [InlineData("no_folder", "no_folder.mp4")]
    [InlineData("videos/.hidden", null)]
    [InlineData("videos/", null)]
    [InlineData("videos/..", null)]
    public void File_names_come_from_the_asset_path(string asset, string? file) =>
        Assert.Equal(file, BundleDownloader.FileName(asset));

    [Fact]
    public void Assets_are_written_in_the_order_the_pack_lists_them()
    {
        // Replaces the pack that holds v0. Sorting the assets by name would put "earlier" first,
        // so the log tells listing order from alphabetical order.
        packs.Pack("installtime1bundle", ("videos/v0.bytes", [1]), ("videos/later.x.y", [2]), ("videos/earlier.bytes", [3]));
        using var host = packs.Install();
        Run(host);
        // Later packs log their assets with the same prefix, so just the first three lines belong
        // to this pack.
        var assets = host.Logs.Lines.Select(l => l.Text).Where(t => t.StartsWith("Asset: videos/", StringComparison.Ordinal)).Take(3);
        Assert.Equal(["Asset: videos/v0.bytes", "Asset: videos/later.x.y", "Asset: videos/earlier.bytes"], assets);
        Assert.True(File.Exists(packs.Video("later.mp4")));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("not a zip")]
    [InlineData("truncated")]
    public void A_bad_pack_is_named_on_the_loading_screen_and_a_retry_after_mending_it_goes_on(string fault)
    {
        var path = packs.PackPath("installtime3bundle");
        // Read before the damage is done, so that the same bytes can mend the pack later.
        var good = File.ReadAllBytes(path);
        switch (fault)
        {
            case "missing":
                File.Delete(path);
                break;
            case "not a zip":
                File.WriteAllText(path, "<html>not found</html>");
                break;
            default:
                // A zip keeps its directory at the end, so the first half alone cannot be opened
                // as an archive.
                File.WriteAllBytes(path, good[..(good.Length / 2)]);
                break;
        }

        using var host = packs.Install();
        Run(host);
        Assert.False(Installer.Loaded);
        Assert.Equal("Failed", Installer.DownloadText!.Content);
        Assert.Contains("installtime3bundle", Installer.ProblemText!.Content, StringComparison.Ordinal);
        Assert.True(Installer.RetryButton!.Node.ActiveInHierarchy);

        // The pack must be whole before Retry, since the installer reads it again from there.
        File.WriteAllBytes(path, good);
        Installer.Retry();
        Run(host);
        Assert.True(Installer.Loaded);
        Assert.True(File.Exists(packs.Video("v2.mp4")));
    }

    [Fact]
    public void An_unreachable_pack_source_leaves_the_install_time_videos_playable_and_names_the_chapters_that_wait()
    {
        // This folder is never created, so packs that must come from the source cannot be fetched.
        var nowhere = Path.Combine(packs.Packs, "unplugged drive");
        // The callback runs inside Install before the scene is loaded, so the installer meets this
        // service from its first frame.
        using var host = packs.Install(() => PackServiceFor(nowhere));
        Run(host);

        Assert.Equal("Failed", Installer.DownloadText!.Content);
        // The packs of v0 to v4 lie in the packs folder and are done; the pack of v5 is the first
        // that needs the source.
        Assert.Equal(5, Installer.CompletedBundles);
        Assert.Contains("Waiting for a download: V5, V6, V7, V8.", Installer.ProblemText!.Content, StringComparison.Ordinal);
        // PlayOn gives up on the four waiting videos. The run still ends as loaded and still hands
        // over the audio pack.
        Installer.PlayOn();
        Run(host);
        Assert.True(Installer.Loaded);
        Assert.All(packs.BundleNames.Take(5), id => Assert.True(File.Exists(packs.Video(id + ".mp4"))));
        Assert.NotNull(AudioDownloader.instance!.bundle);
    }

    [Fact]
    public void Fast_follow_packs_come_from_the_pack_source_and_their_fetched_copies_go_once_written()
    {
        var source = Path.Combine(packs.Packs, "mirror");
        Directory.CreateDirectory(source);
        // The end of the range is excluded, so indices 5 to 8 are moved, the packs of v5 to v8.
        foreach (var name in BundleDownloader.PackOrder[5..9])
        {
            // Moved and not copied, so the packs folder cannot supply them and a fetch has to
            // happen.
            File.Move(packs.PackPath(name), Path.Combine(source, name + ".zip"));
        }

        // A fetch cut short earlier goes on from the bytes already there.
        var downloads = Path.Combine(packs.Data, "downloads");
        Directory.CreateDirectory(downloads);
        var whole = File.ReadAllBytes(Path.Combine(source, "fastfollow2bundle.zip"));
        // The 100 bytes are a true start of the pack. Going on from a wrong offset would spoil the
        // archive, and the installer would not finish.
        File.WriteAllBytes(Path.Combine(downloads, "fastfollow2bundle.zip" + PackService.PartialEnding), whole[..100]);

        using var host = packs.Install(() => PackServiceFor(source));
        Run(host);
        Assert.True(Installer.Loaded);
        Assert.All(packs.BundleNames, id => Assert.True(File.Exists(packs.Video(id + ".mp4"))));
        Assert.Empty(Directory.GetFiles(downloads));
    }

    [Fact]
    public void A_full_disk_says_so_and_a_retry_writes_the_video_once_there_is_room()
    {
        // The device exists on Linux; where it is missing the failure cannot be brought about and
        // the test ends.
        if (!File.Exists("/dev/full"))
        {
            return;
        }

        // Writes to /dev/full fail as on a full disk.
        Directory.CreateDirectory(packs.Rendered);
        // The installer writes a video under its temporary name first. The link sends that write
        // to the device, so v1 fails before its final name exists.
        File.CreateSymbolicLink(packs.Video("v1.mp4") + BundleDownloader.PartialEnding, "/dev/full");
        using var host = packs.Install();
        Run(host);
        Assert.False(Installer.Loaded);
        Assert.StartsWith("The disk is full: there is no room for v1.mp4", Installer.ProblemText!.Content, StringComparison.Ordinal);
        Assert.False(File.Exists(packs.Video("v1.mp4")));

        // The test leaves the link in place, so the retry succeeds only if the installer clears
        // the temporary name itself.
        Installer.Retry();
        Run(host);
        Assert.True(Installer.Loaded);
        Assert.Equal(PackFixture.Bytes("v1"), File.ReadAllBytes(packs.Video("v1.mp4")));
    }

    [Fact]
    public void A_pack_waiting_for_wifi_asks_for_the_cellular_confirmation_and_goes_on_once_given()
    {
        PackService? service = null;
        // The service is caught in an outer variable because it is made inside Install, while its
        // counter is read at the end.
        using var host = packs.Install(() =>
        {
            service = new PackService(packs.Packs).Install();
            service.NeedsCellularConfirmation.Add("installtime2bundle");
        });
        var seen = Run(host);
        Assert.True(Installer.Loaded);
        Assert.Contains("WaitingForWifi", seen);
        // The confirmation concerns the second pack, so the first must have been written before
        // the wait shows.
        Assert.True(seen.IndexOf("WaitingForWifi") > seen.IndexOf("Writing 0/10"));
        Assert.Equal(1, service!.CellularConfirmationsShown);
    }

    /// <summary>
    /// The last argument is the folder for fetched copies, the same path the fast-follow test
    /// prepares and later expects to be empty.
    /// </summary>
    private void PackServiceFor(string source) =>
        new PackService(packs.Packs, new FolderPackSource(source), Path.Combine(packs.Data, "downloads")).Install();
}
