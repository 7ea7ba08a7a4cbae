/*
 * Feeds keys, stick, gamepad and pointer into a running game scene and checks the direction flags,
 * the action slots, the control layouts and the binding screen. Each test builds its scenario from
 * one template of fixed timestamps, steps to a clock inside the window it needs, sets input and
 * steps again, since the scene reads input once a frame. Results are read from static flags, from
 * the log, or through a channel's Observer, which reports each step and whether it was triggered.
 * Flags, layouts and bindings are static or stored, so the tests must not overlap.
 */
using System.Numerics;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel.Tests;

/// <summary>The input manager, the pointer, the control layouts and the bindings on the game scene.</summary>
[Collection(GameStateCollection.Name)]
public sealed class InputTests
{
    private const string Video = "zdk_prison_break_o";

    /// <summary>
    /// The early window is 1 to 2 s, the late one 5 to 6 s, and t1 to t2 lies at 40 s. Prompts
    /// placed at t1 are therefore never due during a test, which lets it watch triggers without a
    /// jump.
    /// </summary>
    private static string Scenario(string events = "") => $"""
        <gamefile>
          <video id="{Video}" en="Prison">
            <timestamp id="early" ms="1000"/>
            <timestamp id="early_end" ms="2000"/>
            <timestamp id="late" ms="5000"/>
            <timestamp id="late_end" ms="6000"/>
            <timestamp id="t1" ms="40000"/>
            <timestamp id="t2" ms="41000"/>
            {events}
          </video>
        </gamefile>
        """;

    private static InputManagerScript Input(GameHarness game) => (InputManagerScript)game.Manager.InputManagerScript!;

    /// <summary>
    /// The letters come out in the fixed order R, L, U, D, so up and left together read LU
    /// whichever key went down first.
    /// </summary>
    private static string Flags() =>
        (InputManagerScript.isRight ? "R" : "") + (InputManagerScript.isLeft ? "L" : "") + (InputManagerScript.isUp ? "U" : "") + (InputManagerScript.isDown ? "D" : "");

    /// <summary>
    /// Both limits are strict at 0.5. At (0.6, 0.5) the other axis has reached the threshold and
    /// cancels the direction; at (0.6, 0.49) it is still inside and right is given.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f, "")]
    [InlineData(0.51f, 0f, "R")]
    [InlineData(0.6f, 0.5f, "")]
    [InlineData(0.6f, 0.49f, "R")]
    [InlineData(-0.51f, 0f, "L")]
    [InlineData(0f, 0.51f, "U")]
    [InlineData(0f, -0.6f, "D")]
    [InlineData(-0.5f, -0.5f, "")]
    public void The_joystick_gives_a_direction_only_past_the_threshold_with_the_other_axis_inside_it(float h, float v, string expected)
    {
        using var game = new GameHarness(Scenario());
        game.NewGame();
        Input(game).externalStick = new Vector2(h, v);
        game.Host.Step();
        Assert.Equal(expected, Flags());
        // The raw axis value is passed on even when it is too small to give a direction.
        Assert.Equal(h, Input(game).Horizontal, 3);
    }

    [Fact]
    public void Two_keys_give_two_directions_and_trigger_both_channels_in_one_frame()
    {
        using var game = new GameHarness(Scenario("""
            <action joystick="up" from="t1" to="t2" goto="late"/>
            <action joystick="left" from="t1" to="t2" goto="late"/>
            <action joystick="right" from="t1" to="t2" goto="late"/>
            """));
        game.NewGame();
        var triggered = new List<int>();
        foreach (var position in new[] { 1, 2, 3, 4 })
        {
            // Only steps that carry a trigger are noted; the channels also report steps without
            // one.
            game.Channel(position).Observer = (step, _, trigger) =>
            {
                if (trigger)
                {
                    triggered.Add(position);
                }
            };
        }

        game.Host.KeyDown(KeyCode.UpArrow);
        game.Host.KeyDown(KeyCode.LeftArrow);
        game.Host.Step();
        Assert.Equal("LU", Flags());
        // Channel 1 holds the up prompt and channel 3 the left one. Both come from a single step,
        // and each is noted once.
        Assert.Equal([1, 3], triggered);
        game.Host.KeyUp(KeyCode.UpArrow);
        game.Host.KeyUp(KeyCode.LeftArrow);
    }

