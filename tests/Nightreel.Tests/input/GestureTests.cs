/*
 * Moves a scripted pointer frame by frame through a running game and checks what two components
 * make of it. DragControl turns a fast drag into a direction flag while movetomouseposition.isDraw
 * follows the button, and Draw keeps a line from press to release and for a while after. Input set
 * on the host counts only once a step has run, so each change is followed by Step.
 */
using System.Numerics;
using Nightreel.Engine.Input;

namespace Nightreel.Tests;

/// <summary>The drag classifier and the line overlay: visual feedback that follows the pointer.</summary>
[Collection(GameStateCollection.Name)]
public sealed class GestureTests
{
    private const string Scenario = """<gamefile><video id="zdk_prison_break_o" en="Prison"><timestamp id="a" ms="2000"/></video></gamefile>""";

    /// <summary>
    /// The first two rows differ only in length: 60 pixels a frame is a swipe after six frames but
    /// not after two. At 10 pixels a frame even eight frames give nothing.
    /// </summary>
    [Theory]
    [InlineData(-60f, 5f, 6, "left")]
    [InlineData(-60f, 5f, 2, "")]
    [InlineData(10f, 0f, 8, "")]
    [InlineData(0f, 60f, 6, "up")]
    public void A_drag_is_a_swipe_only_when_fast_for_long_enough_and_left_goes_first(float dx, float dy, int frames, string expected)
    {
        using var game = new GameHarness(Scenario);
        var drag = game.Host.World.FindComponent<DragControl>()!;
        var input = game.Host.ScriptedInput;
        input.Pointer = new Vector2(1000, 500);
        input.ButtonDown(0);
        game.Host.Step();
        var seen = "";
        for (var i = 0; i < frames; i++)
        {
            input.Pointer += new Vector2(dx, dy);
            game.Host.Step();
            // The last direction seen is kept, so a flag that is up for only one frame still
            // counts.
            seen = drag.isLeft ? "left" : drag.isRight ? "right" : drag.isDown ? "down" : drag.isUp ? "up" : seen;
        }

        Assert.Equal(expected, seen);
        Assert.True(movetomouseposition.isDraw);
        input.ButtonUp(0);
        game.Host.Step();
        Assert.False(movetomouseposition.isDraw);
    }

    [Fact]
    public void A_line_with_shift_held_snaps_to_its_longer_axis_and_goes_three_seconds_after_release()
    {
        using var game = new GameHarness(Scenario);
        var draw = game.Host.World.FindComponent<Draw>()!;
        game.Host.KeyDown(KeyCode.LeftShift);
        game.Host.PointAt(new Vector2(400, 300));
        game.Host.ScriptedInput.ButtonDown(0);
        game.Host.Step();
        // The drag covers 100 across and 40 up, so x is the longer axis and y snaps back to 300.
        // The length is then 100, not the roughly 107.7 of the slanted line.
        game.Host.PointAt(new Vector2(500, 340));
        game.Host.Step();
        game.Host.ScriptedInput.ButtonUp(0);
        game.Host.Step();
        // Shift is let go only after the button, so the snap holds for the whole drag.
        game.Host.KeyUp(KeyCode.LeftShift);

        var line = Assert.Single(draw.lines);
        Assert.Equal(new Vector2(400, 300), line.startPt);
        Assert.Equal((500f, 300f), (MathF.Round(line.endPt.X, 2), line.endPt.Y));
        Assert.Equal(100f, draw.length, 3);
        game.Host.StepSeconds(3.05);
        Assert.Empty(draw.lines);
    }
}
