/*
 * Evaluates one action prompt of a channel against the video clock and jumps when the player meets
 * it. ActionAction first tests the time window: outside it OutsideActionWindow puts the prompt's
 * lights out, inside it the hint and lights go on and the prompt is judged as a direction, an
 * unaimed jump or a shot. Each success ends in goTo. The controls and InputManagerScript remember
 * which prompt lit them last, so a prompt clears only its own light.
 */
using System.Collections;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Tasks;

namespace Nightreel;

// Action prompts: push a direction, hold still, press the channel's button, or aim and shoot.
public partial class actionCS
{
    // The channel's button name for the hints, made once.
    private string? buttonName;

    partial void ActionAction(actionData e, bool action)
    {
        var jump = e.gotToData;
        // Without a window the prompt neither lights nor clears anything; the later uses of
        // jump.from and jump.to as non-null rest on this check.
        if (!TryGetWindow(jump.from, jump.to, out var from, out var to))
        {
            return;
        }

        if (!IsAfter(from, -reactionTimeMs) || !IsBefore(to, reactionTimeMs))
        {
            OutsideActionWindow(e);
            return;
        }

        // Cached on first use, so a later change of TypeOfAction would not reach the hint; the
        // clear type gives an empty name.
        var hint = buttonName ??= TypeOfAction == typeOfButton.clear ? "" : TypeOfAction.ToString();
        if (!string.IsNullOrEmpty(e.joystick))
        {
            // Button name and direction are joined by a comma; with an empty name the hint is the
            // direction alone, such as "up".
            hint = hint.Length > 0 ? hint + "," + e.joystick : e.joystick;
        }

        arrangeLastInGameHint(hint, jump.from!, jump.to!);
        if (actionControl is actionControl lit)
        {
            lit.last = jump.from!;
            lit.setSprite(true);
        }

        if (!string.IsNullOrEmpty(e.joystick))
        {
            DirectionPrompt(e, action);
            return;
        }

        var input = managerCS.Instance;
        // An x of -1 marks a prompt without a target: it jumps with no aim test, and goTo receives
        // the press state as it is.
        if (e.x == -1 && jump.goTo.Count > 0)
        {
            goTo(jump, action);
            return;
        }

        if (!action || input?.cursorrect is not { } cursor)
        {
            return;
        }

        var c = cursor.Rect.AnchoredPosition;
        var d = input.shootDistance;
        var cd = input.shootConditonDistance;
        gotToData hitJump;
        // The cursor's Y is negated because e.y counts downwards. The margin is a square, tested
        // per axis: with d = 60, a cursor at (500, -300) hits a target at (540, 350), being 40 and
        // 50 off. This test comes first, so a shot within both margins takes the normal jump.
        if (MathF.Abs(c.X - e.x) <= d && MathF.Abs(-c.Y - e.y) <= d)
        {
            Log.Info("Normal shoot");
            hitJump = new gotToData([.. jump.goTo]) { from = jump.from, to = jump.to };
        }
        else if (!string.IsNullOrEmpty(jump.condition_goto) && MathF.Abs(c.X - e.x) <= cd && MathF.Abs(-c.Y - e.y) <= cd)
        {
            Log.Info("Condittion shoot");
            // The wider margin leads to the single condition_goto stamp in place of the prompt's
            // own targets, but keeps the same window.
            hitJump = new gotToData([new ingotoTimeStamp { timeStamp = jump.condition_goto }]) { from = jump.from, to = jump.to };
        }
        else
        {
            return;
        }

        // Set on the new object, which leaves the prompt's own jump data unchanged for later
        // evaluations.
        hitJump.goToVideoName = jump.goToVideoName;
        goTo(hitJump, true);
    }

    /// <summary>Waits <see cref="waitTime"/>, then jumps if the window is still open.</summary>
    public IEnumerator noneAction(actionData data, bool action)
    {
        // The press state was captured when the task started and is not read again after the wait.
        yield return Wait.Seconds(waitTime);
        if (action)
        {
            Log.Error("*none+Control");
        }

        goTo(data.gotToData, action);
    }

    /// <summary>
    /// A held direction is enough to jump; the press state is only passed on to goTo. Each
    /// direction stores its window's end name and lights its controls before the input test, so the
    /// prompt shows even while nothing is held. An unknown joystick value does nothing.
    /// </summary>
    private void DirectionPrompt(actionData e, bool action)
    {
        var input = InputManagerScript.Current;
        var jump = e.gotToData;
        switch (e.joystick)
        {
            case "up":
                InputManagerScript.lastUp = jump.to;
                Light(input?.upbutton, input?.joyupbutton, true);
                if (!InputManagerScript.isUp)
                {
                    return;
                }

                if (action)
                {
                    Log.Error("*Up+Control");
                }

                goTo(jump, action);
                break;
            case "down":
                InputManagerScript.lastDown = jump.to;
                Light(input?.downbutton, input?.joydownbutton, true);
                if (InputManagerScript.isDown)
                {
                    goTo(jump, action);
                }

                break;
            case "left":
                InputManagerScript.lastLeft = jump.to;
                Light(input?.leftbutton, input?.joyleftbutton, true);
                if (InputManagerScript.isLeft)
                {
                    goTo(jump, action);
                }

                break;
            case "right":
                InputManagerScript.lastRight = jump.to;
                Light(input?.rightbutton, input?.joyrightbutton, true);
                if (InputManagerScript.isRight)
                {
                    goTo(jump, action);
                }

                break;
            case "none":
                if (InputManagerScript.isRight || InputManagerScript.isLeft || InputManagerScript.isDown || InputManagerScript.isUp)
                {
                    return;
                }

                Log.Info("none");
                StartTask(noneAction(e, action));
                break;
        }
    }

    /// <summary>
    /// Runs on every evaluation outside the window, so it must not touch another prompt's light. If
    /// a second "up" prompt has since stored its own end name in lastUp, the first one no longer
    /// matches and the button stays lit. Resetting to ClearClear marks the light as unowned. "none"
    /// needs no case because it lights no direction.
    /// </summary>
    private void OutsideActionWindow(actionData e)
    {
        var jump = e.gotToData;
        if (actionControl is actionControl lit && lit.last == jump.from)
        {
            lit.last = ClearClear;
            lit.setSprite(false);
        }

        var input = InputManagerScript.Current;
        switch (e.joystick)
        {
            case "up" when InputManagerScript.lastUp == jump.to:
                Light(input?.upbutton, input?.joyupbutton, false);
                InputManagerScript.lastUp = ClearClear;
                break;
            case "down" when InputManagerScript.lastDown == jump.to:
                Light(input?.downbutton, input?.joydownbutton, false);
                InputManagerScript.lastDown = ClearClear;
                break;
            case "left" when InputManagerScript.lastLeft == jump.to:
                Light(input?.leftbutton, input?.joyleftbutton, false);
                InputManagerScript.lastLeft = ClearClear;
                break;
            case "right" when InputManagerScript.lastRight == jump.to:
                Light(input?.rightbutton, input?.joyrightbutton, false);
                InputManagerScript.lastRight = ClearClear;
                break;
        }
    }

    private static void Light(actionControl? pad, actionControl? mark, bool on)
    {
        pad?.setSprite(on);
        mark?.setSprite(on);
    }
}
