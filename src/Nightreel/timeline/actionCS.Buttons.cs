/*
 * Handles button events reached by the walk in action(bool): a press inside the event's area jumps
 * the video, and an open window may show one of three dialog panels. button records the open
 * window in the shared curren_action fields and current_buttonDialog, and the same event clears
 * them once its window is closed. PressButton tests the point from PressedPoint, picks a target
 * stamp and seeks. OpenDialog fills a panel before wiring its click to seekWithDialog.
 */
using System.Globalization;
using System.Numerics;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel;

// Button prompts: a press inside an area of the picture while the window is open, and the dialog panels.
public partial class actionCS
{
    /// <summary>
    /// Position i belongs to the manager's dialog i + 1, so the order here must match the choice of
    /// candidate in button.
    /// </summary>
    private static readonly string[] DialogBackgrounds = ["dialog_1.png", "dialog_2.png", "dialog_3.png"];

    partial void button(buttonData e, bool action)
    {
        if (!TryGetWindow(e.from, e.to, out var from, out var to))
        {
            return;
        }

        // A press counts only from the unshifted start of the window, whereas the dialog branch
        // below shifts the start by -reactionTimeMs.
        if (action && IsAfter(from, 0) && IsBefore(to, 0))
        {
            curren_actionfrom = e.from;
            curren_actionto = e.to;
            curren_actionFromVIDEOID = videoId;
            PressButton(e);
        }

        var manager = managerCS.Instance;
        if (IsAfter(from, -reactionTimeMs) && IsBefore(to, 0))
        {
            current_buttonDialog = e.from;
            curren_actionfrom = e.from;
            curren_actionto = e.to;
            curren_actionFromVIDEOID = videoId;
            for (var i = 0; i < DialogBackgrounds.Length; i++)
            {
                var candidate = i == 0 ? manager?.dialog1 : i == 1 ? manager?.dialog2 : manager?.dialog3;
                // Requiring a hidden panel fills it once per opening; without that test its text
                // and listener would be set again on each evaluation.
                if (candidate is dialog panel && !panel.Node.ActiveSelf && e.bg == DialogBackgrounds[i])
                {
                    OpenDialog(panel, i + 1, e);
                }
            }

            return;
        }

        // Only the event whose from is recorded may clear the shared fields, so other buttons that
        // are outside their windows leave the current one alone.
        if (curren_actionfrom == e.from)
        {
            curren_actionfrom = ClearClear;
            curren_actionto = ClearClear;
            curren_actionFromVIDEOID = ClearClear;
        }

        if (current_buttonDialog == e.from)
        {
            (manager?.dialog1 as dialog)?.Node.SetActive(false);
            (manager?.dialog2 as dialog)?.Node.SetActive(false);
            (manager?.dialog3 as dialog)?.Node.SetActive(false);
            current_buttonDialog = ClearClear;
        }
    }

    /// <summary>
    /// The point a press stands for, in picture fractions (origin bottom-left): the pointer, or while
    /// a shoot layout shows, the centre of the aim cursor.
    /// </summary>
    public static Vector2 PressedPoint()
    {
        if (controlType == typeName.shoot && (managerCS.Instance?.cursorrect ?? managerCS.Instance?.aimCross) is { } aim)
        {
            var centre = aim.Rect.WorldRect.Center;
            return new Vector2(centre.X / Canvas.ReferenceWidth, centre.Y / Canvas.ReferenceHeight);
        }

        return mousePos();
    }

    /// <summary>
    /// Turns a press into a seek. It gives up without side effects, apart from logging, when the
    /// area is unknown, the point lies outside it, or no stamp can be found.
    /// </summary>
    private static void PressButton(buttonData e)
    {
        var p = PressedPoint();
        if (e.area is null || PlayingData() is not { } data || !data.areas.TryGetValue(e.area, out var found))
        {
            Log.Error("Missing :" + e.area);
            return;
        }

        var a = found.aarea;
        Log.Error(string.Join(' ', N(a.X * 1920), N(a.Y * 1920), N(a.Z * 1920), N(a.W * 1920)) + " " + N(p.X * 1920) + " " + N(p.Y * 1920));
        // The edges are exclusive: with an area of X 0.2 to Z 0.4, a point at 0.3 passes this axis
        // and one at exactly 0.4 does not.
        if (!(a.X < p.X && p.X < a.Z && a.Y < p.Y && p.Y < a.W))
        {
            return;
        }

        // A condition that holds takes condition_goto and ignores the goTo list; otherwise the
        // list decides.
        var conditionHeld = !string.IsNullOrEmpty(e.condition) && ConditionHolds(e.condition);
        var stampName = conditionHeld ? e.condition_goto : ChooseListTarget(e.goTo);
        var video = e.goToVideoName ?? videoId;
        if (string.IsNullOrEmpty(stampName) || !TryGetStampOf(video, stampName, out var stamp))
        {
            // TryGetStampOf logs its own misses, but an empty name never reaches it, so that case
            // is logged here.
            if (string.IsNullOrEmpty(stampName))
            {
                Log.Error("Missing :" + stampName);
            }

            return;
        }

        Log.Info((conditionHeld ? "goto/conditongoto: " : "goto: ") + video + ":" + stampName + " | gotoTime: " + stamp.ms);
        if (!string.IsNullOrEmpty(video))
        {
            VCR.player?.seek(stamp.ms, video, stampName);
            managerCS.setKarma(e.karma);
        }
    }

    // The first entry not both jumped to in this visit and recorded under "TS|"; the last when all are.
    private static string? ChooseListTarget(string? list)
    {
        if (string.IsNullOrEmpty(list))
        {
            return null;
        }

        // Entries are not trimmed, so "a, b" gives "a" and " b". With "a,b,c", where only a meets
        // both tests, the loop returns b.
        var entries = list.Split(',');
        foreach (var entry in entries)
        {
            var skipped = checkONPLAY(timestampsSave, entry) && Prefs.GetString("TS|" + videoId + ":" + entry, "") == "true";
            if (!skipped)
            {
                return entry;
            }
        }

        return entries[^1];
    }

    private static void OpenDialog(dialog panel, int number, buttonData e)
    {
        Log.Info("Create dialog " + number);
        // An unknown stamp returns before the panel is shown, so a dialog is not opened without a
        // target.
        if (!TryGetStamp(e.goTo, out var target))
        {
            return;
        }

        panel.goTo = target.ms;
        panel.videoName = target.videoName ?? videoId;
        panel.timeStampname = e.goTo;

        panel.Node.SetActive(true);
        changeText(panel.text, e.text);
        if (panel.button is { } press)
        {
            // The panel is reused between events, so old listeners go first; otherwise one click
            // would run seekWithDialog several times.
            press.OnClick.RemoveAllListeners();
            press.OnClick.AddListener(panel.seekWithDialog);
        }
    }

    private static string N(float v) => v.ToString(CultureInfo.InvariantCulture);
}
