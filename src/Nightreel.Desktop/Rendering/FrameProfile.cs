using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Nightreel.Desktop.Rendering;

/// <summary>
/// Where a frame's time goes, for <c>--frame-stats</c>: copying video frames, uploading them as
/// textures, drawing (finished on the GL side, so a software rasteriser's work is counted), and the
/// rest of the frame's work; presenting and waiting for the next frame apart. Off, it costs nothing.
/// </summary>
internal static partial class FrameProfile
{
    private static long copy;
    private static long upload;
    private static long draw;
    private static long present;
    private static long frameWork;
    private static long frames;

    public static bool Enabled { get; set; }

    public static long Start() => Enabled ? Stopwatch.GetTimestamp() : 0;

    public static void AddCopy(long start) => Add(ref copy, start);

    public static void AddUpload(long start) => Add(ref upload, start);

    public static void AddPresent(long start) => Add(ref present, start);

    /// <summary>Waits for the GL side to finish what was drawn, then counts the drawing.</summary>
    public static void AddDraw(long start)
    {
        if (Enabled)
        {
            Raylib_cs.Rlgl.DrawRenderBatchActive();
            GlFinish();
            Add(ref draw, start);
        }
    }

    /// <summary>One whole frame (loop and drawing, presenting included) ends.</summary>
    public static void AddFrame(long start)
    {
        if (Enabled)
        {
            Add(ref frameWork, start);
            frames++;
        }
    }

    public static string Summary()
    {
        if (frames == 0)
        {
            return "no frames profiled";
        }

        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / frames;
        var rest = Ms(frameWork) - Ms(copy) - Ms(upload) - Ms(draw) - Ms(present);
        return string.Create(
            CultureInfo.InvariantCulture,
            $"per frame over {frames} frames: video frame copy {Ms(copy):0.00} ms, texture upload {Ms(upload):0.00} ms, drawing {Ms(draw):0.00} ms, the rest {rest:0.00} ms; presenting and waiting {Ms(present):0.00} ms");
    }

    private static void Add(ref long total, long start)
    {
        if (Enabled)
        {
            total += Stopwatch.GetTimestamp() - start;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glFinish")]
    private static partial void GlFinish();
}
