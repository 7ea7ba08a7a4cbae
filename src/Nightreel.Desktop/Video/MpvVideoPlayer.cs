using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Nightreel.Desktop.Rendering;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Video;
using Raylib_cs;

namespace Nightreel.Desktop.Video;

/// <summary>
/// A player instance on libmpv, decoding into a CPU frame buffer through the software render API.
/// Everything that touches the handle after creation runs on the thread that calls
/// <see cref="Update"/> and uses only the asynchronous calls there, since a synchronous call
/// stalls every file load while the render context is active.
/// </summary>
public sealed unsafe class MpvVideoPlayer : IVideoPlayer, IVideoTexture
{
    // Reply tags: the low byte says what the reply is for, the rest carries a serial.
    private const ulong TagLoad = 1;
    private const ulong TagSeek = 2;
    private const ulong TagPause = 3;
    private const ulong TagOther = 4;
    private const ulong TagSeekTime = 5;
    private const double SeekToleranceMs = 4.9;

    // An end of the data this far before the stated duration is a cut file, not the last frame.
    private const double EarlyEndMs = 1000;

    /// <summary>
    /// Sent as the user data of each observation and cast back in HandleEvent. The values overlap
    /// with the reply tags, which does not matter because HandleEvent looks at the event id first.
    /// </summary>
    private enum Observed : ulong
    {
        TimePos = 1,
        Duration,
        EofReached,
        PausedForCache,
        CacheBufferingState,
        DemuxerCacheTime,
        Width,
        Height,
        CurrentAo,
        DemuxWidth,
        DemuxHeight,
    }

    /// <summary>
    /// Other code here relies on some of these: "idle" keeps the core alive without a file,
    /// "keep-open" keeps a finished file loaded so that its end shows up as eof-reached, and "vo"
    /// set to "libmpv" sends pictures to the render context.
    /// </summary>
    private static readonly (string Name, string Value)[] BaseOptions =
    [
        ("config", "no"),
        ("load-scripts", "no"),
        ("ytdl", "no"),
        ("osc", "no"),
        ("load-stats-overlay", "no"),
        ("load-osd-console", "no"),
        ("load-auto-profiles", "no"),
        ("input-default-bindings", "no"),
        ("input-vo-keyboard", "no"),
        ("terminal", "no"),
        ("idle", "yes"),
        ("keep-open", "yes"),
        ("pause", "yes"),
        ("hwdec", "no"),
        ("vo", "libmpv"),
        ("audio-fallback-to-null", "yes"),
        ("sid", "no"),
        ("sub-auto", "no"),
        ("audio-display", "no"),
        ("osd-level", "0"),

        // swscale's direct YUV to RGB path: the conversion ffmpeg's own command line uses, about
        // half the cost of zimg's, and it runs on the frame step's thread.
        ("sws-allow-zimg", "no"),
        ("sws-fast", "yes"),
    ];

    private readonly nint handle;
    private readonly nint render;
    /// <summary>
    /// A separate object, so the native callback can reach the flag without holding on to the
    /// player.
    /// </summary>
    private readonly UpdateFlag updateFlag = new();
    /// <summary>
    /// A normal, strong handle: it keeps the flag object alive for the callback until Dispose frees
    /// it.
    /// </summary>
    private readonly GCHandle updateFlagHandle;
    /// <summary>
    /// Filled wherever state changes and emptied at the end of Update, so handlers run from Update
    /// and never from inside OpenVideo or Seek.
    /// </summary>
    private readonly Queue<(VideoEventType Type, int Code)> pending = new();
    private readonly List<TimeRange> bufferedRanges = [];
    private readonly bool untimed;
    /// <summary>
    /// An int and not a bool, because Dispose swaps it with Interlocked.Exchange.
    /// </summary>
    private int disposed;

    /// <summary>
    /// Unmanaged memory owned by this object: frameHeight rows of frameStride bytes, aligned to 64.
    /// EnsureBuffer replaces it when the size changes.
    /// </summary>
    private byte* frame;
    /// <summary>
    /// Copy of the picture without row padding. It exists only if the rows are padded, and it is
    /// freed together with frame because its size depends on the same picture.
    /// </summary>
    private byte* packed;
    private int frameWidth;
    private int frameHeight;
    private int frameStride;
    /// <summary>
    /// mpv has asked for a render that has not been done yet. It stays set over several updates
    /// while a picture is too early to show.
    /// </summary>
    private bool framePending;
    private bool uploadPending;
    private Texture2D texture;

    /// <summary>
    /// The decoded size, where 0 means unknown; RenderIfAsked then uses the container's size below.
    /// </summary>
    private int videoWidth;
    private int videoHeight;
    private int demuxWidth;
    private int demuxHeight;

