/*
 * Checks how right-to-left text is laid out: DisplayText.Of turns logical text into display text
 * plus a bit mask of its right-to-left paragraphs, and TextLayout.Build takes both to wrap it.
 * Lines runs the two steps, and the tests compare its result with words shaped by ArabicShaper.
 */
using Nightreel.Desktop.Rendering;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Shaping;

namespace Nightreel.Desktop.Tests.Window;

/// <summary>Arabic text drawn by the renderer: shaped, and a wrapped right-to-left paragraph read from its top line.</summary>
public sealed class RightToLeftTextTests
{
    private static List<List<int>> Lines(string logical, float width)
    {
        var shown = DisplayText.Of(logical, out var rightToLeft);
        var layout = new TextLayout();
        layout.Build(shown, new TextStyle(10, TextAnchor.UpperCenter, false, true, false, 1f), width, 1000, new TextLayoutTests.FixedMetrics(), rightToLeft);
        // Glyphs sharing a Y form a line, read here from left to right; spaces have no glyph.
        return [.. layout.Glyphs.GroupBy(g => g.Y).OrderBy(g => g.Key).Select(g => g.OrderBy(p => p.X).Select(p => p.Codepoint).ToList())];
    }

    private static List<int> Codes(string text) => [.. text.Select(c => (int)c)];

    [Fact]
    public void A_wrapped_Arabic_paragraph_starts_on_the_top_line_and_a_Latin_one_keeps_its_order()
    {
        // Four words of three letters: two fit a line.
        const string first = "كتب", second = "درس", third = "سمع", fourth = "فهم";
        // A word is 15 wide and a space 2.5, so two take 32.5 of 36 and a third would need 50.
        var lines = Lines($"{first} {second} {third} {fourth}\nabc def ghi jkl", 36);
        Assert.Equal(4, lines.Count);
        Assert.Equal(Codes(ArabicShaper.Shape(second)).Concat(Codes(ArabicShaper.Shape(first))), lines[0]);
        Assert.Equal(Codes(ArabicShaper.Shape(fourth)).Concat(Codes(ArabicShaper.Shape(third))), lines[1]);
        Assert.Equal(Codes("abcdef"), lines[2]);
        Assert.Equal(Codes("ghijkl"), lines[3]);
    }

    [Fact]
    public void Text_shaped_before_it_reaches_the_renderer_is_not_shaped_again_and_still_wraps_from_its_end()
    {
        var shaped = ArabicShaper.Shape("كتب درس");
        Assert.Same(shaped, DisplayText.Of(shaped, out var rightToLeft));
        Assert.Equal(1UL, rightToLeft);
        // Width 18 holds one word; the first logical word ends the shaped string yet takes the top
        // line.
        Assert.Equal(Codes(ArabicShaper.Shape("كتب")), Lines(shaped, 18)[0]);

        Assert.Equal("Chapter 1 中文", DisplayText.Of("Chapter 1 中文", out var none));
        Assert.Equal(0UL, none);
    }

    [Fact]
    public void Only_the_paragraphs_whose_first_letter_is_Arabic_read_right_to_left()
    {
        DisplayText.Of("مرحبا Cole\nCole مرحبا\n1 2 3\nسلام", out var rightToLeft);
        // Bits count paragraphs from 0: the first and fourth are set, digits alone set none.
        Assert.Equal(0b1001UL, rightToLeft);
    }
}
