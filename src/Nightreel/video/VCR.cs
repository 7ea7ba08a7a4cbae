using System.Collections;
using Nightreel.Engine;
using Nightreel.Engine.App;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Loop;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;
using Nightreel.Engine.Tasks;
using Nightreel.Engine.Timing;
using Nightreel.Engine.Video;

namespace Nightreel;

/// <summary>
/// The video controller: two player instances used in turn (one plays while the other opens the next
/// file behind the black panel), the video clock, and the one way to move the story (<see cref="seek"/>).
/// </summary>
public sealed class VCR : Component
{
    /// <summary>Video whose end screen and ending badges the ending time stamps feed.</summary>
    public const string EndVideo = "zdk_end_o";

    /// <summary>Past this clock value (ms) the final video ends the game by itself.</summary>
    public const float EndVideoLastMs = 213270f;

    /// <summary>Past this clock value (ms) Escape ends the final video.</summary>
    public const float EndVideoEscapeMs = 125240f;

    /// <summary>Every seek lands this many ms after its time stamp.</summary>
    public const int SeekOffsetMs = 40;

    /// <summary>Seeks closer than this (game seconds) to the previous one are dropped.</summary>
    public const float SeekGuardSeconds = 0.2f;

    static VCR() => EngineRuntime.RegisterReset(ResetStatics);

    /// <summary>The controller of the scene.</summary>
    public static VCR? player;

    /// <summary>True from the player's started event until the game pauses the story.</summary>
    public static bool isPlaying;

    /// <summary>The player's energy in the current video, 0 to 100.</summary>
    public static int energy_count = 100;

    public IVideoPlayer? _mediaPlayer;
    public IVideoPlayer? _mediaPlayerB;
    public IVideoPlayer? _loadingPlayer;
    public VideoDisplay? _mediaDisplay;
    public Node? blackBackground;

    private double panelUpSince = -1;
    private string panelVideo = "";
    public string _folder = "rendered/";
    public VideoLocation _location = VideoLocation.RelativeToPersistentDataFolder;

    /// <summary>The video clock in ms: the playing instance's time + 1, or the seek target while a seek runs.</summary>
    public float time;

    public bool isSeeking;

    /// <summary>Target (ms) of the running seek; the clock while <see cref="isSeeking"/>.</summary>
    public float lastSeekeTime;

    /// <summary>Target (ms) of a pending video open.</summary>
    public int goToTime;

    /// <summary>Time stamp of a pending video open; the entry checkpoint's time stamp.</summary>
    public string? goToTimeStamp;

    /// <summary>Game seconds since the last seek started or finished.</summary>
    public float seekGuardTimer;

    public bool isEnd;
    public bool isStartedFirstAction;
    public Dictionary<string, string> idToEd = new(StringComparer.Ordinal);
    public Dictionary<string, string> edToId = new(StringComparer.Ordinal);

    // Transport controls; each may be absent.
    public Slider? videoSeekSlider;
    public Image? bufferedSlider;
    public Slider? volumeSlider;
    public Toggle? autoStartToggle;

    /// <summary>The menus' music source; stopped when the final video ends.</summary>
    public Engine.Audio.AudioSource? settingsMusicPlayer;

    /// <summary>Set when a video file could not be opened; the menu shows it and clears it.</summary>
    public string? openFailedVideo;

    private bool wasPlayingOnSlider;
    private bool openRefused;

    /// <summary>Raised for every seek request: video, time stamp, ms, whether it was carried out.</summary>
    public event Action<string, string, int, bool>? SeekRequested;

    /// <summary>Raised when a video file could not be opened and the run was stopped; the argument is the file.</summary>
    public event Action<string>? VideoOpenFailed;

    public IVideoPlayer? PlayingPlayer => ReferenceEquals(_loadingPlayer, _mediaPlayer) ? _mediaPlayerB : _mediaPlayer;

    public IVideoPlayer? LoadingPlayer => _loadingPlayer;

    public override void Awake()
    {
        player = this;
        _loadingPlayer = _mediaPlayerB;
        idToEd = new Dictionary<string, string>(StringComparer.Ordinal);
        edToId = new Dictionary<string, string>(StringComparer.Ordinal);
        TimelineContext.IsPlaying = static () => isPlaying;
        TimelineContext.BlackPanelShowing = static () => player?.blackBackground?.ActiveSelf == true;
        TimelineContext.VideoTime = static () => player?.time ?? 0f;
        TimelineContext.VideoNamesRead = static (ids, eds) =>
        {
            if (player is { } controller)
            {
                controller.idToEd = ids;
                controller.edToId = eds;
            }
        };
    }

