/*
 * Drives the menu, settings, key bindings and pause panels as a player would, with taps, key
 * presses and time steps on a headless host. Input reaches the scene through the Tap and Press
 * helpers, and results are read from node visibility, the focused control, the store and the
 * player state. Time moves only when a test steps the host, so slides, fades and timers are
 * checked just before and just after their end. Several pieces are static, among them
 * FocusScope.Top, VCR.isPlaying, Application and the manager instances, so the tests run in the
 * shared game state collection. The last tests cover small scene helpers on nodes they build
 * themselves, and the rumble backend.
 */
using System.Numerics;
using Nightreel.Engine.App;
using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel.Tests;

/// <summary>The main menu, its panels, the settings and pause in the game scene on the headless host.</summary>
[Collection(GameStateCollection.Name)]
public sealed class MenuTests
{
    private const string Story = """
        <gamefile>
          <video id="zdk_prison_break_o" en="lights_out">
            <timestamp id="a" ms="1000"/>
          </video>
        </gamefile>
        """;

    private static GameHarness Game() => new(Story);

    /// <summary>
    /// Throws with the node's name, so a renamed node fails with a clear message instead of a null
    /// reference.
    /// </summary>
    private static Node Node(GameHarness game, string name) => game.Host.World.Find(name) ?? throw new InvalidOperationException("no node " + name);

    /// <summary>
    /// Clicks the middle of the node's current rectangle. A panel that is still sliding has its
    /// buttons elsewhere, so callers first step through MoveTime before tapping inside it.
    /// </summary>
    private static void Tap(GameHarness game, string name)
    {
        var node = Node(game, name);
        // Checks the parents too, because a node can be active itself while a hidden holder keeps
        // it off the screen.
        Assert.True(node.ActiveInHierarchy, name + " is hidden");
        game.Host.Click(node.Rect.WorldRect.Center);
    }

    /// <summary>
    /// The step lets the scene handle the key before the caller looks at the result.
    /// </summary>
    private static void Press(GameHarness game, KeyCode key)
    {
        game.Host.PressKey(key);
        game.Host.Step();
    }

    [Fact]
    public void The_scene_opens_on_the_main_menu_and_a_run_started_any_way_takes_the_screen()
    {
        using var game = Game();
        var menu = game.Manager.Menu!;
        Assert.True(menu.ActiveInHierarchy);
        // With no saved run, Continue is hidden and the focus starts on New Game.
        Assert.False(Node(game, "MenuContinue").ActiveSelf);
        Assert.Equal("MenuNewGame", FocusScope.Top?.Current?.Node.Name);

        // The run starts through the harness and not the menu's button, so the menu has to notice
        // it and hide by itself.
        game.NewGame();
        game.Host.Step();
        Assert.False(menu.ActiveSelf);
    }

    [Fact]
    public void A_panel_slides_in_to_the_middle_and_its_holder_hides_only_once_the_slide_out_is_over()
    {
        using var game = Game();
        var menu = MenuManager.instance!;
        Tap(game, "MenuMore");
        var panel = menu.more!;
        game.Host.Step();
        // After one step the panel is still below the middle, so it slides in and does not jump.
        Assert.True(panel.Rect.AnchoredPosition.Y < 0);
        game.Host.StepSeconds(MenuManager.MoveTime);
        Assert.Equal(Vector2.Zero, panel.Rect.AnchoredPosition);

        Press(game, KeyCode.Escape);
        // Together with the next wait this brackets the end of the slide: 0.1 s before it the
        // holder is still up, and 0.05 s after it the holder is gone. Hiding the holder early
        // would cut the animation off.
        game.Host.StepSeconds(MenuManager.MoveTime - 0.1);
        Assert.True(menu.moreHolder!.ActiveSelf);
        game.Host.StepSeconds(0.15);
        Assert.False(menu.moreHolder.ActiveSelf);
        // The panel has to rest at its closed position, ready to slide in from there the next
        // time.
        Assert.Equal(MenuManager.Closed, panel.Rect.AnchoredPosition);
        // Once the panel is gone, the menu's own scope must be on top again, or keys would go to a
        // hidden panel.
        Assert.Same(game.Manager.Menu!.GetComponent<FocusScope>(), FocusScope.Top);
    }

