/*
 * Turns the scenario records of one video into uniform events, each with a time window and the
 * places it can lead to. Gather walks the video's channels and hands each record to the code for
 * its type, which computes the window, builds the event and then fills Targets. A record whose
 * from or to stamp is missing from the video yields no event. Window allowances differ by type,
 * and StoryCheck reads the resulting windows, kinds and records, so a change to any of them also
 * changes its findings.
 */
namespace Nightreel.Tools;

/// <summary>Where one way out of an event leads.</summary>
/// <param name="Video">The target video.</param>
/// <param name="Stamp">The target stamp.</param>
/// <param name="GameOver">The way out ends the run instead.</param>
public sealed record StoryTarget(string Video, string Stamp, bool GameOver = false)
{
    /// <summary>The edge kind when it differs from the event's ("near miss", "fail").</summary>
    public string? Kind { get; init; }

    /// <summary>
    /// For a jump or button this is the record's raw condition; for a phone reply it is a composed
    /// description, so it shouldn't be parsed as a list of ids.
    /// </summary>
    public string? Condition { get; init; }

    public int Karma { get; init; }

    public string Detail { get; init; } = "";

    /// <summary>The candidate's place in a goto list (0 for anything else).</summary>
    public int Candidate { get; init; }

    /// <summary>The reply (1 left, 2 right) of a phone message; 0 for anything else.</summary>
    public int Reply { get; init; }
}

/// <summary>
/// One scenario event that can move the story, with its window in video ms (the handlers' allowances
/// included) and every place it can lead to.
/// </summary>
public sealed class StoryEvent
{
    /// <summary>
    /// The allowance in ms by which windows are widened. Jumps, game overs and dialogs open this
    /// much early, energy and phone events close this much late, checkpoints do both, and skips and
    /// choices do neither.
    /// </summary>
    private const int R = actionCS.reactionTimeMs;

    /// <summary>
    /// A plain string that other code matches on: StoryCheck picks messages by "phone", and
    /// JumpTargets treats "move" and "aim" specially. Renaming a kind means changing those places
    /// too.
    /// </summary>
    public required string Kind { get; init; }

    /// <summary>
    /// The scenario record the event came from. For combos and actions it is the outer record, not
    /// the goto inside it; that one is in Jump.
    /// </summary>
    public required object Record { get; init; }

    public required string Video { get; init; }

    public string FromId { get; init; } = "";

    /// <summary>
    /// Not clamped, so an event whose opening stamp lies within the allowance of the video's start
    /// gets a negative value.
    /// </summary>
    public int Open { get; init; }

    /// <summary>
    /// May be equal to or less than Open. Such events are kept, and StoryCheck reports them as
    /// windows that can't open.
    /// </summary>
    public int Close { get; init; }

    public int Line { get; init; }

    /// <summary>Playback never passes the window: the event always carries it away (a plain goto, a game over).</summary>
    public bool Forcing { get; init; }

    /// <summary>The player's input decides (a prompt, a reply); a plain pass-by does nothing.</summary>
    public bool Prompt { get; init; }

    /// <summary>
    /// Filled after construction, and may stay empty: a checkpoint has no way out, nor has a skip
    /// without a goTo.
    /// </summary>
    public List<StoryTarget> Targets { get; } = [];

    /// <summary>The goto record whose candidates and condition decide, for jumps and prompts.</summary>
    public actionCS.gotToData? Jump { get; init; }

