/*
 * Collects the texts of the localisation files and the language names, turns them into the form
 * that is drawn, and looks up their codepoints in two installed fonts. The lookup is a small
 * TrueType reader: Read finds the best Unicode subtable of the cmap table, and Contains then
 * searches it by groups (format 12) or by segments (format 4). A second test pins down the shaping
 * step that the first relies on. The fonts are read from fixed system paths, so they must be
 * installed where the tests run.
 */
using System.Buffers.Binary;
using Nightreel.Desktop.Rendering;
using Nightreel.Engine.Shaping;

namespace Nightreel.Desktop.Tests.Window;

/// <summary>The two fonts hold every glyph that the shipped texts draw, as measured from the files themselves.</summary>
public sealed class FontCoverageTests
{
    private static readonly string[] Fonts =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
    ];

    [Fact]
    public void Every_glyph_of_the_shipped_localisation_files_and_language_names_is_in_a_font()
    {
        var maps = Fonts.Select(f => CharacterMap.Read(File.ReadAllBytes(f))).ToArray();
        var files = Directory.GetFiles(Path.Combine(Checkout.Root, "content", "resources"), LocalizationFilePattern);
        // An exact count, so that a pattern matching too few files cannot let the test pass with
        // little checked. Adding or removing a localisation file means changing it.
        Assert.Equal(12, files.Length);

        var texts = Languages.All.Select(l => l.Name).ToList();
        foreach (var file in files)
        {
            using var reader = new StringReader(File.ReadAllText(file));
            // The files write a line break as a backslash and an n. Made a real newline, it falls
            // below 0x20 and is skipped later, instead of counting as two drawn characters.
            texts.AddRange(LocalizationFile.Entries(reader).Select(e => (e.TextValue ?? "").Replace("\\n", "\n", StringComparison.Ordinal)));
        }

        var missing = new SortedSet<int>();
        var drawn = new HashSet<int>();
        foreach (var text in texts)
        {
            // Measures the shaped text, since Arabic is drawn with presentation forms whose
            // codepoints differ from the plain letters.
            var shown = DisplayText.Of(text);
            for (var i = 0; i < shown.Length; i += char.IsSurrogatePair(shown, i) ? 2 : 1)
            {
                var cp = char.ConvertToUtf32(shown, i);
                // Add returns false for a codepoint seen before, so the fonts are searched once
                // per codepoint. Control characters stop at the first test and do not enter the
                // drawn set.
                if (cp >= 0x20 && drawn.Add(cp) && !maps.Any(m => m.Contains(cp)))
                {
                    missing.Add(cp);
                }
            }
        }

        Assert.True(missing.Count == 0, "no glyph for " + string.Join(" ", missing.Select(cp => $"U+{cp:X4}")));

        // The measure itself tells glyphs apart: Arabic forms and ideographs were drawn, and a Cherokee letter is in neither font.
        Assert.Contains(drawn, cp => cp is >= 0xFE70 and <= 0xFEFF);
        Assert.Contains(drawn, cp => cp is >= 0x4E00 and <= 0x9FFF);
        Assert.DoesNotContain(maps, m => m.Contains(0x13A0));
        // This codepoint is above 0xFFFF, where InSegments gives up, so the line holds only if a
        // font was read through a format 12 subtable.
        Assert.Contains(maps, m => m.Contains(0x1F600));
    }

    [Fact]
    public void Plain_Arabic_is_shaped_for_drawing_and_text_already_shaped_is_left_as_it_is()
    {
        const string plain = "دليل";
        var shaped = DisplayText.Of(plain);
        Assert.Equal(ArabicShaper.Shape(plain), shaped);
        Assert.NotEqual(plain, shaped);
        // Same, not Equal: shaped text must come back as the very same string object.
        Assert.Same(shaped, DisplayText.Of(shaped));
        Assert.Equal("Chapter 1 中文", DisplayText.Of("Chapter 1 中文"));
    }

    private const string LocalizationFilePattern = "zdk_localization_*.xml";

    /// <summary>The codepoints a TrueType font maps to a glyph, from its Unicode cmap (format 4 or 12).</summary>
    private sealed class CharacterMap
    {
        private readonly byte[] data;
        /// <summary>
        /// Byte offset of the chosen cmap subtable from the start of the font file.
        /// </summary>
        private readonly int subtable;

        private CharacterMap(byte[] data, int subtable)
        {
            this.data = data;
            this.subtable = subtable;
        }

        public static CharacterMap Read(byte[] font)
        {
            var tables = U16(font, 4);
            var cmap = -1;
            for (var i = 0; i < tables; i++)
            {
                // Table records of 16 bytes follow a 12-byte header; the name comes first and the
                // table's file offset is at byte 8 of the record.
                var record = 12 + (16 * i);
                if (font.AsSpan(record, 4).SequenceEqual("cmap"u8))
                {
                    cmap = (int)U32(font, record + 8);
                }
            }

            Assert.True(cmap >= 0, "the font has no cmap");
            int best = -1, bestFormat = 0;
            for (var i = 0; i < U16(font, cmap + 2); i++)
            {
                var record = cmap + 4 + (8 * i);
                var (platform, encoding) = (U16(font, record), U16(font, record + 2));
                // Subtable offsets count from the start of the cmap table, not of the file.
                var offset = cmap + (int)U32(font, record + 4);
                var format = U16(font, offset);
                // Platform 3 is Windows, with encoding 1 for the basic plane and 10 for full
                // Unicode. The last condition lets format 12 win over format 4 in whichever order
                // they are listed.
                if (platform == 3 && encoding is 1 or 10 && format is 4 or 12 && format > bestFormat)
                {
                    (best, bestFormat) = (offset, format);
                }
            }

            Assert.True(best >= 0, "the font has no Unicode cmap of format 4 or 12");
            return new CharacterMap(font, best);
        }

        public bool Contains(int cp) => U16(data, subtable) == 12 ? InGroups(cp) : InSegments(cp);

        private bool InGroups(int cp)
        {
            var groups = U32(data, subtable + 12);
            for (var g = 0; g < groups; g++)
            {
                // A group is 12 bytes: first codepoint, last codepoint and first glyph. Being
                // inside the range is enough here, so the glyph is not read.
                var at = subtable + 16 + (12 * g);
                if (cp >= U32(data, at) && cp <= U32(data, at + 4))
                {
                    return true;
                }
            }

            return false;
        }

        private bool InSegments(int cp)
        {
            if (cp > 0xFFFF)
            {
                return false;
            }

            // The field holds twice the number of segments. The four arrays that follow have two
            // bytes per segment, with two bytes of padding after the end codes.
            var segments = U16(data, subtable + 6) / 2;
            var ends = subtable + 14;
            var starts = ends + (2 * segments) + 2;
            var deltas = starts + (2 * segments);
            var ranges = deltas + (2 * segments);
            for (var s = 0; s < segments; s++)
            {
                if (cp > U16(data, ends + (2 * s)) || cp < U16(data, starts + (2 * s)))
                {
                    continue;
                }

                var delta = U16(data, deltas + (2 * s));
                var range = U16(data, ranges + (2 * s));
                if (range == 0)
                {
                    // The delta works modulo 65536, so a negative one can be read unsigned: 0x41 +
                    // 0xFFE3 = 0x10024, which leaves glyph 0x24. Glyph 0 means the font lacks the
                    // character.
                    return ((cp + delta) & 0xFFFF) != 0;
                }

                // The range offset counts from the position of its own entry. With an offset of 4
                // and a codepoint 3 past the segment's start, the glyph is 4 + 6 = 10 bytes after
                // that entry.
                var glyph = U16(data, ranges + (2 * s) + range + (2 * (cp - U16(data, starts + (2 * s)))));
                return glyph != 0;
            }

            return false;
        }

        private static int U16(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));

        private static long U32(byte[] b, int at) => BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(at));
    }
}
