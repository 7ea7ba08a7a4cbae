/*
 * Drives the progress screens (difficulty, energy, game over, karma, continue, ending and
 * chapters) through a game harness running the short story below. A test seeds the store or starts
 * a run, opens a screen through the manager or a node's active flag, steps frames, then checks
 * components, the store and playback. Settings, karma, deaths and the current video live partly in
 * static members such as Move, VCR, managerCS and actionCS, so the class joins the game-state
 * collection and builds a new harness per test. Order matters: values are set after NewGame when
 * the run must keep them, because NewGame resets karma and the death count, and a jump needs a
 * moment to settle before the next one.
 */
using Nightreel.Engine.Input;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel.Tests;

/// <summary>The progress screens in the game scene on the headless host.</summary>
[Collection(GameStateCollection.Name)]
public sealed class ProgressionScreenTests
{
    /// <summary>Two chapters of the story's list, a checkpoint window, then a game-over window; the end video with its four endings.</summary>
    private const string Story = """
        <gamefile>
          <video id="zdk_prison_break_o" en="lights_out">
            <timestamp id="cp" ms="1000"/>
            <timestamp id="cp_end" ms="1500"/>
            <timestamp id="fall" ms="3000"/>
            <timestamp id="fall_end" ms="4000"/>
            <checkpoint from="cp" to="cp_end"/>
            <gameover from="fall" to="fall_end"/>
          </video>
          <video id="zdk_yard_o" en="the_wall">
            <timestamp id="a" ms="1000"/>
          </video>
          <video id="zdk_end_o" en="epilogue">
            <timestamp id="villa_jasmine_end" ms="1000"/>
            <timestamp id="beach_alone_end" ms="31000"/>
            <timestamp id="prison_end" ms="61000"/>
            <timestamp id="rose_end" ms="91000"/>
          </video>
        </gamefile>
        """;

    /// <summary>
    /// Gives typed access to a screen's component. The null-forgiving marks check nothing at run
    /// time: a null node throws here, while a null component would only show at the caller's first
    /// use.
    /// </summary>
    private static T Screen<T>(Node? node)
        where T : Component => node!.GetComponent<T>()!;

    /// <summary>
    /// Presses a control through the pointer, at the centre of its world rectangle, so the click
    /// goes through the host's input and not straight to a handler. It throws on an unknown name.
    /// </summary>
    private static void Tap(GameHarness game, string name)
    {
        var node = game.Host.World.Find(name) ?? throw new InvalidOperationException("no node " + name);
        // Checks the whole parent chain, since a node that is itself active can still sit under a
        // hidden screen.
        Assert.True(node.ActiveInHierarchy, name + " is hidden");
        game.Host.Click(node.Rect.WorldRect.Center);
    }

    [Fact]
    public void The_first_start_stores_and_applies_medium()
    {
        using var game = new GameHarness(Story);

        Assert.Equal("Medium", game.Store.GetString("Difficulty", ""));
        Assert.Equal(1f, game.Manager.energyMultipiler);
        Assert.Equal(ProgressionTables.Medium().shootDistance, game.Manager.shootDistance);
        Assert.Equal(ProgressionTables.Medium().shootConditionDistance, game.Manager.shootConditonDistance);
        // These statics belong to the move gesture and are set along with the manager's fields;
        // Medium allows 0.2 between pushes.
        Assert.Equal((1f, 0.2f), (Move.firstTime, Move.deltaMove));
    }

    /// <summary>
    /// The setup delegate seeds the store before the selector starts. Names match by exact case, so
    /// "insane" is as unknown as "Brutal": both leave the multiplier at 1, and the stored text is
    /// not corrected.
    /// </summary>
    [Theory]
    [InlineData("Insane", 2f)]
    [InlineData("Easy", 0.5f)]
    [InlineData("Brutal", 1f)]
    [InlineData("insane", 1f)]
    public void A_stored_level_is_applied_when_the_selector_starts_and_an_unknown_one_changes_nothing(string stored, float multiplier)
    {
        using var game = new GameHarness(Story, g => g.Store.SetString("Difficulty", stored));

        Assert.Equal(multiplier, game.Manager.energyMultipiler);
        Assert.Equal(stored, game.Store.GetString("Difficulty", ""));
    }

