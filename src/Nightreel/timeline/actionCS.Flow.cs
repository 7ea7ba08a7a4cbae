/*
 * Carries out the events that change the course of a run: jumps, game over, energy loss,
 * checkpoints and skip offers. Each handler first resolves its window with TryGetWindow and leaves
 * if it is not open, then ends in a seek, a call to EndOfGame or a change on managerCS. Handlers
 * are evaluated repeatedly while a window is open, so timers, candidate check marks, last_skip and
 * the state of the control node keep effects from repeating. Pointer positions and areas are both
 * in picture fractions.
 */
using System.Globalization;
using System.Numerics;
using Nightreel.Engine;
using Nightreel.Engine.App;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel;

// Flow events: jumps, game-over windows, energy, checkpoint windows and skip offers.
public partial class actionCS
{
    /// <summary>
    /// The field exists so that its initialiser registers the reset when the class's statics are
    /// set up; its value carries no information.
    /// </summary>
    private static readonly bool FlowResetRegistered = RegisterFlowReset();

    /// <summary>Draws for random jumps and energy noise; tests may seed it.</summary>
    internal static Random flowRandom = new();

    /// <summary>
    /// The pointer in picture fractions, origin bottom-left. Until the pointer component supplies its
    /// own conversion, the window's pointer is taken across the letterboxed canvas.
    /// </summary>
    public static Func<Vector2> mousePos { get; set; } = WindowPointerInPicture;

    /// <summary>Removes the control layout; the control-layout file supplies the work.</summary>
    public static void clearControl() => clearControlLayout();

    static partial void clearControlLayout();

    /// <summary>Ends the run: pause, count the game over, stop the music, show the game-over screen. Runs once per game over.</summary>
    public static void EndOfGame()
    {
        var manager = managerCS.Instance;
        // An inactive control node means the run has already ended. The node is switched off
        // further down, which makes this guard hold on the next evaluation; with no manager or no
        // control node there is nothing to stop a repeat.
        if (manager?.control is { ActiveSelf: false })
        {
            return;
        }

        Log.Error("gameoever: " + Num(time));
        Cursor.Visible = true;
        VCR.player?.PlayingPlayer?.Pause();
        manager?.control?.SetActive(false);
        managerCS.gameOverCount += 1;
        // The same count goes under both prefixes, so the two stored values must be written
        // together.
        Prefs.SetInt("CP|gameOverCount", managerCS.gameOverCount);
        Prefs.SetInt("S|gameOverCount", managerCS.gameOverCount);
        managerCS.stopAllAudio();
        Log.Info("Gameover");
        manager?.gameOver?.SetActive(true);
    }

    /// <summary>
    /// Picks a target from the candidate list, lets a held condition replace it, and seeks. It
    /// needs a trigger and a window whose start is shifted by -reactionTimeMs; Judge also calls it
    /// for combos.
    /// </summary>
    partial void goTo(gotToData e, bool action)
    {
        if (!TryGetWindow(e.from, e.to, out var from, out var to) || !action)
        {
            return;
        }

        if (!IsAfter(from, -reactionTimeMs) || !IsBefore(to, 0))
        {
            return;
        }

        var targetVideo = videoId;
        var targetStamp = "";
        var targetMs = 0;
        // This must run before a candidate is chosen, because it also sets check marks that take
        // candidates out of the choice.
        var conditionHeld = MarkConditionGroups(e);
        var candidates = e.goTo;
        if (candidates.Count > 0)
        {
            var n = candidates.Count;
            // Only a value that parses to 1 turns random mode on; null, blanks and other text mean
            // list order.
            var randomMode = int.TryParse(e.random ?? "0", NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var r) && r == 1;
            ingotoTimeStamp? taken = null;
            if (randomMode)
            {
                // Ten draws look for an unmarked candidate. With two of three marked, all ten miss
                // with a chance of (2/3)^10, about 1.7 percent; the fallback below then takes any
                // candidate, marked or not.
                for (var draw = 0; draw < 10 && taken is null; draw++)
                {
                    var pick = candidates[flowRandom.Next(n)];
                    if (!pick.check)
                    {
                        taken = pick;
                    }
                }
            }
            else
            {
                // List order gives the first unmarked candidate. With three entries, successive
                // jumps take the first, second and third, and after that the fallback repeats the
                // third.
                taken = candidates.FirstOrDefault(static c => !c.check);
            }

            taken ??= randomMode ? candidates[flowRandom.Next(n)] : candidates[n - 1];
            // A stamp that cannot be found ends the event before the candidate is marked, so it
            // stays available.
            if (!TryGetStampOf(e.goToVideoName, taken.timeStamp, out var stamp))
            {
                return;
            }

            targetVideo = e.goToVideoName;
            targetStamp = taken.timeStamp;
            targetMs = stamp.ms;
            taken.check = true;
        }

        // A held condition overrides the candidate chosen above, whose check mark remains set.
        if (conditionHeld)
        {
            if (!TryGetStampOf(e.goToVideoName, e.condition_goto, out var stamp))
            {
                return;
            }

            targetVideo = e.goToVideoName;
            targetStamp = e.condition_goto;
            targetMs = stamp.ms;
        }

        Log.Info((conditionHeld ? "goto/conditongoto: " : "goto: ") + targetVideo + ":" + targetStamp + " | gotoTime: " + targetMs);
        // With no candidates and no held condition targetStamp is still empty, so nothing is
        // sought.
        if (!string.IsNullOrEmpty(targetStamp) && !string.IsNullOrEmpty(targetVideo))
        {
            VCR.player?.seek(targetMs, targetVideo, targetStamp);
        }
    }

