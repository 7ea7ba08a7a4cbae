/*
 * Checks TextLayout's wrapping, alignment, rich text tags and best fit without a real font. Lay
 * builds a fresh layout with FixedMetrics, whose round glyph widths let each expected position and
 * line count be worked out by hand. The tests then read the layout's glyphs, line count, size and
 * font size. RightToLeftTextTests uses the same metrics, so a change to them shifts the numbers
 * there too.
 */
using Nightreel.Desktop.Rendering;
using Nightreel.Engine.Scene;

namespace Nightreel.Desktop.Tests.Window;

public sealed class TextLayoutTests
{
    /// <summary>Every glyph half the font size wide, a space a quarter.</summary>
    internal sealed class FixedMetrics : IGlyphMetrics
    {
        /// <summary>
        /// The advance is a fraction of the font size: at size 10 a letter takes 5 and a space 2.5.
        /// </summary>
        public float Advance(int codepoint) => codepoint == ' ' ? 0.25f : 0.5f;
    }

    private static TextLayout Lay(string text, float width, float height, float size = 10, TextAnchor align = TextAnchor.UpperLeft, bool rich = true, bool wrap = true, bool bestFit = false)
    {
        var layout = new TextLayout();
        layout.Build(text, new TextStyle(size, align, rich, wrap, bestFit, 1f), width, height, new FixedMetrics());
        return layout;
    }

    /// <summary>
    /// At size 10 two four-letter words take 42.5 of 50 and a third would need 65; twelve letters
    /// at width 25 split 5, 5, 2; width 0 turns wrapping off.
    /// </summary>
    [Theory]
    [InlineData("aaaa bbbb cccc", 50, 2)] // breaks at the space before the word that overflows
    [InlineData("aaaaaaaaaaaa", 25, 3)] // a word wider than the line breaks between letters
    [InlineData("ab\ncd", 500, 2)]
    [InlineData("中文字体测试", 15, 2)] // ideographs break without spaces
    [InlineData("aaaa bbbb cccc", 0, 1)]
    public void Wraps_into_lines(string text, float width, int lines)
    {
        var layout = Lay(text, width, 1000);

        Assert.Equal(lines, layout.LineCount);
        Assert.True(width == 0 || layout.Width <= width, $"widest line {layout.Width} > {width}");
    }

    [Fact]
    public void A_wrapped_line_starts_at_the_left_one_line_lower()
    {
        var layout = Lay("aaaa bbbb cccc", 50, 100);

        var c = layout.Glyphs.First(g => g.Codepoint == 'c');
        Assert.Equal(0f, c.X);
        Assert.Equal(10f, c.Y);
        Assert.Equal(12, layout.Glyphs.Count); // spaces are not drawn
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 45, 45)]
    [InlineData(TextAnchor.LowerRight, 90, 90)]
    public void Aligns_the_block_in_the_rectangle(TextAnchor align, float x, float y)
    {
        // Trailing spaces do not shift a centred or right-aligned line.
        var layout = Lay("ab  ", 100, 100, align: align);

        // "ab" is 10 by 10, so centring leaves (100 - 10) / 2 = 45; counting the two spaces would
        // give 42.5.
        Assert.Equal(x, layout.Glyphs[0].X, 3);
        Assert.Equal(y, layout.Glyphs[0].Y, 3);
    }

    [Fact]
    public void Reads_bold_italic_colour_and_size_tags()
    {
        var layout = Lay("<b>a</b><i>b</i><color=#ff0000>c</color><size=20>d</size>e", 500, 100);

        var g = layout.Glyphs;
        Assert.Equal("abcde", string.Concat(g.Select(x => (char)x.Codepoint)));
        Assert.Equal(GlyphStyle.Bold, g[0].Style);
        Assert.Equal(GlyphStyle.Italic, g[1].Style);
        Assert.Equal(GlyphStyle.Colored, g[2].Style);
        Assert.Equal(new Color(1, 0, 0), g[2].Color);
        Assert.Equal(20f, g[3].Size);
        // The closing tag restores the base size for the text after it.
        Assert.Equal(10f, g[4].Size);
        Assert.Equal(20f, layout.Height); // the tall glyph sets the line height
    }

    [Theory]
    [InlineData("<u>a</b>", true)] // unknown tag, closing tag never opened
    [InlineData("<b>a</b>", false)] // rich text off
    [InlineData("<color=nonsense>a", true)]
    [InlineData("a<b", true)] // no closing bracket
    public void Shows_what_is_not_a_tag_as_text(string text, bool rich)
    {
        var layout = Lay(text, 1000, 100, rich: rich);

        Assert.Equal(text, string.Concat(layout.Glyphs.Select(x => (char)x.Codepoint)));
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits()
    {
        // Ten letters at size 20 are 100 wide, so without wrapping only size 10 or less fits 50.
        var single = Lay("aaaaaaaaaa", 50, 100, size: 20, wrap: false, bestFit: true);
        Assert.True(single.FontSize <= 10f && single.Width <= 50f, $"size {single.FontSize}, width {single.Width}");

        // At size 20 each 40-wide word needs its own line, 80 in height; smaller type also puts
        // more words on a line.
        var wrapped = Lay("aaaa bbbb cccc dddd", 50, 30, size: 20, bestFit: true);
        Assert.True(wrapped.Height <= 30f, $"height {wrapped.Height} at size {wrapped.FontSize}");

        var fits = Lay("ab", 50, 30, size: 20, bestFit: true);
        Assert.Equal(20f, fits.FontSize);
    }

    [Fact]
    public void Rebuilding_a_layout_replaces_the_previous_text()
    {
        // The first text fills two lines, so glyphs or lines left over from it would show in the
        // counts below.
        var layout = Lay("aaaa bbbb", 20, 100);
        layout.Build("c", new TextStyle(10, TextAnchor.UpperLeft, true, true, false, 1f), 20, 100, new FixedMetrics());

        Assert.Single(layout.Glyphs);
        Assert.Equal(1, layout.LineCount);
    }
}
