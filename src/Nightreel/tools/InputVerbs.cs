/*
 * Turns the stick, button and drag lines of a replay script into input for the headless game, and
 * traces the input events the game raises. Check judges a line's words while the script is parsed,
 * and Run later reads the same words without testing them again. Between Attach and Detach,
 * context holds the current run and two static events lead to OnInput, which writes the trace
 * lines. Run gives null to go on with the script, or an exit code that ends it.
 */
using System.Globalization;
using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel.Tools;

/// <summary>
/// The replay verbs of the player's controls (<c>joystick</c>, <c>button</c>, <c>drag</c>) and the
/// <c>input</c> trace kind: direction flags, slot and button presses, joystick axes and bindings.
/// </summary>
internal sealed class InputVerbs : IReplayVerbs
{
    private IReplayContext? context;

    public IReadOnlyCollection<string> Verbs { get; } = ["joystick", "button", "drag"];

    /// <summary>
    /// A null from Number fails the range patterns, so a word that is no number is refused just
    /// like one out of range. Enum.TryParse also accepts digits, which is why IsDefined has to
    /// confirm that the kind exists.
    /// </summary>
    public string? Check(string[] words) => words[0] switch
    {
        "joystick" when words.Length == 3 && Number(words[1]) is >= -1 and <= 1 && Number(words[2]) is >= -1 and <= 1 => null,
        "joystick" => "joystick wants two numbers from -1 to 1",
        "button" when words.Length == 3 && Enum.TryParse<actionCS.typeOfButton>(words[1], out var kind) && kind != actionCS.typeOfButton.clear
            && Enum.IsDefined(kind) && words[2] is "down" or "up" or "press" => null,
        "button" => "button wants a button kind and down, up or press",
        "drag" when words.Length == 6 && words[1..5].All(w => Number(w) is not null) && Number(words[5]) is >= 0 => null,
        _ => "drag wants two points and a duration in ms",
    };

    public void Attach(IReplayContext run)
    {
        context = run;
        InputManagerScript.Changed += OnInput;
        InputSettings.BindingChanged += OnInput;
    }

    public void Detach(IReplayContext run)
    {
        InputManagerScript.Changed -= OnInput;
        InputSettings.BindingChanged -= OnInput;
        context = null;
    }

    public int? Run(IReplayContext run, ReplayStep step)
    {
        var words = step.Words;
        switch (words[0])
        {
            case "joystick":
                if (InputManagerScript.Current is { } input)
                {
                    input.externalStick = new Vector2((float)Number(words[1])!.Value, (float)Number(words[2])!.Value);
                }

                return null;
            case "button":
                return Button(run, step, Enum.Parse<actionCS.typeOfButton>(words[1]), words[2]);
            default:
                Drag(run, Point(words[1], words[2]), Point(words[3], words[4]), Number(words[5])!.Value);
                return null;
        }
    }

    /// <summary>
    /// "down" leaves the button held and steps no frame, "up" releases without looking the element
    /// up, and "press" does both with a frame after each. A button that is missing or inactive ends
    /// the replay with exit code 1.
    /// </summary>
    private static int? Button(IReplayContext run, ReplayStep step, actionCS.typeOfButton kind, string what)
    {
        if (what != "up")
        {
            if (!actionCS.buttons.TryGetValue(kind, out var element) || !element.ActiveInHierarchy)
            {
                run.Emit("error", w =>
                {
                    w.WriteNumber("line", step.Line);
                    w.WriteString("text", $"the {kind} button is not on screen");
                });
                return 1;
            }

            run.Host.PointAt(element.Rect.WorldRect.Center);
            run.Host.ScriptedInput.ButtonDown(0);
            if (what == "down")
            {
                return null;
            }

            run.Frame();
        }

        run.Host.ScriptedInput.ButtonUp(0);
        if (what == "press")
        {
            run.Frame();
        }

        return null;
    }

    private static void Drag(IReplayContext run, Vector2 from, Vector2 to, double ms)
    {
        run.Host.PointAt(from);
        run.Host.ScriptedInput.ButtonDown(0);
        run.Frame();
        // At 60 frames a second, 500 ms gives 30 moves. A duration of 0 still gives one, which
        // lands on the end point because i / frames is then 1, and the division never meets a
        // zero.
        var frames = Math.Max(1, (int)Math.Round(ms / 1000.0 * run.Host.FrameRate));
        for (var i = 1; i <= frames; i++)
        {
            run.Host.PointAt(Vector2.Lerp(from, to, (float)i / frames));
            run.Frame();
        }

        run.Host.ScriptedInput.ButtonUp(0);
        run.Frame();
    }

    private void OnInput(string name, string value) => context?.Emit("input", w =>
    {
        w.WriteString("name", name);
        w.WriteString("value", value);
    });

    /// <summary>
    /// Script points are fractions of the reference canvas, so 0.5 0.5 is its centre whatever its
    /// size.
    /// </summary>
    private static Vector2 Point(string x, string y) =>
        new((float)(Number(x)!.Value * Canvas.ReferenceWidth), (float)(Number(y)!.Value * Canvas.ReferenceHeight));

    private static double? Number(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : null;
}
