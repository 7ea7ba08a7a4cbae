"""Small builder for the Nightreel story: videos, time stamps, events, shots and texts.

The story itself lives in story.py; this module only keeps the bookkeeping honest
(unique stamps, shots without gaps, subtitles that match the spoken lines)."""

from collections import OrderedDict

VOICES = {
    "cole": "m3", "bill": "m7", "jack": "m2", "rose": "f2", "jasmine": "f5",
    "ward": "f4", "sal": "m5", "guard": "m1", "thug": "m6", "narrator": "m4",
}

# English texts by id, in the order they were defined; every id is unique.
TEXTS = OrderedDict()
# Menu texts (video_id "menu"), English.
MENU = OrderedDict()


def text(tid, value):
    if tid in TEXTS and TEXTS[tid] != value:
        raise ValueError("text id defined twice with different values: " + tid)
    TEXTS[tid] = value
    return tid


def speech_ms(value):
    words = len(value.replace("\\n", " ").split())
    return max(1800, words * 330 + 700)


# Room kept between a narrator subtitle and the spoken lines or cuts around it, ms.
NARRATION_GAP = 150
# A narration shorter than its reading time still gets at least this long on screen, ms.
NARRATION_MIN_MS = 1800


def _free_stretch(lo, hi, windows, need):
    """The first stretch of [lo, hi) clear of every window (with a gap) that holds need ms, or else
    the longest clear stretch of at least NARRATION_MIN_MS; None when there is none."""
    busy = sorted((a - NARRATION_GAP, b + NARRATION_GAP) for a, b in windows if b + NARRATION_GAP > lo and a - NARRATION_GAP < hi)
    free, at = [], lo
    for a, b in busy:
        if a > at:
            free.append((at, min(a, hi)))
        at = max(at, b)
    if at < hi:
        free.append((at, hi))
    for a, b in free:
        if b - a >= need:
            return (a, a + need)
    best = max(free, key=lambda f: f[1] - f[0], default=None)
    if best and best[1] - best[0] >= NARRATION_MIN_MS:
        return best
    return None


