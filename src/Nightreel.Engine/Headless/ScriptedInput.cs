/*
 * Collects scripted key, button, pointer and text changes and hands them over when Poll is called.
 * Held keys and buttons, the pointer and the stick persist between polls, while key events, button
 * edges and typed text are delivered once and then cleared.
 */
using System.Numerics;
using Nightreel.Engine.Input;

namespace Nightreel.Engine.Headless;

/// <summary>Input a test or a replay script drives: keys and buttons change between frames.</summary>
public sealed class ScriptedInput : IInputBackend
{
    private readonly HashSet<KeyCode> held = [];
    private readonly List<KeyEvent> events = [];
    private readonly bool[] buttons = new bool[3];
    /// <summary>
    /// Edges are kept apart from the held state, so a button pressed and released between two polls
    /// still reports both.
    /// </summary>
    private readonly bool[] pressed = new bool[3];
    private readonly bool[] released = new bool[3];

    /// <summary>Window pixels, origin bottom-left.</summary>
    public Vector2 Pointer { get; set; }

    public Vector2 Stick { get; set; }

    public string Typed { get; set; } = "";

    public void KeyDown(KeyCode key)
    {
        held.Add(key);
        events.Add(new KeyEvent(key, KeyEventKind.Down));
    }

    public void KeyUp(KeyCode key)
    {
        held.Remove(key);
        events.Add(new KeyEvent(key, KeyEventKind.Up));
    }

    /// <summary>Down and up before the next frame: the frame sees both.</summary>
    public void KeyTap(KeyCode key)
    {
        // The order matters: the key ends up not held, yet the frame gets a Down event followed by
        // an Up event.
        KeyDown(key);
        KeyUp(key);
    }

    public void ButtonDown(int button)
    {
        buttons[button] = true;
        pressed[button] = true;
    }

    public void ButtonUp(int button)
    {
        buttons[button] = false;
        released[button] = true;
    }

    /// <summary>
    /// Adds to the frame's key collections without emptying them, so the caller must pass a cleared
    /// frame, as Input.Sample does.
    /// </summary>
    public void Poll(InputFrame frame)
    {
        frame.KeyEvents.AddRange(events);
        events.Clear();
        foreach (var k in held)
        {
            frame.Held.Add(k);
        }

        for (var b = 0; b < 3; b++)
        {
            frame.ButtonsHeld[b] = buttons[b];
            frame.ButtonsPressed[b] = pressed[b];
            frame.ButtonsReleased[b] = released[b];
            pressed[b] = false;
            released[b] = false;
        }

        frame.Pointer = Pointer;
        frame.Stick = Stick;
        frame.Typed = Typed;
        Typed = "";
    }
}
