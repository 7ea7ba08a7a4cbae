/*
 * Checks how actionCS walks the event lists of the current video and how its time and condition
 * helpers decide. DriverTests records handler calls through the Observer hook and swaps
 * TimelineContext hooks for local values; WindowAndConditionTests sets the clock and stamps by
 * hand; DriverAfterReadingTests replaces the records in the middle of a walk. The current video
 * and the hooks are static, so the classes share GameStateCollection.
 */
using Nightreel.Engine.Headless;
using Nightreel.Engine.Storage;

namespace Nightreel.Tests.Timeline;

[Collection(GameStateCollection.Name)]
public sealed class DriverTests : IDisposable
{
    /// <summary>
    /// Expected walk order. TakesTrigger is parallel to it, so a new handler needs an entry at the
    /// same index in both.
    /// </summary>
    private static readonly string[] Order =
    [
        "gameOver", "control", "ActionAction", "energyAction", "skip", "checkPoint", "music", "goTo",
        "subtitle", "title", "button", "message", "hint", "evidence", "combo",
    ];

    private static readonly bool[] TakesTrigger =
        [false, false, true, false, true, false, false, true, false, false, true, false, false, false, true];

    /// <summary>
    /// 50 frames a second makes one frame 0.02 s; the timer test relies on this, as five frames
    /// must give 0.1 s.
    /// </summary>
    private readonly HeadlessHost host = new() { FrameRate = 50 };
    private readonly List<(string Handler, object Record, bool Trigger)> calls = [];
    private readonly actionCS channel;
    /// <summary>
    /// Read by the BlackPanelShowing hook at call time, so a handler can raise the panel in the
    /// middle of a step.
    /// </summary>
    private bool panel;

