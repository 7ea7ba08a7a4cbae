#!/usr/bin/env python3
"""Writes the story files next to this folder:
  ../zdk_gamefile_mobile.xml, ../zdk_localization_<code>.xml, ../shots.json, ../zdk_intro_subtitles.xml,
  and the mechanic table inside ../README.md.
Usage: python3 build.py [--draft]   (--draft fills missing translations with English)"""

import json
import os
import sys
import xml.etree.ElementTree as ET
from xml.sax.saxutils import quoteattr

sys.path.insert(0, os.path.dirname(os.path.abspath(__file__)))
import story  # noqa: E402
from storylib import TEXTS, MENU, speech_ms  # noqa: E402

HERE = os.path.dirname(os.path.abspath(__file__))
OUT = os.path.dirname(HERE)
CODES = ["en", "hu", "pt", "ar", "ro", "ru", "it", "tr", "es", "fr", "de", "ch"]
TYPE_NAMES = {"grenade", "parachute", "shoot_finish", "fight_terrace", "fight_downtown",
              "fight_downtown_finish", "parkour", "joystick", "car", "shoot", "shoot_inactive",
              "pool", "gym", "telescope", "massage", "celar"}
ACTION_NAMES = {"up", "down", "left", "up_left", "right", "up_right", "punch", "kick", "meteor_bullet",
                "open_parachute", "land", "grab", "jump", "massage_soft", "massage", "shoot", "meteorfist",
                "defend", "granade", "combo", "move"}
INTRO_SUBTITLES = "zdk_intro_subtitles.xml"
ENDINGS = ["villa_jasmine_end", "beach_alone_end", "prison_end", "rose_end"]

errors = []

# The fastest reading a narration subtitle may ask for.
NARRATION_WORDS_PER_S = 3.6


def err(msg):
    errors.append(msg)


def attrs(d):
    return " ".join(f"{k}={quoteattr(v)}" for k, v in d.items())


