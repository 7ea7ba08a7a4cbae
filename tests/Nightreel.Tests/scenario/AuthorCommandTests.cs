/*
 * Runs the author tool's check and dump commands through AuthorCommands.Run and compares exit
 * codes and captured text with fixed expectations. The constructor fills a fresh temporary folder
 * with a scenario full of deliberate mistakes plus English and German text files; a test then
 * overwrites, extends or deletes some of them before it runs a command. xUnit builds a new
 * instance for each test, so such changes don't reach the next one, and Dispose removes the
 * folder. The check tests read the report line by line or as a whole, while the dump test parses
 * the output as JSON.
 */
using System.Text.Json;
using Nightreel.Tools;

namespace Nightreel.Tests.Scenario;

/// <summary>
/// Tests in one xUnit collection don't run in parallel with each other, which matters because the
/// game classes used under this collection name keep their state in static members.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class AuthorCommandTests : IDisposable
{
    private const string Scenario = """
        <gamefile>
        <video id="v" en="Start">
        <timestamp id="a" ms="1000"/>
        <timestamp id="b" ms="2000"/>
        <area id="left" x="0" y="0" w="960" h="1080"/>
        <subtitle from="a" to="b" text="s1"/>
        <subtitle from="b" to="a" text="s2"/>
        <gameover from="a" to="nope"/>
        <goto from="a" to="b" goto="b,,zz" video="w"/>
        <goto from="a" to="b" goto="x" video="ghost"/>
        <button text="yes" from="a" to="b" goto="a,q" area="right"/>
        <button text="skip_button" from="a" to="b" goto="b"/>
        <action control="kik" from="a" to="b" goto="b"/>
        <action joystick="none" from="a" to="b" goto="b"/>
        <combo control="punch,Kick" from="a" to="b" goto="b"/>
        <control id="c1" from="a" to="b" type="boat"/>
        <message id="m" text="s1" from="a" to="b" right_goto="b" left_goto="b" left_video="w"/>
        <timestamp id="a" ms="5"/>
        </video>
        <video id="w" en="Next">
        <timestamp id="x" ms="100"/>
        <energy from="x" to="0" value="-5" goto="x"/>
        </video>
        </gamefile>
        """;

    /// <summary>
    /// The initializer runs before the constructor body, so the folder exists by the time the files
    /// are written. The random suffix that the system adds keeps parallel or aborted runs apart.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("nightreel-check-").FullName;

    public AuthorCommandTests()
    {
        File.WriteAllText(Path.Combine(dir, "zdk_gamefile_mobile.xml"), Scenario);
        File.WriteAllText(Path.Combine(dir, "zdk_localization_en.xml"), """
            <texts>
            <text video_id="v" text_id="s1" text_value="one"/>
            <text video_id="v" text_id="s2" text_value="two"/>
            <text video_id="v" text_id="yes" text_value="Yes"/>
            <text video_id="gone" text_id="s1" text_value="?"/>
            </texts>
            """);
        File.WriteAllText(Path.Combine(dir, "zdk_localization_de.txt"), """
            <texts>
            <text video_id="v" text_id="s1" text_value="eins"/>
            <text video_id="v" text_id="s1" text_value="eins!"/>
            <text video_id="v" text_id="yes" />
            </texts>
            """);
    }

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void CheckReportsEveryKindOfFaultAtItsFileAndLine()
    {
        // The report goes to the third argument, and the fourth writer is discarded, so a finding
        // sent there would not be seen by these tests.
        var output = new StringWriter();
        Assert.Equal(1, AuthorCommands.Run("check", [dir], output, TextWriter.Null));
        // Trimming the entries drops the carriage return that a Windows line end leaves behind
        // after the split on the newline.
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

        string[] expected =
        [
            "zdk_gamefile_mobile.xml:0: warning: the scenario has no video zdk_prison_break_o: a new game starts nowhere",
            "zdk_gamefile_mobile.xml:7: error: window from \"b\" (2000 ms) is not before to \"a\" (1000 ms)",
            "zdk_gamefile_mobile.xml:8: error: to time stamp \"nope\" is not in video \"v\"",
            "zdk_gamefile_mobile.xml:9: error: jump target time stamp \"b\" is not in video \"w\"",
            "zdk_gamefile_mobile.xml:9: error: jump target time stamp \"\" is not in video \"w\"",
            "zdk_gamefile_mobile.xml:9: error: jump target time stamp \"zz\" is not in video \"w\"",
            "zdk_gamefile_mobile.xml:10: error: video \"ghost\" is named but absent",
            "zdk_gamefile_mobile.xml:11: error: area \"right\" is not in video \"v\"",
            "zdk_gamefile_mobile.xml:11: error: text \"yes\" of video \"v\" is missing from zdk_localization_de.txt",
            "zdk_gamefile_mobile.xml:11: error: button target time stamp \"q\" is not in video \"v\"",
            "zdk_gamefile_mobile.xml:12: error: no area",
            "zdk_gamefile_mobile.xml:13: error: unknown action name \"kik\"",
            "zdk_gamefile_mobile.xml:15: error: unknown action name \"Kick\" in combo",
            "zdk_gamefile_mobile.xml:16: error: unknown control type \"boat\" (control \"c1\"), skipped",
            "zdk_gamefile_mobile.xml:17: error: left reply target time stamp \"b\" is not in video \"w\"",
            "zdk_gamefile_mobile.xml:17: error: right reply jumps to \"b\" but names no video",
            "zdk_gamefile_mobile.xml:18: error: repeated time stamp \"a\" in video \"v\", the repeat is skipped",
            "zdk_gamefile_mobile.xml:22: error: window from \"x\" (100 ms) is not before to \"0\" (40 ms)",
            "zdk_localization_de.txt:3: warning: repeated text \"s1\" of \"v\"; this later one is shown",
            "zdk_localization_de.txt:4: error: text entry needs video_id, text_id and text_value",
            "zdk_localization_en.xml:5: warning: text \"s1\" is for video \"gone\", which the scenario does not have",
            "zdk_localization_hu:0: warning: no localisation file for language \"hu\"",
        ];
        // Filtering the report by the expected lines keeps its order and its repeats, so this
        // fails if a line is absent, printed twice or out of order. Findings outside the list are
        // ignored here; the totals at the end catch those.
        Assert.Equal(expected, lines.Where(expected.Contains));
        // The part after the first colon is the line number. The sort is stable, so findings on
        // the same line keep their places and equality means the scenario's numbers never go down.
        Assert.Equal(lines.Where(l => l.StartsWith("zdk_gamefile", StringComparison.Ordinal)).OrderBy(l => int.Parse(l.Split(':')[1])), lines.Where(l => l.StartsWith("zdk_gamefile", StringComparison.Ordinal)));

        Assert.DoesNotContain(lines, l => l.Contains(":14:", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.Contains("s2\" of video \"v\" is missing from zdk_localization_en", StringComparison.Ordinal));
        // The list above holds 18 errors and 4 warnings, so the totals also cover one error and
        // nine warnings not spelled out there. A new finding on this fixture changes them even
        // when the list still matches.
        Assert.Equal("19 error(s), 13 warning(s)", lines[^1]);
    }

    [Fact]
    public void CheckTakesTheIntrosTextsAndReportsOneALanguageLacks()
    {
        File.WriteAllText(Path.Combine(dir, "zdk_intro_subtitles.xml"), """<intro><subtitle text_id="i1" from_ms="800" to_ms="2000"/></intro>""");
        var en = Path.Combine(dir, "zdk_localization_en.xml");
        // The entry is put in front of the closing tag so that the earlier lines keep their
        // numbers. Its video_id "intro" is no video of the scenario, yet it must not draw the
        // warning that "gone" gets.
        File.WriteAllText(en, File.ReadAllText(en).Replace("</texts>", """<text video_id="intro" text_id="i1" text_value="Three years ago"/></texts>""", StringComparison.Ordinal));
        var output = new StringWriter();
        // The exit code is left unchecked because the scenario's own mistakes already make the
        // command fail.
        AuthorCommands.Run("check", [dir], output, TextWriter.Null);
        var text = output.ToString();

        Assert.DoesNotContain("video \"intro\"", text, StringComparison.Ordinal);
        Assert.Contains("zdk_intro_subtitles.xml:0: error: intro text \"i1\" is missing from zdk_localization_de.txt", text, StringComparison.Ordinal);
        Assert.DoesNotContain("intro text \"i1\" is missing from zdk_localization_en.xml", text, StringComparison.Ordinal);
    }

    [Fact]
    public void CheckPassesACleanScenario()
    {
        // The target "-1" is no declared time stamp, but an action may use it without an error.
        File.WriteAllText(Path.Combine(dir, "zdk_gamefile_mobile.xml"), """
            <gamefile><video id="v" en="Start">
            <timestamp id="a" ms="1000"/><timestamp id="b" ms="2000"/>
            <subtitle from="a" to="b" text="s1"/><goto from="a" to="b" goto="b"/>
            <action control="move" from="a" to="b" goto="-1"/>
            </video></gamefile>
            """);
        // The German file has faults of its own, so it has to go before the folder counts as
        // clean. A language without a file costs a warning, and warnings leave the exit code at 0.
        File.Delete(Path.Combine(dir, "zdk_localization_de.txt"));
        File.WriteAllText(Path.Combine(dir, "zdk_localization_en.xml"), """<t><text video_id="v" text_id="s1" text_value="one"/></t>""");
        var output = new StringWriter();
        Assert.Equal(0, AuthorCommands.Run("check", [dir], output, TextWriter.Null));
        Assert.DoesNotContain("error:", output.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void DumpWritesTheModelInReadingOrderWithTheReadingsLog()
    {
        var output = new StringWriter();
        // Dump takes the scenario file itself, where check takes the folder. It returns 0 although
        // the scenario is full of mistakes, since it shows what the reader made of the file and
        // does not judge it.
        Assert.Equal(0, AuthorCommands.Run("dump", [Path.Combine(dir, "zdk_gamefile_mobile.xml")], output, TextWriter.Null));
        using var doc = JsonDocument.Parse(output.ToString());
        var root = doc.RootElement;
        Assert.Equal(["videos", "evidencs", "log"], root.EnumerateObject().Select(p => p.Name));
        var v = root.GetProperty("videos")[0];
        Assert.Equal(("v", "Start"), (v.GetProperty("id").GetString(), v.GetProperty("en").GetString()));
        // The stamp "0" at 40 ms is added by the reader after the declared ones, and the repeated
        // "a" makes no second entry.
        Assert.Equal(["a", "b", "0"], v.GetProperty("timeStamps").EnumerateObject().Select(p => p.Name));
        Assert.Equal(40, v.GetProperty("timeStamps").GetProperty("0").GetInt32());
        // Areas are stored as fractions of a 1920 by 1080 picture: w="960" becomes 0.5 and
        // h="1080" becomes 1.
        Assert.Equal([0f, 0f, 0.5f, 1f], v.GetProperty("areas").GetProperty("left").EnumerateArray().Select(e => e.GetSingle()));
        var channels = v.GetProperty("channels");
        Assert.Equal(["0", "7", "19"], channels.EnumerateObject().Select(p => p.Name));
        var jump = channels.GetProperty("0").GetProperty("goTos")[0];
        Assert.Equal(["from", "to", "goTo", "goToVideoName", "random", "condition", "condition_goto"], jump.EnumerateObject().Select(p => p.Name));
        // Index 1 is the gap in "b,,zz": the empty candidate is kept in the model, which is why
        // check reports a missing time stamp "" for it.
        Assert.Equal("", jump.GetProperty("goTo")[1].GetProperty("timeStamp").GetString());
        Assert.False(jump.GetProperty("goTo")[1].GetProperty("check").GetBoolean());
        var action = channels.GetProperty("0").GetProperty("actions")[0];
        Assert.Equal(-1, action.GetProperty("x").GetInt32());
        Assert.Equal("a", action.GetProperty("gotToData").GetProperty("from").GetString());
        Assert.Equal(["Duplikált control: c1", "Duplikált timestamp: a"], root.GetProperty("log").EnumerateArray().Select(e => e.GetString()));
    }

    [Fact]
    public void DumpOfBrokenXmlReportsItAndFails()
    {
        var file = Path.Combine(dir, "broken.xml");
        // Both elements are left open, so the parser fails at the end of the text. The failure has
        // to come back as a message and exit code 1, not as an exception.
        File.WriteAllText(file, "<gamefile><video id=\"v\">");
        var output = new StringWriter();
        Assert.Equal(1, AuthorCommands.Run("dump", [file], output, TextWriter.Null));
        Assert.Contains("unreadable XML", output.ToString(), StringComparison.Ordinal);
    }
}