    // Load state: loadSerial counts OpenVideo calls; currentEntry is mpv's playlist entry of the latest one.
    private ulong loadSerial;
    private long currentEntry = -1;
    /// <summary>
    /// The entry mpv last reported as started. While a file is being replaced this can still be the
    /// old one, so it is compared with currentEntry.
    /// </summary>
    private long startedEntry = -1;
    private bool fileLoaded;
    private bool awaitingFirstFrame;
    private bool firstFrameShown;

    /// <summary>
    /// A seek passes through several stages: the command is answered (seekAcked), mpv reports Seek
    /// and then PlaybackRestart, the time of the shown frame arrives, and a fresh picture is
    /// rendered or more than ten updates go by. Each new seek raises the serial, so answers to an
    /// older one no longer count.
    /// </summary>
    private ulong seekSerial;
    private ulong seekAcked;
    private bool seeking;
    private bool seekExecuted;
    private bool restartSeen;
    private bool frameSinceSeek;
    private bool seekTimeKnown;
    private int updatesSinceRestart;
    /// <summary>
    /// Target of a seek asked for before the file was loaded, else null. A later call replaces it,
    /// so one seek goes out.
    /// </summary>
    private double? seekAfterLoadMs;

    private ulong pauseSerial;
    private ulong pauseAcked;
    /// <summary>
    /// What the caller wants, not what mpv is doing; reaching the end of the file clears it.
    /// </summary>
    private bool playRequested;
    /// <summary>
    /// A Started event is still owed; Update raises it once playback is really under way.
    /// </summary>
    private bool startedPending;

    private double timePosMs;
    private double durationMs;
    private double? cutEndMs;
    private bool failed;
    private bool eofReached;
    private float playbackRate = 1f;
    private float volume = 1f;
    private bool muted;
    private bool buffering;
    private float bufferingProgress;

    public MpvVideoPlayer()
        : this(untimed: false, silent: false)
    {
    }

    /// <param name="untimed">Decode and present as fast as possible, without sound (benchmarks).</param>
    /// <param name="silent">Play the sound track into the null output (tools that only look at pictures).</param>
    internal MpvVideoPlayer(bool untimed, bool silent = false)
    {
        this.untimed = untimed;
        handle = LibMpv.Create();
        if (handle == 0)
        {
            throw new InvalidOperationException("mpv_create failed");
        }

        foreach (var (name, value) in BaseOptions)
        {
            SetOption(name, value);
        }

        // Frame threads beyond eight add memory (each holds pictures) more than speed.
        SetOption("vd-lavc-threads", Math.Min(8, Environment.ProcessorCount).ToString(System.Globalization.CultureInfo.InvariantCulture));

        // Without a sound device mpv falls back to its null output, which keeps the clock running.
        SetOption("ao", silent ? "null" : "pulse,alsa");
        if (untimed)
        {
            SetOption("untimed", "yes");
            SetOption("audio", "no");
            SetOption("video-sync", "display-desync");
            SetOption("framedrop", "no");
        }

        // The options above are set before this call because mpv acts on them while starting, and
        // the render context below needs an initialized core.
        Check(LibMpv.Initialize(handle), "mpv_initialize");
        LibMpv.RequestLogMessages(handle, "warn");

        // The C string "sw", which selects the software renderer.
        var api = stackalloc byte[] { (byte)'s', (byte)'w', 0 };
        var createParams = stackalloc LibMpv.RenderParam[2];
        createParams[0] = new LibMpv.RenderParam(LibMpv.RenderParamType.ApiType, api);
        createParams[1] = default;
        nint ctx;
        Check(LibMpv.RenderContextCreate(&ctx, handle, createParams), "mpv_render_context_create");
        render = ctx;
        updateFlagHandle = GCHandle.Alloc(updateFlag);
        // The static callback receives nothing but this integer, so the flag travels as the
        // GCHandle's value.
        LibMpv.RenderContextSetUpdateCallback(render, &OnRenderUpdate, GCHandle.ToIntPtr(updateFlagHandle));

        // The format named here fixes how OnPropertyChange casts the data, so change both
        // together: Flag is read as int, Int64 as long, Double as double and String as a pointer
        // to a char pointer.
        Observe(Observed.TimePos, "time-pos", LibMpv.Format.Double);
        Observe(Observed.Duration, "duration", LibMpv.Format.Double);
        Observe(Observed.EofReached, "eof-reached", LibMpv.Format.Flag);
        Observe(Observed.PausedForCache, "paused-for-cache", LibMpv.Format.Flag);
        Observe(Observed.CacheBufferingState, "cache-buffering-state", LibMpv.Format.Int64);
        Observe(Observed.DemuxerCacheTime, "demuxer-cache-time", LibMpv.Format.Double);
        Observe(Observed.Width, "dwidth", LibMpv.Format.Int64);
        Observe(Observed.Height, "dheight", LibMpv.Format.Int64);
        Observe(Observed.CurrentAo, "current-ao", LibMpv.Format.String);

        // The container's picture size is known at load; the decoded one only arrives after the
        // first frame has been handed over, and the video output waits for that frame's render.
        Observe(Observed.DemuxWidth, "current-tracks/video/demux-w", LibMpv.Format.Int64);
        Observe(Observed.DemuxHeight, "current-tracks/video/demux-h", LibMpv.Format.Int64);
    }

