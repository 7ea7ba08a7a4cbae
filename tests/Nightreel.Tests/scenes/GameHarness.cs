using Nightreel.Engine.Headless;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Storage;

namespace Nightreel.Tests;

/// <summary>
/// The game scene on the headless host with a fixture scenario and step players. The scene is built
/// and has run for a quarter of a second, but no run is started. Unless asked for a first start, the
/// store says the game has been started before, so the language question stays away.
/// </summary>
public sealed class GameHarness : IDisposable
{
    /// <param name="texts">Localisation files by resource name; without them every language's file is empty.</param>
    public GameHarness(string scenarioXml, Action<GameHarness>? beforeStart = null, Dictionary<string, string>? texts = null, bool firstStart = false)
    {
        Host = new HeadlessHost();
        if (!firstStart)
        {
            Host.Store.SetInt("Started", 1);
        }

        TextResources.Load = name => name == xmlReaderCS.ResourceName ? scenarioXml
            : texts is not null ? texts.GetValueOrDefault(name)
            : name.StartsWith(LocalizationFile.ResourcePrefix, StringComparison.Ordinal) ? "<texts/>" : null;
        GameScene.Register(() =>
        {
            var p = new StepVideoPlayer();
            Players.Add(p);
            return p;
        });
        Host.LoadScene(GameScene.Name);
        beforeStart?.Invoke(this);

        // A seek right after the controller is created is refused by its guard; a menu takes longer.
        Host.StepSeconds(0.25);
    }

    public HeadlessHost Host { get; }

    public List<StepVideoPlayer> Players { get; } = [];

    public MemoryStore Store => (MemoryStore)Host.Store;

    public VCR Vcr => VCR.player!;

    public managerCS Manager => managerCS.Instance!;

    public actionCS Channel(int position) => xmlReaderCS.Instance!.actions[position]!;

    public IEnumerable<string> Lines(LogLevel? level = null) =>
        Host.Logs.Lines.Where(l => level is null || l.Level == level).Select(l => l.Text);

    /// <summary>Steps until the current video plays with the panel down; fails with the frame and clock.</summary>
    public void StepUntilPlaying(int maxFrames = 120) => StepUntil(() => VCR.isPlaying && !Vcr.isSeeking && Vcr.blackBackground!.ActiveSelf == false, "playing", maxFrames);

    /// <summary>Steps until the video clock passes <paramref name="ms"/>.</summary>
    public void StepUntilClock(float ms, int maxFrames = 20_000) => StepUntil(() => Vcr.time > ms, $"clock > {ms}", maxFrames);

    public void StepUntil(Func<bool> condition, string what, int maxFrames = 20_000)
    {
        if (!Host.StepUntil(condition, maxFrames))
        {
            Assert.Fail($"Timed out waiting for {what}: frame {Engine.Timing.Time.FrameCount}, video {actionCS.videoId}, clock {Vcr.time}");
        }
    }

    /// <summary>Starts a new game and steps until the first video plays.</summary>
    public void NewGame()
    {
        Manager.startNewGame();
        StepUntilPlaying();
    }

    public void Dispose() => Host.Dispose();
}
