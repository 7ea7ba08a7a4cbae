using System.Globalization;
using System.Text;
using Nightreel.Engine.Scene;

namespace Nightreel.Desktop.Rendering;

/// <summary>Horizontal advances of the loaded glyphs.</summary>
public interface IGlyphMetrics
{
    /// <summary>Advance of <paramref name="codepoint"/> as a fraction of the font size (the line height).</summary>
    float Advance(int codepoint);
}

[Flags]
public enum GlyphStyle : byte
{
    None = 0,
    Bold = 1,
    Italic = 2,

    /// <summary>The glyph has its own colour from a colour tag; others take the text's colour.</summary>
    Colored = 4,
}

/// <summary>One drawable glyph of a laid-out text; positions in canvas units from the rectangle's top-left, y down.</summary>
public struct PlacedGlyph
{
    public int Codepoint;
    public float X;

    /// <summary>Top of the glyph's line box.</summary>
    public float Y;

    /// <summary>Font size of this glyph (tags and best fit applied).</summary>
    public float Size;

    /// <summary>Colour from a tag when <see cref="GlyphStyle.Colored"/> is set; its alpha multiplies the text's.</summary>
    public Color Color;
    public GlyphStyle Style;
}

/// <summary>What a text asks of the layout.</summary>
public readonly record struct TextStyle(float FontSize, TextAnchor Alignment, bool RichText, bool Wrap, bool BestFit, float LineSpacing);

/// <summary>
/// Lays a text out in a rectangle: the rich-text tags &lt;b&gt;, &lt;i&gt;, &lt;color=..&gt; and
/// &lt;size=..&gt;, line breaks, word wrap (also between CJK ideographs), alignment and best fit.
/// Buffers are kept between builds so a steady text costs no allocation.
/// </summary>
public sealed class TextLayout
{
    /// <summary>Where the baseline of a smaller glyph sits in a taller line, as a fraction of the height difference.</summary>
    private const float BaselineShare = 0.78f;

    /// <summary>
    /// Best fit stops here even if the text still overflows; a text that starts at or below this
    /// size is not shrunk.
    /// </summary>
    private const float MinimumFitSize = 4f;

    private readonly List<StyledCodepoint> chars = [];
    private readonly List<Line> lines = [];
    private readonly List<StyleState> stack = [];
    private float[] xs = new float[64];
    private ulong rightToLeft;

    public List<PlacedGlyph> Glyphs { get; } = [];

    /// <summary>The font size used after best fit, canvas units.</summary>
    public float FontSize { get; private set; }

    /// <summary>Width of the widest line and height of all lines, canvas units.</summary>
    public float Width { get; private set; }

    public float Height { get; private set; }

    /// <summary>
    /// At least 1 after a Build, since even an empty text ends one line.
    /// </summary>
    public int LineCount => lines.Count;

    /// <param name="rightToLeftParagraphs">
    /// Bit p set: paragraph p ("\n"-separated, the first 64) is right to left and its characters are already in
    /// display order, so its wrapped lines are stacked from its last piece to its first.
    /// </param>
    public void Build(string content, in TextStyle style, float rectWidth, float rectHeight, IGlyphMetrics metrics, ulong rightToLeftParagraphs = 0)
    {
        rightToLeft = rightToLeftParagraphs;
        Parse(content, style);
        var size = Math.Max(0f, style.FontSize);
        LayoutLines(size, style, rectWidth, metrics);
        if (style.BestFit)
        {
            while (size > MinimumFitSize && !Fits(style, rectWidth, rectHeight))
            {
                size = Math.Max(MinimumFitSize, size * 0.92f);
                LayoutLines(size, style, rectWidth, metrics);
            }
        }

        FontSize = size;
        Place(style, rectWidth, rectHeight);
    }

    /// <summary>
    /// A line may break before and after these codepoints without a space. Kana lie in the first
    /// range; Hangul syllables (from U+AC00) lie in none and wrap like words.
    /// </summary>
    private static bool IsBreakableIdeograph(int cp) =>
        (cp >= 0x2E80 && cp <= 0x9FFF) || (cp >= 0xF900 && cp <= 0xFAFF) || (cp >= 0xFF00 && cp <= 0xFFEF) || (cp >= 0x20000 && cp <= 0x2FA1F);

    /// <summary>
    /// With wrapping on, only the height decides, because LayoutLines has already broken the lines
    /// to the width. The 0.01 absorbs rounding in the sums.
    /// </summary>
    private bool Fits(in TextStyle style, float rectWidth, float rectHeight) =>
        Height <= rectHeight + 0.01f && (style.Wrap || Width <= rectWidth + 0.01f);

