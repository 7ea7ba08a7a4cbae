/*
 * Registers with the language manager on Start and, each time it is enabled, looks Key up in that
 * manager's menuTexts and writes the result to the Text on its own node.
 */
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Shaping;

namespace Nightreel;

/// <summary>A menu text widget: shows the menu text of <see cref="Key"/>, shaped when the language is Arabic.</summary>
#pragma warning disable CS8981 // the scenario's names are kept letter for letter
public sealed class menuText : Component
#pragma warning restore CS8981
{
    public string Key = "";
    public Text? text;

    public override void Start() => MenuLanguageManager.instance?.UItexts.Add(this);

    public override void OnEnable() => NewValue();

    public void NewValue()
    {
        if (MenuLanguageManager.instance is not { } manager)
        {
            return;
        }

        if (!manager.menuTexts.TryGetValue(Key, out var value))
        {
            Log.Error("ERRRORR" + Key);
            return;
        }

        text = GetComponent<Text>();
        if (text is not null)
        {
            // Only the ar language goes through the shaper; with another language, or no game
            // manager, the value is shown as stored.
            text.Content = managerCS.Instance?.currentLanguage == managerCS.languages.ar ? ArabicShaper.Shape(value) : value;
        }
    }
}
