/*
 * Builds a SimpleVideoPlayer around a ClockVideoPlayer and exposes that player as Clock, so
 * callers can reach its clock-only settings.
 */
using Nightreel.Engine.Video;

namespace Nightreel.Engine.Headless;

/// <summary>The simple player on the clock-driven stand-in.</summary>
public sealed class ClockSimpleVideoPlayer(ClockVideoPlayer player) : SimpleVideoPlayer(player)
{
    public ClockSimpleVideoPlayer()
        : this(new ClockVideoPlayer())
    {
    }

    public ClockVideoPlayer Clock => (ClockVideoPlayer)Player;
}
