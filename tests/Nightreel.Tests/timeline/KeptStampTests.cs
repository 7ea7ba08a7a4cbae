using Nightreel.Engine.Headless;

namespace Nightreel.Tests.Timeline;

/// <summary>Stamps kept between steps for the records the driver hands out never go stale.</summary>
[Collection(GameStateCollection.Name)]
public sealed class KeptStampTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly actionCS channel;
    private readonly actionCS.gameOverData record = new() { from = "a", to = "b" };
    private readonly List<string> windows = [];

    public KeptStampTests()
    {
        channel = host.World.CreateRoot("timeline").AddComponent(new actionCS());
        // The same record in two videos, so only the table tells the videos apart.
        channel.videos["v"] = new() { gameOvers = [record] };
        channel.videos["w"] = new() { gameOvers = [record] };
        actionCS.sampleDatas = Tables(("v", 100), ("w", 300));
        actionCS.videoId = "v";
        TimelineContext.IsPlaying = () => true;
        // Long before every window, so whatever handler runs on the record finds nothing to do.
        TimelineContext.VideoTime = () => -1_000_000f;
        // Stands in for a handler: looks its record's window up the way every handler does.
        channel.Observer = (_, r, _) =>
        {
            var e = (actionCS.gameOverData)r;
            windows.Add(actionCS.TryGetWindow(e.from, e.to, out var from, out var to) ? $"{from.ms}-{to.ms}" : "none");
        };
    }

    public void Dispose() => host.Dispose();

    private static Dictionary<string, actionCS.sampleData> Tables(params (string Video, int Ms)[] videos)
    {
        var tables = new Dictionary<string, actionCS.sampleData>(StringComparer.Ordinal);
        foreach (var (video, ms) in videos)
        {
            var data = new actionCS.sampleData();
            data.timeStamps["a"] = new actionCS.timestamp { ms = ms, videoName = video };
            data.timeStamps["b"] = new actionCS.timestamp { ms = ms + 100, videoName = video };
            tables[video] = data;
        }

        return tables;
    }

    [Fact]
    public void AnotherVideoANewReadingAndChangedIdsAreLookedUpAgain()
    {
        channel.action(true);
        channel.action(true);
        actionCS.videoId = "w";
        channel.action(true);
        actionCS.sampleDatas = Tables(("v", 500), ("w", 700));
        channel.action(true);
        actionCS.videoId = "v";
        channel.action(true);
        record.from = "b";
        channel.action(true);
        actionCS.sampleDatas["v"].timeStamps["b"].ms = 900;
        channel.action(true);
        Assert.Equal(["100-200", "100-200", "300-400", "700-800", "500-600", "600-600", "900-900"], windows);
        Assert.Empty(host.Logs.Lines);
    }

    [Fact]
    public void AMissingStampIsLoggedOnEveryStep()
    {
        record.to = "gone";
        channel.action(true);
        var perStep = host.Logs.Lines.Count;
        channel.action(true);
        record.to = "b";
        channel.action(true);
        Assert.Equal(["none", "none", "100-200"], windows);
        Assert.NotEqual(0, perStep);
        Assert.Equal(2 * perStep, host.Logs.Lines.Count);
        Assert.All(host.Logs.Lines, l => Assert.Equal("Missing :gone", l.Text));
    }
}
