"""Tests of the generators' pure rules. Run: python3 -B -m unittest discover -s content/tools"""

import os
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

    def test_scenery_is_drawn_before_people(self):
        args = figures.draw_args("man-center,tunnel-center", "#111111", "#222222", "#333333")
        self.assertIn("ellipse", args[1])  # the tunnel first, the man over it


class Voices(unittest.TestCase):
    def test_variant_names(self):
        self.assertEqual(video.espeak_voice("m3"), "en+m3")
        self.assertEqual(video.espeak_voice("en-us+f2"), "en-us+f2")
        self.assertEqual(video.espeak_voice("nosuchvoice"), "en")


if __name__ == "__main__":
    unittest.main()
