using System.Numerics;

namespace Nightreel.Desktop.Window;

/// <summary>
/// A gamepad's pointer: the right stick moves it and the right shoulder (or trigger) presses its
/// button, for what only a pointer can do (choices, aiming, the dial) when there is no mouse.
/// </summary>
public sealed class PadPointer
{
    /// <summary>Stick deflections below this leave the pointer where it is.</summary>
    public const float DeadZone = 0.2f;

    /// <summary>Window heights a second at full deflection.</summary>
    public const float HeightsPerSecond = 1.1f;

    private bool wasDown;

    /// <summary>
    /// The pointer after <paramref name="seconds"/> of the stick at <paramref name="stick"/> (raylib's
    /// sense, y down), in window pixels (y down) and kept inside the window; the same point when the
    /// stick rests. The response is quadratic, so small deflections aim finely.
    /// </summary>
    public static Vector2 Move(Vector2 pointer, Vector2 stick, float seconds, Vector2 window)
    {
        var length = stick.Length();
        if (length < DeadZone || seconds <= 0)
        {
            return pointer;
        }

        var strength = MathF.Min(1f, (length - DeadZone) / (1f - DeadZone));
        var moved = pointer + (stick / length * strength * strength * HeightsPerSecond * window.Y * seconds);
        return Vector2.Clamp(moved, Vector2.Zero, window - Vector2.One);
    }

    /// <summary>The button's state this frame: held, and whether it went down or up since the last.</summary>
    public (bool Held, bool Pressed, bool Released) Button(bool down)
    {
        var result = (down, down && !wasDown, !down && wasDown);
        wasDown = down;
        return result;
    }
}
