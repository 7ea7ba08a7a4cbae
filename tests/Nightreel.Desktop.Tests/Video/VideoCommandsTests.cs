/*
 * Runs the probe and frame commands in process through VideoCommands.Run and judges them by exit
 * code, printed JSON and the PNG they write. The helper at the end swaps the console writers
 * around each call, so a test gets the exit code and the captured output together. Exit 0 is
 * success, 1 a file that cannot be read or written, and 2 a malformed command. The clips come from
 * the shared TestClips fixture, and pictures are written into its folder.
 */
using System.Buffers.Binary;
using System.Text.Json;
using Nightreel.Desktop.Video;

namespace Nightreel.Desktop.Tests.Video;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other, which matters here
/// because Run replaces the process-wide console writers.
/// </summary>
[Collection("video")]
public sealed class VideoCommandsTests(TestClips clips)
{
    [Fact]
    public void Probe_reports_the_clip_and_its_keyframes()
    {
        var (exit, output) = Run("probe", clips.Code);
        using var json = JsonDocument.Parse(output);
        var root = json.RootElement;

        Assert.Equal(0, exit);
        // The double 40.0 is a tolerance in milliseconds, a little over one frame at 30 fps (33.3
        // ms).
        Assert.Equal(3000, root.GetProperty("durationMs").GetDouble(), 40.0);
        // The int 3 picks the overload that compares to three decimal places; it is not a
        // tolerance of 3 fps.
        Assert.Equal(30, root.GetProperty("fps").GetDouble(), 3);
        Assert.Equal((320, 240), (root.GetProperty("width").GetInt32(), root.GetProperty("height").GetInt32()));
        Assert.Equal(("h264", "aac"), (root.GetProperty("videoCodec").GetString(), root.GetProperty("audioCodec").GetString()));
        Assert.Equal([0.0, 1000.0, 2000.0], root.GetProperty("keyframesMs").EnumerateArray().Select(k => k.GetDouble()));
    }

    [Fact]
    public void Frame_writes_the_seeked_picture_as_a_png_of_the_video_size()
    {
        var png = Path.Combine(clips.Folder, "frame.png");

        var (exit, output) = Run("frame", clips.Code, "1520", png);
        var bytes = File.ReadAllBytes(png);

        Assert.Equal(0, exit);
        // At 30 fps, frame 45 is at 1500 ms and frame 46 at 46 × 33.33 = 1533.3 ms, so a request
        // for 1520 reports the later one.
        Assert.Equal(1533.3, JsonDocument.Parse(output).RootElement.GetProperty("timeMs").GetDouble(), 0.1);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], bytes[..4]);
        // A PNG has an 8-byte signature, then the length and name of its first chunk, so the
        // big-endian width is at byte 16 and the height at 20.
        Assert.Equal((320u, 240u), (BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(20))));
    }

    [Fact]
    public void A_cut_file_is_reported_with_its_real_length_and_a_frame_past_it_fails()
    {
        var (exit, output) = Run("probe", clips.Cut);
        var root = JsonDocument.Parse(output).RootElement;

        Assert.Equal(0, exit);
        Assert.True(root.GetProperty("cut").GetBoolean());
        Assert.InRange(root.GetProperty("durationMs").GetDouble(), 700, 2000);
        Assert.Equal(3000, root.GetProperty("headerDurationMs").GetDouble(), 40.0);

        var png = Path.Combine(clips.Folder, "cut-frame.png");
        var (inside, frame) = Run("frame", clips.Cut, "500", png);
        Assert.Equal(0, inside);
        Assert.Equal(500, JsonDocument.Parse(frame).RootElement.GetProperty("timeMs").GetDouble(), 0.1);
        Assert.Equal(1, Run("frame", clips.Cut, "2500", Path.Combine(clips.Folder, "past-the-cut.png")).Exit);
        Assert.False(File.Exists(Path.Combine(clips.Folder, "past-the-cut.png")));
    }

    [Theory]
    [InlineData("probe")]
    [InlineData("frame", "x.mp4", "not-a-number", "out.png")]
    [InlineData("unknown")]
    public void Malformed_commands_print_the_usage(params string[] args) => Assert.Equal(2, Run(args).Exit);

    [Fact]
    public void A_file_that_cannot_be_opened_fails()
    {
        Assert.Equal(1, Run("probe", clips.Missing).Exit);
        Assert.Equal(1, Run("frame", clips.Corrupt, "0", Path.Combine(clips.Folder, "never.png")).Exit);

        // A picture into a folder that is not there is a message and exit 1, not an unhandled exception.
        Assert.Equal(1, Run("frame", clips.Code, "500", Path.Combine(clips.Folder, "no-such-folder", "frame.png")).Exit);
    }

    private static (int Exit, string Output) Run(params string[] args)
    {
        var previous = Console.Out;
        var previousError = Console.Error;
        using var output = new StringWriter();
        Console.SetOut(output);
        Console.SetError(TextWriter.Null);
        try
        {
            // Tuple items are evaluated left to right, so the output is read after the command has
            // finished writing it.
            return (VideoCommands.Run(args), output.ToString());
        }
        finally
        {
            Console.SetOut(previous);
            Console.SetError(previousError);
        }
    }
}
