using System.Diagnostics;
using System.Globalization;

namespace Nightreel.Desktop.Video;

/// <summary>What the probe command reports about a file.</summary>
/// <param name="DurationMs">How long the file really plays: the header's duration, or where a cut file's data ends.</param>
/// <param name="HeaderDurationMs">The duration the file's header states.</param>
/// <param name="Cut">True when the file's data ends before its header's duration.</param>
internal sealed record MediaFacts(
    double DurationMs,
    double HeaderDurationMs,
    bool Cut,
    double Fps,
    int Width,
    int Height,
    string? VideoCodec,
    string? AudioCodec,
    IReadOnlyList<double>? KeyframesMs);

/// <summary>
/// Reads a file's facts with a bare mpv handle (no video or sound output, so synchronous calls
/// are fine here), and its keyframe times with ffprobe when it is installed.
/// </summary>
internal static unsafe class MpvProbe
{
    public static MediaFacts? Probe(string path, out string? error)
    {
        error = null;
        var handle = LibMpv.Create();
        try
        {
            foreach (var (name, value) in new[]
            {
                ("config", "no"), ("load-scripts", "no"), ("ytdl", "no"), ("osc", "no"), ("terminal", "no"),
                ("input-default-bindings", "no"), ("vo", "null"), ("ao", "null"), ("pause", "yes"), ("idle", "yes"),
            })
            {
                LibMpv.SetOptionString(handle, name, value);
            }

            if (LibMpv.Initialize(handle) < 0)
            {
                error = "mpv_initialize failed";
                return null;
            }

            using (var args = new LibMpv.Utf8Args("loadfile", path, "replace"))
            {
                var rc = LibMpv.Command(handle, args.Pointer);
                if (rc < 0)
                {
                    error = LibMpv.ErrorText(rc);
                    return null;
                }
            }

            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(10))
            {
                var ev = LibMpv.WaitEvent(handle, 0.1);
                if (ev->EventId == LibMpv.EventId.FileLoaded)
                {
                    // mpv states the header's duration even when the data stops short of it.
                    var headerMs = (GetDouble(handle, "duration") ?? 0) * 1000.0;
                    var extent = Nightreel.Engine.Video.Mp4Extent.Read(path);
                    var cut = extent is { Cut: true };
                    return new MediaFacts(
                        cut ? Math.Min(extent!.Value.PlayableMs, headerMs) : headerMs,
                        headerMs,
                        cut,
                        GetDouble(handle, "container-fps") ?? 0,
                        (int)(GetInt(handle, "width") ?? 0),
                        (int)(GetInt(handle, "height") ?? 0),
                        GetString(handle, "current-tracks/video/codec") ?? GetString(handle, "video-format"),
                        GetString(handle, "current-tracks/audio/codec") ?? GetString(handle, "audio-codec-name"),
                        FfprobeKeyframes(path));
                }

                if (ev->EventId == LibMpv.EventId.EndFile && ((LibMpv.EventEndFile*)ev->Data)->Reason == LibMpv.EndFileReason.Error)
                {
                    error = LibMpv.ErrorText(((LibMpv.EventEndFile*)ev->Data)->Error);
                    return null;
                }
            }

            error = "timed out";
            return null;
        }
        finally
        {
            LibMpv.TerminateDestroy(handle);
        }
    }

    /// <summary>Presentation times of the video's keyframes in ms, or null without ffprobe.</summary>
    public static List<double>? FfprobeKeyframes(string path)
    {
        var output = Tools.Run("ffprobe", ["-v", "error", "-select_streams", "v:0", "-show_entries", "packet=pts_time,flags", "-of", "csv=p=0", path]);
        if (output == null)
        {
            return null;
        }

        var times = new List<double>();
        foreach (var line in output.StdOut.Split('\n'))
        {
            var parts = line.Trim().Split(',');
            // A line such as "1.001000,K__" is a keyframe at 1001 ms. Other packets lack the
            // leading K, and a time of "N/A" does not parse, so both are skipped.
            if (parts.Length >= 2 && parts[1].StartsWith('K')
                && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
            {
                times.Add(Math.Round(seconds * 1000.0, 3));
            }
        }

        // Packets are listed in the order they are stored, which need not be the order they are
        // shown in.
        times.Sort();
        return times;
    }

    private static double? GetDouble(nint handle, string name)
    {
        double value;
        // The local has a meaning only after success, so a failed read gives null and not 0.
        return LibMpv.GetProperty(handle, name, LibMpv.Format.Double, &value) >= 0 ? value : null;
    }

    private static long? GetInt(nint handle, string name)
    {
        long value;
        return LibMpv.GetProperty(handle, name, LibMpv.Format.Int64, &value) >= 0 ? value : null;
    }

    private static string? GetString(nint handle, string name)
    {
        byte* value;
        if (LibMpv.GetProperty(handle, name, LibMpv.Format.String, &value) < 0)
        {
            return null;
        }

        var text = LibMpv.Utf8(value);
        // The string was allocated by mpv, so it goes back through mpv's own free once the managed
        // copy exists.
        LibMpv.Free(value);
        return text;
    }
}
