using System.Diagnostics;
using Nightreel.Engine.Video;

namespace Nightreel.Desktop.Video;

/// <summary>
/// Steps players outside a game loop (command line, tests): frame steps with a short sleep
/// until a condition holds.
/// </summary>
internal static class PlayerDriver
{
    /// <summary>Steps every player until <paramref name="until"/> holds; false on time-out.</summary>
    public static bool StepUntil(Func<bool> until, TimeSpan timeout, params IVideoPlayer[] players)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed;
        while (!until())
        {
            if (clock.Elapsed > timeout)
            {
                return false;
            }

            Thread.Sleep(1);
            var now = clock.Elapsed;
            foreach (var player in players)
            {
                player.Update((now - last).TotalSeconds);
            }

            last = now;
        }

        return true;
    }

    /// <summary>Steps the players for a span of real time.</summary>
    public static void StepFor(TimeSpan span, params IVideoPlayer[] players) =>
        StepUntil(() => false, span, players);

    /// <summary>
    /// Runs <paramref name="start"/>, then steps until the player raises <paramref name="type"/>
    /// (true) or an error, or the time-out passes (false).
    /// </summary>
    public static bool WaitFor(IVideoPlayer player, VideoEventType type, TimeSpan timeout, Action? start = null)
    {
        var seen = false;
        var failed = false;
        void Handler(IVideoPlayer p, VideoEventType t, int code)
        {
            seen |= t == type;
            failed |= t == VideoEventType.Error;
        }

        player.Events += Handler;
        try
        {
            start?.Invoke();
            StepUntil(() => seen || failed, timeout, player);
            return seen;
        }
        finally
        {
            player.Events -= Handler;
        }
    }
}
