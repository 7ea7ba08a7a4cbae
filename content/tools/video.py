"""Story videos from the shot list: one still plate per shot (colour field, silhouettes, and on cards
their text), a drifting light, and a sound track of espeak-ng dialogue over a quiet ambience bed.
The game draws subtitles, hints and captions itself, so the pictures carry no other text."""

import json
import os
import re
import subprocess
import textwrap
import threading

import common
import figures
from common import FONT, FONT_BOLD, ffmpeg, convert, hexc, mix, parse_colour

W, H, FPS = 1280, 720, 30
RATE = 44100

# Encoder settings; flat pictures with one moving light stay far below the cap. One encoder thread:
# with frame threads the rate cap made the bytes differ from build to build; videos are encoded in
# parallel instead.
X264 = ["-c:v", "libx264", "-preset", "medium", "-crf", "30", "-maxrate", "420k", "-bufsize", "840k",
        "-g", "300", "-keyint_min", "15", "-forced-idr", "1", "-threads", "1", "-pix_fmt", "yuv420p",
        "-profile:v", "high", "-fps_mode", "passthrough",
        # HD players decode untagged video as BT.709; convert with that matrix and say so in the stream.
        "-color_primaries", "bt709", "-color_trc", "bt709", "-colorspace", "bt709", "-color_range", "tv"]
TO_YUV = "scale=out_color_matrix=bt709:out_range=tv:flags=bicubic+accurate_rnd+full_chroma_int,format=yuv420p"
AAC = ["-c:a", "aac", "-b:a", "48k", "-ac", "1", "-ar", str(RATE)]
MP4 = ["-movflags", "+faststart", "-map_metadata", "-1", "-fflags", "+bitexact",
       "-flags:v", "+bitexact", "-flags:a", "+bitexact"]

KNOWN_VOICES = None


def _voices():
    global KNOWN_VOICES
    if KNOWN_VOICES is None:
        out = subprocess.run(["espeak-ng", "--voices=variant"], capture_output=True, text=True).stdout
        # The file column ("!v/m3") names the variant as the command line takes it.
        KNOWN_VOICES = {f.split("/")[-1] for f in (line.split()[-1] for line in out.splitlines()[1:] if line.split())}
    return KNOWN_VOICES


def espeak_voice(voice):
    """'m3' → 'en+m3'; a full voice name ('en-us+f2') is kept; an unknown variant speaks plain English."""
    v = (voice or "").strip()
    if "+" in v or v.startswith("en"):
        return v
    if v in _voices():
        return "en+" + v
    return "en"


def fesc(path):
    """Escapes a path for use inside an ffmpeg filter argument."""
    return path.replace("\\", "\\\\").replace(":", "\\:").replace("'", "\\'").replace(",", "\\,")


def wrap_caption(caption, width=62):
    lines = []
    for para in (caption or "").replace("\\n", "\n").split("\n"):
        lines += textwrap.wrap(para, width) or [""]
    while lines and not lines[-1]:
        lines.pop()
    return lines


def text_filters(lines, font, size, colour, y0, step, tmp, tag, border=None):
    """One drawtext per line, each centred; texts come from files so nothing in them is interpreted."""
    out = []
    for i, line in enumerate(lines):
        if not line:
            continue
        tf = os.path.join(tmp, f"{tag}_{i}.txt")
        with open(tf, "w", encoding="utf-8") as f:
            f.write(line)
        extra = f":borderw={border[0]}:bordercolor={border[1]}" if border else ""
        out.append(f"drawtext=fontfile='{fesc(font)}':textfile='{fesc(tf)}':expansion=none:fontsize={size}"
                   f":fontcolor={colour}:x=(w-text_w)/2:y={y0 + i * step}{extra}")
    return out