    private void Parse(string content, in TextStyle style)
    {
        chars.Clear();
        stack.Clear();
        var current = new StyleState(GlyphStyle.None, Color.White, 1f, Tag.None);
        var i = 0;
        while (i < content.Length)
        {
            var c = content[i];
            // A refused tag falls through, so its '<' is decoded below like any other character.
            if (c == '<' && style.RichText && TryTag(content, i, style.FontSize, ref current, out var end))
            {
                i = end;
                continue;
            }

            // Dropping '\r' makes "\r\n" count as one line break.
            if (c == '\r')
            {
                i++;
                continue;
            }

            // An unpaired surrogate becomes U+FFFD and uses up one char, so the loop always moves
            // on.
            if (Rune.DecodeFromUtf16(content.AsSpan(i), out var rune, out var used) != System.Buffers.OperationStatus.Done)
            {
                rune = Rune.ReplacementChar;
                used = 1;
            }

            chars.Add(new StyledCodepoint(rune.Value, current.Style, current.Color, current.SizeFactor));
            i += used;
        }
    }

    /// <summary>Reads a tag at <paramref name="start"/>; false leaves the '&lt;' to be shown as a character.</summary>
    private bool TryTag(string s, int start, float baseSize, ref StyleState current, out int end)
    {
        end = start;
        var close = s.IndexOf('>', start + 1);
        if (close < 0)
        {
            return false;
        }

        var body = s.AsSpan(start + 1, close - start - 1);
        end = close + 1;
        if (body.Length > 0 && body[0] == '/')
        {
            // Only the innermost open tag can be closed: in "<b><i>x</b>" the "</b>" is shown as
            // text. Opened is None exactly when the stack is empty, so passing this test also
            // guarantees an entry to pop.
            var tag = NameOf(body[1..]);
            if (tag == Tag.None || current.Opened != tag)
            {
                return false;
            }

            current = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            return true;
        }

        var eq = body.IndexOf('=');
        var name = NameOf(eq < 0 ? body : body[..eq]);
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : body[(eq + 1)..].Trim().Trim('"');
        // Starting from the current state lets nested tags add up, such as bold inside a colour.
        var next = current with { Opened = name };
        switch (name)
        {
            case Tag.Bold when eq < 0:
                next = next with { Style = current.Style | GlyphStyle.Bold };
                break;
            case Tag.Italic when eq < 0:
                next = next with { Style = current.Style | GlyphStyle.Italic };
                break;
            case Tag.Color when eq >= 0 && ParseColor(value) is { } colour:
                next = next with { Color = colour, Style = current.Style | GlyphStyle.Colored };
                break;
            // The invariant culture keeps '.' as the decimal point on every system.
            case Tag.Size when eq >= 0 && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var size) && size >= 0:
                // Stored relative to the base size so that best fit scales it too: <size=30> in a
                // text of 20 gives 1.5, and at a fitted size of 16 it draws at 24. A nested size
                // replaces the outer one rather than multiplying it.
                next = next with { SizeFactor = baseSize > 0 ? size / baseSize : 1f };
                break;
            default:
                return false;
        }

