"""Music and effects, synthesised with sox and encoded as OGG Vorbis.

Each music track is a slow minor-key progression whose key, tempo and layers follow from its name,
so a track only changes when its name does. Looping tracks fold their reverb tail back onto the
start, so the loop point has no gap.
"""

import os

import common
from common import ffmpeg, run

RATE = 44100
OGG = ["-c:a", "libvorbis", "-q:a", "1", "-fflags", "+bitexact", "-flags:a", "+bitexact", "-map_metadata", "-1"]

NOTE = {"A": 0, "A#": 1, "B": 2, "C": 3, "C#": 4, "D": 5, "D#": 6, "E": 7, "F": 8, "F#": 9, "G": 10, "G#": 11}
# Progressions in a minor key, as semitone offsets of chord roots with the chord's quality.
PROGRESSIONS = [
    [(0, "m"), (8, "M"), (3, "M"), (10, "M")],   # i VI III VII
    [(0, "m"), (5, "m"), (8, "M"), (7, "M")],    # i iv VI V
    [(0, "m"), (10, "M"), (8, "M"), (7, "M")],   # i VII VI V
    [(0, "m"), (3, "M"), (5, "m"), (8, "M")],    # i III iv VI
]
TENSE_WORDS = ("chase", "run", "fight", "action", "escape", "tens", "danger", "shoot", "car", "fast", "battle", "alarm",
               "drum", "pulse", "heart", "finale", "freefall")
SOFT_WORDS = ("love", "villa", "beach", "calm", "end", "credits", "sad", "rose", "jasmine", "sunset", "theme", "menu", "memory")


def freq(semitones_from_a4):
    return 440.0 * 2 ** (semitones_from_a4 / 12.0)


def sox(args):
    return run(["sox", "-R", "-V1"] + [str(a) for a in args])


def chord_notes(root, quality):
    third = 3 if quality == "m" else 4
    return [root, root + third, root + 7, root + 12]


def _pad(path, notes, dur, bright):
    """Four detuned voices of a chord with a slow swell, spread over two channels."""
    tones = []
    for i, n in enumerate(notes):
        wave = "triangle" if (i == 0 and bright) else "sine"
        tones += [wave, f"{freq(n) * (1.0 + 0.0015 * (i - 1.5)):.3f}"]
    sox(["-r", RATE, "-c", 4, "-n", "-c", 2, path + ".raw.wav", "synth", f"{dur:.3f}"] + tones
        + ["remix", "1v0.30,2v0.18,3v0.22,4v0.10", "1v0.12,2v0.24,3v0.16,4v0.26",
           "lowpass", 1800 if bright else 1100, "fade", "q", f"{min(0.9, dur / 3):.3f}", f"{dur:.3f}", f"{min(1.1, dur / 3):.3f}",
           "tremolo", "0.25", "25"])
    os.replace(path + ".raw.wav", path)


def _notes_track(path, events, total, wave, decay, vol, lowpass):
    """Plucked or percussive notes: events are (start s, frequency or 'noise', length s)."""
    parts = []
    cursor = 0.0
    for k, (start, f, length) in enumerate(events):
        if start > cursor + 1e-4:
            gap = path + f".g{k}.wav"
            sox(["-n", "-r", RATE, "-c", 2, gap, "trim", "0", f"{start - cursor:.4f}"])
            parts.append(gap)
        note = path + f".n{k}.wav"
        if f == "noise":
            synth = ["synth", f"{length:.4f}", "whitenoise", "highpass", 6000]
        elif f == "kick":
            synth = ["synth", f"{length:.4f}", "sine", "90:38", "lowpass", 300]
        else:
            synth = ["synth", f"{length:.4f}", wave, f"{f:.3f}"]
        sox(["-n", "-r", RATE, "-c", 2, note] + synth
            + ["fade", "q", "0.005", f"{length:.4f}", f"{length * decay:.4f}", "vol", vol])
        parts.append(note)
        cursor = start + length
    if total > cursor + 1e-4:
        tail = path + ".tail.wav"
        sox(["-n", "-r", RATE, "-c", 2, tail, "trim", "0", f"{total - cursor:.4f}"])
        parts.append(tail)
    sox(parts + [path, "lowpass", lowpass, "trim", "0", f"{total:.4f}"])
    for p in parts:
        os.remove(p)


