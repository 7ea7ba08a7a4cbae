/*
 * Checks that a gamepad drives the pointer: the static Move gets position, stick, time and window
 * as arguments, while Button compares with its previous call, so the order of calls on one
 * PadPointer matters.
 */
using System.Numerics;
using Nightreel.Desktop.Window;

namespace Nightreel.Desktop.Tests.Window;

public sealed class PadPointerTests
{
    private static readonly Vector2 Window = new(1280, 720);

    [Theory]
    [InlineData(0.1f, 0f, 0f)]
    [InlineData(1f, 0f, 792f)]
    [InlineData(-1f, 0f, -640f)]
    [InlineData(0.6f, 0f, 198f)]
    public void The_right_stick_moves_the_pointer_quadratically_past_its_dead_zone_and_stays_in_the_window(float x, float y, float dx)
    {
        // One second from the window's centre: full deflection crosses 1.1 window heights, clamped at the edges.
        var moved = PadPointer.Move(new Vector2(640, 360), new Vector2(x, y), 1f, Window);
        // An input of 0.6 gives 198, a quarter of full deflection's 792 (1.1 × 720); 640 + 792 is
        // clamped to 1279.
        Assert.Equal(Math.Clamp(640 + dx, 0, Window.X - 1), moved.X, 0.5f);
        Assert.Equal(360f, moved.Y, 0.01f);
    }

    [Fact]
    public void The_shoulder_presses_and_releases_the_pointer_button_once_each()
    {
        var pad = new PadPointer();
        // The tuple reads held, just pressed, just released.
        Assert.Equal((false, false, false), pad.Button(false));
        Assert.Equal((true, true, false), pad.Button(true));
        Assert.Equal((true, false, false), pad.Button(true));
        Assert.Equal((false, false, true), pad.Button(false));
        Assert.Equal((false, false, false), pad.Button(false));
    }
}
