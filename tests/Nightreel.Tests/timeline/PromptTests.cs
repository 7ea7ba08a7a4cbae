/*
 * Checks which player input makes the game jump, and when. The prompt tests use Prompts, which
 * starts a new game, collects accepted jumps in Seeks and evaluates one channel at a clock value
 * through At; the channel number must fit the kind of prompt, such as 7 for choices and 15 for
 * shots. None prompts, combos, moves and the radial slider depend on elapsed frames, so their
 * tests step a GameHarness directly. Saved stamps, held directions and the control type are static
 * state, which a test sets before it evaluates.
 */
using System.Numerics;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Storage;

namespace Nightreel.Tests;

/// <summary>
/// Button prompts, action prompts and combos judged at chosen clock values, and the gestures over
/// played frames.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class PromptTests
{
    private const string Video = "zdk_prison_break_o";

    /// <summary>
    /// The two windows overlap from 5500 to 6000, and the targets from 40000 on lie far outside
    /// them. The area left ends at half the screen width, so a pointer x of 0.5 is its right edge.
    /// </summary>
    private static string Scenario(string events) => $"""
        <gamefile>
          <video id="{Video}" en="Prison">
            <timestamp id="from" ms="5000"/>
            <timestamp id="to" ms="6000"/>
            <timestamp id="from2" ms="5500"/>
            <timestamp id="to2" ms="7000"/>
            <timestamp id="a" ms="40000"/>
            <timestamp id="b" ms="41000"/>
            <timestamp id="alt" ms="43000"/>
            <area id="left" x="0" y="0" w="960" h="1080"/>
            {events}
          </video>
        </gamefile>
        """;

    private sealed class Prompts : IDisposable
    {
        public Prompts(string events)
        {
            Game = new GameHarness(Scenario(events));
            Game.NewGame();
            // Subscribed after NewGame, so jumps made while the game starts are not recorded;
            // refused requests are left out too.
            Game.Vcr.SeekRequested += (video, stamp, _, accepted) =>
            {
                if (accepted)
                {
                    Seeks.Add(stamp);
                }
            };
        }

        public GameHarness Game { get; }

        public List<string> Seeks { get; } = [];

        public Vector2 Pointer { get; set; } = new(0.25f, 0.5f);

        /// <summary>One evaluation of a channel at clock <paramref name="t"/>, with the seek guard open.</summary>
        public void At(float t, int channel, bool trigger = true)
        {
            // The delegate is static and reads Pointer when it is called, so it is pointed at this
            // instance again here, and a Pointer changed between evaluations takes effect.
            actionCS.mousePos = () => Pointer;
            Game.Vcr.time = t;
            Game.Vcr.seekGuardTimer = 1;
            Game.Vcr.isSeeking = false;
            Game.Channel(channel).action(trigger);
        }

        public dialog Dialog(int n) => (dialog)(n == 1 ? Game.Manager.dialog1! : n == 2 ? Game.Manager.dialog2! : Game.Manager.dialog3!);

        public void Dispose() => Game.Dispose();
    }

    [Theory]
    [InlineData(5000f, 0.25f, false)]
    [InlineData(6000f, 0.25f, false)]
    [InlineData(4900f, 0.25f, false)]
    [InlineData(5001f, 0.5f, false)]
    [InlineData(5001f, 0.4999f, true)]
    [InlineData(5999f, 0.25f, true)]
    public void A_choice_counts_strictly_inside_its_window_and_its_area(float t, float x, bool jumps)
    {
        using var p = new Prompts("""<button from="from" to="to" area="left" goto="a" karma="2" bg="dialog_1.png" text="cap"/>""");
        p.Pointer = new Vector2(x, 0.5f);
        p.At(t, 7);
        Assert.Equal(jumps ? ["a"] : [], p.Seeks);
        Assert.Equal(jumps ? -26 : 0, p.Game.Manager.karma);
        // The panel opens before the choice counts: it is up at 4900 and 5000, where a press does
        // nothing, and gone at 6000, the exclusive end.
        Assert.Equal(t < 6000, p.Dialog(1).Node.ActiveSelf);
    }

    [Theory]
    [InlineData("", "", "a")]
    [InlineData("a", "", "a")]
    [InlineData("a", "a", "b")]
    [InlineData("a b", "a b", "b")]
    [InlineData("b", "b", "a")]
    public void A_list_of_targets_skips_an_entry_both_jumped_to_and_recorded(string seen, string recorded, string expected)
    {
        using var p = new Prompts("""<button from="from" to="to" area="left" goto="a,b"/>""");
        // An entry is passed over when its id is in this list and also stored under its TS key;
        // with a in the list alone the jump still goes to a. When both targets are used up, as in
        // the fourth row, the last one is taken.
        actionCS.timestampsSave = [.. seen.Split(' ', StringSplitOptions.RemoveEmptyEntries)];
        foreach (var id in recorded.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            Prefs.SetString("TS|" + Video + ":" + id, "true");
        }

        p.At(5500, 7);
        Assert.Equal([expected], p.Seeks);
    }

    [Theory]
    [InlineData("m1", "a")]
    [InlineData("m3", "a")]
    [InlineData("m1 m3", "alt")]
    [InlineData("m2 m3", "alt")]
    public void A_condition_of_two_groups_needs_one_of_the_first_and_the_second(string seen, string expected)
    {
        // A dash joins alternatives and a comma joins groups, so the condition reads (m1 or m2)
        // and m3. When it is not met, the jump is not blocked but goes to the plain target a.
        using var p = new Prompts("""<button from="from" to="to" area="left" goto="a" condition="m1-m2,m3" condition_goto="alt"/>""");
        actionCS.timestampsSave = [.. seen.Split(' ')];
        p.At(5500, 7);
        Assert.Equal([expected], p.Seeks);
        Assert.Contains(p.Game.Lines(), l => l.StartsWith(expected == "alt" ? "goto/conditongoto: " : "goto: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_dialog_panel_jumps_without_karma_and_is_not_refilled_while_it_shows()
    {
        using var p = new Prompts("""
            <button from="from" to="to" area="left" goto="a" karma="3" bg="dialog_1.png" text="first"/>
            <button from="from2" to="to2" area="left" goto="b" karma="3" bg="dialog_1.png" text="second"/>
            """);
        actionCS.sampleDatas[Video].texts["first"] = "Tell the truth";
        actionCS.sampleDatas[Video].texts["second"] = "Lie";
        // Both windows are open at 5600 and both prompts name dialog_1, so the first fills the
        // panel and the second finds it in use. Without a trigger the panel shows but no choice is
        // made.
        p.At(5600, 7, trigger: false);
        var panel = p.Dialog(1);
        Assert.Equal(("Tell the truth", "a"), (panel.text!.Content, panel.timeStampname));
        Assert.False(p.Dialog(2).Node.ActiveSelf);

        // The panel's own button jumps to the target the panel was filled with and leaves karma at
        // 0, though the prompt carries 3.
        panel.button!.OnClick.Invoke();
        Assert.Equal(["a"], p.Seeks);
        Assert.Equal(0, p.Game.Manager.karma);

        // The second prompt, evaluated last, keeps the panel until its own window ends.
        p.At(6500, 7, trigger: false);
        Assert.Equal((true, "Tell the truth"), (panel.Node.ActiveSelf, panel.text.Content));
        p.At(7000, 7, trigger: false);
        Assert.False(panel.Node.ActiveSelf);
    }

    [Fact]
    public void While_a_shoot_layout_shows_a_choice_is_pressed_where_the_aim_cursor_is()
    {
        using var p = new Prompts("""<button from="from" to="to" area="left" goto="a"/>""");
        // The pointer is kept outside the area, so the jump has to come from the cursor. Its
        // position is in layout units with y negative downwards: 1500 lies right of the area's
        // edge at 960, 300 lies inside.
        p.Pointer = new Vector2(0.75f, 0.5f);
        actionCS.controlType = actionCS.typeName.shoot;
        p.Game.Manager.cursorrect!.Rect.AnchoredPosition = new Vector2(1500, -540);
        p.At(5500, 7);
        Assert.Empty(p.Seeks);

        p.Game.Manager.cursorrect.Rect.AnchoredPosition = new Vector2(300, -540);
        p.At(5600, 7);
        Assert.Equal(["a"], p.Seeks);
    }

    [Fact]
    public void A_prompt_naming_a_missing_area_or_target_is_logged_and_does_nothing()
    {
        using var p = new Prompts("""
            <button from="from" to="to" area="nowhere" goto="a"/>
            <button from="from" to="to" area="left" goto="gone"/>
            <button from="from" to="to" area="left" goto="a" condition="x" condition_goto="lost"/>
            """);
        // This meets the third prompt's condition, so its target becomes lost; the existing plain
        // target a is not used in its place.
        actionCS.timestampsSave = ["x"];
        p.At(5500, 7);
        Assert.Empty(p.Seeks);
        foreach (var name in new[] { "nowhere", "gone", "lost" })
        {
            Assert.Contains("Missing :" + name, p.Game.Lines(LogLevel.Error));
        }
    }

    [Fact]
    public void A_direction_prompt_lights_early_jumps_with_the_allowance_and_stays_lit_past_its_end()
    {
        using var p = new Prompts("""<action joystick="up" from="from" to="to" goto="a"/>""");
        var pad = ((InputManagerScript)p.Game.Manager.InputManagerScript!).upbutton!;
        // The direction is released first so that lighting is checked apart from jumping. The pad
        // lights 120 ms before the start: 5000 - 120 = 4880.
        InputManagerScript.isUp = false;
        p.At(4879, 1);
        Assert.False(pad.IsLit);
        p.At(4880, 1);
        Assert.True(pad.IsLit);

        InputManagerScript.isUp = true;
        // Past the end at 6000 a held direction no longer jumps, though the pad is still lit; at
        // 4900, ahead of the start, it does jump.
        p.At(6050, 1);
        Assert.Empty(p.Seeks);
        Assert.True(pad.IsLit);
        p.At(4900, 1);
        Assert.Equal(["a"], p.Seeks);

        InputManagerScript.isUp = false;
        // One millisecond more than 120 past the end, the pad is out and the remembered prompt is
        // reset.
        p.At(6121, 1);
        Assert.False(pad.IsLit);
        Assert.Equal(actionCS.ClearClear, InputManagerScript.lastUp);
    }

    [Fact]
    public void A_button_prompt_fires_on_its_press_only()
    {
        using var p = new Prompts("""<action control="punch" from="from" to="to" goto="a"/>""");
        p.At(5500, 5, trigger: false);
        Assert.Empty(p.Seeks);
        Assert.True(((actionControl)p.Game.Channel(5).actionControl!).IsLit);
        p.At(5500, 5);
        Assert.Equal(["a"], p.Seeks);
    }

    [Theory]
    [InlineData(540f, -345f, "a")]
    [InlineData(550f, -350f, "a")]
    [InlineData(450f, -250f, "a")]
    [InlineData(500f, -360f, "alt")]
    [InlineData(580f, -300f, "alt")]
    [InlineData(581f, -300f, "")]
    [InlineData(500f, -220f, "alt")]
    [InlineData(500f, -219f, "")]
    public void An_aimed_shot_hits_within_the_distance_per_axis_and_the_wider_one_takes_the_conditional_target(float cx, float cy, string expected)
    {
        // The cursor's y is the negative of the scenario's, so the target sits at (500, -300).
        // Each axis is measured alone and the limit is included: (540, -345) is 40 and 45 off and
        // hits, though the straight distance is about 60. (500, -360) is 60 off, beyond 50 but
        // within 80, and takes alt; 81 off on one axis misses both.
        using var p = new Prompts("""<action control="shoot" from="from" to="to" goto="a" x="500" y="300" condition_goto="alt"/>""");
        p.Game.Manager.shootDistance = 50;
        p.Game.Manager.shootConditonDistance = 80;
        p.Game.Manager.cursorrect!.Rect.AnchoredPosition = new Vector2(cx, cy);
        p.At(5500, 15, trigger: false);
        Assert.Empty(p.Seeks);
        p.At(5500, 15);
        Assert.Equal(expected.Length > 0 ? [expected] : [], p.Seeks);
    }

    [Fact]
    public void A_miss_leaves_the_window_open_for_a_second_shot()
    {
        using var p = new Prompts("""<action control="shoot" from="from" to="to" goto="a" x="500" y="300"/>""");
        p.Game.Manager.shootDistance = 50;
        p.Game.Manager.cursorrect!.Rect.AnchoredPosition = new Vector2(100, -100);
        p.At(5200, 15);
        Assert.Empty(p.Seeks);
        // A miss does not mark the target as used, and the second shot in the same window still
        // jumps.
        Assert.False(p.Game.Channel(15).videos[Video].actions[0].gotToData.goTo[0].check);
        p.Game.Manager.cursorrect.Rect.AnchoredPosition = new Vector2(500, -300);
        p.At(5400, 15);
        Assert.Equal(["a"], p.Seeks);
    }

    [Theory]
    [InlineData(5000, 300, false)]
    [InlineData(5100, 300, false)]
    [InlineData(8000, 300, true)]
    public void A_none_prompt_jumps_a_moment_after_its_window_opens_unless_a_direction_is_held(int end, int jumpAfterMs, bool jumps)
    {
        var scenario = Scenario($"""
            <timestamp id="end" ms="{end}"/>
            <action joystick="none" from="from" to="end" goto="a"/>
            """);
        using var game = new GameHarness(scenario);
        game.NewGame();
        var seeks = new List<(string Stamp, float Clock)>();
        game.Vcr.SeekRequested += (_, stamp, _, ok) =>
        {
            if (ok)
            {
                // The clock is noted at the request itself, because the jump then moves it to the
                // target.
                seeks.Add((stamp, game.Vcr.time));
            }
        };
        game.StepUntil(() => seeks.Count > 0 || game.Vcr.time > 8500, "a jump or the end of the window");
        if (!jumps)
        {
            Assert.Empty(seeks);
            return;
        }

        Assert.Equal("a", seeks[0].Stamp);
        // The wait is counted from 4879, just ahead of the start stamp, so the jump is due near
        // 4879 + 300 = 5179, with 5159 to 5239 accepted to allow for frame steps. The window ends
        // of 5000 and 5100 in the other rows come before that moment.
        Assert.InRange(seeks[0].Clock, 4879 + jumpAfterMs - 20, 4879 + jumpAfterMs + 60);
    }

    [Theory]
    [InlineData("punch kick", "big")]
    [InlineData("kick", "small")]
    [InlineData("kick punch", "")]
    [InlineData("", "")]
    public void A_pair_combo_beats_a_single_and_each_window_is_judged_once(string presses, string expected)
    {
        var scenario = Scenario("""
            <timestamp id="big" ms="30000"/>
            <timestamp id="small" ms="31000"/>
            <combo from="from" to="to2" control="punch,kick" goto="big"/>
            <combo from="from" to="to2" control="kick" goto="small"/>
            """);
        using var game = new GameHarness(scenario);
        game.NewGame();
        var seeks = new List<string>();
        game.Vcr.SeekRequested += (_, stamp, _, ok) =>
        {
            if (ok)
            {
                seeks.Add(stamp);
            }
        };
        game.StepUntilClock(5100);
        foreach (var press in presses.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Frames run between the presses so that they arrive as a sequence. Order matters:
            // kick then punch matches neither combo, not even the single kick.
            comboManager.sendAction(Enum.Parse<actionCS.typeOfButton>(press));
            game.Host.StepSeconds(0.1);
        }

        // A judged window takes no further presses: here punch then kick would match now.
        if (presses == "kick punch")
        {
            comboManager.sendAction(actionCS.typeOfButton.punch);
            game.Host.Step();
            comboManager.sendAction(actionCS.typeOfButton.kick);
        }

        game.StepUntil(() => seeks.Count > 0 || game.Vcr.time > 7100, "a jump or the end of the combo window");
        Assert.Equal(expected.Length > 0 ? [expected] : [], seeks);
    }

    [Theory]
    [InlineData("a")]
    [InlineData("-1")]
    public void A_move_window_without_pushes_fails_after_the_first_limit_and_keeps_failing(string target)
    {
        var scenario = Scenario($"""<action control="move" from="from" to="to2" goto="{target}"/>""");
        using var game = new GameHarness(scenario);
        game.NewGame();
        game.StepUntilClock(4900);
        // Counted from 4900, 0.95 s pass without a failure and 1.05 s bring one, so the first
        // limit without a push lies between the two.
        game.Host.StepSeconds(0.95);
        Assert.DoesNotContain("Not move", game.Lines(LogLevel.Error));
        Assert.DoesNotContain("Gameover", game.Lines());
        game.Host.StepSeconds(0.1);
        // A target of -1 names no stamp: the failure ends the game instead of requesting a jump.
        if (target == "-1")
        {
            Assert.Contains("Move GameOver first time", game.Lines());
            Assert.Single(game.Lines(), l => l == "Gameover");
        }
        else
        {
            Assert.True(game.Lines(LogLevel.Error).Count(l => l == "Not move|a") >= 1);
            Assert.Contains("Seek request: " + Video + ":a | 40000 ms", game.Lines());
        }
    }

    [Fact]
    public void Pushes_must_change_direction_within_the_limit_to_keep_a_move_window_alive()
    {
        var scenario = Scenario("""<action control="move" from="from" to="to2" goto="a"/>""");
        using var game = new GameHarness(scenario);
        game.NewGame();
        game.StepUntilClock(4900);
        // Each key differs from the one before, and the 0.15 s between them stays under the limit
        // of 0.2 s.
        foreach (var key in new[] { KeyCode.RightArrow, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.UpArrow, KeyCode.DownArrow })
        {
            game.Host.PressKey(key);
            game.Host.StepSeconds(0.15);
        }

        Assert.DoesNotContain(game.Lines(LogLevel.Error), l => l.StartsWith("Not move", StringComparison.Ordinal));

        // The same direction again does not count: 0.2 s after the last accepted push the failure follows.
        game.Host.PressKey(KeyCode.DownArrow);
        Assert.DoesNotContain(game.Lines(LogLevel.Error), l => l.StartsWith("Not move", StringComparison.Ordinal));
        // 0.15 s had passed since the first DownArrow, so 0.05 s more reaches 0.2 s. Had the
        // repeated key counted, the limit would have started again and nothing would be logged
        // yet.
        game.Host.StepSeconds(0.05);
        Assert.Contains("Not move|a", game.Lines(LogLevel.Error));
        Assert.DoesNotContain("Not move", game.Lines(LogLevel.Error));
    }

    [Theory]
    [InlineData(0.9f, true, false)]
    [InlineData(0.91f, true, true)]
    [InlineData(0.95f, false, false)]
    public void The_radial_slider_triggers_only_when_let_go_above_nine_tenths(float value, bool release, bool succeeds)
    {
        using var game = new GameHarness(Scenario("""
            <control from="from" to="to2" type="parachute"/>
            <action control="open_parachute" from="from" to="to" goto="a"/>
            """));
        game.NewGame();
        game.StepUntilClock(5100);
        var dial = game.Host.World.FindComponent<RadialSlider>()!;
        var triggered = 0;
        // Counts the evaluations of the action that carry a trigger; those without one add
        // nothing.
        game.Channel(9).Observer = (step, _, trigger) => triggered += step == "ActionAction" && trigger ? 1 : 0;
        game.Host.ScriptedInput.ButtonDown(0);
        dial.slider!.Value = value;
        // A frame runs with the button held, so that press and release fall into separate frames.
        game.Host.Step();
        if (release)
        {
            game.Host.ScriptedInput.ButtonUp(0);
        }

        game.Host.Step();
        Assert.Equal(succeeds ? 1 : 0, triggered);
        Assert.Equal(succeeds ? 1 : 0, game.Lines().Count(l => l.StartsWith("Success", StringComparison.Ordinal)));
        if (!release)
        {
            Assert.Equal(value, dial.slider.Value);
            // Standing at 0.95 is not enough while the button is held; letting go is what gives
            // the one trigger.
            game.Host.ScriptedInput.ButtonUp(0);
            game.Host.Step();
            Assert.Equal(1, triggered);
        }
    }
}
