using System.Collections;
using System.Numerics;
using Nightreel.Engine;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Timing;
using Nightreel.Engine.Tweens;

namespace Nightreel;

/// <summary>
/// Turns the bound keys, the gamepad, the on-screen joystick and the on-screen pad into the four
/// direction flags, animates the pressed controls, drives the four direction channels every frame
/// and triggers the buttons placed in the three action slots.
/// </summary>
public sealed partial class InputManagerScript : Component, IInputManagerLink
{
    static InputManagerScript() => EngineRuntime.RegisterReset(ResetClassState);

    public KeyCode firstKeyCode { get; set; } = KeyCode.A;
    public KeyCode secondKeyCode { get; set; } = KeyCode.S;
    public KeyCode thirdKeyCode { get; set; } = KeyCode.D;
    public KeyCode leftKeyCode { get; set; } = KeyCode.LeftArrow;
    public KeyCode rightKeyCode { get; set; } = KeyCode.RightArrow;
    public KeyCode upKeyCode { get; set; } = KeyCode.UpArrow;
    public KeyCode downKeyCode { get; set; } = KeyCode.DownArrow;

    /// <summary>A move window is open: directions are sampled but reach no direction channel.</summary>
    public static bool isMove;

    public static bool isUp;
    public static bool isDown;
    public static bool isLeft;
    public static bool isRight;

    // The on-screen pad keys held (written by the pad keys).
    public static bool UpPc;
    public static bool DownPc;
    public static bool LeftPc;
    public static bool RightPc;

    // The window end of the direction prompt that lit each direction's marks; null until one did.
    public static string? lastUp;
    public static string? lastDown;
    public static string? lastRight;
    public static string? lastLeft;

    public actionCS? right;
    public actionCS? left;
    public actionCS? up;
    public actionCS? down;

    public actionControl? rightbutton;
    public actionControl? leftbutton;
    public actionControl? upbutton;
    public actionControl? downbutton;
    public actionControl? joyrightbutton;
    public actionControl? joyleftbutton;
    public actionControl? joyupbutton;
    public actionControl? joydownbutton;

    public CursorMode cursorMode { get; set; } = CursorMode.Auto;
    public Vector2 hotSpot { get; set; }
    public string? normalCursor { get; set; }
    public string? atlatszoCursor { get; set; }

    /// <summary>Game seconds since the last shot effect.</summary>
    public float shootTimer;

    /// <summary>Joystick deflection, -1..1 per axis.</summary>
    public float Horizontal;
    public float Vertical;

    /// <summary>Knob and base of the on-screen joystick.</summary>
    public Node? handle;
    public Node? background;

    /// <summary>The shot effect: shown on a shot (it hides itself).</summary>
    public Node? ShootEffectAnim;

    /// <summary>Deflection needed for a joystick direction (strict).</summary>
    public float joyThreshold = 0.5f;

    public Tween? t1;
    public Tween? t2;
    public Tween? t3;
    public Tween? tl;
    public Tween? tr;
    public Tween? tu;
    public Tween? td;

    /// <summary>Seconds of every press and release animation.</summary>
    public float animTime = 0.08f;

    public Ease moveEase = Ease.OutQuad;

    /// <summary>Scale of a pressed direction pad button.</summary>
    public float moveScale = 1.5f;

    /// <summary>
    /// A deflection set from outside the on-screen stick (the gamepad's left stick, a replay); the knob
    /// shows it while the on-screen stick is not held. Zero lets go.
    /// </summary>
    public Vector2 externalStick;

    /// <summary>Raised when a direction flag, a slot trigger or the joystick deflection changes: name and value.</summary>
    public static event Action<string, string>? Changed;

    private bool wasUp;
    private bool wasDown;
    private bool wasLeft;
    private bool wasRight;
    private Vector2 reportedStick;

    public static InputManagerScript? Current => managerCS.Instance?.InputManagerScript as InputManagerScript;

    public static void ResetClassState()
    {
        isMove = false;
        isUp = isDown = isLeft = isRight = false;
        UpPc = DownPc = LeftPc = RightPc = false;
        lastUp = lastDown = lastRight = lastLeft = null;
        Changed = null;
    }

    /// <summary>Reports a change of input state to the traces.</summary>
    public static void Report(string name, string value) => Changed?.Invoke(name, value);

