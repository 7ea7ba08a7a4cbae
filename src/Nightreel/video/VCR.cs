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

    /// <summary>The file of the last video that failed, until it is retried; the menu may show it and clear it.</summary>
    public string? openFailedVideo;

    /// <summary>The last failure of a video, until <see cref="RetryFailedVideo"/>; null while all is well.</summary>
    public VideoFailure? failure;

    private bool wasPlayingOnSlider;
    private bool failedInSeek;

    // A move to another video: from its open until its first frame, then until its entry seek finished.
    private bool openPending;
    private bool entrySeekPending;
    private PendingMove? move;

    /// <summary>Raised for every seek request: video, time stamp, ms, whether it was carried out.</summary>
    public event Action<string, string, int, bool>? SeekRequested;

    /// <summary>Raised when a video failed and the run was stopped; the argument is the file.</summary>
    public event Action<string>? VideoOpenFailed;

    /// <summary>Raised when a video failed (opening, seeking or playing) and the run was stopped.</summary>
    public event Action<VideoFailure>? VideoFailed;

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

        // An open refused on the spot has already put the run back as it was.
        if (failedInSeek)
        {
            failedInSeek = false;
            return;
        }

        if (!actionCS.checkONPLAY(actionCS.timestampsSave, timeStampname))
        {
            actionCS.timestampsSave.Add(timeStampname);
        }
    }

    /// <summary>
    /// Tries the failed move again: the same target for a video that did not open, the last
    /// checkpoint for one that failed while it played. Nothing when no failure is pending.
    /// </summary>
    public void RetryFailedVideo()
    {
        if (failure is not { } failed)
        {
            return;
        }

        failure = null;
        openFailedVideo = null;
        Log.Info($"Retry video: {failed.Video}");

        // A player's retry is the only move in flight; the guard is there for repeated timeline events.
        seekGuardTimer = Math.Max(seekGuardTimer, SeekGuardSeconds + 0.001f);
        if (failed.FromCheckpoint)
        {
            managerCS.Instance?.loadCheckpoint(0);
        }
        else
        {
            seek(failed.GoTo, failed.Video, failed.TimeStamp);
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
        move = new PendingMove(goTo, videoName, timeStampname, RunRecord.Take());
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
        failedInSeek = false;
        OnOpenVideoFile(videoName + ".mp4", false);
        if (failedInSeek)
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
        openPending = true;
        entrySeekPending = false;
        if (!loading.OpenVideo(_location, path, autoStart))
        {
            failedInSeek = true;
            Recover(loading, path, VideoErrors.LoadingFailed);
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
                if (!openPending || !ReferenceEquals(source, LoadingPlayer))
                {
                    // A file already given up on, or the other instance: nothing to hand over.
                    break;
                }

                openPending = false;
                entrySeekPending = true;
                SwapPlayers();
                actionCS.clearControl();
                managerCS.makeNewCheckPoint(goToTimeStamp ?? "0", true);
                PlayingPlayer?.Seek(goToTime);
                PlayingPlayer?.Play();
                break;
            case VideoEventType.FinishedSeeking:
                if (!ReferenceEquals(source, PlayingPlayer) || openPending)
                {
                    break;
                }

                entrySeekPending = false;
                move = null;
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
                // The loading instance matters only while it opens the next file; otherwise it holds
                // the video left behind, which nobody needs any more.
                if (ReferenceEquals(source, PlayingPlayer) || (openPending && ReferenceEquals(source, LoadingPlayer)))
                {
                    Recover(source, source.MediaPath ?? "", errorCode);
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
    /// The one recovery from a failed video, whatever the moment: the panel down, the clock and flags
    /// sane, what a failed move to another video recorded undone, and the failure raised so that a
    /// notice can offer a way on. Without it the panel would stay up with every seek refused, or the
    /// picture would freeze.
    /// </summary>
    private void Recover(IVideoPlayer source, string path, int code)
    {
        var opening = openPending || entrySeekPending;
        var pendingMove = move;
        var why = VideoFailure.Reason((source as IVideoFile)?.OpenedFile ?? VideoPaths.Resolve(_location, path), code);
        Log.Error(opening ? $"Cannot open video: {path}" : $"Cannot play video: {path}");
        if (openPending)
        {
            LoadingPlayer?.CloseVideo();
        }
        else if (entrySeekPending)
        {
            // Swapped already: the video left behind waits, paused, in the loading instance.
            SwapPlayers();
            LoadingPlayer?.CloseVideo();
        }

        PlayingPlayer?.Pause();
        openPending = false;
        entrySeekPending = false;
        move = null;
        isPlaying = false;
        isSeeking = false;
        isEnd = false;
        blackBackground?.SetActive(false);
        panelUpSince = -1;
        string video;
        if (opening && pendingMove is { } undo)
        {
            undo.Before.Restore();
            video = undo.Video;

            // The clock goes back to the video left behind, which waits where it was.
            time = PlayingPlayer is { HasMediaInfo: true } left ? (float)(left.CurrentTimeMs + 1.0) : 0f;
            lastSeekeTime = time;
        }
        else
        {
            video = actionCS.videoId ?? System.IO.Path.GetFileNameWithoutExtension(path);

            // Nothing plays now; a later load opens the file again instead of seeking in it.
            actionCS.videoId = null;
        }

        failure = new VideoFailure(
            video,
            path,
            why,
            code,
            pendingMove?.GoTo ?? 0,
            pendingMove?.TimeStamp ?? "0",
            FromCheckpoint: !opening || pendingMove is null);
        Log.Error($"Video failed: {video}: {failure.Why}");
        openFailedVideo = path;
        VideoOpenFailed?.Invoke(path);
        VideoFailed?.Invoke(failure);
    }

    /// <summary>A move to another video under way: its target and the run as it was before it.</summary>
    private sealed record PendingMove(int GoTo, string Video, string TimeStamp, RunRecord Before);
}
