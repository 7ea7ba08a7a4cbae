/*
 * Builds interface nodes in code for the menu screens: backgrounds, boxes, labels, buttons and
 * progress bars. Each builder adds a child under the given parent, places it and attaches its
 * components, so the order of calls sets the order of siblings. Button and ProgressBar start from
 * Box, and Button passes its caption through Localise when it has a text key. The shared colours
 * are the only state kept here.
 */
using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>The plain widgets of the loading, start and first-start screens.</summary>
internal static class DeliveryUi
{
    public static readonly Color Panel = new(0.06f, 0.07f, 0.09f, 0.94f);
    public static readonly Color Accent = new(0.78f, 0.16f, 0.16f, 1f);
    public static readonly Color ButtonColor = new(0.18f, 0.2f, 0.24f, 1f);
    public static readonly Color Dim = new(0.7f, 0.72f, 0.76f, 1f);

    public static Node Fill(Node parent, string name, Color color)
    {
        var node = parent.AddChild(name);
        node.Rect.Stretch();
        node.AddComponent(new Image { Color = color });
        return node;
    }

    /// <summary>
    /// The anchor (0.5, 0.5) makes the position an offset from the parent's centre, so (0, 0) puts
    /// the box in the middle.
    /// </summary>
    public static Node Box(Node parent, string name, Vector2 size, Vector2 position, Color color)
    {
        var node = parent.AddChild(name);
        node.Rect.Place(new Vector2(0.5f, 0.5f), size, position);
        node.AddComponent(new Image { Color = color });
        return node;
    }

    public static Text Label(Node parent, string name, string content, float size, Vector2 box, Vector2 position, Color? color = null)
    {
        var node = parent.AddChild(name);
        node.Rect.Place(new Vector2(0.5f, 0.5f), box, position);
        return node.AddComponent(new Text { Content = content, FontSize = size, Color = color ?? Color.White });
    }

    /// <summary>Makes a label show the menu text of <paramref name="key"/>; its own wording stays while the language has none.</summary>
    public static Text Localise(Text text, string key)
    {
        text.Node.AddComponent(new menuText { Key = key, text = text });
        return text;
    }

    /// <summary>
    /// Without onClick the button has no listener yet, and the caller can add one to the returned
    /// component; without key no menuText is attached, so the caption stays as given.
    /// </summary>
    public static Button Button(Node parent, string name, string caption, Vector2 size, Vector2 position, Action? onClick = null, string? key = null)
    {
        var node = Box(parent, name, size, position, ButtonColor);
        var button = node.AddComponent<Button>();
        button.TargetGraphic = node.GetComponent<Image>();
        if (onClick is not null)
        {
            button.OnClick.AddListener(onClick);
        }

        var label = node.AddChild("Label");
        label.Rect.Stretch();
        var text = label.AddComponent(new Text { Content = caption, FontSize = 40 });
        if (key is not null)
        {
            Localise(text, key);
        }

        return button;
    }

    /// <summary>A bar filled from the left to a slider's value.</summary>
    public static Slider ProgressBar(Node parent, string name, Vector2 size, Vector2 position)
    {
        var node = Box(parent, name, size, position, ButtonColor);
        var fill = node.AddChild("Fill");
        fill.Rect.Stretch();
        var image = fill.AddComponent(new Image { Color = Accent, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, FillAmount = 0f });
        var slider = node.AddComponent(new Slider { Interactable = false, FillRect = fill });
        // The slider takes no input of its own, so the bar moves when code sets its value; this
        // listener copies that value into FillAmount, 0.25 filling a quarter from the left.
        slider.OnValueChanged.AddListener(v => image.FillAmount = v);
        return slider;
    }
}