def make_music(name, loop, tmp, out_ogg):
    base = os.path.join(tmp, "m_" + "".join(c if c.isalnum() else "_" for c in name))
    low = name.lower()
    tense = any(w in low for w in TENSE_WORDS)
    soft = not tense and any(w in low for w in SOFT_WORDS)
    key = int(common.seeded(name + "key", 0, 12))  # semitones above A
    prog = PROGRESSIONS[int(common.seeded(name + "prog", 0, len(PROGRESSIONS)))]
    bpm = int(common.seeded(name + "bpm", 118, 134)) if tense else int(common.seeded(name + "bpm", 66, 84))
    beat = 60.0 / bpm
    chord_len = beat * 8
    cycles = 2
    chords = prog * cycles
    length = chord_len * len(chords)
    tail = 0.0 if loop else chord_len

    # Layers: pads per chord, a bass pulse, an arpeggio, and for tense tracks a kick and hats.
    pad_parts = []
    for i, (root, q) in enumerate(chords):
        p = f"{base}.pad{i}.wav"
        _pad(p, [key - 24 + n for n in chord_notes(root, q)], chord_len, not soft)
        pad_parts.append(p)
    if not loop:
        p = f"{base}.padend.wav"
        _pad(p, [key - 24 + n for n in chord_notes(0, "m")], tail, not soft)
        pad_parts.append(p)
    total = length + tail
    pads = base + ".pads.wav"
    sox(pad_parts + [pads])

    bass, arp, drums = [], [], []
    for i, (root, q) in enumerate(chords):
        t0 = i * chord_len
        notes = chord_notes(root, q)
        for b in range(8):
            if tense or b % 2 == 0:
                bass.append((t0 + b * beat, freq(key - 36 + root), beat * (0.9 if tense else 1.8)))
            if not soft or b % 2 == 0:
                for h in range(2):
                    n = notes[(b * 2 + h + i) % 4] + (12 if (b // 2) % 2 else 0)
                    arp.append((t0 + (b + h / 2) * beat, freq(key - 12 + n), beat * 0.45))
            if tense:
                if b % 2 == 0:
                    drums.append((t0 + b * beat, "kick", 0.22))
                drums.append((t0 + (b + 0.5) * beat, "noise", 0.05))
    layers = [pads]
    for tag, ev, wave, decay, vol, lp in (("bass", bass, "pluck", 0.8, 0.55, 700),
                                          ("arp", arp, "pluck", 0.9, 0.16 if soft else 0.22, 3200),
                                          ("drums", drums, "sine", 0.9, 0.35, 9000)):
        if ev:
            path = f"{base}.{tag}.wav"
            _notes_track(path, sorted(ev, key=lambda e: e[0]), total, wave, decay, vol, lp)
            layers.append(path)

    mixed = base + ".mix.wav"
    sox(["-m"] + layers + [mixed, "pad", "0", "4", "reverb", "45", "50", "80", "gain", "-n", "-4"])
    final = base + ".final.wav"
    if loop:
        # Fold the reverb tail past the loop point back onto the start.
        body, head, rest, tailp = base + ".body.wav", base + ".head.wav", base + ".rest.wav", base + ".tailp.wav"
        sox([mixed, body, "trim", "0", f"{length:.4f}"])
        sox([mixed, tailp, "trim", f"{length:.4f}", "4"])
        sox([body, head, "trim", "0", "4"])
        sox([body, rest, "trim", "4"])
        headmix = base + ".headmix.wav"
        sox(["-m", "-v", "1", head, "-v", "1", tailp, headmix])
        sox([headmix, rest, final, "gain", "-n", "-3"])
        for p in (body, head, rest, tailp, headmix):
            os.remove(p)
    else:
        sox([mixed, final, "fade", "q", "0.02", f"{total + 3:.4f}", "3.5"])
    ffmpeg(["-i", final] + OGG + [out_ogg])
    for p in pad_parts + layers + [mixed, final]:
        if os.path.exists(p):
            os.remove(p)


def make_effect(name, tmp, out_ogg):
    base = os.path.join(tmp, "fx_" + name)
    wav = base + ".wav"
    if name == "incoming_message":
        # Two soft bell notes (a rising fifth) with a short echo.
        a, b = base + ".a.wav", base + ".b.wav"
        sox(["-r", RATE, "-c", 2, "-n", a, "synth", "0.9", "sine", freq(15), "sine", freq(27), "remix", "1v0.5,2v0.2", "1v0.45,2v0.25",
             "fade", "q", "0.004", "0.9", "0.8", "pad", "0", "0.8"])
        sox(["-r", RATE, "-c", 2, "-n", b, "synth", "1.2", "sine", freq(22), "sine", freq(34), "remix", "1v0.5,2v0.2", "1v0.45,2v0.25",
             "fade", "q", "0.004", "1.2", "1.1", "pad", "0.16", "0.42"])
        sox(["-m", a, b, wav, "echo", "0.8", "0.7", "90", "0.25", "reverb", "30", "gain", "-n", "-3"])
        os.remove(a)
        os.remove(b)
    elif name == "shot_sound":
        # A crack of filtered noise over a low thump, then a short room tail.
        crack, thump = base + ".c.wav", base + ".t.wav"
        sox(["-n", "-r", RATE, "-c", 2, crack, "synth", "0.35", "pinknoise", "highpass", "900", "lowpass", "7000",
             "fade", "q", "0.001", "0.35", "0.33"])
        sox(["-n", "-r", RATE, "-c", 2, thump, "synth", "0.4", "sine", "120:40", "fade", "q", "0.001", "0.4", "0.36", "vol", "0.9"])
        sox(["-m", crack, thump, wav, "overdrive", "8", "pad", "0", "0.5", "reverb", "25", "30", "60", "gain", "-n", "-2"])
        os.remove(crack)
        os.remove(thump)
    elif name == "parachute_stucked":
        # Canvas flapping in the wind (noise under a fast tremolo), a jolt, and a falling whistle.
        flap, jolt, whistle = base + ".f.wav", base + ".j.wav", base + ".w.wav"
        sox(["-n", "-r", RATE, "-c", 2, flap, "synth", "1.6", "brownnoise", "bandpass", "500", "300",
             "tremolo", "17", "90", "fade", "q", "0.05", "1.6", "0.6", "vol", "1.6"])
        sox(["-n", "-r", RATE, "-c", 2, jolt, "synth", "0.3", "sine", "70:35", "fade", "q", "0.002", "0.3", "0.28", "pad", "0.35", "0.95"])
        sox(["-n", "-r", RATE, "-c", 2, whistle, "synth", "1.5", "sine", "1400:500", "fade", "q", "0.2", "1.5", "0.9", "vol", "0.12"])
        sox(["-m", flap, jolt, whistle, wav, "pad", "0", "0.4", "reverb", "30", "gain", "-n", "-3"])
        for p in (flap, jolt, whistle):
            os.remove(p)
    else:
        raise ValueError("unknown effect " + name)
    ffmpeg(["-i", wav] + OGG + [out_ogg])
    os.remove(wav)


def make_splash_audio(duration_s, tmp, out_wav):
    """A low swell under the title card: a minor chord rising out of a soft boom."""
    pad, boom = os.path.join(tmp, "splash_pad.wav"), os.path.join(tmp, "splash_boom.wav")
    _pad(pad, [-33, -30, -26, -21], duration_s, True)
    sox(["-n", "-r", RATE, "-c", 2, boom, "synth", "2.5", "sine", "55:30", "fade", "q", "0.01", "2.5", "2.3", "vol", "0.7"])
    sox(["-m", pad, boom, "-c", 1, out_wav, "reverb", "50", "gain", "-n", "-6", "trim", "0", f"{duration_s:.3f}"])
    os.remove(pad)
    os.remove(boom)
