/*
 * Checks the subtitles over the intro video, both in a running start scene and through the timing
 * reader on its own. The constructor swaps in text resources from memory, players driven by a
 * clock, and an empty game scene. A scene test then calls Start and moves forward with IntroAt to
 * a moment of the intro, where it compares the visible text. The last test reads the real content
 * folder instead, to make sure the shipped languages are complete.
 */
using Nightreel.Engine.Headless;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Video;

namespace Nightreel.Tests;

[Collection(GameStateCollection.Name)]
public sealed class IntroSubtitlesTests : IDisposable
{
    /// <summary>
    /// The later line is listed first, so the tests also depend on the reader sorting by time.
    /// </summary>
    private const string Timing = """
        <intro>
          <subtitle text_id="intro_b" from_ms="3000" to_ms="5000"/>
          <subtitle text_id="intro_a" from_ms="500" to_ms="2000"/>
        </intro>
        """;

    /// <summary>
    /// The keys are resource names, and a name not listed loads as null. The menu entry shares the
    /// id intro_a with the intro, so a lookup that ignored video_id could return the wrong text.
    /// </summary>
    private static readonly Dictionary<string, string> Files = new()
    {
        [IntroSubtitles.ResourceName] = Timing,
        ["zdk_localization_en"] = """
            <texts><text video_id="menu" text_id="intro_a" text_value="menu, not intro"/>
            <text video_id="intro" text_id="intro_a" text_value="Three years ago"/>
            <text video_id="intro" text_id="intro_b" text_value="Tonight"/></texts>
            """,
        // German lacks the second line.
        ["zdk_localization_de"] = """<texts><text video_id="intro" text_id="intro_a" text_value="Vor drei Jahren"/></texts>""",
    };

    private readonly HeadlessHost host = new();
    private readonly List<ClockSimpleVideoPlayer> players = [];