    [Fact]
    public void The_chapter_screen_slides_in_from_the_menu_and_escape_slides_it_out_to_the_menu()
    {
        using var game = Game();
        var missions = game.Manager.Missions!;
        game.Host.Step();
        Press(game, KeyCode.DownArrow);
        Assert.Equal("MenuChapters", FocusScope.Top?.Current?.Node.Name);
        Press(game, KeyCode.Return);
        Assert.True(missions.ActiveSelf);
        game.Host.StepSeconds(MenuManager.MoveTime);
        Assert.Equal(Vector2.Zero, missions.Rect.AnchoredPosition);

        Press(game, KeyCode.Escape);
        // The screen stays active while it slides out and is switched off only at the end of the
        // move.
        Assert.True(missions.ActiveSelf);
        game.Host.StepSeconds(MenuManager.MoveTime);
        Assert.False(missions.ActiveSelf);
        // The focus returns to the button that opened the screen, not to the first one in the
        // menu.
        Assert.Equal("MenuChapters", FocusScope.Top?.Current?.Node.Name);
    }

    [Fact]
    public void A_new_game_over_a_saved_run_asks_first_and_escape_keeps_the_run()
    {
        using var game = Game();
        // This key alone makes the menu treat a run as saved; the two steps let Continue appear
        // and take the focus.
        game.Store.SetString("CP|videoName", "zdk_prison_break_o");
        game.Host.Step(2);
        Assert.Equal("MenuContinue", FocusScope.Top?.Current?.Node.Name);
        Press(game, KeyCode.DownArrow);
        Press(game, KeyCode.Space);
        var question = Node(game, "NewGamePopUp");
        Assert.True(question.ActiveSelf);
        Assert.Same(question.GetComponent<FocusScope>(), FocusScope.Top);
        // The question opens on No, so a second press of the same key does not wipe the saved run.
        Assert.Equal("NewGameNo", FocusScope.Top!.Current?.Node.Name);

        Press(game, KeyCode.Escape);
        Assert.False(question.ActiveSelf);
        Assert.True(game.Manager.Menu!.ActiveSelf);
        // Escape must count as No: the question closes, the menu stays and the saved run is still
        // in the store.
        Assert.True(game.Store.HasKey("CP|videoName"));
    }

