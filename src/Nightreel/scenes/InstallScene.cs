using System.Numerics;
using Nightreel.Engine.App;
using Nightreel.Engine.Delivery;
using Nightreel.Engine.Scene;

namespace Nightreel;

/// <summary>
/// The loading screen of the installer: the game's title, the status text and the progress bar, and a panel
/// that says what went wrong with a retry and a way on. Once everything is installed the start scene follows.
/// The local video server starts here and runs until the game quits.
/// </summary>
public static class InstallScene
{
    public const string Name = "Install";

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>Registers the installer, start, game and cast scenes.</summary>
    public static void RegisterAll()
    {
        Register();
        StartScene.Register();
        GameScene.Register();
        CastScene.Register();
    }

    public static void Build(World world)
    {
        var folder = DeliverySettings.ResolvedPacksFolder;
        if (PackService.Current is null)
        {
            IPackSource? source = DeliverySettings.PackSource is { Length: > 0 } from ? new FolderPackSource(from) : null;
            new PackService(folder, source, Path.Combine(Application.PersistentDataPath, "downloads")).Install();
        }

        var catalog = PackCatalog.Read(folder);
        AudioDownloader.Ensure(world);
        if (DeliverySettings.VideoServer && HttpListenerTest.instance is null)
        {
            var server = world.CreateRoot("VideoServer");
            server.Persistent = true;
            server.AddComponent<HttpListenerTest>();
            server.AddComponent(new BundleLoader { BundleStructure = catalog.Elements() });
            server.AddComponent<ConnectionManager>();
        }

        var root = world.CreateRoot(Name);
        root.Rect.Stretch();

        // The problem panel speaks the stored language too.
        root.AddChild("LanguageManager").AddComponent<MenuLanguageManager>();
        root.AddComponent(new Image { Color = Color.Black });
        DeliveryUi.Label(root, "Title", "NIGHTREEL", 140, new Vector2(1400, 200), new Vector2(0, 180), DeliveryUi.Accent);

        var feedback = root.AddChild("LoadingScreen");
        feedback.Rect.Stretch();
        var status = DeliveryUi.Label(feedback, "DownloadText", "", 44, new Vector2(1200, 80), new Vector2(0, -60), DeliveryUi.Dim);
        var bar = DeliveryUi.ProgressBar(feedback, "ProgressSlider", new Vector2(1000, 24), new Vector2(0, -140));

        var problem = DeliveryUi.Box(root, "Problem", new Vector2(1400, 520), new Vector2(0, -230), DeliveryUi.Panel with { A = 1f });
        DeliveryUi.Localise(DeliveryUi.Label(problem, "Heading", "Installation stopped", 56, new Vector2(1300, 90), new Vector2(0, 180), DeliveryUi.Accent), "install_stopped");
        var problemText = DeliveryUi.Label(problem, "ProblemText", "", 36, new Vector2(1240, 240), new Vector2(0, 20));
        var installer = new BundleDownloader
        {
            BundleNames = DeliverySettings.InstallVideos ? catalog.BundleNames : [],
            BundleStructure = catalog.Elements(),
            DownloadText = status,
            ProgressSlider = bar,
            Feedback = feedback,
            Problem = problem,
            ProblemText = problemText,
        };
        installer.RetryButton = DeliveryUi.Button(problem, "RetryButton", "Retry", new Vector2(360, 100), new Vector2(-220, -180), key: "notice_retry");
        installer.PlayOnButton = DeliveryUi.Button(problem, "PlayOnButton", "Play on", new Vector2(360, 100), new Vector2(220, -180), key: "install_play_on");
        root.AddComponent(installer);
        root.AddComponent<InstallScreen>();
    }
}

/// <summary>Hands over to the start scene once the installer is done.</summary>
public sealed class InstallScreen : Component
{
    private bool leaving;

    public override void Update()
    {
        if (!leaving && BundleDownloader.Instance is { Loaded: true } && DeliverySettings.AfterInstall is { } next)
        {
            leaving = true;
            SceneManager.LoadScene(next);
        }
    }
}
