/*
 * Loads the game scene through GameHarness with a one-video scenario and checks the wiring the
 * scene leaves behind: the reader's channel list, the two video players, the controller's name
 * maps and the objects the manager holds. Positions in the channel list matter, since channels are
 * addressed by index.
 */
namespace Nightreel.Tests;

[Collection(GameStateCollection.Name)]
public sealed class GameSceneTests
{
    [Fact]
    public void The_scene_wires_the_channels_players_and_layers()
    {
        using var game = new GameHarness("""<gamefile><video id="v" en="V"/></gamefile>""");
        var channels = xmlReaderCS.Instance!.actions;

        Assert.Equal(GameScene.ChannelCount, channels.Count);
        Assert.All(channels, c => Assert.NotNull(c));
        Assert.Same(channels[0], game.Manager.timeLine!.action);
        // Together with the check above, this means channel 0 alone carries a TimeLine.
        Assert.Single(channels, c => c!.GetComponent<TimeLine>() is not null);
        Assert.Equal(actionCS.typeOfButton.punch, channels[5]!.TypeOfAction);
        Assert.Equal(actionCS.typeOfButton.grenade, channels[18]!.TypeOfAction);
        Assert.Equal(actionCS.typeOfButton.clear, channels[7]!.TypeOfAction);
        Assert.All(channels, c => Assert.True(c!.videos.ContainsKey("v")));

        Assert.Equal(2, game.Players.Count);
        // Players are listed in creation order: the first is the one playing, the second the one
        // for loading.
        Assert.Same(game.Players[0], game.Vcr._mediaPlayer);
        Assert.Same(game.Players[1], game.Vcr.LoadingPlayer);
        Assert.Same(game.Players[0], game.Vcr.PlayingPlayer);
        Assert.False(game.Vcr.blackBackground!.ActiveSelf);
        Assert.Equal("V", game.Vcr.idToEd["v"]);
        Assert.Equal("v", game.Vcr.edToId["V"]);

        var m = game.Manager;
        Assert.True(m.control!.ActiveSelf);
        Assert.False(m.gameOver!.ActiveSelf);
        Assert.False(m.skipButton!.ActiveSelf);
        Assert.NotNull(m.audio);
        Assert.Same(m.hintCanvas, channels[3]!.hintCanvas);
        Assert.Same(m.hintObject, channels[3]!.hintObject);
    }
}
