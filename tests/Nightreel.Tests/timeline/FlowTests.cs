/*
 * Pins down when jumps, game overs, energy changes, checkpoints and skips take effect, down to the
 * millisecond at the edges of their windows. Flow wraps a harness with a running game, inserts the
 * test's events into the first video and records accepted seeks as "video:stamp". A test calls At
 * for each evaluation and then compares the recorded seeks, preferences, log lines and scene
 * objects. Since no frame passes between two At calls unless a test steps the host, the channel
 * timers are set by hand where an event depends on one.
 */
using System.Numerics;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Storage;

namespace Nightreel.Tests;

/// <summary>
/// Flow events evaluated at chosen clock values: the scene runs a new game, then a test sets the video
/// clock and drives a channel once per evaluation, with the seek guard open.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class FlowTests
{
    private const string Video = "zdk_prison_break_o";

    /// <summary>
    /// Events land inside the first video, so they may bring time stamps of their own. The jump
    /// targets lie at 40000 ms and later, far from the windows under test.
    /// </summary>
    private static string Scenario(string events) => $"""
        <gamefile>
          <video id="{Video}" en="Prison">
            <timestamp id="from" ms="5000"/>
            <timestamp id="to" ms="6000"/>
            <timestamp id="t1" ms="40000"/>
            <timestamp id="t2" ms="41000"/>
            <timestamp id="t3" ms="42000"/>
            <timestamp id="alt" ms="43000"/>
            <area id="corner" x="1440" y="810" w="480" h="270"/>
            {events}
          </video>
          <video id="v2" en="Second">
            <timestamp id="x" ms="1000"/>
          </video>
        </gamefile>
        """;

    private sealed class Flow : IDisposable
    {
        public Flow(string events)
        {
            Game = new GameHarness(Scenario(events));
            Game.NewGame();
            // Subscribed after NewGame, so the seeks that start the game are not in the list, and
            // refused ones are left out.
            Game.Vcr.SeekRequested += (video, stamp, _, accepted) =>
            {
                if (accepted)
                {
                    Seeks.Add(video + ":" + stamp);
                }
            };
        }

        public GameHarness Game { get; }

        public List<string> Seeks { get; } = [];

        /// <summary>One evaluation of a channel at clock <paramref name="t"/>, with no seek pending.</summary>
        public void At(float t, int channel = 0, bool trigger = true)
        {
            // An accepted seek would otherwise hold back the next evaluation, so the pending flag
            // and the guard timer are reset each time. The clock is set directly, and no video has
            // to play up to it.
            Game.Vcr.time = t;
            Game.Vcr.seekGuardTimer = 1;
            Game.Vcr.isSeeking = false;
            Game.Channel(channel).action(trigger);
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void A_jump_fires_once_the_clock_is_within_the_allowance_and_takes_the_same_single_candidate_again()
    {
        using var flow = new Flow("""<goto from="from" to="to" goto="t1"/>""");
        // With from at 5000 the window opens 120 ms early: 4879 is too soon and 4879.5 is in. The
        // end has no such allowance, and 6000 itself is out, so two of the four evaluations jump.
        flow.At(4879);
        Assert.Empty(flow.Seeks);
        flow.At(4879.5f);
        flow.At(5999);
        flow.At(6000);
        Assert.Equal([$"{Video}:t1", $"{Video}:t1"], flow.Seeks);
        Assert.Contains($"goto: {Video}:t1 | gotoTime: 40000", flow.Game.Lines());
    }

    [Fact]
    public void Candidates_are_used_up_in_order_and_the_last_one_repeats()
    {
        using var flow = new Flow("""<goto from="from" to="to" goto="t1,t2,t3"/>""");
        for (var i = 0; i < 4; i++)
        {
            flow.At(5500);
        }

        Assert.Equal([$"{Video}:t1", $"{Video}:t2", $"{Video}:t3", $"{Video}:t3"], flow.Seeks);
    }

    [Fact]
    public void Random_candidates_do_not_repeat_while_an_unused_one_is_drawn()
    {
        using var flow = new Flow("""<goto from="from" to="to" goto="t1,t2,t3" random="1"/>""");
        // A fixed seed makes the draw repeatable. The test asks for three different targets in
        // three draws and not for a particular order.
        actionCS.flowRandom = new Random(7);
        for (var i = 0; i < 3; i++)
        {
            flow.At(5500);
        }

        Assert.Equal(3, flow.Seeks.Distinct().Count());
    }

    [Fact]
    public void A_jump_without_candidates_or_condition_logs_an_empty_target_and_stays()
    {
        using var flow = new Flow("""<goto from="from" to="to"/>""");
        flow.At(5500);
        Assert.Empty(flow.Seeks);
        Assert.Contains($"goto: {Video}: | gotoTime: 0", flow.Game.Lines());
    }

    [Fact]
    public void A_jump_with_the_trigger_off_or_a_missing_stamp_does_nothing()
    {
        // The first game is disposed before the second is built, because both use the same static
        // instances. The evaluation with the trigger on shows that the one without it did not use
        // up the candidate.
        using (var valid = new Flow("""<goto from="from" to="to" goto="t1"/>"""))
        {
            valid.At(5500, trigger: false);
            Assert.Empty(valid.Seeks);
            valid.At(5500);
            Assert.Equal([$"{Video}:t1"], valid.Seeks);
        }

        // Two ways to miss a stamp: the first jump has no end to its window, the second has a good
        // window but a target that doesn't exist. Both are logged as errors.
        using var flow = new Flow("""<goto from="from" to="nowhere" goto="t1"/><goto from="from" to="to" goto="gone"/>""");
        flow.At(5500);
        Assert.Empty(flow.Seeks);
        Assert.Contains("Missing :nowhere", flow.Game.Lines(LogLevel.Error));
        Assert.Contains("Missing :gone", flow.Game.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Commas separate the groups and a dash separates stamps of which one is enough. Group n
    /// belongs to candidate n: with s1 seen, the first group is met, t1 is marked as used and t2 is
    /// taken; with s2 alone, t2 is marked and t1 stays first. Once both groups are met, by s1 or q
    /// together with s2, the jump goes to alt.
    /// </summary>
    [Theory]
    [InlineData("", "t1")]
    [InlineData("s1", "t2")]
    [InlineData("s2", "t1")]
    [InlineData("s1 s2", "alt")]
    [InlineData("q s2", "alt")]
    public void Condition_groups_mark_their_candidates_and_all_groups_together_take_the_condition_target(string seen, string expected)
    {
        using var flow = new Flow("""<goto from="from" to="to" goto="t1,t2,t3" condition="s1-q,s2" condition_goto="alt"/>""");
        actionCS.timestampsSave = [.. seen.Split(' ', StringSplitOptions.RemoveEmptyEntries)];
        flow.At(5500);
        Assert.Equal([$"{Video}:{expected}"], flow.Seeks);
    }

    [Fact]
    public void A_delivered_phone_message_counts_as_seen_and_the_jump_can_open_another_video()
    {
        using var flow = new Flow("""<goto from="from" to="to" goto="x" video="v2" condition="msg1" condition_goto="x"/>""");
        // The stamp is not in timestampsSave; the saved preference alone must satisfy the
        // condition. Both targets are x, so the log line below is what shows that the condition's
        // branch was taken.
        Prefs.SetString($"TS|{Video}:msg1", "true");
        flow.At(5500);
        Assert.Equal(["v2:x"], flow.Seeks);
        Assert.Contains("goto/conditongoto: v2:x | gotoTime: 1000", flow.Game.Lines());
        Assert.True(flow.Game.Vcr.blackBackground!.ActiveSelf);
    }

    [Fact]
    public void A_game_over_window_ends_the_run_once()
    {
        using var flow = new Flow("""
            <timestamp id="over" ms="10000"/><timestamp id="over_end" ms="11000"/><timestamp id="over2" ms="10500"/>
            <gameover from="over" to="over_end"/><gameover from="over2" to="over_end"/>
            """);
        // The window opens at 10000 less 120, so 9879 must do nothing and 9880 must end the run.
        flow.At(9879);
        Assert.Equal(0, managerCS.gameOverCount);

        flow.At(9880);
        // At 10600 both game-over windows are open, and the count must still stay at 1.
        flow.At(10600);

        Assert.Equal(1, managerCS.gameOverCount);
        Assert.Equal(1, Prefs.GetInt("CP|gameOverCount"));
        Assert.Equal(1, Prefs.GetInt("S|gameOverCount"));
        Assert.True(flow.Game.Manager.gameOver!.ActiveSelf);
        Assert.False(flow.Game.Manager.control!.ActiveSelf);
        Assert.False(flow.Game.Vcr.PlayingPlayer!.IsPlaying);
        Assert.Single(flow.Game.Lines(), l => l == "Gameover");
    }

    /// <summary>
    /// A loss stops at 0: -10 from 5 gives 0, not -5, and ends the run. With a target the jump
    /// replaces the ending. -100 from 100 also leaves 0, but the run is not ended in that
    /// evaluation, while a value of 0 ends it if the energy is already 0. A positive value changes
    /// nothing at 50.
    /// </summary>
    [Theory]
    [InlineData(-100, "", 100, 0, false, false)]
    [InlineData(-100, "t1", 100, 0, false, true)]
    [InlineData(-10, "", 5, 0, true, false)]
    [InlineData(-10, "t1", 5, 0, false, true)]
    [InlineData(20, "", 50, 50, false, false)]
    [InlineData(0, "", 0, 0, true, false)]
    [InlineData(0, "", 30, 30, false, false)]
    public void Energy_windows(int value, string goTo, int energy, int energyAfter, bool ended, bool jumped)
    {
        using var flow = new Flow($"""
            <timestamp id="e1" ms="12000"/><timestamp id="e2" ms="13000"/>
            <energy from="e1" to="e2" value="{value}" goto="{goTo}"/>
            """);
        VCR.energy_count = energy;
        // Set above the fifth of a second between drains, so the one evaluation below is due.
        flow.Game.Channel(0).energyTimer = 1;
        flow.At(12500);

        Assert.Equal(energyAfter, VCR.energy_count);
        Assert.Equal(ended, managerCS.gameOverCount == 1);
        Assert.Equal(jumped ? [$"{Video}:t1"] : [], flow.Seeks);
        Assert.True(flow.Game.Manager.hit!.ActiveSelf);
    }

    [Fact]
    public void Energy_drains_at_most_every_fifth_of_a_second_inside_its_window()
    {
        using var flow = new Flow("""
            <timestamp id="e1" ms="12000"/><timestamp id="e2" ms="13000"/>
            <energy from="e1" to="e2" value="-10"/>
            """);
        var channel = flow.Game.Channel(0);
        channel.energyTimer = 1;
        // The start itself is outside the window, so the energy stays at 100 and the timer is not
        // used up.
        flow.At(12000);
        Assert.Equal(100, VCR.energy_count);

        // The window reaches 120 ms past its end at 13000. This drain restarts the timer, so the
        // next evaluation must change nothing. The loss for value="-10" may be anything from 6 to
        // 15.
        flow.At(13120);
        var once = VCR.energy_count;
        flow.At(13000);
        Assert.InRange(once, 85, 94);
        Assert.Equal(once, VCR.energy_count);

        channel.energyTimer = 0.21f;
        flow.At(13000);
        Assert.True(VCR.energy_count < once);
    }

    [Fact]
    public void A_checkpoint_window_saves_under_its_start_every_half_second()
    {
        using var flow = new Flow("""
            <timestamp id="c1" ms="14000"/><timestamp id="c2" ms="16000"/>
            <checkpoint from="c1" to="c2"/>
            """);
        var channel = flow.Game.Channel(0);
        channel.checkPointTimer = 1;
        flow.At(13879);
        // "0" is what the new game left there, so no checkpoint has been saved yet.
        Assert.Equal("0", Prefs.GetString("CP|timeStamp"));

        flow.At(13880);
        Assert.Equal("c1", Prefs.GetString("CP|timeStamp"));
        Assert.True(flow.Game.Manager.checkPoint!.ActiveSelf);

        // The next save would write the same "c1" again, so the key is removed to make it visible.
        // At 15000 the half second is not up and nothing is written; with the timer at 0.51 it is,
        // even 120 ms past the end.
        Prefs.DeleteKey("CP|timeStamp");
        flow.At(15000);
        Assert.False(Prefs.HasKey("CP|timeStamp"));
        channel.checkPointTimer = 0.51f;
        flow.At(16120);
        Assert.Equal("c1", Prefs.GetString("CP|timeStamp"));
    }

    [Fact]
    public void A_skip_is_offered_only_after_its_window_was_met_once_and_takes_a_tap_in_its_area_or_space()
    {
        using var flow = new Flow("""
            <timestamp id="s1" ms="17000"/><timestamp id="s2" ms="18000"/>
            <button text="skip_button" from="s1" to="s2" goto="t3" area="corner" karma="1"/>
            """);
        var button = flow.Game.Manager.skipButton!;
        // The corner area covers the right quarter and the bottom quarter of the picture. Pointer
        // positions are fractions with y counted from the bottom, so (0.9, 0.1) is inside and
        // (0.5, 0.5) is not.
        var inside = new Vector2(0.9f, 0.1f);
        actionCS.mousePos = () => inside;
        // Repeated taps during the first meeting only record the window, once, and offer nothing.
        for (var i = 0; i < 3; i++)
        {
            flow.At(17500, 7);
        }

        Assert.Equal($"{Video}|s1 ", Prefs.GetString("skipsSave"));
        Assert.False(button.ActiveSelf);
        Assert.Empty(flow.Seeks);

        // Moving past the end closes the first meeting; the next entry into the window is the one
        // that shows the button.
        flow.At(18000, 7, false);
        Assert.Equal(actionCS.ClearClear, actionCS.last_skip);

        flow.At(17500, 7, false);
        Assert.True(button.ActiveSelf);
        actionCS.mousePos = () => new Vector2(0.5f, 0.5f);
        flow.At(17500, 7);
        Assert.Empty(flow.Seeks);

        actionCS.mousePos = () => inside;
        flow.At(17500, 7);
        Assert.Equal([$"{Video}:t3"], flow.Seeks);
        Assert.False(button.ActiveSelf);
        Assert.Equal(-13, flow.Game.Manager.karma);
        Assert.Contains($"Skip to {Video}:42000", flow.Game.Lines());

        // The skip has been taken in this pass through the window, so another tap adds no second
        // seek.
        flow.At(17600, 7);
        Assert.Single(flow.Seeks);

        flow.At(18500, 7, false);
        // The window is left first so that the skip can be offered again. The key needs a stepped
        // frame to register, and the trigger is off below, so Space alone causes the second seek.
        flow.Game.Host.KeyDown(KeyCode.Space);
        flow.Game.Host.Step();
        flow.At(17500, 7, false);
        Assert.Equal(2, flow.Seeks.Count);
        Assert.Equal($"{Video}|s1 ", Prefs.GetString("skipsSave"));
    }
}
