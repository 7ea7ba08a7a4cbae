using Nightreel.Engine.Shaping;

namespace Nightreel.Desktop.Rendering;

/// <summary>
/// What a text widget's logical text looks like on screen: Arabic shaped into its contextual forms
/// and put in display order, since raylib does neither. Text that is already shaped (only
/// presentation forms) is drawn as it is, so a widget given shaped text is not reordered twice.
/// </summary>
public static class DisplayText
{
    public static string Of(string content) => NeedsShaping(content) ? ArabicShaper.Shape(content) : content;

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
