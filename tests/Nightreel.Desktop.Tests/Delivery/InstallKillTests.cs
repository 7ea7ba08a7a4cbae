/*
 * Runs the real install command as a child process, kills it during a slowed download and runs it
 * again over the same data folder. The demo packs are split between a local folder and a
 * PackServer, so one run covers both ways a pack arrives. The expected videos and their sizes are
 * read from the pack archives themselves, and the data folder is checked against them after the
 * kill and after the second run.
 */
using System.Diagnostics;
using System.IO.Compression;
using Nightreel.Engine.Video;

namespace Nightreel.Desktop.Tests.Delivery;

/// <summary>The install command killed with SIGKILL part way, then started again, ends with every demo video whole.</summary>
public sealed class InstallKillTests : IDisposable
{
    /// <summary>
    /// Limits each wait separately, not the test as a whole.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("nightreel-install-kill-");

    public void Dispose() => folder.Delete(true);

    private string Packs => Path.Combine(folder.FullName, "packs");

    private string Remote => Path.Combine(folder.FullName, "remote");

    private string Data => Path.Combine(folder.FullName, "data");

    /// <summary>The demo's built packs in the checkout.</summary>
    private static string DemoPacks()
    {
        // Climbs from the test's output folder towards the root and takes the first content/packs
        // that holds a packs.json, so the depth of the build folder does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var packs = Path.Combine(dir.FullName, "content", "packs");
            if (File.Exists(Path.Combine(packs, "packs.json")))
            {
                return packs;
            }
        }

        throw new InvalidOperationException("no content/packs above the test folder");
    }

    [Fact]
    public async Task A_killed_install_completes_on_the_next_start_with_every_video_intact()
    {
        // Install-time packs beside the game; fast-follow packs only on the web server.
        var demo = DemoPacks();
        Directory.CreateDirectory(Packs);
        Directory.CreateDirectory(Remote);
        foreach (var file in Directory.GetFiles(demo))
        {
            var name = Path.GetFileName(file);
            // Whatever does not start with "fastfollow" goes beside the game, packs.json included.
            File.Copy(file, Path.Combine(name.StartsWith("fastfollow", StringComparison.Ordinal) ? Remote : Packs, name));
        }

        // About 1.3 MB per second (20 chunks of 65,536 bytes), slow enough for the kill to land
        // inside the download.
        using var server = new PackServer(Remote) { BytesPer50Ms = 64 * 1024 };
        var partial = Path.Combine(Data, "downloads", "fastfollow1bundle.zip.part");
        string said;
        using (var first = Install(server))
        {
            // Both pipes are drained from the start, because a child that fills an unread pipe
            // would block.
            var printed = first.StandardOutput.ReadToEndAsync();
            var logged = first.StandardError.ReadToEndAsync();
            // More than 256 KiB means that a fifth chunk has begun to arrive, so there is
            // something to resume. A timeout gives false, which is asserted only after the kill so
            // that the message can include the child's output.
            var begun = SpinWait.SpinUntil(() => File.Exists(partial) && Length(partial) > 256 * 1024, Patience);
            first.Kill();
            first.WaitForExit();
            said = await printed + await logged;
            Assert.True(begun, "the download never began:\n" + said);
        }

        var expected = ExpectedVideos(demo);
        Assert.All(expected.Where(v => v.Pack.StartsWith("installtime", StringComparison.Ordinal)), v => Assert.True(v.Bytes == Length(Video(v.File)), v.File + "\n" + said));
        // A fast-follow video must not exist under its final name yet, not even in part.
        Assert.All(expected.Where(v => v.Pack.StartsWith("fastfollow", StringComparison.Ordinal)), v => Assert.False(File.Exists(Video(v.File)), v.File + "\n" + said));

        server.BytesPer50Ms = 0;
        using var second = Install(server);
        var output = second.StandardOutput.ReadToEndAsync();
        var errors = second.StandardError.ReadToEndAsync();
        Assert.True(second.WaitForExit(Patience), "the second install did not end");
        Assert.True(second.ExitCode == 0, await output + await errors);

        // The data folder was empty before the first run, so a range request shows that the kept
        // part was continued, not fetched anew.
        Assert.Contains(server.Ranges, r => r.StartsWith("bytes=", StringComparison.Ordinal));
        foreach (var (file, _, bytes) in expected)
        {
            Assert.Equal(bytes, Length(Video(file)));
            // The right size alone would not reveal wrong content, so the file must also parse as
            // a video.
            Assert.True(Mp4Duration.ReadMs(Video(file)) > 0, $"{file} does not read as a video");
        }

        Assert.Empty(Directory.GetFiles(Path.Combine(Data, "rendered"), "*.part"));
    }

    private string Video(string file) => Path.Combine(Data, "rendered", file);

    private static long Length(string path)
    {
        // A missing file gives -1, which no real length equals, so the size checks fail with their
        // own message instead of an exception.
        try
        {
            return new FileInfo(path).Length;
        }
        catch (FileNotFoundException)
        {
            return -1;
        }
    }

    private static List<(string File, string Pack, long Bytes)> ExpectedVideos(string packs)
    {
        var videos = new List<(string, string, long)>();
        foreach (var zip in Directory.GetFiles(packs, "*bundle.zip").Where(z => !z.EndsWith("audiobundle.zip", StringComparison.Ordinal)))
        {
            using var archive = ZipFile.OpenRead(zip);
            foreach (var entry in archive.Entries)
            {
                // entry.Length is the uncompressed size, which is what the unpacked video must
                // have. The pack is named after its zip without the extension, and the test
                // filters on that prefix.
                videos.Add((BundleDownloader.FileName(entry.FullName)!, Path.GetFileNameWithoutExtension(zip), entry.Length));
            }
        }

        return videos;
    }

    /// <summary>
    /// Every call passes the same data folder, which makes the second process a continuation of the
    /// first.
    /// </summary>
    private Process Install(PackServer server)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Nightreel.Desktop.dll"));
        foreach (var a in new[] { "install", "--data-dir", Data, "--pack-source", server.Address })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["NIGHTREEL_PACKS"] = Packs;
        return Process.Start(start)!;
    }
}
