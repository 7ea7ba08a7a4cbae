/*
 * Translates raylib's keyboard keys and gamepad buttons into the game's key codes, through tables
 * built once when the class is first used. RaylibInput.Poll uses the keyboard table in two ways:
 * FromRaylib translates each number from raylib's press queue, and a walk over Keys asks which
 * keys are down now. GamepadInput.Read walks GamepadButtons and marks the same held array, so
 * Start and the Escape key end up as one key.
 */
using Nightreel.Engine.Input;
using Raylib_cs;

namespace Nightreel.Desktop.Window;

/// <summary>The game's key codes for raylib's keyboard keys and gamepad buttons.</summary>
public static class KeyMap
{
    /// <summary>Every mapped keyboard key with its game key code.</summary>
    public static readonly (KeyboardKey Raylib, KeyCode Key)[] Keys = BuildKeys();

    /// <summary>
    /// Gamepad buttons: the d-pad and the face buttons as keys of their own (so they keep working
    /// whatever the keyboard bindings are), Start as Escape.
    /// </summary>
    public static readonly (GamepadButton Raylib, KeyCode Key)[] GamepadButtons =
    [
        (GamepadButton.LeftFaceUp, KeyCode.JoystickDpadUp),
        (GamepadButton.LeftFaceDown, KeyCode.JoystickDpadDown),
        (GamepadButton.LeftFaceLeft, KeyCode.JoystickDpadLeft),
        (GamepadButton.LeftFaceRight, KeyCode.JoystickDpadRight),
        (GamepadButton.RightFaceDown, KeyCode.JoystickButton0),
        (GamepadButton.RightFaceRight, KeyCode.JoystickButton1),
        (GamepadButton.RightFaceLeft, KeyCode.JoystickButton2),
        (GamepadButton.RightFaceUp, KeyCode.JoystickButton3),
        (GamepadButton.LeftTrigger1, KeyCode.JoystickButton4),
        (GamepadButton.RightTrigger1, KeyCode.JoystickButton5),
        (GamepadButton.MiddleLeft, KeyCode.JoystickButton6),
        (GamepadButton.MiddleRight, KeyCode.Escape),
        (GamepadButton.LeftThumb, KeyCode.JoystickButton8),
        (GamepadButton.RightThumb, KeyCode.JoystickButton9),
    ];

    /// <summary>
    /// Static fields initialize in textual order, so this must stay below Keys; above it, Keys
    /// would still be null and ToDictionary would throw. It also throws when a raylib key is listed
    /// twice, which would make the whole class unusable. Two raylib keys may share one game key.
    /// </summary>
    private static readonly Dictionary<int, KeyCode> ByRaylib = Keys.ToDictionary(k => (int)k.Raylib, k => k.Key);

    /// <summary>The key code of a raylib key number; <see cref="KeyCode.None"/> for keys the game does not know.</summary>
    public static KeyCode FromRaylib(int key) => ByRaylib.TryGetValue(key, out var k) ? k : KeyCode.None;

    /// <summary>
    /// Runs once, from the initializer of Keys. A key left out here is missed by both the press
    /// queue and the held-key walk, since both draw on this result.
    /// </summary>
    private static (KeyboardKey, KeyCode)[] BuildKeys()
    {
        // Paired by hand because the two enums differ in names and order, as with Enter and Return
        // or Apostrophe and Quote.
        var keys = new List<(KeyboardKey, KeyCode)>
        {
            (KeyboardKey.Backspace, KeyCode.Backspace), (KeyboardKey.Tab, KeyCode.Tab), (KeyboardKey.Enter, KeyCode.Return),
            (KeyboardKey.Escape, KeyCode.Escape), (KeyboardKey.Space, KeyCode.Space), (KeyboardKey.Delete, KeyCode.Delete),
            (KeyboardKey.Insert, KeyCode.Insert), (KeyboardKey.Home, KeyCode.Home), (KeyboardKey.End, KeyCode.End),
            (KeyboardKey.PageUp, KeyCode.PageUp), (KeyboardKey.PageDown, KeyCode.PageDown), (KeyboardKey.CapsLock, KeyCode.CapsLock),
            (KeyboardKey.Pause, KeyCode.Pause), (KeyboardKey.PrintScreen, KeyCode.Print),
            (KeyboardKey.KpDecimal, KeyCode.KeypadPeriod), (KeyboardKey.KpDivide, KeyCode.KeypadDivide),
            (KeyboardKey.KpMultiply, KeyCode.KeypadMultiply), (KeyboardKey.KpSubtract, KeyCode.KeypadMinus),
            (KeyboardKey.KpAdd, KeyCode.KeypadPlus), (KeyboardKey.KpEnter, KeyCode.KeypadEnter), (KeyboardKey.KpEqual, KeyCode.KeypadEquals),
            (KeyboardKey.Up, KeyCode.UpArrow), (KeyboardKey.Down, KeyCode.DownArrow), (KeyboardKey.Right, KeyCode.RightArrow),
            (KeyboardKey.Left, KeyCode.LeftArrow),
            (KeyboardKey.LeftShift, KeyCode.LeftShift), (KeyboardKey.RightShift, KeyCode.RightShift),
            (KeyboardKey.LeftControl, KeyCode.LeftControl), (KeyboardKey.RightControl, KeyCode.RightControl),
            (KeyboardKey.LeftAlt, KeyCode.LeftAlt), (KeyboardKey.RightAlt, KeyCode.RightAlt),
            (KeyboardKey.LeftSuper, KeyCode.LeftCommand), (KeyboardKey.RightSuper, KeyCode.RightCommand),
            (KeyboardKey.KeyboardMenu, KeyCode.Menu),
            (KeyboardKey.Comma, KeyCode.Comma), (KeyboardKey.Period, KeyCode.Period), (KeyboardKey.Slash, KeyCode.Slash),
            (KeyboardKey.Semicolon, KeyCode.Semicolon), (KeyboardKey.Apostrophe, KeyCode.Quote),
            (KeyboardKey.LeftBracket, KeyCode.LeftBracket), (KeyboardKey.RightBracket, KeyCode.RightBracket),
            (KeyboardKey.Backslash, KeyCode.Backslash), (KeyboardKey.Minus, KeyCode.Minus), (KeyboardKey.Equal, KeyCode.Equals),
            (KeyboardKey.Grave, KeyCode.BackQuote),
        };
        // Relies on both enums numbering their digits consecutively: with i = 7, Zero + 7 is
        // raylib's Seven (48 + 7 = 55), paired with Alpha0 + 7.
        for (var i = 0; i < 10; i++)
        {
            keys.Add((KeyboardKey.Zero + i, KeyCode.Alpha0 + i));
            keys.Add((KeyboardKey.Kp0 + i, KeyCode.Keypad0 + i));
        }

        // Runs from A to Z, where i = 25 gives raylib's Z (65 + 25 = 90).
        for (var i = 0; i < 26; i++)
        {
            keys.Add((KeyboardKey.A + i, KeyCode.A + i));
        }

        // Stops at F12 (i = 11, raylib's 290 + 11 = 301); FromRaylib answers None for higher
        // function keys.
        for (var i = 0; i < 12; i++)
        {
            keys.Add((KeyboardKey.F1 + i, KeyCode.F1 + i));
        }

        return [.. keys];
    }
}