    /// <summary>Gathers the events of one video from every channel, ordered by window opening.</summary>
    public static StoryEvent[] Gather(ScenarioModel model, string video)
    {
        var list = new List<StoryEvent>();
        var channels = model.Channels[video];
        // The index matters as well as the contents: for an action record the channel's position
        // decides its control, kind and whether it needs input.
        for (var position = 0; position < channels.Length; position++)
        {
            var c = channels[position];
            foreach (var e in c.goTos)
            {
                Add(list, model, video, FromJump(model, video, e, "goto", position, e));
            }

            foreach (var e in c.gameOvers)
            {
                // The pattern also tests for null, so a record with an unknown stamp is passed
                // over here and in the similar checks below.
                if (Window(model, video, e.from, e.to, -R, 0) is var (open, close))
                {
                    var ev = new StoryEvent { Kind = "gameover", Record = e, Video = video, FromId = e.from ?? "", Open = open, Close = close, Line = model.LineOf(e), Forcing = true };
                    ev.Targets.Add(new StoryTarget(video, "", GameOver: true));
                    list.Add(ev);
                }
            }

            foreach (var e in c.energys)
            {
                if (Window(model, video, e.from, e.to, 0, R) is var (open, close))
                {
                    var ev = new StoryEvent { Kind = "energy", Record = e, Video = video, FromId = e.from ?? "", Open = open, Close = close, Line = model.LineOf(e) };
                    // Three outcomes: a goTo leads to that stamp in the same video; without one
                    // the run ends, unless value is -100, in which case the event is kept with no
                    // target.
                    if (!string.IsNullOrEmpty(e.goTo))
                    {
                        ev.Targets.Add(new StoryTarget(video, e.goTo) { Detail = "energy out" });
                    }
                    else if (e.value != -100)
                    {
                        ev.Targets.Add(new StoryTarget(video, "", GameOver: true) { Detail = "energy out" });
                    }

                    list.Add(ev);
                }
            }

            foreach (var e in c.checkpoints)
            {
                if (Window(model, video, e.from, e.to, -R, R) is var (open, close))
                {
                    // Kept without targets, so it appears among the video's events but moves the
                    // story nowhere.
                    list.Add(new StoryEvent { Kind = "checkpoint", Record = e, Video = video, FromId = e.from ?? "", Open = open, Close = close, Line = model.LineOf(e) });
                }
            }

            foreach (var e in c.skips)
            {
                if (Window(model, video, e.from, e.to, 0, 0) is var (open, close))
                {
                    var ev = new StoryEvent { Kind = "skip", Record = e, Video = video, FromId = e.from ?? "", Open = open, Close = close, Line = model.LineOf(e), Prompt = true };
                    if (!string.IsNullOrEmpty(e.goTo))
                    {
                        ev.Targets.Add(new StoryTarget(string.IsNullOrEmpty(e.goToVideoName) ? video : e.goToVideoName, e.goTo) { Karma = e.karma });
                    }

                    list.Add(ev);
                }
            }

            foreach (var e in c.buttons)
            {
                AddButton(list, model, video, e);
            }

            foreach (var e in c.actions)
            {
                Add(list, model, video, FromAction(model, video, e, position));
            }

            foreach (var e in c.combos)
            {
                // The window and targets come from the inner goto, while the combo itself is
                // passed as the record so that the line number is taken from it.
                Add(list, model, video, FromJump(model, video, e.gotTo, "combo", position, e, detail: e.control ?? ""));
            }

            foreach (var e in c.messeages)
            {
                AddMessage(list, model, video, e);
            }
        }

        // The sort is stable: events that share both opening and line stay in channel order.
        return [.. list.OrderBy(e => e.Open).ThenBy(e => e.Line)];
    }

    private static void Add(List<StoryEvent> list, ScenarioModel model, string video, StoryEvent? e)
    {
        if (e is not null)
        {
            list.Add(e);
        }
    }

    /// <summary>
    /// Looks up both stamps in the video and shifts them by the given allowances. With from at
    /// 10000, to at 12000, before -R and after 0, the result is (10000 - R, 12000). Null means that
    /// a stamp id is null or not in this video.
    /// </summary>
    private static (int Open, int Close)? Window(ScenarioModel model, string video, string? from, string? to, int before, int after)
    {
        var stamps = model.sampleDatas[video].timeStamps;
        if (from is null || to is null || !stamps.TryGetValue(from, out var f) || !stamps.TryGetValue(to, out var t))
        {
            return null;
        }

        return (f.ms + before, t.ms + after);
    }

    /// <summary>A goto record's ways out: its candidates, and its condition's target.</summary>
    private static void JumpTargets(StoryEvent ev, actionCS.gotToData jump, string video, string kind)
    {
        var target = string.IsNullOrEmpty(jump.goToVideoName) ? video : jump.goToVideoName;
        // Affects just the wording of Detail; random and ordered candidates alike are all added as
        // targets.
        var random = jump.random == "1";
        for (var i = 0; i < jump.goTo.Count; i++)
        {
            var stamp = jump.goTo[i].timeStamp ?? "";
            if (kind == "move")
            {
                // A hesitation takes the first entry; "-1" ends the run.
                ev.Targets.Add(stamp == "-1" ? new StoryTarget(video, "", GameOver: true) { Kind = "move fail" } : new StoryTarget(video, stamp) { Kind = "move fail" });
                // Stops after the first entry, so later candidates and the condition's target add
                // nothing for a move. The target also stays in the current video, whatever
                // goToVideoName says.
                return;
            }

            // The second of three entries reads "random 2/3" or "candidate 2/3"; a single entry
            // gets no text.
            var detail = jump.goTo.Count > 1 ? (random ? $"random {i + 1}/{jump.goTo.Count}" : $"candidate {i + 1}/{jump.goTo.Count}") : "";
            ev.Targets.Add(new StoryTarget(target, stamp) { Candidate = i, Detail = detail });
        }

        // An aim is left out because FromAction adds its condition_goto itself, as a near miss.
        // Candidate -1 marks a target that isn't from the goto list.
        if (!string.IsNullOrEmpty(jump.condition) && !string.IsNullOrEmpty(jump.condition_goto) && kind != "aim")
        {
            ev.Targets.Add(new StoryTarget(target, jump.condition_goto) { Condition = jump.condition, Candidate = -1 });
        }
    }