    [Fact]
    public void Flags_stay_frozen_while_no_video_plays_or_energy_is_spent()
    {
        using var game = new GameHarness(Scenario());
        game.NewGame();
        game.Host.KeyDown(KeyCode.RightArrow);
        game.Host.Step();
        Assert.True(InputManagerScript.isRight);

        game.Manager.PauseVideo();
        // The key is released while the video is paused, so a flag that were still updated would
        // drop here.
        game.Host.KeyUp(KeyCode.RightArrow);
        game.Host.Step(3);
        Assert.True(InputManagerScript.isRight);

        game.Manager.ContinueVideo();
        // Energy goes to 0 before any step runs after the continue, so no frame has both a playing
        // video and energy left. Otherwise the flag would already fall there.
        VCR.energy_count = 0;
        game.Host.Step(3);
        Assert.True(InputManagerScript.isRight);

        VCR.energy_count = 100;
        game.Host.Step();
        Assert.False(InputManagerScript.isRight);
    }

    /// <summary>
    /// Both actions cover the same 1 to 6 s window, so the right prompt is due when the key goes
    /// down and only the move window can hold it back.
    /// </summary>
    [Fact]
    public void A_move_window_keeps_the_flags_and_the_pad_animation_but_reaches_no_direction_prompt()
    {
        using var game = new GameHarness(Scenario("""
            <action control="move" from="early" to="late_end" goto="t1"/>
            <action joystick="right" from="early" to="late_end" goto="t2"/>
            """));
        game.NewGame();
        game.StepUntilClock(1100);
        game.Host.KeyDown(KeyCode.RightArrow);
        game.Host.Step(2);
        Assert.True(InputManagerScript.isMove);
        Assert.True(InputManagerScript.isRight);
        // A scale other than one shows that the pad button's animation has started.
        Assert.NotEqual(Vector2.One, Input(game).rightbutton!.Node.Rect.LocalScale);
        Assert.DoesNotContain(game.Lines(), l => l.StartsWith("goto: " + Video + ":t2", StringComparison.Ordinal));
        game.Host.KeyUp(KeyCode.RightArrow);
    }

    /// <summary>
    /// Pressing the slot and animating its button are separate: each press must reach the prompt,
    /// while a growth already running is not started again.
    /// </summary>
    [Fact]
    public void Two_slot_presses_within_the_animation_trigger_twice_but_grow_once_and_the_parachute_never_grows()
    {
        using var game = new GameHarness(Scenario("""
            <control from="early" to="late_end" type="gym"/>
            <action control="jump" from="early" to="late_end" goto="t1"/>
            """));
        game.NewGame();
        game.StepUntilClock(1100);
        var presses = 0;
        game.Channel(12).Observer = (step, _, trigger) => presses += step == "ActionAction" && trigger ? 1 : 0;
        var input = Input(game);
        input.FirstAction();
        // The animation object is remembered so that the second press can be shown to leave the
        // very same one in place, not an equal new one.
        var growth = input.t1;
        input.FirstAction();
        Assert.Equal(2, presses);
        Assert.Same(growth, input.t1);

        // Channel 9 is the parachute. It is put into slot one by hand, and t1 is emptied first so
        // that any new growth would show.
        game.Manager.currentFirstAction = game.Channel(9);
        game.Manager.currentFirstRect = game.Channel(9).Node;
        input.t1 = null;
        input.FirstAction();
        Assert.Null(input.t1);
    }

