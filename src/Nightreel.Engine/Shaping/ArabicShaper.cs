using System.Text;

namespace Nightreel.Engine.Shaping;

/// <summary>
/// Turns Arabic text into what a renderer without shaping or bidi support (raylib) can draw left
/// to right: every letter in its contextual form from the Arabic Presentation Forms-B block, lam
/// followed by alef as one ligature, and the characters of each line in display order.
/// </summary>
/// <remarks>
/// Display order follows the Unicode bidirectional algorithm without explicit embeddings: a line
/// whose first strong letter is Arabic reads right to left; runs of Latin letters and numbers keep
/// their own order inside it; brackets in right-to-left runs are mirrored; diacritics stay after
/// their letter so that they draw over it. Each "\n"-separated line is shaped on its own.
/// </remarks>
public static class ArabicShaper
{
    // Forms per letter from U+0621: isolated, final, initial, medial; 0 where a letter has none.
    // Letters with only two forms join to the letter before them only.
    private static readonly ushort[,] Forms =
    {
        { 0xFE80, 0, 0, 0 },                // 0621 hamza
        { 0xFE81, 0xFE82, 0, 0 },           // 0622 alef with madda above
        { 0xFE83, 0xFE84, 0, 0 },           // 0623 alef with hamza above
        { 0xFE85, 0xFE86, 0, 0 },           // 0624 waw with hamza above
        { 0xFE87, 0xFE88, 0, 0 },           // 0625 alef with hamza below
        { 0xFE89, 0xFE8A, 0xFE8B, 0xFE8C }, // 0626 yeh with hamza above
        { 0xFE8D, 0xFE8E, 0, 0 },           // 0627 alef
        { 0xFE8F, 0xFE90, 0xFE91, 0xFE92 }, // 0628 beh
        { 0xFE93, 0xFE94, 0, 0 },           // 0629 teh marbuta
        { 0xFE95, 0xFE96, 0xFE97, 0xFE98 }, // 062A teh
        { 0xFE99, 0xFE9A, 0xFE9B, 0xFE9C }, // 062B theh
        { 0xFE9D, 0xFE9E, 0xFE9F, 0xFEA0 }, // 062C jeem
        { 0xFEA1, 0xFEA2, 0xFEA3, 0xFEA4 }, // 062D hah
        { 0xFEA5, 0xFEA6, 0xFEA7, 0xFEA8 }, // 062E khah
        { 0xFEA9, 0xFEAA, 0, 0 },           // 062F dal
        { 0xFEAB, 0xFEAC, 0, 0 },           // 0630 thal
        { 0xFEAD, 0xFEAE, 0, 0 },           // 0631 reh
        { 0xFEAF, 0xFEB0, 0, 0 },           // 0632 zain
        { 0xFEB1, 0xFEB2, 0xFEB3, 0xFEB4 }, // 0633 seen
        { 0xFEB5, 0xFEB6, 0xFEB7, 0xFEB8 }, // 0634 sheen
        { 0xFEB9, 0xFEBA, 0xFEBB, 0xFEBC }, // 0635 sad
        { 0xFEBD, 0xFEBE, 0xFEBF, 0xFEC0 }, // 0636 dad
        { 0xFEC1, 0xFEC2, 0xFEC3, 0xFEC4 }, // 0637 tah
        { 0xFEC5, 0xFEC6, 0xFEC7, 0xFEC8 }, // 0638 zah
        { 0xFEC9, 0xFECA, 0xFECB, 0xFECC }, // 0639 ain
        { 0xFECD, 0xFECE, 0xFECF, 0xFED0 }, // 063A ghain
        { 0, 0, 0, 0 },                     // 063B-063F: no forms in this block
        { 0, 0, 0, 0 },
        { 0, 0, 0, 0 },
        { 0, 0, 0, 0 },
        { 0, 0, 0, 0 },
        { 0, 0, 0, 0 },                     // 0640 tatweel: joins both ways, keeps its shape
        { 0xFED1, 0xFED2, 0xFED3, 0xFED4 }, // 0641 feh
        { 0xFED5, 0xFED6, 0xFED7, 0xFED8 }, // 0642 qaf
        { 0xFED9, 0xFEDA, 0xFEDB, 0xFEDC }, // 0643 kaf
        { 0xFEDD, 0xFEDE, 0xFEDF, 0xFEE0 }, // 0644 lam
        { 0xFEE1, 0xFEE2, 0xFEE3, 0xFEE4 }, // 0645 meem
        { 0xFEE5, 0xFEE6, 0xFEE7, 0xFEE8 }, // 0646 noon
        { 0xFEE9, 0xFEEA, 0xFEEB, 0xFEEC }, // 0647 heh
        { 0xFEED, 0xFEEE, 0, 0 },           // 0648 waw
        { 0xFEEF, 0xFEF0, 0, 0 },           // 0649 alef maksura (its joining forms are outside this block)
        { 0xFEF1, 0xFEF2, 0xFEF3, 0xFEF4 }, // 064A yeh
    };

    private const char Lam = '\u0644';
    private const char Tatweel = '\u0640';