    public override void Start()
    {
        player = this;
        if (_mediaPlayer is not null)
        {
            _mediaPlayer.Events += OnVideoEvent;
        }

        if (_mediaPlayerB is not null)
        {
            _mediaPlayerB.Events += OnVideoEvent;
        }

        var playing = PlayingPlayer;
        if (volumeSlider is not null && playing is { HasMediaInfo: true })
        {
            volumeSlider.Value = playing.Volume;
        }

        if (autoStartToggle is not null && playing is not null)
        {
            autoStartToggle.IsOn = playing.AutoStart;
        }
    }

    public override void OnDestroy()
    {
        if (_mediaPlayer is not null)
        {
            _mediaPlayer.Events -= OnVideoEvent;
            VideoPlayers.Release(_mediaPlayer);
        }

        if (_mediaPlayerB is not null)
        {
            _mediaPlayerB.Events -= OnVideoEvent;
            VideoPlayers.Release(_mediaPlayerB);
        }

        if (ReferenceEquals(player, this))
        {
            player = null;
        }
    }

    public override void Update()
    {
        seekGuardTimer += Time.DeltaTime;
        CheckEndOfFinalVideo();
        UpdatePointerCursor();
        UpdateClock();
    }

    /// <summary>
    /// Moves the story to time stamp <paramref name="timeStampname"/> of video <paramref name="videoName"/>;
    /// <paramref name="goTo"/> is that stamp's time in ms. A move to another video completes through player events.
    /// </summary>
    public void seek(int goTo, string videoName, string timeStampname)
    {
        Log.Info($"Seek request: {videoName}:{timeStampname} | {goTo} ms");
        if (seekGuardTimer <= SeekGuardSeconds)
        {
            SeekRequested?.Invoke(videoName, timeStampname, goTo, false);
            return;
        }

        actionCS.timestampsSave ??= [];
        var manager = managerCS.Instance;
        manager?.subtitleText?.Node.SetActive(true);
        if (manager?.Move is { } move)
        {
            move.i = 0;
            move.isMoveTimer = 0;
        }

        manager?.control?.SetActive(true);
        if (isSeeking)
        {
            SeekRequested?.Invoke(videoName, timeStampname, goTo, false);
            return;
        }

        if (manager?.hintCanvas is { } hints)
        {
            foreach (var child in hints.Children.ToArray())
            {
                StartTask(destroy(child));
            }
        }

        SeekRequested?.Invoke(videoName, timeStampname, goTo, true);
        if (videoName == actionCS.videoId)
        {
            ContinuePlaying(goTo);
        }
        else
        {
            videOpen(goTo, videoName, timeStampname);
        }

        // A seek from a menu or a load comes between frames; the fixed steps that follow would still
        // judge the old moment (a continued run would hit its game-over window again), so the clock
        // shows the target at once. Within a timeline step the step keeps its clock value.
        if (!Time.InFixedStep)
        {
            time = lastSeekeTime;
        }

        if (!actionCS.checkONPLAY(actionCS.timestampsSave, timeStampname))
        {
            actionCS.timestampsSave.Add(timeStampname);
        }
    }

    /// <summary>Seeks the playing instance within the current video; no panel, no checkpoint.</summary>
    public void ContinuePlaying(int goTo)
    {
        isSeeking = true;
        seekGuardTimer = 0;
        lastSeekeTime = goTo + SeekOffsetMs;
        PlayingPlayer?.Seek(goTo + SeekOffsetMs);
        PlayingPlayer?.Play();
    }

    /// <summary>Opens another video in the loading instance behind the black panel.</summary>
    public void videOpen(int goTo, string videoName, string timeStampname)
    {
        isSeeking = true;
        if (videoName == EndVideo)
        {
            Prefs.SetString("timeStampname", timeStampname);
            checkedVideos(timeStampname, true);
        }
        else if (idToEd.TryGetValue(videoName, out var ed))
        {
            checkedVideos(ed, true);
        }
        else
        {
            // A name outside the scenario has no chapter; recording "" would add an empty entry.
            Log.Error("Not a video of the scenario: " + videoName);
        }

        var manager = managerCS.Instance;
        manager?.PhoneManager?.SwimOut(0);
        actionCS.timestampsSave = [];
        managerCS.stopAllAudio();
        if (manager?.subtitleText is { } subtitle)
        {
            subtitle.Content = "";
        }

        managerCS.currentSubtitle = "Clear_Clear";
        managerCS.currentVideo = videoName;
        energy_count = 100;
        openRefused = false;
        OnOpenVideoFile(videoName + ".mp4", false);
        if (openRefused)
        {
            return;
        }

        seekGuardTimer = 0;
        goToTime = goTo + SeekOffsetMs;
        lastSeekeTime = goTo + SeekOffsetMs;
        goToTimeStamp = timeStampname;
        actionCS.videoId = videoName;
    }

