/*
 * Adds the prompt part of the scene under the nodes that Build has already made. BuildPrompts
 * fills the manager's control layer with three hidden dialog panels, hands them and the Move
 * component to the manager, then adds the drag trail and the line layer to the UI.
 * BuildRadialSlider hangs a dial on the parachute channel's own node. It must run after
 * BuildLayers, which sets manager.control, and after the channel list is filled.
 */
using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel;

// Prompts: the three dialog panels, the radial slider of the parachute, the move gesture, the drag
// trail and the line overlay.
public static partial class GameScene
{
    /// <summary>Where each dialog panel shows (centre from the picture's centre) and its size.</summary>
    private static readonly (Vector2 At, Vector2 Size)[] DialogPlaces =
    [
        (new Vector2(-480, -60), new Vector2(860, 224)),
        (new Vector2(480, -60), new Vector2(860, 224)),
        (new Vector2(0, 0), new Vector2(800, 480)),
    ];

    static partial void BuildPrompts(GameSceneParts parts)
    {
        var manager = parts.Manager;
        var controls = manager.control!;
        var panels = new dialog[3];
        for (var i = 0; i < 3; i++)
        {
            var number = i + 1;
            var panel = controls.AddChild("Dialog" + number);
            // Panels 1 and 2 sit side by side: centres at -480 and 480 and a width of 860 give
            // spans of -910 to -50 and 50 to 910. Panel 3 is centred and overlaps both.
            panel.Rect.Place(new Vector2(0.5f, 0.5f), DialogPlaces[i].Size, DialogPlaces[i].At);
            panel.AddComponent(new Image { Picture = "dialog/dialog_" + number, PreserveAspect = true, RaycastTarget = false });
            var caption = panel.AddChild("Text");
            caption.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(740, 170), Vector2.Zero);
            var text = caption.AddComponent(new Text { FontSize = 42, BestFit = true });
            var press = panel.AddChild("Dialog" + number + "Button");
            press.Rect.Stretch();
            // Alpha 0 keeps this image unseen while it covers the whole panel for the button; the
            // panel's picture opts out of raycasts instead.
            press.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0f) });
            var button = press.AddComponent<Button>();
            panels[i] = panel.AddComponent(new dialog { text = text, button = button });
            panel.SetActive(false);
        }

        manager.dialog1 = panels[0];
        manager.dialog2 = panels[1];
        manager.dialog3 = panels[2];

        BuildRadialSlider(parts);
        BuildChoiceCaptions(parts);

        // Position 22 is the last channel and has no entry in Drivers. The buttons are read once,
        // here, and stay null if InputManagerScript is not yet set or is of another type.
        var move = parts.Root.AddChild("Move").AddComponent(new Move
        {
            move = parts.Channels[22],
            leftbutton = (manager.InputManagerScript as InputManagerScript)?.leftbutton,
            rightbutton = (manager.InputManagerScript as InputManagerScript)?.rightbutton,
            upbutton = (manager.InputManagerScript as InputManagerScript)?.upbutton,
            downbutton = (manager.InputManagerScript as InputManagerScript)?.downbutton,
        });
        manager.Move = move;

        var trailNode = parts.Ui.AddChild("DragTrail");
        trailNode.Rect.Place(Vector2.Zero, new Vector2(10, 10), Vector2.Zero);
        // The dots' layer is a sibling of DragTrail, not a child, so moving that node does not
        // carry the dots along.
        var trail = trailNode.AddComponent(new Trail { layer = parts.Ui.AddChild("TrailDots") });
        trail.layer!.Rect.Stretch();
        trailNode.AddComponent<movetomouseposition>();
        parts.Ui.AddChild("DragControl").AddComponent(new DragControl { trail = trail });

        var lines = parts.Ui.AddChild("Lines");
        lines.Rect.Stretch();
        lines.AddComponent<Draw>();
    }

    // The dial around the parachute button: drag it round (left to right) and let go near its end.
    private static void BuildRadialSlider(GameSceneParts parts)
    {
        // Channel 9 is the open_parachute button. A null entry means no dial, but a list shorter
        // than ten would still throw.
        if (parts.Channels[9] is not { } parachute)
        {
            return;
        }

        var dial = parachute.Node.AddChild("RadialSlider");
        dial.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(360, 360), Vector2.Zero);
        dial.AddComponent(new Image { Picture = "controls/joystick_base", Color = new Color(1f, 1f, 1f, 0.55f) });
        var slider = dial.AddComponent<Slider>();
        var handle = dial.AddChild("Handle");
        handle.Rect.Stretch();
        var mark = handle.AddChild("Mark");
        // Half the mark's 44 is 22, so the offset keeps it just inside the dial's edge, its centre
        // 180 - 22 = 158 from the middle. As a child of Handle it follows that node.
        mark.Rect.Place(new Vector2(0.5f, 1f), new Vector2(44, 44), new Vector2(0, -22));
        mark.AddComponent(new Image { Picture = "controls/joystick_knob", RaycastTarget = false });
        dial.AddComponent(new RadialSlider { button = handle, target = parachute, slider = slider, type = 1 });
    }
}