    [Fact]
    public void A_shot_in_slot_two_comes_before_its_prompt_and_shots_inside_the_cooldown_are_silent()
    {
        using var game = new GameHarness(Scenario("""
            <control from="early" to="late_end" type="shoot_finish"/>
            <action control="shoot" from="early" to="late_end" goto="t1" x="500" y="300"/>
            """));
        game.NewGame();
        game.StepUntilClock(1100);
        // -1 means that the prompt has not been triggered yet. The test for a negative value keeps
        // the count from the first trigger only.
        var shotsBeforePrompt = -1;
        game.Channel(15).Observer = (step, _, trigger) =>
        {
            if (step == "ActionAction" && trigger && shotsBeforePrompt < 0)
            {
                // A count of 1 at this moment proves that the shot was logged before its prompt
                // ran.
                shotsBeforePrompt = game.Lines(LogLevel.Error).Count(l => l == "SHOOT");
            }
        };
        var input = Input(game);
        input.SecondAction();
        game.Host.StepSeconds(0.1);
        input.SecondAction();
        Assert.Equal(1, shotsBeforePrompt);
        Assert.Single(game.Lines(LogLevel.Error), l => l == "SHOOT");
        // The presses fall at about 0, 0.1 and 0.2 s. The second is swallowed and the third fires,
        // so the cooldown lies between those two gaps and counts from the last real shot.
        game.Host.StepSeconds(0.1);
        input.SecondAction();
        Assert.Equal(2, game.Lines(LogLevel.Error).Count(l => l == "SHOOT"));
    }

    /// <summary>
    /// The picture is 16:9 and centred. A 2400 by 1080 window shows it 1920 wide with bars of 240,
    /// so x 1200 gives (1200 - 240) / 1920 = 0.5, and x 100 lies in the bar and is held at 0. A
    /// 1440 by 1080 window has bars of 135 above and below, so y 135 is exactly 0.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, 100, 540, 0f, 0.5f)]
    [InlineData(2400, 1080, 1200, 540, 0.5f, 0.5f)]
    [InlineData(2400, 1080, 2300, 540, 1f, 0.5f)]
    [InlineData(1600, 1200, 800, 600, 0.5f, 0.5f)]
    [InlineData(1600, 1200, 800, 100, 0.5f, 0f)]
    [InlineData(1440, 1080, 720, 135, 0.5f, 0f)]
    [InlineData(1440, 1080, 720, 540, 0.5f, 0.5f)]
    [InlineData(2520, 1080, 300, 1080, 0f, 1f)]
    [InlineData(2520, 1080, 1260, 270, 0.5f, 0.25f)]
    [InlineData(1920, 1080, 480, 270, 0.25f, 0.25f)]
    public void The_pointer_is_taken_in_fractions_of_the_picture_whatever_the_window_shape(int w, int h, float x, float y, float fx, float fy)
    {
        using var game = new GameHarness(Scenario());
        game.Host.ScreenWidth = w;
        game.Host.ScreenHeight = h;
        game.Host.ScriptedInput.Pointer = new Vector2(x, y);
        game.Host.Step();
        Assert.Equal(new Vector2(fx, fy), MouseManager.mousePos);
        Assert.Equal(new Vector2(fx, fy), actionCS.mousePos());
    }

    [Fact]
    public void The_aim_cursor_follows_the_mouse_in_the_frame_of_its_area()
    {
        using var game = new GameHarness(Scenario());
        game.NewGame();
        game.Host.PointAt(new Vector2(1401, 540));
        game.Host.Step();
        // The anchored position has a negative y, so the cursor's frame has its origin at the top
        // of the area with y pointing up.
        Assert.Equal(new Vector2(1401, -540), game.Manager.cursorrect!.Rect.AnchoredPosition);
    }

    [Fact]
    public void A_layout_is_built_once_per_window_entry_and_cleared_on_leaving()
    {
        using var game = new GameHarness(Scenario("""<control from="early" to="early_end" type="shoot"/>"""));
        game.NewGame();
        game.StepUntilClock(1100);
        Assert.Equal(actionCS.typeName.shoot, actionCS.controlType);
        Assert.True(game.Manager.shootManager!.ActiveSelf);
        Assert.False(game.Manager.MoveControl!.ActiveSelf);
        Assert.True(actionCS.buttons[actionCS.typeOfButton.shoot].ActiveSelf);
        Assert.Same(game.Channel(15), game.Manager.currentFirstAction);
        game.Host.Step(5);
        // The layout name is logged when the layout is built, so one line after several more
        // frames inside the window means it was not built again.
        Assert.Single(game.Lines(LogLevel.Information), l => l == "shoot");

        game.StepUntilClock(2000);
        // The clock has reached the end of the window; one more step lets the scene notice it and
        // clear the layout.
        game.Host.Step();
        Assert.Equal(actionCS.typeName.celar, actionCS.controlType);
        Assert.False(game.Manager.shootManager.ActiveSelf);
        Assert.False(actionCS.buttons[actionCS.typeOfButton.shoot].ActiveSelf);
        Assert.Null(game.Manager.currentFirstAction);
    }

