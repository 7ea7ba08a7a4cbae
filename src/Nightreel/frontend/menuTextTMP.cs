/*
 * Joins a fixed prefix to the text looked up in the language manager, on each enable, and adds
 * itself to the manager's UItextsTMPro list on Start.
 */
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>A rich menu text widget: shows <see cref="beforeText"/> and the menu text of <see cref="Key"/>.</summary>
#pragma warning disable CS8981 // the scenario's names are kept letter for letter
public sealed class menuTextTMP : Component
#pragma warning restore CS8981
{
    public string Key = "";
    public Text? text;
    public string beforeText = "";

    public override void Start()
    {
        text = GetComponent<Text>();
        MenuLanguageManager.instance?.UItextsTMPro.Add(this);
    }

    public override void OnEnable()
    {
        // Fetched before NewValue, which does nothing while text is null; this way the refresh
        // does not depend on Start having run.
        text = GetComponent<Text>();
        NewValue();
    }

    public void NewValue()
    {
        if (MenuLanguageManager.instance is not { } manager || !manager.menuTexts.TryGetValue(Key, out var value) || text is null)
        {
            return;
        }

        text.Content = beforeText + value;
        Log.Info("Menu text: " + text.Content);
    }
}
