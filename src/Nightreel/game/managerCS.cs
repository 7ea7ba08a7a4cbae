using Nightreel.Engine;
using Nightreel.Engine.App;
using Nightreel.Engine.Audio;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel;

/// <summary>
/// The game manager: the run's state (karma, game overs, current video and music), the lookup tables the
/// timeline uses, run starts, pause and resume, karma, music, and the scene's shared layers.
/// </summary>
public sealed partial class managerCS : Component
{
    /// <summary>Menu languages.</summary>
#pragma warning disable CS8981 // the scenario's names are kept letter for letter
    public enum languages
    {
        en = 0,
        hu = 1,
        pt = 2,
        ar = 3,
        ro = 4,
        ru = 5,
        it = 6,
        tr = 7,
        es = 8,
        fr = 9,
        de = 10,
        ch = 11,
    }
#pragma warning restore CS8981

    /// <summary>The first video of a new game.</summary>
    public const string FirstVideo = "zdk_prison_break_o";

    static managerCS() => EngineRuntime.RegisterReset(ResetStatics);

    public static managerCS? Instance;

    /// <summary>Game overs in the current progress.</summary>
    public static int gameOverCount;

    public static string? currentVideo;

    /// <summary>The music clip last started; "" when none.</summary>
    public static string currentMusic = "";

    public static bool currentMusicIsLoop;
    public static bool isStartedMusic;
    public static string currentSubtitle = actionCS.ClearClear;
    public static string currentControl = actionCS.ClearClear;

    /// <summary>Changed by <see cref="setKarma"/>: positive deltas lower it.</summary>
    public int karma;

    public languages currentLanguage;

    // Difficulty tuning; the difficulty screen writes them.
    public float energyMultipiler = 1f;
    public float shootDistance;
    public float shootConditonDistance;

    // Lookup tables (scene set-up).
    public List<AudioClip> clipsINUI = [];
    public Dictionary<string, AudioClip> clips = new(StringComparer.Ordinal);
    public List<actionCS.type> loadType = [];
    public List<inputButtonData> inputButtons = [];

    // Scene references; any may be absent while the part that owns it is not in the scene.
    public AudioSource? audio;
    public IInputManagerLink? InputManagerScript;
    public IPhoneManagerLink? PhoneManager;
    public Component? messageManager;
    public TimeLine? timeLine;
    public IMoveLink? Move;
    public Node? MoveControl;
    public Node? cursorrect;
    public Node? shootManager;
    public Component? Energy;
    public Node? hit;
    public Node? aimCross;
    public Node? first;
    public Node? second;
    public Node? third;
    public Node? currentFirstRect;
    public Node? currentSecondRect;
    public Node? currentThirdRect;
    public actionCS? currentFirstAction;
    public actionCS? currentSecondAction;
    public actionCS? currentThirdAction;
    public Component? dialog1;
    public Component? dialog2;
    public Component? dialog3;
    public Text? subtitleText;
    public Text? evidenceText;
    public Component? titleFadeInFadeOut;
    public Node? hintCanvas;
    public Node? hintObject;
    public Node? hint1;
    public Node? hint2;
    public IHintManagerLink? inGameHintManager;
    public Node? skipButton;
    public Node? checkPoint;
    public Node? control;
    public Node? gameOver;
    public Node? endScreen;
    public IKarmaAnimationLink? KarmaAnimation;
    public Node? Pause;
    public Node? Menu;
    public Node? Missions;
    public Text? TESTSTARVIDEO;

    /// <summary>
    /// The owners that write their settings again after a run start wiped the store, in the order they
    /// run: volumes, hints, game-over data, language. Absent owners are skipped.
    /// </summary>
    public ISettingsSaver? volumesSaver;
    public ISettingsSaver? hintsSaver;
    public ISettingsSaver? gameOverSaver;
    public ISettingsSaver? languageSaver;