    [Fact]
    public void Choosing_insane_on_the_screen_stores_it_applies_it_and_shows_its_name_in_the_menu_language()
    {
        using var game = new GameHarness(Story, g =>
        {
            g.Store.SetString("Language", "hu");
            // Serves three kinds of resource: the story, a Hungarian table holding just the one
            // text under test, and an empty table for other names, so the expected name can come
            // from no other entry.
            TextResources.Load = name => name == xmlReaderCS.ResourceName ? Story
                : name == "zdk_localization_hu" ? """<texts><text video_id="menu" text_id="difficulty_insane" text_value="Őrült"/></texts>""" : "<texts/>";
        });
        game.Manager.OpenDifficultyScreen();
        game.Host.Step();

        Tap(game, "DifficultyInsane");

        Assert.Equal("Insane", game.Store.GetString("Difficulty", ""));
        var insane = ProgressionTables.Insane();
        Assert.Equal((insane.energyMultipiler, insane.shootDistance, insane.shootConditionDistance), (game.Manager.energyMultipiler, game.Manager.shootDistance, game.Manager.shootConditonDistance));
        Assert.Equal((insane.moveFirstTime, insane.moveOtherTime), (Move.firstTime, Move.deltaMove));
        var current = DifficultyManager.instance!.currentDifficulty!;
        Assert.Equal("Őrült", current.Content);
        // The label's key has to change with its text; the further frame below shows that the text
        // still holds after an update.
        Assert.Equal("difficulty_insane", current.Node.GetComponent<MenuLabel>()!.Key);
        game.Host.Step();
        Assert.Equal("Őrült", current.Content);
    }

    [Fact]
    public void The_energy_meter_reads_plus_the_energy()
    {
        using var game = new GameHarness(Story);
        game.NewGame();
        var meter = (Energy)game.Manager.Energy!;
        meter.Node.SetActive(true);
        game.Host.Step();
        // A new run starts with 100 energy, which the slider shows as a full 1. The text puts a
        // plus sign before the number, even at zero.
        Assert.Equal(("+100", 1f), (meter.energyText!.Content, meter.energySlider!.Value));

        VCR.energy_count = 0;
        game.Host.Step();
        Assert.Equal(("+0", 0f), (meter.energyText.Content, meter.energySlider.Value));
    }

    /// <summary>
    /// Dies three times in one run and continues by a different input each time. After a continue,
    /// playback runs from the checkpoint into the game-over window at 3000 ms again, so the loop
    /// needs no further setup.
    /// </summary>
    [Fact]
    public void Game_over_continues_from_the_checkpoint_as_often_as_asked_by_key_pointer_and_pad()
    {
        using var game = new GameHarness(Story);
        game.NewGame();
        game.StepUntilClock(500);
        // Set at 500 ms, before the checkpoint window opens at 1000 ms, so 12 and 70 are the
        // values the checkpoint saves.
        game.Manager.karma = 12;
        VCR.energy_count = 70;
        game.StepUntilClock(1600);
        // Changed after the window closed at 1500 ms. A continue must throw these values away and
        // bring back 12 and 70.
        game.Manager.karma = -40;
        VCR.energy_count = 20;

        var screen = game.Manager.gameOver!;
        Action[] ways =
        [
            () => game.Host.PressKey(KeyCode.Return),
            () => Tap(game, "GameOverContinue"),
            () => game.Host.PressKey(KeyCode.JoystickButton0),
        ];
        for (var i = 0; i < ways.Length; i++)
        {
            game.StepUntil(() => screen.ActiveSelf, "game over " + (i + 1));
            game.Host.Step();
            // The count goes up by one per death and is not rolled back by a continue, unlike
            // karma and energy.
            Assert.Equal(i + 1, managerCS.gameOverCount);
            Assert.EndsWith(": " + (i + 1), screen.Find("GameOverDeaths")!.GetComponent<Text>()!.Content);
            Assert.True(screen.Find("GameOverMainMenu")!.ActiveSelf);
            Assert.True(screen.Find("FailedText")!.ActiveSelf);

            ways[i]();

            Assert.False(screen.ActiveSelf);
            Assert.Equal((12, 70), (game.Manager.karma, VCR.energy_count));
            game.StepUntilPlaying();
            // The range is the checkpoint window itself: playback must resume inside it, not at
            // the start of the video or near the fall.
            Assert.InRange(game.Vcr.time, 1000, 1500);
        }

        Assert.Same(screen, GameOverManager.instance!.Node);
    }