    /// <summary>
    /// The window stays open over many evaluations; EndOfGame itself keeps the game over from being
    /// counted again.
    /// </summary>
    partial void gameOver(gameOverData e, bool action)
    {
        if (!TryGetWindow(e.from, e.to, out var from, out var to))
        {
            return;
        }

        if (IsAfter(from, -reactionTimeMs) && IsBefore(to, 0))
        {
            EndOfGame();
        }
    }

    /// <summary>
    /// Applies one energy step per interval, and when energy runs out either jumps to goTo or ends
    /// the game.
    /// </summary>
    partial void energyAction(energyData e, bool action)
    {
        if (!TryGetWindow(e.from, e.to, out var from, out var to))
        {
            return;
        }

        // The timer spaces the steps: it is set to 0 below and must pass 0.2 again before another
        // step. The window's end is shifted by reactionTimeMs.
        if (!(energyTimer > 0.2f) || !IsAfter(from, 0) || !IsBefore(to, reactionTimeMs))
        {
            return;
        }

        energyTimer = 0;
        var manager = managerCS.Instance;
        manager?.hit?.SetActive(true);
        // A zero value changes no energy, yet the hit node is still shown and the check for empty
        // energy still runs.
        if (e.value != 0)
        {
            var change = EnergyStep.Change(e.value, manager?.energyMultipiler ?? 1f, flowRandom);
            VCR.energy_count += change;
            Log.Info($"Energy at {Num(time)} in {e.from}-{e.to}: {change} -> {VCR.energy_count}");
        }

        if (VCR.energy_count > 0)
        {
            return;
        }

        // Energy is held at zero, so a step from 3 by -10 leaves 0, not -7.
        VCR.energy_count = 0;
        // A named goTo takes the place of the game over, including when its stamp is not found.
        if (!string.IsNullOrEmpty(e.goTo))
        {
            Log.Info("Energy under 0");
            if (TryGetStamp(e.goTo, out var target) && videoId is { } current)
            {
                VCR.player?.seek(target.ms, current, e.goTo);
            }

            return;
        }

        // An event with exactly this value leaves energy at 0 without ending the game.
        if (e.value == -100)
        {
            return;
        }

        Log.Error($"gameoever: {from.ms - reactionTimeMs} {Num(time)} {to.ms}");
        EndOfGame();
    }

    partial void checkPoint(checkPointData e, bool action)
    {
        if (!TryGetWindow(e.from, e.to, out var from, out var to))
        {
            return;
        }

        // Both ends are shifted by the reaction time, and the timer lets a new checkpoint through
        // only after more than 0.5 has passed since the last.
        if (IsAfter(from, -reactionTimeMs) && IsBefore(to, reactionTimeMs) && checkPointTimer > 0.5f)
        {
            checkPointTimer = 0;
            managerCS.makeNewCheckPoint(e.from!, false);
            managerCS.Instance?.checkPoint?.SetActive(true);
        }
    }

