"""Reads what the generators need from the story sources: the scenario, the texts and the shot list."""

import json
import os
import re
import xml.etree.ElementTree as ET

SCENARIO = "zdk_gamefile_mobile.xml"
INTRO_SUBTITLES = "zdk_intro_subtitles.xml"
LANGUAGES = ["en", "hu", "pt", "ar", "ro", "ru", "it", "tr", "es", "fr", "de", "ch"]
ENDINGS = ["villa_jasmine_end", "beach_alone_end", "prison_end", "rose_end"]
END_VIDEO = "zdk_end_o"
SEEK_OFFSET_MS = 40
CAST_MS = 125240


class Video:
    def __init__(self, vid, chapter):
        self.id = vid
        self.chapter = chapter
        self.stamps = {}
        self.musics = []  # (file, loop)


def read_scenario(story_dir):
    """Videos in scenario order, each with its time stamps and music events."""
    path = os.path.join(story_dir, SCENARIO)
    root = ET.parse(path).getroot()
    videos = []
    for v in root.iter("video"):
        vid = v.get("id")
        if not vid:
            continue
        video = Video(vid, v.get("en") or vid)
        for child in v:
            if child.tag == "timestamp":
                sid, ms = child.get("id"), child.get("ms")
                if sid is not None and ms is not None and re.fullmatch(r"-?\d+", ms.strip()):
                    video.stamps.setdefault(sid, int(ms))
            elif child.tag == "music" and child.get("file"):
                video.musics.append((child.get("file"), child.get("loop") == "true"))
        videos.append(video)
    return videos


def music_tracks(videos):
    """Every music file the scenario names → loops (true when any event loops it)."""
    tracks = {}
    for v in videos:
        for name, loop in v.musics:
            tracks[name] = tracks.get(name, False) or loop
    return tracks


def keyframe_times_ms(video):
    """Every seek lands 40 ms after a named stamp: those are the frames that must be keyframes.
    The cast scene starts the end video at 125.24 s, so that point gets one too."""
    times = {0}
    if video.id == END_VIDEO:
        times.add(CAST_MS)
    for ms in video.stamps.values():
        times.add(max(0, ms + SEEK_OFFSET_MS))
    return sorted(times)


def read_localisation(story_dir, code):
    """(video_id, text_id) → text_value, later entries winning; empty when the file is missing."""
    path = os.path.join(story_dir, f"zdk_localization_{code}.xml")
    texts = {}
    if not os.path.exists(path):
        return texts
    for node in ET.parse(path).getroot().iter("text"):
        vid, tid, val = node.get("video_id"), node.get("text_id"), node.get("text_value")
        if vid is not None and tid is not None and val is not None:
            texts[(vid, tid)] = val
    return texts


_ENDING_KEY = re.compile(r"^(?:end|ending|endscreen|end_screen)_?(\d)(?:_?(?:title|name|text))?$", re.I)


def ending_titles(texts):
    """Ending number (1..4) → title, found by the ending's stamp name or an 'ending<N>' style key."""
    found = {}
    # An entry named after the ending's stamp is the most explicit; menu entries before video ones.
    for n, stamp in enumerate(ENDINGS, 1):
        for (vid, tid), val in sorted(texts.items(), key=lambda kv: kv[0][0] != "menu"):
            if tid in (stamp, stamp + "_title", "title_" + stamp) and val.strip():
                found.setdefault(n, val)
    for (vid, tid), val in sorted(texts.items(), key=lambda kv: kv[0][0] != "menu"):
        m = _ENDING_KEY.match(tid)
        if m and 1 <= int(m.group(1)) <= 4 and val.strip():
            found.setdefault(int(m.group(1)), val)
    return found


def read_shots(story_dir):
    path = os.path.join(story_dir, "shots.json")
    if not os.path.exists(path):
        return {"videos": []}
    with open(path, encoding="utf-8") as f:
        return json.load(f)


def shots_by_video(shots):
    return {v["id"]: v for v in shots.get("videos", []) if "id" in v}
