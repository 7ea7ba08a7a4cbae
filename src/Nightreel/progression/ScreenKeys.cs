using Nightreel.Engine;
using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Timing;

namespace Nightreel;

/// <summary>
/// Keyboard and gamepad for a screen's buttons: the arrow keys (and the pad's cross) move the focus,
/// Return, Space, keypad Enter or the pad's first face button press the focused button, Escape or
/// the pad's second face button go back. The pointer presses buttons by itself.
/// </summary>
public sealed class ScreenKeys : Component
{
    private static readonly Color FocusColor = new(0.8f, 0.45f, 0.08f);

    // Screens shown over each other: only the last one shown takes the keys.
    private static readonly List<ScreenKeys> Shown = [];

    static ScreenKeys() => EngineRuntime.RegisterReset(Shown.Clear);

    private readonly Dictionary<Button, Color> idleColors = [];
    private int focus;
    private long enabledFrame = -1;

    /// <summary>The screen's buttons in focus order; inactive or disabled ones are skipped.</summary>
    public List<Button> buttons = [];

    /// <summary>Run by Escape or the pad's back button; nothing when null.</summary>
    public Action? back;

    /// <summary>The button focused when the screen is shown; the first usable one when null or unusable.</summary>
    public Func<Button?>? initial;

    /// <summary>Called when the focus moves to a button (to scroll it into view).</summary>
    public Action<Button>? focused;

    /// <summary>The button the keys would press now, or null when none can be pressed.</summary>
    public Button? Focused => Usable().ElementAtOrDefault(Math.Clamp(focus, 0, Math.Max(0, Usable().Count() - 1)));

    public override void OnEnable()
    {
        Shown.Remove(this);
        Shown.Add(this);
        focus = 0;
        enabledFrame = Time.FrameCount;
        if (initial?.Invoke() is { } first)
        {
            Focus(first);
        }

        Highlight();
    }

    public override void Update()
    {
        // The key that opened the screen must not also press its first button.
        if (Time.FrameCount == enabledFrame || !ReferenceEquals(Shown[^1], this))
        {
            return;
        }

        var usable = Usable().ToList();
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.JoystickButton1))
        {
            back?.Invoke();
            return;
        }

        if (usable.Count == 0)
        {
            return;
        }

        var step = Input.GetKeyDown(KeyCode.DownArrow) || Input.GetKeyDown(KeyCode.RightArrow) ? 1
            : Input.GetKeyDown(KeyCode.UpArrow) || Input.GetKeyDown(KeyCode.LeftArrow) ? -1 : 0;
        focus = Math.Clamp(focus, 0, usable.Count - 1);
        if (step != 0)
        {
            focus = (focus + step + usable.Count) % usable.Count;
            focused?.Invoke(usable[focus]);
        }

        Highlight();
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.Space) || Input.GetKeyDown(KeyCode.KeypadEnter)
            || Input.GetKeyDown(KeyCode.JoystickButton0))
        {
            usable[focus].OnClick.Invoke();
        }
    }

    public override void OnDisable() => Shown.Remove(this);

    public override void OnDestroy() => Shown.Remove(this);

    /// <summary>Moves the focus to <paramref name="button"/> when it can be pressed.</summary>
    public void Focus(Button button)
    {
        var i = Usable().ToList().IndexOf(button);
        if (i >= 0)
        {
            focus = i;
            Highlight();
        }
    }

    private IEnumerable<Button> Usable() => buttons.Where(static b => b.Interactable && b.Node.ActiveInHierarchy);

    private void Highlight()
    {
        var current = Focused;
        foreach (var b in buttons)
        {
            if (b.TargetGraphic is not { } graphic)
            {
                continue;
            }

            if (!idleColors.TryGetValue(b, out var idle))
            {
                idle = graphic.Color;
                idleColors[b] = idle;
            }

            graphic.Color = ReferenceEquals(b, current) ? FocusColor.WithAlpha(idle.A) : idle;
        }
    }
}