    [Fact]
    public void Main_menu_from_the_game_over_screen_shows_the_menu_over_the_stopped_run_and_takes_the_keys()
    {
        using var game = new GameHarness(Story);
        game.NewGame();
        var screen = game.Manager.gameOver!;
        game.StepUntil(() => screen.ActiveSelf, "game over");
        game.Host.Step();

        // Focus starts on the continue button, so one step down reaches the main menu button and
        // Return presses it.
        game.Host.PressKey(KeyCode.DownArrow);
        game.Host.Step();
        game.Host.PressKey(KeyCode.Return);
        game.Host.Step();
        game.Host.Step();

        var menu = game.Manager.Menu!;
        Assert.False(screen.ActiveSelf);
        Assert.True(menu.ActiveInHierarchy);
        Assert.False(VCR.isPlaying);
        Assert.False(game.Manager.control!.ActiveSelf);
        // The menu's scope must be on top of the focus stack. The key press that follows proves
        // it, because the focused item has to change.
        Assert.Same(menu.GetComponent<FocusScope>(), FocusScope.Top);
        var focused = FocusScope.Top!.Current;
        game.Host.PressKey(KeyCode.DownArrow);
        game.Host.Step();
        Assert.NotSame(focused, FocusScope.Top!.Current);
    }

    [Fact]
    public void A_continue_pressed_while_a_jump_settles_keeps_the_screen_until_the_checkpoint_can_load()
    {
        using var game = new GameHarness(Story);
        game.NewGame();
        // Ends the game straight after NewGame, while the jump into the first video is still
        // settling and no checkpoint window has been reached.
        actionCS.EndOfGame();
        var screen = game.Manager.gameOver!;

        // This first call is refused and leaves the screen up. If the screen closed here, the
        // player would have no way to ask again.
        Screen<GameOverManager>(screen).LastCheckPoint();
        Assert.True(screen.ActiveSelf);

        // A quarter of a second is enough for the jump to settle, so the same call now closes the
        // screen and the first video plays.
        game.Host.StepSeconds(0.25);
        Screen<GameOverManager>(screen).LastCheckPoint();
        Assert.False(screen.ActiveSelf);
        game.StepUntilPlaying();
        Assert.Equal(managerCS.FirstVideo, actionCS.videoId);
    }

    [Fact]
    public void The_karma_meter_fades_in_moves_fades_out_and_hides_and_ignores_changes_while_it_runs()
    {
        using var game = new GameHarness(Story);
        var meter = (KarmaAnimation)game.Manager.KarmaAnimation!;
        managerCS.setKarma(-1);
        // The first change of -1 moves the meter from 0 to 13, and the end value is fixed when the
        // showing starts.
        Assert.Equal((0f, 13f), (meter.startvalue, meter.endvalue));
        Assert.True(meter.Node.ActiveSelf);
        game.Host.Step();
        Assert.InRange(meter.orangeImage!.Alpha, 0f, 0.05f);
        Assert.Equal(0f, meter.orange!.Value);

        // The waits in this test follow the animation's phases, each a little longer than its
        // phase: fade in, then the move, then the fade out. Here both images are fully opaque.
        game.Host.StepSeconds(2.05);
        Assert.Equal(1f, meter.orangeImage.Alpha, 3);
        Assert.Equal(1f, meter.blueImage!.Alpha, 3);

        // A change mid-way is kept for the next showing; this one ends where it was going.
        managerCS.setKarma(-1);
        // The second change came after the target was set, so the orange bar still stops at 13 and
        // the blue one stays at 0.
        game.Host.StepSeconds(2.05);
        Assert.Equal(13f, meter.orange.Value, 3);
        Assert.Equal(0f, meter.blue!.Value);
        Assert.True(meter.Node.ActiveSelf);

        game.Host.StepSeconds(0.55);
        Assert.False(meter.Node.ActiveSelf);
        Assert.Equal(0f, meter.orangeImage.Alpha, 3);

        managerCS.setKarma(2);
        // The two earlier changes add up to 25 (13, then 12 more), although the last showing
        // stopped at 13. The change of +2 takes 24 off, which leaves 1.
        Assert.Equal(25f - 24f, meter.endvalue);
        Assert.True(meter.Node.ActiveSelf);
        game.Host.Step();
        // One frame in, the bar stands at 25, so the new showing starts from the full total and
        // not from where the last one ended.
        Assert.Equal(25f, meter.orange.Value);
    }

