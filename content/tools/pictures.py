"""Interface pictures: hint icons, action buttons, joystick and pad, pointers, sender portraits,
dialog panels, continue pictures and the localised end screens."""

import os
import textwrap

import common
import figures
import video
from common import FONT, FONT_BOLD, FONT_CJK, convert, ffmpeg, hexc, mix

HINT_INPUTS = ["left", "right", "up", "down", "up_left", "up_right", "move", "defend", "punch", "kick", "shoot",
               "granade", "grenade", "combo", "meteorfist", "meteor_bullet", "grab", "jump", "land", "massage", "massage_soft",
               "open_parachute"]
BUTTON_KINDS = ["meteor_bullet", "open_parachute", "land", "grab", "jump", "massage_soft", "massage", "shoot",
                "meteorfist", "defend", "kick", "punch", "grenade"]
SENDERS = ["detective", "rose", "bill", "jack", "jasmine"]

AMBER = (242, 193, 78)
INK = (16, 22, 34)
WHITE = (244, 240, 232)

GLYPHS = {"left": "←", "right": "→", "up": "↑", "down": "↓", "up_left": "↖", "up_right": "↗", "move": "✥",
          "combo": "⚔", "meteorfist": "☄", "meteor_bullet": "✹", "jump": "⇧", "land": "⇩", "massage": "♨",
          "massage_soft": "❀", "open_parachute": "☂"}


def cut(w, h, shape):
    """Arguments that keep the picture only inside a drawn shape (transparent outside)."""
    return ["-alpha", "set", "(", "-size", f"{w}x{h}", "xc:none", "-fill", "white", "-draw", shape, ")",
            "-compose", "DstIn", "-composite", "-compose", "over"]


def symbol(name, size, colour):
    """ImageMagick arguments drawing the symbol of an input on a size x size canvas already in the list."""
    c = hexc(colour)
    s = size / 128.0
    m = size / 2

    def p(*xy):
        return " ".join(f"{m + x * s:.1f},{m + y * s:.1f}" for x, y in zip(xy[::2], xy[1::2]))

    if name in GLYPHS:
        return ["-fill", c, "-stroke", "none", "-font", FONT, "-pointsize", str(int(70 * s)), "-gravity", "center",
                "-annotate", "+0+0", GLYPHS[name], "-gravity", "northwest"]
    d = f"fill {c} stroke none "
    if name == "punch":
        d += f"roundrectangle {p(-26, -6, 26, 30)} {8 * s},{8 * s} "
        for k in range(4):
            d += f"circle {p(-20 + k * 13.3, -10, -20 + k * 13.3 + 7.5, -10)} "
        d += f"roundrectangle {p(-36, 0, -20, 22)} {6 * s},{6 * s} "
    elif name == "kick":
        d += f"polygon {p(-14, -40, 8, -40, 8, 14, 38, 20, 40, 34, -14, 34)} "
    elif name == "grab":
        d += f"roundrectangle {p(-22, -2, 22, 36)} {10 * s},{10 * s} "
        for k in range(4):
            x = -21 + k * 11.5
            d += f"roundrectangle {p(x, -36, x + 8.5, 4)} {4 * s},{4 * s} "
        d += f"polygon {p(-22, 8, -40, -8, -34, -14, -16, -2)} "
    elif name == "defend":
        d += f"polygon {p(0, -40, 32, -28, 28, 10, 0, 40, -28, 10, -32, -28)} "
        d += f"fill {hexc(INK)} polygon {p(0, -28, 20, -20, 17, 6, 0, 26)} "
    elif name == "shoot":
        d = f"fill none stroke {c} stroke-width {6 * s:.1f} circle {p(0, 0, 28, 0)} "
        d += f"line {p(0, -42, 0, -16)} line {p(0, 16, 0, 42)} line {p(-42, 0, -16, 0)} line {p(16, 0, 42, 0)} "
        d += f"fill {c} stroke none circle {p(0, 0, 5, 0)} "
    elif name in ("granade", "grenade"):
        d += f"ellipse {p(0, 10)} {26 * s},{30 * s} 0,360 rectangle {p(-10, -30, 12, -16)} "
        d += f"polygon {p(12, -28, 34, -20, 32, -14, 12, -20)} "
        d += f"fill none stroke {c} stroke-width {4 * s:.1f} circle {p(-14, -28, -6, -28)} "
        d += f"stroke {hexc(INK)} stroke-width {3 * s:.1f} line {p(-24, 2, 24, 2)} line {p(-24, 18, 24, 18)} line {p(0, -18, 0, 40)} "
    else:
        return ["-fill", c, "-font", FONT_BOLD, "-pointsize", str(int(40 * s)), "-gravity", "center",
                "-annotate", "+0+0", "?", "-gravity", "northwest"]
    return ["-draw", d]


