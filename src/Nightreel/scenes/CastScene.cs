using Nightreel.Engine;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;
using Nightreel.Engine.Video;

namespace Nightreel;

/// <summary>The cast scene: the end video's cast part full screen.</summary>
public static class CastScene
{
    public const string Name = "castVideo";

    static CastScene() => EngineRuntime.RegisterReset(static () => CreatePlayer = null);

    /// <summary>Makes the scene's player; null uses the host's simple players (the replay plays the end video as it plays the story's).</summary>
    public static Func<ISimpleVideoPlayer>? CreatePlayer { get; set; }

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(World world)
    {
        var root = world.CreateRoot(Name);
        root.Rect.Stretch();
        root.AddComponent(new Image { Color = Color.Black });
        var owned = root.AddComponent<OwnedVideoPlayers>();
        var video = owned.CreateSimple(CreatePlayer ?? VideoPlayerFactory.CreateSimple);
        video.Player.Volume = Prefs.GetFloat("SFX", 0.5f);
        var display = root.AddChild("Display");
        display.Rect.Stretch();
        display.AddComponent(new VideoDisplay { Player = video.Player, Color = Color.White });
        root.AddComponent(new castVideo { video = video });
    }
}