    /// <summary>Opens <see cref="_folder"/> + <paramref name="videoName"/> in the loading instance.</summary>
    public void OnOpenVideoFile(string videoName, bool autoStart)
    {
        blackBackground?.SetActive(true);
        panelUpSince = Time.RealTime;
        panelVideo = videoName;
        var path = _folder + videoName;
        var loading = LoadingPlayer;
        if (loading is null)
        {
            return;
        }

        if (string.IsNullOrEmpty(path))
        {
            loading.CloseVideo();
            return;
        }

        Log.Info($"Open video: {path}");
        if (!loading.OpenVideo(_location, path, autoStart))
        {
            openRefused = true;
            RecoverFromOpenFailure(path);
        }
    }

    /// <summary>The handler of both instances' events.</summary>
    public void OnVideoEvent(IVideoPlayer source, VideoEventType eventType, int errorCode)
    {
        var which = ReferenceEquals(source, _mediaPlayer) ? "A" : "B";
        Log.Info(errorCode == 0 ? $"Video event: {eventType} ({which})" : $"Video event: {eventType} ({which}) code {errorCode}");
        switch (eventType)
        {
            case VideoEventType.FirstFrameReady:
                SwapPlayers();
                actionCS.clearControl();
                managerCS.makeNewCheckPoint(goToTimeStamp ?? "0", true);
                PlayingPlayer?.Seek(goToTime);
                PlayingPlayer?.Play();
                break;
            case VideoEventType.FinishedSeeking:
                seekGuardTimer = 0;
                clearJoy();
                isSeeking = false;
                blackBackground?.SetActive(false);
                LogPanelTime();
                var manager = managerCS.Instance;
                (manager?.currentFirstAction?.actionControl as IButtonHighlight)?.setSprite(false);
                (manager?.currentSecondAction?.actionControl as IButtonHighlight)?.setSprite(false);
                (manager?.currentThirdAction?.actionControl as IButtonHighlight)?.setSprite(false);
                break;
            case VideoEventType.Started:
                isPlaying = true;
                isStartedFirstAction = false;
                Application.TargetFrameRate = 60;
                Application.VSyncCount = 1;
                isEnd = actionCS.videoId == EndVideo;
                break;
            case VideoEventType.Error:
                // Only an open that is still behind the panel can hang the game; other errors are just logged.
                if (ReferenceEquals(source, LoadingPlayer) && isSeeking && blackBackground?.ActiveSelf != false)
                {
                    RecoverFromOpenFailure(source.MediaPath ?? "");
                }

                break;
        }
    }

    /// <summary>How long the black panel hid the jump into another video, in real ms (frame-exact).</summary>
    private void LogPanelTime()
    {
        if (panelUpSince >= 0)
        {
            Log.Info($"Black panel up {(Time.RealTime - panelUpSince) * 1000:0} ms for {panelVideo}");
            panelUpSince = -1;
        }
    }

    /// <summary>Pauses the playing instance, makes it the loading one and shows the other.</summary>
    public void SwapPlayers()
    {
        PlayingPlayer?.Pause();
        _loadingPlayer = ReferenceEquals(_loadingPlayer, _mediaPlayer) ? _mediaPlayerB : _mediaPlayer;
        if (_mediaDisplay is not null)
        {
            _mediaDisplay.Player = PlayingPlayer;
        }
    }

    /// <summary>Sets the game clock's time scale and the playing instance's rate to the same value.</summary>
    public void setPlayBackRate(float nextPlayBackRate)
    {
        Time.TimeScale = nextPlayBackRate;
        if (PlayingPlayer is { } p)
        {
            p.PlaybackRate = nextPlayBackRate;
        }
    }

    /// <summary>
    /// True when <paramref name="videoName"/> is in the visited-chapter record; when it is not and
    /// <paramref name="write"/> is set, appends it as "|" + name.
    /// </summary>
    public static bool checkedVideos(string videoName, bool write)
    {
        var record = Prefs.GetString("checkedVideos", "");
        foreach (var piece in record.Split('|'))
        {
            if (piece == videoName)
            {
                return true;
            }
        }

        if (write)
        {
            Prefs.SetString("checkedVideos", record + "|" + videoName);
            Log.Info($"Chapter recorded: {videoName}");
        }

        return false;
    }

    /// <summary>Restores the normal pointer picture.</summary>
    public void clearJoy()
    {
        if (managerCS.Instance?.InputManagerScript is { } input)
        {
            Cursor.SetCursor(input.normalCursor, input.hotSpot, input.cursorMode);
        }
    }

    /// <summary>Waits 0.2 s of game time, then destroys <paramref name="target"/>; a node already gone is fine.</summary>
    public IEnumerator destroy(Node target)
    {
        yield return Wait.Seconds(0.2);
        if (!target.IsDestroyed)
        {
            target.Destroy();
        }
    }

    public void OnVideoSliderDown()
    {
        wasPlayingOnSlider = PlayingPlayer?.IsPlaying == true;
        if (wasPlayingOnSlider)
        {
            PlayingPlayer?.Pause();
        }
    }