def badge(out, name, size, ring, core, sym_colour, glow=False):
    r = size / 2
    args = ["-size", f"{size}x{size}", "xc:none"]
    if glow:
        args += ["(", "-size", f"{size}x{size}", f"radial-gradient:{hexc(ring, 0.55)}-{hexc(ring, 0.0)}", ")", "-composite"]
    inner = r * (0.78 if glow else 0.92)
    args += ["-fill", hexc(core, 0.88), "-stroke", hexc(ring), "-strokewidth", f"{max(2.0, size / 28):.1f}",
             "-draw", f"circle {r},{r} {r + inner},{r}"]
    pad = int(size * (0.2 if glow else 0.12))
    sym_size = size - 2 * pad
    args += ["(", "-size", f"{sym_size}x{sym_size}", "xc:none"] + symbol(name, sym_size, sym_colour) + [")",
             "-geometry", f"+{pad}+{pad}", "-composite"]
    convert(args + common.PNG_CLEAN + [out])


def hint_icons(res, jobs):
    d = common.ensure_dir(os.path.join(res, "hints"))
    for n in HINT_INPUTS:
        jobs.append((badge, os.path.join(d, f"hint_{n}.png"), n, 128, AMBER, INK, WHITE))


def action_buttons(res, jobs):
    d = common.ensure_dir(os.path.join(res, "buttons"))
    grey = (150, 156, 170)
    for k in BUTTON_KINDS:
        jobs.append((badge, os.path.join(d, f"{k}_inactive.png"), k, 192, grey, INK, (210, 212, 220)))
        jobs.append((badge, os.path.join(d, f"{k}_active.png"), k, 192, AMBER, mix(INK, AMBER, 0.25), WHITE, True))
    jobs.append((glow_png, os.path.join(d, "glow.png"), 240))


def glow_png(out, size):
    convert(["-size", f"{size}x{size}", f"radial-gradient:{hexc(AMBER, 0.7)}-{hexc(AMBER, 0.0)}"] + common.PNG_CLEAN + [out])


