using System.Diagnostics;
using Nightreel.Engine.Video;

namespace Nightreel.Desktop.Video;

public static partial class VideoCommands
{
    private const int HandoverRuns = 10;

    /// <summary>
    /// The game's jump into another video: while one instance plays, the idle one opens a file; the
    /// time from that open to its first frame, ten times, the two instances taking turns.
    /// </summary>
    private static List<double> MeasureHandover(MpvVideoPlayer first, MpvVideoPlayer second, string file)
    {
        var times = new List<double>();
        var playing = first;
        var idle = second;
        PlayerDriver.WaitFor(playing, VideoEventType.Started, OpenTimeout, playing.Play);
        for (var i = 0; i < HandoverRuns; i++)
        {
            idle.CloseVideo();
            PlayerDriver.StepFor(TimeSpan.FromMilliseconds(300), playing, idle);
            var shown = false;
            void Handler(IVideoPlayer p, VideoEventType t, int code) => shown |= t == VideoEventType.FirstFrameReady;
            idle.Events += Handler;
            var clock = Stopwatch.StartNew();
            idle.OpenVideo(VideoLocation.AbsolutePathOrUrl, file, autoPlay: false);
            PlayerDriver.StepUntil(() => shown, OpenTimeout, idle, playing);
            times.Add(shown ? clock.Elapsed.TotalMilliseconds : OpenTimeout.TotalMilliseconds);
            idle.Events -= Handler;
            playing.Pause();
            PlayerDriver.WaitFor(idle, VideoEventType.Started, OpenTimeout, idle.Play);
            (playing, idle) = (idle, playing);
        }

        playing.Pause();
        return times;
    }
}
