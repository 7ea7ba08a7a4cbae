using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// Keyboard and gamepad for a screen's buttons, through the engine's focus panels: the arrow keys (and
/// the pad's cross) move the focus, Return, Space, keypad Enter or the pad's first face button press
/// the focused button, Escape or the pad's second face button go back. The pointer presses buttons by itself.
/// </summary>
public sealed class ScreenKeys : FocusScope
{
    /// <summary>The screen's buttons in focus order; inactive or disabled ones are skipped.</summary>
    public List<Button> buttons
    {
        get => Buttons;
        set => Buttons = value;
    }

    /// <summary>Run by Escape or the pad's back button; nothing when null.</summary>
    public Action? back
    {
        get => Back;
        set => Back = value;
    }

    /// <summary>The button focused when the screen is shown; the first usable one when null or unusable.</summary>
    public Func<Button?>? initial
    {
        get => initialButton;
        set
        {
            initialButton = value;
            Initial = value is null ? null : () => value();
        }
    }

    /// <summary>Called when the focus moves to a button (to scroll it into view).</summary>
    public Action<Button>? focused
    {
        get => focusedButton;
        set
        {
            focusedButton = value;
            OnFocus = value is null ? null : c =>
            {
                if (c is Button b)
                {
                    value(b);
                }
            };
        }
    }

    /// <summary>The button the keys would press now, or null when none can be pressed.</summary>
    public Button? Focused => Current as Button;

    private Func<Button?>? initialButton;
    private Action<Button>? focusedButton;
}
