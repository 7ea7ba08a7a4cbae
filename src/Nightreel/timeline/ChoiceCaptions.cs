using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// Shows each open choice's caption (a button prompt's <c>text</c>) over its own area, so the player
/// reads what pressing there does in their language. Dialog prompts have their own panel and skips
/// their own button; neither is captioned here. A caption opens with the prompt's dialog window
/// (the reaction allowance before <c>from</c>) and closes at <c>to</c>, on a jump, or whenever no
/// video plays.
/// </summary>
public sealed class ChoiceCaptions : Component
{
    private static readonly string[] DialogBackgrounds = ["dialog_1.png", "dialog_2.png", "dialog_3.png"];

    /// <summary>The button-prompt channel whose prompts are captioned.</summary>
    public actionCS? channel;

    /// <summary>One caption per choice open at once; each has a text widget on a child.</summary>
    public List<Node> slots = [];

    /// <summary>Widest caption, in canvas units; narrower areas get their own width less a margin.</summary>
    public float maxWidth = 860f;

    /// <summary>Raise above the area's centre, in canvas units, clear of the on-screen pad and stick.</summary>
    public float raise;

    private actionCS.buttonData?[] shown = [];

    public override void Start() => shown = new actionCS.buttonData?[slots.Count];

    public override void LateUpdate()
    {
        if (shown.Length != slots.Count)
        {
            shown = new actionCS.buttonData?[slots.Count];
        }

        // Only while the story plays: not over a pause, the phone, a hand-over's black panel or the menus.
        var used = 0;
        if (VCR.isPlaying && channel is not null && VCR.player is { } player && actionCS.PlayingData() is { } data
            && actionCS.videoId is { } video && channel.videos.TryGetValue(video, out var acts))
        {
            var t = player.time;
            foreach (var e in acts.buttons)
            {
                if (used == slots.Count)
                {
                    break;
                }

                if (string.IsNullOrEmpty(e.text) || Array.IndexOf(DialogBackgrounds, e.bg) >= 0
                    || e.from is null || e.to is null || e.area is null
                    || !data.timeStamps.TryGetValue(e.from, out var from) || !data.timeStamps.TryGetValue(e.to, out var to)
                    || !data.areas.TryGetValue(e.area, out var area))
                {
                    continue;
                }

                if (from.ms - actionCS.reactionTimeMs < t && t < to.ms)
                {
                    Show(used++, e, area.aarea);
                }
            }
        }

        for (var i = used; i < slots.Count; i++)
        {
            shown[i] = null;
            if (slots[i].ActiveSelf)
            {
                slots[i].SetActive(false);
            }
        }
    }

    private void Show(int index, actionCS.buttonData e, Vector4 area)
    {
        var slot = slots[index];
        if (ReferenceEquals(shown[index], e) && slot.ActiveSelf)
        {
            return;
        }

        // Centred on the area, as wide as it allows; areas are picture fractions from the bottom left.
        var width = MathF.Min(maxWidth, MathF.Max(200f, ((area.Z - area.X) * Canvas.ReferenceWidth) - 60f));
        var centre = new Vector2(((area.X + area.Z) / 2f) - 0.5f, ((area.Y + area.W) / 2f) - 0.5f);
        slot.Rect.SizeDelta = new Vector2(width, slot.Rect.SizeDelta.Y);
        slot.Rect.AnchoredPosition = (centre * new Vector2(Canvas.ReferenceWidth, Canvas.ReferenceHeight)) + new Vector2(0f, raise);
        shown[index] = e;
        slot.SetActive(true);
        actionCS.changeText(slot.GetComponentInChildren<Text>(), e.text);
    }
}