    public void OnVideoSliderUp()
    {
        if (wasPlayingOnSlider)
        {
            PlayingPlayer?.Play();
        }
    }

    public void OnAutoStartChange()
    {
        if (autoStartToggle is not { Interactable: true } toggle)
        {
            return;
        }

        foreach (var p in new[] { _mediaPlayer, _mediaPlayerB })
        {
            if (p is not null && p.AutoStart != toggle.IsOn)
            {
                p.AutoStart = toggle.IsOn;
            }
        }
    }

    private static void ResetStatics()
    {
        player = null;
        isPlaying = false;
        energy_count = 100;
    }

    private void CheckEndOfFinalVideo()
    {
        if (blackBackground?.ActiveSelf == true || !isEnd)
        {
            return;
        }

        if (time > EndVideoLastMs && isPlaying)
        {
            EndTheGame();
            isEnd = false;
        }

        if (isEnd && time > EndVideoEscapeMs && Input.GetKeyDown(KeyCode.Escape) && isPlaying)
        {
            EndTheGame();
            isEnd = false;
        }
    }

    private void EndTheGame()
    {
        Log.Info("End of the final video");
        var manager = managerCS.Instance;
        manager?.PauseVideo();
        manager?.control?.SetActive(false);
        manager?.endScreen?.SetActive(true);
        settingsMusicPlayer?.Stop();
    }

    private void UpdatePointerCursor()
    {
        if (isStartedFirstAction)
        {
            return;
        }

        var input = managerCS.Instance?.InputManagerScript;
        if (InActionWindow() || (managerCS.Instance?.inGameHintManager?.actionActive ?? false) || !isPlaying)
        {
            isStartedFirstAction = true;
            if (input is not null)
            {
                Cursor.SetCursor(input.normalCursor, input.hotSpot, input.cursorMode);
            }
        }
        else if (input is not null)
        {
            Cursor.SetCursor(input.atlatszoCursor, input.hotSpot, input.cursorMode);
        }
    }

    private bool InActionWindow()
    {
        var from = actionCS.curren_actionfrom;
        var videoId = actionCS.videoId;
        if (string.IsNullOrEmpty(from) || videoId is null || actionCS.curren_actionFromVIDEOID != videoId
            || !actionCS.sampleDatas.TryGetValue(videoId, out var data)
            || !data.timeStamps.TryGetValue(from, out var fromStamp)
            || actionCS.curren_actionto is not { } to
            || !data.timeStamps.TryGetValue(to, out var toStamp))
        {
            return false;
        }

        return time > fromStamp.ms - actionCS.reactionTimeMs && time < toStamp.ms + actionCS.reactionTimeMs;
    }

    private void UpdateClock()
    {
        var playing = PlayingPlayer;
        if (playing is null || !playing.HasMediaInfo || playing.DurationMs <= 0)
        {
            return;
        }

        time = isSeeking ? lastSeekeTime : (float)(playing.CurrentTimeMs + 1.0);
        var fraction = (float)Math.Clamp(time / playing.DurationMs, 0, 1);
        videoSeekSlider?.SetValueWithoutNotify(fraction);
        if (bufferedSlider is not null && playing.IsBuffering)
        {
            if (bufferedSlider.Type == ImageType.Filled)
            {
                bufferedSlider.FillAmount = fraction;
            }
            else
            {
                var end = playing.BufferingProgress > 0 ? playing.BufferingProgress
                    : playing.BufferedRanges.Count > 0 ? (float)(playing.BufferedRanges[0].EndMs / playing.DurationMs) : 0f;
                var start = playing.BufferingProgress <= 0 && playing.BufferedRanges.Count > 0
                    ? (float)(playing.BufferedRanges[0].StartMs / playing.DurationMs) : 0f;
                bufferedSlider.Node.Rect.AnchorMin = new System.Numerics.Vector2(start, bufferedSlider.Node.Rect.AnchorMin.Y);
                bufferedSlider.Node.Rect.AnchorMax = new System.Numerics.Vector2(end, bufferedSlider.Node.Rect.AnchorMax.Y);
            }
        }
    }

    /// <summary>
    /// A file that cannot be opened would leave the panel up and every seek refused; stop the run
    /// instead, so the menu can take over with a message.
    /// </summary>
    private void RecoverFromOpenFailure(string path)
    {
        Log.Error($"Cannot open video: {path}");
        LoadingPlayer?.CloseVideo();
        PlayingPlayer?.Pause();
        isPlaying = false;
        isSeeking = false;
        seekGuardTimer = 0;
        blackBackground?.SetActive(false);
        panelUpSince = -1;
        actionCS.videoId = null;
        openFailedVideo = path;
        VideoOpenFailed?.Invoke(path);
    }
}
