using System.Numerics;
using Nightreel.Engine.App;
using Nightreel.Engine.Audio;
using Nightreel.Engine.Input;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Loop;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;
using Nightreel.Engine.Timing;

namespace Nightreel.Engine.Headless;

/// <summary>
/// The game without a window: a manual clock, scripted input, an in-memory store, silent sound and
/// captured log lines. Tests and the command-line tools step it frame by frame; it runs the same loop
/// as the desktop window.
/// </summary>
public sealed class HeadlessHost : IApplicationHost, IFullscreenHost, IDisposable
{
    public HeadlessHost(IKeyValueStore? store = null, string? dataPath = null)
    {
        EngineRuntime.Reset();
        Store = store ?? new MemoryStore();
        Log.ClearSinks();
        Log.AddSink(Logs);
        Application.Host = this;
        if (dataPath is not null)
        {
            Application.PersistentDataPath = dataPath;
        }

        AudioSystem.Backend = Audio;
        Input.Input.Backend = ScriptedInput;
        World = new World();
        Loop = new GameLoop(World, Store);
    }

    public World World { get; }

    public GameLoop Loop { get; }

    public IKeyValueStore Store { get; }

    public ScriptedInput ScriptedInput { get; } = new();

    public SilentAudio Audio { get; } = new();

    public MemoryLogSink Logs { get; } = new();

    /// <summary>Frames per second of the manual clock.</summary>
    public double FrameRate { get; set; } = 60;

    public int ScreenWidth { get; set; } = 1920;

    public int ScreenHeight { get; set; } = 1080;

    public int RefreshRate { get; set; } = 60;

    public bool IsFocused { get; set; } = true;

    public List<string> OpenedUrls { get; } = [];

    public bool QuitCalled { get; private set; }

    public void OpenUrl(string url) => OpenedUrls.Add(url);

    public bool IsFullscreen { get; private set; }

    public void ToggleFullscreen() => IsFullscreen = !IsFullscreen;

    public void Quit() => QuitCalled = true;

    /// <summary>Builds a registered scene into the world at once.</summary>
    public void LoadScene(string name) => SceneManager.Activate(World, name);

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Loop.Frame(1.0 / FrameRate);
        }
    }

    /// <summary>Steps frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void StepSeconds(double seconds)
    {
        var end = Time.RealTime + seconds - 1e-9;
        while (Time.RealTime < end)
        {
            Loop.Frame(Math.Min(1.0 / FrameRate, end - Time.RealTime + 1e-9));
        }
    }

    /// <summary>Steps until the condition holds; false when <paramref name="maxFrames"/> ran out first.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Step();
        }

        return condition();
    }

    public void KeyDown(KeyCode key) => ScriptedInput.KeyDown(key);

    public void KeyUp(KeyCode key) => ScriptedInput.KeyUp(key);

    /// <summary>Holds a key for one frame.</summary>
    public void PressKey(KeyCode key)
    {
        KeyDown(key);
        Step();
        KeyUp(key);
    }

    /// <summary>Moves the pointer to a canvas point (1920 x 1080 units, origin bottom-left).</summary>
    public void PointAt(Vector2 canvas)
    {
        var vp = Canvas.Viewport(ScreenWidth, ScreenHeight);
        ScriptedInput.Pointer = new Vector2(vp.X + (canvas.X / Canvas.ReferenceWidth * vp.Width), vp.Y + (canvas.Y / Canvas.ReferenceHeight * vp.Height));
    }

    /// <summary>A primary press at a canvas point in one frame and its release in the next.</summary>
    public void Click(Vector2 canvas)
    {
        PointAt(canvas);
        ScriptedInput.ButtonDown(0);
        Step();
        ScriptedInput.ButtonUp(0);
        Step();
    }

    public void Dispose()
    {
        Log.RemoveSink(Logs);
        EngineRuntime.Reset();
    }
}
