namespace Nightreel.Engine.Input;

/// <summary>Keys by name; the names are what the store and the key bindings keep ("A", "LeftArrow", "KeypadEnter").</summary>
public enum KeyCode
{
    None = 0,
    Backspace, Tab, Return, Escape, Space, Delete, Insert, Home, End, PageUp, PageDown, CapsLock, Pause, Print,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    UpArrow, DownArrow, RightArrow, LeftArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftCommand, RightCommand, Menu,
    Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, Minus, Equals, BackQuote,
    Mouse0, Mouse1, Mouse2,
    JoystickButton0, JoystickButton1, JoystickButton2, JoystickButton3, JoystickButton4,
    JoystickButton5, JoystickButton6, JoystickButton7, JoystickButton8, JoystickButton9,
    JoystickDpadUp, JoystickDpadDown, JoystickDpadLeft, JoystickDpadRight,
}

public static class KeyNames
{
    private static readonly Dictionary<string, KeyCode> ByName =
        Enum.GetValues<KeyCode>().ToDictionary(k => k.ToString(), k => k, StringComparer.Ordinal);

    /// <summary>The key a stored name denotes; <see cref="KeyCode.None"/> for a text that names no key.</summary>
    public static KeyCode Parse(string? name) =>
        name is not null && ByName.TryGetValue(name.Trim(), out var k) ? k : KeyCode.None;

    public static bool TryParse(string? name, out KeyCode key)
    {
        key = Parse(name);
        return key != KeyCode.None;
    }

    /// <summary>The name to store and show for a key.</summary>
    public static string Name(KeyCode key) => key.ToString();
}
