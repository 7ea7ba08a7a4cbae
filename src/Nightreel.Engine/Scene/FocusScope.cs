using System.Numerics;
using Nightreel.Engine.Input;
using Nightreel.Engine.Timing;

namespace Nightreel.Engine.Scene;

/// <summary>
/// Keyboard and gamepad for the controls of one panel. Put it on the panel's node and register the
/// panel's buttons, toggles and sliders: while the panel is the top one shown, the arrow keys, the
/// pad's cross or its stick move the focus to the nearest control that way (in list order where none
/// lies that way), Return, Space, keypad Enter or the pad's first face button press the focused
/// button or flip the focused toggle, left and right move a focused slider, and Escape or the pad's
/// second face button run <see cref="Back"/>. The focused control is framed (a button also tinted).
/// Panels shown over each other stack: only the one shown last takes the keys, and a key is taken by
/// one panel per frame.
/// </summary>
public class FocusScope : Component
{
    /// <summary>Stick deflection that counts as a push, and the one it must fall under before the next push.</summary>
    private const float StickPush = 0.6f;
    private const float StickRest = 0.3f;

    /// <summary>Added to the score of a control out of line with the focused one: any in line wins.</summary>
    private const float OutOfLine = 100_000f;

    // Shown panels, the last shown on top.
    private static readonly List<FocusScope> Shown = [];
    private static long takenFrame = -1;
    private static bool stickHeld;
    // Null until a panel first looks: a pointer resting where the game started is no move.
    private static Vector2? lastPointer;

    private readonly Dictionary<Button, Color> idleColors = [];
    private Component? current;
    private long enabledFrame = -1;
    private Node? frame;
    private bool suspendedLastFrame;

    /// <summary>The panel's buttons, toggles and sliders in focus order; hidden or disabled ones are skipped.</summary>
    public List<Component> Items { get; set; } = [];

    /// <summary>The panel's buttons (setting it replaces <see cref="Items"/>).</summary>
    public List<Button> Buttons
    {
        get => Items.OfType<Button>().ToList();
        set => Items = [.. value];
    }

    /// <summary>Share of a slider's range one key press moves it.</summary>
    public float SliderStep { get; set; } = 0.05f;

    /// <summary>Run by Escape or the pad's back button; nothing when null.</summary>
    public Action? Back { get; set; }

    /// <summary>The control focused when the panel is shown; the first usable one when null or unusable.</summary>
    public Func<Component?>? Initial { get; set; }

    /// <summary>Called when the keys move the focus to a control (to scroll it into view).</summary>
    public Action<Component>? OnFocus { get; set; }

    /// <summary>While it returns true the panel leaves every key alone (a key being captured for a binding).</summary>
    public Func<bool>? Suspended { get; set; }

    /// <summary>Tint of the focused button's picture.</summary>
    public Color FocusColor { get; set; } = new(0.8f, 0.45f, 0.08f);

    /// <summary>Colour of the frame drawn around the focused button.</summary>
    public Color FrameColor { get; set; } = new(1f, 0.78f, 0.3f);

    /// <summary>Canvas units of the frame's lines.</summary>
    public float FrameWidth { get; set; } = 5f;

    /// <summary>The panel that takes the keys now, or null when none is shown.</summary>
    public static FocusScope? Top => Shown.Count > 0 ? Shown[^1] : null;

    /// <summary>True once a panel has used a key this frame; other key handlers leave that frame alone.</summary>
    public static bool KeyTakenThisFrame => takenFrame == Time.FrameCount;

    /// <summary>The control the keys would use now, or null when none can be used.</summary>
    public Component? Current
    {
        get
        {
            if (current is not null && Items.Contains(current) && Usable(current))
            {
                return current;
            }

            return Items.FirstOrDefault(Usable);
        }
    }

    /// <summary>Adds a button, toggle or slider at the end of the focus order.</summary>
    public void Add(Component control)
    {
        if (control is not (Button or Toggle or Slider))
        {
            throw new ArgumentException("Only buttons, toggles and sliders take the focus.", nameof(control));
        }

        if (!Items.Contains(control))
        {
            Items.Add(control);
        }
    }

    /// <summary>Moves the focus to <paramref name="control"/> when it can be used.</summary>
    public void Focus(Component control)
    {
        if (Items.Contains(control) && Usable(control))
        {
            current = control;
            Highlight();
        }
    }

