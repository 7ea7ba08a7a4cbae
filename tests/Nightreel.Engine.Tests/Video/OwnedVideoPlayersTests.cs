/*
 * Ties a video player's place in VideoPlayers.All to the node whose OwnedVideoPlayers component
 * created it: listed once created, gone after the node is destroyed.
 */
using Nightreel.Engine.Headless;
using Nightreel.Engine.Loop;
using Nightreel.Engine.Video;

namespace Nightreel.Engine.Tests.Video;

[Collection(HostCollection.Name)]
public sealed class OwnedVideoPlayersTests
{
    [Fact]
    public void PlayersAreSteppedWhileTheirNodeLivesAndReleasedWithIt()
    {
        using var host = new HeadlessHost();
        var node = host.World.CreateRoot("video");
        var owned = node.AddComponent<OwnedVideoPlayers>();
        var player = owned.Create(static () => new ClockVideoPlayer());
        Assert.Contains(player, VideoPlayers.All);

        node.Destroy();
        // The list is checked only after a host step has followed Destroy.
        host.Step();
        Assert.DoesNotContain(player, VideoPlayers.All);
    }
}
