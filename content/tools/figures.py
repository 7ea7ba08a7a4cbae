"""Simple silhouettes for the scene plates, as ImageMagick -draw primitives.

A shot names figures as "word-position" (e.g. "guard-left"); words this module does not know are
ignored, so the story can describe more than the plates show.
"""

import re

GROUND = 560  # y of the floor line on a 1280 x 720 plate
SKY = 150

POSITIONS = {
    "far-left": 0.1, "farleft": 0.1, "left": 0.27, "center": 0.5, "centre": 0.5, "middle": 0.5,
    "right": 0.73, "far-right": 0.9, "farright": 0.9,
}


def _person(x, s, fill, rim, accent, kind):
    g = GROUND
    top = g - 250 * s
    head_r = 26 * s
    hy = top + head_r
    d = [f"fill {fill} stroke {rim} stroke-width 2"]
    if kind == "woman":
        # dress
        d.append(f"polygon {x - 26 * s},{hy + 32 * s} {x + 26 * s},{hy + 32 * s} {x + 52 * s},{g - 70 * s} {x - 52 * s},{g - 70 * s}")
        d.append(f"rectangle {x - 18 * s},{g - 72 * s} {x - 8 * s},{g} rectangle {x + 8 * s},{g - 72 * s} {x + 18 * s},{g}")
        d.append(f"ellipse {x},{hy - 2 * s} {head_r + 8 * s},{head_r + 12 * s} 180,360")
    else:
        long_coat = kind == "detective"
        coat_end = g - (40 if long_coat else 100) * s
        d.append(f"roundrectangle {x - 40 * s},{hy + 32 * s} {x + 40 * s},{coat_end} {12 * s},{12 * s}")
        d.append(f"rectangle {x - 32 * s},{coat_end - 4} {x - 8 * s},{g} rectangle {x + 8 * s},{coat_end - 4} {x + 32 * s},{g}")
    # arms
    d.append(f"roundrectangle {x - 56 * s},{hy + 38 * s} {x - 40 * s},{g - 110 * s} {8 * s},{8 * s}")
    d.append(f"roundrectangle {x + 40 * s},{hy + 38 * s} {x + 56 * s},{g - 110 * s} {8 * s},{8 * s}")
    d.append(f"circle {x},{hy} {x + head_r},{hy}")
    if kind == "prisoner":
        d.append(f"stroke {accent} stroke-width {max(2, int(5 * s))}")
        y = hy + 50 * s
        while y < g - 110 * s:
            d.append(f"line {x - 38 * s},{y} {x + 38 * s},{y}")
            y += 18 * s
        d.append(f"stroke {rim} stroke-width 2")
    if kind == "guard":
        d.append(f"fill {accent} rectangle {x - 30 * s},{hy - head_r - 8 * s} {x + 30 * s},{hy - head_r + 6 * s}")
        d.append(f"rectangle {x - 34 * s},{hy - head_r + 2 * s} {x + 40 * s},{hy - head_r + 9 * s}")
        d.append(f"stroke {accent} stroke-width {max(3, int(6 * s))} line {x + 56 * s},{g - 110 * s} {x + 80 * s},{g - 160 * s}")
    if kind == "detective":
        d.append(f"fill {accent} rectangle {x - 24 * s},{hy - head_r - 22 * s} {x + 24 * s},{hy - head_r + 4 * s}")
        d.append(f"rectangle {x - 44 * s},{hy - head_r} {x + 44 * s},{hy - head_r + 7 * s}")
    return d


