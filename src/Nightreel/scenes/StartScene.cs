/*
 * Builds the node tree for the splash, the intro and the loading overlay when the scene manager
 * runs Build. Both videos are created and given their paths here, but playback is not started: the
 * players, displays and overlay are handed to introAndSplash, and IntroSubtitles gets the same
 * intro player. Later siblings are drawn over earlier ones, so the order of the calls sets the
 * layering.
 */
using System.Numerics;
using Nightreel.Engine.App;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;
using Nightreel.Engine.Video;

namespace Nightreel;

/// <summary>The start scene: the splash and the intro over a black screen, then the loading overlay until the game scene takes over.</summary>
public static class StartScene
{
    public const string Name = "Start";

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build(World world)
    {
        var root = world.CreateRoot(Name);
        root.Rect.Stretch();
        root.AddComponent(new Image { Color = Color.Black });
        var dots = DeliveryUi.Label(root, "LoadingText", "Loading", 48, new Vector2(600, 90), new Vector2(0, 0), DeliveryUi.Dim);

        var owned = root.AddComponent<OwnedVideoPlayers>();
        var player = root.AddChild("Player");
        player.Rect.Stretch();
        // The video layer starts hidden, which leaves the black root and the dots as the picture
        // until the layer is switched on.
        player.SetActive(false);
        var splash = owned.CreateSimple(VideoPlayerFactory.CreateSimple);
        var intro = owned.CreateSimple(VideoPlayerFactory.CreateSimple);
        // The videos play at the stored sound volume, as the story's do.
        splash.Player.Volume = intro.Player.Volume = Prefs.GetFloat("SFX", 0.5f);
        // GetFullPath makes a relative content path absolute, so the address no longer depends on
        // the working directory.
        splash.Url = Path.GetFullPath(Path.Combine(Application.ContentPath, "video", "splash.mp4"));
        intro.Url = Path.GetFullPath(Path.Combine(Application.ContentPath, "video", "intro.mp4"));
        var splashDisplay = Display(player, "Splash", splash);
        var introDisplay = Display(player, "Intro", intro);
        // Both displays stretch over the same area and the intro's is added second, so left active
        // it would cover the splash.
        introDisplay.SetActive(false);
        // Over the intro's picture, under the loading overlay.
        var subtitle = GameScene.SubtitleText(player, "IntroSubtitle");
        subtitle.Node.SetActive(false);

        var loading = DeliveryUi.Fill(root, "LoadingScreen", Color.Black);
        DeliveryUi.Label(loading, "Title", "NIGHTREEL", 140, new Vector2(1400, 200), new Vector2(0, 120), DeliveryUi.Accent);
        DeliveryUi.Label(loading, "Caption", "Loading...", 44, new Vector2(800, 80), new Vector2(0, -60), DeliveryUi.Dim);
        loading.SetActive(false);

        var scene = root.AddComponent(new introAndSplash
        {
            splash = splash,
            intro = intro,
            LoadingScreen = loading,
            text = dots,
            player = player,
            splashDisplay = splashDisplay,
            introDisplay = introDisplay,
        });
        // Comes after introAndSplash because it takes that component as its scene.
        root.AddComponent(new IntroSubtitles { scene = scene, intro = intro, text = subtitle });
    }

    private static Node Display(Node parent, string name, ISimpleVideoPlayer video)
    {
        var node = parent.AddChild(name);
        node.Rect.Stretch();
        node.AddComponent(new VideoDisplay { Player = video.Player, Color = Color.White });
        return node;
    }
}