    [Fact]
    public void Without_a_saved_run_the_continue_screen_shows_the_first_chapter_and_zeros()
    {
        using var game = new GameHarness(Story);
        game.Manager.OpenContinueScreen();
        var screen = Screen<ContinueManager>(game.Manager.ContinueScreen);

        Assert.Same(screen, ContinueManager.instance);
        // With no evidence recorded, the percentage has to come out as a plain 0, which the screen
        // prints as "0 %".
        Assert.Equal((0f, 0, 0f, 0f), (screen.karmaPoint, screen.deadCount, screen.evidencePercent, screen.completedPercent));
        Assert.Equal("ContinueImages/zdk_prison_break_o", screen.currentMission!.Picture);
        Assert.Equal(("0", "0 %"), (screen.deadShow!.Content, screen.evidenceShow!.Content));
    }

    [Fact]
    public void The_continue_screen_summarises_the_saved_run_and_plays_it_on()
    {
        using var game = new GameHarness(Story);
        game.Store.SetInt("CP|karma", -30);
        game.Store.SetInt("CP|gameOverCount", 3);
        game.Store.SetString("CP|videoName", "zdk_yard_o");
        game.Store.SetString("CP|timeStamp", "a");
        // Entries end with a semicolon and carry True or False. Two of the three are True, so the
        // share is 66.67, shown rounded as "67 %".
        game.Store.SetString("CP|evidence", "v:a True;v:b True;v:c False;");
        // Watched chapters are kept by name behind a bar. "the_van" has no video in this test's
        // story but still counts, since completion is measured against the chapter table: 3
        // divided by its length.
        game.Store.SetString("checkedVideos", "|lights_out|the_wall|the_van");

        game.Manager.OpenContinueScreen();
        game.Host.Step();
        var screen = Screen<ContinueManager>(game.Manager.ContinueScreen);
        Assert.Equal((-30f, 3), (screen.karmaPoint, screen.deadCount));
        Assert.Equal(200f / 3f, screen.evidencePercent, 3);
        Assert.Equal(3f / ProgressionTables.Chapters.Length, screen.completedPercent, 4);
        Assert.Equal(screen.completedPercent, screen.completeFill!.FillAmount, 4);
        Assert.Equal(("3", "67 %", -30f), (screen.deadShow!.Content, screen.evidenceShow!.Content, screen.karmaSlider!.Value));
        Assert.Equal("ContinueImages/zdk_yard_o", screen.currentMission!.Picture);

        // Playing on must use the saved video and karma, not start a new run.
        Tap(game, "ContinuePlay");
        Assert.False(screen.Node.ActiveSelf);
        game.StepUntilPlaying();
        Assert.Equal("zdk_yard_o", actionCS.videoId);
        Assert.Equal(-30, game.Manager.karma);
    }

