using Nightreel.Engine;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Timing;

namespace Nightreel;

/// <summary>
/// Records the last two action-button presses and drives the combo channel: it asks for a judgement
/// once two presses are in, half a second after a press, or 242 ms before the combo window ends.
/// </summary>
public sealed class comboManager : Component
{
    static comboManager() => EngineRuntime.RegisterReset(static () =>
    {
        Instance = null;
        Last2Action = Last1Action = Last2 = Last = "";
    });

    public static comboManager? Instance;

    public actionCS? action;

    /// <summary>The window end of the combo window being recorded; "CLEAR_CLEAR" when none.</summary>
    public string? lastComboTo;

    public bool isCombo;

    /// <summary>Game seconds since the last recorded press.</summary>
    public float comboTimer;

    public static string Last2Action = "";
    public static string Last1Action = "";
    public static string Last2 = "";
    public static string Last = "";

    private string? builtFrom;
    private string? builtFrom2;

    public override void Awake() => Instance = this;

    public override void Start()
    {
        Instance = this;
        action = GetComponent<actionCS>();
        Last = "";
        Last2 = "";
    }

    /// <summary>Records one press of an action button.</summary>
    public static void sendAction(actionCS.typeOfButton action)
    {
        if (Instance is { } recorder)
        {
            recorder.comboTimer = 0;
        }

        if (action == actionCS.typeOfButton.clear)
        {
            return;
        }

        Last2 = Last;
        Last = action.ToString();
    }

    public override void Update()
    {
        if (Last.Length > 0)
        {
            comboTimer += Time.DeltaTime;
        }

        // The candidates change only with a press; built again then, not every frame.
        if (!ReferenceEquals(builtFrom, Last) || !ReferenceEquals(builtFrom2, Last2))
        {
            builtFrom = Last;
            builtFrom2 = Last2;
            Last2Action = Last2.Length > 0 ? Last2 : "";
            Last1Action = "";
            if (Last.Length > 0)
            {
                Last2Action += "," + Last;
                Last1Action = Last;
            }
        }

        if (action is null)
        {
            return;
        }

        if (!isCombo)
        {
            action.action(false);
            return;
        }

        var judge = Last2.Length > 0 || comboTimer > 0.5f || WindowEndsSoon();
        if (!judge)
        {
            action.action(false);
            return;
        }

        action.action(true);
        isCombo = false;
    }

    private bool WindowEndsSoon() =>
        actionCS.PlayingData() is { } data && lastComboTo is not null && data.timeStamps.TryGetValue(lastComboTo, out var end)
        && actionCS.time > end.ms - (2 * actionCS.reactionTimeMs);
}
