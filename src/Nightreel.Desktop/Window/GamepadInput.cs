using System.Numerics;
using Raylib_cs;

namespace Nightreel.Desktop.Window;

/// <summary>The state of one gamepad in raylib's terms, whichever device it comes from.</summary>
public interface IGamepadState
{
    bool IsButtonDown(GamepadButton button);

    /// <summary>Deflection -1..1; raylib's sense (y points down).</summary>
    float GetAxis(GamepadAxis axis);
}

/// <summary>Turns a gamepad's state into the game's keys and stick, the same way for every kind of pad.</summary>
public static class GamepadInput
{
    /// <summary>Stick deflections below this count as rest.</summary>
    public const float StickDeadZone = 0.15f;

    /// <summary>
    /// Marks the game keys of the pad's held buttons in <paramref name="held"/> (indexed by key code)
    /// and returns its left stick, -1..1 per axis with y up, dead zone applied.
    /// </summary>
    public static Vector2 Read(IGamepadState pad, bool[] held)
    {
        foreach (var (button, key) in KeyMap.GamepadButtons)
        {
            if (pad.IsButtonDown(button))
            {
                held[(int)key] = true;
            }
        }

        // raylib's y axis points down; the game's points up.
        return new Vector2(DeadZone(pad.GetAxis(GamepadAxis.LeftX)), -DeadZone(pad.GetAxis(GamepadAxis.LeftY)));
    }

    private static float DeadZone(float v) => MathF.Abs(v) < StickDeadZone ? 0f : Math.Clamp(v, -1f, 1f);
}