    /// <summary>
    /// The stamp through which the end video is entered decides the ending's number and picture.
    /// The picture's suffix follows the stored language and is EN when none is stored.
    /// </summary>
    [Theory]
    [InlineData("villa_jasmine_end", null, 1, "endScreen/zdk_end1_EN")]
    [InlineData("beach_alone_end", "ru", 2, "endScreen/zdk_end2_RU")]
    [InlineData("prison_end", null, 3, "endScreen/zdk_end3_EN")]
    [InlineData("rose_end", null, 4, "endScreen/zdk_end4_EN")]
    public void Entering_the_end_video_names_the_ending_its_screen_shows(string stamp, string? language, int number, string picture)
    {
        using var game = new GameHarness(Story);
        game.NewGame();
        if (language is not null)
        {
            game.Store.SetString("Language", language);
        }

        game.Manager.karma = 26;
        managerCS.gameOverCount = 2;
        // Lets the jump made by NewGame settle before another video is requested.
        game.Host.StepSeconds(0.3);
        game.Manager.startVideo(VCR.EndVideo, stamp);
        game.StepUntilPlaying();
        var reached = new List<(int, float, int)>();
        // Subscribed before the end screen is activated, because the activation raises the event.
        // The list then shows that it came exactly once, with the ending's number, the karma and
        // the deaths.
        EndingManager.Reached += (n, k, d) => reached.Add((n, k, d));

        game.Manager.endScreen!.SetActive(true);

        var screen = Screen<EndingManager>(game.Manager.endScreen);
        Assert.Equal(picture, screen.circleImage!.Picture);
        Assert.Equal(new[] { (number, 26f, 2) }, reached);
        // The end video is recorded as watched under the ending's stamp, which is what lights that
        // ending's badge on the chapter screen.
        Assert.True(VCR.checkedVideos(stamp, false));
    }

    [Fact]
    public void The_end_screen_keeps_the_last_evidence_count_when_the_record_is_empty()
    {
        using var game = new GameHarness(Story);
        var end = game.Manager.endScreen!;
        game.Store.SetString("CP|evidence", "a True;b True;c False;d True;");
        end.SetActive(true);
        // Three of the four entries are True, hence a count of 3 and 75 percent. The count is
        // static and outlives a showing; the percentage belongs to the screen.
        Assert.Equal((3, 75f), (EndingManager.evidence, Screen<EndingManager>(end).evidencePercent));
        end.SetActive(false);

        // The screen was switched off first because the record is read on activation. An empty
        // record resets the percentage to 0 but leaves the static count at 3.
        game.Store.SetString("CP|evidence", "");
        end.SetActive(true);
        Assert.Equal((3, 0f), (EndingManager.evidence, Screen<EndingManager>(end).evidencePercent));
    }

    [Fact]
    public void The_chapter_screen_unlocks_the_watched_chapters_and_opens_at_the_last_one()
    {
        using var game = new GameHarness(Story);
        // Three chapters and one ending. The ending name must light a badge without unlocking a
        // fourth chapter.
        game.Store.SetString("checkedVideos", "|lights_out|the_wall|the_van|prison_end");
        game.Manager.OpenChapterScreen();
        var screen = Screen<MissionsManager>(game.Manager.Missions);

        // For three watched chapters this gives -1274 - 1274 + 318.5 = -2229.5, and the holder
        // must already stand there when the screen opens.
        Assert.Equal(-1274f - (637f * 2) + 318.5f, screen.lastx);
        Assert.Equal(screen.lastx, screen.holder!.Rect.AnchoredPosition.X);
        var unlocked = screen.missions.Select(m => m.GetComponent<MissionStarter>()!.isCanStart).ToList();
        Assert.Equal([true, true, true], unlocked.Take(3));
        Assert.All(unlocked.Skip(3), Assert.False);
        // A chapter's first child is shown exactly when the chapter can start, so what the player
        // sees agrees with what a press does.
        Assert.All(screen.missions, m => Assert.Equal(m.GetComponent<MissionStarter>()!.isCanStart, m.Children[0].ActiveSelf));
        var badge = Assert.Single(screen.endings, b => b.ActiveSelf);
        Assert.Equal(("prison_end", "endScreen/zdk_end3_EN"), (badge.Name, badge.GetComponent<Image>()!.Picture));

        // The locked fourth chapter does nothing; the unlocked second one starts and closes the screen.
        screen.missions[3].GetComponent<MissionStarter>()!.StartMission();
        Assert.True(screen.Node.ActiveSelf);
        // No run was started in this test, so the video id stays null unless the locked chapter
        // wrongly starts one.
        Assert.Null(actionCS.videoId);
        Tap(game, "the_wall");
        Assert.False(screen.Node.ActiveSelf);
        game.StepUntilPlaying();
        Assert.Equal("zdk_yard_o", actionCS.videoId);
    }

