/*
 * Steps a game whose store reports a chosen condition and reads the text the banner shows for it.
 * The nested store is an in-memory one that also reports its health, so a test changes a property
 * instead of breaking a real disk. Prefs.Store is shared static state, which is why the class
 * belongs to the game state collection, whose tests xUnit does not run side by side.
 */
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;

namespace Nightreel.Tests;

[Collection(GameStateCollection.Name)]
public sealed class StoreBannerTests
{
    private const string Scenario = """<gamefile><video id="zdk_prison_break_o" en="Prison"/></gamefile>""";

    [Fact]
    public void The_banner_says_once_when_progress_is_not_saved_and_when_saving_works_again()
    {
        var store = new ConditionStore { Condition = StoreCondition.Reset, Detail = "store.db.bad-1" };
        using var game = new GameHarness(Scenario, g => Prefs.Store = store);
        Prefs.Store = store;
        game.Host.Step();
        var strip = game.Host.World.Find("StoreBannerStrip")!;
        // A hidden strip reads as an empty string, so one helper covers both the wording and the
        // disappearance.
        string Shown() => strip.ActiveSelf ? strip.Find("StoreBannerText")!.GetComponent<Text>()!.Content : "";

        Assert.Contains("was reset", Shown());
        Assert.Contains("store.db.bad-1", Shown());
        // The extra half second carries the clock past the display time, so the check does not sit
        // on the boundary.
        game.Host.StepSeconds(StoreBanner.ShownSeconds + 0.5);
        Assert.Equal("", Shown());

        // Changing the property on the same store must be enough: the next step has to notice it
        // without a new store or scene.
        store.Condition = StoreCondition.DiskFull;
        game.Host.Step();
        Assert.Contains("disk is full", Shown());
        game.Host.StepSeconds(StoreBanner.ShownSeconds + 0.5);
        Assert.Equal("", Shown());

        store.Condition = StoreCondition.Healthy;
        game.Host.Step();
        Assert.Contains("saved", Shown());
    }

    [Theory]
    [InlineData(StoreCondition.ReadOnly, "cannot be saved")]
    [InlineData(StoreCondition.MemoryOnly, "cannot be saved")]
    [InlineData(StoreCondition.Healthy, null)]
    public void Each_condition_has_its_words(StoreCondition condition, string? words)
    {
        var message = StoreBanner.Message(condition, null);
        if (words is null)
        {
            Assert.Null(message);
        }
        else
        {
            Assert.Contains(words, message);
        }
    }

    private sealed class ConditionStore : MemoryStore, IStoreHealth
    {
        public StoreCondition Condition { get; set; }

        public string? Detail { get; set; }

        public string Path => "store.db";
    }
}
