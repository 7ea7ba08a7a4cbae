using System.Numerics;

namespace Nightreel;

/// <summary>One on-screen action button: its channel, pictures and, for those that keep it in slot 1, its own place.</summary>
/// <param name="Kind">The button.</param>
/// <param name="Position">Its channel's position in the reader's list.</param>
/// <param name="OwnPlace">Anchored position (from the bottom-right corner) and size for the buttons that keep their own place.</param>
public sealed record ButtonKind(actionCS.typeOfButton Kind, int Position, (Vector2 Position, Vector2 Size)? OwnPlace = null)
{
    public string Active => "buttons/" + Kind + "_active";

    public string Inactive => "buttons/" + Kind + "_inactive";
}

/// <summary>The action buttons and the three slot placements (lower right, in an arc above the subtitles).</summary>
public static class ButtonKinds
{
    public const string Glow = "buttons/glow";

    public static readonly Vector2 SlotSize = new(170, 170);

    /// <summary>Slot 1, 2, 3, anchored at the picture's bottom-right corner.</summary>
    public static readonly Vector2[] Slots = [new(-180, 340), new(-400, 320), new(-250, 540)];

    public static readonly ButtonKind[] All =
    [
        new(actionCS.typeOfButton.punch, 5),
        new(actionCS.typeOfButton.kick, 6),
        new(actionCS.typeOfButton.meteor_bullet, 8, (new Vector2(-220, 380), new Vector2(210, 210))),
        new(actionCS.typeOfButton.open_parachute, 9, (new Vector2(-240, 610), new Vector2(220, 220))),
        new(actionCS.typeOfButton.land, 10),
        new(actionCS.typeOfButton.grab, 11),
        new(actionCS.typeOfButton.jump, 12),
        new(actionCS.typeOfButton.massage_soft, 13),
        new(actionCS.typeOfButton.massage, 14),
        new(actionCS.typeOfButton.shoot, 15),
        new(actionCS.typeOfButton.meteorfist, 16, (new Vector2(-260, 400), new Vector2(250, 250))),
        new(actionCS.typeOfButton.defend, 17),
        new(actionCS.typeOfButton.grenade, 18),
    ];
}