class Video:
    def __init__(self, vid, chapter, duration_ms, bg="#101820", fg="#e8e0d0"):
        self.id = vid
        self.en = chapter
        self.duration = duration_ms
        self.stamps = OrderedDict()
        self.areas = OrderedDict()
        self.events = []          # (tag, attrs, mechanic label or None)
        self.segments = []        # dicts: fromMs, bg, fg, caption, figures, lines
        self.texts_used = []
        self.bg = bg
        self.fg = fg

    # --- tables -----------------------------------------------------------
    def st(self, name, ms):
        """Define a time stamp; defining the same name again must give the same ms."""
        if name in self.stamps:
            if self.stamps[name] != ms:
                raise ValueError(f"{self.id}: stamp {name} at {self.stamps[name]} and {ms}")
            return name
        self.stamps[name] = ms
        return name

    def area(self, name, x, y, w, h):
        self.areas[name] = (x, y, w, h)
        return name

    def use(self, tid):
        if tid not in TEXTS:
            raise KeyError(f"{self.id}: text {tid} has no English value")
        if tid not in self.texts_used:
            self.texts_used.append(tid)
        return tid

    def ev(self, tag, mech=None, **attrs):
        clean = OrderedDict()
        for k, v in attrs.items():
            if v is None:
                continue
            clean[k.rstrip("_")] = str(v)
        self.events.append((tag, clean, mech))
        return clean

    # --- shots ------------------------------------------------------------
    def seg(self, ms, caption, figures="", bg=None, fg=None, lines=(), card=False):
        """Start a new shot at ms; it lasts until the next shot (or the end). The caption is the
        narrator's subtitle, except on a card (cast, titles), whose text is part of the picture."""
        shot = {"fromMs": ms, "bg": bg or self.bg, "fg": fg or self.fg,
                "caption": caption, "figures": figures, "lines": [], "card": card}
        self.segments.append(shot)
        for at, who, tid, value in lines:
            self.say(at, who, tid, value, shot)
        return shot

    def say(self, at, who, tid, value, shot=None):
        """A spoken line with its subtitle window."""
        text(tid, value)
        self.use(tid)
        shot = shot or self.segments[-1]
        shot["lines"].append({"atMs": at, "voice": VOICES[who], "text": value.replace("\\n", " "),
                              "who": who, "tid": tid})
        a = self.st("s_" + tid, at)
        b = self.st("e_" + tid, at + speech_ms(value))
        self.ev("subtitle", "subtitles", from_=a, to=b, text=tid)

    def narrate(self):
        """Turns every shot's caption into a narrator subtitle, placed in the longest free stretch
        of its shot so that it never overlaps a spoken line. Returns the captions that found no room."""
        short = self.id.removeprefix("zdk_").removesuffix("_o")
        windows = [(self.stamps[at["from"]], self.stamps[at["to"]])
                   for tag, at, _ in self.events if tag == "subtitle"]
        left_out = []
        for i, shot in enumerate(self.segments):
            value = shot["caption"]
            if shot["card"] or not value or value.startswith("("):
                continue
            start = shot["fromMs"]
            end = self.segments[i + 1]["fromMs"] if i + 1 < len(self.segments) else self.duration
            # The story leaves the shot at its first game over or goto window: narrate before that.
            end = min([end] + [self.stamps[at["from"]] for tag, at, _ in self.events
                               if tag in ("gameover", "goto") and start < self.stamps[at["from"]] < end])
            need = speech_ms(value)
            place = _free_stretch(start + NARRATION_GAP, end - NARRATION_GAP, windows, need)
            if place is None:
                left_out.append((self.id, start, value))
                continue
            tid = text(f"nar_{short}_{start}", value)
            self.use(tid)
            a = self.st("s_" + tid, place[0])
            b = self.st("e_" + tid, place[1])
            windows.append(place)
            self.ev("subtitle", "narration subtitles", from_=a, to=b, text=tid)
        return left_out

    # --- common event shapes -----------------------------------------------
    def window(self, label, a_ms, b_ms):
        return self.st(label + "_a", a_ms), self.st(label + "_b", b_ms)

    def gameover(self, label, a_ms, b_ms):
        a, b = self.window(label, a_ms, b_ms)
        self.ev("gameover", "game over window", from_=a, to=b)

    def goto(self, label, a_ms, b_ms, target, video=None, mech="goto", **extra):
        a, b = self.window(label, a_ms, b_ms)
        self.ev("goto", mech, from_=a, to=b, goto=target, video=video, **extra)

    def checkpoint(self, stamp, ms, length=600):
        a = self.st(stamp, ms)
        b = self.st(stamp + "_cpend", ms + length)
        self.ev("checkpoint", "checkpoint window", from_=a, to=b)

    def control(self, label, a_ms, b_ms, kind):
        a, b = self.window(label, a_ms, b_ms)
        self.ev("control", "control layout " + kind, id=label, from_=a, to=b, type=kind)

    def control_between(self, label, a, b, kind):
        """A control window between two stamps the video already has."""
        self.ev("control", "control layout " + kind, id=label, from_=a, to=b, type=kind)

    def music(self, stamp, ms, name, loop):
        # Clips from the audio pack are keyed by their file name, ending included.
        if not name.endswith(".ogg"):
            name += ".ogg"
        self.st(stamp, ms)
        self.ev("music", "music " + ("looped" if loop else "single"),
                from_=stamp, file=name, loop="true" if loop else "false")

    def title(self, tid, value, ms=1500):
        text(tid, value)
        self.use(tid)
        self.st("title", ms)
        self.ev("title", "title", from_="title", text=tid)

    def hint(self, stamp, ms, tid=None, value=None, file=None, condition=None, x=0, y=-320, mech=None):
        self.st(stamp, ms)
        if tid:
            text(tid, value)
            self.use(tid)
        self.ev("hint", mech or ("fixed hint " + file if file else "floating hint"),
                from_=stamp, text=tid, file=file, condition=condition, x=x, y=y)

    def evidence(self, label, a_ms, b_ms):
        a, b = self.window(label, a_ms, b_ms)
        self.ev("evidence", "evidence", from_=a, to=b)

    def message(self, mid, sender, a_ms, b_ms, body, left, left_resp, right, right_resp,
                auto=False, condition=None, message_condition=None,
                left_goto=None, left_video=None, right_goto=None, right_video=None, mech=None):
        a, b = self.window("msg_" + mid, a_ms, b_ms)
        base = "msg_" + mid
        ids = {}
        for suffix, value in (("", body), ("_l", left), ("_lr", left_resp), ("_r", right), ("_rr", right_resp)):
            ids[suffix] = self.use(text(base + suffix, value))
        self.ev("message", mech or ("phone message from " + sender), id=mid, sender=sender, text=ids[""],
                from_=a, to=b, condition=condition, message_condition=message_condition,
                auto="1" if auto else None,
                left_text=ids["_l"], left_response_text=ids["_lr"],
                right_text=ids["_r"], right_response_text=ids["_rr"],
                left_goto=left_goto, left_video=left_video,
                right_goto=right_goto, right_video=right_video)

    def button(self, label, a_ms, b_ms, area, goto, tid, value, karma=0, bg=None,
               condition=None, condition_goto=None, video=None, mech=None):
        a, b = self.window(label, a_ms, b_ms)
        text(tid, value)
        self.use(tid)
        self.ev("button", mech or ("dialog panel " + bg if bg else "choice button (with karma)"),
                karma=karma, text=tid, from_=a, to=b, area=area, goto=goto, bg=bg,
                video=video, condition=condition, condition_goto=condition_goto)

    def skip(self, label, a_ms, b_ms, goto, area="skip_area", karma=0, video=None, mech=None):
        a, b = self.window(label, a_ms, b_ms)
        self.ev("button", mech or "skip offer", text="skip_button", area=area, from_=a, to=b, goto=goto,
                karma=karma, video=video)

    def action(self, label, a_ms, b_ms, goto, joystick=None, control=None, mech=None, **extra):
        a, b = self.window(label, a_ms, b_ms)
        name = control or joystick
        self.ev("action", mech or ("direction " + joystick if joystick else "action " + control),
                joystick=joystick, control=control, from_=a, to=b, goto=goto, **extra)

    def combo(self, label, a_ms, b_ms, control, goto, mech=None, condition=None, condition_goto=None):
        a, b = self.window(label, a_ms, b_ms)
        n = len(control.split(","))
        self.ev("combo", mech or ("combo of %d button%s" % (n, "s" if n > 1 else "")),
                from_=a, to=b, control=control, goto=goto, condition=condition, condition_goto=condition_goto)

    def energy(self, label, a_ms, b_ms, value, goto=None, mech=None):
        a, b = self.window(label, a_ms, b_ms)
        self.ev("energy", mech or ("energy window " + ("with a jump" if goto else "without a jump")),
                from_=a, to=b, value=value, goto=goto)