    public DriverTests()
    {
        channel = host.World.CreateRoot("timeline").AddComponent(new actionCS());
        channel.Observer = (h, r, t) => calls.Add((h, r, t));
        channel.videos["v"] = OneOfEach();
        channel.videos["w"] = OneOfEach();
        actionCS.videoId = "v";
        TimelineContext.IsPlaying = () => true;
        TimelineContext.BlackPanelShowing = () => panel;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// One record in each list, but two jumps, so a test can tell the next element of the same list
    /// from the next list.
    /// </summary>
    private static actionCS.videoActions OneOfEach() => new()
    {
        gameOvers = [new()], controls = [new()], actions = [new()], energys = [new()], skips = [new()],
        checkpoints = [new()], musics = [new()], goTos = [new(), new()], subtitles = [new()], titles = [new()],
        buttons = [new()], messeages = [new()], hints = [new()], evidences = [new()], combos = [new()],
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void EveryListIsWalkedInTheFixedOrderAndOnlySomeHandlersGetTheTrigger(bool trigger)
    {
        channel.action(trigger);
        // goTo appears twice for its two records, which puts the second jump at index 8.
        var expected = Order.SelectMany(h => h == "goTo" ? new[] { h, h } : [h]).ToList();
        Assert.Equal(expected, calls.Select(c => c.Handler));
        // A handler that takes no trigger must see false even when the step has it on.
        Assert.All(calls, c => Assert.Equal(trigger && TakesTrigger[Array.IndexOf(Order, c.Handler)], c.Trigger));
        Assert.Same(channel.videos["v"].goTos[1], calls[8].Record);
    }

    [Fact]
    public void NothingRunsWithoutAVideoWhilePausedOrForAVideoTheChannelLacks()
    {
        // Each call breaks one condition while the others hold: no id, an empty id, paused, then
        // an id without an entry in videos.
        actionCS.videoId = null;
        channel.action(true);
        actionCS.videoId = "";
        channel.action(true);
        actionCS.videoId = "v";
        TimelineContext.IsPlaying = () => false;
        channel.action(true);
        TimelineContext.IsPlaying = () => true;
        actionCS.videoId = "unknown";
        channel.action(true);
        Assert.Empty(calls);
    }

    [Fact]
    public void OpeningAnotherVideoBehindThePanelStopsTheRestOfTheStep()
    {
        channel.Observer = (h, r, t) =>
        {
            calls.Add((h, r, t));
            if (h == "goTo")
            {
                panel = true;
                actionCS.videoId = "w";
            }
        };
        channel.action(true);
        // The step ends right after the first jump: eight calls up to goTo, with neither the
        // second jump nor the subtitle.
        Assert.Equal(Order[..8], calls.Select(c => c.Handler));
    }

    [Fact]
    public void AJumpWithinTheVideoKeepsEvaluatingAndANewVideoIdIsLookedUpPerElement()
    {
        // The panel stays down here, so changing the id does not end the step; all 15 handlers
        // run, plus the second jump.
        channel.Observer = (h, r, t) =>
        {
            calls.Add((h, r, t));
            if (h == "goTo")
            {
                actionCS.videoId = "w";
            }
        };
        channel.action(true);
        // The second index is looked up in "w": its second jump runs, not the one of "v".
        Assert.Same(channel.videos["v"].goTos[0], calls[7].Record);
        Assert.Same(channel.videos["w"].goTos[1], calls[8].Record);
        Assert.Same(channel.videos["w"].subtitles[0], calls[9].Record);
        Assert.Equal(16, calls.Count);
    }

    [Fact]
    public void TimersGrowEveryFrameEvenBehindThePanelAndCurrentFollowsTheVideo()
    {
        panel = true;
        host.Step(5);
        Assert.Empty(calls);
        Assert.Equal(0.1f, channel.energyTimer, 4);
        Assert.Equal(0.1f, channel.musciTimer, 4);
        Assert.Equal(0.1f, channel.checkPointTimer, 4);
        Assert.Same(channel.videos["v"], channel.current);
        actionCS.videoId = "w";
        host.Step();
        Assert.Same(channel.videos["w"], channel.current);
    }

    [Fact]
    public void TimeLineDrivesItsChannelOnEveryFixedStepWithTheTriggerOn()
    {
        channel.Node.AddComponent(new TimeLine());
        host.FrameRate = 25;
        host.Step(3);
        // 40 ms frames make two 20 ms fixed steps each.
        Assert.Equal(6, calls.Count(c => c.Handler == "gameOver"));
        Assert.All(calls.Where(c => c.Handler == "goTo"), c => Assert.True(c.Trigger));
    }
}

/// <summary>
/// Time windows and conditions around one stamp, go at 10 000 ms in video v, with the clock
/// supplied by the test.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class WindowAndConditionTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private float clock;

    public WindowAndConditionTests()
    {
        var data = new actionCS.sampleData();
        data.timeStamps["go"] = new actionCS.timestamp { ms = 10_000, videoName = "v" };
        actionCS.sampleDatas["v"] = data;
        actionCS.videoId = "v";
        TimelineContext.VideoTime = () => clock;
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(9879f, false)]
    [InlineData(9880f, true)]
    public void AfterIsStrictAndWidenedByTheAllowance(float time, bool after)
    {
        clock = time;
        Assert.True(actionCS.TryGetStamp("go", out var stamp));
        // Against 10 000 ms, 9879 is still outside and 9880 inside. The + 1 makes IsBefore the
        // opposite of IsAfter at both clocks, so the two neither overlap nor leave a gap there.
        Assert.Equal(after, actionCS.IsAfter(stamp, -actionCS.reactionTimeMs));
        Assert.Equal(!after, actionCS.IsBefore(stamp, -actionCS.reactionTimeMs + 1));
        Assert.Empty(host.Logs.Lines);
    }

    [Fact]
    public void MissingStampsAreReportedOneAtATime()
    {
        // Each call logs the one name it could not find: a null name shows as empty, and a current
        // video without tables makes even go missing.
        Assert.False(actionCS.TryGetWindow("nope", "go", out _, out _));
        Assert.False(actionCS.TryGetWindow("go", null, out _, out _));
        actionCS.videoId = "elsewhere";
        Assert.False(actionCS.TryGetStamp("go", out _));
        Assert.Equal(["Missing :nope", "Missing :", "Missing :go"], host.Logs.Lines.Select(l => l.Text));
    }

    /// <summary>
    /// Commas separate groups that must all hold, hyphens separate alternatives within a group:
    /// a-b,c needs c and one of a or b. Names are compared whole, so ab does not satisfy a.
    /// </summary>
    [Theory]
    [InlineData("a-b,c", new[] { "c" }, false)]
    [InlineData("a-b,c", new[] { "b" }, false)]
    [InlineData("a-b,c", new[] { "b", "c" }, true)]
    [InlineData("a-b,c", new[] { "a", "c" }, true)]
    [InlineData("a,c", new[] { "a" }, false)]
    [InlineData("a,c", new[] { "c", "a" }, true)]
    [InlineData("a", new[] { "ab" }, false)]
    [InlineData("msg", new[] { "TS" }, true)]
    [InlineData("msg,a", new[] { "TS" }, false)]
    public void ConditionsNeedEveryGroupAndOneAlternativeOfEach(string condition, string[] seen, bool holds)
    {
        // TS is a marker in the test data, not a stamp, so it is taken out of the seen list.
        actionCS.timestampsSave = seen.Where(s => s != "TS").ToList();
        if (seen.Contains("TS"))
        {
            // A delivered phone message counts as seen through its stored key.
            Prefs.SetString("TS|v:msg", "true");
        }

        Assert.Equal(holds, actionCS.ConditionHolds(condition));
    }

    [Fact]
    public void CheckOnPlayComparesExactly()
    {
        Assert.True(actionCS.checkONPLAY(["x", "Go"], "Go"));
        Assert.False(actionCS.checkONPLAY(["go"], "Go"));
        Assert.False(actionCS.checkONPLAY(null, "Go"));
    }
}

[Collection(GameStateCollection.Name)]
public sealed class DriverAfterReadingTests
{
    [Fact]
    public void AReadingDuringAStepIsPickedUpByTheNextElement()
    {
        const string Scenario = """<gamefile><video id="v" en="v"><goto from="a" to="b"/><goto from="a" to="b"/><subtitle from="a" to="b"/></video></gamefile>""";
        using var f = new Nightreel.Tests.Scenario.ScenarioFixture(Scenario);
        f.Reader.Read();
        var channel = f.Channel(0);
        var old = channel.videos["v"];
        var seen = new List<object>();
        channel.Observer = (h, r, _) =>
        {
            seen.Add(r);
            if (seen.Count == 1)
            {
                f.Reader.Read();
            }
        };
        actionCS.videoId = "v";
        TimelineContext.IsPlaying = () => true;
        channel.action(true);
        var fresh = channel.videos["v"];
        Assert.NotSame(old, fresh);
        // The walk asks for the list again at each element: the first jump comes from the old
        // records, the second jump and the subtitle from the new ones.
        Assert.Equal([old.goTos[0], fresh.goTos[1], fresh.subtitles[0]], seen);
    }
}