    public override void Update()
    {
        if (!VCR.isPlaying || VCR.energy_count < 1)
        {
            return;
        }

        ReadJoystick();
        isRight = isDown = isUp = isLeft = false;
        shootTimer += Time.DeltaTime;

        var t = joyThreshold;
        var h = Horizontal;
        var v = Vertical;
        var crossV = -t < v && v < t;
        var crossH = -t < h && h < t;
        if (Held(rightKeyCode, GamepadMap.Right) || (h > t && crossV) || RightPc)
        {
            Log.Error("R");
            isRight = true;
        }

        if (Held(leftKeyCode, GamepadMap.Left) || (h < -t && crossV) || LeftPc)
        {
            Log.Error("L");
            isLeft = true;
        }

        if (Held(upKeyCode, GamepadMap.Up) || (v > t && crossH) || UpPc)
        {
            Log.Error("U");
            isUp = true;
        }

        if (Held(downKeyCode, GamepadMap.Down) || (v < -t && crossH) || DownPc)
        {
            Log.Error("D");
            isDown = true;
        }

        ReportDirections();
        PadFeedback();

        if (isMove)
        {
            return;
        }

        right?.action(isRight);
        down?.action(isDown);
        up?.action(isUp);
        left?.action(isLeft);
    }

    public override void OnDisable()
    {
        t1 = t2 = t3 = null;
        var manager = managerCS.Instance;
        foreach (var rect in new[] { manager?.currentFirstRect, manager?.currentSecondRect, manager?.currentThirdRect })
        {
            if (rect is not null)
            {
                rect.Rect.LocalScale = Vector2.One;
            }
        }
    }

    /// <summary>Triggers the button in slot 1.</summary>
    public void FirstAction()
    {
        var channel = managerCS.Instance?.currentFirstAction;
        if (channel is null)
        {
            return;
        }

        Report("slot1", channel.TypeOfAction.ToString());

        // A key press of a slot counts for combos as a press of its button does.
        comboManager.sendAction(channel.TypeOfAction);
        startTween1();
        channel.action(true);
        if (channel.TypeOfAction == actionCS.typeOfButton.shoot)
        {
            Shoot();
        }
    }

    /// <summary>Triggers the button in slot 2; a shot's effect comes before the prompt here.</summary>
    public void SecondAction()
    {
        var channel = managerCS.Instance?.currentSecondAction;
        if (channel is null)
        {
            return;
        }

        Report("slot2", channel.TypeOfAction.ToString());

        // A key press of a slot counts for combos as a press of its button does.
        comboManager.sendAction(channel.TypeOfAction);
        startTween2();
        if (channel.TypeOfAction == actionCS.typeOfButton.shoot)
        {
            Shoot();
        }

        channel.action(true);
    }

    /// <summary>Triggers the button in slot 3.</summary>
    public void ThirdAction()
    {
        var channel = managerCS.Instance?.currentThirdAction;
        if (channel is null)
        {
            return;
        }

        Report("slot3", channel.TypeOfAction.ToString());

        // A key press of a slot counts for combos as a press of its button does.
        comboManager.sendAction(channel.TypeOfAction);
        startTween3();
        channel.action(true);
        if (channel.TypeOfAction == actionCS.typeOfButton.shoot)
        {
            Shoot();
        }
    }

    public void Right(bool action) => right?.action(action);

    public void Left(bool action) => left?.action(action);

    public void Up(bool action) => up?.action(action);

    public void Down(bool action) => down?.action(action);

    public void startTween1()
    {
        var manager = managerCS.Instance;
        if (t1 is not null || manager?.currentFirstAction?.TypeOfAction == actionCS.typeOfButton.open_parachute
            || manager?.currentFirstRect is not { } rect)
        {
            return;
        }

        t1 = Grow(rect, 2f, () => StartTask(waitForNotPress(firstKeyCode, rect)));
    }

    public void startTween2()
    {
        if (t2 is not null || managerCS.Instance?.currentSecondRect is not { } rect)
        {
            return;
        }

        t2 = Grow(rect, 2f, () => StartTask(waitForNotPress(secondKeyCode, rect)));
    }

    public void startTween3()
    {
        if (t3 is not null || managerCS.Instance?.currentThirdRect is not { } rect)
        {
            return;
        }

        t3 = Grow(rect, 2f, () => StartTask(waitForNotPress(thirdKeyCode, rect)));
    }

    /// <summary>The shot effect and sound, at most once per 0.15 s; presses inside the cooldown still reach the prompts.</summary>
    public void Shoot()
    {
        if (!(shootTimer > 0.15f) || !VCR.isPlaying)
        {
            return;
        }

        shootTimer = 0;
        if (ShootEffectAnim is { } effect)
        {
            effect.SetActive(false);
            effect.SetActive(true);
        }

        Log.Error("SHOOT");
        PlayShootSound();
    }

