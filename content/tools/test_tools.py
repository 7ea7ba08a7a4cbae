"""Tests of the generators' pure rules. Run: python3 -B -m unittest discover -s content/tools"""

import os
import re
import shutil
import subprocess
import tempfile
import unittest
import zipfile

import build
import figures
import packs
import story
import video


class KeyframeRule(unittest.TestCase):
    def test_first_frame_from_five_ms_before_the_seek_target(self):
        # (seek target in ms, frame that must be a keyframe at 30 fps)
        cases = [(40, 2),        # from 35 ms: frame 1 (33.3 ms) is too early, frame 2 (66.7 ms) it is
                 (0, 0),         # the start stays frame 0
                 (1040, 32),     # from 1035 ms: frame 31 (1033.3 ms) is too early
                 (1038, 31),     # from 1033 ms: frame 31 (1033.3 ms) already counts
                 (25140, 755)]
        for target, frame in cases:
            with self.subTest(target=target):
                self.assertEqual(video.keyframe_frames([target]), [frame])

    def test_targets_on_one_frame_give_one_keyframe(self):
        self.assertEqual(video.keyframe_frames([16040, 16040, 16050]), [482])

    def test_every_stamp_plus_forty_ms_and_the_start(self):
        v = story.Video("v", "V")
        v.stamps = {"a": 1000, "b": 0}
        self.assertEqual(story.keyframe_times_ms(v), [0, 40, 1040])
        end = story.Video(story.END_VIDEO, "End")
        self.assertIn(125240, story.keyframe_times_ms(end))


class PackAssignment(unittest.TestCase):
    def test_story_order_contiguous_and_no_empty_pack(self):
        ids = [f"v{i}" for i in range(13)]
        durations = {v: d for v, d in zip(ids, [110, 56, 64, 36, 85, 82, 60, 82, 50, 80, 60, 160, 218])}
        out = packs.assign(ids, durations)
        self.assertEqual(list(out), packs.VIDEO_PACKS)
        self.assertEqual(sum(out.values(), []), ids)
        self.assertTrue(all(out.values()))
        # The longest pack cannot be shorter than the longest video; here it is exactly that.
        self.assertEqual(max(sum(durations[v] for v in vs) for vs in out.values()), 218)

    def test_fewer_videos_than_packs_leaves_the_last_packs_empty(self):
        out = packs.assign(["a", "b"], {"a": 5, "b": 7})
        self.assertEqual(out["installtime1bundle"], ["a"])
        self.assertEqual(out["installtime2bundle"], ["b"])
        self.assertEqual(out["fastfollow4bundle"], [])

    def test_asset_name_gives_the_installed_file_name(self):
        name = packs.video_asset("zdk_prison_break_o")
        self.assertEqual(name.rsplit("/", 1)[-1].split(".", 1)[0] + ".mp4", "zdk_prison_break_o.mp4")

    def test_same_inputs_give_the_same_archive(self):
        with tempfile.TemporaryDirectory() as d:
            src = os.path.join(d, "a.bin")
            with open(src, "wb") as f:
                f.write(b"\x00media" * 100)
            a, b = os.path.join(d, "a.zip"), os.path.join(d, "b.zip")
            packs.write_zip(a, [("videos/x.bytes", src)])
            os.utime(src, (1, 1))
            packs.write_zip(b, [("videos/x.bytes", src)])
            with open(a, "rb") as fa, open(b, "rb") as fb:
                self.assertEqual(fa.read(), fb.read())
            with zipfile.ZipFile(a) as z:
                self.assertEqual(z.namelist(), ["videos/x.bytes"])
                self.assertEqual(z.getinfo("videos/x.bytes").compress_type, zipfile.ZIP_STORED)


class Texts(unittest.TestCase):
    def test_ending_title_by_stamp_name_menu_first(self):
        texts = {("zdk_end_o", "villa_jasmine_end"): "video text", ("menu", "villa_jasmine_end"): "Menu title",
                 ("menu", "ending2_title"): "By number", ("menu", "ending_title"): "The end",
                 ("menu", "rose_end"): "  "}
        self.assertEqual(story.ending_titles(texts), {1: "Menu title", 2: "By number"})

    def test_clip_file_adds_the_ending_once(self):
        self.assertEqual(build.clip_file("chase"), "chase.ogg")
        self.assertEqual(build.clip_file("chase.ogg"), "chase.ogg")

    def test_caption_breaks_both_escaped_and_real(self):
        self.assertEqual(video.wrap_caption("CAST\\nCole\nRose"), ["CAST", "Cole", "Rose"])


class Figures(unittest.TestCase):
    def test_positions_and_unknown_words(self):
        self.assertEqual(figures.parse("guard-left, prisoner-center,door-far-right,tree"),
                         [("guard", 0.27), ("prisoner", 0.5), ("door", 0.9), ("tree", None)])
        self.assertEqual(figures.draw_args("unicorn-center", "#111111", "#222222", "#333333"), [])

    def test_people_at_one_place_stand_side_by_side(self):
        # "jack-right,rose-right" once drew one figure exactly over the other.
        args = figures.draw_args("jack-right,rose-right,cole-left", "#111111", "#222222", "#333333")
        heads = [re.search(r"circle (\d+),", a).group(1) for a in args[1::2]]
        self.assertEqual(len(set(heads)), 3)
        xs = sorted(int(x) for x in heads)
        self.assertGreaterEqual(xs[2] - xs[1], figures.PERSON_GAP - 1)

    def test_scenery_is_drawn_before_people(self):
        args = figures.draw_args("man-center,tunnel-center", "#111111", "#222222", "#333333")
        self.assertIn("ellipse", args[1])  # the tunnel first, the man over it