        stack.Add(current);
        current = next;
        return true;
    }

    private static Tag NameOf(ReadOnlySpan<char> name)
    {
        name = name.Trim();
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase))
        {
            return Tag.Bold;
        }

        if (name.Equals("i", StringComparison.OrdinalIgnoreCase))
        {
            return Tag.Italic;
        }

        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            return Tag.Color;
        }

        return name.Equals("size", StringComparison.OrdinalIgnoreCase) ? Tag.Size : Tag.None;
    }

    /// <summary>
    /// Null makes TryTag refuse the tag. Colour names must be lower case, whereas tag names match
    /// in any case.
    /// </summary>
    private static Color? ParseColor(ReadOnlySpan<char> value)
    {
        if (value.Length > 0 && value[0] == '#')
        {
            return Color.FromHex(value.ToString());
        }

        return value switch
        {
            "white" => Color.White,
            "black" => Color.Black,
            "red" => Color.Red,
            "green" => Color.Green,
            "yellow" => Color.Yellow,
            "blue" => new Color(0, 0, 1),
            _ => null,
        };
    }

    private void LayoutLines(float size, in TextStyle style, float maxWidth, IGlyphMetrics metrics)
    {
        lines.Clear();
        if (xs.Length < chars.Count + 1)
        {
            xs = new float[Math.Max(chars.Count + 1, xs.Length * 2)];
        }

        var wrap = style.Wrap && maxWidth > 0;
        var paragraph = 0;
        var lineStart = 0;
        var x = 0f;
        var breakAt = -1;
        for (var i = 0; i < chars.Count; i++)
        {
            var ch = chars[i];
            if (ch.Codepoint == '\n')
            {
                EndLine(lineStart, i, size);
                paragraph++;
                lineStart = i + 1;
                x = 0;
                breakAt = -1;
                continue;
            }

            var advance = metrics.Advance(ch.Codepoint) * size * ch.SizeFactor;
            var ideograph = IsBreakableIdeograph(ch.Codepoint);
            if (ideograph && i > lineStart)
            {
                breakAt = i;
            }

            if (wrap && x + advance > maxWidth + 0.01f && i > lineStart && ch.Codepoint != ' ')
            {
                // Break at the last opportunity on this line, or before this glyph when a word fills the line.
                var cut = breakAt > lineStart ? breakAt : i;
                EndLine(lineStart, cut, size);
                lineStart = cut;
                while (lineStart < i && chars[lineStart].Codepoint == ' ')
                {
                    lineStart++;
                }

                x = 0;
                for (var j = lineStart; j < i; j++)
                {
                    xs[j] = x;
                    x += metrics.Advance(chars[j].Codepoint) * size * chars[j].SizeFactor;
                }

                breakAt = -1;
            }

            xs[i] = x;
            x += advance;
            if (ch.Codepoint == ' ' || ideograph)
            {
                breakAt = i + 1;
            }

            xs[i + 1] = x;
        }

        EndLine(lineStart, chars.Count, size);
        if (rightToLeft != 0)
        {
            StackRightToLeft();
        }

        Width = 0;
        Height = 0;
        foreach (var line in lines)
        {
            Width = Math.Max(Width, line.Width);
            Height += line.Height * style.LineSpacing;
        }

        void EndLine(int start, int end, float baseSize)
        {
            // Trailing spaces do not count for alignment.
            var last = end;
            while (last > start && chars[last - 1].Codepoint == ' ')
            {
                last--;
            }

            var width = last > start ? xs[last - 1] + (metrics.Advance(chars[last - 1].Codepoint) * baseSize * chars[last - 1].SizeFactor) - xs[start] : 0f;
            var height = baseSize;
            for (var j = start; j < end; j++)
            {
                height = Math.Max(height, baseSize * chars[j].SizeFactor);
            }

            lines.Add(new Line(start, last, width, height, paragraph));
        }
    }

    // A right-to-left paragraph in display order wraps from its end: its first words are in its last piece.
    private void StackRightToLeft()
    {
        var first = 0;
        while (first < lines.Count)
        {
            var p = lines[first].Paragraph;
            var last = first;
            while (last + 1 < lines.Count && lines[last + 1].Paragraph == p)
            {
                last++;
            }

            if (p < 64 && (rightToLeft & (1UL << p)) != 0)
            {
                lines.Reverse(first, last - first + 1);
            }

            first = last + 1;
        }
    }

    private void Place(in TextStyle style, float rectWidth, float rectHeight)
    {
        Glyphs.Clear();
        // The anchor's number is read as row * 3 + column: 4 gives row 1 and column 1, centred
        // both ways.
        var vertical = (int)style.Alignment / 3;
        var horizontal = (int)style.Alignment % 3;
        var y = vertical switch
        {
            0 => 0f,
            1 => (rectHeight - Height) / 2,
            _ => rectHeight - Height,
        };

        foreach (var line in lines)
        {
            var offset = horizontal switch
            {
                0 => 0f,
                1 => (rectWidth - line.Width) / 2,
                _ => rectWidth - line.Width,
            };
            // An empty line has no position to read.
            var origin = line.Start < line.End ? xs[line.Start] : 0f;
            for (var i = line.Start; i < line.End; i++)
            {
                var ch = chars[i];
                // Blanks have already moved the following characters along in xs, so they need no
                // glyph.
                if (ch.Codepoint == ' ' || ch.Codepoint == '\t')
                {
                    continue;
                }

                var size = FontSize * ch.SizeFactor;
                // Smaller glyphs are pushed down towards a common baseline: size 20 in a line of
                // height 30 starts 7.8 below the line's top.
                Glyphs.Add(new PlacedGlyph
                {
                    Codepoint = ch.Codepoint,
                    X = offset + xs[i] - origin,
                    Y = y + ((line.Height - size) * BaselineShare),
                    Size = size,
                    Color = ch.Color,
                    Style = ch.Style,
                });
            }

            // Must stay the same step as in the Height sum, or middle and bottom alignment would
            // be off.
            y += line.Height * style.LineSpacing;
        }
    }

    private enum Tag : byte { None, Bold, Italic, Color, Size }

    private readonly record struct StyledCodepoint(int Codepoint, GlyphStyle Style, Color Color, float SizeFactor);

    /// <summary>
    /// Opened is the tag that led to this state, which a closing tag must match.
    /// </summary>
    private readonly record struct StyleState(GlyphStyle Style, Color Color, float SizeFactor, Tag Opened);

    private readonly record struct Line(int Start, int End, float Width, float Height, int Paragraph);
}
