/*
 * Checks how raylib key numbers become the engine's KeyCode values. Sample pairs go through
 * KeyMap.FromRaylib, among them a key without a counterpart, which must come back as KeyCode.None.
 * The Keys and GamepadButtons tables are then searched for duplicates.
 */
using Nightreel.Desktop.Window;
using Nightreel.Engine.Input;
using Raylib_cs;

namespace Nightreel.Desktop.Tests.Window;

public sealed class KeyMapTests
{
    [Theory]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.Z, KeyCode.Z)]
    [InlineData(KeyboardKey.Zero, KeyCode.Alpha0)]
    [InlineData(KeyboardKey.Nine, KeyCode.Alpha9)]
    [InlineData(KeyboardKey.Kp0, KeyCode.Keypad0)]
    [InlineData(KeyboardKey.Kp9, KeyCode.Keypad9)]
    [InlineData(KeyboardKey.KpEnter, KeyCode.KeypadEnter)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(KeyboardKey.Up, KeyCode.UpArrow)]
    [InlineData(KeyboardKey.Space, KeyCode.Space)]
    [InlineData(KeyboardKey.Escape, KeyCode.Escape)]
    [InlineData(KeyboardKey.LeftShift, KeyCode.LeftShift)]
    [InlineData(KeyboardKey.F1, KeyCode.F1)]
    [InlineData(KeyboardKey.F12, KeyCode.F12)]
    [InlineData(KeyboardKey.Grave, KeyCode.BackQuote)]
    [InlineData(KeyboardKey.VolumeUp, KeyCode.None)]
    public void Maps_raylib_keys_to_the_game_names(KeyboardKey key, KeyCode expected) =>
        Assert.Equal(expected, KeyMap.FromRaylib((int)key));

    [Fact]
    public void Every_key_and_gamepad_button_has_one_game_key()
    {
        // Distinct drops repeats, so a count equal to the table's length means that no raylib key
        // is listed twice.
        Assert.Equal(KeyMap.Keys.Length, KeyMap.Keys.Select(k => k.Raylib).Distinct().Count());
        Assert.Equal(KeyMap.Keys.Length, KeyMap.Keys.Select(k => k.Key).Distinct().Count());
        Assert.Equal(KeyMap.GamepadButtons.Length, KeyMap.GamepadButtons.Select(b => b.Key).Distinct().Count());
        // None is what FromRaylib returns for an unmapped key, so an entry holding it could not be
        // told from a missing one.
        Assert.DoesNotContain(KeyMap.Keys, k => k.Key == KeyCode.None);
    }
}
