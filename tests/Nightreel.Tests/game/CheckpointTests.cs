/*
 * Exercises how managerCS saves a run to Prefs and loads it back. Keys under CP| hold the latest
 * checkpoint, and keys under S| the entry snapshot, which makeNewCheckPoint writes when its second
 * argument is true. loadCheckpoint restores from the first set and loadSession from the second;
 * the tests then step the harness until a player runs and read the seeks it recorded. State sits
 * in static fields as well as in Prefs, so each test builds its own GameHarness.
 */
using Nightreel.Engine.Audio;
using Nightreel.Engine.Storage;

namespace Nightreel.Tests;

[Collection(GameStateCollection.Name)]
public sealed class CheckpointTests
{
    private const string Video = "zdk_prison_break_o";

    /// <summary>
    /// Evidence is keyed by video and from stamp, giving e1 and e2 here. The game over window spans
    /// 4000 to 5000 ms, so stamp b at 3000 leaves almost a second of play before it.
    /// </summary>
    private const string Scenario = $"""
        <gamefile>
          <video id="{Video}" en="Prison">
            <timestamp id="a" ms="2000"/>
            <timestamp id="b" ms="3000"/>
            <timestamp id="e1" ms="50000"/>
            <timestamp id="e2" ms="51000"/>
            <evidence from="e1" to="e2"/>
            <evidence from="e2" to="e1"/>
            <timestamp id="fall" ms="4000"/>
            <timestamp id="fall_end" ms="5000"/>
            <gameover from="fall" to="fall_end"/>
          </video>
          <video id="v2" en="Second"><timestamp id="x" ms="1000"/></video>
        </gamefile>
        """;

    /// <summary>
    /// With no stored count the key stays absent; otherwise the larger number wins: 2 against 5
    /// gives 5, 7 against 5 stays 7. The CP| count is 5 in all three cases.
    /// </summary>
    [Theory]
    [InlineData(null, 5, null)]
    [InlineData(2, 5, 5)]
    [InlineData(7, 5, 7)]
    public void The_entry_snapshot_only_raises_an_existing_game_over_count(int? stored, int count, int? after)
    {
        using var game = new GameHarness(Scenario);
        if (stored is { } s)
        {
            Prefs.SetInt("S|gameOverCount", s);
        }

        managerCS.gameOverCount = count;
        managerCS.makeNewCheckPoint("a", true);

        Assert.Equal(after, Prefs.HasKey("S|gameOverCount") ? Prefs.GetInt("S|gameOverCount") : null);
        Assert.Equal(count, Prefs.GetInt("CP|gameOverCount"));
    }

    [Fact]
    public void A_checkpoint_stores_the_run_and_the_entry_snapshot_resets_energy()
    {
        using var game = new GameHarness(Scenario);
        managerCS.currentVideo = Video;
        managerCS.currentMusic = "theme";
        managerCS.currentMusicIsLoop = true;
        game.Manager.karma = -25;
        VCR.energy_count = 40;
        actionCS.timestampsSave = ["a", "b"];

        // The stamp list is written with a semicolon after each item, and the loop flag as the
        // text True.
        managerCS.makeNewCheckPoint("a", false);
        Assert.Equal(
            (Video, "a", "a;b;", -25, 40, "theme", "True"),
            (Prefs.GetString("CP|videoName"), Prefs.GetString("CP|timeStamp"), Prefs.GetString("CP|timestamps"),
             Prefs.GetInt("CP|karma"), Prefs.GetInt("CP|energy"), Prefs.GetString("CP|musicName"), Prefs.GetString("CP|musicIsLoop")));
        Assert.False(Prefs.HasKey("S|karma"));

        // Energy is still 40 in memory, but an entry checkpoint stores 100; karma is copied as it
        // stands.
        managerCS.makeNewCheckPoint("a", true);
        Assert.Equal((100, -25, "theme", "True"), (Prefs.GetInt("CP|energy"), Prefs.GetInt("S|karma"), Prefs.GetString("S|musicName"), Prefs.GetString("S|musicIsLoop")));
    }

    [Fact]
    public void A_load_from_an_empty_store_starts_the_first_video_and_writes_the_evidence_record()
    {
        using var game = new GameHarness(Scenario);
        game.Manager.loadCheckpoint(0);
        game.StepUntilPlaying();

        Assert.Equal(Video, actionCS.videoId);
        // Stamp 0 stands at 40 ms and a seek lands 40 ms past its stamp, hence 80. Single also
        // fails if there was a second seek.
        Assert.Equal(80, ((StepVideoPlayer)game.Vcr.PlayingPlayer!).Seeks.Single());
        Assert.Equal((0, 100, ""), (game.Manager.karma, VCR.energy_count, managerCS.currentMusic));
        Assert.Equal($"{Video}:e1 False;{Video}:e2 False;", Prefs.GetString("CP|evidence"));
    }

    [Fact]
    public void Found_evidence_survives_the_re_read_of_a_checkpoint_load()
    {
        using var game = new GameHarness(Scenario);
        // The entries broken and other:x match no evidence of the scenario and must not upset the
        // load.
        Prefs.SetString("CP|evidence", $"{Video}:e1 False;{Video}:e2 True;broken;other:x True;");
        game.Manager.loadCheckpoint(0);

        Assert.False(actionCS.evidencs[$"{Video}:e1"].completed);
        Assert.True(actionCS.evidencs[$"{Video}:e2"].completed);
    }

