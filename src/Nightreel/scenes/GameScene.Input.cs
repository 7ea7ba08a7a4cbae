/*
 * Builds what the player acts with and hands each piece to the object that drives it. BuildInput
 * creates the InputManagerScript and SlotKeys first, because the later steps store their nodes in
 * them: BuildAim the cursor and shot effect, BuildPad and BuildJoystick the direction highlights,
 * BuildSlots the key labels. The managerCS instance receives the groups, slots and action buttons
 * in the same pass. The action buttons are not new nodes but the channels' own, moved under the
 * controls. OpenKeyBindings is called separately, once the scene exists, to show the bindings
 * screen made here.
 */
using System.Numerics;
using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;

namespace Nightreel;

// The player's input: the input manager, the pointer, the aim cursor, the on-screen direction pad
// and joystick, the three action slots with their buttons, the hit flash, the start-up blocker and
// the bindings screen.
public static partial class GameScene
{
    /// <summary>Node names a script or another screen may need.</summary>
    public const string InputManagerNode = "InputManager";
    /// <summary>
    /// Shared by the builder, by OpenKeyBindings and by FocusWiring, which both look the screen up
    /// by this name.
    /// </summary>
    public const string BindingsScreenNode = "InputSettings";
    public const string AimCursorNode = "AimCursor";
    public const string JoystickNode = "Joystick";

    /// <summary>Aim distances (units of the 1920 x 1080 aiming area) before a difficulty sets its own.</summary>
    public const float DefaultShootDistance = 80f;
    public const float DefaultShootConditonDistance = 160f;

    /// <summary>Seconds the shot effect shows.</summary>
    public const float ShotShownSeconds = 0.1f;

    /// <summary>
    /// Needs the manager's control node to be set and the channel list to reach position 18, the
    /// highest that ButtonKinds uses. Single positions may be null; those are skipped.
    /// </summary>
    static partial void BuildInput(GameSceneParts parts)
    {
        var manager = parts.Manager;
        var controls = manager.control!;
        var channels = parts.Channels;

        // The spread makes a new collection, so adding or removing entries on the manager leaves
        // the static table as it is.
        manager.loadType = [.. ControlTypes.All];

        // Until a difficulty is chosen, aim as on the medium level.
        manager.shootDistance = DefaultShootDistance;
        manager.shootConditonDistance = DefaultShootConditonDistance;

        var inputNode = parts.Root.AddChild(InputManagerNode);
        var input = inputNode.AddComponent(new InputManagerScript
        {
            normalCursor = "cursor/normalCursor",
            atlatszoCursor = "cursor/atlatszoCursor",
        });
        // Its labels are filled in by BuildSlots, which is why the component is passed along.
        var slotKeys = inputNode.AddComponent<SlotKeys>();
        manager.InputManagerScript = input;
        inputNode.AddComponent<MouseManager>();

        BuildAim(parts, input, inputNode);
        BuildPad(controls, input);
        BuildJoystick(controls, manager, input);
        BuildSlots(controls, manager, channels, slotKeys);

        if (manager.hit is { } flash)
        {
            if (flash.GetComponent<AutoHide>() is { } autoHide)
            {
                // AutoHide starts a timer in OnEnable that hides the node; it is switched off here
                // before hit is added to the same node.
                autoHide.Enabled = false;
            }

            flash.AddComponent<hit>();
        }

        // Zero alpha keeps the panel invisible. The same node goes to ClickBlocker and, when
        // channel 7 has a ClickOnScreen, to that component too, so both refer to one blocker.
        var blocker = Panel(parts.Ui, "ClickBlocker", new Color(0f, 0f, 0f, 0f));
        blocker.AddComponent(new ClickBlocker { blocker = blocker });
        if (channels[7]?.GetComponent<ClickOnScreen>() is { } screenPress)
        {
            screenPress.blocker = blocker;
        }

        var bindings = BuildBindingsScreen(parts.Ui);
        // The builder returns the screen shown, so it is hidden here until OpenKeyBindings
        // activates it.
        bindings.SetActive(false);
    }

    /// <summary>Opens the bindings screen of the game scene in <paramref name="world"/>; false when the scene has none.</summary>
    public static bool OpenKeyBindings(World world)
    {
        // The path relies on the bindings screen being a direct child of the "UI" node under the
        // scene's root; if any step is missing, nothing changes and the caller gets false.
        if (world.Find(Name)?.Find("UI/" + BindingsScreenNode) is not { } screen)
        {
            return false;
        }

        // Other panels are added to the same parent after this screen, so it is moved to the end
        // to come in front of them.
        screen.SetAsLastSibling();
        screen.SetActive(true);
        return true;
    }