    /// <summary>
    /// Offers a skip only for a window recorded on an earlier visit; the first visit just stores
    /// its key.
    /// </summary>
    partial void skip(skipData e, bool action)
    {
        if (!TryGetWindow(e.from, e.to, out var from, out var to))
        {
            return;
        }

        var skipButton = managerCS.Instance?.skipButton;
        if (!IsAfter(from, 0) || !IsBefore(to, 0))
        {
            // Only the event that set last_skip hides the button. Clearing the mark lets the next
            // visit to this window make its offer.
            if (last_skip == e.from)
            {
                skipButton?.SetActive(false);
                last_skip = ClearClear;
            }

            return;
        }

        // The window was already handled and no button shows: it was either recorded just now or
        // the skip was taken. Without this exit, the evaluation after the first would find the new
        // key and offer the skip on the first visit.
        if (last_skip == e.from && skipButton is not { ActiveSelf: true })
        {
            return;
        }

        var key = videoId + "|" + e.from;
        var stored = Prefs.GetString("skipsSave", "");
        if (!managerCS.loadStringList(stored).Contains(key))
        {
            var updated = stored + key + " ";
            // The trailing space separates this key from the next one appended.
            Prefs.SetString("skipsSave", updated);
            Log.Info("Current skips: " + updated);
            last_skip = e.from;
            return;
        }

        last_skip = e.from;
        skipButton?.SetActive(true);
        var space = Input.GetKey(KeyCode.Space);
        if (!action && !space)
        {
            return;
        }

        // The space key skips from anywhere; a pointer press must fall inside the area.
        if (!space && !PointerInArea(e.area))
        {
            return;
        }

        if (!TryGetStamp(e.goTo, out var target))
        {
            return;
        }

        var video = string.IsNullOrEmpty(e.goToVideoName) ? videoId! : e.goToVideoName;
        VCR.player?.seek(target.ms, video, e.goTo!);
        Log.Info("Skip to " + video + ":" + target.ms);
        skipButton?.SetActive(false);
        managerCS.setKarma(e.karma);
    }

    /// <summary>
    /// Marks the candidate at the position of every condition group that holds; true when the
    /// condition is present and every group holds.
    /// </summary>
    private static bool MarkConditionGroups(gotToData e)
    {
        // An absent condition counts as not held, so callers fall through to the ordinary target.
        if (string.IsNullOrEmpty(e.condition))
        {
            return false;
        }

        var held = true;
        var groups = e.condition.Split(',');
        for (var i = 0; i < groups.Length; i++)
        {
            // Commas separate groups that must all hold, dashes separate alternatives within one.
            // For "a-b,c" with only b seen, candidate 0 is marked and the result is false.
            if (groups[i].Split('-').Any(IsSeen))
            {
                // There may be more groups than candidates; the surplus ones still count towards
                // the result.
                if (i < e.goTo.Count)
                {
                    e.goTo[i].check = true;
                }
            }
            else
            {
                held = false;
            }
        }

        return held;
    }

    /// <summary>Looks a stamp up in another video's table; a missing one logs "Missing :" + id.</summary>
    private static bool TryGetStampOf(string? video, string? id, out timestamp stamp)
    {
        if (video is not null && id is not null && sampleDatas.TryGetValue(video, out var data)
            && data.timeStamps.TryGetValue(id, out var found))
        {
            stamp = found;
            return true;
        }

        Log.Error("Missing :" + id);
        // The stamp is null on failure despite its type, so callers must test the result before
        // using it.
        stamp = null!;
        return false;
    }

    /// <summary>
    /// Missing areas give false without a log entry. Edges are exclusive, as in PressButton, but
    /// the point is the pointer itself, never the aim cursor.
    /// </summary>
    private static bool PointerInArea(string? areaId)
    {
        if (areaId is null || videoId is null || !sampleDatas.TryGetValue(videoId, out var data)
            || !data.areas.TryGetValue(areaId, out var area))
        {
            return false;
        }

        var p = mousePos();
        var a = area.aarea;
        return a.X < p.X && p.X < a.Z && a.Y < p.Y && p.Y < a.W;
    }

    private static Vector2 WindowPointerInPicture()
    {
        var vp = Canvas.Viewport(Application.ScreenWidth, Application.ScreenHeight);
        var m = Input.MousePosition;
        // Subtracting the viewport's offset removes the bars: with X 100 and Width 800, a pointer
        // at 500 gives 0.5. Over a bar the result falls below 0 or above 1. An empty viewport
        // gives zero rather than a division by zero.
        return vp.Width <= 0 || vp.Height <= 0 ? Vector2.Zero : new Vector2((m.X - vp.X) / vp.Width, (m.Y - vp.Y) / vp.Height);
    }

    private static bool RegisterFlowReset()
    {
        // Both statics can be replaced from outside, so a reset restores a fresh generator and the
        // default pointer conversion.
        EngineRuntime.RegisterReset(static () =>
        {
            flowRandom = new Random();
            mousePos = WindowPointerInPicture;
        });
        return true;
    }

    /// <summary>
    /// The invariant culture keeps a point as the decimal mark in logs, whatever the system's
    /// language.
    /// </summary>
    private static string Num(float value) => value.ToString(CultureInfo.InvariantCulture);
}
