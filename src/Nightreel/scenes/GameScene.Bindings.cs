/*
 * Lays out the screen where the player changes the keys of the three actions and four directions.
 * One InputSettings component is created first, filled row by row with each slot's name, text key
 * and display, and attached to the screen node last. The buttons only forward to it: a slot button
 * starts an edit, the reset button restores the values, and the close button hides the screen.
 * FocusWiring later collects the buttons in tree order, so the order in which they are made here
 * is also the focus order.
 */
using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel;

// The bindings screen: seven rows of a caption and a slot button, a reset button, a close button and
// a line for refused keys.
public static partial class GameScene
{
    /// <summary>
    /// The order of the rows sets their place on the screen from top to bottom, and each Slot value
    /// becomes part of the node names, as in "BindFirst".
    /// </summary>
    private static readonly (InputSettings.Keys Slot, string Caption, string TextKey)[] BindingRows =
    [
        (InputSettings.Keys.First, "Action 1", "controls_first"),
        (InputSettings.Keys.Second, "Action 2", "controls_second"),
        (InputSettings.Keys.Third, "Action 3", "controls_third"),
        (InputSettings.Keys.Left, "Left", "controls_left"),
        (InputSettings.Keys.Right, "Right", "controls_right"),
        (InputSettings.Keys.Up, "Up", "controls_up"),
        (InputSettings.Keys.Down, "Down", "controls_down"),
    ];

    /// <summary>
    /// Builds the bindings screen under <paramref name="parent"/> (shown; hide it until it is opened).
    /// Nodes: "InputSettings" with the slot buttons "BindFirst" … "BindDown", "BindReset" and "BindClose".
    /// </summary>
    public static Node BuildBindingsScreen(Node parent)
    {
        var screen = Panel(parent, BindingsScreenNode, new Color(0.03f, 0.03f, 0.05f, 0.94f));
        // Created before the rows because they write into it and their click handlers capture it.
        // The arrow pictures are listed left, right, up, down.
        var settings = new InputSettings
        {
            arrowSprites = ["controls/pad_left_active", "controls/pad_right_active", "controls/pad_up_active", "controls/pad_down_active"],
        };

        var title = screen.AddChild("Title");
        title.Rect.Place(new Vector2(0.5f, 1f), new Vector2(1200, 110), new Vector2(0, -110));
        title.AddComponent(new Text { Content = "Controls", FontSize = 64 });
        title.AddComponent(new menuText { Key = "settings_controls" });

        for (var i = 0; i < BindingRows.Length; i++)
        {
            var (slot, caption, textKey) = BindingRows[i];
            // Rows go down in steps of 95, which leaves 15 between buttons 80 high: the first is
            // at 300 and the seventh at 300 - 6 * 95 = -270, above the message line at -400.
            var y = 300 - (i * 95);
            var label = screen.AddChild("Label" + slot);
            label.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(420, 80), new Vector2(-260, y));
            label.AddComponent(new Text { Content = caption, FontSize = 40, Alignment = TextAnchor.MiddleRight });
            label.AddComponent(new menuText { Key = textKey });
            settings.slotNames[slot] = caption;
            settings.slotTextKeys[slot] = textKey;

            var button = screen.AddChild("Bind" + slot);
            button.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(300, 80), new Vector2(170, y));
            var background = button.AddComponent(new Image { Color = new Color(0.22f, 0.24f, 0.3f, 1f) });
            var press = button.AddComponent<Button>();
            var shown = button.AddChild("Key");
            shown.Rect.Stretch();
            var display = shown.AddComponent(new Text { FontSize = 38 });
            // Only the four direction slots get an "Arrow" child, hidden at first, and a
            // half-transparent background; the action slots have the key text alone.
            if (slot is InputSettings.Keys.Left or InputSettings.Keys.Right or InputSettings.Keys.Up or InputSettings.Keys.Down)
            {
                background.Alpha = 0.5f;
                var arrow = button.AddChild("Arrow");
                arrow.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(70, 70), Vector2.Zero);
                arrow.AddComponent(new Image { RaycastTarget = false, PreserveAspect = true });
                arrow.SetActive(false);
            }

            settings.SetDisplay(slot, display);
            // The variable slot is declared inside the loop body, so each handler keeps its own
            // slot; capturing i instead would give every handler the final value, 7.
            press.OnClick.AddListener(() => settings.Edit(slot));
        }

        var message = screen.AddChild("BindMessage");
        message.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1400, 70), new Vector2(0, -400));
        settings.message = message.AddComponent(new Text { FontSize = 36, Color = new Color(1f, 0.55f, 0.45f, 1f) });
        message.SetActive(false);

        var reset = TextButton(screen, "BindReset", "Default keys", "controls_default", new Vector2(-220, -480));
        reset.OnClick.AddListener(settings.ResetValues);
        var close = TextButton(screen, "BindClose", "Back", "menu_back", new Vector2(220, -480));
        close.OnClick.AddListener(() => screen.SetActive(false));

        // Attached after the loop and the message line, so the component joins the tree with its
        // names, displays and message already set.
        screen.AddComponent(settings);
        return screen;
    }

    /// <summary>
    /// Returns the button without a click handler; the caller adds it. The caption is the starting
    /// text, and textKey lets menuText supply the localised one.
    /// </summary>
    private static Button TextButton(Node parent, string name, string caption, string textKey, Vector2 at)
    {
        var node = parent.AddChild(name);
        node.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(380, 86), at);
        node.AddComponent(new Image { Color = new Color(0.3f, 0.32f, 0.4f, 1f) });
        var button = node.AddComponent<Button>();
        var label = node.AddChild("Label");
        label.Rect.Stretch();
        label.AddComponent(new Text { Content = caption, FontSize = 38 });
        label.AddComponent(new menuText { Key = textKey });
        return button;
    }
}
