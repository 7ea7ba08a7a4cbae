using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel;

// Choice captions: each open choice's text over its own area of the picture.
public static partial class GameScene
{
    /// <summary>How many choices can be captioned at once (the demo opens two).</summary>
    public const int ChoiceCaptionSlots = 4;

    public const float ChoiceCaptionFontSize = 46;

    private static void BuildChoiceCaptions(GameSceneParts parts)
    {
        var layer = parts.Ui.Find(PresentationLayer) ?? parts.Ui;
        var holder = layer.AddChild("ChoiceCaptions");
        holder.Rect.Stretch();
        // Above the middle: the direction pad and the stick sit below it, the floating hints above.
        var captions = new ChoiceCaptions { channel = parts.Channels[7], raise = 130f };
        for (var i = 0; i < ChoiceCaptionSlots; i++)
        {
            // Named for scripts: ChoiceCaption1.. in the order the scenario lists the open choices.
            var slot = holder.AddChild("ChoiceCaption" + (i + 1));
            slot.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(860, 120), Vector2.Zero);
            slot.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.55f), RaycastTarget = false });
            var textNode = slot.AddChild(slot.Name + "Text");
            textNode.Rect.Stretch();
            textNode.AddComponent(new Text { Outline = true, FontSize = ChoiceCaptionFontSize, RichText = false, BestFit = true });
            slot.SetActive(false);
            captions.slots.Add(slot);
        }

        holder.AddComponent(captions);
    }
}