# --- checks ------------------------------------------------------------------
def check(videos):
    by_id = {v.id: v for v in videos}
    ens = set()
    for v in videos:
        if v.en in ens:
            err(f"chapter name repeats: {v.en}")
        ens.add(v.en)
        stamps = dict(v.stamps)
        stamps.setdefault("0", 40)
        last = max(stamps.values())
        if v.duration < last + 2000:
            err(f"{v.id}: duration {v.duration} too short for stamp at {last}")
        if not v.segments or v.segments[0]["fromMs"] != 0:
            err(f"{v.id}: shots must start at 0")
        for a, b in zip(v.segments, v.segments[1:]):
            if b["fromMs"] <= a["fromMs"]:
                err(f"{v.id}: shots out of order at {b['fromMs']}")
        for tag, at, _ in v.events:
            for key in ("from", "to"):
                if key in at and at[key] not in stamps:
                    err(f"{v.id}: {tag} names missing stamp {at[key]}")
            if "from" in at and "to" in at and at["from"] in stamps and at["to"] in stamps:
                if stamps[at["from"]] >= stamps[at["to"]]:
                    err(f"{v.id}: {tag} window {at['from']}..{at['to']} is empty")
            target_video = by_id.get(at.get("video", v.id))
            if target_video is None:
                err(f"{v.id}: {tag} names missing video {at.get('video')}")
                continue
            tstamps = dict(target_video.stamps)
            tstamps.setdefault("0", 40)
            for key in ("goto", "condition_goto"):
                if key in at:
                    for name in at[key].split(","):
                        if name == "-1" and tag == "action" and at.get("control") == "move":
                            continue
                        if name not in tstamps:
                            err(f"{v.id}: {tag} {key} {name} missing in {target_video.id}")
            if tag == "message":
                for side in ("left", "right"):
                    g = at.get(side + "_goto")
                    if g:
                        tv = by_id.get(at.get(side + "_video", v.id if side == "left" else None))
                        if tv is None:
                            err(f"{v.id}: message {at['id']} {side} reply names no video")
                        elif g not in dict(tv.stamps, **{"0": 40}):
                            err(f"{v.id}: message {at['id']} {side} reply target {g} missing")
            if tag == "control" and at["type"] not in TYPE_NAMES:
                err(f"{v.id}: unknown control type {at['type']}")
            if tag == "action":
                name = at.get("control") or at.get("joystick")
                if name not in ACTION_NAMES and name != "none":
                    err(f"{v.id}: unknown action {name}")
            if "area" in at and at["area"] not in v.areas and at["area"] != "basic0011":
                err(f"{v.id}: area {at['area']} missing")
        # lines must sit inside their shot and not talk over each other
        lines = []
        for i, shot in enumerate(v.segments):
            end = v.segments[i + 1]["fromMs"] if i + 1 < len(v.segments) else v.duration
            for ln in shot["lines"]:
                if not shot["fromMs"] <= ln["atMs"] < end:
                    err(f"{v.id}: line {ln['tid']} at {ln['atMs']} outside its shot")
                lines.append(ln)
        lines.sort(key=lambda x: x["atMs"])
        for a, b in zip(lines, lines[1:]):
            if a["atMs"] + speech_ms(TEXTS[a["tid"]]) > b["atMs"] + 300:
                err(f"{v.id}: line {a['tid']} runs into {b['tid']}")
    # a narrator's subtitle never shares the screen with another subtitle
    for v in videos:
        subs = [(v.stamps[at["from"]], v.stamps[at["to"]], at["text"]) for tag, at, _ in v.events if tag == "subtitle"]
        for a0, a1, at in subs:
            # a narration squeezed into a short stretch must stay short enough to read
            if at.startswith("nar_") and len(TEXTS[at].split()) * 1000 > NARRATION_WORDS_PER_S * (a1 - a0):
                err(f"{v.id}: narration {at} has {len(TEXTS[at].split())} words for {a1 - a0} ms: shorten it")
            if at.startswith("nar_"):
                for b0, b1, bt in subs:
                    if bt != at and a0 < b1 and b0 < a1:
                        err(f"{v.id}: narration {at} overlaps subtitle {bt}")
    # A jump must never land inside a game-over window: playback lands 40 ms after the stamp.
    for v in videos:
        for tag, at, _ in v.events:
            targets = []
            tv = by_id.get(at.get("video", v.id))
            for key in ("goto", "condition_goto"):
                for name in at.get(key, "").split(","):
                    if name and name != "-1":
                        targets.append((tv, name))
            if tag == "message":
                for side in ("left", "right"):
                    if at.get(side + "_goto"):
                        targets.append((by_id.get(at.get(side + "_video", v.id)), at[side + "_goto"]))
            if tag == "checkpoint":
                targets.append((v, at["from"]))
            for tv, name in targets:
                if tv is None:
                    continue
                stamps = dict(tv.stamps, **{"0": 40}) if "0" not in tv.stamps else tv.stamps
                t = stamps.get(name, 0) + 40
                for tag2, at2, _ in tv.events:
                    if tag2 == "gameover" and stamps[at2["from"]] - 121 < t < stamps[at2["to"]]:
                        err(f"{v.id}: {tag} to {tv.id}:{name} lands in game over {at2['from']}")
    check_coverage(videos)
    end = by_id.get("zdk_end_o")
    if end is None or end.duration < 214000:
        err("zdk_end_o must last at least 214 s")
    for e in ENDINGS:
        if e not in end.stamps:
            err("zdk_end_o lacks ending stamp " + e)


