using System.Numerics;
using System.Text;
using Nightreel.Engine.Input;
using Raylib_cs;
using EngineCursor = Nightreel.Engine.Input.Cursor;

namespace Nightreel.Desktop.Window;

/// <summary>
/// Keyboard, mouse and the first gamepad of the raylib window. Presses come from raylib's key queue,
/// so a key pressed and released within one frame is still seen; held state is read for every
/// mapped key. The gamepad's d-pad reads as the arrow keys and its face buttons as joystick buttons;
/// while raylib reports no gamepad, the Linux joystick devices are read with the default mapping.
/// </summary>
public sealed class RaylibInput : IInputBackend, IDisposable
{
    private const int Gamepad = 0;

    private static readonly int KeyCount = Enum.GetValues<KeyCode>().Max(k => (int)k) + 1;

    private readonly bool[] wasHeld = new bool[KeyCount];
    private readonly bool[] isHeld = new bool[KeyCount];
    private readonly bool[] queued = new bool[KeyCount];
    private readonly StringBuilder typed = new();
    private bool systemCursorHidden;
    private bool gamepadConnected;
    private ShortClicks? shortClicks = OperatingSystem.IsLinux() ? ShortClicks.Open() : null;
    private LinuxJoysticks? joysticks = OperatingSystem.IsLinux() ? new LinuxJoysticks() : null;
    private readonly PadPointer padPointer = new();

    public void Poll(InputFrame frame)
    {
        Array.Clear(isHeld);
        Array.Clear(queued);

        int raw;
        while ((raw = Raylib.GetKeyPressed()) != 0)
        {
            var key = KeyMap.FromRaylib(raw);
            if (key != KeyCode.None && !queued[(int)key])
            {
                queued[(int)key] = true;
                frame.KeyEvents.Add(new KeyEvent(key, KeyEventKind.Down));
            }
        }

        foreach (var (rl, key) in KeyMap.Keys)
        {
            if (Raylib.IsKeyDown(rl))
            {
                isHeld[(int)key] = true;
            }
        }

        var stick = Vector2.Zero;
        var connected = Raylib.IsGamepadAvailable(Gamepad);
        if (connected != gamepadConnected)
        {
            // Plugged in or out while playing: its held buttons are let go below, its stick goes to rest.
            gamepadConnected = connected;
            Nightreel.Engine.Logging.Log.Info(connected ? "Gamepad connected: " + Raylib.GetGamepadName_(Gamepad) : "Gamepad disconnected");
        }

        // A pad raylib has no mapping for is not reported at all: the joystick devices stand in for it.
        joysticks?.Poll();
        if (connected)
        {
            stick = GamepadInput.Read(RaylibGamepad.Instance, isHeld);
        }
        else if (joysticks is { Count: > 0 })
        {
            stick = GamepadInput.Read(joysticks, isHeld);
        }

        for (var k = 1; k < KeyCount; k++)
        {
            var key = (KeyCode)k;
            if (isHeld[k])
            {
                frame.Held.Add(key);
                if (!wasHeld[k] && !queued[k])
                {
                    frame.KeyEvents.Add(new KeyEvent(key, KeyEventKind.Down));
                }
            }
            else if (queued[k] || wasHeld[k])
            {
                // Released since the last frame; a queued press that is already up was a short tap.
                frame.KeyEvents.Add(new KeyEvent(key, KeyEventKind.Up));
            }

            wasHeld[k] = isHeld[k];
        }

        var mouse = Raylib.GetMousePosition();
        if (connected)
        {
            var window = new Vector2(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            var stickRight = new Vector2(Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightX), Raylib.GetGamepadAxisMovement(Gamepad, GamepadAxis.RightY));
            var moved = PadPointer.Move(mouse, stickRight, Raylib.GetFrameTime(), window);
            if (moved != mouse)
            {
                // The system pointer moves with it, so hover and every pointer reading agree.
                Raylib.SetMousePosition((int)moved.X, (int)moved.Y);
                mouse = moved;
            }
        }

        frame.Pointer = new Vector2(mouse.X, Raylib.GetScreenHeight() - mouse.Y);
        var pad = padPointer.Button(connected
            && (Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightTrigger1) || Raylib.IsGamepadButtonDown(Gamepad, GamepadButton.RightTrigger2)));
        bool[]? serverDown = null, serverUp = null;
        shortClicks?.Take(out serverDown, out serverUp);
        var ours = Raylib.IsWindowFocused() && Raylib.IsCursorOnScreen();
        for (var b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            frame.ButtonsHeld[b] = Raylib.IsMouseButtonDown(button) || (b == 0 && pad.Held);
            frame.ButtonsPressed[b] = Raylib.IsMouseButtonPressed(button) || (b == 0 && pad.Pressed);
            frame.ButtonsReleased[b] = Raylib.IsMouseButtonReleased(button) || (b == 0 && pad.Released);

            // A press and release between two frames: raylib saw neither, the server saw both.
            if (ours && serverDown is not null && serverUp is not null && serverDown[b] && serverUp[b]
                && !frame.ButtonsHeld[b] && !frame.ButtonsPressed[b] && !frame.ButtonsReleased[b])
            {
                frame.ButtonsPressed[b] = true;
                frame.ButtonsReleased[b] = true;
            }
        }

        frame.Scroll = Raylib.GetMouseWheelMove();
        frame.Stick = stick;

        int ch;
        while ((ch = Raylib.GetCharPressed()) != 0)
        {
            if (Rune.IsValid(ch))
            {
                typed.Append(new Rune(ch).ToString());
            }
        }

        if (typed.Length > 0)
        {
            frame.Typed = typed.ToString();
            typed.Clear();
        }
    }

    /// <summary>
    /// Shows or hides the system pointer as the game's cursor asks; a picture cursor hides it (the
    /// renderer draws the picture at the pointer).
    /// </summary>
    public void ApplyCursor()
    {
        var hide = !EngineCursor.Visible || EngineCursor.Picture is not null;
        if (hide == systemCursorHidden)
        {
            return;
        }

        systemCursorHidden = hide;
        if (hide)
        {
            Raylib.HideCursor();
        }
        else
        {
            Raylib.ShowCursor();
        }
    }

    public void Dispose()
    {
        shortClicks?.Dispose();
        shortClicks = null;
        joysticks?.Dispose();
        joysticks = null;
    }

    private sealed class RaylibGamepad : IGamepadState
    {
        public static readonly RaylibGamepad Instance = new();

        public bool IsButtonDown(GamepadButton button) => Raylib.IsGamepadButtonDown(Gamepad, button);

        public float GetAxis(GamepadAxis axis) => Raylib.GetGamepadAxisMovement(Gamepad, axis);
    }
}
