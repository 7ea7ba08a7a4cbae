#!/usr/bin/env python3
"""Builds every generated file of the demo story from content/story/:
videos, splash and intro, music and effects, interface pictures, resources and the ten packs.

Unchanged videos and sounds are reused: from content/.work/ when present, otherwise out of the
committed packs, whose inputs are recorded in packs/build-hashes.json.
"""

import argparse
import concurrent.futures
import json
import os
import shutil
import sys
import time

import common
import packs
import pictures
import sound
import story
import video

CONTENT = os.path.dirname(common.TOOLS_DIR)
EFFECTS = ["incoming_message", "shot_sound", "parachute_stucked"]
PACK_LIMIT = 60 * 1024 * 1024
MIN_END_MS = 214000
TAIL_MS = 3000  # shown after a video's last time stamp when the shot list gives no duration
MIN_TAIL_MS = 500


def log(msg):
    print(msg, flush=True)


def clip_file(name):
    """The pack file of a clip: the scenario's name, with ".ogg" added when it has no ending."""
    return name if name.lower().endswith(".ogg") else name + ".ogg"


def durations_for(videos, shots):
    out = {}
    for v in videos:
        plan = shots.get(v.id, {})
        last_stamp = max(v.stamps.values(), default=0)
        last_shot = max((int(s.get("toMs", 0)) for s in plan.get("shots") or []), default=0)
        wanted = int(plan.get("durationMs") or 0)
        # A given duration only has to reach past the last stamp; without one the video runs on a little.
        d = max(wanted, last_shot, last_stamp + (MIN_TAIL_MS if wanted else TAIL_MS))
        if v.id == story.END_VIDEO:
            d = max(d, MIN_END_MS)
        if wanted and d != wanted:
            log(f"  note: {v.id} lengthened from {wanted} to {d} ms to cover its stamps")
        if not plan:
            log(f"  warning: {v.id} has no shots; it gets a plain card")
        out[v.id] = d
    return out


def run_jobs(jobs, workers):
    """Runs (function, *args) jobs in parallel; the first failure stops the build."""
    with concurrent.futures.ThreadPoolExecutor(max_workers=workers) as pool:
        futures = [pool.submit(j[0], *j[1:]) for j in jobs]
        for f in concurrent.futures.as_completed(futures):
            f.result()