class Voices(unittest.TestCase):
    @unittest.skipUnless(shutil.which("espeak-ng"), "espeak-ng is not installed")
    def test_variant_names(self):
        self.assertEqual(video.espeak_voice("m3"), "en+m3")
        self.assertEqual(video.espeak_voice("en-us+f2"), "en-us+f2")
        self.assertEqual(video.espeak_voice("nosuchvoice"), "en")


REPO = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))


def band_rgb(png, y0, rows):
    """Raw RGB bytes of full-width rows of a picture, read through ImageMagick."""
    return subprocess.run(["convert", png, "-crop", f"{video.W}x{rows}+0+{y0}", "+repage", "-depth", "8", "rgb:-"],
                          capture_output=True, check=True).stdout


@unittest.skipUnless(all(shutil.which(t) for t in ("ffmpeg", "convert", "espeak-ng", "dotnet")),
                     "needs ffmpeg, ImageMagick, espeak-ng and the .NET SDK")
class Colour(unittest.TestCase):
    def test_the_game_decodes_saturated_plates_to_their_own_colours(self):
        # Saturated fields show a matrix mix-up most: BT.601 data read as BT.709 turns red orange.
        shots = [{"fromMs": 0, "caption": "", "bg": "#ff0000", "fg": "#ffffff"},
                 {"fromMs": 1000, "caption": "", "bg": "#00ff00", "fg": "#ffffff"},
                 {"fromMs": 2000, "caption": "", "bg": "#2040ff", "fg": "#ffffff"}]
        with tempfile.TemporaryDirectory() as d:
            clip = os.path.join(d, "colours.mp4")
            video.build_video("colours", {"shots": shots}, 3000, [0, 1000, 2000], d, clip)
            for i, at_ms in enumerate((500, 1500, 2500)):
                with self.subTest(shot=shots[i]["bg"]):
                    frame = os.path.join(d, f"frame{i}.png")
                    subprocess.run([os.path.join(REPO, "nightreel"), "video", "frame", clip, str(at_ms), frame],
                                   capture_output=True, check=True, timeout=600)
                    # Below the drifting light the picture is the plate itself.
                    got = band_rgb(frame, 580, 120)
                    want = band_rgb(os.path.join(d, "colours", f"plate_{i:03d}.png"), 580, 120)
                    self.assertEqual(len(got), len(want))
                    for c, name in enumerate("RGB"):
                        diff = sum(abs(got[k] - want[k]) for k in range(c, len(got), 3)) / (len(got) / 3)
                        self.assertLess(diff, 3.0, f"channel {name} off by {diff:.1f} on average")


class NoTextInThePictures(unittest.TestCase):
    def test_only_cast_cards_and_the_splash_carry_text(self):
        import json
        with open(os.path.join(REPO, "content", "story", "shots.json"), encoding="utf-8") as f:
            doc = json.load(f)
        captioned = [(v["id"], s["fromMs"]) for v in doc["videos"] for s in v["shots"] if s.get("caption")]
        self.assertTrue(captioned)
        self.assertEqual({vid for vid, _ in captioned}, {"zdk_end_o"})
        self.assertTrue(all(ms >= 125000 for _, ms in captioned), "only the cast part of the end video")
        self.assertFalse([s for s in doc["intro"]["shots"] if s.get("caption")])


class IntroSubtitles(unittest.TestCase):
    def test_each_spoken_line_of_the_intro_has_its_subtitle_window_and_a_text_in_every_language(self):
        import json
        import sys
        import xml.etree.ElementTree as ET
        sys.path.insert(0, os.path.join(REPO, "content", "story", "src"))
        import storylib
        with open(os.path.join(REPO, "content", "story", "shots.json"), encoding="utf-8") as f:
            intro = json.load(f)["intro"]
        spoken = [ln for s in intro["shots"] for ln in s["lines"]]
        subs = ET.parse(os.path.join(REPO, "content", "resources", "zdk_intro_subtitles.xml")).getroot().findall("subtitle")
        self.assertEqual(len(spoken), len(subs))
        for ln, sub in zip(spoken, subs):
            self.assertEqual(ln["atMs"], int(sub.get("from_ms")))
            self.assertEqual(min(ln["atMs"] + storylib.speech_ms(ln["text"]), intro["durationMs"]), int(sub.get("to_ms")))
        for code in story.LANGUAGES:
            root = ET.parse(os.path.join(REPO, "content", "resources", f"zdk_localization_{code}.xml")).getroot()
            texts = {t.get("text_id"): t.get("text_value") for t in root if t.get("video_id") == "intro"}
            for sub in subs:
                self.assertTrue(texts.get(sub.get("text_id")), f"{code} lacks {sub.get('text_id')}")


class NarrationPlace(unittest.TestCase):
    def setUp(self):
        import sys
        sys.path.insert(0, os.path.join(REPO, "content", "story", "src"))
        import storylib
        self.free = storylib._free_stretch
        self.gap = storylib.NARRATION_GAP

    def test_first_stretch_that_holds_it_else_the_longest_else_none(self):
        g = self.gap
        lines = [(3000, 5000), (9000, 9500)]
        # Room before the first line: taken there.
        self.assertEqual(self.free(0, 20000, lines, 2000), (0, 2000))
        # Too long for the first stretch, fits between the lines.
        self.assertEqual(self.free(0, 20000, lines, 3000), (5000 + g, 8000 + g))
        # Fits nowhere: the longest clear stretch, which must still be readable.
        self.assertEqual(self.free(0, 12000, lines, 9000), (5000 + g, 9000 - g))
        self.assertIsNone(self.free(0, 2500, [(1000, 2000)], 3000))


if __name__ == "__main__":
    unittest.main()
