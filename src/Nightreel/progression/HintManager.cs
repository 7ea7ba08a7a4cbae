using Nightreel.Engine;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// The in-game hint panel: while a prompt window is open it shows the icon of the expected input, or
/// up to three icons joined by plus signs, as the timeline chose (<see cref="actionCS.lastInGameHint"/>).
/// </summary>
public sealed class HintManager : Component, IHintManagerLink
{
    static HintManager() => EngineRuntime.RegisterReset(static () => actionActive = false);

    public bool isInGame;

    /// <summary>Stamp ids of the window whose hint is shown, and its video.</summary>
    public string? from;
    public string? to;
    public string? VideID;

    /// <summary>Icon slots; slot i shows the i-th input of the hint. At least three.</summary>
    public List<Image> hintOptions = [];

    /// <summary>Icon pictures by resource name: any prefix, "_", then the input name.</summary>
    public List<string> spriteImages = [];

    /// <summary>The plus signs of a two-input and of a three-input hint.</summary>
    public Node? plus1;
    public Node? plus2;

    /// <summary>Input name → icon picture.</summary>
    public Dictionary<string, string> sprites = new(StringComparer.Ordinal);

    /// <summary>True while a hint is shown for an open prompt window.</summary>
    public static bool actionActive;

    bool IHintManagerLink.actionActive => actionActive;

    string? IHintManagerLink.from { get => from; set => from = value; }

    string? IHintManagerLink.to { get => to; set => to = value; }

    string? IHintManagerLink.VideID { get => VideID; set => VideID = value; }

    /// <summary>The input name an icon serves: the second part of its name, or the second and third joined by "_".</summary>
    public static string IconKey(string picture)
    {
        var name = Path.GetFileNameWithoutExtension(picture);
        var parts = name.Split('_');
        return parts.Length >= 3 ? parts[1] + "_" + parts[2] : parts.Length == 2 ? parts[1] : name;
    }

    public override void Awake()
    {
        foreach (var picture in spriteImages)
        {
            if (!sprites.TryAdd(IconKey(picture), picture))
            {
                Log.Error("Scene set-up: repeated hint icon " + picture);
            }
        }
    }

    private bool enabledBefore;

    // Shown again (hints switched back on): the hint chosen meanwhile appears at once. Not at creation,
    // where there is nothing to show yet.
    public override void OnEnable()
    {
        if (enabledBefore)
        {
            ShowHint();
        }

        enabledBefore = true;
    }

    /// <summary>Fills the panel from <see cref="actionCS.lastInGameHint"/>; names without an icon leave their slot hidden.</summary>
    public void ShowHint()
    {
        actionActive = true;
        Clear();
        var hint = actionCS.lastInGameHint ?? "";
        Log.Error(hint);
        var parts = hint.Split(',');
        plus1?.SetActive(parts.Length == 2);
        plus2?.SetActive(parts.Length == 3);
        if (hint.Length == 0)
        {
            return;
        }

        for (var i = 0; i < parts.Length && i < hintOptions.Count; i++)
        {
            if (sprites.TryGetValue(parts[i], out var picture))
            {
                hintOptions[i].Picture = picture;
                hintOptions[i].Node.SetActive(true);
            }
        }
    }

    public override void Update()
    {
        if (string.IsNullOrEmpty(from))
        {
            actionActive = false;
            return;
        }

        if (string.Equals(VideID, actionCS.videoId, StringComparison.Ordinal)
            && VideID is not null
            && actionCS.sampleDatas.TryGetValue(VideID, out var data)
            && data.timeStamps.TryGetValue(from, out var start)
            && to is not null && data.timeStamps.TryGetValue(to, out var end)
            && actionCS.time > start.ms - actionCS.reactionTimeMs
            && actionCS.time < end.ms + actionCS.reactionTimeMs)
        {
            return;
        }

        actionCS.lastInGameHintID = 1000;
        actionActive = false;
        Clear();
    }

    private void Clear()
    {
        plus1?.SetActive(false);
        plus2?.SetActive(false);
        foreach (var slot in hintOptions)
        {
            slot.Node.SetActive(false);
        }
    }
}
