/*
 * Plays short control scripts against a scenario with two joystick prompts and checks the exit
 * code and the trace. Each test goes through Replay, which writes the scenario, an empty text
 * table and the script to a temporary folder, runs the replay command in process and parses every
 * output line as one JSON object. The expected codes are 0 for a script that ran to its end, 1 for
 * one stopped while running and 2 for one refused on reading. xUnit builds a new instance per test
 * case, so no folder is shared and Dispose removes it afterwards.
 */
using System.Text.Json;
using Nightreel.Tools;

namespace Nightreel.Tests;

/// <summary>The replay verbs of the controls and the input trace, on a small fixture.</summary>
[Collection(GameStateCollection.Name)]
public sealed class InputReplayTests : IDisposable
{
    /// <summary>
    /// The first up prompt jumps into the second one's window; judged at the new clock in the same walk,
    /// the second would use up its first candidate, and the next push would land on the second.
    /// </summary>
    private const string TwoJumps = """
        <gamefile>
          <video id="zdk_prison_break_o" en="Prison">
            <timestamp id="early" ms="1000"/>
            <timestamp id="early_end" ms="2000"/>
            <timestamp id="late" ms="5000"/>
            <timestamp id="late_end" ms="6000"/>
            <timestamp id="t1" ms="40000"/>
            <timestamp id="t2" ms="41000"/>
            <action joystick="up" from="early" to="early_end" goto="late"/>
            <action joystick="up" from="late" to="late_end" goto="t1,t2"/>
          </video>
        </gamefile>
        """;

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("nightreel-input-replay-");

    public void Dispose() => folder.Delete(true);

    [Fact]
    public void Two_jumps_in_one_walk_take_one_and_leave_the_second_prompt_its_first_candidate()
    {
        // Clock 1100 lies in the first window (1000 to 2000), so the first push jumps to late at
        // 5000. That is already inside the second window (5000 to 6000), whose candidates are t1,
        // then t2; the second push must therefore land on t1.
        var push = "key press UpArrow\nwait 300\n";
        var (exit, lines) = Replay(TwoJumps, "new-game\nuntil 1100\n" + push + push);
        Assert.Equal(0, exit);
        // Stamp 0 is the new game's own seek, and seeks that were not accepted are left out.
        var jumps = lines.Where(l => Kind(l) == "seek" && l.GetProperty("accepted").GetBoolean()).Select(l => l.GetProperty("stamp").GetString()).ToList();
        Assert.Equal(["0", "late", "t1"], jumps);
        Assert.Contains(lines, l => Kind(l) == "input" && l.GetProperty("name").GetString() == "isUp" && l.GetProperty("value").GetString() == "true");
        Assert.Contains(lines, l => Kind(l) == "input" && l.GetProperty("name").GetString() == "isUp" && l.GetProperty("value").GetString() == "false");
    }

    [Fact]
    public void A_button_that_is_not_shown_ends_the_script_with_an_error()
    {
        var (exit, lines) = Replay(TwoJumps, "new-game\nbutton punch press\n");
        Assert.Equal(1, exit);
        Assert.Contains(lines, l => Kind(l) == "error" && l.GetProperty("text").GetString()!.Contains("punch", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("joystick 2 0")]
    [InlineData("button clear press")]
    [InlineData("button punch hold")]
    [InlineData("drag 0 0 1 1")]
    public void A_bad_control_line_is_refused_when_the_script_is_read(string line)
    {
        // Code 2 sets these apart from the hidden button above, which passes the reader and fails
        // with 1 only when its line runs.
        var (exit, _) = Replay(TwoJumps, "new-game\n" + line + "\n");
        Assert.Equal(2, exit);
    }

    private (int Exit, List<JsonElement> Lines) Replay(string scenario, string script)
    {
        File.WriteAllText(Path.Combine(folder.FullName, "zdk_gamefile_mobile.xml"), scenario);
        File.WriteAllText(Path.Combine(folder.FullName, "zdk_localization_en.xml"), "<texts/>");
        var scriptPath = Path.Combine(folder.FullName, "route.replay");
        File.WriteAllText(scriptPath, script);
        var output = new StringWriter();
        var exit = AuthorCommands.Run("replay", [folder.FullName, scriptPath], output, new StringWriter());
        // The documents are not disposed, because their root elements are read after this method
        // returns.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        return (exit, lines);
    }

    private static string? Kind(JsonElement l) => l.GetProperty("kind").GetString();
}
