using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// The look of a notice that stops play: a dimmed screen, a box with a title, a few lines saying
/// what happened, and one or two buttons. Shared by the video notice and the start-up problem screen.
/// </summary>
public sealed class NoticeView
{
    public static readonly Vector2 BoxSize = new(1320, 620);
    public static readonly Vector2 ButtonSize = new(380, 110);

    private NoticeView(Node root, Text title, Text detail, Button first, Text firstLabel, Button? second, Text? secondLabel)
    {
        Root = root;
        Title = title;
        Detail = detail;
        First = first;
        FirstLabel = firstLabel;
        Second = second;
        SecondLabel = secondLabel;
    }

    public Node Root { get; }

    public Text Title { get; }

    public Text Detail { get; }

    public Button First { get; }

    public Text FirstLabel { get; }

    public Button? Second { get; }

    public Text? SecondLabel { get; }

    /// <summary>
    /// Builds a hidden notice under <paramref name="parent"/>; the buttons are named
    /// <paramref name="name"/> + their caption (the replay's <c>tap</c> finds them so).
    /// </summary>
    public static NoticeView Build(Node parent, string name, string first, string? second)
    {
        var root = parent.AddChild(name);
        root.Rect.Stretch();

        // The dimmed screen takes every press, so nothing under the notice reacts.
        root.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.82f) });

        var box = root.AddChild(name + "Box");
        box.Rect.Place(new Vector2(0.5f, 0.5f), BoxSize, Vector2.Zero);
        box.AddComponent(new Image { Color = new Color(0.12f, 0.12f, 0.14f, 1f) });

        var titleNode = box.AddChild(name + "Title");
        titleNode.Rect.Place(new Vector2(0.5f, 1f), new Vector2(BoxSize.X - 120, 110), new Vector2(0, -90));
        var title = titleNode.AddComponent(new Text { FontSize = 58, Color = new Color(1f, 0.78f, 0.35f, 1f), RichText = false });

        var detailNode = box.AddChild(name + "Text");
        detailNode.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(BoxSize.X - 140, 300), new Vector2(0, 30));
        var detail = detailNode.AddComponent(new Text { FontSize = 36, RichText = false, Alignment = TextAnchor.MiddleCenter });

        var twoButtons = second is not null;
        var (firstButton, firstLabel) = NoticeButton(box, name + first, first, twoButtons ? -230 : 0);
        Button? secondButton = null;
        Text? secondLabel = null;
        if (second is not null)
        {
            (secondButton, secondLabel) = NoticeButton(box, name + second, second, 230);
        }

        root.SetActive(false);
        return new NoticeView(root, title, detail, firstButton, firstLabel, secondButton, secondLabel);
    }

    private static (Button, Text) NoticeButton(Node box, string name, string caption, float x)
    {
        var node = box.AddChild(name);
        node.Rect.Place(new Vector2(0.5f, 0f), ButtonSize, new Vector2(x, 110));
        var image = node.AddComponent(new Image { Color = new Color(0.18f, 0.42f, 0.9f, 1f) });
        var button = node.AddComponent<Button>();
        button.TargetGraphic = image;
        var labelNode = node.AddChild("Label");
        labelNode.Rect.Stretch();
        var label = labelNode.AddComponent(new Text { Content = caption, FontSize = 44, RichText = false });
        return (button, label);
    }
}
