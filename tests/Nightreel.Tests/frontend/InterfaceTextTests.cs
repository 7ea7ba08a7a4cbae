/*
 * Starts a GameHarness on a small scenario with its own English text file and reads back interface
 * strings that the engine's code asks for by id. One test calls UiText and PhoneTexts directly,
 * the other reads labels off live scene nodes after a step. The engine keeps its texts in state
 * shared by tests, so the class joins the game state collection and each test disposes its
 * harness.
 */
using Nightreel.Engine.Scene;

namespace Nightreel.Tests;

/// <summary>Interface texts built in code come from the language's menu texts, with English standing in.</summary>
[Collection(GameStateCollection.Name)]
public sealed class InterfaceTextTests
{
    private const string Scenario = """
        <gamefile>
          <video id="zdk_prison_break_o" en="Prison">
            <timestamp id="a" ms="1000"/>
          </video>
        </gamefile>
        """;

    /// <summary>
    /// The first template puts {1} before {0} and holds two braces no argument fills: {x} is not a
    /// number and {2} has no third argument.
    /// </summary>
    private static readonly Dictionary<string, string> Texts = new()
    {
        ["zdk_localization_en"] = """
            <texts>
              <text video_id="menu" text_id="controls_key_taken" text_value="{1}: {0} {x} {2}"/>
              <text video_id="menu" text_id="sender_detective" text_value="Detective Ward"/>
              <text video_id="menu" text_id="menu_keep_game" text_value="Keep it"/>
            </texts>
            """,
    };

    [Fact]
    public void A_menu_text_fills_its_placeholders_and_a_missing_one_falls_back_to_English()
    {
        using var game = new GameHarness(Scenario, texts: Texts);

        // Stray or unused braces in a translation stay as they are instead of breaking the message.
        Assert.Equal("Up: A {x} {2}", UiText.Get("controls_key_taken", "{0} is already used for {1}", "A", "Up"));
        // No entry has this id, so the English passed as second argument comes back unchanged.
        Assert.Equal("Quit closes the game.", UiText.Get("video_way_quit", "Quit closes the game."));
        // No sender_rose entry exists, so "Rose" does not come from these texts, and a null sender
        // gives an empty name.
        Assert.Equal(("Detective Ward", "Rose", ""), (PhoneTexts.SenderName("detective"), PhoneTexts.SenderName("rose"), PhoneTexts.SenderName(null)));
    }

    [Fact]
    public void The_first_start_chooser_names_each_language_in_itself_and_the_question_speaks_the_language()
    {
        using var game = new GameHarness(Scenario, texts: Texts, firstStart: true);
        game.Host.Step();
        string Label(string path) => game.Host.World.Find(path)!.GetComponentInChildren<Text>()!.Content;

        Assert.Equal(("Magyar", "Deutsch", "中文"), (Label("Language_hu"), Label("Language_de"), Label("Language_ch")));

        // The question takes its wording when it opens.
        game.Host.World.Find("NewGamePopUp")!.SetActive(true);
        // The label is read only after this step, once the newly shown node has run.
        game.Host.Step();
        Assert.Equal("Keep it", Label("NewGameNo"));
    }
}
