/*
 * Runs the language manager inside a real game scene and checks what a switch changes: the stored
 * preference, the current language, the visible widgets and the texts held for each video. Most
 * tests build a game as a first start, call changeLang on the shared MenuLanguageManager instance
 * and then read Prefs, scene nodes, text tables or the log. Menu widgets change within the
 * changeLang call, while a subtitle on screen waits for the next display. Prefs, the manager
 * instance and the video table are static, so the tests share one collection and each needs its
 * own harness.
 */
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Shaping;
using Nightreel.Engine.Storage;

namespace Nightreel.Tests;

/// <summary>The language manager on the game scene: switching, stored language, menu widgets and the fallbacks of bad files.</summary>
[Collection(GameStateCollection.Name)]
public sealed class LanguageTests
{
    private const string Video = "zdk_prison_break_o";

    /// <summary>
    /// The subtitle runs from 1000 to 3000 ms, so a clock of 1500 falls inside it.
    /// </summary>
    private const string Scenario = $"""
        <gamefile>
          <video id="{Video}" en="Prison">
            <timestamp id="a" ms="1000"/>
            <timestamp id="b" ms="3000"/>
            <subtitle from="a" to="b" text="wake"/>
          </video>
        </gamefile>
        """;

    private static readonly Dictionary<string, string> Files = new()
    {
        ["zdk_localization_en"] = $"""
            <texts>
              <text video_id="menu" text_id="skip" text_value="Skip"/>
              <text video_id="menu" text_id="evidence_found" text_value="Evidence found"/>
              <text video_id="{Video}" text_id="wake" text_value="Wake up"/>
              <text video_id="{Video}" text_id="only_en" text_value="English only"/>
            </texts>
            """,
        ["zdk_localization_de"] = $"""
            <texts>
              <text video_id="menu" text_id="skip" text_value="Weiter"/>
              <text video_id="menu" text_id="evidence_found" text_value="Beweis"/>
              <text video_id="menu" text_id="skip" text_value="Überspringen"/>
              <text video_id="{Video}" text_id="wake" text_value="Wach auf"/>
            </texts>
            """,
        ["zdk_localization_ar"] = $"""
            <texts>
              <text video_id="menu" text_id="skip" text_value="تخطي"/>
              <text video_id="menu" text_value="دليل"/>
              <text video_id="menu" text_id="evidence_found" text_value="عُثر على دليل"/>
              <text video_id="{Video}" text_id="wake"/>
            </texts>
            """,
    };

    private static GameHarness Game() => new(Scenario, texts: Files, firstStart: true);

    /// <summary>
    /// Reads the text from the node tree instead of the manager's table, so it proves that the
    /// widget itself was refreshed.
    /// </summary>
    private static string Skip(GameHarness game) => game.Manager.skipButton!.Find("Label")!.GetComponent<Text>()!.Content;

    [Fact]
    public void The_first_start_stores_English_and_shows_it()
    {
        using var game = Game();
        // The fallback is empty, so "en" can only come from a value that was really stored.
        Assert.Equal("en", Prefs.GetString("Language", ""));
        Assert.Equal(managerCS.languages.en, game.Manager.currentLanguage);
        Assert.Equal("English", MenuLanguageManager.instance!.switcherText!.Content);
        // The tests switch the skip button on themselves and step once before reading its label.
        game.Manager.skipButton!.SetActive(true);
        game.Host.Step();
        Assert.Equal("Skip", Skip(game));
    }

    [Fact]
    public void Switching_stores_the_language_refreshes_every_widget_at_once_and_an_unknown_code_changes_nothing()
    {
        using var game = Game();
        game.Manager.skipButton!.SetActive(true);
        game.Host.Step();
        var manager = MenuLanguageManager.instance!;

        manager.changeLang("de");
        Assert.Equal(("de", managerCS.languages.de, "German"), (Prefs.GetString("Language", ""), game.Manager.currentLanguage, manager.switcherText!.Content));
        // No step runs between the switch and these reads, so changeLang itself must push the new
        // texts to the widgets.
        Assert.Equal("Überspringen", Skip(game));
        Assert.Equal("Beweis", game.Manager.evidenceText!.Content);

        // An unknown code is logged and leaves both the stored and the current language at German.
        manager.changeLang("xx");
        Assert.Equal(("de", managerCS.languages.de), (Prefs.GetString("Language", ""), game.Manager.currentLanguage));
        Assert.Contains("Unknown language: xx", game.Lines());
    }

