using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Storage;

namespace Nightreel;

/// <summary>One rebindable key: its slot, stored key, default and the input manager's field.</summary>
public sealed record KeyBinding(InputSettings.Keys Slot, string StoredKey, KeyCode Default,
    Func<IInputManagerLink, KeyCode> Get, Action<IInputManagerLink, KeyCode> Set)
{
    public bool IsDirection => Slot is InputSettings.Keys.Left or InputSettings.Keys.Right or InputSettings.Keys.Up or InputSettings.Keys.Down;
}

/// <summary>The seven bindings: three action slots and four directions.</summary>
public static class KeyBindings
{
    public static readonly KeyBinding[] All =
    [
        new(InputSettings.Keys.First, "firstKey", KeyCode.A, static m => m.firstKeyCode, static (m, k) => m.firstKeyCode = k),
        new(InputSettings.Keys.Second, "secondKey", KeyCode.S, static m => m.secondKeyCode, static (m, k) => m.secondKeyCode = k),
        new(InputSettings.Keys.Third, "thirdKey", KeyCode.D, static m => m.thirdKeyCode, static (m, k) => m.thirdKeyCode = k),
        new(InputSettings.Keys.Left, "leftKey", KeyCode.LeftArrow, static m => m.leftKeyCode, static (m, k) => m.leftKeyCode = k),
        new(InputSettings.Keys.Right, "rightKey", KeyCode.RightArrow, static m => m.rightKeyCode, static (m, k) => m.rightKeyCode = k),
        new(InputSettings.Keys.Up, "upKey", KeyCode.UpArrow, static m => m.upKeyCode, static (m, k) => m.upKeyCode = k),
        new(InputSettings.Keys.Down, "downKey", KeyCode.DownArrow, static m => m.downKeyCode, static (m, k) => m.downKeyCode = k),
    ];

    public static KeyBinding Of(InputSettings.Keys slot) => All.First(b => b.Slot == slot);

    /// <summary>
    /// The key a stored name gives the binding. A name that is no key would leave the slot without
    /// any key, so the default is used and the fault logged.
    /// </summary>
    public static KeyCode Restore(KeyBinding binding)
    {
        if (!Prefs.HasKey(binding.StoredKey))
        {
            return binding.Default;
        }

        var name = Prefs.GetString(binding.StoredKey, "");
        if (KeyNames.TryParse(name, out var key))
        {
            return key;
        }

        Log.Warning($"Stored binding {binding.StoredKey} \"{name}\" names no key; using {KeyNames.Name(binding.Default)}");
        return binding.Default;
    }
}

/// <summary>What the gamepad always gives, beside the bindings: the d-pad for directions, A, B and X for the slots.</summary>
public static class GamepadMap
{
    public const KeyCode Up = KeyCode.JoystickDpadUp;
    public const KeyCode Down = KeyCode.JoystickDpadDown;
    public const KeyCode Left = KeyCode.JoystickDpadLeft;
    public const KeyCode Right = KeyCode.JoystickDpadRight;
    public const KeyCode First = KeyCode.JoystickButton0;
    public const KeyCode Second = KeyCode.JoystickButton1;
    public const KeyCode Third = KeyCode.JoystickButton2;
}
