/*
 * Tests three kinds of hint on a running game scene: the input panel, floating text hints made by
 * the timeline, and animated hints. The panel is driven directly, by setting the hint in actionCS
 * and calling ShowHint or Update, while the others run by stepping the host. The "Hints" value in
 * Prefs decides whether the panel node is active, so Game sets it before the new game starts. Hint
 * and video state is static, which is why the class belongs to the shared collection.
 */
using System.Numerics;
using Nightreel.Engine.Input;
using Nightreel.Engine.Storage;

namespace Nightreel.Tests;

/// <summary>The in-game hint panel, floating and animated hints and the "Hints" switch on the game scene.</summary>
[Collection(GameStateCollection.Name)]
public sealed class HintTests
{
    private const string Video = "zdk_prison_break_o";

    /// <summary>
    /// The hint is due at stamp a (1000 ms) and has no end stamp; the floating hint test waits for
    /// it. The second video gives the panel test another video id to switch to.
    /// </summary>
    private const string Scenario = $"""
        <gamefile>
          <video id="{Video}" en="Prison">
            <timestamp id="a" ms="1000"/>
            <timestamp id="b" ms="2000"/>
            <timestamp id="far" ms="40000"/>
            <hint from="a" text="tip" x="0" y="0"/>
          </video>
          <video id="v2" en="Second">
            <timestamp id="x" ms="1000"/>
          </video>
        </gamefile>
        """;

    private const string Texts = $"""<texts><text video_id="{Video}" text_id="tip" text_value="Tip"/></texts>""";

    /// <summary>
    /// The setting is written in the harness's setup callback, before NewGame, so the value has to
    /// survive the start of the game to reach the tests.
    /// </summary>
    private static GameHarness Game(bool hintsOn = true)
    {
        var game = new GameHarness(Scenario, g => Prefs.SetInt("Hints", hintsOn ? 1 : 0), new() { ["zdk_localization_en"] = Texts });
        game.NewGame();
        return game;
    }

    private static HintManager Panel(GameHarness game) => (HintManager)game.Manager.inGameHintManager!;

    /// <summary>
    /// Flattens the panel into one line: a picture name for each active slot, "-" for an inactive
    /// one, then the two plus signs. For "punch" this gives "hints/hint_punch - - plus1 False plus2
    /// False".
    /// </summary>
    private static string Shown(HintManager panel) => string.Join(" ", panel.hintOptions.Select(s => s.Node.ActiveSelf ? s.Picture : "-"))
        + $" plus1 {panel.plus1!.ActiveSelf} plus2 {panel.plus2!.ActiveSelf}";

    /// <summary>
    /// The plus signs follow the number of comma-separated inputs and not the icons found:
    /// "punch,nothing" shows one icon and still the first plus. Names are not trimmed, so " kick"
    /// finds no icon. The panel counts as active even for an empty hint.
    /// </summary>
    [Fact]
    public void The_panel_shows_one_icon_per_input_and_the_plus_signs_of_its_layout()
    {
        using var game = Game();
        var panel = Panel(game);
        foreach (var (hint, shown) in new[]
        {
            ("punch", "hints/hint_punch - - plus1 False plus2 False"),
            ("punch,kick", "hints/hint_punch hints/hint_kick - plus1 True plus2 False"),
            ("punch,kick,up_left", "hints/hint_punch hints/hint_kick hints/hint_up_left plus1 False plus2 True"),
            ("punch,nothing", "hints/hint_punch - - plus1 True plus2 False"),
            ("punch, kick", "hints/hint_punch - - plus1 True plus2 False"),
            ("grenade", "hints/hint_grenade - - plus1 False plus2 False"),
            ("", "- - - plus1 False plus2 False"),
        })
        {
            actionCS.lastInGameHint = hint;
            panel.ShowHint();
            Assert.Equal(shown, Shown(panel));
            Assert.True(HintManager.actionActive);
        }
    }

    /// <summary>
    /// The key starts after the first underscore and takes up to two words: "x_massage_soft_extra"
    /// gives "massage_soft". A file extension is dropped.
    /// </summary>
    [Theory]
    [InlineData("hints/hint_up_left", "up_left")]
    [InlineData("hint_punch", "punch")]
    [InlineData("x_massage_soft_extra", "massage_soft")]
    [InlineData("icons/a_b.png", "b")]
    public void An_icon_serves_the_input_named_after_its_first_underscore(string picture, string input) =>
        Assert.Equal(input, HintManager.IconKey(picture));

