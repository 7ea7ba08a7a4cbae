/*
 * Builds the meters and full-screen panels that report or change the player's progress, and stores
 * each on the scene manager. BuildProgression runs the builders in order; the chapter screen must
 * precede the continue screen, which reuses its list of chapter nodes. A builder typically creates
 * the nodes, attaches a controller that holds references to them, wires the buttons and key
 * handling, and leaves the result inactive. RunSummary gives the end and continue screens the same
 * column of results, while Bar, Label, MenuText, MenuLabelOn and MakeButton supply the common
 * pieces. Chapter positions in the list and scroll positions come from the same MissionsManager
 * constants and must stay in step.
 */
using System.Numerics;
using Nightreel.Engine.Scene;

namespace Nightreel;

// The progress screens: energy and karma meters over the video, the game-over, end, continue,
// chapter and difficulty screens.
public static partial class GameScene
{
    /// <summary>The scene that replays the closing part of the end video.</summary>
    public const string CastScene = "castVideo";

    private static readonly Color ScreenShade = new(0.02f, 0.02f, 0.04f, 1f);
    /// <summary>
    /// Partly transparent, so the picture stays faintly visible behind the game-over screen;
    /// ScreenShade hides it fully.
    /// </summary>
    private static readonly Color GameOverShade = new(0f, 0f, 0f, 0.88f);
    private static readonly Color ButtonColor = new(0.16f, 0.17f, 0.22f, 0.95f);
    private static readonly Color TrackColor = new(1f, 1f, 1f, 0.12f);
    /// <summary>
    /// Marks the positive side of karma and blue the negative side, in both the meter and the
    /// summary bar. Orange is also the accent for the play caption and the current difficulty.
    /// </summary>
    private static readonly Color KarmaOrange = new(1f, 0.55f, 0.1f);
    private static readonly Color KarmaBlue = new(0.2f, 0.55f, 1f);
    private static readonly Color Dim = new(0.75f, 0.75f, 0.8f);

    /// <summary>
    /// The game-over and chapter builders return their controllers, so the node is taken from them
    /// here; the chapter controller is also needed for its missions list.
    /// </summary>
    static partial void BuildProgression(GameSceneParts parts)
    {
        var ui = parts.Ui;
        var manager = parts.Manager;
        // The meters are part of the picture's overlay: under the pause panel and the menus, not over them.
        var overlay = ui.Find(PresentationLayer) ?? ui;
        // If the presentation layer is not found, the meters go straight under the interface root,
        // where they still work but lose that layering.
        manager.Energy = BuildEnergyMeter(overlay);
        manager.KarmaAnimation = BuildKarmaMeter(overlay);
        var gameOver = BuildGameOverScreen(ui);
        manager.gameOver = gameOver.Node;
        manager.endScreen = BuildEndScreen(ui, manager);
        var chapters = BuildChapterScreen(ui, manager);
        manager.Missions = chapters.Node;
        manager.ContinueScreen = BuildContinueScreen(ui, manager, chapters.missions);
        manager.DifficultyScreen = BuildDifficultyScreen(ui);
    }

    private static Energy BuildEnergyMeter(Node ui)
    {
        var node = ui.AddChild("Energy");
        // Between the evidence notice at the top and a floating hint placed high (y -320).
        node.Rect.Place(new Vector2(0.5f, 1f), new Vector2(560, 44), new Vector2(0, -148));
        // Both parts are placed from the centre of the 560-wide node: the bar covers -270 to 170,
        // and the number starts at 175.
        var slider = Bar(node, "EnergyBar", new Vector2(440, 28), new Vector2(-50, 0), 0f, 1f, BarOrigin.Start, new Color(0.9f, 0.2f, 0.15f));
        var text = Label(node, "EnergyText", new Vector2(110, 44), new Vector2(230, 0), 34);
        text.Alignment = TextAnchor.MiddleLeft;
        text.Outline = true;
        var energy = node.AddComponent(new Energy { energySlider = slider, energyText = text });
        node.SetActive(false);
        return energy;
    }

