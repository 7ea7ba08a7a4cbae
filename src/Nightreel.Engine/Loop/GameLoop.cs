using Nightreel.Engine.Audio;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;
using Nightreel.Engine.Timing;
using Nightreel.Engine.Video;

namespace Nightreel.Engine.Loop;

/// <summary>Draws the world; the desktop window has one, the headless host none.</summary>
public interface IRenderer
{
    void Draw(World world);
}

/// <summary>
/// Owns the frame. Each <see cref="Frame"/>, in this order: clamp the elapsed real time; pending scene
/// activation; input sampling and pointer routing; Start of components added before this frame; the
/// fixed steps the accumulator owes; video players' frame step (their clocks and events); frame services;
/// sound;
/// Update of every active component in creation order; tweens; waiting tasks; LateUpdate; deferred
/// destroys; one store commit; draw.
/// </summary>
public sealed class GameLoop
{
    private double accumulator;

    public GameLoop(World world, IKeyValueStore store, IRenderer? renderer = null)
    {
        World = world;
        Store = store;
        Renderer = renderer;
        World.Current = world;
        Prefs.Store = store;
    }

    public World World { get; }

    public IKeyValueStore Store { get; }

    public IRenderer? Renderer { get; set; }

    /// <summary>Hooks run right after the video players' step (the replay trace samples there).</summary>
    public event Action? AfterPlayers;

    /// <summary>Runs one frame that follows <paramref name="realElapsedSeconds"/> of real time.</summary>
    public void Frame(double realElapsedSeconds)
    {
        var real = (float)Math.Clamp(realElapsedSeconds, 0, Time.MaximumDeltaTime);
        var scaled = real * Time.TimeScale;
        Time.FrameCount++;
        Time.UnscaledDeltaTime = real;
        Time.RealTime += real;

        SceneManager.Process(World);
        Input.Input.Sample();
        EventSystem.Process(World);
        World.StartPending();

        accumulator += scaled;
        var step = Time.FixedDeltaTime;
        if (step > 0)
        {
            Time.InFixedStep = true;
            Time.DeltaTime = step;
            while (accumulator >= step - 1e-7)
            {
                accumulator -= step;
                Time.FixedTime += step;
                World.FixedUpdate();
            }

            Time.InFixedStep = false;
        }

        Time.DeltaTime = scaled;
        Time.GameTime += scaled;

        VideoPlayers.UpdateAll(real);
        FrameServices.UpdateAll();
        AfterPlayers?.Invoke();
        AudioSystem.Backend.Update(real);

        World.Update();
        World.Tweens.Tick();
        World.Scheduler.Tick();
        World.LateUpdate();
        World.FlushDestroys();
        Store.Commit();
        Renderer?.Draw(World);
    }
}