    public override void OnEnable()
    {
        Shown.Remove(this);
        Shown.Add(this);
        enabledFrame = Time.FrameCount;
        current = null;
        if (Initial?.Invoke() is { } first)
        {
            Focus(first);
        }

        Highlight();
    }

    public override void OnDisable()
    {
        Shown.Remove(this);
        frame?.SetActive(false);
    }

    public override void OnDestroy() => Shown.Remove(this);

    public override void Update()
    {
        // The key that showed the panel must not also press its first button.
        // A key that ends a capture this frame belongs to the capture too.
        if (Time.FrameCount == enabledFrame || !ReferenceEquals(Top, this) || KeyTakenThisFrame || suspendedLastFrame || (Suspended?.Invoke() ?? false))
        {
            Highlight();
            return;
        }

        if (Input.Input.GetKeyDown(KeyCode.Escape) || Input.Input.GetKeyDown(KeyCode.JoystickButton1))
        {
            takenFrame = Time.FrameCount;
            Back?.Invoke();
            return;
        }

        FollowPointer();
        var focused = Current;
        if (focused is null)
        {
            return;
        }

        var direction = Direction();
        if (direction.X != 0 && focused is Slider slider)
        {
            takenFrame = Time.FrameCount;
            slider.Value += direction.X * SliderStep * (slider.MaxValue - slider.MinValue);
        }
        else if (direction != Vector2.Zero)
        {
            takenFrame = Time.FrameCount;
            var next = Neighbour(focused, direction);
            if (next is not null && !ReferenceEquals(next, focused))
            {
                current = next;
                OnFocus?.Invoke(next);
            }
        }

        Highlight();
        if (Input.Input.GetKeyDown(KeyCode.Return) || Input.Input.GetKeyDown(KeyCode.Space) || Input.Input.GetKeyDown(KeyCode.KeypadEnter)
            || Input.Input.GetKeyDown(KeyCode.JoystickButton0))
        {
            takenFrame = Time.FrameCount;
            switch (Current)
            {
                case Button b:
                    b.OnClick.Invoke();
                    break;
                case Toggle t:
                    t.IsOn = !t.IsOn;
                    break;
            }
        }
    }

    public override void LateUpdate() => suspendedLastFrame = Suspended?.Invoke() ?? false;

    internal static void Reset()
    {
        Shown.Clear();
        takenFrame = -1;
        stickHeld = false;
        lastPointer = null;
    }

    /// <summary>A pointer that moves onto one of the panel's controls takes the focus there.</summary>
    private void FollowPointer()
    {
        var pointer = Input.Input.MousePosition;
        if (lastPointer is null)
        {
            lastPointer = pointer;
            return;
        }

        if (pointer == lastPointer || Node.World is not { } world)
        {
            return;
        }

        lastPointer = pointer;
        var canvas = Canvas.ScreenToCanvas(pointer, App.Application.ScreenWidth, App.Application.ScreenHeight);
        if (EventSystem.Raycast(world, canvas) is not { } hit)
        {
            return;
        }

        foreach (var item in Items)
        {
            if ((ReferenceEquals(item.Node, hit) || hit.IsDescendantOf(item.Node)) && Usable(item))
            {
                current = item;
                return;
            }
        }
    }

    private static bool Usable(Component c) => !c.IsDestroyed && c.Node.ActiveInHierarchy && c switch
    {
        Button b => b.Interactable,
        Toggle t => t.Interactable,
        Slider s => s.Interactable,
        _ => false,
    };

    /// <summary>The direction asked this frame: x and y of -1, 0 or 1 (y up).</summary>
    private static Vector2 Direction()
    {
        var x = (Down(KeyCode.RightArrow, KeyCode.JoystickDpadRight) ? 1 : 0) - (Down(KeyCode.LeftArrow, KeyCode.JoystickDpadLeft) ? 1 : 0);
        var y = (Down(KeyCode.UpArrow, KeyCode.JoystickDpadUp) ? 1 : 0) - (Down(KeyCode.DownArrow, KeyCode.JoystickDpadDown) ? 1 : 0);
        if (x != 0 || y != 0)
        {
            return new Vector2(x, y);
        }

        var stick = Input.Input.Stick;
        var push = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        if (push < StickRest)
        {
            stickHeld = false;
            return Vector2.Zero;
        }

        if (stickHeld || push < StickPush)
        {
            return Vector2.Zero;
        }

        stickHeld = true;
        return MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
    }