    /// <summary>
    /// Builds the event for plain gotos and combos, or returns null when a stamp is missing. The
    /// kind settles the flags: anything but "goto" waits for the player.
    /// </summary>
    private static StoryEvent? FromJump(ScenarioModel model, string video, actionCS.gotToData jump, string kind, int position, object record, string detail = "")
    {
        if (Window(model, video, jump.from, jump.to, -R, 0) is not var (open, close))
        {
            return null;
        }

        // Forcing also needs a candidate: a goto with an empty list has nowhere to carry playback,
        // so it must not be treated as a barrier.
        var ev = new StoryEvent
        {
            Kind = kind,
            Record = record,
            Video = video,
            FromId = jump.from ?? "",
            Open = open,
            Close = close,
            Line = model.LineOf(record),
            Jump = jump,
            Prompt = kind != "goto",
            Forcing = kind == "goto" && jump.goTo.Count > 0,
        };
        JumpTargets(ev, jump, video, kind);
        // ToList takes a snapshot first, because replacing a list element while enumerating the
        // same list would throw. Each target is swapped for a copy since its properties are
        // init-only.
        foreach (var (t, i) in ev.Targets.Select((t, i) => (t, i)).ToList())
        {
            if (detail.Length > 0)
            {
                ev.Targets[i] = t with { Detail = t.Detail.Length > 0 ? detail + ", " + t.Detail : detail };
            }
        }

        return ev;
    }

    private static StoryEvent? FromAction(ScenarioModel model, string video, actionCS.actionData e, int position)
    {
        var jump = e.gotToData;
        // The control's name, used in Detail and in choosing the kind. Positions 0 to 4 take it
        // from the joystick field, with "" when that is null; others take a fixed name, none of
        // which is "none".
        var control = position switch
        {
            >= 1 and <= 4 => e.joystick ?? "",
            0 => string.IsNullOrEmpty(e.joystick) ? "" : e.joystick,
            _ => PositionName(position),
        };

        // Moves leave early: their targets describe what hesitating leads to, so they skip the
        // control wording and the kind selection below.
        if (position == ScenarioParser.ActionPosition("move"))
        {
            if (Window(model, video, jump.from, jump.to, -R, 0) is not var (mOpen, mClose))
            {
                return null;
            }

            var move = new StoryEvent { Kind = "move", Record = e, Video = video, FromId = jump.from ?? "", Open = mOpen, Close = mClose, Line = model.LineOf(e), Jump = jump, Prompt = true };
            JumpTargets(move, jump, video, "move");
            return move;
        }

        // Channel 0 calls every unknown control with the trigger on: a plain goto in all but name.
        var alwaysOn = position == 0 && control != "none";
        // A shoot record with x of -1 has no aiming point and is handled as an ordinary "action".
        var aim = position == ScenarioParser.ActionPosition("shoot") && e.x != -1;
        // The order of tests matters. On channel 0, "none" gives "direction" while any other
        // control, even an empty one, gives "goto"; position 5 gives "action".
        var kind = aim ? "aim" : position is >= 1 and <= 4 || control == "none" ? "direction" : alwaysOn ? "goto" : "action";
        if (Window(model, video, jump.from, jump.to, -R, control == "none" ? 0 : 0) is not var (open, close))
        {
            return null;
        }

        // With control "none" the opening moves later by waitTime, converted from seconds to whole
        // ms, on top of the early allowance: from - R + waitTime * 1000. In a short window this
        // can push Open past Close.
        var ev = new StoryEvent
        {
            Kind = kind,
            Record = e,
            Video = video,
            FromId = jump.from ?? "",
            Open = control == "none" ? open + (int)(actionCS.waitTime * 1000) : open,
            Close = close,
            Line = model.LineOf(e),
            Jump = jump,
            Prompt = !alwaysOn,
            Forcing = alwaysOn && jump.goTo.Count > 0,
        };
        JumpTargets(ev, jump, video, kind);
        // Added even when the record has no condition, and it stays in the current video, while
        // the hits follow goToVideoName.
        if (aim && !string.IsNullOrEmpty(jump.condition_goto))
        {
            ev.Targets.Add(new StoryTarget(video, jump.condition_goto) { Kind = "aim near miss", Candidate = -1 });
        }

        // Puts the control, or the aiming point, before the text JumpTargets wrote. Empty parts
        // are dropped, so a punch reads "punch, candidate 1/2" with two candidates and just
        // "punch" with one.
        for (var i = 0; i < ev.Targets.Count; i++)
        {
            var t = ev.Targets[i];
            var words = control.Length > 0 ? control : "";
            if (aim)
            {
                words = $"at {e.x},{e.y}";
            }

            ev.Targets[i] = t with { Detail = string.Join(", ", new[] { words, t.Detail }.Where(w => w.Length > 0)) };
        }

        return ev;
    }