    /// <summary>Waits while <paramref name="key"/> is held, then clears the slots bound to it and shrinks <paramref name="transformScale"/> back.</summary>
    public IEnumerator waitForNotPress(KeyCode key, Node transformScale)
    {
        while (Input.GetKey(key))
        {
            yield return null;
        }

        if (key == firstKeyCode)
        {
            t1 = null;
        }

        if (key == secondKeyCode)
        {
            t2 = null;
        }

        if (key == thirdKeyCode)
        {
            t3 = null;
        }

        Shrink(transformScale);
    }

    public IEnumerator waitForNotRight(Node transformScale)
    {
        while (isRight)
        {
            yield return null;
        }

        tr = null;
        Shrink(transformScale);
    }

    public IEnumerator waitForNotLeft(Node transformScale)
    {
        while (isLeft)
        {
            yield return null;
        }

        tl = null;
        Shrink(transformScale);
    }

    public IEnumerator waitForNotUp(Node transformScale)
    {
        while (isUp)
        {
            yield return null;
        }

        tu = null;
        Shrink(transformScale);
    }

    public IEnumerator waitForNotDown(Node transformScale)
    {
        while (isDown)
        {
            yield return null;
        }

        td = null;
        Shrink(transformScale);
    }

    /// <summary>Stores the seven bindings by key name.</summary>
    public void saveControl()
    {
        foreach (var binding in KeyBindings.All)
        {
            Engine.Storage.Prefs.SetString(binding.StoredKey, KeyNames.Name(binding.Get(this)));
        }
    }

    // The sound component plays the shot; without one the shot is silent.
    partial void PlayShootSound();

    private bool Held(KeyCode bound, KeyCode pad) => Input.GetKey(bound) || (PadDefault(pad) && Input.GetKey(pad));

    /// <summary>Whether a gamepad button keeps its fixed meaning: it does unless a binding has taken it.</summary>
    public bool PadDefault(KeyCode pad)
    {
        foreach (var binding in KeyBindings.All)
        {
            if (binding.Get(this) == pad)
            {
                return false;
            }
        }

        return true;
    }

    private void ReadJoystick()
    {
        var stick = Input.Stick;
        var source = stick != Vector2.Zero ? stick : externalStick;
        if (handle is not null && background is not null)
        {
            var onScreen = background.GetComponent<Joystick>();
            var size = background.Rect.Layout;
            if (onScreen is not { IsHeld: true } && (source != Vector2.Zero || handle.Rect.AnchoredPosition != Vector2.Zero))
            {
                handle.Rect.AnchoredPosition = source * new Vector2(size.Width / 2, size.Height / 2);
            }

            var local = handle.Rect.AnchoredPosition;
            Horizontal = size.Width > 0 ? 2 * local.X / size.Width : 0;
            Vertical = size.Height > 0 ? 2 * local.Y / size.Height : 0;
        }
        else
        {
            Horizontal = 0;
            Vertical = 0;
        }

        var now = new Vector2(Horizontal, Vertical);
        if (now != reportedStick)
        {
            if (now.X != reportedStick.X)
            {
                Report("Horizontal", Num(now.X));
            }

            if (now.Y != reportedStick.Y)
            {
                Report("Vertical", Num(now.Y));
            }

            reportedStick = now;
        }
    }

    private void ReportDirections()
    {
        Flag(ref wasUp, isUp, "isUp");
        Flag(ref wasDown, isDown, "isDown");
        Flag(ref wasLeft, isLeft, "isLeft");
        Flag(ref wasRight, isRight, "isRight");
    }

    private static void Flag(ref bool was, bool now, string name)
    {
        if (was != now)
        {
            was = now;
            Report(name, now ? "true" : "false");
        }
    }

    private void PadFeedback()
    {
        if (isLeft && tl is null && leftbutton is { } l)
        {
            tl = Grow(l.Node, moveScale, () => StartTask(waitForNotLeft(l.Node)));
        }

        if (isRight && tr is null && rightbutton is { } r)
        {
            tr = Grow(r.Node, moveScale, () => StartTask(waitForNotRight(r.Node)));
        }

        if (isUp && tu is null && upbutton is { } u)
        {
            tu = Grow(u.Node, moveScale, () => StartTask(waitForNotUp(u.Node)));
        }

        if (isDown && td is null && downbutton is { } d)
        {
            td = Grow(d.Node, moveScale, () => StartTask(waitForNotDown(d.Node)));
        }
    }

    private Tween Grow(Node node, float scale, Action done) =>
        node.ScaleTo(new Vector2(scale, scale), animTime).SetEase(moveEase).OnComplete(done);

    private void Shrink(Node node) => node.ScaleTo(Vector2.One, animTime).SetEase(moveEase);

    private static string Num(float value) => value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
