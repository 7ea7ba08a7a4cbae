using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>The key of a text widget that shows a localised menu text.</summary>
public interface IMenuTextLink
{
    string Key { get; set; }
}

/// <summary>Shows the menu text of <see cref="Key"/> in its node's text, again whenever the key or the menu language changes.</summary>
public sealed class MenuLabel : Component, IMenuTextLink
{
    private string key = "";
    private string? shownKey;
    private string? shownLanguage;

    /// <summary>Put before the text (a list marker, a number); not localised.</summary>
    public string Prefix { get; set; } = "";

    public string Key
    {
        get => key;
        set
        {
            key = value;
            Refresh();
        }
    }

    public override void OnEnable() => Refresh();

    public override void Update()
    {
        if (shownKey != key || shownLanguage != ProgressionTexts.Language)
        {
            Refresh();
        }
    }

    private void Refresh()
    {
        if (Node is null || GetComponent<Text>() is not { } text || key.Length == 0)
        {
            return;
        }

        shownKey = key;
        shownLanguage = ProgressionTexts.Language;
        text.Content = Prefix + ProgressionTexts.Get(key);
    }
}
