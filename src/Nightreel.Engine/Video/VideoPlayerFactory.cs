using Nightreel.Engine.Headless;

namespace Nightreel.Engine.Video;

/// <summary>
/// Where the game gets its player instances. The desktop host points these at the libmpv players;
/// everything else (tests, command-line tools) gets the clock-driven ones.
/// </summary>
public static class VideoPlayerFactory
{
    public static Func<IVideoPlayer> Create { get; set; } = DefaultCreate;

    public static Func<ISimpleVideoPlayer> CreateSimple { get; set; } = DefaultCreateSimple;

    /// <summary>Back to the headless players; part of the engine's reset point.</summary>
    public static void Reset()
    {
        Create = DefaultCreate;
        CreateSimple = DefaultCreateSimple;
    }

    private static IVideoPlayer DefaultCreate() => new ClockVideoPlayer();

    private static ISimpleVideoPlayer DefaultCreateSimple() => new ClockSimpleVideoPlayer();
}