    /// <summary>One button kind and its on-screen rectangle.</summary>
    public sealed class inputButtonData
    {
        public actionCS.typeOfButton buttonData;
        public Node? button;
    }

    public override void Awake()
    {
        Instance = this;
        Application.SleepTimeout = -1;
        Application.TargetFrameRate = Application.RefreshRate;
        TimelineContext.HintObject = static () => Instance?.hintObject;
        TimelineContext.HintCanvas = static () => Instance?.hintCanvas;
    }

    public override void Start()
    {
        Cursor.Visible = true;
        foreach (var clip in clipsINUI)
        {
            Unique(clips.TryAdd(clip.Name, clip), "clip", clip.Name);
        }

        actionCS.types = [];
        foreach (var t in loadType)
        {
            Unique(actionCS.types.TryAdd(t.typeName, t), "control scheme", t.typeName.ToString());
        }

        actionCS.buttons = [];
        foreach (var b in inputButtons)
        {
            if (b.button is not null)
            {
                Unique(actionCS.buttons.TryAdd(b.buttonData, b.button), "button", b.buttonData.ToString());
            }
        }

        if (InputManagerScript is { } input)
        {
            foreach (var binding in KeyBindings.All)
            {
                binding.Set(input, KeyBindings.Restore(binding));
            }
        }

        audio = GetComponent<AudioSource>() ?? audio;
    }

    public override void Update()
    {
        if (audio is null)
        {
            return;
        }

        audio.Volume = Prefs.GetFloat("Music", 0f) * musicMix;
        if (isStartedMusic && !audio.IsPlaying)
        {
            currentMusic = "";
            isStartedMusic = false;
        }
    }

    public override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>A new game from the first video: progress, karma, game overs and evidence start again.</summary>
    public void startNewGame()
    {
        Log.Info("New game");
        WipeProgress();
        Prefs.SetInt("IntroVideo", 1);
        InputManagerScript?.saveControl();
        volumesSaver?.SaveDatas();
        hintsSaver?.SaveDatas();
        gameOverSaver?.SaveDatas();
        gameOverCount = 0;
        karma = 0;
        foreach (var e in actionCS.evidencs.Values)
        {
            e.completed = false;
        }

        languageSaver?.SaveDatas();
        Prefs.SetString("CP|videoName", FirstVideo);
        loadCheckpoint(0);
    }

    /// <summary>Starts the chapter named <paramref name="ed"/> from its beginning; visited chapters and seen skips stay.</summary>
    public void startMissonWithED(string ed)
    {
        Log.Info($"Chapter start: {ed}");
        if (VCR.player is null || !VCR.player.edToId.TryGetValue(ed, out var video))
        {
            Log.Error($"Unknown chapter: {ed}");
            return;
        }

        WipeProgress();
        InputManagerScript?.saveControl();
        volumesSaver?.SaveDatas();
        hintsSaver?.SaveDatas();
        gameOverSaver?.SaveDatas();
        languageSaver?.SaveDatas();
        Prefs.SetString("CP|videoName", video);
        loadCheckpoint(0);
    }

    /// <summary>Starts the video typed into <see cref="TESTSTARVIDEO"/>.</summary>
    public void TESTMENUSTART()
    {
        var video = TESTSTARVIDEO?.Content ?? "";
        WipeProgress();
        InputManagerScript?.saveControl();
        volumesSaver?.SaveDatas();
        hintsSaver?.SaveDatas();
        languageSaver?.SaveDatas();
        gameOverSaver?.SaveDatas();
        currentVideo = video;
        Prefs.SetString("CP|videoName", video);
        loadCheckpoint(0);
    }

    /// <summary>Plays <paramref name="videoName"/> from its time stamp <paramref name="timeStamp"/>.</summary>
    public void startVideo(string videoName, string timeStamp)
    {
        actionCS.clearControl();
        hit?.SetActive(false);
        if (!actionCS.sampleDatas.TryGetValue(videoName, out var data) || !data.timeStamps.TryGetValue(timeStamp, out var stamp))
        {
            Log.Error("Missing :" + videoName + ":" + timeStamp);
            return;
        }

        VCR.player?.seek(stamp.ms, videoName, timeStamp);
    }