    public IntroSubtitlesTests()
    {
        TextResources.Load = Files.GetValueOrDefault;
        VideoPlayerFactory.CreateSimple = () =>
        {
            // Count is read before the player is added: the first one, the splash, lasts 1000 ms
            // and later ones 6000 ms.
            var p = new ClockSimpleVideoPlayer(new ClockVideoPlayer { RequireFile = false, FallbackDurationMs = players.Count == 0 ? 1000 : 6000 });
            players.Add(p);
            return p;
        };
        // An empty root stands for the game, so leaving the start scene builds nothing more.
        SceneManager.Register(GameScene.Name, static world => world.CreateRoot("game"));
        StartScene.Register();
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Valid once the scene has made both players; before that the index is out of range.
    /// </summary>
    private ClockSimpleVideoPlayer Intro => players[1];

    private Text Subtitle => host.World.FindComponent<IntroSubtitles>()!.text!;

    // The subtitle as the player sees it: null while hidden or empty.
    private string? Shown => Subtitle.Node.ActiveInHierarchy && Subtitle.Content.Length > 0 ? Subtitle.Content : null;

    /// <summary>
    /// Stored values must be set before the scene loads. A null language leaves the key unset,
    /// which tests the default, and introSeen is what lets a tap skip the intro.
    /// </summary>
    private void Start(string? language, bool introSeen = false)
    {
        if (language is not null)
        {
            host.Store.SetString("Language", language);
        }

        if (introSeen)
        {
            host.Store.SetInt("IntroVideo", 1);
        }

        host.LoadScene(StartScene.Name);
        host.Step(2);
    }

    /// <summary>
    /// The isIntro test comes first and keeps Intro from being read before the second player
    /// exists. Time only moves forward, so calls within a test must name rising times.
    /// </summary>
    private void IntroAt(double seconds) =>
        Assert.True(host.StepUntil(() => host.World.FindComponent<introAndSplash>() is { isIntro: true } && Intro.Time >= seconds, 2000), $"the intro never reached {seconds} s");

    [Theory]
    [InlineData(null, "Three years ago", "Tonight")]
    [InlineData("en", "Three years ago", "Tonight")]
    [InlineData("de", "Vor drei Jahren", null)]
    public void Each_line_shows_in_the_stored_language_within_its_window_on_the_intros_clock(string? language, string first, string? second)
    {
        Start(language);
        Assert.Null(Shown);
        IntroAt(0.1);
        Assert.Null(Shown);
        IntroAt(0.5);
        Assert.Equal(first, Shown);
        IntroAt(1.9);
        Assert.Equal(first, Shown);
        // The window is half open: from_ms 500 is inside, to_ms 2000 is already outside.
        IntroAt(2.0);
        Assert.Null(Shown);
        IntroAt(3.2);
        Assert.Equal(second, Shown);
        // German has no intro_b, so nothing shows within its window and the log names it; with the
        // other languages that log line must be absent.
        Assert.Equal(second is null, host.Logs.Contains("Missing text:intro_b"));
        IntroAt(5.0);
        Assert.Null(Shown);
    }

    [Fact]
    public void A_skip_takes_the_line_away_in_the_same_frame()
    {
        Start("en", introSeen: true);
        IntroAt(0.6);
        Assert.Equal("Three years ago", Shown);
        host.ScriptedInput.ButtonDown(0);
        host.Step();
        Assert.Null(Shown);
        host.ScriptedInput.ButtonUp(0);
        // Kept in a variable because the component can no longer be found once the game scene has
        // replaced this one.
        var subtitle = Subtitle;
        for (var i = 0; i < 200 && SceneManager.ActiveScene != GameScene.Name; i++)
        {
            host.Step();
            // At 0.6 s the line's window still has over a second to run, so it must stay hidden
            // because of the skip and not because of its time.
            Assert.False(subtitle.Node.ActiveInHierarchy);
        }
    }

    [Fact]
    public void The_line_goes_when_the_intro_ends()
    {
        // The window runs to 9000 ms but the intro ends at 6000 ms, so the end of the video is
        // what must hide the line.
        TextResources.Load = name => name == IntroSubtitles.ResourceName
            ? """<intro><subtitle text_id="intro_a" from_ms="5000" to_ms="9000"/></intro>"""
            : Files.GetValueOrDefault(name);
        Start("en");
        IntroAt(5.9);
        Assert.Equal("Three years ago", Shown);
        Assert.True(host.StepUntil(() => !Intro.IsPlaying, 2000));
        // One more frame lets the subtitle react to the stopped player.
        host.Step();
        Assert.False(Subtitle.Node.ActiveInHierarchy);
    }

    /// <summary>
    /// A line is dropped for a missing id, an empty window such as 20 to 20, a negative start or a
    /// number that is not whole. Broken XML ends the reading but keeps the lines before it, sorted
    /// by start.
    /// </summary>
    [Theory]
    [InlineData("""<intro><subtitle text_id="x" from_ms="10" to_ms="20"/></intro>""", "x 10 20")]
    [InlineData("""<intro><subtitle from_ms="10" to_ms="20"/><subtitle text_id="y" from_ms="5" to_ms="9"/></intro>""", "y 5 9")]
    [InlineData("""<intro><subtitle text_id="x" from_ms="20" to_ms="20"/><subtitle text_id="y" from_ms="-5" to_ms="9"/></intro>""", "")]
    [InlineData("""<intro><subtitle text_id="x" from_ms="1.5" to_ms="ten"/><subtitle text_id="y" from_ms="30" to_ms="40"/></intro>""", "y 30 40")]
    [InlineData("""<intro><subtitle text_id="b" from_ms="30" to_ms="40"/><subtitle text_id="a" from_ms="10" to_ms="20"/><oops""", "a 10 20|b 30 40")]
    public void Reading_the_timing_keeps_good_lines_in_order_and_skips_bad_ones(string xml, string expected)
    {
        var lines = IntroSubtitles.Read(xml);
        Assert.Equal(expected, string.Join('|', lines.Select(l => $"{l.TextId} {l.FromMs} {l.ToMs}")));
    }

    [Fact]
    public void Overlapping_windows_show_the_later_line()
    {
        List<IntroLine> lines = [new("a", 0, 3000), new("b", 2000, 4000)];
        Assert.Equal("a", IntroSubtitles.At(lines, 1999)?.TextId);
        // At 2000 both windows are open, since a lasts until 3000, and the line that started later
        // wins.
        Assert.Equal("b", IntroSubtitles.At(lines, 2000)?.TextId);
        Assert.Null(IntroSubtitles.At(lines, 4000));
    }

    [Fact]
    public void Every_shipped_language_has_every_intro_line()
    {
        var content = DemoResources();
        TextResources.Load = name => File.Exists(Path.Combine(content, name + ".xml")) ? File.ReadAllText(Path.Combine(content, name + ".xml")) : null;
        var lines = IntroSubtitles.Read(TextResources.Load(IntroSubtitles.ResourceName)!);
        Assert.NotEmpty(lines);
        foreach (var (code, _, _) in Languages.All)
        {
            // ToDictionary throws on a repeated key, so an intro id listed twice in one language
            // fails the test too.
            var texts = LocalizationFile.Load(code).Where(e => e.VideoId == IntroSubtitles.VideoId).ToDictionary(e => e.TextId!, e => e.TextValue);
            Assert.All(lines, l => Assert.False(string.IsNullOrWhiteSpace(texts.GetValueOrDefault(l.TextId)), $"{code} lacks {l.TextId}"));
        }
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds the timing file, so it does
    /// not depend on how deep the build output lies.
    /// </summary>
    private static string DemoResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content", "resources");
            if (File.Exists(Path.Combine(content, IntroSubtitles.ResourceName + ".xml")))
            {
                return content;
            }
        }

        throw new InvalidOperationException("no content/resources above the test folder");
    }
}