    /// <summary>
    /// Two separate bars meet in the middle, each 360 wide and each running from 0 to KarmaRange,
    /// so each shows a magnitude and not a signed value. The frame, centre mark and caption share
    /// one group, which lets them fade as a unit.
    /// </summary>
    private static KarmaAnimation BuildKarmaMeter(Node ui)
    {
        var node = ui.AddChild("KarmaMeter");
        node.Rect.Place(new Vector2(0.5f, 1f), new Vector2(720, 30), new Vector2(0, -290));
        var frame = node.AddChild("KarmaFrame");
        frame.Rect.Stretch();
        frame.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.45f), RaycastTarget = false });
        // Starts transparent like the two fills, so activating the node alone does not make the
        // frame appear.
        var frameGroup = frame.AddComponent(new CanvasGroup { Alpha = 0f, BlocksRaycasts = false });
        var middle = frame.AddChild("Middle");
        middle.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(4, 44), Vector2.Zero);
        middle.AddComponent(new Image { Color = Dim, RaycastTarget = false });
        var caption = frame.AddChild("KarmaTitle");
        caption.Rect.Place(new Vector2(0.5f, 1f), new Vector2(400, 50), new Vector2(0, 30));
        MenuLabelOn(caption, "karma_title", 32).Outline = true;
        var blueHalf = node.AddChild("KarmaBlue");
        blueHalf.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(360, 30), new Vector2(-180, 0));
        // Filled from its right end, which is the centre of the meter, so blue grows to the left
        // while orange grows to the right. Neither has a track, because the frame behind already
        // serves both.
        var blue = Bar(blueHalf, "Bar", new Vector2(360, 30), Vector2.Zero, 0f, ProgressionTables.KarmaRange, BarOrigin.End, KarmaBlue, track: false);
        var orangeHalf = node.AddChild("KarmaOrange");
        orangeHalf.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(360, 30), new Vector2(180, 0));
        var orange = Bar(orangeHalf, "Bar", new Vector2(360, 30), Vector2.Zero, 0f, ProgressionTables.KarmaRange, BarOrigin.Start, KarmaOrange, track: false);
        // Bar gives each slider a fill node with an image on it, which is what the null-forgiving
        // operators here rely on.
        var blueImage = blue.FillRect!.GetComponent<Image>()!;
        var orangeImage = orange.FillRect!.GetComponent<Image>()!;
        blueImage.Alpha = 0f;
        orangeImage.Alpha = 0f;

        // The meter's hidden companion: an image whose group is held transparent.
        var ghost = node.AddChild("KarmaTest");
        ghost.Rect.Stretch();
        var ghostImage = ghost.AddComponent(new Image { Color = Color.White, RaycastTarget = false });
        ghost.AddComponent(new CanvasGroup { Alpha = 0f, BlocksRaycasts = false });
        ghost.AddComponent(new karmaTEST { myImage = ghostImage });

        // The frame takes the orange image as its source even when karma is negative, so the
        // orange alpha has to be driven together with the blue one for the frame to appear.
        node.AddComponent(new AlphaFollower { source = orangeImage, group = frameGroup });
        var meter = node.AddComponent(new KarmaAnimation { blueImage = blueImage, orangeImage = orangeImage, orange = orange, blue = blue });
        node.SetActive(false);
        return meter;
    }

    /// <summary>
    /// The labels and hints are made first because the controller takes them as fields; the
    /// listeners come after it because they are bound to its methods.
    /// </summary>
    private static GameOverManager BuildGameOverScreen(Node ui)
    {
        var screen = Screen(ui, "GameOver");
        // Replaces the opaque shade that Screen applied. It depends on the panel having an image
        // on its root node.
        screen.GetComponent<Image>()!.Color = GameOverShade;
        var title = MenuText(screen, "GameOverTitle", "gameover_title", new Vector2(1400, 160), new Vector2(0, 250), 110);
        title.Color = new Color(0.9f, 0.15f, 0.12f);
        var deaths = Label(screen, "GameOverDeaths", new Vector2(1000, 60), new Vector2(0, 140), 38);
        deaths.Color = Dim;
        var continueButton = MakeButton(screen, "GameOverContinue", "gameover_continue", new Vector2(820, 110), new Vector2(0, -20));
        var menuButton = MakeButton(screen, "GameOverMainMenu", "pause_main_menu", new Vector2(820, 110), new Vector2(0, -160));

        var hints = screen.AddChild("GameOverHints");
        hints.Rect.Place(new Vector2(0.5f, 0f), new Vector2(1400, 200), new Vector2(0, 200));
        var tip = hints.AddChild("FailedText");
        tip.Rect.Stretch();
        MenuLabelOn(tip, "gameover_hint", 34).Color = Dim;
        var failed = tip.AddComponent<FailedText>();

        var manager = screen.AddComponent(new GameOverManager { hints = hints, deathsText = deaths, tip = failed });
        continueButton.OnClick.AddListener(manager.LastCheckPoint);
        menuButton.OnClick.AddListener(manager.MainMenu);
        // The back key runs the same method as the main menu button, so both ways out behave
        // alike.
        screen.AddComponent(new ScreenKeys { buttons = [continueButton, menuButton], back = manager.MainMenu });
        // Looked up through the instance each time the condition runs, so a menu assigned after
        // this build still counts. A missing manager gives false, the same as a missing menu.
        screen.AddComponent(new ShowWhen { target = menuButton.Node, condition = static () => managerCS.Instance?.Menu is not null });
        screen.SetActive(false);
        return manager;
    }

    /// <summary>
    /// Shows the ending's picture and name on the left and the run's results on the right, with the
    /// row of exits below.
    /// </summary>
    private static Node BuildEndScreen(Node ui, managerCS manager)
    {
        var screen = Screen(ui, "EndScreen");
        screen.GetComponent<Image>()!.Color = Color.Black;
        MenuText(screen, "EndTitle", "ending_title", new Vector2(1400, 120), new Vector2(0, 430), 80);

        var pictureNode = screen.AddChild("EndingPicture");
        pictureNode.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(520, 520), new Vector2(-440, 40));
        var picture = pictureNode.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
        var name = Label(screen, "EndingName", new Vector2(800, 70), new Vector2(-440, -270), 44);

        // No completion key is passed, so the last two results are null and are discarded.
        var (karmaSlider, karmaShow, deadShow, evidenceShow, _, _) = RunSummary(screen, new Vector2(420, 0), "ending_karma", "ending_deaths", "ending_evidence");

        var row = screen.AddChild("EndButtons");
        // The three buttons are given no position of their own; the row component arranges them.
        // Together they need 1320 of the 1500 units, and two of them can be hidden by the
        // conditions below.
        row.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1500, 100), new Vector2(0, -430));
        row.AddComponent<RowLayout>();
        var chaptersButton = MakeButton(row, "EndChapters", "menu_chapters", new Vector2(440, 100), Vector2.Zero);
        var menuButton = MakeButton(row, "EndMainMenu", "ending_main_menu", new Vector2(440, 100), Vector2.Zero);
        var castButton = MakeButton(row, "EndCast", "ending_cast", new Vector2(440, 100), Vector2.Zero);

        // The chapter screen opens over this one, which shows again when it closes.
        chaptersButton.OnClick.AddListener(manager.OpenChapterScreen);
        menuButton.OnClick.AddListener(() =>
        {
            // The end screen is hidden first so that it is not left active together with the main
            // menu.
            screen.SetActive(false);
            manager.ShowMainMenu();
        });
        castButton.OnClick.AddListener(manager.GOTOCAST);

        screen.AddComponent(new EndingManager
        {
            circleImage = picture, titleShow = name, karmaSlider = karmaSlider, karmaShow = karmaShow, deadShow = deadShow, evidenceShow = evidenceShow,
        });
        // No back action is set, so the screen is left through its buttons.
        screen.AddComponent(new ScreenKeys { buttons = [chaptersButton, menuButton, castButton] });
        screen.AddComponent(new ShowWhen { target = menuButton.Node, condition = static () => managerCS.Instance?.Menu is not null });
        // The cast button depends on the scene being listed under exactly the name in CastScene.
        screen.AddComponent(new ShowWhen { target = castButton.Node, condition = static () => SceneManager.Names.Contains(CastScene) });
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Builds one card per entry in the chapter table, inside a wide holder that slides behind a
    /// fixed view, then the row of ending badges and the navigation. The returned controller shares
    /// the missions list with the continue screen.
    /// </summary>
    private static MissionsManager BuildChapterScreen(Node ui, managerCS manager)
    {
        var screen = Screen(ui, "Missions");
        MenuText(screen, "ChaptersTitle", "menu_chapters", new Vector2(1400, 110), new Vector2(0, 440), 72);

        var view = screen.AddChild("ChapterList");
        view.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1800, 500), new Vector2(0, 90));
        var holder = view.AddChild("ChapterHolder");
        // Anchor and pivot are both at the left middle, so the holder's x is the scroll position
        // itself: 0 is the unscrolled list and later chapters need more negative values.
        holder.Rect.Place(new Vector2(0f, 0.5f), new Vector2(ChapterListWidth(ProgressionTables.Chapters.Length), 500), Vector2.Zero, new Vector2(0f, 0.5f));
        // The lower limit is the position that centres the last chapter. With four chapters it
        // would be -955.5 - 3 x 637 = -2866.5. It follows the table's length, so adding a chapter
        // needs no change here.
        var sr = view.AddComponent(new ScrollView
        {
            content = holder,
            step = MissionsManager.ChapterStep,
            MaxX = 0f,
            MinX = MissionsManager.FirstChapterX - (MissionsManager.ChapterStep * (ProgressionTables.Chapters.Length - 1)),
        });

        var missions = new List<Node>();
        var buttons = new List<Button>();
        for (var i = 0; i < ProgressionTables.Chapters.Length; i++)
        {
            // The chapter string is both the node's name and the menu key of its caption; the
            // video string selects the still picture.
            var (chapter, video) = ProgressionTables.Chapters[i];
            var item = holder.AddChild(chapter);
            // Cards are 520 wide and 637 apart, which leaves a gap of 117 between neighbours.
            item.Rect.Place(new Vector2(0f, 0.5f), new Vector2(520, 440), new Vector2(ChapterCentre(i), 0));
            var look = item.AddComponent(new Image { Color = new Color(0.1f, 0.1f, 0.13f, 1f) });
            // The card's own text is its locked look, numbered from 1 through the label's prefix.
            item.AddComponent(new Text { Content = "", FontSize = 40, Color = Dim });
            item.AddComponent(new MenuLabel { Prefix = (i + 1) + "   " }).Key = "chapter_locked";
            var button = item.AddComponent(new Button { TargetGraphic = look });
            var starter = item.AddComponent<MissionStarter>();
            // The listener is attached to locked cards too, so whether a chapter may start is left
            // to the starter.
            button.OnClick.AddListener(starter.StartMission);

            // The first child is the unlocked look; it covers the locked one.
            var open = item.AddChild("Unlocked");
            open.Rect.Stretch();
            // Shrinks the 520 by 440 card to 504 by 424, so 8 units of the card's darker colour
            // remain as a border.
            open.Rect.SizeDelta = new Vector2(-16, -16);
            open.AddComponent(new Image { Color = new Color(0.14f, 0.15f, 0.2f, 1f), RaycastTarget = false });
            var shot = open.AddChild("Picture");
            shot.Rect.Place(new Vector2(0.5f, 1f), new Vector2(488, 274), new Vector2(0, -153));
            shot.AddComponent(new Image { Picture = "ContinueImages/" + video, RaycastTarget = false });
            var caption = open.AddChild("Name");
            caption.Rect.Place(new Vector2(0.5f, 0f), new Vector2(500, 70), new Vector2(0, 100));
            MenuLabelOn(caption, chapter, 40).Content = "";
            caption.GetComponent<MenuLabel>()!.Prefix = (i + 1) + "  ";
            var play = open.AddChild("Play");
            play.Rect.Place(new Vector2(0.5f, 0f), new Vector2(500, 50), new Vector2(0, 40));
            MenuLabelOn(play, "chapter_play", 32).Color = KarmaOrange;
            // Each chapter begins with its locked look until this node is activated.
            open.SetActive(false);
            // Both lists grow in table order, so an index in either one is the chapter's index;
            // the focus handler below depends on that.
            missions.Add(item);
            buttons.Add(button);
        }

        var badges = new List<Node>();
        var row = screen.AddChild("EndingBadges");
        row.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 200), new Vector2(0, -280));
        for (var i = 0; i < Endings.TimeStamps.Length; i++)
        {
            var slot = row.AddChild("EndingSlot" + (i + 1));
            // Slots are 250 apart starting at -375. Four of them land on -375, -125, 125 and 375,
            // evenly about the centre; another count would need a different start to stay centred.
            slot.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(190, 190), new Vector2(-375 + (250 * i), 0));
            slot.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.06f), RaycastTarget = false });
            slot.AddComponent(new Text { Content = "?", FontSize = 80, Color = new Color(1f, 1f, 1f, 0.25f) });
            // The badge carries the ending's time stamp as its node name and lies over the
            // question mark, which shows as long as the badge is inactive.
            var badge = slot.AddChild(Endings.TimeStamps[i]);
            badge.Rect.Stretch();
            badge.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
            badge.SetActive(false);
            badges.Add(badge);
        }

        var back = MakeButton(screen, "ChaptersBack", "menu_back", new Vector2(400, 100), new Vector2(0, -450));
        // An empty key makes MakeButton add a plain, unbound text, so the arrow can be written
        // into it directly. At 930 from the centre and 56 wide, the arrows begin 2 units outside
        // the 1800-wide view.
        var left = MakeButton(screen, "ChaptersLeft", "", new Vector2(56, 140), new Vector2(-930, 90));
        left.Node.Find("Label")!.GetComponent<Text>()!.Content = "<";
        var right = MakeButton(screen, "ChaptersRight", "", new Vector2(56, 140), new Vector2(930, 90));
        right.Node.Find("Label")!.GetComponent<Text>()!.Content = ">";
        // The sign is the direction in which the holder moves: the left arrow pushes it right to
        // bring back earlier chapters, and the right arrow does the opposite.
        left.OnClick.AddListener(() => sr.ScrollBy(1));
        right.OnClick.AddListener(() => sr.ScrollBy(-1));
        back.OnClick.AddListener(() => screen.SetActive(false));

        var missionsManager = screen.AddComponent(new MissionsManager { missions = missions, endings = badges, holder = holder, sr = sr });
        var keys = screen.AddComponent(new ScreenKeys
        {
            buttons = [.. buttons, back],
            back = () => screen.SetActive(false),
            initial = () => missions.LastOrDefault(m => m.GetComponent<MissionStarter>()!.isCanStart)?.GetComponent<Button>(),
        });
        // Brings the focused chapter to the middle of the view: index 2 scrolls to -955.5 - 1274 =
        // -2229.5. The back button is not in this list, so focusing it gives -1 and the list stays
        // where it is.
        keys.focused = b =>
        {
            var i = buttons.IndexOf(b);
            if (i >= 0)
            {
                sr.ScrollTo(MissionsManager.FirstChapterX - (MissionsManager.ChapterStep * i));
            }
        };
        screen.SetActive(false);
        return missionsManager;
    }

    /// <summary>
    /// Shows the saved run before it is resumed. The chapter nodes come from the chapter screen, so
    /// that screen must already be built.
    /// </summary>
    private static Node BuildContinueScreen(Node ui, managerCS manager, List<Node> chapters)
    {
        var screen = Screen(ui, "ContinueScreen");
        MenuText(screen, "ContinueTitle", "continue_title", new Vector2(1400, 110), new Vector2(0, 430), 72);

        var pictureNode = screen.AddChild("ContinueImage");
        pictureNode.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(800, 450), new Vector2(-420, 60));
        var picture = pictureNode.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });
        var chapterName = Label(screen, "ContinueChapter", new Vector2(800, 70), new Vector2(-420, -220), 44);

        // Passing the completion key adds the fourth row, so the last two results are not null
        // here, unlike on the end screen.
        var (karmaSlider, karmaShow, deadShow, evidenceShow, completedFill, completedShow) = RunSummary(screen, new Vector2(460, 0), "continue_karma", "continue_deaths", "continue_evidence", "continue_completed");

        var play = MakeButton(screen, "ContinuePlay", "menu_continue", new Vector2(480, 100), new Vector2(260, -430));
        var back = MakeButton(screen, "ContinueBack", "menu_back", new Vector2(480, 100), new Vector2(-260, -430));
        play.OnClick.AddListener(manager.ContinueSavedRun);
        back.OnClick.AddListener(() => screen.SetActive(false));

        screen.AddComponent(new ContinueManager
        {
            missions = chapters, currentMission = picture, chapterShow = chapterName, karmaSlider = karmaSlider, karmaShow = karmaShow,
            deadShow = deadShow, evidenceShow = evidenceShow, completeFill = completedFill, completedShow = completedShow,
        });
        // The buttons are listed from left to right as they stand on the screen, which puts back
        // first; the initial choice therefore names play explicitly.
        screen.AddComponent(new ScreenKeys { buttons = [back, play], back = () => screen.SetActive(false), initial = () => play });
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Returns the inner screen and not the holder, so opening and closing it leaves the selector
    /// on the holder active.
    /// </summary>
    private static Node BuildDifficultyScreen(Node ui)
    {
        // The selector stays active so that it applies the stored level when the scene starts.
        var holder = ui.AddChild("Difficulty");
        holder.Rect.Stretch();
        var screen = Screen(holder, "DifficultyScreen");
        MenuText(screen, "DifficultyTitle", "difficulty", new Vector2(1400, 110), new Vector2(0, 380), 72);
        var currentNode = screen.AddChild("DifficultyCurrent");
        currentNode.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(1000, 80), new Vector2(0, 270));
        var current = currentNode.AddComponent(new Text { FontSize = 52, Color = KarmaOrange });
        // Has no key yet; it is handed to the selector along with the text it belongs to, so that
        // the selector can name the current level.
        var label = currentNode.AddComponent<MenuLabel>();

        var selector = holder.AddComponent(new DifficultyManager
        {
            currentDifficulty = current,
            menuText = label,
            easy = ProgressionTables.Easy(),
            medium = ProgressionTables.Medium(),
            hard = ProgressionTables.Hard(),
            insane = ProgressionTables.Insane(),
        });
        // Matched to DifficultyManager.Levels by index, so both must keep the same order. A level
        // without an entry here would throw while the screen is being built.
        Action[] choose = [selector.Easy, selector.Medium, selector.Hard, selector.Insane];
        var buttons = new List<Button>();
        for (var i = 0; i < DifficultyManager.Levels.Length; i++)
        {
            var (stored, key) = DifficultyManager.Levels[i];
            // Rows are 125 apart and 100 high: four levels sit at 130, 5, -120 and -245, clear of
            // the back button, whose top edge is at -380.
            var button = MakeButton(screen, "Difficulty" + stored, key, new Vector2(560, 100), new Vector2(0, 130 - (125 * i)));
            button.OnClick.AddListener(choose[i]);
            buttons.Add(button);
        }

        var back = MakeButton(screen, "DifficultyBack", "menu_back", new Vector2(400, 100), new Vector2(0, -430));
        back.OnClick.AddListener(() => screen.SetActive(false));
        // Added after the levels so that a level's index is also its button's index, which the
        // initial choice relies on.
        buttons.Add(back);
        screen.AddComponent(new ScreenKeys
        {
            buttons = buttons,
            back = () => screen.SetActive(false),
            initial = () => buttons[Math.Max(0, Array.FindIndex(DifficultyManager.Levels, l => l.Stored == DifficultyManager.Stored))],
        });
        screen.SetActive(false);
        return screen;
    }

    /// <summary>The karma bar, deaths and evidence (and, when asked, completion) column of the continue and end screens.</summary>
    private static (Slider Karma, Text KarmaValue, Text Deaths, Text Evidence, Image? Completed, Text? CompletedValue) RunSummary(
        Node screen, Vector2 at, string karmaKey, string deathsKey, string evidenceKey, string? completedKey = null)
    {
        // All rows are placed relative to this column, so the caller moves the whole summary with
        // one position. The values are returned empty for the screens' controllers to fill.
        var column = screen.AddChild("Summary");
        column.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 560), at);
        SummaryCaption(column, "KarmaCaption", karmaKey, 230);
        var karmaValue = Label(column, "KarmaValue", new Vector2(300, 60), new Vector2(200, 230), 44);
        karmaValue.Alignment = TextAnchor.MiddleRight;
        // Unlike the meter, this is one signed bar: it runs from -KarmaRange to KarmaRange and
        // fills from the centre, where it starts at 0.
        var karma = Bar(column, "KarmaBar", new Vector2(700, 30), new Vector2(0, 180), -ProgressionTables.KarmaRange, ProgressionTables.KarmaRange, BarOrigin.Centre, KarmaOrange);
        // The bar's own colour is for values above the centre; this sets the one for values below
        // it. Bar puts the SliderBar on the slider's node, so the lookup finds it.
        karma.Node.GetComponent<SliderBar>()!.below = KarmaBlue;
        var tick = karma.Node.AddChild("Middle");
        tick.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(4, 44), Vector2.Zero);
        tick.AddComponent(new Image { Color = Dim, RaycastTarget = false });
        SummaryCaption(column, "DeathsCaption", deathsKey, 110);
        var deaths = Label(column, "DeathsValue", new Vector2(300, 60), new Vector2(200, 110), 44);
        deaths.Alignment = TextAnchor.MiddleRight;
        SummaryCaption(column, "EvidenceCaption", evidenceKey, 20);
        var evidence = Label(column, "EvidenceValue", new Vector2(300, 60), new Vector2(200, 20), 44);
        evidence.Alignment = TextAnchor.MiddleRight;
        Image? completed = null;
        Text? completedValue = null;
        // Without a key the row is not created and both results stay null, so callers must pass
        // the key if they need them.
        if (completedKey is not null)
        {
            SummaryCaption(column, "CompletedCaption", completedKey, -70);
            completedValue = Label(column, "CompletedValue", new Vector2(300, 60), new Vector2(200, -70), 44);
            completedValue.Alignment = TextAnchor.MiddleRight;
            var fillNode = column.AddChild("CompletedBar");
            fillNode.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 30), new Vector2(0, -120));
            fillNode.AddComponent(new Image { Color = TrackColor, RaycastTarget = false });
            var fill = fillNode.AddChild("Fill");
            fill.Rect.Stretch();
            // Uses the image's own fill amount and not a slider, so the controller receives the
            // image itself; it starts empty.
            completed = fill.AddComponent(new Image { Color = KarmaBlue, Type = ImageType.Filled, FillAmount = 0f, RaycastTarget = false });
        }

        return (karma, karmaValue, deaths, evidence, completed, completedValue);
    }

    /// <summary>
    /// The caption starts at -350 and the value texts, 300 wide about x = 200, end at 350, so both
    /// line up with the ends of the 700-wide bars.
    /// </summary>
    private static void SummaryCaption(Node column, string name, string key, float y)
    {
        var node = column.AddChild(name);
        node.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 60), new Vector2(0, y));
        MenuLabelOn(node, key, 40).Alignment = TextAnchor.MiddleLeft;
    }

    /// <summary>A slider with a track and a fill laid out by <see cref="SliderBar"/>.</summary>
    private static Slider Bar(Node parent, string name, Vector2 size, Vector2 position, float min, float max, BarOrigin origin, Color color, bool track = true)
    {
        var node = parent.AddChild(name);
        node.Rect.Place(new Vector2(0.5f, 0.5f), size, position);
        // Callers that draw their own background turn the track off.
        if (track)
        {
            node.AddComponent(new Image { Color = TrackColor, RaycastTarget = false });
        }

        var fill = node.AddChild("Fill");
        fill.Rect.Stretch();
        fill.AddComponent(new Image { Color = color, RaycastTarget = false });
        var slider = node.AddComponent(new Slider { MinValue = min, MaxValue = max, FillRect = fill, Interactable = false });
        // Starts at 0 when the range contains it, otherwise at the minimum: -5 to 5 gives 0, and 3
        // to 9 gives 3. Set without notifying, so building the bar does not count as a change.
        slider.SetValueWithoutNotify(min <= 0 && max >= 0 ? 0 : min);
        node.AddComponent(new SliderBar { slider = slider, origin = origin });
        return slider;
    }

    /// <summary>
    /// Every full-screen panel here starts with the opaque shade; the game-over and end screens
    /// replace the colour afterwards.
    /// </summary>
    private static Node Screen(Node parent, string name)
    {
        var screen = Panel(parent, name, ScreenShade);
        return screen;
    }

    /// <summary>
    /// A centred text with no menu key, for values that a controller writes, such as deaths or the
    /// chapter name.
    /// </summary>
    private static Text Label(Node parent, string name, Vector2 size, Vector2 position, float fontSize)
    {
        var node = parent.AddChild(name);
        node.Rect.Place(new Vector2(0.5f, 0.5f), size, position);
        return node.AddComponent(new Text { FontSize = fontSize });
    }

    /// <summary>
    /// Label creates the node, so the menu key is attached through the returned text's node.
    /// </summary>
    private static Text MenuText(Node parent, string name, string key, Vector2 size, Vector2 position, float fontSize)
    {
        var text = Label(parent, name, size, position, fontSize);
        text.Node.AddComponent<MenuLabel>().Key = key;
        return text;
    }

    /// <summary>
    /// For a node that has already been placed, where MenuText would create a new one.
    /// </summary>
    private static Text MenuLabelOn(Node node, string key, float fontSize)
    {
        var text = node.AddComponent(new Text { FontSize = fontSize });
        node.AddComponent<MenuLabel>().Key = key;
        return text;
    }

    /// <summary>
    /// The image is the button's target graphic and the caption is a stretched child named "Label";
    /// callers look the caption up by that name, so renaming it breaks the arrow buttons.
    /// </summary>
    private static Button MakeButton(Node parent, string name, string key, Vector2 size, Vector2 position)
    {
        var node = parent.AddChild(name);
        node.Rect.Place(new Vector2(0.5f, 0.5f), size, position);
        var look = node.AddComponent(new Image { Color = ButtonColor });
        var button = node.AddComponent(new Button { TargetGraphic = look });
        var label = node.AddChild("Label");
        label.Rect.Stretch();
        if (key.Length > 0)
        {
            MenuLabelOn(label, key, 40);
        }
        else
        {
            label.AddComponent(new Text { FontSize = 56 });
        }

        return button;
    }

    /// <summary>Holder width for <paramref name="count"/> chapters: the lead-in the scroll formula assumes, the slots and one spare.</summary>
    private static float ChapterListWidth(int count) => ChapterCentre(count) + (MissionsManager.ChapterStep / 2);

    /// <summary>
    /// The x of chapter <paramref name="i"/> in the list, chosen so that the scroll position the chapter
    /// screen opens at (−955.5 − 637 i) puts that chapter in the middle of the 1800-unit view.
    /// </summary>
    private static float ChapterCentre(int i) => 900f - MissionsManager.FirstChapterX + (MissionsManager.ChapterStep * i);
}
