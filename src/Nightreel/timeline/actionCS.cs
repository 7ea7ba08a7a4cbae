using Nightreel.Engine;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Timing;

namespace Nightreel;

/// <summary>
/// A channel: one input source's events, per video, walked in a fixed order by <see cref="action"/>.
/// Each event kind has a handler written in its own file (actionCS.&lt;Area&gt;.cs); a kind without one
/// is walked and does nothing.
/// </summary>
public partial class actionCS : Component
{
    /// <summary>The reaction allowance by which windows are widened, in milliseconds.</summary>
    public const int reactionTimeMs = 121;

    /// <summary>The sentinel of string fields that hold nothing.</summary>
    public const string ClearClear = "CLEAR_CLEAR";

    static actionCS() => EngineRuntime.RegisterReset(ResetClassState);

    // Model tables; replaced as a whole by every scenario reading, never edited in place.
    public static Dictionary<string, sampleData> sampleDatas = new(StringComparer.Ordinal);
    public static Dictionary<string, evidenceData> evidencs = new(StringComparer.Ordinal);

    // Built once per scene by the game manager.
    public static Dictionary<typeName, type> types = [];
    public static Dictionary<typeOfButton, Node> buttons = [];

    /// <summary>The video now playing; while null or empty no channel evaluates anything.</summary>
    public static string? videoId;

    /// <summary>Seen list of the current visit: jump targets and opened phone messages.</summary>
    public static List<string>? timestampsSave;

    public static string? last_skip;
    public static string? current_buttonDialog;
    public static string? curren_actionfrom;
    public static string? curren_actionto;
    public static string? curren_actionFromVIDEOID;
    public static string lastInGameHintcp = ClearClear;
    public static string lastInGameHint = "";
    public static int lastInGameHintID = 100;

    /// <summary>Delay before a "none" direction prompt jumps, in seconds.</summary>
    public static float waitTime = 0.3f;

    public static typeName controlType = typeName.fight_downtown;

    /// <summary>Video id → this channel's events for that video.</summary>
    public Dictionary<string, videoActions> videos = new(StringComparer.Ordinal);

    /// <summary>This channel's events for the current video, refreshed every frame; null when it has none.</summary>
    public videoActions? current;

    /// <summary>The action button this channel stands for; <see cref="typeOfButton.clear"/> when none.</summary>
    public typeOfButton TypeOfAction;

    /// <summary>The highlight component of the channel's on-screen button, when it has one.</summary>
    public Component? actionControl;

    // Game seconds since this channel last made a checkpoint, started music, applied energy.
    public float checkPointTimer;
    public float musciTimer;
    public float energyTimer;

    public Node? hintObject;
    public Node? hintCanvas;

    /// <summary>Sees every handler call (step name, record, trigger) before it runs; for tests and traces.</summary>
    internal Action<string, object, bool>? Observer;

    public static void ResetClassState()
    {
        sampleDatas = new(StringComparer.Ordinal);
        evidencs = new(StringComparer.Ordinal);
        types = [];
        buttons = [];
        videoId = null;
        timestampsSave = null;
        last_skip = null;
        current_buttonDialog = null;
        curren_actionfrom = null;
        curren_actionto = null;
        curren_actionFromVIDEOID = null;
        lastInGameHintcp = ClearClear;
        lastInGameHint = "";
        lastInGameHintID = 100;
        waitTime = 0.3f;
        controlType = typeName.fight_downtown;
    }

    // Handlers, in the driver's order; each is implemented in the file of its event kind.
    partial void gameOver(gameOverData e, bool action);

    partial void control(controlData e, bool action);

    partial void ActionAction(actionData e, bool action);

    partial void energyAction(energyData e, bool action);

    partial void skip(skipData e, bool action);

    partial void checkPoint(checkPointData e, bool action);

    partial void music(musicData e, bool action);

    partial void goTo(gotToData e, bool action);

    partial void subtitle(subtitleData e, bool action);

    partial void title(titleData e, bool action);

    partial void button(buttonData e, bool action);

    partial void message(messeageData e, bool action);

    partial void hint(hintData e, bool action);

    partial void evidence(evidenceData e, bool action);

    partial void combo(comboData e, bool action);

    // Lets the highlight's own file find it on this node; no highlight is not an error.
    partial void findActionControl();

    public override void Awake() => findActionControl();

    public override void Start()
    {
        hintObject = TimelineContext.HintObject();
        hintCanvas = TimelineContext.HintCanvas();
    }

    public override void Update()
    {
        var dt = Time.DeltaTime;
        energyTimer += dt;
        musciTimer += dt;
        checkPointTimer += dt;
        if (!string.IsNullOrEmpty(videoId))
        {
            current = videos.GetValueOrDefault(videoId);
        }
    }

    /// <summary>Whether <paramref name="id"/> equals an entry of <paramref name="list"/> (exact, first to last).</summary>
    public static bool checkONPLAY(List<string>? list, string? id)
    {
        if (list is null)
        {
            return false;
        }

        foreach (var entry in list)
        {
            if (string.Equals(entry, id, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
