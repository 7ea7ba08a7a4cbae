/*
 * Implements IInputManagerLink in memory: the key codes are plain settable properties, the cursor
 * values are fixed, and saving stores nothing.
 */
using System.Numerics;
using Nightreel.Engine.Input;

namespace Nightreel.Tests;

/// <summary>The input manager's bindings and pointer pictures, for tests.</summary>
public sealed class TestInputManager : IInputManagerLink
{
    public KeyCode firstKeyCode { get; set; }
    public KeyCode secondKeyCode { get; set; }
    public KeyCode thirdKeyCode { get; set; }
    public KeyCode leftKeyCode { get; set; }
    public KeyCode rightKeyCode { get; set; }
    public KeyCode upKeyCode { get; set; }
    public KeyCode downKeyCode { get; set; }
    public string? normalCursor => "arrow";
    public string? atlatszoCursor => "clear";
    public Vector2 hotSpot => default;
    public CursorMode cursorMode => CursorMode.Auto;
    public int Saves { get; private set; }

    /// <summary>
    /// Counts the calls, so a test can assert that a save was asked for.
    /// </summary>
    public void saveControl() => Saves++;
}
