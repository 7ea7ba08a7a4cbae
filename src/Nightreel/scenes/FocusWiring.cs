using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// Gives keyboard and gamepad focus to the screens other parts of the scene lay out without it: the
/// first-start language chooser, the new-game question and the bindings screen (the video notice
/// takes its keys itself).
/// It runs once the whole scene is built, and finds them by their node names.
/// </summary>
public sealed class FocusWiring : Component
{
    public override void Awake()
    {
        var root = Node.Parent;
        if (root is null)
        {
            return;
        }

        Wire(root.Find("LanguageMenu"), null);
        // The question over a saved run starts on keeping it: a stray Return must not throw the run away.
        if (Wire(root.Find("NewGamePopUp"), static () => FirstStartManager.instance?.CancelNewGame()) is { } question)
        {
            question.Initial = () => question.Items.FirstOrDefault(static c => c.Node.Name == "NewGameNo");
        }

        if (root.Find(GameScene.BindingsScreenNode) is { } bindings)
        {
            var settings = bindings.GetComponent<InputSettings>();
            var scope = Wire(bindings, () => bindings.SetActive(false));
            scope?.Suspended = () => settings is { currentEditing: not InputSettings.Keys.None };
        }
    }

    /// <summary>A focus panel over every button under <paramref name="screen"/>, in tree order.</summary>
    private static FocusScope? Wire(Node? screen, Action? back)
    {
        if (screen is null || screen.GetComponent<FocusScope>() is not null)
        {
            return null;
        }

        var scope = new FocusScope { Back = back };
        foreach (var button in screen.GetComponentsInChildren<Button>())
        {
            scope.Add(button);
        }

        // Added while hidden, the panel takes the keys when the screen is next shown.
        screen.AddComponent(scope);
        return scope;
    }
}