    /// <summary>Plays <paramref name="videoName"/> from <paramref name="time"/> ms, under the time stamp "0".</summary>
    public void startVideo(string videoName, int time) => VCR.player?.seek(time, videoName, "0");

    /// <summary>Pauses the story; the music keeps playing.</summary>
    public void PauseVideo()
    {
        Cursor.Visible = true;
        VCR.player?.PlayingPlayer?.Pause();
        VCR.isPlaying = false;
    }

    public void ContinueVideo()
    {
        audio?.Play();
        VCR.player?.PlayingPlayer?.Play();
        VCR.isPlaying = true;
    }

    /// <summary>
    /// Changes karma by a step that shrinks as |karma| grows: step = delta × (13 − |karma ÷ 13|),
    /// subtracted, so a positive delta lowers karma.
    /// </summary>
    /// <summary>
    /// The karma after a change of <paramref name="delta"/>: each unit weighs less the further karma
    /// already is from 0 (13 minus its thirteenths), and the sign is turned.
    /// </summary>
    public static int KarmaAfter(int karma, int delta) => karma - (delta * (13 - Math.Abs(karma / 13)));

    public static void setKarma(int delta)
    {
        var manager = Instance;
        if (delta == 0 || manager is null)
        {
            return;
        }

        var before = manager.karma;
        if (manager.KarmaAnimation is { } meter)
        {
            meter.startvalue = before;
        }

        manager.karma = KarmaAfter(before, delta);
        Log.Info($"Karma: {before} -> {manager.karma}");
        if (manager.KarmaAnimation is { } shown)
        {
            shown.endvalue = manager.karma;
            shown.Show();
        }
    }

    public static void startMusicWithLoop(string musicName) => StartMusic(musicName, true);

    public static void startMusicWithoutLoop(string musicName) => StartMusic(musicName, false);

    public static void stopAllAudio()
    {
        if (Instance?.audio is { } source)
        {
            StopTraced(source);
        }
    }

    /// <summary>Leaves the run: stores the game-over count, clears the controls, stops the music.</summary>
    public void goToMainMenu()
    {
        Prefs.SetInt("CP|gameOverCount", gameOverCount);
        actionCS.clearControl();
        if (audio is not null)
        {
            StopTraced(audio);
        }
    }

    public void GOTOCAST() => SceneManager.LoadScene("castVideo");

    private static void StartMusic(string musicName, bool loop)
    {
        var manager = Instance;
        if (manager is null || !manager.clips.TryGetValue(musicName, out var clip))
        {
            Log.Error("Missing :" + musicName);
            return;
        }

        currentMusic = musicName;
        if (manager.audio is { } source)
        {
            source.Clip = clip;
            source.Loop = loop;
            source.Play();
            SoundEvents.Music(musicName, loop ? "loop" : "play");
        }
    }

    /// <summary>Deletes every stored key except the visited chapters and the seen skips.</summary>
    private static void WipeProgress()
    {
        var checkedVideos = Prefs.GetString("checkedVideos", "");
        var skipsSave = Prefs.GetString("skipsSave", "");
        Prefs.DeleteAll();
        Prefs.SetString("skipsSave", skipsSave);
        Prefs.SetString("checkedVideos", checkedVideos);
    }

    private static void Unique(bool added, string kind, string name)
    {
        if (!added)
        {
            Log.Error($"Scene set-up: repeated {kind} {name}");
        }
    }

    private static void ResetStatics()
    {
        Instance = null;
        gameOverCount = 0;
        currentVideo = null;
        currentMusic = "";
        currentMusicIsLoop = false;
        isStartedMusic = false;
        currentSubtitle = actionCS.ClearClear;
        currentControl = actionCS.ClearClear;
    }
}
