/*
 * Builds the menus as nodes and components in code and hands them to the objects that run them.
 * BuildMenus is the way in: it makes the main menu first, because the settings, more and pause
 * screens bind their buttons to methods of its MenuManager, and then stores the holders and panels
 * they return on that same object. The chapter, continue and end screens do not exist yet at that
 * point, so their wiring waits in an AfterBuild step. The helpers further down make one piece each
 * (sliding box, volume row, switch, button, caption), so that the screens share one look and one
 * grid. A button does nothing until its builder gives it a listener and adds it to the screen's
 * FocusScope.
 */
using System.Numerics;
using Nightreel.Engine.Audio;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel;

// The front end's part of the game scene: the main menu with its sliding panels (settings, more; the
// chapter and continue screens slide in from it too), the pause panel, its button and keys, the
// checkpoint caption, the evidence dots, and keyboard and gamepad focus for the screens other parts lay out.
public static partial class GameScene
{
    /// <summary>The main menu's node (the game manager's <c>Menu</c>).</summary>
    public const string MainMenuNode = "MainMenu";

    /// <summary>
    /// Fully opaque, so the menu hides whatever is drawn beneath it.
    /// </summary>
    private static readonly Color MenuShade = new(0.03f, 0.03f, 0.05f, 1f);
    private static readonly Color MenuButton = new(0.14f, 0.15f, 0.2f, 0.96f);
    private static readonly Color MenuAccent = new(0.82f, 0.18f, 0.16f);
    /// <summary>
    /// Dark, because the switch halves it is written on are white.
    /// </summary>
    private static readonly Color SwitchText = new(0.08f, 0.08f, 0.1f);

    /// <summary>The clip the main menu loops.</summary>
    public const string MenuMusicClip = "night_wind.ogg";

    // The settings rows: a label column on the left, the controls in one column on the right.
    private const float SettingsTopRowY = 300;
    /// <summary>
    /// Rows count down from 300 in steps of 100, so the sixth (row 5) sits at -200 and leaves 140
    /// to the centre of the buttons at -340. A seventh row would come within 40 of them and
    /// overlap.
    /// </summary>
    private const float SettingsRowStep = 100;
    private const float SettingsButtonsY = -340;
    /// <summary>
    /// Centre of the label column: with labels 400 wide it runs from -530 to -130, ending 20 short
    /// of the controls.
    /// </summary>
    private const float SettingsLabelX = -330;
    /// <summary>
    /// Left and right edges (not centres) of the control column, measured from the panel's middle:
    /// 600 wide in all.
    /// </summary>
    private const float SettingsControlLeft = -110;
    private const float SettingsControlRight = 490;
    private static readonly Vector2 SettingsLabelSize = new(400, 70);
    /// <summary>
    /// Full width and height of one half of a switch, not half extents. Two halves of 290 in a
    /// column of 600 leave a gap of 20.
    /// </summary>
    private static readonly Vector2 SwitchHalfSize = new(290, 76);
    private const float SettingsLabelFontSize = 40;
    private const float SwitchFontSize = 38;

    /// <summary>Dots of the evidence rows on the continue and end screens.</summary>
    private const int EvidenceDots = 10;

