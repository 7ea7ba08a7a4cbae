/*
 * Tests replays that begin at the loading screen, and the cast scene that plays the end video. The
 * constructor lays out a small install in a temporary folder: resources with the scenario and
 * texts, and packs beside it with one audio zip. The script tests go through Replay, which runs
 * the command and parses its trace, one JSON object to a line. The cast test drives a ReplayRun
 * frame by frame on the checkout's demo content instead.
 */
using System.IO.Compression;
using System.Text.Json;
using Nightreel.Tools;

namespace Nightreel.Tests;

/// <summary>
/// Replays drive static game state such as the active scene, so these tests share a collection with
/// the other users of it, and xUnit does not run them in parallel.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class StartReplayTests : IDisposable
{
    private const string Scenario = """<gamefile><video id="zdk_prison_break_o" en="lights_out"><timestamp id="a" ms="1000"/></video></gamefile>""";

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("nightreel-start-replay-");

    public StartReplayTests()
    {
        Directory.CreateDirectory(Content);
        File.WriteAllText(Path.Combine(Content, "zdk_gamefile_mobile.xml"), Scenario);
        File.WriteAllText(Path.Combine(Content, "zdk_localization_en.xml"), "<texts/>");
        var packs = Directory.CreateDirectory(Path.Combine(folder.FullName, "packs")).FullName;
        // The zip is complete only once it is disposed at the end of the constructor, before a
        // test can read it. Its one entry is empty, as the tests look only for its name.
        using var zip = ZipFile.Open(Path.Combine(packs, "audiobundle.zip"), ZipArchiveMode.Create);
        zip.CreateEntry("audio/theme.ogg").Open().Dispose();
    }

    private string Content => Path.Combine(folder.FullName, "resources");

    public void Dispose() => folder.Delete(true);

    /// <summary>
    /// Throws if a trace line is not valid JSON, so the command must write nothing else to its
    /// output. Errors come back as plain text.
    /// </summary>
    private (int Exit, List<JsonElement> Lines, string Errors) Replay(string script)
    {
        var path = Path.Combine(folder.FullName, "start.replay");
        File.WriteAllText(path, script);
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = AuthorCommands.Run("replay", [Content, path], output, error);
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        return (exit, lines, error.ToString());
    }

    private static string Kind(JsonElement l) => l.GetProperty("kind").GetString()!;

    [Fact]
    public void Start_plays_from_the_loading_screen_through_the_start_scene_and_the_language_question_into_a_run()
    {
        const string script = """
            start
            until-ui LanguageMenu visible timeout 30000
            tap Language_en
            tap MenuNewGame
            until 500 timeout 10000
            """;
        var (exit, lines, errors) = Replay(script);
        Assert.True(exit == 0, errors + string.Join('\n', lines.TakeLast(5)));
        var scenes = lines.Where(l => Kind(l) == "scene").Select(l => l.GetProperty("name").GetString() + " " + l.GetProperty("what").GetString());
        // The order is exact: each scene must be unloaded before the next one is loaded, and the
        // game scene must still be up when the script ends.
        Assert.Equal(
            ["Install loaded", "Install active", "Install unloaded", "Start loaded", "Start active", "Start unloaded", "AndroidScene loaded", "AndroidScene active"],
            scenes);
        Assert.Contains(lines, l => Kind(l) == "store" && l.GetProperty("key").GetString() == "Started");
        Assert.Contains(lines, l => Kind(l) == "seek" && l.GetProperty("accepted").GetBoolean());
        Assert.Contains(lines, l => Kind(l) == "log" && l.GetProperty("text").GetString() == "Added theme.ogg");

        // Pack reads take the same frames on every run, so the trace is the same.
        var again = Replay(script);
        // Compares the raw JSON text, so a change in a number, a time or the order of properties
        // fails as well.
        Assert.Equal(lines.Select(l => l.GetRawText()), again.Lines.Select(l => l.GetRawText()));
    }

    [Fact]
    public void The_cast_scene_plays_the_end_video_from_its_pack_and_returns_to_the_game()
    {
        var demo = DemoContent();
        using var run = new ReplayRun(demo, folder.FullName, TextWriter.Null);
        run.Advance(500);
        managerCS.Instance!.GOTOCAST();
        run.Frame();
        Assert.Equal(CastScene.Name, Engine.Scene.SceneManager.ActiveScene);
        var cast = run.Host.World.FindComponent<castVideo>()!;
        // The video needs some frames to open. The bound turns a video that never starts into a
        // failed assertion instead of an endless loop.
        for (var i = 0; i < 10 && !cast.started; i++)
        {
            run.Frame();
        }

        Assert.True(cast.started, "the end video never played");
        run.Frame();
        // Half a second of slack covers the frames played since the start; a video played from
        // zero would fall outside if the start point lies later.
        Assert.InRange(cast.video!.Time, castVideo.CastStartSeconds, castVideo.CastStartSeconds + 0.5);
        for (var i = 0; i < 20_000 && Engine.Scene.SceneManager.ActiveScene == CastScene.Name; i++)
        {
            run.Frame();
        }

        Assert.Equal(GameScene.Name, Engine.Scene.SceneManager.ActiveScene);
    }

    /// <summary>The demo's built-in resources in the checkout (its packs beside them).</summary>
    private static string DemoContent()
    {
        // Climbs from the test binaries towards the root until a folder holds the scenario, so the
        // build's output depth does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content", "resources");
            if (File.Exists(Path.Combine(content, "zdk_gamefile_mobile.xml")))
            {
                return content;
            }
        }

        throw new InvalidOperationException("no content/resources above the test folder");
    }

    [Fact]
    public void Start_is_read_on_the_first_line_only()
    {
        var (exit, lines, errors) = Replay("fps 50\nstart\n");
        // The script is refused before it runs: exit code 2, and not one trace line, even though
        // the first command is valid.
        Assert.Equal(2, exit);
        Assert.Empty(lines);
        Assert.Contains("start must be the first line", errors, StringComparison.Ordinal);
    }
}