    /// <summary>
    /// Called for positions outside 0 to 4. The numbers have to agree with the channel order in the
    /// model; a position not listed, such as 7, reads "action".
    /// </summary>
    private static string PositionName(int position) => position switch
    {
        5 => "punch",
        6 => "kick",
        8 => "meteor_bullet",
        9 => "open_parachute",
        10 => "land",
        11 => "grab",
        12 => "jump",
        13 => "massage_soft",
        14 => "massage",
        15 => "shoot",
        16 => "meteorfist",
        17 => "defend",
        18 => "granade",
        19 => "combo",
        _ => "action",
    };

    private static void AddButton(List<StoryEvent> list, ScenarioModel model, string video, actionCS.buttonData e)
    {
        // The background image is what tells a dialog from a choice. It changes the kind, the
        // Detail text and the window, as only a dialog opens early.
        var dialog = e.bg is "dialog_1.png" or "dialog_2.png" or "dialog_3.png";
        if (Window(model, video, e.from, e.to, dialog ? -R : 0, 0) is not var (open, close))
        {
            return;
        }

        var ev = new StoryEvent { Kind = dialog ? "dialog" : "choice", Record = e, Video = video, FromId = e.from ?? "", Open = open, Close = close, Line = model.LineOf(e), Prompt = true };
        var target = string.IsNullOrEmpty(e.goToVideoName) ? video : e.goToVideoName;
        var entries = (e.goTo ?? "").Split(',');
        var caption = e.text ?? "";
        for (var i = 0; i < entries.Length; i++)
        {
            // Empty entries are skipped but still counted, so Candidate remains the index in the
            // written list: "a,,b" gives candidates 0 and 2, the latter shown as 3/3. An empty
            // goTo adds no target here.
            if (entries[i].Length == 0)
            {
                continue;
            }

            var detail = entries.Length > 1 ? $"{caption}, candidate {i + 1}/{entries.Length}" : caption;
            ev.Targets.Add(new StoryTarget(target, entries[i]) { Karma = e.karma, Detail = dialog ? $"{e.bg}, {detail}" : detail, Candidate = i });
        }

        if (!string.IsNullOrEmpty(e.condition) && !string.IsNullOrEmpty(e.condition_goto))
        {
            ev.Targets.Add(new StoryTarget(target, e.condition_goto) { Condition = e.condition, Karma = e.karma, Detail = caption, Candidate = -1 });
        }

        list.Add(ev);
    }

    private static void AddMessage(List<StoryEvent> list, ScenarioModel model, string video, actionCS.messeageData e)
    {
        // A message with a missing stamp yields no event, so its id isn't recorded either, and a
        // condition naming it can draw a warning from StoryCheck.
        if (Window(model, video, e.from, e.to, 0, R) is not var (open, close))
        {
            return;
        }

        var ev = new StoryEvent { Kind = "phone", Record = e, Video = video, FromId = e.from ?? "", Open = open, Close = close, Line = model.LineOf(e), Prompt = true };
        // Text for the reader, shared by both replies: condition "a" with message_condition "b"
        // becomes "a and opened b", and an empty part is left out. StoryCheck reads the raw fields
        // from the record instead.
        var condition = string.Join(" and ", new[] { e.condition, e.message_condition is { Length: > 0 } m ? "opened " + m : null }.Where(c => !string.IsNullOrEmpty(c)));
        if (!string.IsNullOrEmpty(e.left_goto))
        {
            ev.Targets.Add(new StoryTarget(string.IsNullOrEmpty(e.left_video) ? video : e.left_video, e.left_goto) { Reply = 1, Detail = $"{e.sender}: {e.id}, reply 1", Condition = condition.Length > 0 ? condition : null });
        }

        if (!string.IsNullOrEmpty(e.right_goto))
        {
            ev.Targets.Add(new StoryTarget(string.IsNullOrEmpty(e.right_video) ? video : e.right_video, e.right_goto) { Reply = 2, Detail = $"{e.sender}: {e.id}, reply 2", Condition = condition.Length > 0 ? condition : null });
        }

        // Added even when neither reply leads anywhere, because StoryCheck takes the ids that
        // conditions may name from these events.
        list.Add(ev);
    }
}
