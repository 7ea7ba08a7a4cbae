/*
 * Checks how damaged video files are recognised and reported. The BrokenFiles fixture encodes one
 * clip, remuxes it and writes cut or fake copies, once for the whole test class. The tests then
 * read the files' index through Mp4Extent, or open them in ClockVideoPlayer and compare the events
 * collected while calling Update by hand. An ffmpeg program with the libx264 encoder has to be on
 * the path.
 */
using System.Diagnostics;
using Nightreel.Engine.App;
using Nightreel.Engine.Headless;
using Nightreel.Engine.Video;

namespace Nightreel.Engine.Tests.Video;

/// <summary>A 3 s clip made with the ffmpeg command line, with its index first (as the game's videos) and last, and broken copies of it.</summary>
public sealed class BrokenFiles : IDisposable
{
    public BrokenFiles()
    {
        // The player test opens "rendered/" plus a name relative to the persistent data path, so
        // the files need this subfolder for Folder to serve as that path.
        Directory.CreateDirectory(Path.Combine(Folder, "rendered"));
        var indexLast = File("index-last.mp4");
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in (string[])["-v", "error", "-y", "-nostdin", "-f", "lavfi", "-i", "testsrc2=size=160x120:rate=30", "-f", "lavfi",
            "-i", "sine=frequency=440:sample_rate=48000", "-t", "3", "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac", indexLast])
        {
            info.ArgumentList.Add(arg);
        }

        using (var ffmpeg = Process.Start(info)!)
        {
            // Read to the end before waiting: if the error pipe filled up, ffmpeg would block on
            // it and the wait would never return.
            var errors = ffmpeg.StandardError.ReadToEnd();
            ffmpeg.WaitForExit();
            Assert.True(ffmpeg.ExitCode == 0, "ffmpeg failed: " + errors);
        }

        // Copies the streams without encoding them again; +faststart moves the index in front of
        // the media data, so both files hold the same clip.
        using (var remux = Process.Start("ffmpeg", ["-v", "error", "-y", "-nostdin", "-i", indexLast, "-c", "copy", "-movflags", "+faststart", File("whole.mp4")])!)
        {
            remux.WaitForExit();
        }

        var whole = System.IO.File.ReadAllBytes(File("whole.mp4"));
        // The index lies in front, so this cut loses media data only and the full length can still
        // be read from the header.
        System.IO.File.WriteAllBytes(File("half.mp4"), whole[..(whole.Length / 2)]);
        // One missing byte is the smallest possible cut.
        System.IO.File.WriteAllBytes(File("almost.mp4"), whole[..(whole.Length - 1)]);
        // Keeps the whole index and only 64 bytes after it, so next to nothing is playable.
        System.IO.File.WriteAllBytes(File("header-only.mp4"), whole[..(IndexEnd(whole) + 64)]);
        var indexLastBytes = System.IO.File.ReadAllBytes(indexLast);
        // Here the index was at the end, so the cut removes it and nothing is left to tell the
        // length.
        System.IO.File.WriteAllBytes(File("half-index-last.mp4"), indexLastBytes[..(indexLastBytes.Length / 2)]);
        System.IO.File.WriteAllBytes(File("empty.mp4"), []);
        // Repeatable filler with byte values from 0 to 250, so each run tests the same content.
        System.IO.File.WriteAllBytes(File("noise.mp4"), [.. Enumerable.Range(0, 8192).Select(i => (byte)(i * 7919 % 251))]);
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "nightreel-broken-files-" + Guid.NewGuid().ToString("N"));

    public string File(string name) => Path.Combine(Folder, "rendered", name);

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    /// <summary>Where the index box of a file with its index first ends.</summary>
    private static int IndexEnd(byte[] file)
    {
        // An MP4 file is a chain of boxes, each starting with a four-byte big-endian size that
        // counts the whole box, then a four-byte type. If the first box is 32 bytes long, the walk
        // goes on at 32 and reads the next type at 36. The file must hold a "moov" box at the top
        // level, since nothing else ends the loop.
        var at = 0;
        while (System.Text.Encoding.ASCII.GetString(file, at + 4, 4) != "moov")
        {
            at += (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
        }

        return at + (int)System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
    }
}