    /// <summary>
    /// Builds the shooting group hidden and gives it to the manager, with the cursor node serving
    /// as both cursorrect and aimCross.
    /// </summary>
    private static void BuildAim(GameSceneParts parts, InputManagerScript input, Node inputNode)
    {
        var manager = parts.Manager;
        var group = manager.control!.AddChild("ShootManager");
        group.Rect.Stretch();
        group.SetActive(false);
        manager.shootManager = group;

        var area = group.AddChild("CursorArea");
        area.Rect.Stretch();
        var cursorNode = area.AddChild(AimCursorNode);
        // The anchor is the top-left corner and y grows upwards, so (960, -540) is the middle of
        // the 1920 x 1080 aiming area.
        cursorNode.Rect.Place(new Vector2(0f, 1f), new Vector2(96, 96), new Vector2(960, -540));
        // The cursor follows the pointer, so it must not be a raycast target, or it would catch
        // the presses meant for what lies beneath it.
        cursorNode.AddComponent(new Image { Picture = "controls/aim_cursor", RaycastTarget = false });
        manager.cursorrect = cursorNode;
        manager.aimCross = cursorNode;

        // As a child of the cursor the effect moves with it. Each activation starts AutoHide's
        // timer, so whoever shows the effect does not have to hide it.
        var effect = cursorNode.AddChild("ShotEffect");
        effect.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(170, 170), Vector2.Zero);
        effect.AddComponent(new Image { Color = new Color(1f, 0.9f, 0.55f, 0.75f), RaycastTarget = false });
        effect.AddComponent(new AutoHide { seconds = ShotShownSeconds });
        effect.SetActive(false);
        input.ShootEffectAnim = effect;

