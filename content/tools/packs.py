"""The ten delivery packs as zip archives, and the list the installer and loader read."""

import hashlib
import json
import os
import zipfile

VIDEO_PACKS = ["installtime1bundle", "installtime2bundle", "installtime3bundle", "installtime4bundle",
               "installtime5bundle", "fastfollow1bundle", "fastfollow2bundle", "fastfollow3bundle", "fastfollow4bundle"]
AUDIO_PACK = "audiobundle"
PACK_ORDER = VIDEO_PACKS + [AUDIO_PACK]
ZIP_TIME = (1980, 1, 1, 0, 0, 0)


def video_asset(vid):
    # The installer keeps the part after the last "/", cut at the first ".", plus ".mp4".
    return f"videos/{vid}.bytes"


def audio_asset(clip):
    return f"audio/{clip}"


def assign(video_ids, durations):
    """Splits the videos, in story order, into nine contiguous packs with the longest pack as short as
    possible, so the first packs hold the start of the story and no pack is empty while videos remain."""
    n, k = len(video_ids), len(VIDEO_PACKS)
    if n == 0:
        return {p: [] for p in VIDEO_PACKS}
    prefix = [0]
    for v in video_ids:
        prefix.append(prefix[-1] + durations[v])
    inf = float("inf")
    used = min(n, k)
    # best[j][i]: smallest possible longest pack when the first i videos fill j packs.
    best = [[inf] * (n + 1) for _ in range(used + 1)]
    cut = [[0] * (n + 1) for _ in range(used + 1)]
    best[0][0] = 0
    for j in range(1, used + 1):
        for i in range(j, n + 1):
            for s in range(j - 1, i):
                cost = max(best[j - 1][s], prefix[i] - prefix[s])
                if cost < best[j][i]:
                    best[j][i], cut[j][i] = cost, s
    bounds, i = [], n
    for j in range(used, 0, -1):
        s = cut[j][i]
        bounds.append((s, i))
        i = s
    bounds.reverse()
    out = {p: [] for p in VIDEO_PACKS}
    for p, (s, e) in zip(VIDEO_PACKS, bounds):
        out[p] = video_ids[s:e]
    return out


def _file_sha(path):
    h = hashlib.sha256()
    with open(path, "rb") as f:
        for block in iter(lambda: f.read(1 << 20), b""):
            h.update(block)
    return h.hexdigest()


def write_zip(path, entries):
    """entries: [(asset path, source file)]. Stored, not deflated (the media are compressed already);
    fixed times and modes so the same inputs give the same archive."""
    tmp = path + ".tmp"
    with zipfile.ZipFile(tmp, "w", zipfile.ZIP_STORED) as z:
        for name, src in entries:
            info = zipfile.ZipInfo(name, ZIP_TIME)
            info.compress_type = zipfile.ZIP_STORED
            info.create_system = 3
            info.external_attr = 0o644 << 16
            with open(src, "rb") as f:
                z.writestr(info, f.read())
    if os.path.exists(path) and _file_sha(path) == _file_sha(tmp):
        os.remove(tmp)
        return False
    os.replace(tmp, path)
    return True


def names(zip_path):
    """Entry names of a built pack; empty when there is none."""
    if not os.path.exists(zip_path):
        return []
    try:
        with zipfile.ZipFile(zip_path) as z:
            return z.namelist()
    except zipfile.BadZipFile:
        return []


def extract(zip_path, name, dest):
    """Copies one entry out of a built pack; False when the pack or the entry is missing."""
    if not os.path.exists(zip_path):
        return False
    try:
        with zipfile.ZipFile(zip_path) as z:
            data = z.read(name)
    except (KeyError, zipfile.BadZipFile):
        return False
    tmp = dest + ".tmp"
    with open(tmp, "wb") as f:
        f.write(data)
    os.replace(tmp, dest)
    return True


def manifest(assignment, video_ids, clips, sizes):
    """What the installer checks, which pack holds each video, and what each pack lists."""
    packs = []
    for p in VIDEO_PACKS:
        packs.append({"name": p, "file": f"{p}.zip", "bytes": sizes[p],
                      "videos": assignment[p], "assets": [video_asset(v) for v in assignment[p]]})
    packs.append({"name": AUDIO_PACK, "file": f"{AUDIO_PACK}.zip", "bytes": sizes[AUDIO_PACK],
                  "clips": clips, "assets": [audio_asset(c) for c in clips]})
    return {
        "packOrder": PACK_ORDER,
        "bundleNames": video_ids,
        "videoPack": {v: p for p in VIDEO_PACKS for v in assignment[p]},
        "bundleStructure": [{"BundleID": p, "VideoName": [f"{v}.mp4" for v in assignment[p]]} for p in VIDEO_PACKS],
        "packs": packs,
    }


def dump(obj):
    return json.dumps(obj, indent=2, ensure_ascii=False) + "\n"