    private static bool Down(KeyCode key, KeyCode pad) => Input.Input.GetKeyDown(key) || Input.Input.GetKeyDown(pad);

    /// <summary>
    /// The nearest usable control whose centre lies in <paramref name="direction"/> from the focused one,
    /// those in line with it first, straying sideways counting double for the others; the next (right,
    /// down) or previous (left, up) in list order, wrapping, when none lies that way.
    /// </summary>
    private Component? Neighbour(Component from, Vector2 direction)
    {
        var fromRect = from.Node.Rect.WorldRect;
        var origin = fromRect.Center;
        Component? best = null;
        var bestScore = float.MaxValue;
        foreach (var b in Items)
        {
            if (ReferenceEquals(b, from) || !Usable(b))
            {
                continue;
            }

            var rect = b.Node.Rect.WorldRect;
            var d = rect.Center - origin;
            var along = (d.X * direction.X) + (d.Y * direction.Y);
            if (along <= 1f)
            {
                continue;
            }

            // A control in line with this one (their sides overlap across the move) comes first.
            var across = MathF.Abs((d.X * direction.Y) - (d.Y * direction.X));
            var inLine = direction.X != 0
                ? MathF.Min(rect.YMax, fromRect.YMax) - MathF.Max(rect.Y, fromRect.Y) > 0
                : MathF.Min(rect.XMax, fromRect.XMax) - MathF.Max(rect.X, fromRect.X) > 0;
            var score = inLine ? along + (0.5f * across) : OutOfLine + along + (2 * across);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }

        if (best is not null)
        {
            return best;
        }

        var usable = Items.Where(Usable).ToList();
        var i = usable.IndexOf(from);
        if (usable.Count < 2 || i < 0)
        {
            return from;
        }

        var step = direction.X > 0 || direction.Y < 0 ? 1 : -1;
        return usable[(i + step + usable.Count) % usable.Count];
    }

    private void Highlight()
    {
        var focused = ReferenceEquals(Top, this) ? Current : null;
        foreach (var item in Items)
        {
            if (item is not Button { TargetGraphic: { } graphic } b || b.IsDestroyed)
            {
                continue;
            }

            if (!idleColors.TryGetValue(b, out var idle))
            {
                idle = graphic.Color;
                idleColors[b] = idle;
            }

            graphic.Color = ReferenceEquals(b, focused) ? FocusColor.WithAlpha(idle.A) : idle;
        }

        PlaceFrame(focused);
    }

    /// <summary>Moves the frame onto <paramref name="control"/>, drawn over it; hides it when none.</summary>
    private void PlaceFrame(Component? control)
    {
        if (control is null)
        {
            if (frame is { IsDestroyed: false })
            {
                frame.SetActive(false);
            }

            return;
        }

        if (frame is null || frame.IsDestroyed)
        {
            frame = BuildFrame(control.Node);
        }
        else if (!ReferenceEquals(frame.Parent, control.Node))
        {
            frame.SetParent(control.Node);
        }
        else
        {
            frame.SetAsLastSibling();
        }

        frame.SetActive(true);
    }

    private Node BuildFrame(Node parent)
    {
        var node = parent.AddChild("FocusFrame");
        node.Rect.Stretch();
        node.Rect.SizeDelta = new Vector2(FrameWidth * 4, FrameWidth * 4);
        var w = FrameWidth;
        Edge(node, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, w), new Vector2(0, -w / 2));
        Edge(node, "Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, w), new Vector2(0, w / 2));
        Edge(node, "Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(w, 0), new Vector2(w / 2, 0));
        Edge(node, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(w, 0), new Vector2(-w / 2, 0));
        return node;
    }

    private void Edge(Node frameNode, string name, Vector2 min, Vector2 max, Vector2 size, Vector2 position)
    {
        var edge = frameNode.AddChild(name);
        edge.Rect.AnchorMin = min;
        edge.Rect.AnchorMax = max;
        edge.Rect.SizeDelta = size;
        edge.Rect.AnchoredPosition = position;
        edge.AddComponent(new Image { Color = FrameColor, RaycastTarget = false });
    }
}
