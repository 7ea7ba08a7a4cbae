/*
 * Opens a recording session on comboManager while a combo's window is open, lights the buttons it
 * names, and jumps when the recorded presses match. combo runs for each combo event in the walk:
 * it starts or ends the session, identified by the window's end stamp in lastComboTo, and on a
 * trigger asks Judge to compare. Judge searches the video's combos and hands the match to goTo,
 * which applies its own window test.
 */
using Nightreel.Engine.Logging;

namespace Nightreel;

// Combos: one or two action buttons pressed in order inside a window choose the branch.
public partial class actionCS
{
    /// <summary>The channel that holds the prompts of each button name a combo may use, by reader position.</summary>
    private static readonly Dictionary<string, int> ComboButtonChannels = new(StringComparer.Ordinal)
    {
        ["punch"] = 5,
        ["kick"] = 6,
        ["meteor_bullet"] = 8,
        ["open_parachute"] = 9,
        ["land"] = 10,
        ["grab"] = 11,
        ["jump"] = 12,
        ["massage_soft"] = 13,
        ["massage"] = 14,
        ["shoot"] = 15,
        ["meteorfist"] = 16,
        ["defend"] = 17,

        // The button's own name and the reader's control name both light it.
        ["grenade"] = 18,
        ["granade"] = 18,
    };

    /// <summary>
    /// Starts, ends or judges the session for one event; without a resolvable window or a
    /// comboManager it does nothing.
    /// </summary>
    partial void combo(comboData e, bool action)
    {
        var data = e.gotTo;
        if (!TryGetWindow(data.from, data.to, out var from, out var to))
        {
            return;
        }

        var recorder = comboManager.Instance;
        if (recorder is null)
        {
            return;
        }

        if (IsAfter(from, 0) && IsBefore(to, 0))
        {
            arrangeLastInGameHint(e.control ?? "", data.from!, data.to!);
            foreach (var name in (e.control ?? "").Split(','))
            {
                ComboHighlight(name)?.setSprite(true);
            }

            // The reset runs once per end stamp, so presses survive later evaluations. After a
            // match isCombo stays false while lastComboTo is unchanged, which keeps the same
            // window from firing twice.
            if (recorder.lastComboTo != data.to)
            {
                recorder.lastComboTo = data.to;
                recorder.isCombo = true;
                recorder.comboTimer = 0;
                comboManager.Last = "";
                comboManager.Last2 = "";
            }
        }
        else if (recorder.lastComboTo == data.to)
        {
            recorder.lastComboTo = ClearClear;
            recorder.isCombo = false;
            // Highlights are switched off for every combo of the video, not just this event's
            // buttons.
            foreach (var other in OwnEvents()?.combos ?? [])
            {
                foreach (var name in (other.control ?? "").Split(','))
                {
                    Log.Error("combo   CLEAR_CLAER");
                    ComboHighlight(name)?.setSprite(false);
                }
            }
        }

        if (!recorder.isCombo || !action)
        {
            return;
        }

        // Last2Action is tried first, so a combo matching it wins over one that matches
        // Last1Action.
        if (!Judge(recorder, comboManager.Last2Action))
        {
            Judge(recorder, comboManager.Last1Action);
        }
    }

    // The first combo of the video inside its own window whose buttons match wins.
    private bool Judge(comboManager recorder, string pressed)
    {
        foreach (var candidate in OwnEvents()?.combos ?? [])
        {
            var jump = candidate.gotTo;
            // control is compared as a whole string, so "punch,kick" does not match "kick,punch".
            if (candidate.control != pressed || !TryGetWindow(jump.from, jump.to, out var from, out var to)
                || !IsAfter(from, 0) || !IsBefore(to, 0))
            {
                continue;
            }

            Log.Error("COMBO:" + pressed);
            // goTo ignores calls whose action is false, hence the constant true. The loop is left
            // right after, so the list is not walked further once a jump may have changed the
            // video.
            goTo(jump, true);
            recorder.isCombo = false;
            return true;
        }

        return false;
    }

    /// <summary>
    /// Gives null for an unknown name, an absent reader or a position past the channel list, so
    /// callers use a null-conditional call.
    /// </summary>
    private static actionControl? ComboHighlight(string name) =>
        ComboButtonChannels.TryGetValue(name, out var position) && xmlReaderCS.Instance?.actions is { } channels
        && position < channels.Count ? channels[position]?.actionControl as actionControl : null;
}