[Collection(HostCollection.Name)]
public sealed class BrokenFileTests(BrokenFiles files) : IClassFixture<BrokenFiles>, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so this is read before the test changes the
    /// path, and Dispose puts it back afterwards.
    /// </summary>
    private readonly string previousDataPath = Application.PersistentDataPath;

    [Fact]
    public void The_index_tells_a_whole_file_from_one_cut_short()
    {
        var whole = Mp4Extent.Read(files.File("whole.mp4"));
        var indexLast = Mp4Extent.Read(files.File("index-last.mp4"));
        var half = Mp4Extent.Read(files.File("half.mp4"));
        var almost = Mp4Extent.Read(files.File("almost.mp4"));
        var headerOnly = Mp4Extent.Read(files.File("header-only.mp4"));

        Assert.False(whole!.Value.Cut);
        // The tolerance of 40 ms is a little more than one video frame, 33.3 ms at 30 frames a
        // second.
        Assert.Equal(3000, whole.Value.HeaderMs, 40.0);
        Assert.Equal(whole.Value.HeaderMs, whole.Value.PlayableMs);
        Assert.False(indexLast!.Value.Cut);
        Assert.True(half!.Value.Cut);
        // Half the bytes is not exactly half the time, since the index takes up part of them and
        // frames differ in size; hence a wide range around 1500 ms.
        Assert.InRange(half.Value.PlayableMs, 900, 2100);
        Assert.True(almost!.Value.Cut);
        Assert.InRange(almost.Value.PlayableMs, 2800, 3000);
        Assert.True(headerOnly!.Value.Cut);
        Assert.InRange(headerOnly.Value.PlayableMs, 0, 300);
        // Null means that no index could be read, which is a different answer from a file known to
        // be cut.
        Assert.All(["half-index-last.mp4", "empty.mp4", "noise.mp4", "missing.mp4"], name => Assert.Null(Mp4Extent.Read(files.File(name))));
    }

    [Theory]
    [InlineData("half.mp4", VideoErrors.Truncated)]
    [InlineData("header-only.mp4", VideoErrors.Truncated)]
    [InlineData("half-index-last.mp4", VideoErrors.LoadingFailed)]
    [InlineData("empty.mp4", VideoErrors.LoadingFailed)]
    [InlineData("noise.mp4", VideoErrors.LoadingFailed)]
    [InlineData("missing.mp4", VideoErrors.LoadingFailed)]
    public void The_clock_player_fails_a_broken_file_and_a_seek_on_it_is_an_error_not_a_wait(string name, int code)
    {
        // Has to be set before OpenVideo, which is given a path relative to this folder.
        Application.PersistentDataPath = files.Folder;
        using var player = new ClockVideoPlayer();
        var events = new List<(VideoEventType Type, int Code)>();
        player.Events += (_, type, c) => events.Add((type, c));

        player.OpenVideo(VideoLocation.RelativeToPersistentDataFolder, "rendered/" + name, autoPlay: false);
        // Asked for before the first Update, this seek is still accepted and reports
        // StartedSeeking; the load then fails with the code of the row. The second seek finds no
        // file open and gives NoFile, and IsSeeking ends up false, so no caller is left waiting.
        player.Seek(1000);
        player.Update(1.0 / 60);
        player.Seek(1000);
        player.Update(1.0 / 60);

        Assert.Equal([(VideoEventType.StartedSeeking, 0), (VideoEventType.Error, code), (VideoEventType.Error, VideoErrors.NoFile)], events);
        Assert.False(player.HasMediaInfo);
        Assert.False(player.IsSeeking);
    }

    [Fact]
    public void A_seek_with_no_file_is_an_error()
    {
        using var player = new ClockVideoPlayer();
        var events = new List<(VideoEventType Type, int Code)>();
        player.Events += (_, type, c) => events.Add((type, c));

        player.Seek(500);
        player.Update(1.0 / 60);

        Assert.Equal([(VideoEventType.Error, VideoErrors.NoFile)], events);
    }

    public void Dispose() => Application.PersistentDataPath = previousDataPath;
}