    [Fact]
    public void The_parachute_keeps_its_own_place_in_slot_one_and_takes_the_slot_place_elsewhere()
    {
        using var game = new GameHarness(Scenario("""<control from="early" to="early_end" type="parachute"/>"""));
        var parachute = game.Channel(9).Node;
        // The place is read before the game starts, because a layout may move the node into a
        // slot.
        var own = parachute.Rect.AnchoredPosition;
        game.NewGame();
        game.StepUntilClock(1100);
        Assert.Equal(own, parachute.Rect.AnchoredPosition);
        Assert.Equal(game.Manager.second!.Rect.AnchoredPosition, game.Channel(10).Node.Rect.AnchoredPosition);

        // The layout table is changed so that the parachute button belongs to slot two and slot
        // one is empty.
        actionCS.types[actionCS.typeName.parachute].second = actionCS.typeOfButton.open_parachute;
        actionCS.types[actionCS.typeName.parachute].first = actionCS.typeOfButton.clear;
        // A layout is built only on entering its window, so the clock has to leave the window and
        // seek back to 1000 before the changed table counts.
        game.StepUntilClock(2100);
        game.Vcr.seek(1000, Video, "early");
        game.StepUntilClock(1100);
        Assert.Equal(game.Manager.second.Rect.AnchoredPosition, parachute.Rect.AnchoredPosition);
    }

    /// <summary>
    /// The first round keeps the manager but takes away its nodes; the second takes away the
    /// manager too. Both must end with the clear control set and no exception.
    /// </summary>
    [Fact]
    public void Clearing_the_controls_tolerates_a_scene_without_them()
    {
        using var game = new GameHarness(Scenario());
        var manager = game.Manager;
        manager.shootManager = null;
        manager.MoveControl = null;
        manager.Energy = null;
        manager.currentFirstRect = null;
        manager.currentSecondRect = null;
        manager.currentThirdRect = null;
        actionCS.clearControl();
        Assert.Equal(actionCS.typeName.celar, actionCS.controlType);

        managerCS.Instance = null;
        actionCS.clearControl();
        Assert.Equal(actionCS.ClearClear, managerCS.currentControl);
    }

    [Fact]
    public void Two_jumps_in_one_walk_of_a_frame_are_judged_at_the_clock_the_walk_began_with()
    {
        // The first prompt's jump lands inside the second prompt's window; the second must not take its candidate.
        using var game = new GameHarness(Scenario("""
            <action joystick="up" from="early" to="early_end" goto="late"/>
            <action joystick="up" from="late" to="late_end" goto="t1,t2"/>
            """));
        game.NewGame();
        var accepted = new List<string>();
        // Refused seeks are left out, so this list alone would not reveal that the second prompt
        // had tried to jump.
        game.Vcr.SeekRequested += (_, stamp, _, ok) =>
        {
            if (ok)
            {
                accepted.Add(stamp);
            }
        };
        game.StepUntilClock(1100);
        game.Vcr.seekGuardTimer = 1;
        // Both prompts hang on the up key. At 1100 only the first is due, but its jump goes to
        // 5000, where the second one's window opens. Judged by the new clock, the second would
        // fire in the same frame.
        game.Host.KeyDown(KeyCode.UpArrow);
        game.Host.Step();
        game.Host.KeyUp(KeyCode.UpArrow);
        Assert.Equal(["late"], accepted);
        // Choosing a target marks its candidate as checked. Both t1 and t2 must be unmarked, which
        // shows that the second prompt did not even choose.
        Assert.All(game.Channel(1).videos[Video].actions[1].gotToData.goTo, c => Assert.False(c.check));
    }

