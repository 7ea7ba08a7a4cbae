/*
 * Brings up the window, sound and input, then runs the game's frame loop on the calling thread.
 * The constructor applies the options, opens the window, fills the engine's static slots
 * (Application.Host and the audio, input, haptics and video backends) and builds the world and its
 * loop. Run activates the first scene and repeats frame rate, game frame, cursor and window keys
 * until the window closes or quitRequested is set. Because those slots are static, a second host
 * would replace the first one's devices. Dispose comes last and closes the window after everything
 * that depends on it.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Nightreel.Desktop.Rendering;
using Nightreel.Desktop.Sound;
using Nightreel.Desktop.Video;
using Nightreel.Engine;
using Nightreel.Engine.App;
using Nightreel.Engine.Audio;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Loop;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;
using Nightreel.Engine.Video;
using Raylib_cs;
using EngineInput = Nightreel.Engine.Input.Input;

namespace Nightreel.Desktop.Window;

/// <summary>
/// The game in a resizable raylib window: owns the window, the sound device, the renderer and the
/// devices, and drives the loop with real time until the window closes or the game quits.
/// </summary>
public sealed class DesktopHost : IApplicationHost, IFullscreenHost, IDisposable
{
    public const string Title = "Nightreel";

    /// <summary>Frames before the allocation count starts (atlases, caches and JIT settle first).</summary>
    private const int WarmUpFrames = 120;

    private readonly RaylibInput input = new();
    private readonly EvdevRumble rumble = new();
    private readonly RaylibAudio? audio;
    private readonly FrameTimes frameTimes = new();
    private readonly List<PosixSignalRegistration> signals = [];
    /// <summary>
    /// Volatile because the signal handlers set it from another thread while Run polls it between
    /// frames.
    /// </summary>
    private volatile bool quitRequested;
    private readonly int? fpsOverride;
    /// <summary>
    /// No frame rate equals -1, so the first ApplyFrameRate call hands its rate to raylib.
    /// </summary>
    private int appliedFps = -1;
    private int appliedVsync = -1;
    private int refreshRate;
    private bool disposed;

    public DesktopHost(GameOptions options, IKeyValueStore store)
    {
        EngineRuntime.Reset();
        if (options.DataDir is not null)
        {
            Application.PersistentDataPath = options.DataDir;
        }

        if (options.ContentDir is not null)
        {
            Application.ContentPath = options.ContentDir;
        }

        if (options.Fps is { } fps)
        {
            // The user's --fps holds for the whole run, whatever rate the game's scenes ask for.
            fpsOverride = fps;
            Application.TargetFrameRate = fps;
        }

        FrameProfile.Enabled = options.FrameStats;

        // Set before InitWindow so that raylib's informational start-up lines are already filtered
        // out.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (Application.VSyncCount > 0)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        // Raylib reads these flags while it creates the window, so they must be set before
        // InitWindow; later vsync changes go through ApplyFrameRate instead.
        Raylib.SetConfigFlags(flags);
        SoftwareRasteriser.Configure();
        Raylib.InitWindow(options.Width, options.Height, Title);
        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("The window could not be opened (is DISPLAY set?).");
        }

        // Escape belongs to the game (pause), not to raylib's close shortcut.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(320, 180);
        // Records what the window was opened with, so ApplyFrameRate touches the window state only
        // when the game changes its vsync setting.
        appliedVsync = Application.VSyncCount > 0 ? 1 : 0;
        // Needs the open window, and is read only here. A monitor that reports no rate counts as
        // 60 Hz, which keeps the fallback in ApplyFrameRate positive.
        refreshRate = Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor());
        if (refreshRate <= 0)
        {
            refreshRate = 60;
        }

        if (options.Fullscreen)
        {
            ToggleFullscreen();
        }

        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        // Without a device the audio field stays null and the engine gets a silent backend, so the
        // game still runs and Dispose has no backend to release.
        if (Raylib.IsAudioDeviceReady())
        {
            audio = new RaylibAudio();
            AudioSystem.Backend = audio;
        }
        else
        {
            Log.Warning("No sound device: sound is silent.");
            AudioSystem.Backend = new SilentAudio();
        }

        VideoPlayerFactory.Create = static () => new MpvVideoPlayer();
        VideoPlayerFactory.CreateSimple = static () => new MpvSimpleVideoPlayer();
        Application.Host = this;
        EngineInput.Backend = input;
        Haptics.Backend = rumble;
        Renderer = new RaylibRenderer();
        World = new World();
        Loop = new GameLoop(World, store, Renderer);

        foreach (var signal in (ReadOnlySpan<PosixSignal>)[PosixSignal.SIGTERM, PosixSignal.SIGINT])
        {
            // The registration is kept in the list because its handler is removed once the object
            // is disposed or finalized.
            signals.Add(PosixSignalRegistration.Create(signal, context =>
            {
                // Cancelling the default action keeps the process alive, so the loop can finish
                // its frame, log its figures and return from Run normally.
                context.Cancel = true;
                quitRequested = true;
            }));
        }
    }

    public World World { get; }

    public GameLoop Loop { get; }

    public RaylibRenderer Renderer { get; }

    public bool IsFullscreen { get; private set; }

    /// <summary>Real milliseconds between frames of this run.</summary>
    public FrameTimes FrameTimes => frameTimes;

    public int ScreenWidth => Raylib.GetScreenWidth();

    public int ScreenHeight => Raylib.GetScreenHeight();

    public int RefreshRate => refreshRate;

    public bool IsFocused => Raylib.IsWindowFocused();

    /// <summary>Raised once, after the first frame has been presented.</summary>
    public event Action? FirstFrame;

    /// <summary>Opens a web or mail address with the desktop's handler; the address is one argument, never shell text.</summary>
    public void OpenUrl(string url)
    {
        try
        {
            var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
            start.ArgumentList.Add(url);
            // Disposing the Process object only releases the handle; the started program keeps
            // running. A missing xdg-open surfaces as Win32Exception and is logged, not thrown to
            // the game.
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Error($"Cannot open {url}: {e.Message}");
        }
    }

    /// <summary>
    /// Only sets the flag: the current frame runs to its end and the loop condition stops the next
    /// one.
    /// </summary>
    public void Quit() => quitRequested = true;

    /// <summary>Builds <paramref name="firstScene"/> and runs frames until the window closes or the game quits.</summary>
    public int Run(string firstScene)
    {
        // The scene is built before the clock starts, so its loading time does not reach the first
        // frame as a huge elapsed step.
        SceneManager.Activate(World, firstScene);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var first = true;
        var frameCount = 0L;
        var allocatedAtWarmUp = 0L;
        while (!quitRequested && !Raylib.WindowShouldClose())
        {
            if (++frameCount == WarmUpFrames)
            {
                allocatedAtWarmUp = GC.GetAllocatedBytesForCurrentThread();
            }

            ApplyFrameRate();
            var now = clock.Elapsed.TotalSeconds;
            var elapsed = now - last;
            last = now;
            // The first interval only spans the few steps since the clock started, not a whole
            // frame, so it is kept out of the statistics.
            if (!first)
            {
                frameTimes.Add(elapsed * 1000);
            }

            var frameStart = FrameProfile.Start();
            Loop.Frame(elapsed);
            FrameProfile.AddFrame(frameStart);
            input.ApplyCursor();
            HandleWindowKeys();
            if (first)
            {
                first = false;
                FirstFrame?.Invoke();
            }
        }

        // A run of 120 frames or fewer never gets past warm-up; the allocation text is then left
        // out, which also avoids dividing by zero.
        var steadyFrames = frameCount - WarmUpFrames;
        var allocation = steadyFrames > 0
            ? $"; {(GC.GetAllocatedBytesForCurrentThread() - allocatedAtWarmUp) / (double)steadyFrames:0} bytes allocated per frame after warm-up"
            : "";
        // Processor time is summed over all threads, so 12 s of it during a 10 s loop reads as
        // 1.20 cores. The floor of 0.001 s keeps the division finite.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds / Math.Max(0.001, clock.Elapsed.TotalSeconds);
        Log.Info($"Window closed after {frameCount} frames; {frameTimes.Summary()}{allocation}; {cpu:0.00} cores of CPU on average.");
        if (FrameProfile.Enabled)
        {
            Log.Info("Frame profile " + FrameProfile.Summary() + ".");
        }
        return 0;
    }

    /// <summary>
    /// IsFullscreen changes only here and mirrors raylib's toggle, so a mode switch made elsewhere
    /// would leave it inverted.
    /// </summary>
    public void ToggleFullscreen()
    {
        // Borderless full screen keeps the desktop's resolution; the picture is boxed into it.
        Raylib.ToggleBorderlessWindowed();
        IsFullscreen = !IsFullscreen;
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        foreach (var s in signals)
        {
            s.Dispose();
        }

        // Players and components release their GPU and sound resources while the window still exists.
        EngineRuntime.Reset();
        // The backends go before the audio device and the window they use; CloseWindow must stay
        // last because it destroys the graphics context.
        Renderer.Dispose();
        audio?.Dispose();
        rumble.Dispose();
        input.Dispose();
        if (Raylib.IsAudioDeviceReady())
        {
            Raylib.CloseAudioDevice();
        }

        Raylib.CloseWindow();
    }

    private void ApplyFrameRate()
    {
        // Vsync is either on or off here, so a VSyncCount of 2 has the same effect as 1.
        var vsync = Application.VSyncCount > 0 ? 1 : 0;
        if (vsync != appliedVsync)
        {
            appliedVsync = vsync;
            if (vsync == 1)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }

        // The command line wins, then a positive rate from the game, then the display. With a 60
        // Hz display, a game rate of 30 gives 30, a rate of -1 gives 60, and --fps 90 gives 90 in
        // both cases.
        var fps = fpsOverride ?? (Application.TargetFrameRate > 0 ? Application.TargetFrameRate : refreshRate);
        if (fps != appliedFps)
        {
            appliedFps = fps;
            Raylib.SetTargetFPS(fps);
        }
    }

    private void HandleWindowKeys()
    {
        // Alt only has to be held, while Enter must go down in this frame, so holding both keys
        // does not flip the mode every frame.
        var alt = EngineInput.GetKey(KeyCode.LeftAlt) || EngineInput.GetKey(KeyCode.RightAlt);
        if (EngineInput.GetKeyDown(KeyCode.F11) || (alt && (EngineInput.GetKeyDown(KeyCode.Return) || EngineInput.GetKeyDown(KeyCode.KeypadEnter))))
        {
            ToggleFullscreen();
        }
    }
}
