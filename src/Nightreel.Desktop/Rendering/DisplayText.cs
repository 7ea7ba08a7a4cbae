using Nightreel.Engine.Shaping;

namespace Nightreel.Desktop.Rendering;

/// <summary>
/// What a text widget's logical text looks like on screen: Arabic shaped into its contextual forms
/// and put in display order, since raylib does neither. Text that is already shaped (only
/// presentation forms) is drawn as it is, so a widget given shaped text is not reordered twice.
/// </summary>
public static class DisplayText
{
    public static string Of(string content) => Of(content, out _);

    /// <param name="rightToLeftParagraphs">Bit p set when "\n"-separated paragraph p (the first 64) reads right to left.</param>
    public static string Of(string content, out ulong rightToLeftParagraphs)
    {
        rightToLeftParagraphs = 0;
        var plain = NeedsShaping(content);
        if (!plain && !IsShaped(content))
        {
            return content;
        }

        var paragraph = 0;
        var start = 0;
        for (var i = 0; i <= content.Length; i++)
        {
            if (i == content.Length || content[i] == '\n')
            {
                var line = content.AsSpan(start, i - start);
                if (paragraph < 64 && (plain ? ArabicShaper.IsRightToLeft(line) : EndsRightToLeft(line)))
                {
                    rightToLeftParagraphs |= 1UL << paragraph;
                }

                paragraph++;
                start = i + 1;
            }
        }

        return plain ? ArabicShaper.Shape(content) : content;
    }

    private static bool IsPresentationForm(char c) => c is >= '\uFB50' and <= '\uFDFF' or >= '\uFE70' and <= '\uFEFF';

    private static bool IsShaped(string content)
    {
        foreach (var c in content)
        {
            if (IsPresentationForm(c))
            {
                return true;
            }
        }

        return false;
    }

    // A line shaped elsewhere is already in display order: its logical start is its last letter when it reads right to left.
    private static bool EndsRightToLeft(ReadOnlySpan<char> line)
    {
        for (var i = line.Length - 1; i >= 0; i--)
        {
            if (IsPresentationForm(line[i]))
            {
                return true;
            }

            if (char.IsLetter(line[i]))
            {
                return false;
            }
        }

        return false;
    }

    /// <summary>True when the text holds an Arabic letter in its plain (unshaped) form.</summary>
    public static bool NeedsShaping(string content)
    {
        foreach (var c in content)
        {
            if (c is >= '\u0621' and <= '\u064A')
            {
                return true;
            }
        }

        return false;
    }
}