    [Theory]
    [InlineData("a;b;", new[] { "a", "b" })]
    [InlineData("", new string[0])]
    [InlineData(";a;;", new[] { "a" })]
    public void The_passed_time_stamps_are_restored_as_stored(string stored, string[] expected)
    {
        using var game = new GameHarness(Scenario);
        game.NewGame();
        // Written after NewGame, because starting a new game wipes the stored run.
        Prefs.SetString("CP|timestamps", stored);
        game.Host.StepSeconds(0.25);
        game.Manager.loadCheckpoint(0);

        Assert.Equal(expected, actionCS.timestampsSave);
    }

    [Theory]
    [InlineData("a b ", new[] { "a", "b" })]
    [InlineData("", new string[0])]
    [InlineData("  a  ", new[] { "a" })]
    public void Space_separated_lists(string text, string[] items)
    {
        Assert.Equal(items, managerCS.loadStringList(text));
        // Saving puts one space after each item, so text with extra spaces comes back tidied and
        // not as it was read.
        Assert.Equal(string.Concat(items.Select(i => i + " ")), managerCS.saveStringList([.. items]));
    }

    [Fact]
    public void Continuing_in_the_same_video_restores_state_and_restarts_looping_music()
    {
        using var game = new GameHarness(Scenario, g => g.Manager.clipsINUI.Add(new AudioClip("theme", 30f, null)));
        game.NewGame();
        game.Host.StepSeconds(0.5);
        managerCS.gameOverCount = 4;
        Prefs.SetString("CP|timeStamp", "b");
        Prefs.SetString("CP|musicName", "theme");
        Prefs.SetString("CP|musicIsLoop", "True");
        Prefs.SetInt("CP|karma", 12);
        Prefs.SetInt("CP|energy", 55);
        Prefs.SetInt("CP|gameOverCount", 1);

        game.Manager.loadCheckpoint(0);
        game.StepUntilPlaying();

        // The count in memory, 4, outlasts the stored 1, while karma and energy come from the
        // store. Stamp b at 3000 ms gives the seek to 3040.
        Assert.Equal((4, 12, 55), (managerCS.gameOverCount, game.Manager.karma, VCR.energy_count));
        Assert.Equal(3040, ((StepVideoPlayer)game.Vcr.PlayingPlayer!).Seeks.Last());
        Assert.False(game.Vcr.blackBackground!.ActiveSelf);
        Assert.True(game.Manager.audio!.IsPlaying);
        Assert.True(game.Manager.audio.Loop);
        Assert.Equal("theme", managerCS.currentMusic);
    }

    [Fact]
    public void A_load_right_after_a_seek_restores_values_but_does_not_move_the_video()
    {
        using var game = new GameHarness(Scenario);
        game.NewGame();
        game.Host.StepSeconds(0.5);
        // Unlike in the test above, no half second of play comes between this seek and the load,
        // and the load must then leave the seek count unchanged.
        game.Vcr.seek(2000, Video, "a");
        game.StepUntilPlaying();
        var seeks = ((StepVideoPlayer)game.Vcr.PlayingPlayer!).Seeks.Count;
        Prefs.SetInt("CP|karma", 7);
        Prefs.SetString("CP|timeStamp", "b");

        game.Manager.loadCheckpoint(0);
        game.Host.Step(3);

        Assert.Equal(7, game.Manager.karma);
        Assert.Equal(seeks, ((StepVideoPlayer)game.Vcr.PlayingPlayer!).Seeks.Count);
    }

    [Fact]
    public void Restarting_the_video_takes_the_entry_snapshot()
    {
        using var game = new GameHarness(Scenario);
        game.NewGame();
        game.Host.StepSeconds(0.5);
        managerCS.gameOverCount = 3;
        Prefs.SetInt("S|karma", -13);
        Prefs.SetInt("S|gameOverCount", 1);
        Prefs.SetString("CP|timeStamp", "b");
        Prefs.SetInt("CP|karma", 50);

        game.Manager.loadSession();
        game.StepUntilPlaying();

        // Karma comes from S| and not from the checkpoint's 50, and play returns to 80 rather than
        // to stamp b. The stored count of 1 is copied to CP| while memory keeps 3.
        Assert.Equal(-13, game.Manager.karma);
        Assert.Equal(80, ((StepVideoPlayer)game.Vcr.PlayingPlayer!).Seeks.Last());
        Assert.Equal(3, managerCS.gameOverCount);
        Assert.Equal(1, Prefs.GetInt("CP|gameOverCount"));
    }

    [Fact]
    public void Continuing_after_a_game_over_plays_on_from_the_checkpoint_without_a_second_game_over()
    {
        using var game = new GameHarness(Scenario);
        game.NewGame();
        game.StepUntil(() => game.Manager.gameOver!.ActiveSelf, "game over");
        Assert.Equal(1, managerCS.gameOverCount);
        Prefs.SetString("CP|timeStamp", "b");
        game.Host.StepSeconds(0.5);

        game.Manager.loadCheckpoint(0);
        game.Manager.gameOver!.SetActive(false);
        game.StepUntilPlaying();
        game.Host.StepSeconds(0.5);

        Assert.Equal(1, managerCS.gameOverCount);
        Assert.False(game.Manager.gameOver.ActiveSelf);
        Assert.True(game.Manager.control!.ActiveSelf);
        // Half a second after the seek to 3040 the video is near 3540, still short of the game
        // over window at 4000.
        Assert.InRange(game.Vcr.time, 3400, 3700);
    }
}
