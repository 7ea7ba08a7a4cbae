using System.Numerics;

namespace Nightreel.Engine.Input;

public enum KeyEventKind { Down, Up }

/// <summary>One key change, in the order the device reported it.</summary>
public readonly record struct KeyEvent(KeyCode Key, KeyEventKind Kind);

/// <summary>What a backend reports for one frame.</summary>
public sealed class InputFrame
{
    /// <summary>Key changes since the last frame, in order (a press shorter than a frame still shows here).</summary>
    public List<KeyEvent> KeyEvents { get; } = [];

    /// <summary>Keys held at the moment of sampling.</summary>
    public HashSet<KeyCode> Held { get; } = [];

    /// <summary>Pointer position in window pixels, origin bottom-left.</summary>
    public Vector2 Pointer { get; set; }

    /// <summary>Buttons 0 (primary), 1 (secondary), 2 (middle) held at sampling.</summary>
    public bool[] ButtonsHeld { get; } = new bool[3];

    /// <summary>Buttons that went down since the last frame (also when released again in between).</summary>
    public bool[] ButtonsPressed { get; } = new bool[3];

    public bool[] ButtonsReleased { get; } = new bool[3];

    public float Scroll { get; set; }

    /// <summary>Characters typed since the last frame.</summary>
    public string Typed { get; set; } = "";

    /// <summary>Axes of a connected gamepad's left stick, -1..1 (y up).</summary>
    public Vector2 Stick { get; set; }

    public void Clear()
    {
        KeyEvents.Clear();
        Held.Clear();
        Array.Clear(ButtonsHeld);
        Array.Clear(ButtonsPressed);
        Array.Clear(ButtonsReleased);
        Scroll = 0;
        Typed = "";
        Stick = Vector2.Zero;
    }
}

/// <summary>A device source: the window's keyboard and mouse, or a test's script.</summary>
public interface IInputBackend
{
    /// <summary>Fills <paramref name="frame"/> with what happened since the last call.</summary>
    void Poll(InputFrame frame);
}

/// <summary>The sampled devices of the current frame. Class-wide; sampled once per frame by the loop.</summary>
public static class Input
{
    private static readonly HashSet<KeyCode> Held = [];
    private static readonly HashSet<KeyCode> Down = [];
    private static readonly HashSet<KeyCode> Up = [];
    private static readonly bool[] ButtonHeld = new bool[3];
    private static readonly bool[] ButtonDown = new bool[3];
    private static readonly bool[] ButtonUp = new bool[3];
    private static readonly List<KeyEvent> Events = [];
    private static readonly InputFrame Frame = new();

    public static IInputBackend? Backend { get; set; }

    /// <summary>Pointer position in window pixels, origin bottom-left.</summary>
    public static Vector2 MousePosition { get; private set; }

    public static float Scroll { get; private set; }

    public static string Typed { get; private set; } = "";

    public static Vector2 Stick { get; private set; }

    /// <summary>Key changes of this frame in order: the raw stream that key rebinding listens to.</summary>
    public static IReadOnlyList<KeyEvent> KeyEvents => Events;

    public static bool AnyKeyDown => Down.Count > 0 || ButtonDown[0] || ButtonDown[1];

    public static bool GetKey(KeyCode key) => key != KeyCode.None && Held.Contains(key);

    public static bool GetKeyDown(KeyCode key) => key != KeyCode.None && Down.Contains(key);

    public static bool GetKeyUp(KeyCode key) => key != KeyCode.None && Up.Contains(key);

    /// <summary>0 primary, 1 secondary, 2 middle.</summary>
    public static bool GetMouseButton(int button) => (uint)button < 3 && ButtonHeld[button];

    public static bool GetMouseButtonDown(int button) => (uint)button < 3 && ButtonDown[button];

    public static bool GetMouseButtonUp(int button) => (uint)button < 3 && ButtonUp[button];

    /// <summary>Takes the backend's report for a new frame.</summary>
    internal static void Sample()
    {
        Down.Clear();
        Up.Clear();
        Events.Clear();
        Frame.Clear();
        Backend?.Poll(Frame);
        foreach (var e in Frame.KeyEvents)
        {
            Events.Add(e);
            if (e.Kind == KeyEventKind.Down)
            {
                Down.Add(e.Key);
            }
            else
            {
                Up.Add(e.Key);
            }
        }

        Held.Clear();
        foreach (var k in Frame.Held)
        {
            Held.Add(k);
        }

        for (var b = 0; b < 3; b++)
        {
            ButtonDown[b] = Frame.ButtonsPressed[b];
            ButtonUp[b] = Frame.ButtonsReleased[b];
            ButtonHeld[b] = Frame.ButtonsHeld[b];
        }

        MousePosition = Frame.Pointer;
        Scroll = Frame.Scroll;
        Typed = Frame.Typed;
        Stick = Frame.Stick;
    }

    internal static void Reset()
    {
        Held.Clear();
        Down.Clear();
        Up.Clear();
        Events.Clear();
        Array.Clear(ButtonHeld);
        Array.Clear(ButtonDown);
        Array.Clear(ButtonUp);
        MousePosition = Vector2.Zero;
        Backend = null;
        Scroll = 0;
        Typed = "";
        Stick = Vector2.Zero;
    }
}

public enum CursorMode { Auto, ForceSoftware }

/// <summary>The system pointer: visibility, picture and hot spot. The desktop backend applies it each frame.</summary>
public static class Cursor
{
    public static bool Visible { get; set; } = true;

    /// <summary>Resource name of the pointer picture; null for the system's own arrow.</summary>
    public static string? Picture { get; private set; }

    /// <summary>Active point of the picture in its pixels, from the top-left.</summary>
    public static Vector2 HotSpot { get; private set; }

    public static CursorMode Mode { get; private set; }

    /// <summary>Raised by <see cref="SetCursor"/>; tests and tools trace it.</summary>
    public static event Action<string?>? Changed;

    public static void SetCursor(string? picture, Vector2 hotSpot, CursorMode mode)
    {
        Picture = picture;
        HotSpot = hotSpot;
        Mode = mode;
        Changed?.Invoke(picture);
    }

    internal static void Reset()
    {
        Visible = true;
        Picture = null;
        HotSpot = Vector2.Zero;
        Mode = CursorMode.Auto;
        Changed = null;
    }
}
