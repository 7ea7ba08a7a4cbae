/*
 * Checks the difficulty verb, the trace line for a reached ending and the way from the end screen
 * to the chapter screen. Scripts run through Replay, which hands the fixture story to
 * ReplayFixture and returns the exit code, the raw trace and the error text. The story leaves its
 * first video at 1000 and lands at 125000 in the end video, so a script gets to an ending within
 * seconds.
 */
using System.Text.Json;
namespace Nightreel.Tests;

[Collection(GameStateCollection.Name)]
public sealed class ProgressionReplayTests : IDisposable
{
    /// <summary>A first video that jumps into the end video's fourth ending, just before the cast.</summary>
    private const string Story = """
        <gamefile>
          <video id="zdk_prison_break_o" en="lights_out">
            <timestamp id="leave" ms="1000"/>
            <timestamp id="leave_end" ms="2000"/>
            <goto from="leave" to="leave_end" goto="rose_end" video="zdk_end_o"/>
          </video>
          <video id="zdk_end_o" en="epilogue">
            <timestamp id="rose_end" ms="125000"/>
          </video>
        </gamefile>
        """;

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("nightreel-replay-test-");

    public void Dispose() => folder.Delete(true);

    [Fact]
    public void The_difficulty_verb_chooses_a_level_and_reaching_an_ending_is_traced()
    {
        // Until 125300 can only be met after the jump, 300 past rose_end; the Escape press then
        // comes before the ending is looked for.
        var (exit, trace, _) = Replay("difficulty hard\nnew-game\nuntil 125300 timeout 10000\nkey press Escape\nwait 100");
        Assert.Equal(0, exit);

        var lines = trace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Contains(lines, l => l.GetProperty("kind").GetString() == "store" && l.GetProperty("key").GetString() == "Difficulty"
            && l.GetProperty("value").GetString() == "Hard");
        // Single fails on a second ending line as well as on none, so the ending must be traced
        // exactly once.
        var ending = Assert.Single(lines, l => l.GetProperty("kind").GetString() == "ending");
        Assert.Equal((4, 0, 0), (ending.GetProperty("number").GetInt32(), ending.GetProperty("karma").GetInt32(), ending.GetProperty("gameOvers").GetInt32()));
        Assert.Equal("zdk_end_o", ending.GetProperty("video").GetString());
    }

    [Fact]
    public void Taps_reach_the_end_screen_and_the_chapter_screen_behind_it()
    {
        // The chapter is tapped by the en name of the first video, and the end screen must then
        // hide within 100.
        var (exit, trace, _) = Replay("""
            new-game
            until 125300 timeout 10000
            key press Escape
            until-ui EndScreen visible timeout 100
            wait 100
            tap EndChapters
            until-ui Missions visible timeout 100
            tap lights_out
            until-ui EndScreen hidden timeout 100
            """);
        Assert.Equal(0, exit);
        // Searches the raw trace, so it depends on JSON written without a space after the colon.
        Assert.Contains("\"text\":\"Chapter start: lights_out\"", trace);
    }

    [Theory]
    [InlineData("difficulty")]
    [InlineData("difficulty brutal")]
    [InlineData("difficulty easy hard")]
    public void A_difficulty_line_without_one_level_is_refused(string line)
    {
        var (exit, trace, errors) = Replay(line);
        Assert.Equal(2, exit);
        Assert.Empty(trace);
        // The number between the colons is the script line, here the first and only one.
        Assert.Contains(":1: difficulty takes one of Easy, Medium, Hard, Insane", errors);
    }

    private (int Exit, string Trace, string Errors) Replay(string script) => ReplayFixture.Run(folder, Story, script);
}