# Scenario features the demo must use somewhere, each as a test of the attributes it needs.
COVERAGE = [
    ("direction up_left", lambda tag, at: tag == "action" and "up_left" in (at.get("control"), at.get("joystick"))),
    ("direction up_right", lambda tag, at: tag == "action" and "up_right" in (at.get("control"), at.get("joystick"))),
    ("action combo", lambda tag, at: tag == "action" and at.get("control") == "combo"),
    ("goto with random=1", lambda tag, at: tag == "goto" and at.get("random") == "1"),
    ("goto with more than one candidate", lambda tag, at: tag == "goto" and "," in at.get("goto", "")),
    ("button or skip with a video", lambda tag, at: tag == "button" and bool(at.get("video"))),
    ("skip with karma", lambda tag, at: tag == "button" and at.get("text") == "skip_button" and at.get("karma", "0") != "0"),
    ("energy -100", lambda tag, at: tag == "energy" and at.get("value") == "-100"),
    ("energy 0", lambda tag, at: tag == "energy" and at.get("value") == "0"),
    ("condition on an action or combo other than the shoot",
     lambda tag, at: tag in ("action", "combo") and bool(at.get("condition")) and at.get("control") != "shoot"),
    ("hint with a file and a text", lambda tag, at: tag == "hint" and bool(at.get("file")) and bool(at.get("text"))),
]


def check_coverage(videos):
    for name, test in COVERAGE:
        if not any(test(tag, at) for v in videos for tag, at, _ in v.events):
            err("the story never uses: " + name)


# --- writers -----------------------------------------------------------------
ORDER = ["timestamp", "area"]


def write_scenario(videos):
    out = ['<?xml version="1.0" encoding="utf-8"?>', "<gamefile>"]
    for v in videos:
        out.append(f'  <video id="{v.id}" en="{v.en}">')
        for name, ms in sorted(v.stamps.items(), key=lambda kv: (kv[1], kv[0])):
            out.append(f"    <timestamp {attrs({'id': name, 'ms': str(ms)})}/>")
        for name, (x, y, w, h) in v.areas.items():
            out.append(f"    <area {attrs({'id': name, 'x': str(x), 'y': str(y), 'w': str(w), 'h': str(h)})}/>")
        for tag, at, _ in v.events:
            out.append(f"    <{tag} {attrs(at)}/>")
        out.append("  </video>")
    out.append("</gamefile>")
    path = os.path.join(OUT, "zdk_gamefile_mobile.xml")
    with open(path, "w", encoding="utf-8") as f:
        f.write("\n".join(out) + "\n")
    ET.parse(path)


def load_tsv(code):
    path = os.path.join(HERE, "i18n", code + ".txt")
    table = {}
    if not os.path.exists(path):
        return table
    with open(path, encoding="utf-8") as f:
        for n, line in enumerate(f, 1):
            line = line.rstrip("\n")
            if not line or line.startswith("#"):
                continue
            if "|" not in line:
                err(f"{code}.txt:{n}: no '|' after the text id")
                continue
            k, val = line.split("|", 1)
            k, val = k.strip(), val.strip()
            if k in table:
                err(f"{code}.txt:{n}: {k} twice")
            table[k] = val
    return table


def write_localisation(videos, draft):
    english = dict(TEXTS)
    english.update(MENU)
    english.update(INTRO_TEXTS)
    for code in CODES:
        table = english if code == "en" else load_tsv(code)
        for k in table:
            if k not in english:
                err(f"{code}: unknown text id {k}")
        missing = [k for k in english if k not in table]
        if missing and not draft:
            err(f"{code}: {len(missing)} texts missing, first {missing[:5]}")
        def val(k):
            return table.get(k, english[k])
        out = ['<?xml version="1.0" encoding="utf-8"?>', f'<texts language="{code}">']
        for k in MENU:
            out.append(f"  <text {attrs({'video_id': 'menu', 'text_id': k, 'text_value': val(k)})}/>")
        for k in INTRO_TEXTS:
            out.append(f"  <text {attrs({'video_id': INTRO_VIDEO_ID, 'text_id': k, 'text_value': val(k)})}/>")
        for v in videos:
            for k in v.texts_used:
                out.append(f"  <text {attrs({'video_id': v.id, 'text_id': k, 'text_value': val(k)})}/>")
        out.append("</texts>")
        path = os.path.join(OUT, f"zdk_localization_{code}.xml")
        with open(path, "w", encoding="utf-8") as f:
            f.write("\n".join(out) + "\n")
        ET.parse(path)


