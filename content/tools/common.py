"""Shared helpers of the content generators: running tools, hashing, colours, fonts."""

import hashlib
import json
import os
import shutil
import subprocess
import sys

TOOLS_DIR = os.path.dirname(os.path.abspath(__file__))

FONT = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf"
FONT_BOLD = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"
FONT_CJK = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf"

# Debian packages that provide each command or file the generators call.
REQUIREMENTS = {
    "ffmpeg": "ffmpeg",
    "espeak-ng": "espeak-ng",
    "sox": "sox",
    "convert": "imagemagick",
    FONT: "fonts-dejavu-core",
    FONT_CJK: "fonts-droid-fallback",
}

# Strips the time chunks ImageMagick would otherwise write, so pictures are byte-identical per build.
PNG_CLEAN = ["-depth", "8", "-strip", "-define", "png:exclude-chunk=date,time"]

VERBOSE = False


def check_requirements():
    missing = []
    for item, package in REQUIREMENTS.items():
        found = os.path.exists(item) if item.startswith("/") else shutil.which(item)
        if not found:
            missing.append(f"{item} (Debian package {package})")
    if missing:
        sys.exit("build: missing " + ", ".join(missing)
                 + "\n  install with: apt-get install ffmpeg espeak-ng sox imagemagick fonts-dejavu-core fonts-droid-fallback")


def run(cmd, **kw):
    """Runs a tool; on failure prints its command and error output and stops the build."""
    if VERBOSE:
        print("  $ " + " ".join(str(c) for c in cmd), flush=True)
    res = subprocess.run([str(c) for c in cmd], stdout=subprocess.PIPE, stderr=subprocess.PIPE, **kw)
    if res.returncode != 0:
        err = res.stderr.decode("utf-8", "replace")[-3000:]
        raise RuntimeError(f"command failed ({res.returncode}): {' '.join(str(c) for c in cmd)[:600]}\n{err}")
    return res


def ffmpeg(args):
    return run(["ffmpeg", "-hide_banner", "-nostdin", "-loglevel", "error", "-y"] + list(args))


def convert(args):
    return run(["convert"] + list(args))


def sha(*parts):
    h = hashlib.sha256()
    for p in parts:
        if not isinstance(p, (bytes, str)):
            p = json.dumps(p, sort_keys=True, ensure_ascii=False)
        if isinstance(p, str):
            p = p.encode("utf-8")
        h.update(p)
        h.update(b"\0")
    return h.hexdigest()


def tool_hash(*names):
    """Hash of generator sources, so a change in how a thing is drawn rebuilds it."""
    data = []
    for n in names:
        with open(os.path.join(TOOLS_DIR, n), "rb") as f:
            data.append(f.read())
    return sha(*data)


def ensure_dir(path):
    os.makedirs(path, exist_ok=True)
    return path


def write_if_changed(path, data):
    """Writes bytes only when they differ, so unchanged outputs keep their file times."""
    if isinstance(data, str):
        data = data.encode("utf-8")
    if os.path.exists(path):
        with open(path, "rb") as f:
            if f.read() == data:
                return False
    ensure_dir(os.path.dirname(path))
    tmp = path + ".tmp"
    with open(tmp, "wb") as f:
        f.write(data)
    os.replace(tmp, path)
    return True


def parse_colour(value, fallback):
    """'#rgb' / '#rrggbb' → (r, g, b); anything else gives the fallback."""
    v = (value or "").strip()
    if v.startswith("#"):
        v = v[1:]
    try:
        if len(v) == 3:
            return tuple(int(c * 2, 16) for c in v)
        if len(v) == 6:
            return tuple(int(v[i:i + 2], 16) for i in (0, 2, 4))
    except ValueError:
        pass
    return fallback


def hexc(rgb, alpha=None):
    s = "#%02x%02x%02x" % tuple(max(0, min(255, int(c))) for c in rgb)
    if alpha is not None:
        s += "%02x" % max(0, min(255, int(alpha * 255)))
    return s


def mix(a, b, f):
    return tuple(int(round(x + (y - x) * f)) for x, y in zip(a, b))


def luminance(rgb):
    return 0.2126 * rgb[0] + 0.7152 * rgb[1] + 0.0722 * rgb[2]


def seeded(name, lo, hi):
    """A stable pseudo-random number in [lo, hi) from a name."""
    v = int(hashlib.sha256(name.encode("utf-8")).hexdigest()[:8], 16) / 0xFFFFFFFF
    return lo + (hi - lo) * v
