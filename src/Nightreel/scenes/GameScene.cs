using System.Numerics;
using Nightreel.Engine.Audio;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Video;

namespace Nightreel;

/// <summary>
/// Builds the game scene: the game manager, the video controller with its two player instances,
/// display and black panel, the 23 channels with their drivers, the scenario reader and the layers
/// the manager hands to the timeline.
/// </summary>
public static partial class GameScene
{
    public const string Name = "AndroidScene";

    /// <summary>The interface layer of subtitles, titles, notices and hints.</summary>
    public const string PresentationLayer = "Presentation";

    /// <summary>Channel positions the scenario reader routes events to.</summary>
    public const int ChannelCount = 23;

    /// <summary>Game seconds the scene runs before a run is started in it: the video controller refuses seeks in its first 0.2 s.</summary>
    public const float SettleSeconds = 0.25f;

    /// <summary>Game seconds the checkpoint indicator stays up.</summary>
    public const float CheckPointShownSeconds = 1.5f;

    /// <summary>Game seconds the hit flash stays up.</summary>
    public const float HitShownSeconds = 0.15f;

    /// <summary>The action button each button channel stands for; other positions stand for none.</summary>
    private static readonly Dictionary<int, actionCS.typeOfButton> ButtonChannels = new()
    {
        [5] = actionCS.typeOfButton.punch,
        [6] = actionCS.typeOfButton.kick,
        [8] = actionCS.typeOfButton.meteor_bullet,
        [9] = actionCS.typeOfButton.open_parachute,
        [10] = actionCS.typeOfButton.land,
        [11] = actionCS.typeOfButton.grab,
        [12] = actionCS.typeOfButton.jump,
        [13] = actionCS.typeOfButton.massage_soft,
        [14] = actionCS.typeOfButton.massage,
        [15] = actionCS.typeOfButton.shoot,
        [16] = actionCS.typeOfButton.meteorfist,
        [17] = actionCS.typeOfButton.defend,
        [18] = actionCS.typeOfButton.grenade,
    };

    /// <summary>
    /// The component that drives each channel. A position without an entry is left undriven; a new
    /// input source is one more line here.
    /// </summary>
    private static readonly (int Position, Action<Node> AddDriver)[] Drivers =
    [
        (0, static node => node.AddComponent<TimeLine>()),
        (1, static node => node.AddComponent(new DirectionChannel { direction = InputSettings.Keys.Up })),
        (2, static node => node.AddComponent(new DirectionChannel { direction = InputSettings.Keys.Down })),
        (3, static node => node.AddComponent(new DirectionChannel { direction = InputSettings.Keys.Left })),
        (4, static node => node.AddComponent(new DirectionChannel { direction = InputSettings.Keys.Right })),
        (5, static node => node.AddComponent<actionButton>()),
        (6, static node => node.AddComponent(new actionButton { isKick = true })),
        (7, static node => node.AddComponent<ClickOnScreen>()),
        (8, static node => node.AddComponent<actionButton>()),
        (9, static node => node.AddComponent<actionButton>()),
        (10, static node => node.AddComponent<actionButton>()),
        (11, static node => node.AddComponent<actionButton>()),
        (12, static node => node.AddComponent<actionButton>()),
        (13, static node => node.AddComponent<actionButton>()),
        (14, static node => node.AddComponent<actionButton>()),
        (15, static node => node.AddComponent<actionButton>()),
        (16, static node => node.AddComponent<actionButton>()),
        (17, static node => node.AddComponent<actionButton>()),
        (18, static node => node.AddComponent<actionButton>()),
        (19, static node => node.AddComponent<comboManager>()),
    ];

    /// <summary>Registers the scene under <see cref="Name"/> with the host's players.</summary>
    public static void Register() => Register(static () => VideoPlayerFactory.Create());

    /// <summary>Registers the scene under <see cref="Name"/>, with players made by <paramref name="createPlayer"/>.</summary>
    public static void Register(Func<IVideoPlayer> createPlayer) =>
        SceneManager.Register(Name, world => Build(world, createPlayer));