        // The cursor follows the pointer even while the shooting group is hidden, so it is in place when it shows.
        inputNode.AddComponent(new CursorManager { rect = cursorNode, referenceImage = area, canvas = parts.Ui, isPC = true });
    }

    // The pad for pointer play, bottom-left; its keys light for direction prompts.
    private static void BuildPad(Node controls, InputManagerScript input)
    {
        var pad = controls.AddChild("Pad");
        pad.Rect.Place(Vector2.Zero, new Vector2(300, 300), new Vector2(190, 400));
        var padGroup = pad.AddComponent(new CanvasGroup { Alpha = 0.8f });
        // The group's alpha is copied into shownAlpha, so changing the 0.8 above changes both.
        var finalVideo = pad.AddComponent(new PadInFinalVideo { group = padGroup, shownAlpha = padGroup.Alpha });
        var images = pad.AddComponent<PcControls>();
        (string Name, Vector2 At, int Index)[] keys =
        [
            ("left", new Vector2(-100, 0), 0), ("right", new Vector2(100, 0), 1), ("up", new Vector2(0, 100), 2), ("down", new Vector2(0, -100), 3),
        ];
        // The index ties each key together across its pcJoy flags, the PcControls picture arrays
        // and the switch below: 0 left, 1 right, 2 up, 3 down. Changing one without the others
        // would light or steer the wrong direction.
        foreach (var (name, at, index) in keys)
        {
            // Upper-cases the first letter only, so "left" gives the node name "PadLeft".
            var key = pad.AddChild("Pad" + char.ToUpperInvariant(name[0]) + name[1..]);
            key.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(96, 96), at);
            var glow = key.AddChild("Glow");
            glow.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(126, 126), Vector2.Zero);
            glow.AddComponent(new Image { Picture = ButtonKinds.Glow, RaycastTarget = false });
            var image = key.AddComponent(new Image { Picture = "controls/pad_" + name + "_inactive" });
            var highlight = key.AddComponent(new actionControl
            {
                spriteActive = "controls/pad_" + name + "_active",
                spriteInactive = "controls/pad_" + name + "_inactive",
                image = image,
            });
            key.AddComponent(new pcJoy { isLeft = index == 0, isRight = index == 1, isUp = index == 2, isDown = index == 3 });
            // Builds a new array with this highlight appended, so after the loop keys holds the
            // four in index order after whatever it held before.
            finalVideo.keys = [.. finalVideo.keys, highlight];
            images.active[index] = highlight.spriteActive;
            images.inactive[index] = highlight.spriteInactive;
            switch (index)
            {
                case 0:
                    input.leftbutton = highlight;
                    images.leftImage = image;
                    break;
                case 1:
                    input.rightbutton = highlight;
                    images.rightImage = image;
                    break;
                case 2:
                    input.upbutton = highlight;
                    images.upImage = image;
                    break;
                default:
                    input.downbutton = highlight;
                    images.downImage = image;
                    break;
            }
        }
    }

    // The movement controls: a stick whose base stays in place, with a direction mark on each side.
    private static void BuildJoystick(Node controls, managerCS manager, InputManagerScript input)
    {
        var group = controls.AddChild("MoveControl");
        group.Rect.Stretch();
        // Hidden at first; the manager gets the whole group, so the stick and its marks show and
        // hide together.
        group.SetActive(false);
        manager.MoveControl = group;

        var stickBase = group.AddChild(JoystickNode);
        // Right of the pad, with room for the left mark between them.
        stickBase.Rect.Place(Vector2.Zero, new Vector2(260, 260), new Vector2(590, 400));
        stickBase.AddComponent(new Image { Picture = "controls/joystick_base" });
        var knob = stickBase.AddChild("Knob");
        knob.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(120, 120), Vector2.Zero);
        // The knob lets presses through to the base beneath it, which carries the Joystick
        // component.
        knob.AddComponent(new Image { Picture = "controls/joystick_knob", RaycastTarget = false });
        stickBase.AddComponent(new Joystick { Handle = knob });
        input.handle = knob;
        input.background = stickBase;

        (string Name, Vector2 At)[] marks = [("Left", new Vector2(-160, 0)), ("Right", new Vector2(160, 0)), ("Up", new Vector2(0, 160)), ("Down", new Vector2(0, -160))];
        // Each mark sits 160 from the centre of the base. With half its size, 28, taken off, it
        // begins at 132, just outside the base's half width of 130.
        foreach (var (name, at) in marks)
        {
            var mark = stickBase.AddChild("Joy" + name);
            mark.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(56, 56), at);
            var lower = name.ToLowerInvariant();
            var image = mark.AddComponent(new Image { Picture = "controls/pad_" + lower + "_inactive", RaycastTarget = false });
            var highlight = mark.AddComponent(new actionControl
            {
                spriteActive = "controls/pad_" + lower + "_active",
                spriteInactive = "controls/pad_" + lower + "_inactive",
                image = image,
            });
            // The cases match the names in the marks array, and anything else falls to the down
            // button, so a renamed mark would silently take over that highlight.
            switch (name)
            {
                case "Left":
                    input.joyleftbutton = highlight;
                    break;
                case "Right":
                    input.joyrightbutton = highlight;
                    break;
                case "Up":
                    input.joyupbutton = highlight;
                    break;
                default:
                    input.joydownbutton = highlight;
                    break;
            }
        }
    }

    // The three slot placements and one element per action button; a button's element is its channel's node.
    private static void BuildSlots(Node controls, managerCS manager, IReadOnlyList<actionCS?> channels, SlotKeys slotKeys)
    {
        var slots = new Node[3];
        for (var k = 0; k < 3; k++)
        {
            var slot = controls.AddChild("Slot" + (k + 1));
            slot.Rect.Place(new Vector2(1f, 0f), ButtonKinds.SlotSize, ButtonKinds.Slots[k]);
            slots[k] = slot;

            // The key's name under the button, for keyboard play.
            var label = controls.AddChild("Slot" + (k + 1) + "Key");
            // Places the label below its slot: half the slot's height, 85, plus 26 gives 111, so
            // slot 1 at (-180, 340) has its label at (-180, 229). Half the label's height is 22,
            // which leaves a gap of 4.
            label.Rect.Place(new Vector2(1f, 0f), new Vector2(200, 44), ButtonKinds.Slots[k] - new Vector2(0, (ButtonKinds.SlotSize.Y / 2) + 26));
            slotKeys.labels[k] = label.AddComponent(new Text { FontSize = 30, Outline = true });
            label.SetActive(false);
        }

        manager.first = slots[0];
        manager.second = slots[1];
        manager.third = slots[2];

        var buttons = controls.AddChild("ActionButtons");
        buttons.Rect.Stretch();
        foreach (var kind in ButtonKinds.All)
        {
            // A button whose channel position is empty is left out entirely: it gets no node and
            // no entry in the manager's inputButtons.
            if (channels[kind.Position] is not { } channel)
            {
                continue;
            }

            var node = channel.Node;
            // Moves the channel's existing node, with its components, under the controls and
            // renames it after the button, so a later lookup by its former name or place will not
            // find it.
            node.SetParent(buttons);
            node.Name = kind.Kind.ToString();
            // A button without its own place starts on slot 1 at the common size: punch gets
            // (-180, 340) and 170 square, while meteor_bullet keeps (-220, 380) and 210 square.
            var (at, size) = kind.OwnPlace ?? (ButtonKinds.Slots[0], ButtonKinds.SlotSize);
            node.Rect.Place(new Vector2(1f, 0f), size, at);
            var glow = node.AddChild("Glow");
            // The glow is 1.3 times the button, so a 170 button has a glow of 221 and a rim shows
            // around it.
            glow.Rect.Place(new Vector2(0.5f, 0.5f), size * 1.3f, Vector2.Zero);
            glow.AddComponent(new Image { Picture = ButtonKinds.Glow, RaycastTarget = false });
            var image = node.AddComponent(new Image { Picture = kind.Inactive, PreserveAspect = true });
            node.AddComponent<Button>();
            var highlight = node.AddComponent(new actionControl { spriteActive = kind.Active, spriteInactive = kind.Inactive, image = image, glow = glow });
            glow.SetActive(false);
            // Gives the channel the highlight of its own button, so the channel can reach it
            // without searching the tree.
            channel.actionControl = highlight;
            // The button shares its node with the channel component, so hiding it deactivates the
            // channel's node as well.
            node.SetActive(false);
            // The manager finds a button's node through this entry, which pairs it with its kind;
            // entries follow the order of ButtonKinds.All.
            manager.inputButtons.Add(new managerCS.inputButtonData { buttonData = kind.Kind, button = node });
        }
    }
}