# The intro's narration: its texts (video_id "intro") and the window of each line, which the start
# scene reads to show the line from its voice's start to its end, as the story's subtitles do.
INTRO_VIDEO_ID = "intro"
INTRO_TEXTS = {tid: val for _, _, _, _, lines in story.INTRO_SHOTS for _, _, tid, val in lines}


def intro_subtitles():
    lines = sorted((at, tid, val) for _, _, _, _, shot in story.INTRO_SHOTS for at, _, tid, val in shot)
    out = []
    for at, tid, val in lines:
        end = min(at + speech_ms(val), story.INTRO["durationMs"])
        out.append((tid, at, end))
    for (a, a0, a1), (b, b0, _) in zip(out, out[1:]):
        if a1 > b0:
            err(f"intro: line {a} runs into {b}")
    return out


def write_intro_subtitles():
    out = ['<?xml version="1.0" encoding="utf-8"?>', "<intro>"]
    for tid, a, b in intro_subtitles():
        out.append(f"  <subtitle {attrs({'text_id': tid, 'from_ms': str(a), 'to_ms': str(b)})}/>")
    out.append("</intro>")
    path = os.path.join(OUT, INTRO_SUBTITLES)
    with open(path, "w", encoding="utf-8") as f:
        f.write("\n".join(out) + "\n")
    ET.parse(path)


# Figure words of the story mapped onto the silhouettes the picture generator draws.
FIGURE_ITEMS = {"fire-escape": "ladder", "police-lights": "light", "open-door": "door", "door-open": "door",
                "muzzle-flash": "fire"}
FIGURE_WORDS = {"cole": "hero", "ward": "detective", "sal": "man", "van": "car", "truck": "car", "sedan": "car",
                "cars": "car", "headlights": "light", "torch": "light", "searchlight": "lamp", "projector": "lamp",
                "pool": "water", "underwater": "water", "canopy": "parachute", "roofs": "building",
                "roof": "building", "street": "building", "alley": "building", "stairwell": "stairs",
                "observatory": "tower", "hill": "trees", "garden": "trees", "railing": "fence", "wire": "fence",
                "sunrise": "sun", "sunset": "sun", "cell": "bars"}


def map_figures(figures):
    out = []
    for item in figures.split(","):
        item = item.strip()
        if not item:
            continue
        item = FIGURE_ITEMS.get(item, item)
        head, _, tail = item.partition("-")
        head = FIGURE_WORDS.get(head, head)
        out.append(head + ("-" + tail if tail else ""))
    return ",".join(out)


def shot_list(segments, duration):
    shots = []
    for i, s in enumerate(segments):
        end = segments[i + 1]["fromMs"] if i + 1 < len(segments) else duration
        # Only cards carry text in the picture; narration is a subtitle of the game.
        shot = {"fromMs": s["fromMs"], "toMs": end, "bg": s["bg"], "fg": s["fg"]}
        if s.get("card"):
            shot["caption"] = s["caption"]
        if s["figures"]:
            shot["figures"] = map_figures(s["figures"])
        shot["lines"] = [{"atMs": ln["atMs"], "voice": ln["voice"], "text": ln["text"]} for ln in s["lines"]]
        shots.append(shot)
    return shots


def write_shots(videos):
    doc = {"videos": [{"id": v.id, "durationMs": v.duration, "shots": shot_list(v.segments, v.duration)}
                      for v in videos]}
    doc["splash"] = dict(story.SPLASH)
    intro = []
    for ms, caption, figures, bg, lines in story.INTRO_SHOTS:
        intro.append({"fromMs": ms, "bg": bg, "fg": "#e8d9b0", "caption": caption, "figures": figures,
                      "lines": [(at, who, "intro", val) for at, who, _, val in lines]})
    from storylib import VOICES
    for s in intro:
        s["lines"] = [{"atMs": at, "voice": VOICES[who], "text": val, "who": who, "tid": "intro"}
                      for at, who, _, val in s["lines"]]
    doc["intro"] = {"durationMs": story.INTRO["durationMs"],
                    "shots": shot_list(intro, story.INTRO["durationMs"])}
    with open(os.path.join(OUT, "shots.json"), "w", encoding="utf-8") as f:
        json.dump(doc, f, indent=1, ensure_ascii=False)
        f.write("\n")