    public event VideoEventHandler? Events;

    public string? MediaPath { get; private set; }

    /// <summary>
    /// Follows mpv's events, so it moves during Update and not in between, apart from the reset to
    /// 0 when a file is opened or closed.
    /// </summary>
    public double CurrentTimeMs => timePosMs;

    public double DurationMs => !fileLoaded ? 0 : cutEndMs is { } end ? Math.Min(end, durationMs) : durationMs;

    public bool HasMediaInfo => fileLoaded;

    /// <summary>
    /// Remains true while the player buffers or seeks, as neither changes what the caller asked
    /// for.
    /// </summary>
    public bool IsPlaying => playRequested && fileLoaded && !eofReached;

    public bool IsSeeking => seeking;

    public bool IsFinished => fileLoaded && eofReached;

    public float PlaybackRate
    {
        get => playbackRate;
        set
        {
            // mpv takes speeds from 0.01 to 100; a game time scale of 0 pauses elsewhere.
            playbackRate = value;
            // The getter returns the value as it was set: with 0 it reads 0 while mpv is given
            // 0.01.
            SetDouble("speed", Math.Clamp(value, 0.01, 100.0));
        }
    }

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            // mpv cubes its volume, so the cube root undoes that: 0.125 is sent as 50, and (50 /
            // 100) cubed is 0.125 again.
            SetDouble("volume", MpvVolume(volume));
        }
    }

    public bool IsMuted
    {
        get => muted;
        set
        {
            muted = value;
            SetFlag("mute", value, TagOther);
        }
    }

    public bool IsBuffering => buffering;

    public float BufferingProgress => bufferingProgress;

    public IReadOnlyList<TimeRange> BufferedRanges => bufferedRanges;

    public bool AutoStart { get; set; } = true;

    /// <summary>
    /// Tools only: open a file cut short of its header's duration and play what is there; a seek past
    /// the real end is then an error. The game fails such a file at once.
    /// </summary>
    internal bool OpensCutFiles { get; init; }

    /// <summary>The real end (ms) of a cut file that was opened anyway, else null.</summary>
    internal double? CutEndMs => cutEndMs;

    /// <summary>The sound output mpv chose ("pulse", "alsa", "null", ...); empty until known.</summary>
    public string AudioOutput { get; private set; } = "";

    /// <summary>True once the current file's first picture is in <see cref="Texture"/>.</summary>
    public bool HasFrame => firstFrameShown && texture.Id != 0;

    public Texture2D Texture => texture;

    /// <summary>
    /// Size of the frame buffer, so it changes with a render and not with the size events; it can
    /// be 16 by 16 when a render comes before any size is known.
    /// </summary>
    public int Width => frameWidth;

    public int Height => frameHeight;

    /// <summary>New (not redrawn) pictures rendered into the frame buffer since creation.</summary>
    internal long FramesPresented { get; private set; }

    /// <summary>True once a picture of the current file is in the frame buffer.</summary>
    internal bool HasCpuFrame => frame != null && firstFrameShown;

    /// <summary>Bytes per row of <see cref="CpuFrame"/>.</summary>
    internal int FrameStride => frameStride;

    /// <summary>The last rendered picture, rgb0 rows of <see cref="FrameStride"/> bytes.</summary>
    internal ReadOnlySpan<byte> CpuFrame => frame == null ? default : new ReadOnlySpan<byte>(frame, frameStride * frameHeight);

    /// <summary>Maps the game's linear 0..1 volume onto mpv's cubic 0..100 scale.</summary>
    internal static double MpvVolume(float linear) => 100.0 * Math.Cbrt(Math.Clamp(linear, 0f, 1f));

    public bool OpenVideo(VideoLocation location, string path, bool autoPlay)
    {
        var resolved = VideoPaths.Resolve(location, path);
        if (resolved == null || disposed != 0)
        {
            return false;
        }

        MediaPath = path;
        ResetFileState();
        loadSerial++;
        playRequested = autoPlay;
        startedPending = autoPlay;
        SendPause(!autoPlay);

        // mpv plays a cut file to the cut and then holds its last frame with no error; its index tells.
        if (Mp4Extent.Read(resolved) is { Cut: true } extent)
        {
            Log.Error($"Video: {path} is cut short: its data ends at {extent.PlayableMs:0} ms of {extent.HeaderMs:0} ms");
            if (!OpensCutFiles)
            {
                // The instance holds nothing afterwards, as after any failed open.
                using var stop = new LibMpv.Utf8Args("stop");
                LibMpv.CommandAsync(handle, Tag(TagOther, 0), stop.Pointer);
                Fail(VideoErrors.Truncated);
                return true;
            }

            cutEndMs = extent.PlayableMs;
        }

        using var args = new LibMpv.Utf8Args("loadfile", resolved, "replace");
        var rc = LibMpv.CommandAsync(handle, Tag(TagLoad, loadSerial), args.Pointer);
        if (rc < 0)
        {
            Log.Error("Video: cannot open " + path + ": " + LibMpv.ErrorText(rc));
            pending.Enqueue((VideoEventType.Error, rc));
        }

        return true;
    }

    public void CloseVideo()
    {
        if (disposed != 0)
        {
            return;
        }

        var hadFile = MediaPath != null;
        MediaPath = null;
        ResetFileState();
        loadSerial++;
        playRequested = false;
        SendPause(true);
        using var args = new LibMpv.Utf8Args("stop");
        LibMpv.CommandAsync(handle, Tag(TagOther, 0), args.Pointer);
        // Closing an already closed player still sends the stop but queues no second Closing
        // event.
        if (hadFile)
        {
            pending.Enqueue((VideoEventType.Closing, 0));
        }
    }

    public void Play()
    {
        // A repeated call changes nothing, so it does not queue another Started event.
        if (playRequested || disposed != 0)
        {
            return;
        }

        playRequested = true;
        startedPending = true;
        SendPause(false);
    }

    public void Pause()
    {
        if (disposed != 0)
        {
            return;
        }

        playRequested = false;
        // Withdraws a Started event that has not been raised yet.
        startedPending = false;
        SendPause(true);
    }

    public void Seek(double timeMs)
    {
        if (disposed != 0)
        {
            return;
        }

        // A seek nobody can carry out would leave its caller waiting for ever.
        if (MediaPath == null || failed)
        {
            pending.Enqueue((VideoEventType.Error, VideoErrors.NoFile));
            return;
        }

        timeMs = Math.Max(0, timeMs);
        if (timeMs >= cutEndMs)
        {
            Log.Error($"Video: seek to {timeMs:0} ms is past the real end of {MediaPath} ({cutEndMs:0} ms)");
            Fail(VideoErrors.Truncated);
            return;
        }

        seeking = true;
        seekExecuted = false;
        restartSeen = false;
        frameSinceSeek = false;
        pending.Enqueue((VideoEventType.StartedSeeking, 0));
        if (!fileLoaded)
        {
            // mpv refuses to seek before the file is loaded; the seek goes out with FILE_LOADED.
            seekAfterLoadMs = timeMs;
            return;
        }

        SendSeek(timeMs);
    }

    public void Update(double deltaSeconds)
    {
        if (disposed != 0)
        {
            return;
        }

        // The order matters: events bring the sizes and answers that rendering needs, and
        // rendering sets the first-frame and seek flags tested below.
        PumpEvents();
        RenderIfAsked();
        if (seeking && restartSeen && seekTimeKnown && seekAcked == seekSerial)
        {
            updatesSinceRestart++;

            // mpv does not always hand over a fresh picture when the target frame is already shown.
            if (frameSinceSeek || updatesSinceRestart > 10)
            {
                FinishSeek();
            }
        }

        // Waits until a picture is there, no seek is running and mpv has confirmed the newest
        // pause change, so Started is not raised on the strength of an older confirmation.
        if (startedPending && !seeking && firstFrameShown && !eofReached && pauseAcked == pauseSerial && playRequested)
        {
            startedPending = false;
            pending.Enqueue((VideoEventType.Started, 0));
        }

        // Upload comes before the events, so with a window open a handler of FirstFrameReady
        // already finds the picture in Texture.
        UploadIfNeeded();
        RaiseEvents();
    }

    public void Dispose()
    {
        // The exchange lets one caller through, and from then on the public methods return early
        // because they test this field.
        if (Interlocked.Exchange(ref disposed, 1) != 0)
        {
            return;
        }

        // The render context goes first, on this thread; destroying the core can take a fifth of
        // a second with sound open, so that runs elsewhere.
        LibMpv.RenderContextFree(render);
        // Freed after the render context, because until that is gone the callback could still turn
        // this handle into the flag.
        updateFlagHandle.Free();
        // The lambda captures this local and not the field, so the thread does not keep the whole
        // player alive.
        var core = handle;
        var thread = new Thread(() => LibMpv.TerminateDestroy(core)) { IsBackground = true, Name = "mpv destroy" };
        thread.Start();
        // Unloading needs the window's graphics context, so it is left out once the window is
        // gone.
        if (texture.Id != 0 && Raylib.IsWindowReady())
        {
            Raylib.UnloadTexture(texture);
        }

        texture = default;
        FreeBuffers();
    }

    /// <summary>
    /// Runs on a thread of mpv's choosing, where calls into mpv are not allowed. It therefore just
    /// sets the flag, which the next Update picks up in RenderIfAsked.
    /// </summary>
    [UnmanagedCallersOnly]
    private static void OnRenderUpdate(nint context)
    {
        if (GCHandle.FromIntPtr(context).Target is UpdateFlag flag)
        {
            Volatile.Write(ref flag.Value, 1);
        }
    }

    /// <summary>
    /// Both fields start at -1, so equality alone would hold before any file was opened.
    /// </summary>
    private bool IsCurrentEntryStarted => currentEntry >= 0 && startedEntry == currentEntry;

    /// <summary>
    /// The third seek gives Tag(2, 3) = 3 * 256 + 2 = 770; HandleEvent gets 2 back from the low
    /// byte and 3 from the shift.
    /// </summary>
    private static ulong Tag(ulong kind, ulong serial) => (serial << 8) | kind;

    private void ResetFileState()
    {
        currentEntry = -1;
        fileLoaded = false;
        awaitingFirstFrame = false;
        firstFrameShown = false;
        seeking = false;
        seekExecuted = false;
        restartSeen = false;
        seekAfterLoadMs = null;
        startedPending = false;
        timePosMs = 0;
        durationMs = 0;
        cutEndMs = null;
        failed = false;
        eofReached = false;
        buffering = false;
        bufferingProgress = 0;
        bufferedRanges.Clear();
    }

    private void SendPause(bool pause)
    {
        // Each change gets its own number; Update compares the last one sent with the last one
        // confirmed.
        pauseSerial++;
        SetFlag("pause", pause, Tag(TagPause, pauseSerial));
    }

    private void SendSeek(double timeMs)
    {
        seekSerial++;

        // mpv keeps a frame that starts up to 5 ms before an exact seek's target; aim just short
        // of 5 ms later so the shown frame is the first that starts at or after the target.
        var seconds = ((timeMs + SeekToleranceMs) / 1000.0).ToString("0.######", System.Globalization.CultureInfo.InvariantCulture);
        // A target of 1000 ms goes out as "1.0049". The invariant culture matters, since mpv
        // expects a point as the decimal separator.
        using var args = new LibMpv.Utf8Args("seek", seconds, "absolute+exact");
        var rc = LibMpv.CommandAsync(handle, Tag(TagSeek, seekSerial), args.Pointer);
        // A command refused on the spot gets no reply event, so without this the player would
        // remain in the seeking state.
        if (rc < 0)
        {
            Log.Warning("Video: seek failed: " + LibMpv.ErrorText(rc));
            FinishSeek();
        }
    }

    private void Fail(int code)
    {
        failed = true;
        fileLoaded = false;
        seeking = false;
        seekAfterLoadMs = null;
        playRequested = false;
        startedPending = false;
        SendPause(true);
        pending.Enqueue((VideoEventType.Error, code));
    }

    /// <summary>
    /// Ends a seek after success and after a failed command alike, so callers get FinishedSeeking
    /// in both cases.
    /// </summary>
    private void FinishSeek()
    {
        seeking = false;
        restartSeen = false;
        pending.Enqueue((VideoEventType.FinishedSeeking, 0));
    }

    private void PumpEvents()
    {
        while (true)
        {
            var ev = LibMpv.WaitEvent(handle, 0);
            if (ev == null || ev->EventId == LibMpv.EventId.None)
            {
                return;
            }

            // Handled before the next WaitEvent, which invalidates the data this event points to.
            HandleEvent(ev);
        }
    }

    private void HandleEvent(LibMpv.Event* ev)
    {
        var kind = ev->ReplyUserdata & 0xff;
        var serial = ev->ReplyUserdata >> 8;
        switch (ev->EventId)
        {
            case LibMpv.EventId.CommandReply when kind == TagLoad:
                if (serial != loadSerial)
                {
                    break;
                }

                if (ev->Error < 0)
                {
                    Log.Error("Video: cannot open " + MediaPath + ": " + LibMpv.ErrorText(ev->Error));
                    Fail(ev->Error);
                    break;
                }

                currentEntry = LibMpv.FindInt64(&((LibMpv.EventCommand*)ev->Data)->Result, "playlist_entry_id") ?? -1;
                break;

            case LibMpv.EventId.CommandReply when kind == TagSeek:
                if (serial == seekSerial)
                {
                    seekAcked = serial;
                    if (ev->Error < 0 && seeking)
                    {
                        Log.Warning("Video: seek failed: " + LibMpv.ErrorText(ev->Error));
                        FinishSeek();
                    }
                }

                break;

            case LibMpv.EventId.SetPropertyReply when kind == TagPause:
                pauseAcked = Math.Max(pauseAcked, serial);
                break;

            case LibMpv.EventId.StartFile:
                startedEntry = *(long*)ev->Data;
                break;

            case LibMpv.EventId.FileLoaded:
                if (startedEntry == currentEntry && currentEntry >= 0 && !fileLoaded)
                {
                    fileLoaded = true;
                    awaitingFirstFrame = true;
                    pending.Enqueue((VideoEventType.MetaDataReady, 0));
                    pending.Enqueue((VideoEventType.ReadyToPlay, 0));
                    if (seekAfterLoadMs is { } target)
                    {
                        seekAfterLoadMs = null;
                        SendSeek(target);
                    }
                }

                break;

            case LibMpv.EventId.EndFile:
                var end = (LibMpv.EventEndFile*)ev->Data;
                if (end->PlaylistEntryId == currentEntry && end->Reason == LibMpv.EndFileReason.Error)
                {
                    Log.Error("Video: cannot play " + MediaPath + ": " + LibMpv.ErrorText(end->Error));
                    Fail(end->Error);
                }

                break;

            case LibMpv.EventId.Seek:
                if (seeking)
                {
                    seekExecuted = true;
                    frameSinceSeek = false;
                }

                break;

            case LibMpv.EventId.PlaybackRestart:
                if (seeking && seekAcked == seekSerial && seekExecuted && !restartSeen)
                {
                    // time-pos still reads the target here; ask for the shown frame's time.
                    restartSeen = true;
                    seekTimeKnown = false;
                    updatesSinceRestart = 0;
                    LibMpv.GetPropertyAsync(handle, Tag(TagSeekTime, seekSerial), "time-pos", LibMpv.Format.Double);
                }

                break;

            case LibMpv.EventId.GetPropertyReply when kind == TagSeekTime:
                if (serial == seekSerial && restartSeen)
                {
                    var reply = (LibMpv.EventProperty*)ev->Data;
                    if (ev->Error >= 0 && reply->Format == LibMpv.Format.Double && reply->Data != null)
                    {
                        timePosMs = *(double*)reply->Data * 1000.0;
                    }

                    seekTimeKnown = true;
                }

                break;

            case LibMpv.EventId.PropertyChange:
                OnPropertyChange((Observed)ev->ReplyUserdata, (LibMpv.EventProperty*)ev->Data);
                break;

            case LibMpv.EventId.LogMessage:
                var message = (LibMpv.EventLogMessage*)ev->Data;
                Log.Warning("mpv " + LibMpv.Utf8(message->Prefix) + ": " + LibMpv.Utf8(message->Text)?.TrimEnd());
                break;
        }
    }

    private void OnPropertyChange(Observed id, LibMpv.EventProperty* property)
    {
        var has = property->Format != LibMpv.Format.None && property->Data != null;
        switch (id)
        {
            // The clock and the duration of a file that is being replaced are not this file's.
            case Observed.TimePos when has && IsCurrentEntryStarted:
                timePosMs = *(double*)property->Data * 1000.0;
                break;
            case Observed.Duration when IsCurrentEntryStarted:
                durationMs = has ? *(double*)property->Data * 1000.0 : 0;
                break;
            case Observed.EofReached:
                var eof = has && *(int*)property->Data != 0;
                if (eof && !eofReached && fileLoaded && durationMs > 0 && timePosMs < DurationMs - EarlyEndMs)
                {
                    Log.Error($"Video: {MediaPath} ends at {timePosMs:0} ms of {durationMs:0} ms");
                    Fail(VideoErrors.EndedEarly);
                    break;
                }

                if (eof && !eofReached && fileLoaded)
                {
                    playRequested = false;
                    startedPending = false;
                    pending.Enqueue((VideoEventType.FinishedPlaying, 0));
                }

                eofReached = eof && fileLoaded;
                break;
            case Observed.PausedForCache:
                var stalled = has && *(int*)property->Data != 0;
                if (stalled != buffering && fileLoaded)
                {
                    pending.Enqueue((stalled ? VideoEventType.Stalled : VideoEventType.Unstalled, 0));
                }

                buffering = stalled && fileLoaded;
                break;
            case Observed.CacheBufferingState:
                bufferingProgress = has ? *(long*)property->Data / 100f : 0;
                break;
            case Observed.DemuxerCacheTime:
                var cacheEndMs = has ? *(double*)property->Data * 1000.0 : 0;
                bufferedRanges.Clear();
                if (cacheEndMs > 0)
                {
                    bufferedRanges.Add(new TimeRange(0, cacheEndMs));
                }

                break;
            // Sizes stay at their last value while a file changes: a render request must never
            // wait for a size, since the video output blocks until it is served.
            case Observed.Width when has:
                videoWidth = (int)*(long*)property->Data;
                break;
            case Observed.Height when has:
                videoHeight = (int)*(long*)property->Data;
                break;
            case Observed.DemuxWidth when has:
                demuxWidth = (int)*(long*)property->Data;
                videoWidth = 0;
                break;
            case Observed.DemuxHeight when has:
                demuxHeight = (int)*(long*)property->Data;
                videoHeight = 0;
                break;
            case Observed.CurrentAo:
                var ao = has ? LibMpv.Utf8(*(byte**)property->Data) ?? "" : "";
                if (ao.Length > 0 && ao != AudioOutput)
                {
                    Log.Info("Video: sound output " + ao);
                }

                AudioOutput = ao;
                break;
        }
    }

    private void RenderIfAsked()
    {
        // Reading and clearing in one step means that a callback arriving just afterwards is kept
        // for the next Update. An unserved request is checked again without a new callback.
        if (Interlocked.Exchange(ref updateFlag.Value, 0) != 0 || framePending)
        {
            if ((LibMpv.RenderContextUpdate(render) & LibMpv.RenderUpdateFrame) != 0)
            {
                framePending = true;
            }
        }

        // Takes the decoded size, then the container's, then 16 by 16, so there is a buffer to
        // render into even when no size is known.
        var (width, height) = videoWidth > 0 && videoHeight > 0 ? (videoWidth, videoHeight)
            : demuxWidth > 0 && demuxHeight > 0 ? (demuxWidth, demuxHeight)
            : (16, 16);
        if (frame != null && (width != frameWidth || height != frameHeight) && width > 0 && height > 0 && firstFrameShown)
        {
            // The decoded size differs from the container's: draw the current picture again at it.
            framePending = true;
        }

        if (!framePending)
        {
            return;
        }

        LibMpv.RenderFrameInfo info;
        LibMpv.RenderContextGetInfo(render, new LibMpv.RenderParam(LibMpv.RenderParamType.NextFrameInfo, &info));
        // Without the present flag there is no new picture either, so that counts as a redraw and
        // completes neither a seek nor the first frame.
        var redraw = (info.Flags & LibMpv.FrameInfoRedraw) != 0 || (info.Flags & LibMpv.FrameInfoPresent) == 0;
        // While playing, present no earlier than a few ms before the picture's time so the frame
        // step never runs ahead of the clock; a time further off belongs to no running clock.
        if (!redraw && !untimed && IsPlaying && !seeking && info.TargetTime > 0)
        {
            var earlyUs = info.TargetTime - LibMpv.GetTimeUs(handle);
            // A picture 10 ms ahead waits, and framePending stays set so the next Update looks
            // again. One 3 ms or 150 ms ahead is rendered now.
            if (earlyUs > 4000 && earlyUs < 100_000)
            {
                return;
            }
        }

        EnsureBuffer(width, height);
        var size = stackalloc int[2] { frameWidth, frameHeight };
        // The C string "rgb0": four bytes per pixel, the last of them undefined.
        var format = stackalloc byte[] { (byte)'r', (byte)'g', (byte)'b', (byte)'0', 0 };
        nuint stride = (nuint)frameStride;
        // Zero tells mpv not to sleep until the picture's time; the check above does the timing,
        // and a sleep would hold up the caller's frame.
        var block = 0;
        var parameters = stackalloc LibMpv.RenderParam[6];
        parameters[0] = new LibMpv.RenderParam(LibMpv.RenderParamType.SwSize, size);
        parameters[1] = new LibMpv.RenderParam(LibMpv.RenderParamType.SwFormat, format);
        parameters[2] = new LibMpv.RenderParam(LibMpv.RenderParamType.SwStride, &stride);
        parameters[3] = new LibMpv.RenderParam(LibMpv.RenderParamType.SwPointer, frame);
        parameters[4] = new LibMpv.RenderParam(LibMpv.RenderParamType.BlockForTargetTime, &block);
        parameters[5] = default;
        var rc = LibMpv.RenderContextRender(render, parameters);
        // Cleared before the result is looked at, so a failed render is not tried again until
        // there is a new request.
        framePending = false;
        if (rc < 0)
        {
            Log.Warning("Video: render failed: " + LibMpv.ErrorText(rc));
            return;
        }

        // Redraws are rendered too: the video output waits for every render it asks for.
        LibMpv.RenderContextReportSwap(render);
        uploadPending = true;
        if (redraw)
        {
            return;
        }

        FramesPresented++;
        frameSinceSeek = true;
        uploadPending = true;
        // Set by FileLoaded, so a late picture rendered before that event is not reported as the
        // new file's first.
        if (awaitingFirstFrame)
        {
            awaitingFirstFrame = false;
            firstFrameShown = true;
            pending.Enqueue((VideoEventType.FirstFrameReady, 0));
        }
    }

    private void EnsureBuffer(int width, int height)
    {
        if (frame != null && width == frameWidth && height == frameHeight)
        {
            return;
        }

        // Drops the packed copy as well, since it was sized for the old picture.
        FreeBuffers();
        frameWidth = width;
        frameHeight = height;
        // Rounds the row up to a multiple of 64 bytes: a width of 854 needs 3416 and gets 3456,
        // while 1920 needs 7680 and keeps it.
        frameStride = (width * 4 + 63) & ~63;
        frame = (byte*)NativeMemory.AlignedAlloc((nuint)(frameStride * height), 64);
        new Span<byte>(frame, frameStride * height).Clear();
    }

    private void FreeBuffers()
    {
        if (frame != null)
        {
            NativeMemory.AlignedFree(frame);
            frame = null;
        }

        if (packed != null)
        {
            NativeMemory.Free(packed);
            packed = null;
        }
    }

    private void UploadIfNeeded()
    {
        if (!uploadPending || frame == null || !Raylib.IsWindowReady())
        {
            return;
        }

        uploadPending = false;
        var started = FrameProfile.Start();
        if (texture.Id != 0 && (texture.Width != frameWidth || texture.Height != frameHeight))
        {
            Raylib.UnloadTexture(texture);
            texture = default;
        }

        if (texture.Id == 0)
        {
            var image = new Image
            {
                Width = frameWidth,
                Height = frameHeight,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            image.Data = PackedRows();
            texture = Raylib.LoadTextureFromImage(image);
            FrameProfile.AddUpload(started);
            return;
        }

        var rows = PackedRows();
        var uploading = FrameProfile.Start();
        Raylib.UpdateTexture(texture, rows);
        FrameProfile.AddUpload(uploading);
    }

    // raylib uploads tightly packed rows; the render buffer's rows are padded to 64 bytes.
    private void* PackedRows()
    {
        var row = frameWidth * 4;
        if (row == frameStride)
        {
            return frame;
        }

        if (packed == null)
        {
            packed = (byte*)NativeMemory.Alloc((nuint)(row * frameHeight));
        }

        var copying = FrameProfile.Start();
        for (var y = 0; y < frameHeight; y++)
        {
            Unsafe.CopyBlock(packed + (y * row), frame + (y * frameStride), (uint)row);
        }

        FrameProfile.AddCopy(copying);
        return packed;
    }

    private void RaiseEvents()
    {
        while (pending.Count > 0)
        {
            // Taken off the queue before the handler runs. If the handler opens or seeks, the
            // events this queues are raised in the same loop, after those already waiting.
            var (type, code) = pending.Dequeue();
            Events?.Invoke(this, type, code);
        }
    }

    private void Observe(Observed id, string name, LibMpv.Format format) =>
        LibMpv.ObserveProperty(handle, (ulong)id, name, format);

    private void SetOption(string name, string value)
    {
        var rc = LibMpv.SetOptionString(handle, name, value);
        if (rc < 0)
        {
            // A rejected option is logged and playback goes on without it, unlike the startup
            // calls guarded by Check.
            Log.Warning("Video: mpv option " + name + "=" + value + ": " + LibMpv.ErrorText(rc));
        }
    }

    private void SetFlag(string name, bool value, ulong tag)
    {
        if (disposed != 0)
        {
            return;
        }

        // mpv's Flag format is a C int, so a one-byte bool cannot be passed here.
        var flag = value ? 1 : 0;
        LibMpv.SetPropertyAsync(handle, tag, name, LibMpv.Format.Flag, &flag);
    }

    private void SetDouble(string name, double value)
    {
        if (disposed != 0)
        {
            return;
        }

        // HandleEvent has no case for replies tagged TagOther, so an error mpv reports later for
        // such a property goes unnoticed.
        LibMpv.SetPropertyAsync(handle, TagOther, name, LibMpv.Format.Double, &value);
    }

    private static void Check(int rc, string what)
    {
        if (rc < 0)
        {
            throw new InvalidOperationException(what + ": " + LibMpv.ErrorText(rc));
        }
    }

    private sealed class UpdateFlag
    {
        /// <summary>
        /// Set to 1 by the callback thread and swapped back to 0 by Update; both use volatile or
        /// interlocked access because no lock is shared.
        /// </summary>
        public int Value;
    }
}