    [Fact]
    public void A_key_is_captured_for_the_chosen_slot_stored_and_in_effect_at_once()
    {
        using var game = new GameHarness(Scenario());
        Assert.True(GameScene.OpenKeyBindings(game.Host.World));
        game.Host.Step();
        var screen = game.Host.World.FindComponent<InputSettings>()!;
        Assert.Equal("(A)", screen.firstDisplay!.Content);
        // Opening the screen is enough to have the default written to the store; no key has been
        // edited yet.
        Assert.Equal("LeftArrow", Prefs.GetString("leftKey", ""));

        screen.EditFirst();
        // Choosing a second slot before pressing a key replaces the first choice, so Q goes to
        // slot two and slot one keeps A.
        screen.EditSecond();
        screen.Capture(KeyCode.Q);
        Assert.Equal(("A", "Q"), (Prefs.GetString("firstKey", ""), Prefs.GetString("secondKey", "")));
        Assert.Equal(KeyCode.Q, Input(game).secondKeyCode);
        Assert.Equal("(A)", screen.firstDisplay.Content);

        screen.EditLeft();
        screen.Capture(KeyCode.Space);
        // The button has two faces: Space turns child 0 on and child 1 off, while the right
        // button, still on its default key, has child 1 on.
        var leftButton = screen.leftDisplay!.Node.Parent!;
        Assert.Equal(("(Space)", true, false), (screen.leftDisplay.Content, leftButton.Children[0].ActiveSelf, leftButton.Children[1].ActiveSelf));
        var rightButton = screen.rightDisplay!.Node.Parent!;
        Assert.True(rightButton.Children[1].ActiveSelf);
    }

    /// <summary>
    /// A refusal changes nothing in the store and leaves the slot open for another try, so Escape
    /// is needed to end the editing.
    /// </summary>
    [Fact]
    public void A_key_that_another_slot_has_is_refused_with_a_message_and_reset_restores_the_defaults()
    {
        using var game = new GameHarness(Scenario());
        GameScene.OpenKeyBindings(game.Host.World);
        game.Host.Step();
        var screen = game.Host.World.FindComponent<InputSettings>()!;
        screen.EditSecond();
        // A is the default of slot one, so it is already taken when slot two asks for it.
        screen.Capture(KeyCode.A);
        Assert.Equal("S", Prefs.GetString("secondKey", ""));
        Assert.Equal(InputSettings.Keys.Second, screen.currentEditing);
        Assert.True(screen.message!.Node.ActiveSelf);
        Assert.Contains("A", screen.message.Content, StringComparison.Ordinal);

        screen.Capture(KeyCode.Escape);
        Assert.Equal(InputSettings.Keys.None, screen.currentEditing);
        Assert.Equal("(S)", screen.secondDisplay!.Content);

        screen.EditUp();
        screen.Capture(KeyCode.W);
        Assert.Equal(KeyCode.W, Input(game).upKeyCode);
        // The reset must undo the binding in the live input and in the store, and also take down
        // the refusal message.
        screen.ResetValues();
        Assert.Equal((KeyCode.UpArrow, "UpArrow"), (Input(game).upKeyCode, Prefs.GetString("upKey", "")));
        Assert.False(screen.message.Node.ActiveSelf);
    }

    [Fact]
    public void The_gamepad_gives_directions_and_slots_until_a_binding_takes_one_of_its_buttons()
    {
        using var game = new GameHarness(Scenario("""
            <control from="early" to="late_end" type="fight_downtown"/>
            <action control="punch" from="t1" to="t2" goto="late"/>
            <action control="kick" from="t1" to="t2" goto="late"/>
            """));
        game.NewGame();
        game.StepUntilClock(1100);
        var slots = new List<string>();
        // Direction changes come through the same event, so only names that begin with slot are
        // kept.
        InputManagerScript.Changed += (name, value) =>
        {
            if (name.StartsWith("slot", StringComparison.Ordinal))
            {
                slots.Add(name + "=" + value);
            }
        };
        game.Host.KeyDown(KeyCode.JoystickDpadDown);
        game.Host.Step();
        Assert.Equal("D", Flags());
        game.Host.KeyUp(KeyCode.JoystickDpadDown);

        // With no binding on it, this gamepad button stands for slot two, which holds kick in this
        // layout.
        game.Host.PressKey(KeyCode.JoystickButton1);
        Assert.Equal(["slot2=kick"], slots);

        Input(game).firstKeyCode = KeyCode.JoystickButton1;
        game.Host.PressKey(KeyCode.JoystickButton1);
        // The second press adds slot one only. A further slot2=kick would mean that the button
        // still kept its gamepad role beside the new binding.
        Assert.Equal(["slot2=kick", "slot1=punch"], slots);
    }
}
