using System.Globalization;
using System.Numerics;
using Nightreel.Desktop.StackCheck;

namespace Nightreel.Desktop.Tests.Window;

public sealed partial class WindowSmokeTests
{
    // The notice's box and its Retry button, on the canvas (y up), with their colours.
    private static readonly Vector2 NoticeBoxPoint = new(960 - (NoticeView.BoxSize.X / 2) + 30, 540 - (NoticeView.BoxSize.Y / 2) + 20);
    private static readonly Vector2 RetryPoint = new(960 - 230, 540 - (NoticeView.BoxSize.Y / 2) + 110);
    private static readonly Rgb NoticeBox = new(31, 31, 36);
    private static readonly Rgb NoticeButton = new(46, 107, 230);

    [WindowFact]
    public void A_broken_first_video_ends_on_a_notice_and_retry_plays_it_once_the_file_is_whole()
    {
        var data = Path.Combine(folder, "data");
        var video = Path.Combine(Directory.CreateDirectory(Path.Combine(data, "rendered")).FullName, "zdk_prison_break_o.mp4");
        File.WriteAllBytes(video, [.. Enumerable.Range(0, 65536).Select(i => (byte)(i * 7919 % 251))]);
        var content = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "resources"));
        // The installer leaves a video that is there alone, so the broken one stays.
        game = StartGame("--data-dir", data, "--content", content, "--windowed", "--size", "1280x720", "--test-start", "zdk_prison_break_o");
        Assert.True(firstFrame.Task.Wait(FirstFrameTimeout), "no first frame; output:\n" + Output());
        var window = FindWindow(game.Id);
        var geometry = Geometry(window);

        WaitForScreen("notice", geometry, [("notice box", NoticeBoxPoint, NoticeBox), ("retry button", RetryPoint, NoticeButton)]);
        Assert.Contains(Snapshot(), l => l.Contains("Video failed: zdk_prison_break_o: the file is not a video", StringComparison.Ordinal));

        // Repaired (as a new download would), then Retry.
        Tool.Run("ffmpeg", "-v", "error", "-y", "-nostdin", "-f", "lavfi", "-i", "testsrc2=size=320x180:rate=30", "-t", "3",
            "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-movflags", "+faststart", video + ".new.mp4");
        File.Move(video + ".new.mp4", video, overwrite: true);
        var (x, y) = ScreenPoint(geometry, RetryPoint);
        Tool.Run("xdotool", "windowfocus", "--sync", window.ToString(CultureInfo.InvariantCulture));
        Tool.Run("xdotool", "mousemove", "--sync", Str(x), Str(y), "mousedown", "1", "sleep", "0.1", "mouseup", "1");

        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!Snapshot().Any(l => l.Contains("Video event: Started", StringComparison.Ordinal)))
        {
            Assert.True(watch.Elapsed < ScreenTimeout, "the repaired video did not start; output:\n" + Output());
            Thread.Sleep(100);
        }

        // Other screens may come up over the story now (a first start asks for the language); the notice's button is gone.
        Thread.Sleep(300);
        Assert.False(Near(Screenshot.Take(Path.Combine(shots, "after-retry.png"))[x, y], NoticeButton), "the notice is still up");
    }
}