    /// <summary>
    /// Expects manager.control to be set already, since BuildPause hangs the pause button on it,
    /// and the presentation layer to be laid out, since BuildSettings takes rows from it.
    /// </summary>
    static partial void BuildMenus(GameSceneParts parts)
    {
        var ui = parts.Ui;
        var manager = parts.Manager;

        var menu = BuildMainMenu(ui);
        manager.Menu = menu.Node;

        // The menus' own music source, beside the story's.
        var menuMusic = menu.Node.AddComponent<AudioSource>();
        // One source is shared: MenuMusic gets it here, the Vcr on the next line and Settings as
        // its musicPlayer, so all three act on the same player.
        menu.Node.AddComponent(new MenuMusic { source = menuMusic, clip = MenuMusicClip });
        parts.Vcr.settingsMusicPlayer = menuMusic;

        var settings = BuildSettings(ui, manager, menu, menuMusic);
        var more = BuildMore(ui, menu);
        // The holder is the full-screen dim layer and the panel is the box that slides inside it;
        // the menu needs both.
        menu.moreHolder = more.Holder;
        menu.more = more.Panel;
        menu.settingsHolder = settings.Holder;
        menu.settings = settings.Panel;
        // The screen and its component are looked up when the menu calls this, not now, because
        // the screen is still to be built. If either is missing the call does nothing.
        menu.beforeMissions = () => manager.Missions?.GetComponent<MissionsManager>()?.Refresh();
        menu.beforeContinue = () => manager.ContinueScreen?.GetComponent<ContinueManager>()?.updateContinueValues();
        BuildPause(parts, menu);
        BuildCheckPointCaption(manager);

        // The chapter, continue and end screens are laid out after the menus (they draw over them).
        parts.Root.AddChild("MenuWiring").AddComponent(new AfterBuild
        {
            steps = () =>
            {
                // These screens have no separate dim layer, so one node serves as both holder and
                // panel.
                menu.missionsHolder = menu.missions = manager.Missions;
                menu.continueHolder = menu.cont = manager.ContinueScreen;
                SlideBackOf(manager.Missions, "ChaptersBack", menu.MissionsClose);
                SlideBackOf(manager.ContinueScreen, "ContinueBack", menu.ContinueClose);
                AddEvidenceDots(manager.ContinueScreen, isEnding: false);
                AddEvidenceDots(manager.endScreen, isEnding: true);
            },
        });
        parts.Root.AddChild("FocusWiring").AddComponent<FocusWiring>();
    }

