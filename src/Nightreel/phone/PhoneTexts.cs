using System.Text;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Shaping;

namespace Nightreel;

/// <summary>
/// Where the phone takes its wording: scenario texts of the playing video (as <see cref="actionCS.changeText"/>
/// shows them) and the phone's menu texts, both in the current language, with Arabic shaped for display.
/// </summary>
public static class PhoneTexts
{
    /// <summary>Language code whose texts read right to left.</summary>
    public const string RightToLeftLanguage = "ar";

    /// <summary>Rough advance of a glyph as a fraction of the font size, to break Arabic lines before shaping.</summary>
    private const float AverageAdvance = 0.5f;

    /// <summary>The current language code.</summary>
    public static string Language => MenuLanguageManager.CurrentCode;

    public static bool RightToLeft => Language == RightToLeftLanguage;

    /// <summary>The raw scenario text of <paramref name="key"/> in the playing video, or null when it has none.</summary>
    public static string? Raw(string? key) =>
        !string.IsNullOrEmpty(key) && actionCS.PlayingData() is { } data && data.texts.TryGetValue(key, out var text) ? text : null;

    /// <summary>A menu text of the current language, or null while there is none.</summary>
    public static string? Menu(string key) => MenuLanguageManager.MenuText(key);

    /// <summary>
    /// The name a sender key stands for in the current language (menu text "sender_" + key); without
    /// one, the key with a capital first letter, so "rose" still reads as a name.
    /// </summary>
    public static string SenderName(string? sender)
    {
        if (string.IsNullOrEmpty(sender))
        {
            return "";
        }

        return Menu("sender_" + sender) ?? (char.ToUpperInvariant(sender[0]) + sender[1..]);
    }

    /// <summary>
    /// What a widget draws for <paramref name="text"/>: unchanged in left-to-right languages; in Arabic
    /// broken into lines that fit <paramref name="width"/> (canvas units) at <paramref name="fontSize"/>
    /// first, then shaped, since shaping puts each line in display order and the renderer only wraps.
    /// </summary>
    public static string ForDisplay(string text, bool rightToLeft, float width, float fontSize)
    {
        if (!rightToLeft || !ArabicShaper.ContainsArabic(text))
        {
            return text;
        }

        var perLine = Math.Max(8, (int)(width / (fontSize * AverageAdvance)));
        var lines = new StringBuilder();
        foreach (var paragraph in text.Split('\n'))
        {
            if (lines.Length > 0)
            {
                lines.Append('\n');
            }

            var length = 0;
            foreach (var word in paragraph.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                if (length > 0 && length + 1 + word.Length > perLine)
                {
                    lines.Append('\n');
                    length = 0;
                }
                else if (length > 0)
                {
                    lines.Append(' ');
                    length++;
                }

                lines.Append(word);
                length += word.Length;
            }
        }

        return ArabicShaper.Shape(lines.ToString());
    }

    /// <summary>Shows the scenario text of <paramref name="key"/> in <paramref name="widget"/> and keeps it current.</summary>
    public static void Show(Text? widget, string? key)
    {
        if (widget?.Node.GetComponent<PhoneLabel>() is { } label)
        {
            label.Bind(key, menu: false);
        }
        else
        {
            actionCS.changeText(widget, key);
        }
    }

    /// <summary>Shows a literal text (the typing dots, nothing) in <paramref name="widget"/>, ending any binding.</summary>
    public static void Set(Text? widget, string content)
    {
        if (widget is null)
        {
            return;
        }

        widget.Node.GetComponent<PhoneLabel>()?.Unbind();
        widget.Content = content;
    }
}