def main():
    ap = argparse.ArgumentParser(description=__doc__.splitlines()[0])
    ap.add_argument("--story", default=os.path.join(CONTENT, "story"), help="folder of the story sources")
    ap.add_argument("--out", default=CONTENT, help="content folder that receives resources/ and packs/")
    ap.add_argument("--jobs", type=int, default=max(1, (os.cpu_count() or 4) // 3), help="videos encoded at once")
    ap.add_argument("--force", action="store_true", help="rebuild everything, reusing nothing")
    ap.add_argument("--only", choices=["videos", "sound", "pictures"], action="append",
                    help="build only these parts (packs are written whenever their media are at hand)")
    ap.add_argument("--verbose", action="store_true", help="print every tool command")
    args = ap.parse_args()
    common.VERBOSE = args.verbose
    common.check_requirements()
    started = time.time()

    out = os.path.abspath(args.out)
    work = common.ensure_dir(os.path.join(out, ".work"))
    res = common.ensure_dir(os.path.join(out, "resources"))
    pack_dir = common.ensure_dir(os.path.join(out, "packs"))
    hashes_path = os.path.join(pack_dir, "build-hashes.json")
    old_hashes = {}
    if os.path.exists(hashes_path) and not args.force:
        with open(hashes_path, encoding="utf-8") as f:
            old_hashes = json.load(f)
    hashes = {"videos": {}, "clips": {}}
    only = set(args.only or ["videos", "sound", "pictures"])

    videos = story.read_scenario(args.story)
    shot_list = story.read_shots(args.story)
    shots = story.shots_by_video(shot_list)
    durations = durations_for(videos, shots)
    ids = [v.id for v in videos]
    log(f"story: {len(videos)} videos, {sum(durations.values()) / 1000:.0f} s in all")

    # --- videos ---------------------------------------------------------------------------------
    vwork = common.ensure_dir(os.path.join(work, "video"))
    video_tools = common.tool_hash("video.py", "figures.py", "common.py")
    assignment = packs.assign(ids, durations)
    pack_of = {v: p for p, vs in assignment.items() for v in vs}
    old_pack_of = {n: p for p in packs.VIDEO_PACKS for n in packs.names(os.path.join(pack_dir, p + ".zip"))}

    def cached(key, h, dest, pack_zip=None, entry=None):
        """True when dest holds the output of inputs h, taken from .work or from a built pack."""
        mark = dest + ".hash"
        if not args.force and os.path.exists(dest) and os.path.exists(mark):
            with open(mark) as f:
                if f.read() == h:
                    return True
        if not args.force and key is not None and key == h and pack_zip and packs.extract(pack_zip, entry, dest):
            with open(mark, "w") as f:
                f.write(h)
            return True
        return False

    def mark(dest, h):
        with open(dest + ".hash", "w") as f:
            f.write(h)

    video_jobs, built = [], []
    for v in videos:
        h = common.sha(video_tools, video.X264, video.AAC, shots.get(v.id, {}), durations[v.id],
                       story.keyframe_times_ms(v))
        hashes["videos"][v.id] = h
        dest = os.path.join(vwork, v.id + ".mp4")
        entry = packs.video_asset(v.id)
        src_zip = os.path.join(pack_dir, old_pack_of.get(entry, pack_of[v.id]) + ".zip")
        if cached(old_hashes.get("videos", {}).get(v.id), h, dest, src_zip, entry):
            continue
        if "videos" not in only:
            if not os.path.exists(dest):
                sys.exit(f"build: {v.id} is not built yet; run without --only")
            continue

        def job(v=v, h=h, dest=dest):
            t = time.time()
            video.build_video(v.id, shots.get(v.id, {}), durations[v.id], story.keyframe_times_ms(v), vwork, dest)
            mark(dest, h)
            log(f"  video {v.id}: {durations[v.id] / 1000:.1f} s in {time.time() - t:.1f} s, "
                f"{os.path.getsize(dest) / 1024:.0f} KiB")
        video_jobs.append(job)
        built.append(v.id)

    # Splash and intro live among the resources, not in a pack.
    vres = common.ensure_dir(os.path.join(res, "video"))
    splash = shot_list.get("splash") or {"durationMs": 4000, "caption": "NIGHTREEL"}
    intro = shot_list.get("intro") or {"durationMs": 12000, "shots": []}
    splash_ms = int(splash.get("durationMs") or 4000)
    splash_plan = {"shots": [{"fromMs": 0, "toMs": splash_ms, "bg": "#05060a", "fg": "#f2c14e", "style": "title",
                              "caption": splash.get("caption") or "NIGHTREEL"}]}
    intro_ms = int(intro.get("durationMs") or max([int(s.get("toMs", 0)) for s in intro.get("shots") or []] + [8000]))
    for name, plan, ms in (("splash", splash_plan, splash_ms), ("intro", intro, intro_ms)):
        h = common.sha(video_tools, common.tool_hash("sound.py"), video.X264, video.AAC, plan, ms)
        hashes[name] = h
        dest = os.path.join(vres, name + ".mp4")
        if old_hashes.get(name) == h and os.path.exists(dest) and not args.force:
            continue
        if "videos" not in only:
            continue

        def sjob(name=name, plan=plan, ms=ms, dest=dest):
            audio = None
            if name == "splash":
                audio = os.path.join(common.ensure_dir(os.path.join(vwork, "splash")), "splash_audio.wav")
                sound.make_splash_audio(ms / 1000.0, os.path.dirname(audio), audio)
            video.build_video(name, plan, ms, [0], vwork, dest, fades=True, audio=audio)
            log(f"  video {name}: {ms / 1000:.1f} s, {os.path.getsize(dest) / 1024:.0f} KiB")
        video_jobs.append(sjob)

    if video_jobs:
        log(f"videos: building {len(video_jobs)} ({args.jobs} at a time)")
        t = time.time()
        run_jobs([(j,) for j in video_jobs], args.jobs)
        log(f"videos: done in {time.time() - t:.0f} s")
    else:
        log("videos: all up to date")

    # --- sound ----------------------------------------------------------------------------------
    swork = common.ensure_dir(os.path.join(work, "sound"))
    sound_tools = common.tool_hash("sound.py", "common.py")
    tracks = story.music_tracks(videos)
    clips = {}  # pack file name -> (kind, arg)
    for name, loop in sorted(tracks.items()):
        clips[clip_file(name)] = ("music", loop)
    for e in EFFECTS:
        clips[clip_file(e)] = ("effect", None)
    sound_jobs = []
    audio_zip = os.path.join(pack_dir, packs.AUDIO_PACK + ".zip")
    for fname, (kind, loop) in sorted(clips.items()):
        h = common.sha(sound_tools, fname, kind, loop)
        hashes["clips"][fname] = h
        dest = os.path.join(swork, fname)
        if cached(old_hashes.get("clips", {}).get(fname), h, dest, audio_zip, packs.audio_asset(fname)):
            continue
        if "sound" not in only:
            if not os.path.exists(dest):
                sys.exit(f"build: {fname} is not built yet; run without --only")
            continue

        def cjob(fname=fname, kind=kind, loop=loop, dest=dest, h=h):
            if kind == "music":
                sound.make_music(fname, loop, swork, dest)
            else:
                sound.make_effect(fname[:-4], swork, dest)
            mark(dest, h)
        sound_jobs.append((cjob,))
    if sound_jobs:
        t = time.time()
        run_jobs(sound_jobs, max(1, os.cpu_count() or 4))
        log(f"sound: {len(sound_jobs)} clips in {time.time() - t:.0f} s")
    else:
        log("sound: all up to date")
    sres = common.ensure_dir(os.path.join(res, "sound"))
    for e in EFFECTS:
        shutil.copyfile(os.path.join(swork, clip_file(e)), os.path.join(sres, clip_file(e)))

    # --- scenario and texts ---------------------------------------------------------------------
    for name in [story.SCENARIO, story.INTRO_SUBTITLES] + [f"zdk_localization_{c}.xml" for c in story.LANGUAGES]:
        src = os.path.join(args.story, name)
        if os.path.exists(src):
            shutil.copyfile(src, os.path.join(res, name))
        else:
            log(f"  warning: {name} is missing from the story")
    titles = {}
    for code in story.LANGUAGES:
        texts = story.read_localisation(args.story, code)
        titles[code] = story.ending_titles(texts)
        missing = [n for n in (1, 2, 3, 4) if n not in titles[code]]
        if missing:
            log(f"  warning: no ending title for {code}, endings {missing}: those end screens show the number only")

    # --- pictures -------------------------------------------------------------------------------
    pic_hash = common.sha(common.tool_hash("pictures.py", "video.py", "figures.py", "common.py"), titles,
                          [(v.id, shots.get(v.id), durations[v.id]) for v in videos])
    hashes["pictures"] = pic_hash
    pic_jobs = []
    pictures.hint_icons(res, pic_jobs)
    pictures.action_buttons(res, pic_jobs)
    pictures.controls(res, pic_jobs)
    pictures.pointers(res, pic_jobs)
    pictures.portraits(res, pic_jobs)
    pictures.dialog_panels(res, pic_jobs)
    expected = [j[1] for j in pic_jobs]
    expected += [os.path.join(res, "ContinueImages", f"{v}.png") for v in ids]
    expected += [os.path.join(res, "endScreen", f"zdk_end{n}_{c.upper()}.png") for n in (1, 2, 3, 4) for c in story.LANGUAGES]
    if "pictures" in only and (args.force or old_hashes.get("pictures") != pic_hash
                               or not all(os.path.exists(p) for p in expected)):
        pwork = common.ensure_dir(os.path.join(work, "pictures"))
        pictures.continue_pictures(res, videos, shots, durations, pwork, pic_jobs)
        pictures.end_screens(res, titles, pwork, pic_jobs, story.LANGUAGES)
        t = time.time()
        run_jobs(pic_jobs, max(1, os.cpu_count() or 4))
        log(f"pictures: {len(pic_jobs)} in {time.time() - t:.0f} s")
    else:
        log("pictures: all up to date")
    # Pictures of videos or languages that are gone would otherwise linger.
    for folder in ("ContinueImages", "endScreen"):
        if not os.path.isdir(os.path.join(res, folder)):
            continue
        keep = {os.path.basename(p) for p in expected if os.path.basename(os.path.dirname(p)) == folder}
        for f in os.listdir(os.path.join(res, folder)):
            if f not in keep:
                os.remove(os.path.join(res, folder, f))

    # --- packs ----------------------------------------------------------------------------------
    sizes = {}
    for p in packs.VIDEO_PACKS:
        entries = [(packs.video_asset(v), os.path.join(vwork, v + ".mp4")) for v in assignment[p]]
        zp = os.path.join(pack_dir, p + ".zip")
        packs.write_zip(zp, entries)
        sizes[p] = os.path.getsize(zp)
    clip_names = sorted(clips)
    zp = os.path.join(pack_dir, packs.AUDIO_PACK + ".zip")
    packs.write_zip(zp, [(packs.audio_asset(c), os.path.join(swork, c)) for c in clip_names])
    sizes[packs.AUDIO_PACK] = os.path.getsize(zp)
    common.write_if_changed(os.path.join(pack_dir, "packs.json"),
                            packs.dump(packs.manifest(assignment, ids, clip_names, sizes)))
    common.write_if_changed(hashes_path, packs.dump(hashes))

    total = sum(sizes.values())
    log("packs:")
    for p in packs.PACK_ORDER:
        log(f"  {p:20s} {sizes[p] / 1048576:6.2f} MiB  {(str(len(clip_names)) + ' clips') if p == packs.AUDIO_PACK else ', '.join(assignment[p])}")
    log(f"  total {total / 1048576:.2f} MiB (limit {PACK_LIMIT / 1048576:.0f} MiB)")
    res_size = sum(os.path.getsize(os.path.join(d, f)) for d, _, fs in os.walk(res) for f in fs)
    log(f"resources: {res_size / 1048576:.2f} MiB")
    log(f"build took {time.time() - started:.0f} s")
    if total > PACK_LIMIT:
        sys.exit("build: the packs are over the size limit")


if __name__ == "__main__":
    try:
        main()
    except RuntimeError as e:
        sys.exit(f"build: {e}")
