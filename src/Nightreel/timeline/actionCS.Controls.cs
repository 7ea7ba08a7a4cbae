/*
 * Shows the button layout of the control event whose window is open and removes it when that
 * window ends. control records the owner's from stamp in managerCS.currentControl, clears the old
 * layout, then switches the shared groups and calls PlaceInSlot for the three slots. The current
 * rect and action of each slot live on managerCS, where clearControlLayout later finds what to
 * hide.
 */
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;

namespace Nightreel;

// Control layouts: a control event shows its type's buttons in the three slots and the joystick group.
public partial class actionCS
{
    /// <summary>
    /// Caches the component of this node; PlaceInSlot and ComboHighlight reach it through the
    /// channel to change its sprite.
    /// </summary>
    partial void findActionControl() => actionControl = Node.GetComponent<actionControl>();

    partial void control(controlData e, bool action)
    {
        if (!TryGetWindow(e.from, e.to, out var from, out var to))
        {
            return;
        }

        if (!IsAfter(from, 0) || !IsBefore(to, 0))
        {
            // Only the event that owns the layout removes it; the others are outside their windows
            // most of the walk and must not disturb it.
            if (managerCS.currentControl == e.from)
            {
                clearControl();
            }

            return;
        }

        // The layout is built once per window; rebuilding it on each evaluation would also reset
        // the button sprites.
        if (managerCS.currentControl == e.from)
        {
            return;
        }

        // Clearing must come first: it hides the nodes in the slots before PlaceInSlot overwrites
        // those references, and it resets currentControl and controlType, which are set again
        // below.
        clearControl();
        Log.Info(e.type.ToString());
        managerCS.currentControl = e.from!;
        // A type missing from the table leaves record null: the type and the shoot and energy
        // groups still apply, but the joystick goes off and no slot is filled.
        types.TryGetValue(e.type, out var record);
        controlType = e.type;
        var manager = managerCS.Instance;
        manager?.shootManager?.SetActive(e.type is typeName.shoot or typeName.shoot_finish or typeName.shoot_inactive);
        if (e.type is not (typeName.pool or typeName.telescope or typeName.massage))
        {
            manager?.Energy?.Node.SetActive(true);
        }

        manager?.MoveControl?.SetActive(record?.joystik == true);
        Log.Error(e.type.ToString());
        if (record is null || manager is null)
        {
            return;
        }

        PlaceInSlot(manager, 1, record.first);
        PlaceInSlot(manager, 2, record.second);
        PlaceInSlot(manager, 3, record.third);
    }

    /// <summary>
    /// Hides the layout and resets the type and owner, which happens even without a manager. The
    /// slot rects keep their references and only the actions become null.
    /// </summary>
    static partial void clearControlLayout()
    {
        Log.Error("CLEAR");
        controlType = typeName.celar;
        managerCS.currentControl = ClearClear;
        var manager = managerCS.Instance;
        Cursor.Visible = true;
        if (manager is null)
        {
            return;
        }

        manager.Energy?.Node.SetActive(false);
        manager.shootManager?.SetActive(false);
        manager.MoveControl?.SetActive(false);
        if (manager.currentFirstRect is { } first)
        {
            first.SetActive(false);
            manager.currentFirstAction = null;
        }

        if (manager.currentSecondRect is { } second)
        {
            second.SetActive(false);
            manager.currentSecondAction = null;
        }

        if (manager.currentThirdRect is { } third)
        {
            third.SetActive(false);
            manager.currentThirdAction = null;
        }
    }

    private static void PlaceInSlot(managerCS manager, int slot, typeOfButton kind)
    {
        // This kind leaves the slot as clearControl left it, unlike a kind with no registered
        // element, which also empties the slot's references.
        if (kind == typeOfButton.clear)
        {
            return;
        }

        if (!buttons.TryGetValue(kind, out var element))
        {
            if (SlotRect(manager, slot) is { } shown)
            {
                shown.SetActive(false);
            }

            SetSlot(manager, slot, SlotRect(manager, slot), null);
            return;
        }

        element.SetActive(true);
        // The or-pattern groups before &&, so all three kinds keep their own place in slot 1 only;
        // meteor_bullet in slot 2 takes the geometry of manager.second.
        var keepsOwnPlace = slot == 1 && kind is typeOfButton.meteor_bullet or typeOfButton.open_parachute or typeOfButton.meteorfist;
        var place = slot switch { 1 => manager.first, 2 => manager.second, _ => manager.third };
        if (!keepsOwnPlace && place is not null)
        {
            // Anchors, pivot, size and position are copied together, because a position means the
            // same place only under the same anchors and pivot.
            var r = element.Rect;
            var p = place.Rect;
            r.AnchorMin = p.AnchorMin;
            r.AnchorMax = p.AnchorMax;
            r.Pivot = p.Pivot;
            r.SizeDelta = p.SizeDelta;
            r.AnchoredPosition = p.AnchoredPosition;
            r.LocalScale = System.Numerics.Vector2.One;
        }

        var channel = element.GetComponent<actionCS>();
        SetSlot(manager, slot, element, channel);
        (channel?.actionControl as actionControl)?.setSprite(false);
    }

    private static Node? SlotRect(managerCS manager, int slot) =>
        slot switch { 1 => manager.currentFirstRect, 2 => manager.currentSecondRect, _ => manager.currentThirdRect };

    /// <summary>
    /// Any slot other than 1 or 2 counts as the third, as in SlotRect and PlaceInSlot; the three
    /// mappings must stay in step.
    /// </summary>
    private static void SetSlot(managerCS manager, int slot, Node? rect, actionCS? channel)
    {
        switch (slot)
        {
            case 1:
                manager.currentFirstRect = rect;
                manager.currentFirstAction = channel;
                break;
            case 2:
                manager.currentSecondRect = rect;
                manager.currentSecondAction = channel;
                break;
            default:
                manager.currentThirdRect = rect;
                manager.currentThirdAction = channel;
                break;
        }
    }
}