    [Fact]
    public void The_menu_loops_its_own_music_and_a_run_stops_it()
    {
        using var game = Game();
        var source = game.Vcr.settingsMusicPlayer!;
        Assert.False(source.IsPlaying);
        // The source is silent until its clip is in the table. Adding it later shows that the menu
        // looks for it again while it runs, not only at start.
        game.Manager.clips[GameScene.MenuMusicClip] = new Engine.Audio.AudioClip(GameScene.MenuMusicClip, 30, null);
        game.Host.Step();
        Assert.True(source.IsPlaying);
        Assert.True(source.Loop);

        game.NewGame();
        game.Host.Step();
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Links_open_only_web_pages_and_one_plain_mail_address()
    {
        using var game = Game();
        var host = game.Host;
        Tap(game, "MenuMore");
        game.Host.StepSeconds(MenuManager.MoveTime);
        Tap(game, "MoreWebsite");
        Tap(game, "MoreContact");
        // The mail link is built from the bare address with an empty subject and body added.
        Assert.Equal([MenuLinks.WebSite, "mailto:" + MenuLinks.ContactMail + "?subject=&body="], host.OpenedUrls);

        host.OpenedUrls.Clear();
        // Each of these is refused: two schemes other than the web's, a text shaped like a command
        // line option, and a host name with no scheme.
        foreach (var page in new[] { "file:///etc/passwd", "javascript:alert(1)", "--help", "nightreel.example" })
        {
            MenuLinks.OpenPage(page);
        }

        // These fail as one plain address: the first carries a query that adds a recipient, the
        // second holds two addresses, the third is empty and the last contains a space.
        foreach (var mail in new[] { "a@b.example?cc=x@y.example", "a@b.example,c@d.example", "", "a b@c.example" })
        {
            MenuLinks.OpenMail(mail);
        }

        // The list was cleared before the loops, so it stays empty only if all the pages and
        // addresses were refused.
        Assert.Empty(host.OpenedUrls);
        // A space becomes %20 and not a plus sign, hex digits are lower case, and é is escaped as
        // its two UTF-8 bytes, c3 and a9.
        Assert.Equal("a%20b%26c%3d%2b%c3%a9", MenuLinks.MyEscapeURL("a b&c=+é"));

        Tap(game, "MoreExit");
        Assert.True(Application.QuitRequested);
    }

    [Fact]
    public void Settings_write_the_default_volumes_into_an_empty_store_and_store_the_sliders_every_frame_while_shown()
    {
        using var game = Game();
        // The fallback here is 0, so 0.9 and 0.8 prove that the defaults were written to the
        // store.
        Assert.Equal((0.9f, 0.8f), (game.Store.GetFloat("SFX", 0), game.Store.GetFloat("Music", 0)));
        Assert.False(MenuManager.instance!.settingsHolder!.ActiveSelf);
        // The stored effects volume reaches the players before the settings screen has been
        // opened.
        Assert.Equal(0.9f, game.Players[0].Volume);

        // Hidden, the screen writes nothing.
        game.Store.SetFloat("Music", 0.3f);
        game.Host.Step();
        Assert.Equal(0.3f, game.Store.GetFloat("Music", 0));

        Tap(game, "MenuSettings");
        game.Host.StepSeconds(MenuManager.MoveTime);
        var settings = Settings.instance!;
        // The slider takes the 0.3 stored while the screen was hidden. If it kept its old
        // position, writing it every frame would overwrite that value.
        Assert.Equal(0.3f, settings.musicVolume!.Value);
        Assert.Equal("SfxVolume", FocusScope.Top?.Current?.Node.Name);
        Press(game, KeyCode.LeftArrow);
        // One press of the left arrow lowers the slider by 0.05, from 0.9 to 0.85, and the same
        // frame passes it to the store and the players.
        Assert.Equal(0.85f, game.Store.GetFloat("SFX", 0), 3);
        Assert.All(game.Players, p => Assert.Equal(0.85f, p.Volume, 3));

        // Down walks the rows in order: music, the vibration switch, full screen.
        (KeyCode, string)[] walk = [(KeyCode.DownArrow, "MusicVolume"), (KeyCode.DownArrow, "VibrationOn"), (KeyCode.DownArrow, "FullScreenOn"), (KeyCode.RightArrow, "FullScreenOff")];
        // Down moves between rows, and Right moves between the two halves of one switch.
        foreach (var (key, expected) in walk)
        {
            Press(game, key);
            Assert.Equal(expected, FocusScope.Top?.Current?.Node.Name);
        }

        Tap(game, "FullScreenOn");
        Assert.True(Application.FullScreen);
        Tap(game, "FullScreenOff");
        Assert.False(Application.FullScreen);
    }

    [Fact]
    public void Every_settings_row_has_its_label_in_one_column_and_its_control_in_another_inside_the_panel()
    {
        using var game = Game();
        Tap(game, "MenuSettings");
        game.Host.StepSeconds(MenuManager.MoveTime);
        var panel = Node(game, "SettingsPanel").Rect.WorldRect;
        // Looks a child up under its row when one is given, since the hints and language rows each
        // have a child with the plain name Label.
        Rect Of(string row, string? child = null) => (child is null ? Node(game, row) : Node(game, row).Find(child)!).Rect.WorldRect;

        // The three arrays list the rows in the same order from top to bottom, so one index means
        // the same row in each. A new settings row needs an entry in all of them.
        Rect[] labels = [Of("SfxLabel"), Of("MusicLabel"), Of("VibrationLabel"), Of("FullScreenLabel"), Of("HintsSwitch", "Label"), Of("LanguageSwitcher", "Label")];
        Rect[] firsts = [Of("SfxVolume"), Of("MusicVolume"), Of("VibrationOn"), Of("FullScreenOn"), Of("HintsOn"), Of("LanguagePrevious")];
        Rect[] lasts = [Of("SfxVolume"), Of("MusicVolume"), Of("VibrationOff"), Of("FullScreenOff"), Of("HintsOff"), Of("LanguageNext")];
        Assert.All(labels, l => Assert.Equal((labels[0].X, labels[0].Width), (l.X, l.Width)));
        Assert.All(firsts, c => Assert.Equal(firsts[0].X, c.X, 1));
        // Right edges are compared, not left ones, because a slider and the second half of a
        // switch differ in width but must end in line.
        Assert.All(lasts, c => Assert.Equal(lasts[0].X + lasts[0].Width, c.X + c.Width, 1));
        Assert.All(labels, l => Assert.True(l.X + l.Width <= firsts[0].X, "a label runs into the controls"));

        // Rows go down the panel one under the other, all inside it, the two buttons under the last.
        for (var i = 0; i < labels.Length; i++)
        {
            var row = labels[i];
            Assert.True(row.X >= panel.X && row.Y >= panel.Y && row.Y + row.Height <= panel.Y + panel.Height, "row " + i + " leaves the panel");
            Assert.Equal(row.Center.Y, firsts[i].Center.Y, 1);
            if (i > 0)
            {
                // Y grows upwards here, so a lower row has the smaller centre.
                Assert.True(row.Center.Y < labels[i - 1].Center.Y, "row " + i + " is not under the one before");
            }
        }

        var buttons = Of("SettingsBack");
        // The button's top edge must lie below the bottom of the last control, and its own bottom
        // must stay inside the panel.
        Assert.True(buttons.Y + buttons.Height < firsts[^1].Y && buttons.Y >= panel.Y);

        // The hints switch looks like the others: the chosen half opaque white, the other dimmed.
        Tap(game, "HintsOn");
        game.Host.Step();
        Assert.Equal(Color.White, Node(game, "HintsOn").Find("Checkmark")!.GetComponent<Image>()!.Color);
        Assert.False(Node(game, "HintsOff").Find("Checkmark")!.ActiveSelf);
        Assert.Equal(Settings.DimAlpha, Node(game, "HintsOff").GetComponent<Image>()!.Color.A, 3);
    }

    [Fact]
    public void On_the_bindings_screen_the_keys_that_end_a_capture_do_not_also_go_to_the_screen()
    {
        using var game = Game();
        Tap(game, "MenuSettings");
        game.Host.StepSeconds(MenuManager.MoveTime);
        Tap(game, "SettingsControls");
        var bindings = Node(game, GameScene.BindingsScreenNode);
        Assert.Same(bindings.GetComponent<FocusScope>(), FocusScope.Top);
        game.Host.PointAt(new Vector2(10, 10));
        game.Host.Step();

        // Return edits the first slot; Escape gives the capture up and leaves the screen up; the next closes it.
        Press(game, KeyCode.Return);
        // Any value but None means that a slot is waiting for its key.
        Assert.NotEqual(InputSettings.Keys.None, bindings.GetComponent<InputSettings>()!.currentEditing);
        Press(game, KeyCode.Escape);
        Assert.True(bindings.ActiveSelf);
        Press(game, KeyCode.Return);
        Press(game, KeyCode.Q);
        // The captured key is stored by its name under the slot's own entry.
        Assert.Equal("Q", game.Store.GetString("firstKey", ""));
        Press(game, KeyCode.Escape);
        Assert.False(bindings.ActiveSelf);
        // Escape closes just the bindings screen. The settings below stay open and the application
        // is not asked to quit, so one press does not fall through several layers.
        Assert.True(MenuManager.instance!.settingsHolder!.ActiveSelf);
        Assert.False(Application.QuitRequested);
    }

    [Fact]
    public void The_vibration_switch_shows_off_while_unset_and_stores_only_changes()
    {
        using var game = Game();
        var settings = Settings.instance!;
        // Unset differs from stored as off, yet both look the same on screen: the On half dimmed
        // and the Off half full.
        Assert.False(game.Store.HasKey("Vibration"));
        Assert.Equal((Settings.DimAlpha, 1f), (settings.vibrationOn!.Color.A, settings.vibrationOff!.Color.A));

        var writes = new List<string>();
        // The recorder is attached after the game has started, so the default values written at
        // startup are not in the list.
        game.Store.Observer = new Recorder(writes);
        settings.VibrationOff();
        // Off is already the effective state while the key is unset, so choosing it writes
        // nothing.
        Assert.Empty(writes);
        settings.VibrationOn();
        Assert.Equal(["Vibration=1"], writes);
        Assert.Equal((1f, Settings.DimAlpha), (settings.vibrationOn.Color.A, settings.vibrationOff.Color.A));
        Assert.Equal(Color.White.WithAlpha(1f), settings.vibrationOn.Color);
        settings.VibrationOn();
        settings.VibrationOff();
        // The second On adds no entry because the value did not change; only the real change to
        // off is recorded.
        Assert.Equal(["Vibration=1", "Vibration=0"], writes);
    }

    [Fact]
    public void Escape_pauses_the_video_and_the_music_and_resume_plays_both_on_without_pausing_again()
    {
        using var game = Game();
        game.NewGame();
        var music = game.Manager.audio!;
        // The music needs a clip of its own here so that pausing and resuming it can be seen.
        music.Clip = new Engine.Audio.AudioClip("m", 10, null);
        music.Play();
        game.Host.Step();

        Press(game, KeyCode.Escape);
        var panel = game.Manager.Pause!;
        Assert.True(panel.ActiveSelf);
        Assert.False(VCR.isPlaying);
        Assert.True(music.IsPaused);

        // Nothing resumes the video while the panel is up.
        game.Vcr.PlayingPlayer!.Play();
        // Starts the player and sets the flag behind the panel's back. One step later the flag
        // must be false again, so the open panel enforces the pause every frame and not only when
        // it opens.
        VCR.isPlaying = true;
        game.Host.Step();
        Assert.False(VCR.isPlaying);

        // The key that opened the panel did not close it; the next Escape resumes.
        Press(game, KeyCode.Escape);
        Assert.False(panel.ActiveSelf);
        // If Escape reached the pause handling again after closing the panel, the video would be
        // paused once more within these steps.
        game.Host.Step(2);
        Assert.True(VCR.isPlaying);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void The_window_losing_focus_pauses_a_run_but_not_the_menu()
    {
        using var game = Game();
        game.Host.IsFocused = false;
        game.Host.Step();
        // On the menu there is no run to pause, so losing the focus must not open the panel.
        Assert.False(game.Manager.Pause!.ActiveSelf);
        game.Host.IsFocused = true;

        game.NewGame();
        game.Host.IsFocused = false;
        game.Host.Step();
        Assert.True(game.Manager.Pause.ActiveSelf);
        Assert.False(VCR.isPlaying);

        // Getting the focus back does not resume the run; the player has to press Resume.
        game.Host.IsFocused = true;
        Tap(game, "PauseResume");
        game.Host.Step();
        Assert.True(VCR.isPlaying);
    }

    [Fact]
    public void The_pause_button_shows_for_three_seconds_after_each_press()
    {
        using var game = Game();
        game.NewGame();
        var look = Node(game, "PauseButton").GetComponent<Image>()!;
        // Waits out the time the button is shown from the start of the run, so the later checks
        // begin with it hidden.
        game.Host.StepSeconds(activePause.ShownSeconds + 0.1);
        // Only the image is disabled; the node stays findable and can show itself again at the
        // next press.
        Assert.False(look.Enabled);
        Assert.False(Node(game, "BarLeft").ActiveSelf);

        game.Host.Click(new Vector2(960, 540));
        Assert.True(look.Enabled);
        // The two waits add up to 0.1 s more than the shown time: the button is still visible 0.2
        // s before the end and hidden just after it.
        game.Host.StepSeconds(activePause.ShownSeconds - 0.2);
        Assert.True(look.Enabled);
        game.Host.StepSeconds(0.3);
        Assert.False(look.Enabled);

        // The first click only brings the button back; the tap on it then opens the pause panel.
        game.Host.Click(new Vector2(960, 540));
        Tap(game, "PauseButton");
        Assert.True(game.Manager.Pause!.ActiveSelf);
    }

    [Fact]
    public void The_pause_panel_goes_back_to_the_main_menu_with_the_run_kept()
    {
        using var game = Game();
        game.NewGame();
        // A count other than zero shows that the run's state is saved on the way to the menu and
        // not reset.
        managerCS.gameOverCount = 2;
        Press(game, KeyCode.Escape);
        Tap(game, "PauseMainMenu");
        Assert.True(game.Manager.Menu!.ActiveSelf);
        Assert.False(game.Manager.Pause!.ActiveSelf);
        // Several steps pass before the check, so a video that started again behind the menu would
        // be caught.
        game.Host.Step(3);
        Assert.False(VCR.isPlaying);
        Assert.Equal(2, game.Store.GetInt("CP|gameOverCount", 0));
        Assert.True(Node(game, "MenuContinue").ActiveInHierarchy);

        // Escape on the menu does not open the pause panel.
        Press(game, KeyCode.Escape);
        Assert.False(game.Manager.Pause.ActiveSelf);
    }

    [Fact]
    public void The_checkpoint_caption_fades_in_holds_and_goes_with_its_band()
    {
        using var game = new GameHarness(Story, texts: new()
        {
            ["zdk_localization_en"] = """<texts><text video_id="menu" text_id="checkpoint_saved" text_value="Checkpoint"/></texts>""",
        });
        var mark = game.Manager.checkPoint!;
        var text = Node(game, "CheckPointText").GetComponent<Text>()!;
        mark.SetActive(true);
        // By 0.4 s the fade in is over: the caption is fully opaque, while its band stops at 0.55.
        game.Host.StepSeconds(0.4);
        Assert.Equal(("Checkpoint", 1f), (text.Content, text.Color.A));
        Assert.Equal(0.55f, mark.GetComponent<Image>()!.Color.A, 3);
        // After 1.7 s in all, the whole mark has switched itself off, band and caption together.
        game.Host.StepSeconds(1.3);
        Assert.False(mark.ActiveSelf);
    }

    /// <summary>
    /// Both results round down. 57.9 of 100 over 10 dots is 5.79, so 5 dots and "57%"; 9.99 gives
    /// 0.999, so no dot at all. With 4 dots each stands for 25, so 50 fills 2. NaN counts as zero.
    /// </summary>
    [Theory]
    [InlineData(57.9f, 10, "57%", 5)]
    [InlineData(100f, 10, "100%", 10)]
    [InlineData(9.99f, 10, "9%", 0)]
    [InlineData(50f, 4, "50%", 2)]
    [InlineData(float.NaN, 10, "0%", 0)]
    public void Evidence_dots_fill_by_whole_shares_of_the_percentage(float percent, int count, string text, int filled)
    {
        using var game = Game();
        var row = game.Host.World.CreateRoot("Dots");
        var dots = Enumerable.Range(0, count).Select(i =>
        {
            var dot = row.AddChild("Dot" + i);
            // The filler switches the first child of each dot, so that child has to exist and
            // starts hidden here.
            dot.AddChild("Filled").SetActive(false);
            return dot;
        }).ToList();
        var filler = row.AddComponent(new DotsFiller { dots = dots, percentageText = row.AddComponent<Text>() });
        filler.Fill(percent);
        Assert.Equal(text, filler.percentageText!.Content);
        Assert.Equal(filled, dots.Count(d => d.Children[0].ActiveSelf));
        // The count alone would accept any dots; this checks that they fill from the start of the
        // row.
        Assert.All(dots.Take(filled), d => Assert.True(d.Children[0].ActiveSelf));
    }

    /// <summary>
    /// 2400 by 1080 is about 2.22 and 2340 by 1080 about 2.17, so height leads. 1920 by 1080 is
    /// about 1.78 and the upright screen is narrower still, so width leads.
    /// </summary>
    [Theory]
    [InlineData(2400, 1080, true)]
    [InlineData(2340, 1080, true)]
    [InlineData(1920, 1080, false)]
    [InlineData(1080, 1920, false)]
    public void A_ratio_panel_follows_its_height_on_screens_at_least_twice_as_wide_as_high(int width, int height, bool heightDriven)
    {
        using var game = Game();
        game.Host.ScreenWidth = width;
        game.Host.ScreenHeight = height;
        var parent = game.Host.World.CreateRoot("Fit");
        parent.Rect.Stretch();
        var child = parent.AddChild("Panel");
        var panel = child.AddComponent(new RatioPanel { aspectRatio = 2f });
        game.Host.Step(2);
        Assert.Equal(heightDriven, panel.HeightControlsWidth);
        // With a ratio of 2, a height of 1080 gives a width of 2160, and a width of 1920 gives a
        // height of 960. These are layout units, not pixels: the screen 1080 pixels wide also gets
        // 1920.
        Assert.Equal(heightDriven ? new Vector2(2160, 1080) : new Vector2(1920, 960), child.Rect.SizeDelta);
    }

    [Fact]
    public void Helpers_hide_after_a_time_set_objects_when_shown_and_reset_their_scale()
    {
        using var game = Game();
        var node = game.Host.World.CreateRoot("Helper");
        var target = game.Host.World.CreateRoot("Target");
        // The node is hidden before the components are added, so their work on being shown starts
        // at the SetActive call below.
        node.SetActive(false);
        node.AddComponent(new DisableAfterTime { DisableTime = 0.5f });
        node.AddComponent(new setActiveChildsOnEnabled { setObjects = [target], to = false });
        node.AddComponent<onEnabledScaleToOne>();
        node.Rect.LocalScale = new Vector2(3, 3);

        node.SetActive(true);
        // The target and the scale are checked without a step, so both helpers must act during
        // activation itself.
        Assert.False(target.ActiveSelf);
        Assert.Equal(Vector2.One, node.Rect.LocalScale);
        // The waits of 0.4 and 0.2 s lie on either side of the 0.5 s limit.
        game.Host.StepSeconds(0.4);
        Assert.True(node.ActiveSelf);
        game.Host.StepSeconds(0.2);
        Assert.False(node.ActiveSelf);
    }

    [Fact]
    public void With_vibration_on_a_hit_and_a_game_over_rumble_the_pad_and_with_it_off_nothing_does()
    {
        using var game = Game();
        var pad = new Pad();
        // The backend is replaced by a recorder, so rumbles can be counted without a real pad.
        Haptics.Backend = pad;
        game.Manager.hit!.SetActive(true);
        game.Host.Step();
        // Vibration is unset at this point, which counts as off, so the hit sends nothing to the
        // pad.
        Assert.Empty(pad.Rumbles);

        // The hit has to be hidden and shown again, since it is its appearance that sets off the
        // rumble.
        game.Manager.hit.SetActive(false);
        game.Host.Step();
        Settings.instance!.VibrationOn();
        game.Manager.hit.SetActive(true);
        game.Host.Step(3);
        game.Manager.gameOver!.SetActive(true);
        game.Host.Step(3);
        // Six steps pass with the nodes showing but only three rumbles arrive, so they are not
        // repeated every frame.
        Assert.Equal(3, pad.Rumbles.Count);
        // The game over comes last and must rumble longer than the one before it.
        Assert.True(pad.Rumbles[^1].Seconds > pad.Rumbles[1].Seconds);

        // Vibration is still switched on, so only the missing pad can stop this call from reaching
        // the backend.
        pad.Available = false;
        Haptics.Vibrate(1, 1);
        Assert.Equal(3, pad.Rumbles.Count);
    }

    private sealed class Pad : IHapticsBackend
    {
        public List<(float Strength, float Seconds)> Rumbles { get; } = [];

        public bool Available { get; set; } = true;

        public void Rumble(float strength, float seconds) => Rumbles.Add((strength, seconds));
    }

    /// <summary>
    /// Turns each change into "key=value" text, so a test can compare both the writes and their
    /// order.
    /// </summary>
    private sealed class Recorder(List<string> writes) : IStoreObserver
    {
        public void OnStoreChanged(string key, object? value) => writes.Add(key + "=" + value);

        /// <summary>
        /// Clearing the whole store is noted as a star, so it cannot pass unseen among the single
        /// changes.
        /// </summary>
        public void OnStoreCleared() => writes.Add("*");
    }
}
