using System.Diagnostics;
using Nightreel.Desktop.Video;
using Nightreel.Engine.App;

namespace Nightreel.Desktop.Tests.Video;

/// <summary>
/// Clips made with the ffmpeg command line once per test run. Each frame shows its own number
/// as ten black or white blocks across the top (bit 0 on the left), so a test can read back
/// which frame a player shows.
/// </summary>
public sealed class TestClips : IDisposable
{
    public const double Fps = 30;
    public const int FrameCount = 90;
    public const int Width = 320;
    public const int Height = 240;

    public TestClips()
    {
        Folder = Path.Combine(Path.GetTempPath(), "nightreel-video-tests-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(Folder, "rendered"));
        Application.PersistentDataPath = Folder;
        Code = Path.Combine(Folder, "rendered", "code.mp4");
        Corrupt = Path.Combine(Folder, "rendered", "corrupt.mp4");
        Missing = Path.Combine(Folder, "rendered", "missing.mp4");

        // 3 s at 30 fps with keyframes every second and a sound track.
        Ffmpeg(
            "-f", "lavfi", "-i",
            "color=c=gray:size=320x240:rate=30,geq=lum='if(lt(Y,48),if(mod(floor(N/pow(2,floor(X/32))),2),235,16),128)':cb=128:cr=128",
            "-f", "lavfi", "-i", "sine=frequency=440:sample_rate=48000",
            "-t", "3", "-c:v", "libx264", "-preset", "ultrafast", "-qp", "10", "-pix_fmt", "yuv420p",
            "-g", "30", "-keyint_min", "30", "-sc_threshold", "0", "-c:a", "aac", "-ac", "2", Code);
        File.WriteAllBytes(Corrupt, [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251))]);

        // Broken copies as a partial download or a bad disk leaves them: the index first (as the
        // game's videos are) or last, cut in half; an empty file; only the first few kilobytes.
        var fast = Path.Combine(Folder, "rendered", "fast.mp4");
        Ffmpeg("-i", Code, "-c", "copy", "-movflags", "+faststart", fast);
        Ffmpeg("-i", Code, "-c", "copy", Path.Combine(Folder, "rendered", "code.mkv"));
        Cut = CutCopy(fast, "cut.mp4", 0.5);
        CutIndexLast = CutCopy(Code, "cut-index-last.mp4", 0.5);
        HeaderOnly = CutCopy(fast, "header-only.mp4", 0.02);
        CutMkv = CutCopy(Path.Combine(Folder, "rendered", "code.mkv"), "cut.mkv", 0.5);
        Empty = Path.Combine(Folder, "rendered", "empty.mp4");
        File.WriteAllBytes(Empty, []);
    }

    /// <summary><see cref="Code"/> with its index first, cut to half its bytes: frames up to about 1.4 s are there.</summary>
    public string Cut { get; }

    /// <summary><see cref="Code"/> cut to half its bytes: its index, at the end, is gone.</summary>
    public string CutIndexLast { get; }

    /// <summary>The first 2 % of the file: the index, hardly any media data.</summary>
    public string HeaderOnly { get; }

    /// <summary>A Matroska copy cut in half: its header keeps the full duration and nothing tells the cut until its data ends.</summary>
    public string CutMkv { get; }

    public string Empty { get; }

    public string Folder { get; }

    public string Code { get; }

    public string Corrupt { get; }

    public string Missing { get; }

    /// <summary>Presentation time of a frame of <see cref="Code"/> in ms.</summary>
    public static double FrameTimeMs(int frame) => frame * 1000.0 / Fps;

    /// <summary>The number the shown picture carries, or -1 without a picture.</summary>
    internal static int ShownFrame(MpvVideoPlayer player)
    {
        if (!player.HasCpuFrame)
        {
            return -1;
        }

        var pixels = player.CpuFrame;
        var row = 24 * player.FrameStride;
        var number = 0;
        for (var bit = 0; bit < 10; bit++)
        {
            if (pixels[row + (((bit * 32) + 16) * 4)] > 128)
            {
                number |= 1 << bit;
            }
        }

        return number;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string CutCopy(string source, string name, double fraction)
    {
        var bytes = File.ReadAllBytes(source);
        var path = Path.Combine(Folder, "rendered", name);
        File.WriteAllBytes(path, bytes[..(int)(bytes.Length * fraction)]);
        return path;
    }

    private static void Ffmpeg(params string[] args)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in (string[])["-v", "error", "-y", "-nostdin", .. args])
        {
            info.ArgumentList.Add(arg);
        }

        using var process = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException("ffmpeg failed: " + errors);
        }
    }
}

[CollectionDefinition("video")]
public sealed class VideoCollection : ICollectionFixture<TestClips>
{
}

/// <summary>Records a player's events in order.</summary>
internal sealed class EventLog
{
    public EventLog(Nightreel.Engine.Video.IVideoPlayer player) => player.Events += (_, type, _) => Events.Add(type);

    public List<Nightreel.Engine.Video.VideoEventType> Events { get; } = [];
}
