using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// Keeps a phone text widget showing its key in the current language: once at binding, then again
/// whenever the text behind the key or the language changes while the widget is visible. Arabic is
/// shaped and right-aligned; other languages use <see cref="alignment"/>.
/// </summary>
public sealed class PhoneLabel : Component
{
    /// <summary>The widget's alignment in left-to-right languages.</summary>
    public TextAnchor alignment = TextAnchor.MiddleLeft;

    private Text? text;
    private string? key;
    private bool menu;
    private string? shownRaw;
    private string? shownLanguage;

    /// <summary>The key shown, or null when the widget holds a literal text.</summary>
    public string? Key => key;

    public override void Awake() => text = GetComponent<Text>();

    /// <summary>Shows <paramref name="textKey"/>: a scenario text of the playing video, or a menu text.</summary>
    public void Bind(string? textKey, bool menu)
    {
        text ??= GetComponent<Text>();
        key = textKey;
        this.menu = menu;
        Apply();
    }

    public void Unbind()
    {
        key = null;
        Align();
    }

    public override void LateUpdate()
    {
        if (key is null)
        {
            return;
        }

        var raw = menu ? PhoneTexts.Menu(key) : PhoneTexts.Raw(key);
        if (raw is not null && (!ReferenceEquals(raw, shownRaw) || shownLanguage != PhoneTexts.Language))
        {
            Apply();
        }
    }

    private void Apply()
    {
        if (text is null)
        {
            return;
        }

        shownLanguage = PhoneTexts.Language;
        string logical;
        if (menu)
        {
            shownRaw = key is null ? null : PhoneTexts.Menu(key);
            if (shownRaw is null)
            {
                // A menu key missing from the file keeps the set-up's wording.
                Align();
                return;
            }

            logical = shownRaw;
        }
        else
        {
            shownRaw = PhoneTexts.Raw(key);
            actionCS.changeText(text, key);
            logical = text.Content;
        }

        var rect = Node.Rect.WorldRect;
        text.Content = PhoneTexts.ForDisplay(logical, PhoneTexts.RightToLeft, rect.Width, text.FontSize);
        Align();
    }

    private void Align()
    {
        if (text is null)
        {
            return;
        }

        text.Alignment = PhoneTexts.RightToLeft && key is not null ? Mirror(alignment) : alignment;
    }

    private static TextAnchor Mirror(TextAnchor a) => a switch
    {
        TextAnchor.UpperLeft => TextAnchor.UpperRight,
        TextAnchor.MiddleLeft => TextAnchor.MiddleRight,
        TextAnchor.LowerLeft => TextAnchor.LowerRight,
        _ => a,
    };
}