    /// <summary>
    /// The window of 1000 to 2000 ms is widened by 120 ms on both sides, to 880 and 2120. Half a
    /// millisecond beyond either end is still kept, a full one clears the panel.
    /// </summary>
    [Fact]
    public void A_hint_stays_within_the_reaction_allowance_of_its_window_and_clears_outside_or_in_another_video()
    {
        using var game = Game();
        var panel = Panel(game);

        void At(float t)
        {
            // 5 is a marker value: it survives while the hint is kept, and clearing replaces it
            // with 1000.
            actionCS.lastInGameHintID = 5;
            game.Vcr.time = t;
            panel.Update();
        }

        actionCS.arrangeLastInGameHint("punch", "a", "b");
        foreach (var (t, kept) in new[] { (879.5f, true), (2120.5f, true), (879f, false), (2121f, false) })
        {
            // Shown anew for each row, because a cleared panel would otherwise stay cleared for
            // the rows after it.
            panel.ShowHint();
            At(t);
            Assert.True(kept == HintManager.actionActive, $"at {t}");
            Assert.Equal(kept, panel.hintOptions[0].Node.ActiveSelf);
            Assert.Equal(kept ? 5 : 1000, actionCS.lastInGameHintID);
        }

        panel.ShowHint();
        actionCS.videoId = "v2";
        // 1500 is well inside the window, so the changed video id alone clears the panel. The
        // stored window and its video are left as they were.
        At(1500);
        Assert.False(HintManager.actionActive);
        Assert.Equal(("a", "b", Video), (panel.from, panel.to, panel.VideID));
    }

    [Fact]
    public void Hints_start_off_and_the_on_toggle_shows_the_panel_in_the_same_frame()
    {
        using var game = new GameHarness(Scenario);
        var panel = Panel(game).Node;
        // The fallback of -1 tells a stored "off" from a setting that was never written.
        Assert.Equal(0, Prefs.GetInt("Hints", -1));
        Assert.False(panel.ActiveSelf);

        // The switch sits in the settings panel of the main menu.
        MenuManager.instance!.SettingsOpen();
        // The settings panel moves into place, and the click aims at the toggle's current
        // position, so the move has to finish first.
        game.Host.StepSeconds(MenuManager.MoveTime + 0.05);
        var on = game.Host.World.Find("HintsOn")!;
        game.Host.Click(on.Rect.WorldRect.Center);
        Assert.Equal(1, Prefs.GetInt("Hints", -1));
        Assert.True(panel.ActiveSelf);

        // Pressing the toggle that is already set leaves hints on.
        game.Host.Click(on.Rect.WorldRect.Center);
        Assert.Equal(1, Prefs.GetInt("Hints", -1));
        game.Host.Click(game.Host.World.Find("HintsOff")!.Rect.WorldRect.Center);
        Assert.Equal(0, Prefs.GetInt("Hints", -1));
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_new_game_writes_the_hints_setting_back_after_the_wipe()
    {
        using var game = Game(hintsOn: true);
        // Had the wipe removed the setting for good, this would read the fallback of -1.
        Assert.Equal(1, Prefs.GetInt("Hints", -1));
        Assert.True(Panel(game).Node.ActiveSelf);
    }

    /// <summary>
    /// The two ways to go need separate games, since the first hint is used up by waiting. The
    /// waits of 0.1 s before and 0.1 s after ShownSeconds bracket the moment it disappears.
    /// </summary>
    [Fact]
    public void A_floating_hint_goes_after_five_seconds_or_at_the_first_press()
    {
        using var game = Game();
        var layer = game.Manager.hintCanvas!;
        game.StepUntil(() => layer.Children.Count == 1, "the hint", 200);
        game.Host.StepSeconds(HintObject.ShownSeconds - 0.1);
        Assert.Single(layer.Children);
        game.Host.StepSeconds(0.2);
        Assert.Empty(layer.Children);

        using var again = Game();
        var second = again.Manager.hintCanvas!;
        again.StepUntil(() => second.Children.Count == 1, "the hint", 200);

        // Past the event's own window, which would make it again.
        again.Host.StepSeconds(0.2);
        again.Host.Click(new Vector2(100, 100));
        Assert.Empty(second.Children);
    }

    /// <summary>
    /// Three plays of 2 seconds make 6 seconds: the hint is still there at 5.9 and gone at 6.1.
    /// Shown again, it goes at the first key, long before its plays are over.
    /// </summary>
    [Fact]
    public void An_animated_hint_hides_after_its_plays_or_at_the_first_key()
    {
        using var game = Game();
        var hint = game.Manager.hint1!;
        var animation = hint.GetComponent<HintAnimation>()!;
        animation.lenght = 2f;
        animation.playBackCount = 3;
        hint.SetActive(true);
        game.Host.StepSeconds(5.9);
        Assert.True(hint.ActiveSelf);
        game.Host.StepSeconds(0.2);
        Assert.False(hint.ActiveSelf);

        hint.SetActive(true);
        game.Host.StepSeconds(1);
        game.Host.PressKey(KeyCode.A);
        Assert.False(hint.ActiveSelf);
    }
}
