using Nightreel.Engine;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel;

/// <summary>
/// The "Hints" setting: 0 (off) or 1 (on), kept in the store and shown as a pair of toggles. The
/// stored value is the only truth: every frame the toggles and the object it controls follow it.
/// </summary>
public sealed class HintActivate : Component, ISettingsSaver
{
    public const string Key = "Hints";

    static HintActivate() => EngineRuntime.RegisterReset(static () => Instance = null);

    public static HintActivate? Instance;

    /// <summary>Shown while hints are on.</summary>
    public Node? hintObject;

    /// <summary>Copy of the stored setting.</summary>
    public int hint;

    public Toggle? on;
    public Toggle? off;
    public bool isHint;

    public override void Awake() => Instance = this;

    public override void Start()
    {
        if (!Prefs.HasKey(Key))
        {
            Prefs.SetInt(Key, 0);
        }

        // The pair acts as one switch: pressing the toggle already set leaves the value as it is.
        on?.OnValueChanged.AddListener(static value =>
        {
            if (value)
            {
                Activate(true);
            }
        });
        off?.OnValueChanged.AddListener(static value =>
        {
            if (value)
            {
                Activate(false);
            }
        });
        Follow();
    }

    public override void Update() => Follow();

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>Stores "Hints" = 1 when <paramref name="input"/> is true, else 0.</summary>
    public static void Activate(bool input) => Prefs.SetInt(Key, input ? 1 : 0);

    public static void ActivateHints() => Prefs.SetInt(Key, 1);

    public void setBasicTime() => isHint = true;

    /// <summary>Writes the value the setting had back after a run start wiped the store.</summary>
    public void SaveDatas() => Prefs.SetInt(Key, hint);

    private void Follow()
    {
        hint = Prefs.GetInt(Key, 0);
        var shown = hint != 0;
        off?.SetIsOnWithoutNotify(!shown);
        on?.SetIsOnWithoutNotify(shown);
        if (hintObject is not null && hintObject.ActiveSelf != shown)
        {
            hintObject.SetActive(shown);
        }
    }
}
