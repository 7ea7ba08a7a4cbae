using Nightreel.Engine;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel;

/// <summary>The continue screen: the saved run's chapter, karma, deaths, evidence and how much of the story was seen.</summary>
public sealed class ContinueManager : Component
{
    static ContinueManager() => EngineRuntime.RegisterReset(static () => instance = null);

    /// <summary>The screen, set when it starts.</summary>
    public static ContinueManager? instance;

    /// <summary>Chapter objects, each named by its chapter's name in the watched list.</summary>
    public List<Node> missions = [];

    /// <summary>0..100.</summary>
    public float evidencePercent;

    /// <summary>0..1: the share of <see cref="missions"/> already watched.</summary>
    public float completedPercent;

    public Image? completeFill;
    public int deadCount;
    public Text? deadShow;

    /// <summary>Not used.</summary>
    public Slider? twofacelogo;

    public float karmaPoint;
    public Slider? karmaSlider;

    /// <summary>Shows the karma as a number.</summary>
    public Text? karmaShow;
    public string currentVideo = managerCS.FirstVideo;

    /// <summary>The picture of the saved chapter.</summary>
    public Image? currentMission;

    /// <summary>Shows the evidence percentage as a number (rounded to whole percent).</summary>
    public Text? evidenceShow;

    /// <summary>Shows <see cref="completedPercent"/> as a whole percentage.</summary>
    public Text? completedShow;

    /// <summary>Shows the saved chapter's localised name.</summary>
    public Text? chapterShow;

    private readonly RunSummaryText shown = new();

    public override void Awake() => instance = this;

    public override void Start() => instance = this;

    // Also when shown without the menu's call, so the screen never shows a stale or empty run.
    public override void OnEnable() => updateContinueValues();

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public override void Update()
    {
        if (completeFill is not null)
        {
            completeFill.FillAmount = completedPercent;
        }

        shown.ShowShare(completedShow, completedPercent);
        shown.Show(deadShow, deadCount, karmaSlider, karmaShow, karmaPoint, evidenceShow, evidencePercent);
    }

    /// <summary>Fills the screen from the store.</summary>
    public void updateContinueValues()
    {
        karmaPoint = Prefs.GetInt("CP|karma", 0);
        deadCount = Prefs.GetInt("CP|gameOverCount", 0);
        currentVideo = Prefs.GetString("CP|videoName", managerCS.FirstVideo);
        if (currentMission is not null)
        {
            currentMission.Picture = "ContinueImages/" + currentVideo;
        }

        if (chapterShow is not null)
        {
            chapterShow.Content = VCR.player?.idToEd.TryGetValue(currentVideo, out var chapter) == true ? ProgressionTexts.Get(chapter) : "";
        }

        var (found, missed) = EvidenceRecord.Count(Prefs.GetString("CP|evidence", ""));
        evidencePercent = EvidenceRecord.Percent(found, missed);
        var watched = missions.Count(static m => VCR.checkedVideos(m.Name, false));
        completedPercent = missions.Count == 0 ? 0f : (float)watched / missions.Count;
        Update();
    }
}
