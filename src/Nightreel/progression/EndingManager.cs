using System.Globalization;
using Nightreel.Engine;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel;

/// <summary>The end screen: which of the four endings was reached, with the run's karma, deaths and evidence.</summary>
public sealed class EndingManager : Component
{
    static EndingManager() => EngineRuntime.RegisterReset(static () =>
    {
        instance = null;
        evidence = 0;
        Reached = null;
    });

    /// <summary>The screen, set when it starts.</summary>
    public static EndingManager? instance;

    /// <summary>Evidence found in the run the screen last summarised.</summary>
    public static int evidence;

    /// <summary>Raised each time the screen summarises a run: ending number, karma, game overs.</summary>
    public static event Action<int, float, int>? Reached;

    /// <summary>0..100.</summary>
    public float evidencePercent;

    public int deadCount;
    public Text? deadShow;
    public float karmaPoint;
    public Slider? karmaSlider;

    /// <summary>Shows the karma as a number.</summary>
    public Text? karmaShow;

    /// <summary>The ending's picture.</summary>
    public Image? circleImage;

    /// <summary>The ending reached, 1 to 4.</summary>
    public int ending = 1;

    /// <summary>Shows the evidence percentage as a number.</summary>
    public Text? evidenceShow;

    /// <summary>Shows the ending's localised title.</summary>
    public Text? titleShow;

    private readonly RunSummaryText shown = new();

    public override void Awake() => instance = this;

    public override void OnEnable() => updateContinueValues();

    public override void Start() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public override void Update()
    {
        shown.Show(deadShow, deadCount, karmaSlider, karmaShow, karmaPoint, evidenceShow, evidencePercent);
    }

    /// <summary>Fills the screen from the store.</summary>
    public void updateContinueValues()
    {
        instance = this;
        ending = Endings.Number(Prefs.GetString("timeStampname", ""));
        if (circleImage is not null)
        {
            circleImage.Picture = Endings.PictureName(ending, Prefs.GetString("Language", "en"));
        }

        if (titleShow is not null)
        {
            titleShow.Content = ProgressionTexts.Get(Endings.TimeStamps[ending - 1]);
        }

        karmaPoint = Prefs.GetInt("CP|karma", 0);
        deadCount = Prefs.GetInt("CP|gameOverCount", 0);
        var (found, missed) = EvidenceRecord.Count(Prefs.GetString("CP|evidence", ""));
        evidencePercent = EvidenceRecord.Percent(found, missed);
        if (found + missed > 0)
        {
            evidence = found;
        }

        Update();
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Ending {ending}: karma {karmaPoint}, deaths {deadCount}, evidence {evidencePercent:0.#} %"));
        Reached?.Invoke(ending, karmaPoint, deadCount);
    }
}
