/*
 * Evaluates timed presentation events at clock values set by hand and checks what the game scene
 * then shows, plays, logs and stores. Most tests build a Stage from an XML fragment, which starts
 * a new game with the localised texts, and then call At, which sets the clock and evaluates
 * channel 0 once. Part of the state lives in static fields of actionCS and managerCS, so the class
 * joins the game state collection, whose test classes xUnit does not run in parallel with one
 * another. The last two tests call the hint ranking directly.
 */
using System.Numerics;
using Nightreel.Engine.Audio;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Storage;

namespace Nightreel.Tests;

/// <summary>
/// Presentation events evaluated at chosen clock values on the game scene: subtitles, titles, music,
/// hints and evidence, the localised texts they show and the in-game hint ranking.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class PresentationTests
{
    /// <summary>
    /// Texts spells this id out, as it is not an interpolated string, so a change here must be made
    /// there too or the text lookups miss.
    /// </summary>
    private const string Video = "zdk_prison_break_o";

    /// <summary>
    /// In a raw string \n stays two characters, a backslash and an n, which is the form changeText
    /// has to turn into line breaks.
    /// </summary>
    private const string Texts = """
        <texts>
          <text video_id="zdk_prison_break_o" text_id="wake" text_value="Wake up"/>
          <text video_id="zdk_prison_break_o" text_id="later" text_value="Later"/>
          <text video_id="zdk_prison_break_o" text_id="two" text_value="One\nTwo"/>
          <text video_id="zdk_prison_break_o" text_id="gap" text_value="One\n\nTwo"/>
          <text video_id="zdk_prison_break_o" text_id="chapter" text_value="Chapter 1"/>
          <text video_id="zdk_prison_break_o" text_id="press" text_value="Press jump"/>
        </texts>
        """;

    /// <summary>
    /// The windows a to b (1000 to 3000) and c to d (2000 to 4000) overlap for a second, which the
    /// test of two subtitles depends on.
    /// </summary>
    private static string Scenario(string events) => $"""
        <gamefile>
          <video id="{Video}" en="Prison">
            <timestamp id="a" ms="1000"/>
            <timestamp id="b" ms="3000"/>
            <timestamp id="c" ms="2000"/>
            <timestamp id="d" ms="4000"/>
            <timestamp id="title" ms="5000"/>
            <timestamp id="far" ms="40000"/>
            <timestamp id="seen1" ms="41000"/>
            <timestamp id="seen2" ms="42000"/>
            {events}
          </video>
        </gamefile>
        """;

    private sealed class Stage : IDisposable
    {
        public Stage(string events)
        {
            Game = new GameHarness(Scenario(events), texts: new() { ["zdk_localization_en"] = Texts });
            Game.NewGame();
        }

        public GameHarness Game { get; }

        public string Subtitle => Game.Manager.subtitleText!.Content;

        /// <summary>One evaluation of the timed channel at clock <paramref name="t"/>.</summary>
        public void At(float t)
        {
            Game.Vcr.time = t;
            // Guard and seeking flag are set again on each call, so that an earlier jump or
            // evaluation does not hold this one back.
            Game.Vcr.seekGuardTimer = 1;
            Game.Vcr.isSeeking = false;
            Game.Channel(0).action(true);
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void A_subtitle_shows_strictly_inside_its_window_and_is_cleared_only_while_it_is_the_one_shown()
    {
        using var stage = new Stage("""<subtitle from="a" to="b" text="wake"/>""");
        // The window of 1000 to 3000 is narrowed to between 1005 and 2990 with both ends excluded,
        // so half a millisecond inside either end is enough to show the text.
        foreach (var (t, shown) in new[] { (1005f, ""), (1005.5f, "Wake up"), (2989.5f, "Wake up"), (2990f, "") })
        {
            stage.At(t);
            Assert.True(shown == stage.Subtitle, $"at {t}: \"{stage.Subtitle}\"");
        }

        Assert.Equal(actionCS.ClearClear, managerCS.currentSubtitle);
        // The evaluation at 1005 was outside the window too, but the subtitle was not yet on
        // screen, so the one line comes from 2990.
        Assert.Single(stage.Game.Lines(), "Clear subtitle");

        // Another subtitle took over: leaving this window does not clear it.
        stage.At(2000);
        managerCS.currentSubtitle = "later";
        stage.Game.Manager.subtitleText!.Content = "Later";
        stage.At(3500);
        Assert.Equal("Later", stage.Subtitle);
    }

    [Fact]
    public void Of_two_overlapping_subtitles_the_later_one_is_left_on_screen()
    {
        using var stage = new Stage("""
            <subtitle from="a" to="b" text="wake"/>
            <subtitle from="c" to="d" text="later"/>
            """);
        // At 2500 both windows are open and the second event's text is the one left. At 3500 the
        // first window has closed but its text is not the current one, so it clears nothing; at
        // 4500 the second clears its own.
        stage.At(2500);
        Assert.Equal("Later", stage.Subtitle);
        stage.At(3500);
        Assert.Equal("Later", stage.Subtitle);
        stage.At(4500);
        Assert.Equal("", stage.Subtitle);
    }

    [Fact]
    public void ChangeText_breaks_lines_at_backslash_n_and_shows_a_missing_text_empty()
    {
        using var stage = new Stage("");
        stage.At(10);
        var text = stage.Game.Manager.subtitleText!;
        foreach (var (id, shown) in new[] { ("two", "One\nTwo"), ("gap", "One\n\nTwo"), ("", ""), ("nothing", "") })
        {
            // The old content proves that an empty result is really written and not just skipped.
            text.Content = "stale";
            actionCS.changeText(text, id);
            Assert.Equal(shown, text.Content);
        }

        Assert.Single(stage.Game.Lines(LogLevel.Error), "Missing text:nothing");
    }

    [Fact]
    public void A_title_shows_once_in_the_allowance_before_its_stamp()
    {
        using var stage = new Stage("""<title from="title" text="chapter"/>""");
        var fader = (FadeInAndOut)stage.Game.Manager.titleFadeInFadeOut!;
        // Both outer edges come first, because a title once shown stays up until its fader hides
        // it and would spoil the check. With the stamp at 5000, 4879 is too early, 4879.5 counts
        // and 5000 itself is too late.
        stage.At(4879);
        stage.At(5000);
        Assert.False(fader.Node.ActiveSelf);

        stage.At(4879.5f);
        Assert.True(fader.Node.ActiveSelf);
        Assert.Equal("Chapter 1", fader.text!.Content);
        fader.text.Content = "kept";
        stage.At(4990);
        Assert.Equal("kept", fader.text.Content);

        // It fades in, stays and hides itself.
        stage.Game.Host.StepSeconds(fader.FadeInTime + fader.FadeWaitTime + fader.FadeOutTime + 0.2);
        Assert.False(fader.Node.ActiveSelf);
    }

    [Fact]
    public void Music_already_playing_is_not_restarted_another_clip_starts_at_once_and_a_missing_one_is_logged()
    {
        using var stage = new Stage("""
            <music from="a" file="one.ogg" loop="true"/>
            <music from="c" file="two.ogg" loop="false"/>
            <music from="d" file="none.ogg" loop="false"/>
            """);
        var manager = stage.Game.Manager;
        manager.clips["one.ogg"] = new AudioClip("one.ogg", 60, null);
        manager.clips["two.ogg"] = new AudioClip("two.ogg", 60, null);
        var channel = stage.Game.Channel(0);
        void At(float t)
        {
            channel.musciTimer = 1;
            stage.At(t);
        }

        IEnumerable<string> Starts() => stage.Game.Lines().Where(l => l.StartsWith("Music: ", StringComparison.Ordinal));

        At(1001);
        stage.Game.Host.StepSeconds(0.5);
        // A restart would put the position back towards zero, so a later time no lower than this
        // one shows that the clip played on.
        var played = manager.audio!.Time;
        At(1100);
        Assert.Equal(["Music: one.ogg loop True"], Starts());
        Assert.True(manager.audio.IsPlaying && manager.audio.Loop && manager.audio.Time >= played);

        At(2001);
        Assert.Equal(["Music: one.ogg loop True", "Music: two.ogg loop False"], Starts());
        Assert.Equal(("two.ogg", false, true), (manager.audio.Clip!.Name, manager.audio.Loop, manager.audio.IsPlaying));
        Assert.False(managerCS.currentMusicIsLoop);

        // Outside its window too, on every step.
        int Missing() => stage.Game.Lines(LogLevel.Error).Count(l => l == "Missing :none.ogg");
        // Earlier evaluations may have logged this clip as well, so counts are compared: the steps
        // at 100 and 200, long before the stamp at 4000, add two lines.
        var before = Missing();
        At(100);
        At(200);
        Assert.Equal(before + 2, Missing());
    }

    [Fact]
    public void A_floating_hint_is_made_once_where_the_scenario_puts_it_and_goes_at_the_next_jump()
    {
        using var stage = new Stage("""<hint from="a" text="press" x="120" y="-320"/>""");
        var layer = stage.Game.Manager.hintCanvas!;
        stage.At(1000);
        Assert.Empty(layer.Children);
        stage.At(1001);
        stage.At(1100);
        var hint = Assert.Single(layer.Children);
        Assert.Equal("press", hint.Name);
        Assert.True(hint.ActiveSelf);
        // The vertical sign is turned round: y -320 in the scenario becomes 320, while x is kept.
        Assert.Equal(new Vector2(120, 320), hint.Rect.AnchoredPosition);
        Assert.Equal("Press jump", hint.Children[0].GetComponent<Engine.Scene.Text>()!.Content);

        stage.Game.Vcr.seekGuardTimer = 1;
        stage.Game.Vcr.seek(40000, Video, "far");
        stage.Game.Host.StepSeconds(0.3);
        Assert.Empty(layer.Children);
    }

    [Fact]
    public void A_hint_with_a_condition_of_two_groups_needs_a_seen_identifier_in_each()
    {
        // A comma separates groups that must both be met, a dash the alternatives inside one. With
        // seen1 alone the second group fails; adding seen2 meets both, and x is not needed.
        using var stage = new Stage("""<hint from="a" condition="seen1-x,seen2" file="zdk_hint_joy_move" x="0" y="0"/>""");
        var panel = stage.Game.Manager.hint1!;
        actionCS.timestampsSave = ["seen1"];
        stage.At(1050);
        Assert.False(panel.ActiveSelf);
        actionCS.timestampsSave = ["seen1", "seen2"];
        stage.At(1050);
        Assert.True(panel.ActiveSelf);
        Assert.False(stage.Game.Manager.hint2!.ActiveSelf);
    }

    [Fact]
    public void Evidence_is_found_once_and_the_stored_record_lists_every_evidence_in_reading_order()
    {
        using var stage = new Stage("""
            <evidence from="c" to="d"/>
            <evidence from="far" to="seen1"/>
            """);
        var notice = stage.Game.Manager.evidenceText!;
        // Evidence counts from 242 ms before its stamp: 2000 - 242 = 1758 is in, 1757 is not. The
        // evaluation at 2500 finds it completed and logs no second line.
        stage.At(1757);
        Assert.False(actionCS.evidencs[Video + ":c"].completed);
        stage.At(1758);
        stage.At(2500);
        Assert.Equal($"{Video}:c True;{Video}:far False;", Prefs.GetString("CP|evidence", ""));
        Assert.Single(stage.Game.Lines(), $"Evidence: {Video}:c");

        // The notice fades in, stays 2.1 s and fades out.
        stage.Game.Host.StepSeconds(0.75);
        Assert.Equal(1f, notice.Color.A, 2);
        stage.Game.Host.StepSeconds(2.1 + 0.75);
        Assert.Equal(0f, notice.Color.A, 2);

    }

    [Fact]
    public void CalculateID_ranks_inputs_by_the_table()
    {
        // The match is exact and case-sensitive, and an unknown input gets 100. In the comma lists
        // here three inputs give 0, two give 1 and four fall back to 100. The table knows the
        // spelling granade, so grenade is unknown.
        foreach (var (action, rank) in new[]
        {
            ("punch,kick,up", 0), ("a,b", 1), ("a,b,c,d", 100), ("kick", 2), ("punch", 3), ("granade", 4), ("grenade", 100),
            ("meteor_bullet", 4), ("defend", 5), ("left", 6), ("right", 7), ("down", 8), ("up_left", 9), ("open_parachute", 11),
            ("move", 12), ("Kick", 100), ("", 100),
        })
        {
            Assert.True(rank == actionCS.calculateID(action), $"{action}: {actionCS.calculateID(action)}");
        }
    }

    [Fact]
    public void Within_one_window_start_the_lowest_rank_wins_and_the_first_of_a_tie_stays()
    {
        using var stage = new Stage("");
        var panel = (HintManager)stage.Game.Manager.inGameHintManager!;

        actionCS.arrangeLastInGameHint("left", "a", "b");
        actionCS.arrangeLastInGameHint("punch", "a", "b");
        actionCS.arrangeLastInGameHint("left", "a", "b");
        Assert.Equal(("punch", 3), (actionCS.lastInGameHint, actionCS.lastInGameHintID));

        actionCS.arrangeLastInGameHint("up", "c", "d");
        actionCS.arrangeLastInGameHint("right", "c", "d");
        actionCS.arrangeLastInGameHint("down", "c", "d");
        Assert.Equal("up", actionCS.lastInGameHint);

        // A prompt of another window start takes over whatever its rank.
        actionCS.arrangeLastInGameHint("move", "a", "b");
        // Start a was used before, but c came in between, so the better rank of punch under the
        // first a no longer counts. The panel takes the window and video of the new prompt along
        // with it.
        Assert.Equal(("move", "a", "b", Video), (actionCS.lastInGameHint, panel.from, panel.to, panel.VideID));
    }
}