    private const int Isolated = 0;
    private const int Final = 1;
    private const int Initial = 2;
    private const int Medial = 3;

    private enum BidiClass { Left, Right, Number, NumberSeparator, NumberTerminator, Space, Neutral }

    /// <summary>
    /// The text shaped and in display order. Text without Arabic letters is returned as it is.
    /// </summary>
    public static string Shape(string text)
    {
        if (!ContainsArabic(text))
        {
            return text;
        }

        var lines = text.Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            lines[i] = ShapeLine(lines[i]);
        }

        return string.Join('\n', lines);
    }

    /// <summary>Whether a line reads right to left: its first strong letter is Arabic (or Hebrew).</summary>
    public static bool IsRightToLeft(ReadOnlySpan<char> line)
    {
        foreach (var c in line)
        {
            switch (ClassOf(c))
            {
                case BidiClass.Right:
                    return true;
                case BidiClass.Left:
                    return false;
            }
        }

        return false;
    }

    /// <summary>True when the text holds a letter or mark of the Arabic blocks.</summary>
    public static bool ContainsArabic(string text)
    {
        foreach (var c in text)
        {
            if (IsArabic(c))
            {
                return true;
            }
        }

        return false;
    }

    private static string ShapeLine(string line)
    {
        var units = JoinLetters(line);
        var levels = ResolveLevels(units);
        return Reorder(units, levels);
    }

    /// <summary>
    /// Splits a line into units drawn as one (a letter in its contextual form with its marks, a
    /// ligature, a surrogate pair) in logical order.
    /// </summary>
    private static List<Unit> JoinLetters(string line)
    {
        var units = new List<Unit>(line.Length);
        for (var i = 0; i < line.Length; i++)
        {
            var c = line[i];
            if (IsTransparent(c) && units.Count > 0)
            {
                units[^1] = units[^1] with { Text = units[^1].Text + c };
                continue;
            }

            if (char.IsHighSurrogate(c) && i + 1 < line.Length && char.IsLowSurrogate(line[i + 1]))
            {
                units.Add(new Unit(line.Substring(i, 2), BidiClass.Left));
                i++;
                continue;
            }

            if (!HasForms(c))
            {
                units.Add(new Unit(c.ToString(), ClassOf(c)));
                continue;
            }

            var joinsBefore = JoinsForward(PreviousLetter(line, i)) && JoinsBackward(c);
            var next = NextLetter(line, i, out var nextIndex);
            if (c == Lam && LamAlef(next) is { } ligature)
            {
                var marks = line[(i + 1)..nextIndex];
                units.Add(new Unit((char)(ligature + (joinsBefore ? 1 : 0)) + marks, BidiClass.Right));
                i = nextIndex;
                continue;
            }

            var joinsAfter = JoinsForward(c) && JoinsBackward(next);
            var form = (joinsBefore, joinsAfter) switch
            {
                (true, true) => Medial,
                (true, false) => Final,
                (false, true) => Initial,
                _ => Isolated,
            };
            units.Add(new Unit(FormOf(c, form).ToString(), BidiClass.Right));
        }

        return units;
    }

    /// <summary>Embedding level per unit: even reads left to right, odd right to left.</summary>
    private static int[] ResolveLevels(List<Unit> units)
    {
        var classes = units.Select(u => u.Class).ToArray();
        var rightToLeft = Array.Find(classes, c => c is BidiClass.Left or BidiClass.Right) == BidiClass.Right;
        var baseLevel = rightToLeft ? 1 : 0;

        // A separator between two digits, and terminators ("%", "$") beside digits, belong to the number.
        for (var i = 1; i < classes.Length - 1; i++)
        {
            if (classes[i] == BidiClass.NumberSeparator && classes[i - 1] == BidiClass.Number && classes[i + 1] == BidiClass.Number)
            {
                classes[i] = BidiClass.Number;
            }
        }

        for (var i = 0; i < classes.Length; i++)
        {
            if (classes[i] != BidiClass.NumberTerminator)
            {
                continue;
            }

            var end = i;
            while (end < classes.Length && classes[end] == BidiClass.NumberTerminator)
            {
                end++;
            }

            if ((i > 0 && classes[i - 1] == BidiClass.Number) || (end < classes.Length && classes[end] == BidiClass.Number))
            {
                Array.Fill(classes, BidiClass.Number, i, end - i);
            }

            i = end - 1;
        }

        // Numbers read right to left around them unless they follow Latin letters in a left-to-right line.
        var lastStrong = rightToLeft ? BidiClass.Right : BidiClass.Left;
        var numberAfterLatin = new bool[classes.Length];
        for (var i = 0; i < classes.Length; i++)
        {
            if (classes[i] is BidiClass.Left or BidiClass.Right)
            {
                lastStrong = classes[i];
            }
            else if (classes[i] == BidiClass.Number)
            {
                numberAfterLatin[i] = lastStrong == BidiClass.Left;
            }
        }

        var levels = new int[classes.Length];
        for (var i = 0; i < classes.Length; i++)
        {
            levels[i] = classes[i] switch
            {
                BidiClass.Left => rightToLeft ? 2 : 0,
                BidiClass.Right => 1,
                BidiClass.Number => rightToLeft || !numberAfterLatin[i] ? 2 : 0,
                _ => -1,
            };
        }

        // Neutrals between two runs of one direction take it (numbers count as right to left);
        // otherwise, and at the ends of the line, the line's direction.
        for (var i = 0; i < classes.Length; i++)
        {
            if (levels[i] >= 0)
            {
                continue;
            }

            var end = i;
            while (end < classes.Length && levels[end] < 0)
            {
                end++;
            }

            var before = i == 0 ? rightToLeft : IsRightToLeftSide(classes[i - 1], numberAfterLatin[i - 1]);
            var after = end == classes.Length ? rightToLeft : IsRightToLeftSide(classes[end], numberAfterLatin[end]);
            var level = end == classes.Length && classes[i..end].All(c => c == BidiClass.Space)
                ? baseLevel
                : before == after ? (before ? 1 : rightToLeft ? 2 : 0) : baseLevel;
            Array.Fill(levels, level, i, end - i);
            i = end - 1;
        }

        return levels;
    }

    private static bool IsRightToLeftSide(BidiClass c, bool numberAfterLatin) =>
        c == BidiClass.Right || (c == BidiClass.Number && !numberAfterLatin);

    private static string Reorder(List<Unit> units, int[] levels)
    {
        var order = Enumerable.Range(0, units.Count).ToArray();
        var highest = levels.Length == 0 ? 0 : levels.Max();
        for (var level = highest; level >= 1; level--)
        {
            for (var i = 0; i < order.Length; i++)
            {
                if (levels[order[i]] < level)
                {
                    continue;
                }

                var end = i;
                while (end < order.Length && levels[order[end]] >= level)
                {
                    end++;
                }

                Array.Reverse(order, i, end - i);
                i = end;
            }
        }

        var result = new StringBuilder();
        foreach (var index in order)
        {
            var text = units[index].Text;
            result.Append(levels[index] % 2 == 1 && text.Length == 1 ? Mirror(text[0]) : text);
        }

        return result.ToString();
    }

    private static char Mirror(char c) => c switch
    {
        '(' => ')',
        ')' => '(',
        '[' => ']',
        ']' => '[',
        '{' => '}',
        '}' => '{',
        '<' => '>',
        '>' => '<',
        '«' => '»',
        '»' => '«',
        _ => c,
    };

    private static BidiClass ClassOf(char c)
    {
        if (c is >= '0' and <= '9' or >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9')
        {
            return BidiClass.Number;
        }

        if (c is '.' or ',' or ':' or '/' or '\u060C' or '\u066B' or '\u066C')
        {
            return BidiClass.NumberSeparator;
        }

        if (c is '%' or '$' or '#' or '+' or '-' or '°' or '€' or '£' or '\u066A')
        {
            return BidiClass.NumberTerminator;
        }

        if (char.IsWhiteSpace(c))
        {
            return BidiClass.Space;
        }

        if (c is '\u061B' or '\u061F' or '\u06D4')
        {
            return BidiClass.Neutral;
        }

        if (IsArabic(c) || c is >= '\u0590' and <= '\u05FF')
        {
            return BidiClass.Right;
        }

        return char.IsLetter(c) ? BidiClass.Left : BidiClass.Neutral;
    }

    private static bool IsArabic(char c) =>
        c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    // Diacritics and other marks: they neither join nor break a join.
    private static bool IsTransparent(char c) =>
        c is >= '\u064B' and <= '\u065F' or '\u0670' or >= '\u06D6' and <= '\u06DC' or >= '\u06DF' and <= '\u06E4'
            or '\u06E7' or '\u06E8' or >= '\u06EA' and <= '\u06ED';

    private static bool HasForms(char c) => c == Tatweel || (c is >= '\u0621' and <= '\u064A' && Forms[c - 0x0621, Isolated] != 0);

    private static bool JoinsForward(char c) => c == Tatweel || (HasForms(c) && Forms[c - 0x0621, Initial] != 0);

    private static bool JoinsBackward(char c) => c == Tatweel || (HasForms(c) && Forms[c - 0x0621, Final] != 0);

    private static char FormOf(char c, int form) => c == Tatweel ? c : (char)Forms[c - 0x0621, form];

    /// <summary>The isolated form of the lam-alef ligature (its final form is the next code), or null.</summary>
    private static int? LamAlef(char alef) => alef switch
    {
        '\u0622' => 0xFEF5,
        '\u0623' => 0xFEF7,
        '\u0625' => 0xFEF9,
        '\u0627' => 0xFEFB,
        _ => null,
    };

    private static char PreviousLetter(string line, int index)
    {
        for (var i = index - 1; i >= 0; i--)
        {
            if (!IsTransparent(line[i]))
            {
                return line[i];
            }
        }

        return '\0';
    }

    private static char NextLetter(string line, int index, out int nextIndex)
    {
        for (nextIndex = index + 1; nextIndex < line.Length; nextIndex++)
        {
            if (!IsTransparent(line[nextIndex]))
            {
                return line[nextIndex];
            }
        }

        return '\0';
    }

    private readonly record struct Unit(string Text, BidiClass Class);
}