def _thing(word, x, fill, rim, accent):
    g = GROUND
    d = [f"fill {fill} stroke {rim} stroke-width 2"]
    if word == "door":
        d += [f"rectangle {x - 65},{g - 260} {x + 65},{g}", f"fill {accent} circle {x + 42},{g - 130} {x + 50},{g - 130}"]
    elif word == "window":
        d += [f"rectangle {x - 90},{g - 320} {x + 90},{g - 160}", f"fill {accent} rectangle {x - 84},{g - 314} {x + 84},{g - 166}",
              f"stroke {rim} stroke-width 6 line {x},{g - 316} {x},{g - 164} line {x - 86},{g - 240} {x + 86},{g - 240}"]
    elif word in ("bars", "cell"):
        d += [f"stroke {rim} stroke-width 8"] + [f"line {x + dx},{g - 420} {x + dx},{g}" for dx in range(-150, 151, 50)]
        d += [f"line {x - 160},{g - 300} {x + 160},{g - 300}"]
    elif word == "car":
        d += [f"roundrectangle {x - 170},{g - 110} {x + 170},{g - 30} 20,20",
              f"polygon {x - 100},{g - 110} {x - 60},{g - 170} {x + 70},{g - 170} {x + 115},{g - 110}",
              f"fill {accent} circle {x - 100},{g - 30} {x - 64},{g - 30} circle {x + 100},{g - 30} {x + 136},{g - 30}"]
    elif word == "helicopter":
        y = SKY
        d += [f"ellipse {x},{y} 80,40 0,360", f"stroke {rim} stroke-width 8 line {x + 70},{y - 5} {x + 190},{y - 20}",
              f"line {x - 150},{y - 52} {x + 150},{y - 52} line {x},{y - 40} {x},{y - 52}",
              f"line {x - 50},{y + 48} {x + 50},{y + 48}", f"fill {accent} stroke none circle {x - 30},{y - 5} {x - 8},{y - 5}"]
    elif word == "plane":
        y = SKY
        d += [f"ellipse {x},{y} 150,22 0,360", f"polygon {x - 20},{y} {x + 40},{y} {x - 30},{y + 90} {x - 70},{y + 90}",
              f"polygon {x - 20},{y} {x + 40},{y} {x - 30},{y - 90} {x - 70},{y - 90}",
              f"polygon {x - 120},{y} {x - 150},{y - 60} {x - 130},{y - 60} {x - 90},{y}"]
    elif word == "parachute":
        y = SKY
        d += [f"ellipse {x},{y} 110,70 180,360", f"stroke {rim} stroke-width 2 line {x - 110},{y} {x},{y + 120}",
              f"line {x + 110},{y} {x},{y + 120} line {x},{y} {x},{y + 120}", f"fill {accent} circle {x},{y + 130} {x + 14},{y + 130}"]
    elif word == "boat":
        d += [f"polygon {x - 170},{g - 60} {x + 170},{g - 60} {x + 120},{g} {x - 120},{g}",
              f"stroke {rim} stroke-width 6 line {x},{g - 60} {x},{g - 300}", f"stroke {rim} stroke-width 2",
              f"fill {accent} polygon {x + 6},{g - 290} {x + 6},{g - 80} {x + 130},{g - 80}"]
    elif word == "moon":
        d += [f"fill {accent} stroke none circle {x},{SKY - 20} {x + 55},{SKY - 20}", f"fill {fill} circle {x + 24},{SKY - 36} {x + 72},{SKY - 36}"]
    elif word == "sun":
        d += [f"fill {accent} stroke none circle {x},{SKY} {x + 70},{SKY}"]
    elif word in ("palm", "palms"):
        d += [f"stroke {rim} stroke-width 18 line {x},{g} {x + 30},{g - 300}", f"stroke {rim} stroke-width 2"]
        d += [f"ellipse {x + 30 + dx},{g - 300 + dy} 80,18 0,360" for dx, dy in ((-60, 10), (60, 10), (-40, -20), (40, -20), (0, -30))]
    elif word in ("tree", "trees", "forest"):
        d += [f"rectangle {x - 14},{g - 160} {x + 14},{g}", f"circle {x},{g - 220} {x + 90},{g - 220}"]
    elif word in ("house", "villa", "mansion"):
        w = 220 if word != "house" else 150
        d += [f"rectangle {x - w},{g - 220} {x + w},{g}", f"polygon {x - w - 20},{g - 220} {x},{g - 330} {x + w + 20},{g - 220}",
              f"fill {accent} rectangle {x - 30},{g - 110} {x + 30},{g}"]
        if word != "house":
            d += [f"fill {accent} rectangle {x - w + 30},{g - 180} {x - w + 90},{g - 130} rectangle {x + w - 90},{g - 180} {x + w - 30},{g - 130}"]
    elif word in ("building", "skyline", "city", "tower"):
        for i, (dx, h) in enumerate(((-200, 300), (-90, 420), (30, 260), (150, 360))):
            d += [f"fill {fill} rectangle {x + dx - 50},{g - h} {x + dx + 50},{g}"]
            d += [f"fill {accent} rectangle {x + dx - 30 + c},{g - h + r} {x + dx - 16 + c},{g - h + r + 14}"
                  for r in range(30, h - 40, 50) for c in (0, 32) if (r // 50 + c + i) % 3]
    elif word == "phone":
        d += [f"roundrectangle {x - 30},{g - 170} {x + 30},{g - 60} 10,10", f"fill {accent} rectangle {x - 22},{g - 156} {x + 22},{g - 80}"]
    elif word in ("gun", "pistol", "rifle"):
        d += [f"polygon {x - 60},{g - 200} {x + 60},{g - 200} {x + 60},{g - 175} {x - 20},{g - 175} {x - 30},{g - 130} {x - 60},{g - 130}"]
    elif word in ("table", "desk"):
        d += [f"rectangle {x - 150},{g - 130} {x + 150},{g - 112}", f"rectangle {x - 140},{g - 112} {x - 126},{g} rectangle {x + 126},{g - 112} {x + 140},{g}"]
    elif word == "bed":
        d += [f"rectangle {x - 180},{g - 80} {x + 180},{g - 30}", f"rectangle {x - 180},{g - 150} {x - 160},{g}",
              f"rectangle {x + 160},{g - 100} {x + 180},{g}", f"fill {accent} roundrectangle {x - 150},{g - 105} {x - 70},{g - 80} 8,8"]
    elif word in ("lamp", "light"):
        d += [f"stroke {rim} stroke-width 6 line {x},{g} {x},{g - 380}", f"stroke {rim} stroke-width 2",
              f"fill {accent} polygon {x - 40},{g - 340} {x + 40},{g - 340} {x + 20},{g - 390} {x - 20},{g - 390}"]
    elif word in ("flower", "flowers", "bouquet"):
        d += [f"stroke {rim} stroke-width 5 line {x},{g} {x},{g - 140}", f"fill {fill} stroke {rim} stroke-width 2 ellipse {x + 18},{g - 70} 18,8 0,360",
              f"fill {accent} stroke {rim} stroke-width 2"]
        d += [f"circle {x + dx},{g - 160 + dy} {x + dx + 15},{g - 160 + dy}" for dx, dy in ((0, -18), (17, -6), (11, 15), (-11, 15), (-17, -6))]
        d += [f"fill {rim} circle {x},{g - 160} {x + 9},{g - 160}"]
    elif word in ("sea", "waves", "water", "beach", "ocean"):
        pts = " ".join(f"{px},{g - 20 + (12 if (px // 40) % 2 else -12)}" for px in range(0, 1281, 40))
        d += [f"fill {accent} stroke none polygon 0,{g + 160} {pts} 1280,{g + 160}"]
    elif word in ("fire", "flames", "explosion"):
        d += [f"fill {accent} stroke none polygon {x - 90},{g} {x - 50},{g - 160} {x - 10},{g - 70} {x + 20},{g - 220} {x + 50},{g - 90} {x + 90},{g}"]
    elif word in ("wall", "fence"):
        d += [f"rectangle {x - 200},{g - 200} {x + 200},{g}"] + [f"line {x - 200},{g - y} {x + 200},{g - y}" for y in (50, 100, 150)]
    elif word in ("stairs", "ladder"):
        d += [f"stroke {rim} stroke-width 8 line {x - 50},{g} {x - 50},{g - 360} line {x + 50},{g} {x + 50},{g - 360}"]
        d += [f"line {x - 50},{g - y} {x + 50},{g - y}" for y in range(40, 360, 60)]
    elif word in ("bottle", "glass", "drink"):
        d += [f"roundrectangle {x - 18},{g - 120} {x + 18},{g - 60} 6,6", f"rectangle {x - 7},{g - 150} {x + 7},{g - 120}"]
    elif word in ("camera", "cctv"):
        d += [f"rectangle {x - 40},80 {x + 40},120", f"stroke {rim} stroke-width 6 line {x + 40},100 {x + 80},60", f"fill {accent} circle {x - 40},100 {x - 30},100"]
    elif word in ("target", "crosshair"):
        d += [f"fill none stroke {accent} stroke-width 4 circle {x},{g - 200} {x + 60},{g - 200} line {x - 80},{g - 200} {x + 80},{g - 200} line {x},{g - 280} {x},{g - 120}"]
    elif word in ("dog", "dogs"):
        d += [f"ellipse {x},{g - 70} 60,24 0,360", f"circle {x + 62},{g - 98} {x + 84},{g - 98}",
              f"polygon {x + 70},{g - 118} {x + 80},{g - 140} {x + 86},{g - 114}"]
        d += [f"rectangle {x + dx},{g - 56} {x + dx + 10},{g}" for dx in (-50, -30, 26, 44)]
        d += [f"stroke {rim} stroke-width 6 line {x - 58},{g - 80} {x - 86},{g - 112}"]
    elif word in ("motorbike", "motorcycle", "bike", "moped"):
        d += [f"fill none stroke {rim} stroke-width 10 circle {x - 80},{g - 40} {x - 40},{g - 40} circle {x + 80},{g - 40} {x + 120},{g - 40}",
              f"fill {fill} stroke {rim} stroke-width 2 polygon {x - 80},{g - 40} {x - 20},{g - 100} {x + 50},{g - 100} {x + 80},{g - 40} {x + 10},{g - 60}",
              f"fill {accent} circle {x + 70},{g - 110} {x + 82},{g - 110}"]
    elif word == "bridge":
        d += [f"rectangle 0,{g - 180} 1280,{g - 160}"] + [f"rectangle {px - 14},{g - 160} {px + 14},{g}" for px in range(120, 1280, 260)]
        d += [f"stroke {rim} stroke-width 3"] + [f"line {px},{g - 180} {px + 130},{g - 300} line {px + 260},{g - 180} {px + 130},{g - 300}"
                                                  for px in range(-10, 1280, 260)]
    elif word in ("cliff", "rocks"):
        d += [f"polygon 0,{g - 240} {x - 60},{g - 250} {x},{g - 230} {x + 20},{g + 160} 0,{g + 160}"]
    elif word in ("screen", "film", "projector", "cinema"):
        if word == "film":
            d += [f"circle {x},{g - 200} {x + 80},{g - 200}"] + [f"fill {accent} circle {x + dx},{g - 200 + dy} {x + dx + 14},{g - 200 + dy}"
                                                              for dx, dy in ((0, -45), (0, 45), (-45, 0), (45, 0))]
        else:
            d += [f"fill {accent} rectangle {x - 240},{g - 430} {x + 240},{g - 170}",
                  f"fill {fill} rectangle {x - 250},{g - 440} {x + 250},{g - 430} rectangle {x - 6},{g - 170} {x + 6},{g}"]
    elif word == "telescope":
        d += [f"polygon {x - 90},{g - 240} {x + 80},{g - 330} {x + 96},{g - 300} {x - 76},{g - 212}",
              f"stroke {rim} stroke-width 6 line {x},{g - 270} {x - 60},{g} line {x},{g - 270} {x + 60},{g} line {x},{g - 270} {x},{g}"]
    elif word in ("smoke", "fog", "steam"):
        d += [f"fill {accent}80 stroke none"] + [f"circle {x + dx},{g - dy} {x + dx + r},{g - dy}"
                                                for dx, dy, r in ((-80, 80, 70), (0, 130, 90), (90, 90, 75), (30, 220, 80), (-60, 200, 60))]
    elif word in ("chair", "stool"):
        d += [f"rectangle {x - 40},{g - 100} {x + 40},{g - 88}", f"rectangle {x + 30},{g - 200} {x + 40},{g - 88}",
              f"rectangle {x - 40},{g - 88} {x - 30},{g} rectangle {x + 30},{g - 88} {x + 40},{g}"]
    elif word in ("pipe", "gutter", "drainpipe"):
        d += [f"stroke {rim} stroke-width 16 line {x},0 {x},{g}", f"stroke {rim} stroke-width 24 line {x},{g - 300} {x},{g - 290} line {x},{g - 120} {x},{g - 110}"]
    elif word == "grenade":
        d += [f"fill {accent} ellipse {x},{g - 26} 18,24 0,360 rectangle {x - 6},{g - 58} {x + 8},{g - 48}"]
    elif word in ("tunnel", "arch"):
        d += [f"fill {hexc_dark(fill)} stroke {rim} stroke-width 4 ellipse {x},{g} 300,300 180,360",
              f"fill {accent} stroke none circle {x},{g - 120} {x + 16},{g - 120}"]
    elif word in ("rain", "storm"):
        d += [f"stroke {accent}60 stroke-width 2"] + [f"line {px},{py} {px - 18},{py + 60}" for px in range(20, 1300, 70) for py in range(0, g, 110)]
    elif word in ("neon", "sign"):
        d += [f"fill none stroke {accent} stroke-width 6 roundrectangle {x - 130},110 {x + 130},190 16,16",
              f"stroke {rim} stroke-width 3 line {x - 90},150 {x + 90},150"]
    elif word in ("photo", "photograph", "picture"):
        d += [f"fill {accent} rectangle {x - 70},{g - 280} {x + 70},{g - 180}", f"fill {fill} rectangle {x - 60},{g - 270} {x + 60},{g - 200}"]
    elif word in ("shed", "hut", "garage"):
        d += [f"rectangle {x - 120},{g - 150} {x + 120},{g}", f"polygon {x - 135},{g - 150} {x},{g - 220} {x + 135},{g - 150}",
              f"fill {accent} rectangle {x - 60},{g - 110} {x + 60},{g}"]
    elif word in ("vent", "grate", "grill"):
        d += [f"rectangle {x - 90},{g - 380} {x + 90},{g - 290}"] + [f"stroke {accent} stroke-width 5 line {x - 80},{g - y} {x + 80},{g - y}"
                                                                      for y in (365, 345, 325, 305)]
    elif word in ("road", "street"):
        d += [f"fill {fill} stroke none polygon {x - 70},{g} {x + 70},{g} {x + 500},{g + 160} {x - 500},{g + 160}",
              f"stroke {accent} stroke-width 6 line {x},{g + 20} {x},{g + 50} line {x},{g + 90} {x},{g + 140}"]
    elif word in ("tv", "television", "monitor"):
        d += [f"roundrectangle {x - 100},{g - 240} {x + 100},{g - 100} 12,12", f"fill {accent} rectangle {x - 86},{g - 226} {x + 86},{g - 114}",
              f"fill {fill} rectangle {x - 40},{g - 100} {x + 40},{g - 90}"]
    else:
        return None
    return d


def hexc_dark(colour):
    """Half the brightness of a '#rrggbb' colour."""
    v = colour.lstrip("#")
    return "#" + "".join("%02x" % (int(v[i:i + 2], 16) // 2) for i in (0, 2, 4))


PEOPLE = {"guard": "guard", "guards": "guard", "prisoner": "prisoner", "prisoners": "prisoner", "inmate": "prisoner",
          "man": "man", "men": "man", "person": "man", "hero": "man", "driver": "man", "thug": "man", "boss": "man",
          "woman": "woman", "girl": "woman", "lady": "woman", "rose": "woman", "jasmine": "woman",
          "detective": "detective", "cop": "guard", "police": "guard", "officer": "guard", "soldier": "guard",
          "bill": "man", "jack": "man", "cole": "man", "sal": "man", "ward": "detective",
          "child": "child", "kid": "child", "boy": "child"}
PERSON_GAP = 120  # px between people the shot puts at the same place


BACKDROP = {"tunnel", "arch", "bridge", "cliff", "rocks", "building", "skyline", "city", "tower", "rain", "storm", "sea",
            "waves", "water", "beach", "ocean", "road", "street", "wall", "fence", "house", "villa", "mansion", "screen",
            "cinema", "projector", "bars", "cell", "shed", "hut", "garage", "moon", "sun", "trees", "tree", "forest", "palm", "palms"}


def parse(figures):
    """'guard-left,prisoner-center' → [(word, fraction or None)] in the order given."""
    out = []
    for raw in (figures or "").split(","):
        item = raw.strip().lower()
        if not item:
            continue
        pos = None
        for name in sorted(POSITIONS, key=len, reverse=True):
            if item.endswith("-" + name) or item.endswith("_" + name):
                pos = POSITIONS[name]
                item = item[: -len(name) - 1]
                break
        word = re.sub(r"[^a-z]", "", item.split("-")[0].split("_")[0])
        out.append((word, pos))
    return out


def draw_args(figures, fill, rim, accent):
    """ImageMagick arguments that draw every figure the module knows; unknown words are skipped."""
    items = parse(figures)
    free = [i for i, (_, p) in enumerate(items) if p is None]
    slots = {i: (k + 1) / (len(free) + 1) for k, i in enumerate(free)}
    xs = {i: int(1280 * (p if p is not None else slots[i])) for i, (_, p) in enumerate(items)}
    # People at the same place stand side by side instead of one hiding the other.
    same = {}
    for i, (word, _) in enumerate(items):
        if word in PEOPLE:
            same.setdefault(xs[i], []).append(i)
    for x, group in same.items():
        for k, i in enumerate(group):
            xs[i] = int(x + (k - (len(group) - 1) / 2) * PERSON_GAP)
    args = []
    # Scenery first, then objects, then people, so nothing large hides what stands in front of it.
    order = sorted(range(len(items)), key=lambda i: 0 if items[i][0] in BACKDROP else (2 if items[i][0] in PEOPLE else 1))
    for i in order:
        word, pos = items[i]
        x = xs[i]
        kind = PEOPLE.get(word, "")
        if kind:
            scale = 0.65 if kind == "child" else 1.0
            prims = _person(x, scale, fill, rim, accent, "man" if kind == "child" else kind)
        else:
            prims = _thing(word, x, fill, rim, accent)
        if prims:
            args += ["-draw", " ".join(prims)]
    return args
