/*
 * Plays a scenario with three choices in one window and checks which captions appear, with what
 * text, on which side and for how long. The harness supplies the scenario and English texts, the
 * test starts a new game, then steps the clock past chosen points around the 3000 to 4000 ms
 * window and reads the caption objects by name.
 */
using Nightreel.Engine.Scene;

namespace Nightreel.Tests;

/// <summary>The caption of each open choice, shown over its own area in the current language.</summary>
[Collection(GameStateCollection.Name)]
public sealed class ChoiceCaptionTests
{
    /// <summary>
    /// A new game starts with the video of this id, so another id would leave nothing to play.
    /// </summary>
    private const string Video = "zdk_prison_break_o";

    private const string Scenario = $"""
        <gamefile>
          <video id="{Video}" en="Prison">
            <timestamp id="from" ms="3000"/>
            <timestamp id="to" ms="4000"/>
            <timestamp id="a" ms="40000"/>
            <area id="left" x="0" y="0" w="960" h="1080"/>
            <area id="right" x="960" y="0" w="960" h="1080"/>
            <button from="from" to="to" area="left" goto="a" text="go_left"/>
            <button from="from" to="to" area="right" goto="a" text="go_right"/>
            <button from="from" to="to" area="left" goto="a" bg="dialog_1.png" text="go_left"/>
          </video>
        </gamefile>
        """;

    /// <summary>
    /// Keys are resource names without an extension. The harness returns null for any name not
    /// listed, so the other languages have no file here.
    /// </summary>
    private static readonly Dictionary<string, string> Texts = new()
    {
        ["zdk_localization_en"] = $"""
            <texts>
              <text video_id="{Video}" text_id="go_left" text_value="Follow Bill"/>
              <text video_id="{Video}" text_id="go_right" text_value="Go alone"/>
            </texts>
            """,
    };

    [Fact]
    public void Each_open_choice_shows_its_caption_over_its_area_until_its_window_ends()
    {
        using var game = new GameHarness(Scenario, texts: Texts);
        game.NewGame();
        var first = game.Host.World.Find("ChoiceCaption1")!;
        var second = game.Host.World.Find("ChoiceCaption2")!;
        var third = game.Host.World.Find("ChoiceCaption3")!;

        game.StepUntilClock(2700);
        Assert.False(first.ActiveSelf);

        // Open from the reaction allowance before the window, like a dialog panel.
        game.StepUntilClock(2890);
        Assert.True(first.ActiveSelf && second.ActiveSelf);
        Assert.Equal(("Follow Bill", "Go alone"), (first.GetComponentInChildren<Text>()!.Content, second.GetComponentInChildren<Text>()!.Content));
        // The areas split the 1920 wide picture at 960, so the captions must be centred on either
        // side of the middle.
        Assert.True(first.Rect.WorldRect.Center.X < Canvas.ReferenceWidth / 2 && second.Rect.WorldRect.Center.X > Canvas.ReferenceWidth / 2);

        // The dialog prompt has its own panel: no third caption.
        Assert.False(third.ActiveSelf);

        game.StepUntilClock(4000);
        // The extra frame lets the captions react to the clock having passed the end.
        game.Host.Step();
        Assert.False(first.ActiveSelf || second.ActiveSelf);
    }
}
