/*
 * Carries out three command-line requests: print a video's facts as JSON, save the picture at a
 * given time as a PNG, or time the player beside ffmpeg. Run picks the branch from the arguments
 * and passes on its exit code: 0 for success, 1 for failure, 2 for wrong usage. Results go to
 * standard output as one line of JSON and messages to standard error, so a script can parse the
 * output. Waits for player events go through PlayerDriver, which keeps calling Update until the
 * event, an error or the time-out. The bench hands the same two players from phase to phase, so
 * later phases start from the state earlier ones left.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Nightreel.Desktop.Sound;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Video;
using StbImageWriteSharp;

namespace Nightreel.Desktop.Video;

/// <summary>
/// The "video" sub-commands of the launcher: probe a file, grab the frame an exact seek shows,
/// and measure the player beside the ffmpeg command line.
/// </summary>
public static partial class VideoCommands
{
    /// <summary>
    /// Limits seeks and starts as well as opens. The seek and handover timings also record it, as
    /// 10000 ms, for a run that never finished.
    /// </summary>
    private static readonly TimeSpan OpenTimeout = TimeSpan.FromSeconds(10);
    private static readonly JsonSerializerOptions Json = new() { WriteIndented = false };

    public static int Run(string[] args)
    {
        // Without a sound card ALSA prints its own lines for every open; the game keeps them off the terminal too.
        AlsaMessages.Silence();
        var sink = new TextLogSink(Console.Error);
        Log.AddSink(sink);
        try
        {
            // The list patterns match on exact argument count, so a missing or extra argument ends
            // in Usage. So does a time that does not parse: "frame a.mp4 abc o.png" returns 2. The
            // invariant culture makes "1500.5" mean the same on every machine.
            return args switch
            {
                ["probe", var file] => Probe(file),
                ["frame", var file, var ms, var output] when double.TryParse(ms, NumberStyles.Float, CultureInfo.InvariantCulture, out var timeMs)
                    => Frame(file, timeMs, output),
                ["bench", var file] => Bench(file),
                _ => Usage(),
            };
        }
        catch (DllNotFoundException e)
        {
            Console.Error.WriteLine("video: libmpv is not installed (" + e.Message + ")");
            return 1;
        }
        finally
        {
            // Runs on every way out, so a second call in the same process does not log each line
            // twice.
            Log.RemoveSink(sink);
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: nightreel video probe <file>");
        Console.Error.WriteLine("       nightreel video frame <file> <ms> <out.png>");
        Console.Error.WriteLine("       nightreel video bench <file>");
        return 2;
    }

    /// <summary>
    /// A cut file still counts as success: the warning goes to standard error and the exit code
    /// stays 0. Only a probe that yields no facts returns 1.
    /// </summary>
    private static int Probe(string file)
    {
        var facts = MpvProbe.Probe(Path.GetFullPath(file), out var error);
        if (facts == null)
        {
            Console.Error.WriteLine("video probe: " + file + ": " + error);
            return 1;
        }

        if (facts.Cut)
        {
            Console.Error.WriteLine($"video probe: {file} is cut short: its data ends at {facts.DurationMs:0} ms of the {facts.HeaderDurationMs:0} ms its header states");
        }

        // With these serializer options a null is written out, so without a keyframe list the JSON
        // still has the key, as "keyframesMs":null.
        Console.WriteLine(JsonSerializer.Serialize(
            new
            {
                durationMs = Math.Round(facts.DurationMs, 3),
                headerDurationMs = Math.Round(facts.HeaderDurationMs, 3),
                cut = facts.Cut,
                fps = Math.Round(facts.Fps, 3),
                width = facts.Width,
                height = facts.Height,
                videoCodec = facts.VideoCodec,
                audioCodec = facts.AudioCodec,
                keyframesMs = facts.KeyframesMs,
            },
            Json));
        if (facts.KeyframesMs == null)
        {
            Console.Error.WriteLine("video probe: ffprobe not found, keyframesMs left out");
        }

        return 0;
    }

    private static int Frame(string file, double timeMs, string output)
    {
        // Checked before the player is created, so a mistyped folder fails at once and not after
        // an open and a seek. GetDirectoryName gives null for a root path, which skips the check.
        var folder = Path.GetDirectoryName(Path.GetFullPath(output));
        if (folder is not null && !Directory.Exists(folder))
        {
            Console.Error.WriteLine($"video frame: cannot write {output}: the folder {folder} does not exist");
            return 1;
        }

        using var player = new MpvVideoPlayer(untimed: false, silent: true) { OpensCutFiles = true };
        if (!OpenAndWait(player, file))
        {
            return 1;
        }

        // Past the end there is no frame of that time: a picture would be some other frame's.
        if (timeMs < 0 || timeMs >= player.DurationMs)
        {
            var cut = player.CutEndMs is not null ? " (the file is cut short of the length its header states)" : "";
            Console.Error.WriteLine($"video frame: {timeMs:0.###} ms is past the end of {file} at {player.DurationMs:0.###} ms{cut}");
            return 1;
        }

        // The seek is passed as the start action because WaitFor subscribes first; an event raised
        // during the Seek call itself would otherwise be missed.
        if (!PlayerDriver.WaitFor(player, VideoEventType.FinishedSeeking, OpenTimeout, () => player.Seek(timeMs)))
        {
            Console.Error.WriteLine("video frame: the seek did not finish");
            return 1;
        }

        try
        {
            WritePng(player, output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"video frame: cannot write {output}: {e.Message}");
            return 1;
        }

        // Reports the time the player stands at after the seek, not the time asked for, so the
        // caller can see which frame was saved.
        Console.WriteLine(JsonSerializer.Serialize(new { timeMs = Math.Round(player.CurrentTimeMs, 3), width = player.Width, height = player.Height, output }, Json));
        return 0;
    }

    /// <summary>Writes the player's CPU frame as an RGB PNG of the video's own size.</summary>
    internal static void WritePng(MpvVideoPlayer player, string output)
    {
        // Three bytes per pixel here against four in the player's frame; a 1920x1080 picture takes
        // 6220800 bytes.
        var rgb = new byte[player.Width * player.Height * 3];
        var frame = player.CpuFrame;
        for (var y = 0; y < player.Height; y++)
        {
            // Rows start FrameStride bytes apart, which may be more than the visible Width * 4.
            // Stepping by the stride and slicing by the width leaves row padding out of the
            // picture.
            var row = frame.Slice(y * player.FrameStride, player.Width * 4);
            var target = rgb.AsSpan(y * player.Width * 3, player.Width * 3);
            for (var x = 0; x < player.Width; x++)
            {
                // Copies the first three bytes of each pixel and drops the fourth. For x = 2,
                // source bytes 8, 9 and 10 go to target bytes 6, 7 and 8.
                target[x * 3] = row[x * 4];
                target[(x * 3) + 1] = row[(x * 4) + 1];
                target[(x * 3) + 2] = row[(x * 4) + 2];
            }
        }

        using var stream = File.Create(output);
        new ImageWriter().WritePng(rgb, player.Width, player.Height, ColorComponents.RedGreenBlue, stream);
    }

    /// <summary>
    /// Opens without playing and waits for the first frame, so on true the player holds a picture.
    /// An error event and a time-out both give false and the same message.
    /// </summary>
    private static bool OpenAndWait(MpvVideoPlayer player, string file)
    {
        var opened = PlayerDriver.WaitFor(
            player,
            VideoEventType.FirstFrameReady,
            OpenTimeout,
            () => player.OpenVideo(VideoLocation.AbsolutePathOrUrl, Path.GetFullPath(file), autoPlay: false));
        if (!opened)
        {
            Console.Error.WriteLine("video: cannot open " + file);
        }

        return opened;
    }

    private static int Bench(string file)
    {
        // Made absolute once, since the same string goes to the player as AbsolutePathOrUrl and to
        // the ffmpeg process.
        file = Path.GetFullPath(file);
        var facts = MpvProbe.Probe(file, out var error);
        if (facts == null)
        {
            Console.Error.WriteLine("video bench: " + file + ": " + error);
            return 1;
        }

        // Both decode rates are taken before the two bench players exist, so these do not compete
        // for processor time.
        var decodeFps = MeasureDecodeFps(file);
        var ffmpeg = MeasureFfmpegDecode(file);

        if (facts.Cut)
        {
            Console.Error.WriteLine($"video bench: {file} is cut short at {facts.DurationMs:0} ms of {facts.HeaderDurationMs:0} ms; measuring what is there");
        }

        using var first = new MpvVideoPlayer { OpensCutFiles = true };
        using var second = new MpvVideoPlayer { OpensCutFiles = true };
        // This open is a check and a warm-up and is not timed; the seven below are. A timed open
        // that fails adds no value, and if all fail the median comes out as 0.
        if (!OpenAndWait(first, file))
        {
            return 1;
        }

        var firstFrameMs = new List<double>();
        for (var i = 0; i < 7; i++)
        {
            var clock = Stopwatch.StartNew();
            if (OpenAndWait(first, file))
            {
                firstFrameMs.Add(clock.Elapsed.TotalMilliseconds);
            }
        }

        // The fixed seed gives the same seek targets for the same file on each run, which keeps
        // results comparable.
        var random = new Random(20240601);
        // Stays one frame short of the end so a target always has a picture: 10000 ms at 25 fps
        // gives 9960. Max keeps a frame rate of 0 from dividing by zero.
        var lastTargetMs = facts.DurationMs - (1000.0 / Math.Max(1, facts.Fps));
        // ToList is needed: a lazy sequence would draw new random numbers each time it is read,
        // and CountWrongFrames must see the very targets that MeasureSeeks used.
        var targets = Enumerable.Range(0, 50).Select(_ => Math.Round(random.NextDouble() * lastTargetMs, 1)).ToList();
        var (seekMs, shownMs) = MeasureSeeks(first, targets);
        // The opening keyframe at 0 is left out. Without a keyframe list this is empty, and the
        // report then shows null for both keyframe figures.
        var keyframeTargets = (facts.KeyframesMs ?? []).Where(k => k > 0 && k < lastTargetMs).ToList();
        var (keyframeSeekMs, _) = MeasureSeeks(first, keyframeTargets);

        // Paced playback comes before CountWrongFrames, whose parallel ffmpeg processes would
        // disturb its timing.
        var paced = MeasurePacedPlayback(first, facts.Fps);
        var wrongFrames = CountWrongFrames(file, targets, shownMs, facts.Fps);
        var rssMb = MeasurePeakRss(first, second, file);
        var handoverMs = MeasureHandover(first, second, file);

        // Percentile returns 0 for an empty list, so the keyframe figures test the count first; a
        // 0 there would read as an instant seek.
        var report = new
        {
            decodeFps = Math.Round(decodeFps, 1),
            firstFrameMs = Math.Round(Median(firstFrameMs), 1),
            seekP50Ms = Math.Round(Percentile(seekMs, 0.50), 1),
            seekP95Ms = Math.Round(Percentile(seekMs, 0.95), 1),
            wrongFrames,
            rssMb = Math.Round(rssMb, 1),
            keyframeSeekP50Ms = keyframeSeekMs.Count > 0 ? Math.Round(Percentile(keyframeSeekMs, 0.50), 1) : (double?)null,
            keyframeSeekP95Ms = keyframeSeekMs.Count > 0 ? Math.Round(Percentile(keyframeSeekMs, 0.95), 1) : (double?)null,
            paced60Frames = paced.Frames,
            paced60Dropped = paced.Dropped,
            paced60Uneven = paced.Uneven,
            ffmpegDecodeFps = ffmpeg.Fps is { } ffmpegRate ? Math.Round(ffmpegRate, 1) : (double?)null,
            handoverP50Ms = Math.Round(Percentile(handoverMs, 0.50), 1),
            handoverP95Ms = Math.Round(Percentile(handoverMs, 0.95), 1),
        };
        Console.WriteLine(JsonSerializer.Serialize(report, Json));
        if (ffmpeg.Fps is { } ffmpegFps)
        {
            // Standard output holds only the JSON; the sentence is for the person reading.
            Console.Error.WriteLine(string.Create(
                CultureInfo.InvariantCulture,
                $"ffmpeg -i FILE -an -pix_fmt rgba -f null -: {ffmpegFps:0.0} fps ({ffmpeg.Frames} frames in {ffmpeg.Seconds:0.000} s of its own run time, {ffmpeg.WallFps:0.0} fps on the wall clock); player decodeFps {decodeFps:0.0}, {decodeFps / ffmpegFps:0.00}x"));
        }
        else
        {
            Console.Error.WriteLine("ffmpeg: not found, no comparison");
        }

        return 0;
    }

    /// <summary>Frames decoded and converted per second, unpaced, from open to the end of the file.</summary>
    private static double MeasureDecodeFps(string file)
    {
        using var player = new MpvVideoPlayer(untimed: true) { OpensCutFiles = true };
        var failed = false;
        // Subscribed before the open, so an error raised while opening also ends the loop below.
        player.Events += (_, type, _) => failed |= type == VideoEventType.Error;
        var clock = Stopwatch.StartNew();
        player.OpenVideo(VideoLocation.AbsolutePathOrUrl, file, autoPlay: true);
        var start = player.FramesPresented;
        // Ends at the end of the file, on an error or after three minutes. In the last two cases
        // the rate covers only the frames presented so far.
        while (!player.IsFinished && !failed && clock.Elapsed < TimeSpan.FromMinutes(3))
        {
            player.Update(0);
            // A short spin instead of a sleep, because a pause of a millisecond per pass would
            // hold back the rate being measured.
            Thread.SpinWait(50);
        }

        return (player.FramesPresented - start) / clock.Elapsed.TotalSeconds;
    }

    /// <summary>ffmpeg's decode and conversion rate over its own run time (-benchmark's rtime), and over the wall clock.</summary>
    private static (double? Fps, double? WallFps, long Frames, double Seconds) MeasureFfmpegDecode(string file)
    {
        var result = Tools.Run("ffmpeg", ["-hide_banner", "-nostdin", "-benchmark", "-i", file, "-an", "-pix_fmt", "rgba", "-f", "null", "-"]);
        if (result == null || result.ExitCode != 0)
        {
            return (null, null, 0, 0);
        }

        var progress = FfmpegFrames().Matches(result.StdErr);
        var runTime = FfmpegRunTime().Match(result.StdErr);
        if (progress.Count == 0 || !runTime.Success)
        {
            return (null, null, 0, result.Elapsed.TotalSeconds);
        }

        // ffmpeg repeats its progress line, so the last match holds the total. Matches of 100 and
        // then 250 with rtime=2.500s give 250 / 2.5 = 100 fps.
        var frames = long.Parse(progress[^1].Groups[1].Value, CultureInfo.InvariantCulture);
        var seconds = double.Parse(runTime.Groups[1].Value, CultureInfo.InvariantCulture);
        return (frames / seconds, frames / result.Elapsed.TotalSeconds, frames, seconds);
    }

    /// <summary>Exact seeks on a paused instance, each timed until the new picture is rendered.</summary>
    private static (List<double> Ms, List<double> ShownMs) MeasureSeeks(MpvVideoPlayer player, IReadOnlyList<double> targets)
    {
        var durations = new List<double>();
        var shown = new List<double>();
        foreach (var target in targets)
        {
            var clock = Stopwatch.StartNew();
            var done = PlayerDriver.WaitFor(player, VideoEventType.FinishedSeeking, OpenTimeout, () => player.Seek(target));
            // A seek that fails or times out counts as 10000 ms, so it pushes the percentiles up
            // instead of vanishing. Both lists gain one entry per target and stay aligned with it
            // by index.
            durations.Add(done ? clock.Elapsed.TotalMilliseconds : OpenTimeout.TotalMilliseconds);
            shown.Add(player.CurrentTimeMs);
        }

        return (durations, shown);
    }

    /// <summary>
    /// Plays 6 s in a 60 Hz frame loop: how many pictures were presented, how many the clock says
    /// were skipped, and how many were held for other than the even number of loop frames.
    /// </summary>
    private static (long Frames, long Dropped, int Uneven) MeasurePacedPlayback(MpvVideoPlayer player, double fps)
    {
        PlayerDriver.WaitFor(player, VideoEventType.FinishedSeeking, OpenTimeout, () => player.Seek(0));
        PlayerDriver.WaitFor(player, VideoEventType.Started, OpenTimeout, player.Play);
        // Half a second of playback lets the start settle before the counters are read.
        PlayerDriver.StepFor(TimeSpan.FromMilliseconds(500), player);
        var tick = TimeSpan.FromSeconds(1.0 / 60);
        // Loop frames each picture should stay up: 30 fps gives 2, 60 gives 1, and 120 rounds to 0
        // and is raised to 1. A rate of 24 gives 2.5, which rounds to 2, so its longer holds count
        // as uneven.
        var ticksPerFrame = Math.Max(1, (int)Math.Round(60 / fps));
        var startFrames = player.FramesPresented;
        var startMs = player.CurrentTimeMs;
        var clock = Stopwatch.StartNew();
        var held = new List<int>();
        var ticksOnFrame = 0;
        var lastFrames = startFrames;
        for (var i = 1; i <= 360; i++)
        {
            // Deadlines are counted from the start, not from the previous tick, so one late tick
            // does not shift the rest. It sleeps until 2 ms before the deadline, then only yields,
            // since a sleep can overrun.
            while (clock.Elapsed < tick * i)
            {
                Thread.Sleep(clock.Elapsed < (tick * i) - TimeSpan.FromMilliseconds(2) ? 1 : 0);
            }

            player.Update(tick.TotalSeconds);
            ticksOnFrame++;
            // Several pictures presented within one update make a single hold; the skipped ones do
            // not get entries of zero.
            if (player.FramesPresented != lastFrames)
            {
                held.Add(ticksOnFrame);
                ticksOnFrame = 0;
                lastFrames = player.FramesPresented;
            }
        }

        player.Pause();
        var presented = player.FramesPresented - startFrames;
        // The player's own clock sets the expected count: 6000 ms at 25 fps is 150 pictures, so
        // 147 presented means 3 dropped. Rounding can put the difference below zero, hence the
        // Max.
        var expected = (long)Math.Round((player.CurrentTimeMs - startMs) * fps / 1000.0);
        // The first hold is skipped because its picture was already up when counting began, so its
        // length is only partly known.
        return (presented, Math.Max(0, expected - presented), held.Skip(1).Count(h => h != ticksPerFrame));
    }

    /// <summary>How many seeks showed another frame than `ffmpeg -ss` gives for the same target.</summary>
    private static int CountWrongFrames(string file, IReadOnlyList<double> targets, IReadOnlyList<double> shownMs, double fps)
    {
        // Half a frame absorbs rounding yet catches a neighbouring frame: at 25 fps the limit is
        // 20 ms and the next frame is 40 ms away.
        var halfFrameMs = 500.0 / Math.Max(1, fps);
        var wrong = 0;
        var expected = new double?[targets.Count];
        // Each pass writes only its own array slot, so no lock is needed. At most four ffmpeg
        // processes run at once.
        Parallel.For(0, targets.Count, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => expected[i] = FfmpegFrameTimeMs(file, targets[i]));
        for (var i = 0; i < targets.Count; i++)
        {
            // A target for which ffmpeg gave no time counts as wrong too.
            if (expected[i] is not { } reference || Math.Abs(reference - shownMs[i]) > halfFrameMs)
            {
                wrong++;
            }
        }

        return wrong;
    }

    /// <summary>The presentation time of the frame `ffmpeg -ss` decodes first for a target.</summary>
    internal static double? FfmpegFrameTimeMs(string file, double targetMs)
    {
        var seconds = (targetMs / 1000.0).ToString("0.######", CultureInfo.InvariantCulture);
        // -copyts keeps the file's own timestamps; without it, times after -ss would count from
        // the seek point and could not be compared with the player's.
        var result = Tools.Run("ffmpeg", ["-hide_banner", "-nostdin", "-ss", seconds, "-copyts", "-i", file, "-an", "-frames:v", "1", "-vf", "showinfo", "-f", "null", "-"]);
        if (result == null)
        {
            return null;
        }

        var match = ShowinfoPts().Match(result.StdErr);
        return match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) * 1000.0 : null;
    }

    /// <summary>Peak resident memory of the process while two instances play the file.</summary>
    private static double MeasurePeakRss(MpvVideoPlayer first, MpvVideoPlayer second, string file)
    {
        first.OpenVideo(VideoLocation.AbsolutePathOrUrl, file, autoPlay: true);
        second.OpenVideo(VideoLocation.AbsolutePathOrUrl, file, autoPlay: true);
        // One second of playback lets both instances fill their buffers before the peak is reset.
        PlayerDriver.StepFor(TimeSpan.FromSeconds(1), first, second);

        // Writing 5 resets the peak, so the figure covers only this phase, not the decode run.
        try
        {
            File.WriteAllText("/proc/self/clear_refs", "5");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("video bench: cannot reset the peak memory figure; it includes the decode run");
        }

        PlayerDriver.StepFor(TimeSpan.FromSeconds(4), first, second);
        // The kernel states VmHWM in kB, so 204800 becomes 200.
        return ReadStatusKb("VmHWM") / 1024.0;
    }

    /// <summary>
    /// Finds a line such as "VmHWM:   204800 kB" and returns its first number. The colon in the
    /// test keeps a longer name with the same beginning from matching; an absent field gives 0.
    /// </summary>
    private static double ReadStatusKb(string field)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith(field + ":", StringComparison.Ordinal))
            {
                return double.Parse(line[(field.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
            }
        }

        return 0;
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// Interpolates between the two nearest ranks of a sorted copy, leaving the caller's list in
    /// order. For 10, 20, 30, 40 and p = 0.95 the rank is 2.85, so the result is 30 + 10 * 0.85 =
    /// 38.5. The Min keeps the upper index in range for a single value or p = 1.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        if (values.Count == 0)
        {
            return 0;
        }

        var sorted = values.Order().ToList();
        var rank = p * (sorted.Count - 1);
        var low = (int)Math.Floor(rank);
        var high = Math.Min(low + 1, sorted.Count - 1);
        return sorted[low] + ((sorted[high] - sorted[low]) * (rank - low));
    }

    /// <summary>
    /// The optional space matters because ffmpeg pads the number, as in "frame=  250".
    /// </summary>
    [GeneratedRegex(@"frame=\s*(\d+)")]
    private static partial Regex FfmpegFrames();

    [GeneratedRegex(@"rtime=([\d.]+)s")]
    private static partial Regex FfmpegRunTime();

    /// <summary>
    /// Accepts a minus sign, since timestamps kept by -copyts can lie below zero.
    /// </summary>
    [GeneratedRegex(@"pts_time:\s*(-?[\d.]+)")]
    private static partial Regex ShowinfoPts();
}