def make_plate(shot, out_png, tmp, tag):
    """A 1280 x 720 still for one shot."""
    bg = parse_colour(shot.get("bg"), (24, 28, 40))
    fg = parse_colour(shot.get("fg"), (230, 220, 200))
    base = os.path.join(tmp, tag + "_base.png")
    top, bottom = mix(bg, (255, 255, 255), 0.10), mix(bg, (0, 0, 0), 0.35)
    fill = mix(bg, fg, 0.38)
    rim = hexc(mix(bg, fg, 0.65))
    accent = hexc(mix(fg, bg, 0.15))
    lines = wrap_caption(shot.get("caption", ""))
    # A caption makes the shot a card (cast, titles): its text is the picture.
    card = bool(lines)
    args = ["-size", f"{W}x{H}", f"gradient:{hexc(top)}-{hexc(bottom)}"]
    if shot.get("figures") or not card:
        args += ["-fill", hexc(mix(bg, (0, 0, 0), 0.25), 0.55), "-draw", f"rectangle 0,{figures.GROUND} {W},{H}"]
    args += figures.draw_args(shot.get("figures", ""), hexc(fill), rim, accent)
    args += ["(", "-size", f"{W}x{H}", "radial-gradient:rgba(0,0,0,0)-rgba(0,0,0,0.75)", ")", "-composite"]
    convert(args + common.PNG_CLEAN + [base])

    colour = hexc(fg)
    if shot.get("style") == "title":
        filt = text_filters(lines[:1], FONT_BOLD, 120, colour, H // 2 - 90, 150, tmp, tag + "t", border=(3, "black@0.5"))
        filt += text_filters(lines[1:], FONT, 30, colour, H // 2 + 70, 42, tmp, tag + "u")
    elif card:
        size = 40 if len(lines) <= 8 else 30
        step = int(size * 1.45)
        y0 = (H - step * len(lines)) // 2
        filt = text_filters(lines, FONT, size, colour, y0, step, tmp, tag)
        if filt and lines[0] and len(lines) > 1:
            # the first line of a card is a heading
            filt[0] = filt[0].replace(f"fontfile='{fesc(FONT)}'", f"fontfile='{fesc(FONT_BOLD)}'")
    else:
        filt = []
    vf = ",".join(filt) if filt else "null"
    # One pixel format for every plate: a format change between plates would restart the filter graph
    # mid-video and lose the frames of the shot in flight.
    ffmpeg(["-i", base, "-vf", vf, "-frames:v", "1", "-pix_fmt", "rgb24", "-fflags", "+bitexact", "-flags", "+bitexact", out_png])


def light_png(path, colour):
    if not os.path.exists(path):
        # Videos are built in parallel: each writes its own copy and moves it into place whole.
        part = f"{path}.{os.getpid()}.{threading.get_ident()}.png"
        convert(["-size", "560x560", f"radial-gradient:{hexc(colour, 0.22)}-{hexc(colour, 0.0)}"] + common.PNG_CLEAN + [part])
        os.replace(part, path)


def speak(text, voice, out_wav):
    tf = out_wav + ".txt"
    with open(tf, "w", encoding="utf-8") as f:
        f.write(text)
    common.run(["espeak-ng", "-v", espeak_voice(voice), "-s", "150", "-g", "4", "-f", tf, "-w", out_wav])


def make_audio(vid, duration_ms, lines, tmp, out_wav):
    """Ambience (filtered brown noise and a slow low drone) with every line placed at its time."""
    dur = duration_ms / 1000.0
    seed = int(common.seeded(vid, 1, 2 ** 31 - 1))
    drone = 41.2 * (2 ** (int(common.seeded(vid + "d", 0, 7)) / 12))
    inputs = ["-f", "lavfi", "-i", f"anoisesrc=color=brown:seed={seed}:amplitude=0.8:sample_rate={RATE}:duration={dur}",
              "-f", "lavfi", "-i", f"sine=frequency={drone:.3f}:sample_rate={RATE}:duration={dur}",
              "-f", "lavfi", "-i", f"sine=frequency={drone * 1.5:.3f}:sample_rate={RATE}:duration={dur}"]
    parts = [f"[0]lowpass=f=320,lowpass=f=320,volume=0.10[n]",
             f"[1]volume=0.030,tremolo=f=0.13:d=0.7[d1]",
             f"[2]volume=0.012,tremolo=f=0.21:d=0.8[d2]"]
    labels = ["[n]", "[d1]", "[d2]"]
    for i, line in enumerate(lines):
        wav = os.path.join(tmp, f"line_{i:03d}.wav")
        speak(line["text"], line.get("voice"), wav)
        at = max(0, int(line.get("atMs", 0)))
        if at >= duration_ms:
            continue
        inputs += ["-i", wav]
        k = len(labels)
        parts.append(f"[{k}]aresample={RATE},aformat=channel_layouts=mono,highpass=f=90,volume=1.0,"
                     f"adelay=delays={at}:all=1[l{i}]")
        labels.append(f"[l{i}]")
    parts.append("".join(labels) + f"amix=inputs={len(labels)}:normalize=0:duration=first,"
                 f"alimiter=limit=0.7:level=false,atrim=0:{dur}[a]")
    script = os.path.join(tmp, "audio.filter")
    with open(script, "w") as f:
        f.write(";\n".join(parts))
    ffmpeg(inputs + ["-filter_complex_script", script, "-map", "[a]", "-ac", "1", "-ar", str(RATE),
                     "-fflags", "+bitexact", "-flags", "+bitexact", out_wav])


def keyframe_frames(seek_targets_ms):
    """Frame numbers that must be keyframes. A seek to t shows the first frame from t - 5 ms on (the
    player's exact seek), so that frame is the one to key: the first at or after t - 5 ms."""
    return sorted({max(0, -(-(ms - 5) * FPS // 1000)) for ms in seek_targets_ms})


def segments(plan, duration_ms):
    """Shots sorted by start; each plate runs until the next shot starts (gaps take the earlier shot)."""
    shots = sorted(plan.get("shots") or [], key=lambda s: int(s.get("fromMs", 0)))
    if not shots:
        shots = [{"fromMs": 0, "toMs": duration_ms, "bg": "#15161c", "fg": "#d8d8d8"}]
    segs = []
    for i, s in enumerate(shots):
        start = 0 if i == 0 else max(0, int(s.get("fromMs", 0)))
        end = duration_ms if i + 1 == len(shots) else int(shots[i + 1].get("fromMs", 0))
        if end > start:
            segs.append((start, end, s))
    return segs


def build_video(vid, plan, duration_ms, keyframes_ms, work, out_mp4, fades=False, audio=None):
    tmp = common.ensure_dir(os.path.join(work, vid))
    segs = segments(plan, duration_ms)
    concat = ["ffconcat version 1.0"]
    lines = []
    for i, (start, end, shot) in enumerate(segs):
        plate = os.path.join(tmp, f"plate_{i:03d}.png")
        make_plate(shot, plate, tmp, f"s{i:03d}")
        concat += [f"file '{plate}'", f"duration {(end - start) / 1000.0:.3f}"]
        lines += [l for l in shot.get("lines") or [] if l.get("text")]
    concat.append(f"file '{os.path.join(tmp, f'plate_{len(segs) - 1:03d}.png')}'")
    listfile = os.path.join(tmp, "plates.ffconcat")
    with open(listfile, "w") as f:
        f.write("\n".join(concat) + "\n")

    light = os.path.join(work, "light.png")
    light_png(light, (255, 244, 220))
    if audio is None:
        audio = os.path.join(tmp, "audio.wav")
        make_audio(vid, duration_ms, sorted(lines, key=lambda l: int(l.get("atMs", 0))), tmp, audio)

    dur = duration_ms / 1000.0
    ph = common.seeded(vid, 0, 6.28)
    # Everything is composed in RGB and converted to YUV once, at the end, with the BT.709 matrix.
    chain = [f"[0:v]fps={FPS},tpad=stop_mode=clone:stop_duration=2,setsar=1,format=gbrp[b]",
             "[1:v]format=rgba[l]",
             f"[b][l]overlay=x='(W-w)/2+420*sin(t*0.19+{ph:.2f})':y='-60+50*sin(t*0.13+{ph * 1.7:.2f})':eval=frame:shortest=0:format=gbrp[o]"]
    # A short dip through black at every cut, so shots read as cuts rather than slide changes.
    post = []
    for (a0, a1, _), (b0, b1, _) in zip(segs, segs[1:]):
        cut = b0 / 1000.0
        d_out, d_in = min(0.2, (a1 - a0) / 3000.0), min(0.2, (b1 - b0) / 3000.0)
        post.append(f"fade=t=out:st={cut - d_out:.3f}:d={d_out:.3f}:enable='between(t,{cut - d_out:.3f},{cut - 0.001:.3f})'")
        post.append(f"fade=t=in:st={cut:.3f}:d={d_in:.3f}:enable='between(t,{cut:.3f},{cut + d_in:.3f})'")
    if fades:
        post.append(f"fade=t=in:st=0:d=0.8,fade=t=out:st={max(0.0, dur - 1.0):.3f}:d=1.0")
    post.append(TO_YUV)
    chain.append("[o]" + ",".join(post) + "[v]")
    script = os.path.join(tmp, "video.filter")
    with open(script, "w") as f:
        f.write(";\n".join(chain))
    kf = ",".join(f"{k / FPS:.6f}" for k in keyframe_frames(keyframes_ms))
    part = out_mp4 + ".part.mp4"
    ffmpeg(["-f", "concat", "-safe", "0", "-i", listfile, "-loop", "1", "-framerate", str(FPS), "-i", light,
            "-i", audio, "-filter_complex_script", script, "-map", "[v]", "-map", "2:a", "-t", f"{dur:.3f}"]
           + X264 + ["-force_key_frames", kf] + AAC + MP4 + [part])
    os.replace(part, out_mp4)


def probe(path):
    out = subprocess.run(["ffprobe", "-v", "error", "-show_entries", "format=duration,bit_rate:stream=codec_name,width,height",
                          "-of", "json", path], capture_output=True, text=True).stdout
    return json.loads(out or "{}")


def keyframe_times(path):
    out = subprocess.run(["ffprobe", "-v", "error", "-select_streams", "v:0", "-skip_frame", "nokey",
                          "-show_entries", "frame=pts_time", "-of", "csv=p=0", path], capture_output=True, text=True).stdout
    return [float(x) for x in re.findall(r"[\d.]+", out)]
