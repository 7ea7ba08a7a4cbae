using Nightreel.Engine.Loop;
using Nightreel.Engine.Scene;

namespace Nightreel.Engine.Video;

/// <summary>
/// Ties player instances to a node: the loop steps them while the node lives, and they are released
/// (decoder closed) when it is destroyed, so a scene change does not leave players running.
/// </summary>
public sealed class OwnedVideoPlayers : Component
{
    private readonly List<IVideoPlayer> players = [];

    /// <summary>Makes a player with the factory, registers it with the loop and keeps it.</summary>
    public IVideoPlayer Create(Func<IVideoPlayer> factory)
    {
        var player = factory();
        players.Add(player);
        VideoPlayers.Register(player);
        return player;
    }

    /// <summary>Makes a simple player with the factory and keeps its instance like <see cref="Create"/> does.</summary>
    public ISimpleVideoPlayer CreateSimple(Func<ISimpleVideoPlayer> factory)
    {
        var simple = factory();
        players.Add(simple.Player);
        VideoPlayers.Register(simple.Player);
        return simple;
    }

    public override void OnDestroy()
    {
        foreach (var p in players)
        {
            VideoPlayers.Release(p);
        }

        players.Clear();
    }
}