    /// <summary>
    /// The MenuManager comes back with its holders and panels unset. Its methods can be bound to
    /// buttons already, as they read those fields only when pressed; BuildMenus fills them in.
    /// </summary>
    private static MenuManager BuildMainMenu(Node ui)
    {
        var node = ui.AddChild(MainMenuNode);
        node.Rect.Stretch();
        node.AddComponent(new Image { Color = MenuShade });

        var backdrop = node.AddChild("MenuBackdrop");
        // Anchored to the right edge and moved in by 540, half its width, so the square ends flush
        // with the screen's edge.
        backdrop.Rect.Place(new Vector2(1f, 0.5f), new Vector2(1080, 1080), new Vector2(-540, 0));
        backdrop.AddComponent(new Image { Picture = "ContinueImages/" + managerCS.FirstVideo, Color = new Color(1f, 1f, 1f, 0.35f), RaycastTarget = false, PreserveAspect = true });

        var title = node.AddChild("MenuTitle");
        title.Rect.Place(new Vector2(0f, 0.5f), new Vector2(900, 170), new Vector2(520, 370));
        title.AddComponent(new Text { Content = "NIGHTREEL", FontSize = 130, Color = MenuAccent, Alignment = TextAnchor.MiddleLeft, RichText = false });

        var menu = node.AddComponent<MenuManager>();
        node.AddComponent<AutoRotation>();
        var scope = node.AddComponent(new FocusScope());
        var column = node.AddChild("MenuButtons");
        // Seven buttons of 86 with six gaps of 18 need 710 of the 740 available. An eighth would
        // need 814, so the column or the spacing must change with it.
        column.Rect.Place(new Vector2(0f, 0.5f), new Vector2(560, 740), new Vector2(400, -110));
        column.AddComponent(new RowLayout { spacing = 18, vertical = true });

        // Continue shows only while there is a saved run to go back to.
        (string Name, string Key, Action Press)[] rows =
        [
            ("MenuContinue", "menu_continue", menu.ContinueOpen),
            ("MenuNewGame", "menu_new_game", static () => FirstStartManager.instance?.newGame()),
            ("MenuChapters", "menu_chapters", menu.MissionsOpen),
            ("MenuDifficulty", "difficulty", static () => managerCS.Instance?.OpenDifficultyScreen()),
            ("MenuSettings", "menu_settings", menu.SettingsOpen),
            ("MenuMore", "menu_more", menu.MoreOpen),
            ("MenuExit", "menu_exit", menu.ExitGame),
        ];
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, key, press) = rows[i];
            // The position is zero for each row because the column's RowLayout does the placing.
            var button = MenuButtonAt(column, name, key, new Vector2(0.5f, 0.5f), new Vector2(560, 86), Vector2.Zero);
            button.OnClick.AddListener(press);
            scope.Add(button);
            if (name == "MenuContinue")
            {
                // Sits on the menu node rather than on the button it hides, so that hiding the
                // button does not stop the check that brings it back.
                node.AddComponent(new ShowWhen { target = button.Node, condition = static () => Prefs.HasKey("CP|videoName") });
            }
        }

        return menu;
    }

    /// <summary>
    /// Fills the panel from top to bottom: volumes, switches, the rows borrowed from the
    /// presentation, then the two buttons. Returns the holder still active, unlike BuildMore.
    /// </summary>
    private static (Node Holder, Node Panel) BuildSettings(Node ui, managerCS manager, MenuManager menu, AudioSource menuMusic)
    {
        var (holder, panel) = SlidingPanel(ui, "Settings", "menu_settings", new Vector2(1240, 960));
        // Created here so that the switches can bind to its methods, but attached to the panel
        // only at the end, once its sliders and images are set; attached earlier, it could run
        // with those fields empty.
        var settings = new Settings { musicPlayer = menuMusic };
        var scope = holder.AddComponent(new FocusScope { Back = menu.SettingsClose });

        settings.sfxVolume = VolumeRow(panel, "Sfx", "settings_sfx", SettingsRowY(0));
        settings.musicVolume = VolumeRow(panel, "Music", "settings_music", SettingsRowY(1));
        // Controls join the scope in the order they appear on screen, down to the Back button.
        // Keep the two orders in step when adding a row.
        scope.Add(settings.sfxVolume);
        scope.Add(settings.musicVolume);

        var (vibrationOn, vibrationOff) = SwitchRow(panel, "Vibration", "settings_vibration", SettingsRowY(2), settings.VibrationOn, settings.VibrationOff, scope);
        settings.vibrationOn = vibrationOn;
        settings.vibrationOff = vibrationOff;
        var (fullOn, fullOff) = SwitchRow(panel, "FullScreen", "settings_fullscreen", SettingsRowY(3), settings.FullScreenOn, settings.FullScreenOff, scope);
        settings.fullScreenOn = fullOn;
        settings.fullScreenOff = fullOff;

        // The hints switch and the language switcher are laid out by the presentation's set-up.
        if (ui.Find(PresentationLayer)?.Find("PresentationSettings") is { } shared)
        {
            // Moves the node out of the presentation layer instead of copying it. When it is not
            // found, the screen is built without these rows and the places of rows 4 and 5 stay
            // empty.
            shared.SetParent(panel);
            LineUpSharedRows(shared);
            shared.SetActive(true);
            foreach (var name in new[] { "HintsOn", "HintsOff" })
            {
                // HintsOn lies under HintsSwitch, not directly under this node, so the lookup
                // relies on Find searching deeper than direct children.
                if (shared.Find(name)?.GetComponent<Toggle>() is { } toggle)
                {
                    scope.Add(toggle);
                }
            }

            foreach (var name in new[] { "LanguagePrevious", "LanguageNext" })
            {
                if (shared.Find(name)?.GetComponent<Button>() is { } arrow)
                {
                    scope.Add(arrow);
                }
            }
        }

        // Two buttons of 420 centred at -230 and 230 leave 40 between them.
        var controls = MenuButtonAt(panel, "SettingsControls", "settings_controls", new Vector2(0.5f, 0.5f), new Vector2(420, 86), new Vector2(-230, SettingsButtonsY));
        // The world is read from the holder at the press, not while the screen is being built.
        controls.OnClick.AddListener(() => OpenKeyBindings(holder.World!));
        var back = MenuButtonAt(panel, "SettingsBack", "menu_back", new Vector2(0.5f, 0.5f), new Vector2(420, 86), new Vector2(230, SettingsButtonsY));
        back.OnClick.AddListener(menu.SettingsClose);
        scope.Add(controls);
        scope.Add(back);
        scope.Initial = () => settings.sfxVolume;

        // The screen is up for its first frame so that it writes the default volumes, then hides.
        panel.AddComponent(settings);
        // A plain SetActive(false) here, as in BuildMore, would take away the first frame that
        // Settings needs.
        holder.AddComponent<ondisableStart>();
        manager.volumesSaver = settings;
        return (holder, panel);
    }

    /// <summary>
    /// Height of a row's centre above the panel's middle, counted from row 0 at the top: row 4
    /// gives 300 - 400 = -100.
    /// </summary>
    private static float SettingsRowY(int row) => SettingsTopRowY - (row * SettingsRowStep);

    /// <summary>
    /// Puts the hints switch and the language switcher (laid out by the presentation) on the settings
    /// screen's own grid and in its look: labels in the label column, switch halves like the other
    /// switches, the language arrows at the two ends of the control column.
    /// </summary>
    private static void LineUpSharedRows(Node shared)
    {
        // A frame without a size of its own, so the rows sit on the panel's grid.
        shared.Rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        if (shared.GetComponent<Image>() is { } box)
        {
            // The frame's own background is cleared and stops catching the pointer, so only the
            // settings panel shows behind the rows.
            box.Color = Color.Clear;
            box.RaycastTarget = false;
        }

        if (shared.Find("HintsSwitch") is { } hints)
        {
            LineUpRow(hints, SettingsRowY(4));
            var (on, off) = SwitchHalfPlaces(SettingsRowY(4));
            foreach (var (name, at) in new[] { ("HintsOn", on), ("HintsOff", off) })
            {
                // A missing half is skipped and the other one is still placed.
                if (hints.Find(name) is not { } half)
                {
                    continue;
                }

                // The places come in panel coordinates, but the half is a child of a row that
                // already sits at that height, so the height is taken off again: (35, -100)
                // becomes (35, 0). Without this the halves would drop 100 below their label.
                half.Rect.Place(new Vector2(0.5f, 0.5f), SwitchHalfSize, at - new Vector2(0, SettingsRowY(4)));
                if (half.GetComponent<Image>() is { } look)
                {
                    look.Color = Color.White.WithAlpha(Settings.DimAlpha);
                }

                if (half.Find("Checkmark")?.GetComponent<Image>() is { } mark)
                {
                    mark.Color = Color.White;
                }

                if (half.Find("Label") is { } caption && caption.GetComponent<Text>() is { } text)
                {
                    caption.Rect.Place(new Vector2(0.5f, 0.5f), SwitchHalfSize - new Vector2(20, 6), Vector2.Zero);
                    text.FontSize = SwitchFontSize;
                    text.Color = SwitchText;
                }
            }
        }

        if (shared.Find("LanguageSwitcher") is { } language)
        {
            var y = SettingsRowY(5);
            LineUpRow(language, y);
            // The arrows are squares as tall as a switch, 76. Pulled in by half of that from the
            // column's edges, their centres fall at -72 and 452.
            var arrow = new Vector2(SwitchHalfSize.Y, SwitchHalfSize.Y);
            var x0 = SettingsControlLeft + (arrow.X / 2);
            var x1 = SettingsControlRight - (arrow.X / 2);
            foreach (var (name, x) in new[] { ("LanguagePrevious", x0), ("LanguageNext", x1) })
            {
                if (language.Find(name) is not { } button)
                {
                    continue;
                }

                button.Rect.Place(new Vector2(0.5f, 0.5f), arrow, new Vector2(x, 0));
                if (button.GetComponent<Image>() is { } look && button.GetComponent<Button>() is { } press)
                {
                    look.Color = MenuButton;
                    press.TargetGraphic = look;
                }
            }

            if (language.Find("LanguageName") is { } shown)
            {
                // What is left between the arrows, less a margin of 12 on each side: 452 + 72 - 76
                // - 24 = 424, centred at 190.
                var width = x1 - x0 - arrow.X - 24;
                shown.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(width, SwitchHalfSize.Y), new Vector2((x0 + x1) / 2, 0));
                if (shown.GetComponent<Text>() is { } text)
                {
                    text.FontSize = SettingsLabelFontSize;
                }
            }
        }
    }

    /// <summary>A shared row spans the panel's width at height <paramref name="y"/>; its label joins the label column.</summary>
    private static void LineUpRow(Node row, float y)
    {
        // The row has no width of its own and is centred on the panel, so children anchored to its
        // middle can use the panel's x values unchanged, such as -330 for the label.
        row.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0, SwitchHalfSize.Y), new Vector2(0, y));
        if (row.Find("Label") is { } label && label.GetComponent<Text>() is { } text)
        {
            label.Rect.Place(new Vector2(0.5f, 0.5f), SettingsLabelSize, new Vector2(SettingsLabelX, 0));
            text.FontSize = SettingsLabelFontSize;
            text.Alignment = TextAnchor.MiddleLeft;
        }
    }

    /// <summary>Centres of the on and off halves of a switch row.</summary>
    private static (Vector2 On, Vector2 Off) SwitchHalfPlaces(float y)
    {
        // The width of one whole half. On is measured from the column's left edge and Off from its
        // right: -110 + 145 = 35 and 490 - 145 = 345.
        var half = SwitchHalfSize.X;
        return (new Vector2(SettingsControlLeft + (half / 2), y), new Vector2(SettingsControlRight - (half / 2), y));
    }

    private static (Node Holder, Node Panel) BuildMore(Node ui, MenuManager menu)
    {
        var (holder, panel) = SlidingPanel(ui, "More", "menu_more", new Vector2(900, 820));
        var scope = holder.AddComponent(new FocusScope { Back = menu.MoreClose });
        // The action components are added before the rows, which bind to their methods.
        var mail = panel.AddComponent<SendMail>();
        var support = panel.AddComponent<SupportUs>();
        var games = panel.AddComponent<MoreGames>();
        var site = panel.AddComponent<contact>();
        var quit = panel.AddComponent<Quit>();
        (string Name, string Key, Action Press)[] rows =
        [
            ("MoreContact", "more_contact", mail.SendEmailVoid),
            ("MoreSupport", "more_support", support.SupportUsVoid),
            ("MoreGames", "more_games", games.MoreGamesVoid),
            ("MoreWebsite", "more_website", site.Open),
            ("MoreExit", "menu_exit", quit.QuitVoid),
            ("MoreBack", "menu_back", menu.MoreClose),
        ];
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, key, press) = rows[i];
            // Heights run from 220 down to -300 in steps of 104, leaving 18 between buttons; the
            // last one ends at -343, inside the panel's lower edge at -410.
            var button = MenuButtonAt(panel, name, key, new Vector2(0.5f, 0.5f), new Vector2(560, 86), new Vector2(0, 220 - (i * 104)));
            button.OnClick.AddListener(press);
            scope.Add(button);
        }

        // Nothing on this screen needs a first frame, so it is hidden at once.
        holder.SetActive(false);
        return (holder, panel);
    }

    /// <summary>
    /// Takes the menu because the pause panel reuses its settings screen and its exit action.
    /// </summary>
    private static void BuildPause(GameSceneParts parts, MenuManager menu)
    {
        var manager = parts.Manager;
        var ui = parts.Ui;

        var panel = ui.AddChild("PausePanel");
        panel.Rect.Stretch();
        panel.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.72f) });
        var box = panel.AddChild("PauseBox");
        box.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(760, 800), Vector2.Zero);
        box.AddComponent(new Image { Color = new Color(0.06f, 0.07f, 0.09f, 0.96f) });
        MenuCaption(box, "PauseTitle", "pause_title", new Vector2(0.5f, 1f), new Vector2(700, 110), new Vector2(0, -80), 72);
        manager.Pause = panel;

        // The pause logic and its key live on a node of their own that stays active. On the panel,
        // which starts switched off, they could not be relied on to open it.
        var always = ui.AddChild("PauseControl");
        var pause = always.AddComponent(new PauseManager { pauseMenu = panel, controls = manager.control });
        always.AddComponent<pauseESC>();
        always.AddComponent<Rumble>();

        var scope = panel.AddComponent(new FocusScope { Back = pause.Continue });
        (string Name, string Key, Action Press)[] rows =
        [
            ("PauseResume", "pause_resume", pause.Continue),
            ("PauseCheckpoint", "pause_restart_checkpoint", () =>
            {
                // The panel is closed first, so that it does not stay over the scene that the
                // checkpoint brings back.
                panel.SetActive(false);
                manager.loadCheckpoint(0);
            }),
            ("PauseSettings", "menu_settings", menu.SettingsOpen),
            ("PauseControls", "settings_controls", () => OpenKeyBindings(parts.World)),
            ("PauseMainMenu", "pause_main_menu", () =>
            {
                panel.SetActive(false);
                manager.ShowMainMenu();
            }),
            ("PauseExit", "menu_exit", menu.ExitGame),
        ];
        for (var i = 0; i < rows.Length; i++)
        {
            var (name, key, press) = rows[i];
            // Six buttons from 200 down to -300, 16 apart; the last ends at -342, inside the box's
            // lower edge at -400.
            var button = MenuButtonAt(box, name, key, new Vector2(0.5f, 0.5f), new Vector2(560, 84), new Vector2(0, 200 - (i * 100)));
            button.OnClick.AddListener(press);
            scope.Add(button);
        }

        panel.SetActive(false);

        // Top left under the checkpoint mark, clear of the phone's corner; shown for a while after each press.
        var pauseButton = manager.control!.AddChild("PauseButton");
        // Measured from the top left corner with y negative downwards: the square covers 172 to
        // 268 below the top edge, while the checkpoint mark above it ends at 95.
        pauseButton.Rect.Place(new Vector2(0f, 1f), new Vector2(96, 96), new Vector2(78, -220));
        var look = pauseButton.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.55f) });
        pauseButton.AddComponent(new Button { TargetGraphic = look }).OnClick.AddListener(pause.Pause);
        foreach (var x in new[] { -14f, 14f })
        {
            var bar = pauseButton.AddChild(x < 0 ? "BarLeft" : "BarRight");
            bar.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(14, 46), new Vector2(x, 0));
            // The bars let the pointer through, so a press on them reaches the button beneath.
            bar.AddComponent(new Image { Color = Color.White, RaycastTarget = false });
        }

        pauseButton.AddComponent(new activePause { image = look });
        // Copies the list of children as it is now, so this must follow the loop that adds the
        // bars, and any other child added before it would be treated as a bar.
        pauseButton.AddComponent(new PauseButtonLook { bars = [.. pauseButton.Children] });
    }

    /// <summary>The checkpoint mark becomes a caption that fades in and out on a band that follows it.</summary>
    private static void BuildCheckPointCaption(managerCS manager)
    {
        // Without a checkpoint mark, or without an image on it to use as the band, there is no
        // caption.
        if (manager.checkPoint is not { } mark || mark.GetComponent<Image>() is not { } band)
        {
            return;
        }

        mark.Rect.Place(new Vector2(0f, 1f), new Vector2(380, 70), new Vector2(220, -60));
        // Band and text both start at zero alpha, so that nothing flashes up before the fade
        // begins.
        band.Color = new Color(0f, 0f, 0f, 0f);
        band.RaycastTarget = false;
        var caption = mark.AddChild("CheckPointText");
        caption.Rect.Stretch();
        var text = caption.AddComponent(new Text { FontSize = 38, Color = new Color(1f, 0.85f, 0.35f, 0f), Outline = true, RichText = false, BestFit = true });
        caption.AddComponent(new menuText { Key = "checkpoint_saved", text = text });
        mark.AddComponent(new FollowAlpha { text = text, band = band, alpha = 0.55f });

        // In, held and out within the time the mark stays up.
        mark.AddComponent(new FadeInAndOut { isCheckPoint = true, tmpText = text, FadeInTime = 0.25f, FadeWaitTime = 0.7f, FadeOutTime = 0.45f });
    }

    /// <summary>A full-screen dim holder with a box that slides in and out, titled with a menu text.</summary>
    private static (Node Holder, Node Panel) SlidingPanel(Node ui, string name, string titleKey, Vector2 size)
    {
        var holder = ui.AddChild(name + "Holder");
        holder.Rect.Stretch();
        holder.AddComponent(new Image { Color = new Color(0f, 0f, 0f, 0.6f) });
        var box = holder.AddChild(name + "Panel");
        // The box starts at the menu's closed position, so the first opening has somewhere to
        // slide in from. The holder is left active, and the caller decides when to hide it.
        box.Rect.Place(new Vector2(0.5f, 0.5f), size, MenuManager.Closed);
        box.AddComponent(new Image { Color = new Color(0.06f, 0.07f, 0.09f, 0.97f) });
        MenuCaption(box, name + "Title", titleKey, new Vector2(0.5f, 1f), new Vector2(size.X - 80, 110), new Vector2(0, -75), 64);
        return (holder, box);
    }

    private static Slider VolumeRow(Node panel, string name, string key, float y)
    {
        MenuCaption(panel, name + "Label", key, new Vector2(0.5f, 0.5f), SettingsLabelSize, new Vector2(SettingsLabelX, y), SettingsLabelFontSize).Alignment = TextAnchor.MiddleLeft;
        var node = panel.AddChild(name + "Volume");
        // Spans the whole control column: 600 wide, centred at 190.
        node.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(SettingsControlRight - SettingsControlLeft, 40), new Vector2((SettingsControlLeft + SettingsControlRight) / 2, y));
        node.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.14f) });
        var fill = node.AddChild("Fill");
        fill.Rect.Stretch();
        // The rect covers the whole track; a horizontally filled image can be cut off at a level
        // without being resized.
        var fillImage = fill.AddComponent(new Image { Color = MenuAccent, Type = ImageType.Filled, FillMethod = FillMethod.Horizontal, RaycastTarget = false });
        var handle = node.AddChild("Handle");
        handle.Rect.Place(new Vector2(0f, 0.5f), new Vector2(22, 64), Vector2.Zero);
        // Lets the pointer through to the track, which is the node that carries the slider.
        handle.AddComponent(new Image { Color = Color.White, RaycastTarget = false });
        var slider = node.AddComponent(new Slider { FillRect = fill, HandleRect = handle });
        node.AddComponent(new SliderLook { slider = slider, fill = fillImage, handle = handle });
        return slider;
    }

    /// <summary>
    /// Builds the switch from two separate buttons and returns their images, which Settings keeps.
    /// Neither side is marked as chosen here.
    /// </summary>
    private static (Image On, Image Off) SwitchRow(Node panel, string name, string key, float y, Action on, Action off, FocusScope scope)
    {
        var label = MenuCaption(panel, name + "Label", key, new Vector2(0.5f, 0.5f), SettingsLabelSize, new Vector2(SettingsLabelX, y), SettingsLabelFontSize);
        label.Alignment = TextAnchor.MiddleLeft;
        var (onAt, offAt) = SwitchHalfPlaces(y);
        var onButton = SwitchHalf(panel, name + "On", "settings_on", onAt, on);
        var offButton = SwitchHalf(panel, name + "Off", "settings_off", offAt, off);
        scope.Add(onButton);
        scope.Add(offButton);
        // SwitchHalf puts an Image on each button's node, so these lookups cannot come back empty.
        return (onButton.Node.GetComponent<Image>()!, offButton.Node.GetComponent<Image>()!);
    }

    private static Button SwitchHalf(Node panel, string name, string key, Vector2 at, Action press)
    {
        var node = panel.AddChild(name);
        node.Rect.Place(new Vector2(0.5f, 0.5f), SwitchHalfSize, at);
        node.AddComponent(new Image { Color = Color.White });
        // Given no TargetGraphic, unlike the buttons of MenuButtonAt; the image is passed on to
        // Settings through SwitchRow instead.
        var button = node.AddComponent<Button>();
        button.OnClick.AddListener(press);
        var label = MenuCaption(node, "Label", key, new Vector2(0.5f, 0.5f), SwitchHalfSize - new Vector2(20, 6), Vector2.Zero, SwitchFontSize);
        label.Color = SwitchText;
        return button;
    }

    /// <summary>
    /// The node's name matters beyond this method: BuildMainMenu picks out MenuContinue by it. The
    /// caller adds the listener and the focus entry.
    /// </summary>
    private static Button MenuButtonAt(Node parent, string name, string key, Vector2 anchor, Vector2 size, Vector2 position)
    {
        var node = parent.AddChild(name);
        node.Rect.Place(anchor, size, position);
        var look = node.AddComponent(new Image { Color = MenuButton });
        var button = node.AddComponent(new Button { TargetGraphic = look });
        MenuCaption(node, "Label", key, new Vector2(0.5f, 0.5f), size, Vector2.Zero, 40);
        return button;
    }

    /// <summary>
    /// Sets no content, only the key, which goes to menuText along with the Text it is for. The
    /// Text is returned so that callers can change its alignment or colour.
    /// </summary>
    private static Text MenuCaption(Node parent, string name, string key, Vector2 anchor, Vector2 size, Vector2 position, float fontSize)
    {
        var node = parent.AddChild(name);
        node.Rect.Place(anchor, size, position);
        var text = node.AddComponent(new Text { FontSize = fontSize, RichText = false, BestFit = true });
        node.AddComponent(new menuText { Key = key, text = text });
        return text;
    }

    /// <summary>Points a screen's back button and its Escape at the menu's slide out.</summary>
    private static void SlideBackOf(Node? screen, string backButton, Action close)
    {
        if (screen is null)
        {
            return;
        }

        if (screen.Find(backButton)?.GetComponent<Button>() is { } back)
        {
            // The screen's own back action has to go first, or a press would run both. This works
            // only after the screen has added that action, hence the call from the AfterBuild
            // step.
            back.OnClick.RemoveAllListeners();
            back.OnClick.AddListener(close);
        }

        if (screen.GetComponent<FocusScope>() is { } keys)
        {
            // The Back key gets the same action as the button, so both ways out slide the screen
            // away.
            keys.Back = close;
        }
    }

    /// <summary>A row of dots under the evidence line of a summary column.</summary>
    private static void AddEvidenceDots(Node? screen, bool isEnding)
    {
        // A screen that is missing or has no Summary column gets no dots.
        if (screen?.Find("Summary") is not { } column)
        {
            return;
        }

        var row = column.AddChild("EvidenceDots");
        row.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(700, 24), new Vector2(0, -22));
        var dots = new List<Node>();
        for (var i = 0; i < EvidenceDots; i++)
        {
            var dot = row.AddChild("Dot" + (i + 1));
            // Centres start at 11, half a dot's width, and step by 70: the tenth is at 641 and
            // ends at 652, within the row's 700.
            dot.Rect.Place(new Vector2(0f, 0.5f), new Vector2(22, 22), new Vector2(11 + (i * 70), 0));
            dot.AddComponent(new Image { Color = new Color(1f, 1f, 1f, 0.18f), RaycastTarget = false });
            var filled = dot.AddChild("Filled");
            filled.Rect.Stretch();
            filled.AddComponent(new Image { Color = new Color(1f, 0.82f, 0.3f), RaycastTarget = false });
            // Every dot starts unlit; the Filled child is the part to switch on.
            filled.SetActive(false);
            // The list holds the outer dots in order from left to right, not their Filled
            // children, so DotsFiller has to reach the fill through the dot.
            dots.Add(dot);
        }

        // The summary above the dots already shows the figure (rounded): no second, floored one beside it.
        row.AddComponent(new DotsFiller { dots = dots, isEnding = isEnding });
    }
}
