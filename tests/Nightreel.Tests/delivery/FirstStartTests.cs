/*
 * Checks the language question of the first start and the way a new game begins with or without a
 * saved run. Each test starts a GameHarness on a tiny scenario with chosen stored values, calls
 * the methods of FirstStartManager directly, and reads back the store, the menus and the logged
 * lines. A stored "Started" keeps the language question away, and a stored "CP|videoName" stands
 * for a saved run.
 */
namespace Nightreel.Tests;

[Collection(GameStateCollection.Name)]
public sealed class FirstStartTests
{
    private const string Scenario = """<gamefile><video id="zdk_prison_break_o" en="lights_out"><timestamp id="a" ms="100"/></video></gamefile>""";

    /// <summary>
    /// Fills the store before the game starts, so the manager finds the values when it decides what
    /// to show. Values must be int or string; anything else fails at the cast.
    /// </summary>
    private static GameHarness Game(params (string Key, object Value)[] stored) => new(Scenario, firstStart: true, beforeStart: g =>
    {
        foreach (var (key, value) in stored)
        {
            if (value is int i)
            {
                g.Store.SetInt(key, i);
            }
            else
            {
                g.Store.SetString(key, (string)value);
            }
        }
    });

    [Fact]
    public void The_very_first_start_asks_for_the_language_and_the_choice_is_stored()
    {
        using var game = Game();
        var first = FirstStartManager.instance!;
        Assert.True(first.started);
        Assert.True(first.languageMenu!.ActiveSelf);

        first.chooseLanguage("hu");
        Assert.Equal(1, game.Store.GetInt("Started"));
        Assert.Equal("hu", game.Store.GetString("Language"));
        Assert.Equal(managerCS.languages.hu, game.Manager.currentLanguage);
        Assert.False(first.languageMenu.ActiveSelf);
    }

    [Fact]
    public void A_later_start_does_not_ask_again()
    {
        using var game = Game(("Started", 1));
        Assert.False(FirstStartManager.instance!.started);
        Assert.False(FirstStartManager.instance.languageMenu!.ActiveSelf);
    }

    [Fact]
    public void A_new_game_over_a_saved_run_asks_first_and_keeps_the_run_on_no()
    {
        using var game = Game(("Started", 1), ("CP|videoName", "zdk_prison_break_o"));
        var first = FirstStartManager.instance!;
        first.newGame();
        // Thirty steps would give a new game time to begin, so the missing line shows that it
        // really waits for the answer.
        game.Host.Step(30);
        Assert.True(first.newGamePopUp!.ActiveSelf);
        Assert.DoesNotContain("New game", game.Lines());

        first.CancelNewGame();
        Assert.False(first.newGamePopUp.ActiveSelf);
        Assert.True(game.Store.HasKey("CP|videoName"));

        first.newGame();
        first.ConfirmNewGame();
        game.Host.Step(2);
        Assert.Contains("New game", game.Lines());
        Assert.False(first.newGamePopUp.ActiveSelf);
        Assert.False(first.menu!.ActiveSelf);

        // The new game wiped the store; the language choice is written again, so the question does not return.
        Assert.Equal(1, game.Store.GetInt("Started"));
        // This test stores no language and chooses none, so "en" is the language the game falls
        // back to.
        Assert.Equal("en", game.Store.GetString("Language"));
    }

    [Fact]
    public void Without_a_saved_run_a_new_game_starts_at_once_even_when_pressed_as_the_scene_opens()
    {
        // newGame is called from inside the callback, before the harness constructor returns. The
        // manager instance has to exist by then, and a request made this early must not get lost.
        using var game = new GameHarness(Scenario, g =>
        {
            g.Store.SetInt("Started", 1);
            FirstStartManager.instance!.newGame();
        });
        Assert.False(FirstStartManager.instance!.newGamePopUp!.ActiveSelf);
        Assert.Contains("New game", game.Lines());
        game.StepUntilPlaying();
        Assert.Equal("zdk_prison_break_o", actionCS.videoId);
    }
}
