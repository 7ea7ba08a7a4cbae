/*
 * Checks the conversion of Arabic text from logical order into presentation forms laid out from
 * left to right. A table pairs input with exact output for joining, ligatures, marks, numbers,
 * mixed scripts and line breaks. Further tests cover text that needs no shaping and sweep the
 * basic letters one by one. Codes turns strings into code points for comparison and for failure
 * messages. The shaper is called directly, without a host.
 */
using System.Globalization;
using Nightreel.Engine.Shaping;

namespace Nightreel.Engine.Tests.Shaping;

public sealed class ArabicShaperTests
{
    /// <summary>
    /// Each row holds a label for failure messages, the input in reading order, and the output from
    /// left to right. For two behs, the first takes its initial form FE91 and the last its final
    /// form FE90, and the reversed order gives FE90 FE91. Lam and alef merge into one character, so
    /// the four letters of the "lam alef after a joining letter" row become three. A diacritic
    /// still follows its own letter in the string, although the letters around it are reversed.
    /// </summary>
    public static TheoryData<string, string, string> Cases => new()
    {
        // The language switcher's name: alef isolated, lam initial, ain medial, reh final, beh initial, yeh medial, teh marbuta final.
        { "switcher name", "العربية", "\uFE94\uFEF4\uFE91\uFEAE\uFECC\uFEDF\uFE8D" },
        { "one letter", "ب", "\uFE8F" },
        { "two letters", "بب", "\uFE90\uFE91" },
        { "three letters", "ببب", "\uFE90\uFE92\uFE91" },
        { "hamza joins nothing", "بءب", "\uFE8F\uFE80\uFE8F" },
        { "right-joining letter breaks the word", "بدب", "\uFE8F\uFEAA\uFE91" },
        { "tatweel joins both ways", "بـب", "\uFE90\u0640\uFE91" },
        { "lam alef alone", "لا", "\uFEFB" },
        { "lam alef after a joining letter", "سلام", "\uFEE1\uFEFC\uFEB3" },
        { "lam with madda, hamza above, hamza below", "لآ لأ لإ", "\uFEF9 \uFEF7 \uFEF5" },
        { "joined lam alef variants", "بلآ بلأ بلإ", "\uFEFA\uFE91 \uFEF8\uFE91 \uFEF6\uFE91" },
        { "lam before another letter", "لب", "\uFE90\uFEDF" },
        { "diacritic stays after its letter and does not break the join", "بَب", "\uFE90\uFE91\u064E" },
        { "diacritic between lam and alef", "لَا", "\uFEFB\u064E" },
        { "already shaped forms are kept", "\uFE91\uFE90", "\uFE90\uFE91" },
        { "number inside Arabic keeps its order", "رقم 2024 هنا", "\uFE8E\uFEE8\uFEEB 2024 \uFEE2\uFED7\uFEAD" },
        { "decimal number and percent", "السعر 3.50%", "3.50% \uFEAE\uFECC\uFEB4\uFEDF\uFE8D" },
        { "Arabic-Indic digits", "عام ١٤٤٥", "\u0661\u0664\u0664\u0665 \uFEE1\uFE8E\uFECB" },
        { "Latin run with a number inside Arabic", "مرحبا world 7", "world 7 \uFE8E\uFE92\uFEA3\uFEAE\uFEE3" },
        { "two Latin words inside Arabic keep their order", "بب new game بب", "\uFE90\uFE91 new game \uFE90\uFE91" },
        { "Arabic run inside a Latin line", "Language: عربي!", "Language: \uFEF2\uFE91\uFEAE\uFECB!" },
        { "number after Arabic in a Latin line", "A عرب 12", "A 12 \uFE8F\uFEAE\uFECB" },
        { "brackets are mirrored in right-to-left runs", "(مرحبا)", "(\uFE8E\uFE92\uFEA3\uFEAE\uFEE3)" },
        { "trailing space goes to the left end", "بب ", " \uFE90\uFE91" },
        { "Arabic question mark", "ماذا؟", "\u061F\uFE8D\uFEAB\uFE8E\uFEE3" },
        { "lines are shaped one by one", "بب\nسلام", "\uFE90\uFE91\n\uFEE1\uFEFC\uFEB3" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void ShapesLettersInDisplayOrder(string name, string text, string expected)
    {
        // The comparison uses code points because shaped Arabic is hard to read in a failure
        // message, where a display may reorder it again.
        Assert.True(Codes(expected) == Codes(ArabicShaper.Shape(text)), $"{name}: expected {Codes(expected)}, got {Codes(ArabicShaper.Shape(text))}");
    }

    [Theory]
    [InlineData("Hungarian: Árvíztűrő tükörfúrógép")]
    [InlineData("Русский")]
    [InlineData("中文 12 (ok)")]
    [InlineData("")]
    public void TextWithoutArabicIsReturnedAsItIs(string text)
    {
        // Same compares references: text without Arabic has to come back as the very same string,
        // not as an equal copy.
        Assert.Same(text, ArabicShaper.Shape(text));
        Assert.False(ArabicShaper.ContainsArabic(text));
    }

    [Fact]
    public void EveryBasicLetterGetsAPresentationForm()
    {
        for (var c = '\u0621'; c <= '\u064A'; c++)
        {
            // Skips the stretch between the two runs of basic letters. It ends with tatweel,
            // U+0640, which the table above expects to stay unchanged and so would fall outside
            // the checked range.
            if (c is >= '\u063B' and <= '\u0640')
            {
                continue;
            }

            // The letter is tried alone and between two behs, which exercises its isolated form
            // and its joined form.
            foreach (var word in new[] { c.ToString(), "ب" + c + "ب" })
            {
                var shaped = ArabicShaper.Shape(word);
                // Every output character has to lie in the range of the presentation forms, so a
                // letter left in its basic form fails.
                Assert.All(shaped, s => Assert.InRange(s, '\uFE80', '\uFEFC'));
            }
        }
    }

    /// <summary>
    /// Visible ASCII stays as it is, and everything else, the space included, becomes four hex
    /// digits: "A" followed by a space and FE8F gives "A 0020 FE8F".
    /// </summary>
    private static string Codes(string text) =>
        string.Join(' ', text.Select(c => c is > ' ' and < '\u007F' ? c.ToString() : ((int)c).ToString("X4", CultureInfo.InvariantCulture)));
}