    [Fact]
    public void Arabic_menu_texts_are_shaped_and_rich_ones_keep_their_logical_text_after_their_prefix()
    {
        using var game = Game();
        game.Manager.skipButton!.SetActive(true);
        // The prefix is set before the switch, so the refreshed text has to be joined to it again.
        game.Host.World.Find("EvidenceText")!.GetComponent<menuTextTMP>()!.beforeText = "* ";
        game.Host.Step();
        MenuLanguageManager.instance!.changeLang("ar");
        Assert.Equal(ArabicShaper.Shape("تخطي"), Skip(game));
        // Guards the check above: if shaping returned its input unchanged, that check would pass
        // without proving anything.
        Assert.NotEqual("تخطي", Skip(game));
        Assert.Equal(ArabicShaper.Shape("العربية"), MenuLanguageManager.instance.switcherText!.Content);
        // This widget receives the letters in logical order, unlike the skip label, which gets
        // them already shaped.
        Assert.Equal("* عُثر على دليل", game.Manager.evidenceText!.Content);
    }

    [Fact]
    public void Entries_without_an_id_or_a_value_take_the_English_entry_and_a_missing_file_falls_back_to_English()
    {
        using var game = Game();
        var manager = MenuLanguageManager.instance!;
        manager.changeLang("ar");
        Assert.Equal("عُثر على دليل", manager.menuTexts["evidence_found"]);
        Assert.Equal("Wake up", actionCS.sampleDatas[Video].texts["wake"]);
        var errors = game.Lines(LogLevel.Error).ToList();
        Assert.Contains("zdk_localization_ar:3: an entry without text_id; English \"evidence_found\" is used", errors);
        Assert.Contains("zdk_localization_ar:5: \"wake\" has no text_value; English is used", errors);

        manager.changeLang("fr");
        // The choice is stored even though its file is missing; only the texts fall back to
        // English.
        Assert.Equal("fr", Prefs.GetString("Language", ""));
        Assert.Equal("Skip", manager.menuTexts["skip"]);
        Assert.Contains("Missing localisation file: zdk_localization_fr; English is used", game.Lines(LogLevel.Error));
    }

    [Fact]
    public void A_switch_mid_video_shows_the_new_text_at_the_next_display_and_keeps_texts_the_new_file_lacks_until_the_next_reading()
    {
        using var game = Game();
        game.NewGame();
        game.StepUntilClock(1500);
        Assert.Equal("Wake up", game.Manager.subtitleText!.Content);

        MenuLanguageManager.instance!.changeLang("de");
        // The subtitle already on screen keeps its old words right after the switch; two steps
        // later it shows the German ones.
        Assert.Equal("Wake up", game.Manager.subtitleText.Content);
        game.Host.Step(2);
        Assert.Equal("Wach auf", game.Manager.subtitleText.Content);
        // A switch writes over the loaded texts without clearing them, so an id that German lacks
        // keeps its English value for now.
        Assert.Equal("English only", actionCS.sampleDatas[Video].texts["only_en"]);

        // Loading the checkpoint reads the video again and builds its texts from the current
        // language alone, which drops only_en.
        game.Manager.loadCheckpoint(0);
        game.StepUntilPlaying();
        Assert.False(actionCS.sampleDatas[Video].texts.ContainsKey("only_en"));
        Assert.Equal("Wach auf", actionCS.sampleDatas[Video].texts["wake"]);
    }

    [Fact]
    public void A_new_game_keeps_the_language_and_a_choice_during_the_first_start_marks_it_done()
    {
        using var game = Game();
        var manager = MenuLanguageManager.instance!;
        // The static hook tells the manager whether the first start is under way. With false, a
        // language choice must not write the Started mark; with true, the same call stores 1.
        MenuLanguageManager.firstStartStarted = () => false;
        manager.changeLang("de");
        Assert.False(Prefs.HasKey("Started"));

        MenuLanguageManager.firstStartStarted = () => true;
        manager.changeLang("de");
        Assert.Equal(1, Prefs.GetInt("Started", 0));

        game.NewGame();
        // Starting a new game must leave both preferences alone.
        Assert.Equal(("de", 1), (Prefs.GetString("Language", ""), Prefs.GetInt("Started", 0)));
    }
}