    [Fact]
    public void With_nothing_watched_the_chapter_list_opens_at_its_start_with_every_chapter_locked()
    {
        using var game = new GameHarness(Story);
        game.Manager.OpenChapterScreen();
        var screen = Screen<MissionsManager>(game.Manager.Missions);

        // With no watched chapter the offset is 0, not the result of the scroll formula.
        Assert.Equal(0f, screen.lastx);
        Assert.Equal(0f, screen.holder!.Rect.AnchoredPosition.X);
        Assert.All(screen.missions, m => Assert.False(m.Children[0].ActiveSelf));
        Assert.All(screen.endings, b => Assert.False(b.ActiveSelf));
    }

    [Fact]
    public void A_new_game_resets_what_the_progress_screens_read_and_keeps_the_applied_level()
    {
        using var game = new GameHarness(Story);
        // Applied directly so that the level in force and its stored key can be told apart: a new
        // game removes the key but keeps the multiplier.
        DifficultyManager.instance!.Insane();
        foreach (var (key, value) in new[] { ("CP|karma", 40), ("CP|gameOverCount", 5), ("Hints", 1) })
        {
            game.Store.SetInt(key, value);
        }

        game.Store.SetString("timeStampname", "rose_end");
        game.Store.SetString("CP|evidence", "a True;");
        game.Store.SetString("checkedVideos", "|lights_out|rose_end");
        game.Manager.karma = 40;
        managerCS.gameOverCount = 5;

        game.NewGame();

        Assert.False(game.Store.HasKey("Difficulty"));
        Assert.False(game.Store.HasKey("timeStampname"));
        // The default of -1 separates a key that was reset to 0 from one that was deleted.
        Assert.Equal(0, game.Store.GetInt("Hints", -1));
        Assert.Equal((0, 0), (game.Store.GetInt("CP|karma", -1), game.Store.GetInt("CP|gameOverCount", -1)));
        Assert.Equal((0, 0), (game.Manager.karma, managerCS.gameOverCount));
        // The default contains "True" on purpose, so a missing key fails: the evidence record must
        // exist and hold no found entry.
        Assert.DoesNotContain("True", game.Store.GetString("CP|evidence", "True"));
        // Watched chapters and endings belong to the player and not to the run, so they survive a
        // new game.
        Assert.Equal("|lights_out|rose_end", game.Store.GetString("checkedVideos", ""));
        Assert.Equal(ProgressionTables.Insane().energyMultipiler, game.Manager.energyMultipiler);

        game.Manager.OpenContinueScreen();
        var summary = Screen<ContinueManager>(game.Manager.ContinueScreen);
        Assert.Equal((0f, 0, 0f), (summary.karmaPoint, summary.deadCount, summary.evidencePercent));
    }

    [Fact]
    public void Screens_shown_over_each_other_leave_the_keys_to_the_top_one()
    {
        using var game = new GameHarness(Story);
        var end = game.Manager.endScreen!;
        end.SetActive(true);
        game.Host.Step();
        // Return presses the end screen's focused control, which opens the chapter screen over it
        // while the end screen stays active.
        game.Host.PressKey(KeyCode.Return);
        Assert.True(game.Manager.Missions!.ActiveSelf);
        Assert.True(end.ActiveSelf);

        game.Host.PressKey(KeyCode.Escape);
        // Waits out the menu's slide plus a small margin, since the closing screen stays active
        // while it moves. Escape may close only the top screen.
        game.Host.StepSeconds(MenuManager.MoveTime + 0.05);
        Assert.False(game.Manager.Missions.ActiveSelf);
        Assert.True(end.ActiveSelf);
    }
}
