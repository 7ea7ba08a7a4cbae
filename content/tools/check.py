#!/usr/bin/env python3
"""Checks the built packs and resources against the story: every video decodes, has the expected
format, length and frame count, no gap in its frames, and a keyframe for every named time stamp;
every clip decodes; every picture the game looks up exists; the packs stay under the size limit."""

import argparse
import concurrent.futures
import json
import os
import shutil
import subprocess
import sys
import tempfile
import zipfile

import packs
import pictures
import story
import video

CONTENT = os.path.dirname(os.path.dirname(os.path.abspath(__file__)))


def probe_json(path, *args):
    out = subprocess.run(["ffprobe", "-v", "error", "-of", "json"] + list(args) + [path], capture_output=True, text=True)
    return json.loads(out.stdout or "{}")


def check_video(vid, path, stamps_video):
    errors = []
    info = probe_json(path, "-show_entries", "stream=codec_type,codec_name,pix_fmt,width,height,avg_frame_rate:format=duration")
    streams = {s.get("codec_type"): s for s in info.get("streams", [])}
    v, a = streams.get("video", {}), streams.get("audio", {})
    if (v.get("codec_name"), v.get("pix_fmt"), v.get("width"), v.get("height"), v.get("avg_frame_rate")) != ("h264", "yuv420p", 1280, 720, "30/1"):
        errors.append(f"video stream is {v}")
    if a.get("codec_name") != "aac":
        errors.append(f"audio stream is {a}")
    duration = float(info.get("format", {}).get("duration", 0))
    pts = probe_json(path, "-select_streams", "v:0", "-show_entries", "packet=pts_time,flags")
    frames = sorted((float(p["pts_time"]), "K" in p.get("flags", "")) for p in pts.get("packets", []))
    if not frames:
        return [f"{vid}: no video frames"]
    gaps = [(a_, b_) for (a_, _), (b_, _) in zip(frames, frames[1:]) if b_ - a_ > 1.5 / video.FPS]
    if gaps:
        errors.append(f"{len(gaps)} gaps in the frames, first {gaps[0]}")
    if abs(len(frames) - round(duration * video.FPS)) > 2:
        errors.append(f"{len(frames)} frames for {duration:.3f} s")
    keys = {round(t * video.FPS) for t, k in frames if k}
    if stamps_video is not None:
        for sid, ms in stamps_video.stamps.items():
            want = video.keyframe_frames([ms + story.SEEK_OFFSET_MS])[0]
            if ms + story.SEEK_OFFSET_MS < duration * 1000 and want not in keys:
                errors.append(f"no keyframe for stamp {sid} ({ms} ms; frame {want})")
        last = max(stamps_video.stamps.values(), default=0)
        if duration * 1000 < last:
            errors.append(f"ends at {duration:.3f} s, before its last stamp at {last} ms")
        if vid == story.END_VIDEO and video.keyframe_frames([story.CAST_MS])[0] not in keys:
            errors.append("no keyframe where the cast part starts")
        if vid == story.END_VIDEO and duration < 214:
            errors.append(f"the end video lasts {duration:.1f} s, under 214 s")
    dec = subprocess.run(["ffmpeg", "-v", "error", "-nostdin", "-i", path, "-f", "null", "-"], capture_output=True, text=True)
    if dec.returncode != 0 or dec.stderr.strip():
        errors.append("decoding: " + dec.stderr.strip()[:300])
    return [f"{vid}: {e}" for e in errors]


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--story", default=os.path.join(CONTENT, "story"))
    ap.add_argument("--out", default=CONTENT)
    args = ap.parse_args()
    pack_dir = os.path.join(args.out, "packs")
    res = os.path.join(args.out, "resources")
    videos = story.read_scenario(args.story)
    by_id = {v.id: v for v in videos}
    errors = []

    with open(os.path.join(pack_dir, "packs.json"), encoding="utf-8") as f:
        manifest = json.load(f)
    if manifest["bundleNames"] != [v.id for v in videos]:
        errors.append("packs.json: bundleNames differ from the scenario's videos")
    total = 0
    jobs = []
    tmp = tempfile.mkdtemp(prefix="nightreel-check-")
    for entry in manifest["packs"]:
        zp = os.path.join(pack_dir, entry["file"])
        total += os.path.getsize(zp)
        with zipfile.ZipFile(zp) as z:
            names = z.namelist()
            if names != entry["assets"]:
                errors.append(f"{entry['file']}: entries {names} differ from packs.json")
            for n in names:
                dest = os.path.join(tmp, n.rsplit("/", 1)[-1])
                with open(dest, "wb") as f:
                    f.write(z.read(n))
                if entry["name"] == packs.AUDIO_PACK:
                    jobs.append(("clip", n, dest, None))
                else:
                    vid = n.rsplit("/", 1)[-1].split(".", 1)[0]
                    jobs.append(("video", vid, dest, by_id.get(vid)))
    for v in videos:
        if v.id not in manifest["videoPack"]:
            errors.append(f"{v.id}: in no pack")
    for name in ("splash", "intro"):
        jobs.append(("video", name, os.path.join(res, "video", name + ".mp4"), None))

    def run(job):
        kind, name, path, sv = job
        if kind == "video":
            return check_video(name, path, sv)
        dec = subprocess.run(["ffmpeg", "-v", "error", "-nostdin", "-i", path, "-f", "null", "-"], capture_output=True, text=True)
        codec = probe_json(path, "-show_entries", "stream=codec_name").get("streams", [{}])[0].get("codec_name")
        out = []
        if dec.returncode != 0 or dec.stderr.strip() or codec != "vorbis":
            out.append(f"{name}: not a clean OGG Vorbis clip ({codec}) {dec.stderr.strip()[:200]}")
        return out

    try:
        with concurrent.futures.ThreadPoolExecutor(max_workers=os.cpu_count() or 4) as pool:
            for errs in pool.map(run, jobs):
                errors += errs
    finally:
        shutil.rmtree(tmp, ignore_errors=True)

    clips = {e["name"]: e for e in manifest["packs"]}[packs.AUDIO_PACK]["clips"]
    for name in sorted(story.music_tracks(videos)):
        fname = name if name.endswith(".ogg") else name + ".ogg"
        if fname not in clips:
            errors.append(f"music {name}: not in the audio pack")

    wanted = [f"hints/hint_{n}.png" for n in pictures.HINT_INPUTS]
    wanted += [f"buttons/{k}_{s}.png" for k in pictures.BUTTON_KINDS for s in ("active", "inactive")]
    wanted += [f"portraits/{s}.png" for s in pictures.SENDERS]
    wanted += [f"dialog/dialog_{n}.png" for n in (1, 2, 3)]
    wanted += [f"ContinueImages/{v.id}.png" for v in videos]
    wanted += [f"endScreen/zdk_end{n}_{c.upper()}.png" for n in (1, 2, 3, 4) for c in story.LANGUAGES]
    wanted += ["cursor/normalCursor.png", "cursor/atlatszoCursor.png", "controls/joystick_base.png",
               "controls/joystick_knob.png", story.SCENARIO] + [f"zdk_localization_{c}.xml" for c in story.LANGUAGES]
    wanted += [f"controls/pad_{d}_{s}.png" for d in ("up", "down", "left", "right") for s in ("active", "inactive")]
    wanted += [f"sound/{e}.ogg" for e in ("incoming_message", "shot_sound", "parachute_stucked")]
    for w in wanted:
        if not os.path.exists(os.path.join(res, w)):
            errors.append(f"resources: {w} is missing")

    print(f"checked {len(jobs)} media files and {len(wanted)} resources; packs {total / 1048576:.2f} MiB")
    if total > 60 * 1024 * 1024:
        errors.append("packs: over 60 MB")
    for e in errors:
        print("error: " + e)
    if errors:
        sys.exit(1)
    print("all good")


if __name__ == "__main__":
    main()
