using Nightreel.Engine.Logging;

namespace Nightreel.Engine.Scene;

/// <summary>A background scene load. Activation waits for <see cref="AllowSceneActivation"/>.</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string scene) => Scene = scene;

    public string Scene { get; }

    /// <summary>0..0.9 while loading, 0.9 when ready and held, 1 once active.</summary>
    public float Progress { get; internal set; }

    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; internal set; }
}

/// <summary>
/// Scenes are builders registered by name; their build index is the order of registration. A load
/// replaces every root node not marked persistent at the start of a frame.
/// </summary>
public static class SceneManager
{
    private static readonly List<(string Name, Action<World> Build)> Scenes = [];
    private static SceneLoadOperation? pending;
    private static int loadFrames;

    public static string? ActiveScene { get; private set; }

    /// <summary>Frames a background load takes before it reports 0.9.</summary>
    public static int BackgroundLoadFrames { get; set; } = 3;

    public static event Action<string>? SceneLoaded;

    public static IReadOnlyList<string> Names => Scenes.Select(s => s.Name).ToList();

    public static void Register(string name, Action<World> build)
    {
        Scenes.RemoveAll(s => s.Name == name);
        Scenes.Add((name, build));
    }

    /// <summary>Switches to the scene at the start of the next frame.</summary>
    public static void LoadScene(string name) => Begin(name, true, 0);

    public static void LoadScene(int buildIndex)
    {
        if ((uint)buildIndex >= (uint)Scenes.Count)
        {
            Log.Error($"No scene at build index {buildIndex}.");
            return;
        }

        LoadScene(Scenes[buildIndex].Name);
    }

    public static SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = Begin(name, false, BackgroundLoadFrames);
        return op;
    }

    /// <summary>Builds a scene into the world now (hosts use it for the first scene).</summary>
    public static void Activate(World world, string name)
    {
        var scene = Scenes.FirstOrDefault(s => s.Name == name);
        if (scene.Build is null)
        {
            Log.Error($"Unknown scene '{name}'.");
            return;
        }

        world.Unload();
        ActiveScene = name;
        world.BeginBuild();
        try
        {
            scene.Build(world);
        }
        finally
        {
            world.EndBuild();
        }

        Log.Info($"Scene '{name}' loaded.");
        SceneLoaded?.Invoke(name);
    }

    /// <summary>Advances a pending load; called by the loop at the start of each frame.</summary>
    internal static void Process(World world)
    {
        var op = pending;
        if (op is null)
        {
            return;
        }

        if (loadFrames > 0)
        {
            loadFrames--;
            op.Progress = Math.Min(0.9f, op.Progress + (0.9f / Math.Max(1, BackgroundLoadFrames)));
            return;
        }

        op.Progress = 0.9f;
        if (!op.AllowSceneActivation)
        {
            return;
        }

        pending = null;
        Activate(world, op.Scene);
        op.Progress = 1f;
        op.IsDone = true;
    }

    internal static void Reset()
    {
        Scenes.Clear();
        pending = null;
        ActiveScene = null;
        SceneLoaded = null;
        BackgroundLoadFrames = 3;
    }

    private static SceneLoadOperation Begin(string name, bool allow, int frames)
    {
        var op = new SceneLoadOperation(name) { AllowSceneActivation = allow };
        if (Scenes.All(s => s.Name != name))
        {
            Log.Error($"Unknown scene '{name}'.");
            op.IsDone = true;
            return op;
        }

        pending = op;
        loadFrames = frames;
        return op;
    }
}
