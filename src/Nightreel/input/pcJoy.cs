/*
 * Turns pointer presses on a pad key into the static direction flags of InputManagerScript. The
 * pointer handlers only store onPointer; Update copies it each frame, pressed or not, into the
 * flag of every direction set on the key, so isUp with isLeft gives a diagonal. OnDisable resets
 * this state.
 */
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>One key of the on-screen direction pad: while the pointer is down on it, its directions are active.</summary>
public sealed class pcJoy : Component, IPointerHandler
{
    public bool isUp;
    public bool isDown;
    public bool isLeft;
    public bool isRight;
    public bool onPointer;

    // The diagnostic lines are written when the key's state changes, not on every frame.
    private bool? logged;

    public void OnPointerDown(PointerEvent eventData) => onPointer = true;

    public void OnPointerUp(PointerEvent eventData) => onPointer = false;

    public void setUo()
    {
    }

    public override void Update()
    {
        var state = onPointer ? "True" : "False";
        // A null logged differs from both true and false, so the first Update after creation or
        // disabling logs even an unpressed key.
        var log = logged != onPointer;
        logged = onPointer;
        if (isUp)
        {
            Note(log, "up" + state);
            InputManagerScript.UpPc = onPointer;
        }

        if (isDown)
        {
            Note(log, "down" + state);
            InputManagerScript.DownPc = onPointer;
        }

        if (isLeft)
        {
            Note(log, "left" + state);
            InputManagerScript.LeftPc = onPointer;
        }

        if (isRight)
        {
            Note(log, "right" + state);
            InputManagerScript.RightPc = onPointer;
        }
    }

    public override void OnDisable()
    {
        onPointer = false;
        logged = null;
        Log.Error("****CLEAR");
        // Clears all four flags, whichever directions this key has; another key still held sets
        // its own again in its next Update.
        InputManagerScript.UpPc = false;
        InputManagerScript.DownPc = false;
        InputManagerScript.LeftPc = false;
        InputManagerScript.RightPc = false;
    }

    private static void Note(bool log, string line)
    {
        if (log)
        {
            Log.Warning(line);
        }
    }
}
