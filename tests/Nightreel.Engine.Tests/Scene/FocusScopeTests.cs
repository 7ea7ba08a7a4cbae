/*
 * Drives focus scopes in a headless host with scripted keys, stick and pointer, and checks which
 * button holds the focus and what gets pressed. Each test builds one or more Panel fixtures and
 * steps the host so that the scope picks its first focus. It then sends input and steps again,
 * because the result is visible only after a step. FocusScope.Top is class-wide, which is why
 * these tests belong to the host collection.
 */
using System.Numerics;
using Nightreel.Engine.Headless;
using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;

namespace Nightreel.Engine.Tests.Scene;

[Collection(HostCollection.Name)]
public sealed class FocusScopeTests
{
    /// <summary>A panel with buttons at canvas points (from the centre), each counting its presses by name.</summary>
    private sealed class Panel
    {
        public readonly Dictionary<string, int> Presses = [];
        public readonly Dictionary<string, Button> Buttons = [];

        public Panel(HeadlessHost host, string name, params (string Name, float X, float Y)[] buttons)
        {
            Node = host.World.CreateRoot(name);
            Node.Rect.Stretch();
            // Back only counts its calls here; a test that needs a real close action assigns its
            // own delegate later.
            Scope = Node.AddComponent(new FocusScope { Back = () => Backs++ });
            foreach (var (n, x, y) in buttons)
            {
                var b = Node.AddChild(n);
                // Each button is 100 x 60 around its point, so one at (0, 0) covers x from -50 to
                // 50 and y from -30 to 30.
                b.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 60), new Vector2(x, y));
                var look = b.AddComponent(new Image { Color = new Color(0.2f, 0.2f, 0.2f) });
                var button = b.AddComponent(new Button { TargetGraphic = look });
                // The entry has to exist before the first press, because the increment in the
                // listener reads the old count and would throw on a missing key.
                Presses[n] = 0;
                button.OnClick.AddListener(() => Presses[n]++);
                Buttons[n] = button;
                // The order of these calls is the list order, which decides the first focus and
                // where the arrows wrap to.
                Scope.Add(button);
            }
        }

        public Node Node { get; }

        public FocusScope Scope { get; }

        public int Backs { get; private set; }

        /// <summary>
        /// Null as long as the scope has no current item.
        /// </summary>
        public string? Focused => Scope.Current?.Node.Name;
    }

    private static void Press(HeadlessHost host, KeyCode key)
    {
        // The step after the key lets the scope handle it, so an assertion straight after this
        // call sees the result.
        host.PressKey(key);
        host.Step();
    }

    [Fact]
    public void Arrows_move_to_the_nearest_button_that_way_and_wrap_in_list_order_where_none_lies_that_way()
    {
        using var host = new HeadlessHost();

        // A 2 x 2 grid and a wide button under it.
        var panel = new Panel(host, "grid", ("a", -100, 100), ("b", 100, 100), ("c", -100, 0), ("d", 100, 0), ("back", 0, -120));
        host.Step(2);
        Assert.Equal("a", panel.Focused);

        (KeyCode Key, string Expected)[] moves =
        [
            (KeyCode.RightArrow, "b"), (KeyCode.DownArrow, "d"), (KeyCode.LeftArrow, "c"), (KeyCode.DownArrow, "back"),
            (KeyCode.DownArrow, "a"), (KeyCode.UpArrow, "back"), (KeyCode.UpArrow, "c"), (KeyCode.JoystickDpadRight, "d"),
        ];
        // Nothing lies below "back", so Down runs past the end of the list to "a"; nothing lies
        // above "a", so Up wraps the other way to "back". Up from "back" finds "c" at (-100, 0)
        // and "d" at (100, 0) equally near, and the earlier one in the list, "c", is expected.
        foreach (var (key, expected) in moves)
        {
            Press(host, key);
            Assert.Equal(expected, panel.Focused);
        }

        // The focused button is tinted and framed; the others keep their colour.
        Assert.NotEqual(new Color(0.2f, 0.2f, 0.2f), panel.Buttons["d"].TargetGraphic!.Color);
        Assert.Equal(new Color(0.2f, 0.2f, 0.2f), panel.Buttons["c"].TargetGraphic!.Color);
        Assert.True(panel.Buttons["d"].Node.Find("FocusFrame")!.ActiveInHierarchy);
        // "c" held the focus one move earlier, so finding no frame under it shows that the frame
        // does not stay behind when the focus leaves.
        Assert.Null(panel.Buttons["c"].Node.Find("FocusFrame"));
    }

    [Fact]
    public void The_pointer_moving_onto_a_button_takes_the_focus_there()
    {
        using var host = new HeadlessHost();
        var panel = new Panel(host, "p", ("a", 0, 100), ("b", 0, 0));
        host.Step(2);
        // (960, 540) is the canvas centre, where "b" lies. The first focus was on "a", so only the
        // pointer can have moved it.
        host.PointAt(new Vector2(960, 540));
        host.Step();
        Assert.Equal("b", panel.Focused);

        // Keys move on from there; a pointer that stays put does not take the focus back.
        Press(host, KeyCode.UpArrow);
        Assert.Equal("a", panel.Focused);
        host.Step(3);
        Assert.Equal("a", panel.Focused);
    }

    [Fact]
    public void A_pointer_resting_over_a_button_since_the_start_leaves_the_first_focus_alone()
    {
        using var host = new HeadlessHost();
        // The pointer is placed before the panel exists, so it lies over "b" from the first step
        // without having moved there.
        host.PointAt(new Vector2(960, 540));
        var panel = new Panel(host, "p", ("a", 0, 100), ("b", 0, 0));
        host.Step(3);
        Assert.Equal("a", panel.Focused);

        // A shift of two along x, still over "b", is enough to count as movement.
        host.PointAt(new Vector2(962, 540));
        host.Step();
        Assert.Equal("b", panel.Focused);
    }

    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.Space)]
    [InlineData(KeyCode.KeypadEnter)]
    [InlineData(KeyCode.JoystickButton0)]
    public void Enter_space_and_the_pad_press_the_focused_button_once(KeyCode key)
    {
        using var host = new HeadlessHost();
        var panel = new Panel(host, "p", ("a", 0, 100), ("b", 0, 0));
        host.Step(2);
        // Moving to "b" first separates pressing the focused button from pressing the first one;
        // the expected (0, 1) also rules out a double press.
        Press(host, KeyCode.DownArrow);
        Press(host, key);
        Assert.Equal((0, 1), (panel.Presses["a"], panel.Presses["b"]));
    }

    [Fact]
    public void Hidden_and_disabled_buttons_are_passed_over_and_the_stick_moves_once_per_push()
    {
        using var host = new HeadlessHost();
        var panel = new Panel(host, "p", ("a", 0, 200), ("b", 0, 100), ("c", 0, 0), ("d", 0, -100));
        // With "b" hidden and "c" disabled, the next usable button below "a" at y 200 is "d" at y
        // -100.
        panel.Buttons["b"].Node.SetActive(false);
        panel.Buttons["c"].Interactable = false;
        host.Step(2);

        host.ScriptedInput.Stick = new Vector2(0, -1);
        host.Step(5);
        Assert.Equal("d", panel.Focused);
        // Centring the stick ends the first push, so the next deflection counts as a new one.
        // (0.1, -0.9) is slightly off the axis and still means down; nothing usable lies below
        // "d", so the focus wraps to "a".
        host.ScriptedInput.Stick = Vector2.Zero;
        host.Step();
        host.ScriptedInput.Stick = new Vector2(0.1f, -0.9f);
        host.Step();
        Assert.Equal("a", panel.Focused);
    }

    [Fact]
    public void Only_the_panel_shown_last_takes_the_keys_and_a_key_is_used_once()
    {
        using var host = new HeadlessHost();
        var under = new Panel(host, "under", ("u", 0, 0));
        var over = new Panel(host, "over", ("o", 0, 0));
        // Hidden before the first step, so the panel "under" is the one that gets the Return key.
        over.Node.SetActive(false);
        host.Step(2);

        // The key that shows a panel does not press its first button.
        under.Buttons["u"].OnClick.AddListener(() => over.Node.SetActive(true));
        // The listener shows the second panel in the middle of handling this key. If the key were
        // not used up by then, "o" would be pressed as well and the counts would be (1, 1).
        Press(host, KeyCode.Return);
        Assert.Equal((1, 0), (under.Presses["u"], over.Presses["o"]));
        Assert.Same(over.Scope, FocusScope.Top);
        // Passes both when the frame is gone from the button and when it is only hidden.
        Assert.False(under.Buttons["u"].Node.Find("FocusFrame")?.ActiveInHierarchy ?? false);

        // Escape closes the top panel only; the one under it takes the next Escape.
        over.Scope.Back = () => over.Node.SetActive(false);
        Press(host, KeyCode.Escape);
        Assert.False(over.Node.ActiveSelf);
        Assert.Equal(0, under.Backs);
        // Button 1 of the pad works as Escape does, and with the upper panel hidden the lower
        // scope is on top again.
        Press(host, KeyCode.JoystickButton1);
        Assert.Equal(1, under.Backs);
    }

    [Fact]
    public void A_focused_slider_follows_left_and_right_a_toggle_flips_and_a_suspended_panel_takes_nothing()
    {
        using var host = new HeadlessHost();
        var panel = new Panel(host, "p", ("b", 0, -200));
        var sliderNode = panel.Node.AddChild("slider");
        sliderNode.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(400, 40), new Vector2(0, 100));
        var slider = sliderNode.AddComponent(new Slider { Value = 0.5f });
        var toggleNode = panel.Node.AddChild("toggle");
        toggleNode.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 40), Vector2.Zero);
        var toggle = toggleNode.AddComponent<Toggle>();
        // Replaces the list built by Panel, so the slider comes first and takes the first focus.
        // The list order matches the layout from top to bottom: y 100, 0 and -200.
        panel.Scope.Items = [slider, toggle, panel.Buttons["b"]];
        host.Step(2);

        Press(host, KeyCode.LeftArrow);
        Press(host, KeyCode.LeftArrow);
        // Each press takes off 0.05, so two bring 0.5 to 0.4; comparing three decimals leaves room
        // for float rounding.
        Assert.Equal(0.4f, slider.Value, 3);
        Press(host, KeyCode.DownArrow);
        Press(host, KeyCode.Return);
        Assert.True(toggle.IsOn);

        // The lambda captures the variable and not its value, so clearing it further down resumes
        // the scope without a new delegate.
        var suspended = true;
        panel.Scope.Suspended = () => suspended;
        Press(host, KeyCode.Return);
        Press(host, KeyCode.Escape);
        Assert.True(toggle.IsOn);
        Assert.Equal(0, panel.Backs);
        suspended = false;
        host.Step();
        // Going down to "b" shows that the focus stayed on the toggle during the suspension; from
        // the slider the same key would have reached the toggle.
        Press(host, KeyCode.DownArrow);
        Assert.Equal("b", panel.Focused);
    }
}