def fmt_ms(ms):
    return f"{ms / 1000:.2f} s"


def write_readme_table(videos):
    rows = []
    seen = {}
    for v in videos:
        stamps = dict(v.stamps)
        stamps.setdefault("0", 40)
        for tag, at, mech in v.events:
            if not mech or mech in ("subtitles", "narration subtitles"):
                continue
            where = at.get("from")
            ms = stamps.get(where, 0)
            key = (mech, v.id)
            if key in seen:
                continue
            seen[key] = True
            rows.append((mech, v.id, where, ms))
    order = [x.id for x in videos]
    grouped = {}
    for mech, vid, where, ms in rows:
        grouped.setdefault(mech, []).append((order.index(vid), ms, vid, where))
    first_sub = next(((v.id, at["from"], v.stamps[at["from"]]) for v in videos
                      for tag, at, m in v.events if tag == "subtitle"), None)
    if first_sub:
        grouped["subtitles (every spoken line)"] = [(0, first_sub[2], first_sub[0], first_sub[1])]
    first_nar = next(((v.id, at["from"], v.stamps[at["from"]]) for v in videos
                      for tag, at, m in v.events if m == "narration subtitles"), None)
    if first_nar:
        grouped["subtitles (the narration of a shot, between spoken lines)"] = [(0, first_nar[2], first_nar[0], first_nar[1])]
    lines = ["| Mechanic | Where (video, time stamp, time) |", "|---|---|"]
    for mech in sorted(grouped):
        places = sorted(grouped[mech])
        cells = "; ".join(f"{vid} {where} {fmt_ms(ms)}" for _, ms, vid, where in places)
        lines.append(f"| {mech} | {cells} |")
    lines.append("| chapters (chapter names) | every video, `en` attribute |")
    for e in ENDINGS:
        lines.append(f"| ending {e} | zdk_end_o {e} {fmt_ms(story.VIDEOS[-1].stamps[e])} |")
    lines.append(f"| cast part | zdk_end_o credits {fmt_ms(story.VIDEOS[-1].stamps['credits'] + 40)} (end screen after 213.27 s) |")
    table = "\n".join(lines)
    groups = {}
    chapters = {v.en for v in videos}
    for k, val in MENU.items():
        if k in chapters:
            g = "chapter names (the `en` of each video)"
        elif k in ENDINGS:
            g = "ending names (the ending time stamps)"
        else:
            g = k.split("_")[0]
        groups.setdefault(g, []).append(f"`{k}` ({val})")
    menu = "\n".join(f"- {g}: " + ", ".join(items) for g, items in groups.items())
    path = os.path.join(OUT, "README.md")
    if not os.path.exists(path):
        return
    with open(path, encoding="utf-8") as f:
        readme = f.read()
    for a, b, body in (("<!-- mechanics -->", "<!-- /mechanics -->", table), ("<!-- menu -->", "<!-- /menu -->", menu)):
        if a in readme and b in readme:
            head, rest = readme.split(a, 1)
            _, tail = rest.split(b, 1)
            readme = head + a + "\n" + body + "\n" + b + tail
    with open(path, "w", encoding="utf-8") as f:
        f.write(readme)


def main():
    draft = "--draft" in sys.argv
    videos = story.VIDEOS
    # A shot whose spoken lines leave no room keeps its story in the lines and the picture.
    unplaced = [left for v in videos for left in v.narrate()]
    check(videos)
    write_scenario(videos)
    write_localisation(videos, draft)
    write_shots(videos)
    write_intro_subtitles()
    write_readme_table(videos)
    total = sum(v.duration for v in videos)
    print(f"{len(videos)} videos, {total / 60000:.1f} min of footage, {len(TEXTS)} scenario texts, "
          f"{len(MENU)} menu texts, {len(unplaced)} shots without room for narration")
    for e in errors:
        print("ERROR:", e)
    sys.exit(1 if errors else 0)


if __name__ == "__main__":
    main()
