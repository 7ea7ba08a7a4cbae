using System.Text.Json;
using Nightreel.Tools;

namespace Nightreel.Tests.Routes;

/// <summary>
/// Whole runs of the demo story, from a new game to each of its four endings, one that dies and
/// continues and one through the chapter screen. The scripts are kept in routes/scripts; they are
/// made again from the story's routes and must match (NIGHTREEL_WRITE_ROUTES=1 rewrites them).
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class PlaythroughTests
{
    private static readonly Lazy<Dictionary<string, Playthrough>> Made = new(() => RoutePlayer.All(Checkout.Content).ToDictionary(p => p.Name));

    public static TheoryData<string> Names() => ["ending-1", "ending-2", "ending-3", "ending-4", "dies-and-continues", "chapter-screen"];

    [Theory]
    [MemberData(nameof(Names))]
    public void A_kept_script_plays_its_route_to_the_end_screen(string name)
    {
        var playthrough = Made.Value[name];
        var path = Path.Combine(Checkout.Root, "tests", "Nightreel.Tests", "routes", "scripts", name + ".replay");
        if (Environment.GetEnvironmentVariable("NIGHTREEL_WRITE_ROUTES") == "1")
        {
            File.WriteAllText(path, playthrough.Script);
        }

        Assert.True(File.Exists(path), $"{path} is missing: NIGHTREEL_WRITE_ROUTES=1 writes it");
        Assert.True(File.ReadAllText(path) == playthrough.Script, $"{name}.replay differs from what the story's routes give now: NIGHTREEL_WRITE_ROUTES=1 rewrites it");

        var output = new StringWriter();
        var exit = AuthorCommands.Run("replay", [Checkout.Content, path], output, new StringWriter());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.True(exit == 0, $"{name}: exit {exit}, last line {lines.LastOrDefault()}");

        var endings = lines.Where(l => Kind(l) == "ending").ToList();
        Assert.Equal(playthrough.Endings, endings.Select(l => l.GetProperty("number").GetInt32()));
        Assert.Equal(playthrough.Karma, endings[^1].GetProperty("karma").GetInt32());
        Assert.Equal(playthrough.GameOvers, endings[^1].GetProperty("gameOvers").GetInt32());
        Assert.Equal(playthrough.GameOvers, lines.Count(l => Kind(l) == "log" && l.GetProperty("text").GetString() == "Gameover"));

        var watched = lines.Last(l => Kind(l) == "store" && l.GetProperty("key").GetString() == "checkedVideos").GetProperty("value").GetString()!;
        Assert.Equal(playthrough.Chapters.Order(), watched.Split('|', StringSplitOptions.RemoveEmptyEntries).Order());
    }

    private static string? Kind(JsonElement l) => l.GetProperty("kind").GetString();
}

/// <summary>Folders of the checkout the tests run from.</summary>
internal static class Checkout
{
    public static string Root { get; } = Find();

    /// <summary>The demo story's content folder.</summary>
    public static string Content => Path.Combine(Root, "content", "resources");

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "content", "resources", "zdk_gamefile_mobile.xml")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("The checkout with the demo story was not found.");
    }
}