def controls(res, jobs):
    d = common.ensure_dir(os.path.join(res, "controls"))

    def base(out):
        s = 300
        convert(["-size", f"{s}x{s}", "xc:none", "-fill", hexc(INK, 0.45), "-stroke", hexc(WHITE, 0.55), "-strokewidth", "4",
                 "-draw", f"circle 150,150 296,150", "-fill", "none", "-stroke", hexc(WHITE, 0.25), "-strokewidth", "2",
                 "-draw", "circle 150,150 250,150", "-fill", hexc(WHITE, 0.5), "-stroke", "none",
                 "-draw", "polygon 150,14 164,34 136,34 polygon 150,286 164,266 136,266 polygon 14,150 34,136 34,164 polygon 286,150 266,136 266,164"]
                + common.PNG_CLEAN + [out])

    def knob(out):
        s = 140
        convert(["-size", f"{s}x{s}", f"radial-gradient:{hexc(WHITE, 0.95)}-{hexc((120, 126, 140), 0.9)}"]
                + cut(s, s, "circle 70,70 136,70") + [
                 "-fill", "none", "-stroke", hexc(AMBER), "-strokewidth", "4", "-draw", "circle 70,70 134,70"]
                + common.PNG_CLEAN + [out])

    def pad_key(out, direction, active):
        s = 120
        ring = AMBER if active else (150, 156, 170)
        fill = mix(INK, AMBER, 0.35) if active else INK
        arrow = {"up": "60,26 92,74 28,74", "down": "60,94 92,46 28,46", "left": "26,60 74,28 74,92", "right": "94,60 46,28 46,92"}[direction]
        convert(["-size", f"{s}x{s}", "xc:none", "-fill", hexc(fill, 0.85), "-stroke", hexc(ring), "-strokewidth", "4",
                 "-draw", "roundrectangle 4,4 116,116 22,22", "-stroke", "none", "-fill", hexc(WHITE if active else (200, 204, 214)),
                 "-draw", f"polygon {arrow}"] + common.PNG_CLEAN + [out])

    def aim(out):
        convert(["-size", "96x96", "xc:none", "-fill", "none", "-stroke", hexc((255, 80, 60)), "-strokewidth", "4",
                 "-draw", "circle 48,48 78,48 line 48,4 48,30 line 48,66 48,92 line 4,48 30,48 line 66,48 92,48",
                 "-fill", hexc((255, 80, 60)), "-stroke", "none", "-draw", "circle 48,48 52,48"] + common.PNG_CLEAN + [out])

    jobs.append((base, os.path.join(d, "joystick_base.png")))
    jobs.append((knob, os.path.join(d, "joystick_knob.png")))
    for dr in ("up", "down", "left", "right"):
        jobs.append((pad_key, os.path.join(d, f"pad_{dr}_active.png"), dr, True))
        jobs.append((pad_key, os.path.join(d, f"pad_{dr}_inactive.png"), dr, False))
    jobs.append((aim, os.path.join(d, "aim_cursor.png")))

    u = common.ensure_dir(os.path.join(res, "ui"))

    def plus(out):
        convert(["-size", "64x64", "xc:none", "-fill", hexc(WHITE), "-stroke", hexc(INK), "-strokewidth", "3",
                 "-draw", "roundrectangle 26,8 38,56 4,4 roundrectangle 8,26 56,38 4,4"] + common.PNG_CLEAN + [out])

    def joy_hint(out, what):
        # The two fixed hint panels: a stick with the motion it asks for.
        args = ["-size", "420x300", "xc:none", "-fill", hexc(INK, 0.82), "-stroke", hexc(AMBER), "-strokewidth", "4",
                "-draw", "roundrectangle 4,4 416,296 26,26", "-fill", hexc(WHITE, 0.2), "-stroke", hexc(WHITE, 0.7),
                "-draw", "circle 210,170 300,170", "-fill", hexc(WHITE), "-stroke", hexc(AMBER), "-draw", "circle 210,170 245,170",
                "-stroke", "none", "-fill", hexc(AMBER)]
        if what == "move":
            args += ["-draw", "polygon 90,170 120,148 120,192 polygon 330,170 300,148 300,192"]
        else:
            args += ["-draw", "polygon 210,30 236,66 184,66"]
        convert(args + common.PNG_CLEAN + [out])

    jobs.append((plus, os.path.join(u, "plus.png")))
    jobs.append((joy_hint, os.path.join(u, "zdk_hint_joy_move.png"), "move"))
    jobs.append((joy_hint, os.path.join(u, "zdk_hint_joy_up.png"), "up"))


def pointers(res, jobs):
    d = common.ensure_dir(os.path.join(res, "cursor"))

    def normal(out):
        convert(["-size", "32x32", "xc:none", "-fill", hexc(WHITE), "-stroke", hexc((10, 10, 14)), "-strokewidth", "2",
                 "-draw", "polygon 1,1 1,25 8,19 13,30 18,28 13,17 22,17"] + common.PNG_CLEAN + [out])

    def transparent(out):
        convert(["-size", "32x32", "xc:none"] + common.PNG_CLEAN + [out])

    jobs.append((normal, os.path.join(d, "normalCursor.png")))
    jobs.append((transparent, os.path.join(d, "atlatszoCursor.png")))


PORTRAIT_LOOK = {
    # background, skin/silhouette tone, feature
    "detective": ((44, 52, 70), (196, 170, 140), "hat"),
    "rose": ((110, 28, 48), (232, 196, 170), "long_hair"),
    "bill": ((40, 72, 60), (200, 160, 120), "cap"),
    "jack": ((72, 54, 34), (214, 176, 140), "beard"),
    "jasmine": ((70, 40, 96), (190, 146, 110), "bun"),
}