    /// <summary>Builds the scene into <paramref name="world"/>; the caller brackets it with the world's build.</summary>
    public static void Build(World world, Func<IVideoPlayer> createPlayer)
    {
        var root = world.CreateRoot(Name);
        root.Rect.Stretch();

        // The manager wakes first: everything else reaches it from its own Awake or Start.
        var managerNode = root.AddChild("GameManager");
        var manager = managerNode.AddComponent<managerCS>();
        manager.audio = managerNode.AddComponent<AudioSource>();

        var videoNode = root.AddChild("Video");
        videoNode.Rect.Stretch();
        var displayNode = videoNode.AddChild("Display");
        displayNode.Rect.Stretch();
        var display = displayNode.AddComponent<VideoDisplay>();
        display.Color = Color.White;
        var black = Panel(videoNode, "BlackBackground", Color.Black);
        black.SetActive(false);

        var owned = videoNode.AddComponent<OwnedVideoPlayers>();
        var playerA = owned.Create(createPlayer);
        var playerB = owned.Create(createPlayer);
        var vcr = new VCR { _mediaPlayer = playerA, _mediaPlayerB = playerB, _mediaDisplay = display, blackBackground = black };
        display.Player = playerA;
        videoNode.AddComponent(vcr);

        var channelsNode = root.AddChild("Channels");
        var channels = new List<actionCS?>(ChannelCount);
        for (var position = 0; position < ChannelCount; position++)
        {
            var node = channelsNode.AddChild("Channel " + position);
            var channel = new actionCS
            {
                TypeOfAction = ButtonChannels.GetValueOrDefault(position, actionCS.typeOfButton.clear),
            };
            node.AddComponent(channel);
            channels.Add(channel);
        }

        foreach (var (position, addDriver) in Drivers)
        {
            addDriver(channels[position]!.Node);
        }

        manager.timeLine = channels[0]!.GetComponent<TimeLine>();

        var readerNode = root.AddChild("ScenarioReader");
        readerNode.AddComponent(new xmlReaderCS { actions = channels });

        var ui = BuildLayers(root, manager);

        // Each subsystem lays out its own part of the scene in its own file.
        var parts = new GameSceneParts(world, root, ui, manager, vcr, channels);
        BuildPresentation(parts);
        BuildInput(parts);
        BuildPrompts(parts);
        BuildPhone(parts);
        BuildSound(parts);

        // Later parts draw over earlier ones: the menus, the first-start questions, the screens the
        // menus open, and the failure notices over everything.
        BuildMenus(parts);
        BuildDelivery(parts);
        BuildProgression(parts);
        BuildFailure(parts);
    }

    static partial void BuildPresentation(GameSceneParts parts);

    static partial void BuildInput(GameSceneParts parts);

    static partial void BuildPrompts(GameSceneParts parts);

    static partial void BuildPhone(GameSceneParts parts);

    static partial void BuildProgression(GameSceneParts parts);

    static partial void BuildSound(GameSceneParts parts);

    static partial void BuildMenus(GameSceneParts parts);

    static partial void BuildFailure(GameSceneParts parts);

    static partial void BuildDelivery(GameSceneParts parts);

    private static Node BuildLayers(Node root, managerCS manager)
    {
        var ui = root.AddChild("UI");
        ui.Rect.Stretch();

        var controls = ui.AddChild("Controls");
        controls.Rect.Stretch();
        manager.control = controls;

        // Subtitles, titles, notices and hints: laid out by the presentation's set-up, under the prompts' layer.
        ui.AddChild(PresentationLayer).Rect.Stretch();

        var skip = ui.AddChild("SkipButton");
        skip.Rect.Place(new Vector2(1f, 0f), new Vector2(240, 90), new Vector2(-160, 90));
        skip.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.6f) });
        skip.AddComponent<Button>();
        var skipLabel = skip.AddChild("Label");
        skipLabel.Rect.Stretch();
        skipLabel.AddComponent(new Text { Content = "SKIP" });
        skip.SetActive(false);
        manager.skipButton = skip;

        manager.checkPoint = Indicator(ui, "CheckPoint", new Vector2(0f, 1f), new Vector2(120, -60));
        manager.checkPoint.AddComponent(new AutoHide { seconds = CheckPointShownSeconds });
        manager.hit = Panel(ui, "Hit", new Color(0.8f, 0f, 0f, 0.35f));
        manager.hit.GetComponent<Image>()!.RaycastTarget = false;
        manager.hit.AddComponent(new AutoHide { seconds = HitShownSeconds });
        manager.hit.SetActive(false);

        var testStart = ui.AddChild("TestStartVideo");
        manager.TESTSTARVIDEO = testStart.AddComponent<Text>();
        testStart.SetActive(false);
        return ui;
    }

    /// <summary>Plays the story from <paramref name="video"/> once the scene has settled (the developers' test start).</summary>
    public static void StartTest(World world, string video)
    {
        var node = world.Find(Name) ?? throw new InvalidOperationException("The game scene is not built.");
        node.AddComponent(new TestStart { video = video });

        // The developers' start plays at once: no main menu in front.
        managerCS.Instance?.Menu?.SetActive(false);
    }

    private static Node Panel(Node parent, string name, Color color)
    {
        var node = parent.AddChild(name);
        node.Rect.Stretch();
        node.AddComponent(new Image { Color = color });
        return node;
    }

    private static Node Indicator(Node parent, string name, Vector2 anchor, Vector2 position)
    {
        var node = parent.AddChild(name);
        node.Rect.Place(anchor, new Vector2(120, 120), position);
        node.AddComponent(new Image { Color = Color.White });
        node.SetActive(false);
        return node;
    }
}