def portrait(out, who):
    bg, skin, feature = PORTRAIT_LOOK[who]
    hair = hexc(mix(bg, (0, 0, 0), 0.55))
    cloth = hexc(mix(bg, (255, 255, 255), 0.25))
    sk = hexc(skin)
    args = ["-size", "256x256", f"radial-gradient:{hexc(mix(bg, (255, 255, 255), 0.3))}-{hexc(bg)}"]
    draw = []
    if feature == "long_hair":
        draw.append(f"fill {hair} roundrectangle 70,70 186,210 40,40")
    if feature == "bun":
        draw.append(f"fill {hair} circle 128,48 150,48")
    draw.append(f"fill {cloth} ellipse 128,250 92,70 180,360")
    draw.append(f"fill {sk} rectangle 114,150 142,196")
    draw.append(f"fill {sk} ellipse 128,118 46,56 0,360")
    if feature in ("long_hair", "bun"):
        draw.append(f"fill {hair} ellipse 128,86 50,30 180,360")
    if feature == "hat":
        draw.append(f"fill {hair} rectangle 84,44 172,80 ellipse 128,80 72,12 0,360")
        draw.append(f"fill {hexc(AMBER)} rectangle 84,68 172,76")
    if feature == "cap":
        draw.append(f"fill {hair} ellipse 128,80 50,26 180,360 polygon 128,78 196,78 190,88 128,88")
    if feature == "beard":
        draw.append(f"fill {hair} ellipse 128,80 48,22 180,360 ellipse 128,150 40,26 0,180")
    draw.append(f"fill {hexc((30, 26, 24))} circle 110,118 115,118 circle 146,118 151,118")
    args += ["-stroke", "none", "-draw", " ".join(draw)] + cut(256, 256, "circle 128,128 254,128")
    args += ["-fill", "none", "-stroke", hexc(AMBER), "-strokewidth", "5", "-draw", "circle 128,128 251,128"]
    convert(args + common.PNG_CLEAN + [out])


def portraits(res, jobs):
    d = common.ensure_dir(os.path.join(res, "portraits"))
    for who in SENDERS:
        jobs.append((portrait, os.path.join(d, f"{who}.png"), who))


def dialog_panel(out, n):
    # 1: calm choice, 2: tense choice, 3: urgent choice.
    tone = {1: (40, 70, 120), 2: (150, 100, 30), 3: (150, 30, 40)}[n]
    w, h = 1000, 260
    convert(["-size", f"{w}x{h}", f"gradient:{hexc(mix(tone, (0, 0, 0), 0.25))}-{hexc(mix(tone, (0, 0, 0), 0.75))}"]
            + cut(w, h, f"roundrectangle 3,3 {w - 4},{h - 4} 30,30") + [
             "-channel", "A", "-evaluate", "multiply", "0.9", "+channel",
             "-fill", "none", "-stroke", hexc(mix(tone, (255, 255, 255), 0.55)), "-strokewidth", "4",
             "-draw", f"roundrectangle 4,4 {w - 5},{h - 5} 30,30",
             "-stroke", hexc(mix(tone, (255, 255, 255), 0.3), 0.6), "-strokewidth", "2",
             "-draw", f"line 40,{h - 70} {w - 40},{h - 70}"]
            + common.PNG_CLEAN + [out])


def dialog_panels(res, jobs):
    d = common.ensure_dir(os.path.join(res, "dialog"))
    for n in (1, 2, 3):
        jobs.append((dialog_panel, os.path.join(d, f"dialog_{n}.png"), n))


def continue_picture(out, vid, plan, duration_ms, tmp):
    """The chapter's look without its caption: the first shot with figures, else the first shot."""
    segs = video.segments(plan or {}, duration_ms)
    shot = next((s for _, _, s in segs if s.get("figures")), segs[0][2] if segs else {})
    shot = dict(shot, caption="")
    full = os.path.join(tmp, f"continue_{vid}.png")
    video.make_plate(shot, full, tmp, f"c_{vid}")
    convert([full, "-resize", "640x360"] + common.PNG_CLEAN + [out])


def continue_pictures(res, videos, shots, durations, work, jobs):
    d = common.ensure_dir(os.path.join(res, "ContinueImages"))
    tmp = common.ensure_dir(os.path.join(work, "continue"))
    for v in videos:
        jobs.append((continue_picture, os.path.join(d, f"{v.id}.png"), v.id, shots.get(v.id), durations[v.id], tmp))


ENDING_LOOK = {
    1: ((150, 120, 40), "villa-center,palm-right,palm-left"),
    2: ((30, 100, 130), "beach-center,man-center,sun-right"),
    3: ((90, 90, 104), "bars-center,prisoner-center"),
    4: ((150, 30, 60), "sea-center,boat-center,woman-left,man-right,sun-far-right"),
}


def emblem(out, n, tmp):
    colour, figs = ENDING_LOOK[n]
    raw = os.path.join(tmp, f"emblem{n}_raw.png")
    convert(["-size", "1280x720", "xc:none"] + figures.draw_args(figs, hexc(mix(colour, (0, 0, 0), 0.5)),
                                                                  hexc(WHITE, 0.9), hexc(mix(colour, (255, 255, 255), 0.5)))
            + ["-trim", "+repage", "-resize", "380x240"] + common.PNG_CLEAN + [raw])
    os.replace(raw, out)


def wrap_title(title, code):
    paras = title.replace("\\n", "\n").split("\n")
    lines = []
    for para in paras:
        if code == "ch":
            lines += [para[i:i + 10] for i in range(0, len(para), 10)] or [""]
        else:
            lines += textwrap.wrap(para, 20) or [""]
    return [l for l in lines if l.strip()][:4]


def end_base(n, tmp):
    """The medallion of an ending, shared by its twelve languages."""
    colour = ENDING_LOOK[n][0]
    size = 720
    base = os.path.join(tmp, f"end{n}_base.png")
    emb = os.path.join(tmp, f"emblem{n}.png")
    emblem(emb, n, tmp)
    convert(["-size", f"{size}x{size}", f"radial-gradient:{hexc(mix(colour, (255, 255, 255), 0.15))}-{hexc(mix(colour, (0, 0, 0), 0.8))}"]
            + cut(size, size, f"circle 360,360 {360 + 352},360") + [
             "-fill", "none", "-stroke", hexc(AMBER), "-strokewidth", "8", "-draw", "circle 360,360 710,360",
             "-stroke", hexc(AMBER, 0.5), "-strokewidth", "2", "-draw", "circle 360,360 690,360",
             emb, "-gravity", "north", "-geometry", "+0+150", "-composite", "-gravity", "northwest"]
            + common.PNG_CLEAN + [base])
    with open(os.path.join(tmp, "numeral_%d.txt" % n), "w") as f:
        f.write(str(n))


def end_screen(out, n, code, title, tmp):
    base = os.path.join(tmp, f"end{n}_base.png")
    numeral = os.path.join(tmp, "numeral_%d.txt" % n)
    font = FONT_CJK if code == "ch" else FONT_BOLD
    lines = wrap_title(title or "", code)
    filt = [f"drawtext=fontfile='{video.fesc(FONT_BOLD)}':textfile='{video.fesc(numeral)}':expansion=none:fontsize=64"
            f":fontcolor={hexc(AMBER)}:x=(w-text_w)/2:y=58:borderw=2:bordercolor=black@0.5"]
    size_pt = 46 if max((len(l) for l in lines), default=0) <= 16 else 38
    step = int(size_pt * 1.35)
    y0 = 430 + max(0, (3 - len(lines))) * step // 2
    filt += video.text_filters(lines, font, size_pt, hexc(WHITE), y0, step, tmp, f"end{n}_{code}", border=(2, "black@0.6"))
    ffmpeg(["-i", base, "-vf", ",".join(filt), "-frames:v", "1", "-pix_fmt", "rgba",
            "-fflags", "+bitexact", "-flags", "+bitexact", out])


def end_screens(res, titles_by_lang, work, jobs, languages):
    d = common.ensure_dir(os.path.join(res, "endScreen"))
    tmp = common.ensure_dir(os.path.join(work, "endscreen"))
    # The four bases are shared by all languages: made here, before the parallel jobs use them.
    for n in (1, 2, 3, 4):
        end_base(n, tmp)
        for code in languages:
            jobs.append((end_screen, os.path.join(d, f"zdk_end{n}_{code.upper()}.png"), n, code,
                         titles_by_lang.get(code, {}).get(n, ""), tmp))
