/*
 * Checks the replay command as a whole: the order of the trace, waiting on interface elements and
 * log lines, broken video files, language changes, refused scripts and scripts read from standard
 * input. Most tests go through Replay and ReplayFixture; the standard input test writes the
 * content itself and calls ReplayCommand.Run with its own reader. The trace holds one JSON object
 * per line, and Text, Seek and both Store overloads match single lines of it. Exit code 0 is
 * expected for a finished script, 1 for one stopped while running and 2 for a bad line.
 */
using System.Text.Json;
using Nightreel.Tools;

namespace Nightreel.Tests;

/// <summary>
/// Test classes that name the same collection do not run in parallel with each other in xUnit.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class ReplayCommandTests : IDisposable
{
    /// <summary>A new game, a jump into a second video, a checkpoint window, a game over.</summary>
    private const string Route = """
        <gamefile>
          <video id="zdk_prison_break_o" en="Prison Break">
            <timestamp id="leave" ms="3000"/>
            <timestamp id="leave_end" ms="4000"/>
            <goto from="leave" to="leave_end" goto="yard" video="zdk_yard_o"/>
          </video>
          <video id="zdk_yard_o" en="The Yard">
            <timestamp id="yard" ms="1000"/>
            <timestamp id="cp" ms="2000"/>
            <timestamp id="cp_end" ms="2500"/>
            <timestamp id="fall" ms="4000"/>
            <timestamp id="fall_end" ms="5000"/>
            <checkpoint from="cp" to="cp_end"/>
            <gameover from="fall" to="fall_end"/>
          </video>
        </gamefile>
        """;

    /// <summary>
    /// The route leaves the first video at 3000, lands at 1000 in the second, passes the checkpoint
    /// window from 2000 and runs into the game over during the wait of 500. Continue goes back to
    /// cp, and the last until stops at 2300, inside the checkpoint window.
    /// </summary>
    private const string Script = """
        # the fixture route
        fps 50
        new-game
        until 2950 timeout 10000
        until 1500 timeout 10000
        until 3880 timeout 10000
        wait 500
        continue
        wait 100
        until 2300 timeout 5000
        """;

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("nightreel-replay-test-");

    public void Dispose() => folder.Delete(true);

    [Fact]
    public void The_fixture_route_trace_shows_each_step()
    {
        var (exit, trace, _) = Replay(Route, Script);
        Assert.Equal(0, exit);

        var lines = trace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // These five fields are required on every line, so the other checks may read kind, video
        // and clock with GetProperty, which throws on a missing name.
        Assert.All(lines, l =>
        {
            foreach (var field in new[] { "frame", "time", "video", "clock", "kind" })
            {
                Assert.True(l.TryGetProperty(field, out _), $"{field} missing in {l}");
            }
        });

        // The order matters, but the steps need not be neighbours: other trace lines may stand
        // between them. A new step has to go where its line occurs in the run.
        var steps = new (string Kind, Func<JsonElement, bool> Match, string What)[]
        {
            ("seek", l => Seek(l, "zdk_prison_break_o", "0", true), "new game seek"),
            ("log", l => Text(l) == "Open video: rendered/zdk_prison_break_o.mp4", "first video opened"),
            ("store", l => Store(l, "CP|videoName", "zdk_prison_break_o"), "entry checkpoint"),
            ("log", l => Text(l) == "goto: zdk_yard_o:yard | gotoTime: 1000", "jump"),
            ("seek", l => Seek(l, "zdk_yard_o", "yard", true), "jump seek"),
            ("store", l => Store(l, "CP|timeStamp", "yard"), "second video's entry checkpoint"),
            ("store", l => Store(l, "CP|timeStamp", "cp"), "checkpoint window"),
            ("log", l => Text(l) == "Gameover", "game over"),
            ("log", l => Text(l) == "Load checkpoint: zdk_yard_o:cp", "continue"),
            ("seek", l => Seek(l, "zdk_yard_o", "cp", true), "continue seek"),
            ("log", l => Text(l) == "Checkpoint: zdk_yard_o:cp", "checkpoint window again"),
            ("log", l => Text(l) == "Video event: Started (A)", "playing on"),
            ("end", _ => true, "end of the script"),
        };
        var at = 0;
        foreach (var (kind, match, what) in steps)
        {
            // The search starts behind the previous match, so one trace line cannot satisfy two
            // steps. The similar lines for the first checkpoint and the one after continue are
            // told apart in this way.
            var found = lines.FindIndex(at, l => l.GetProperty("kind").GetString() == kind && match(l));
            Assert.True(found >= 0, $"no {what} after trace line {at}");
            at = found + 1;
        }

        var gameOver = lines.Single(l => Text(l) == "Gameover");
        Assert.Equal("zdk_yard_o", gameOver.GetProperty("video").GetString());
        // The range ends before fall at 4000: the game over is expected 40 to 120 ahead of its
        // mark.
        Assert.InRange(gameOver.GetProperty("clock").GetDouble(), 3880, 3960);
        // One game over is stored as 1; a stored 2 would mean that continuing had counted it
        // again.
        Assert.Contains(lines, l => Store(l, "CP|gameOverCount", 1));
        Assert.DoesNotContain(lines, l => Store(l, "CP|gameOverCount", 2));
        var last = lines[^1];
        Assert.Equal("zdk_yard_o", last.GetProperty("video").GetString());
        Assert.InRange(last.GetProperty("clock").GetDouble(), 2300, 2400);
    }

    [Fact]
    public void Interface_verbs_wait_for_elements_and_log_lines_and_the_trace_shows_what_appears()
    {
        const string script = """
            new-game
            until-log Gameover timeout 10000
            until-ui GameOver visible timeout 100
            tap GameOverContinue
            until-ui GameOver hidden timeout 100
            tap NoSuchButton
            """;
        // The last tap names an element that does not exist, so code 1 is the wanted result and
        // the lines before it still have to succeed.
        var (exit, trace, _) = Replay(Route, script);
        Assert.Equal(1, exit);

        var lines = trace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Kind is tested first, because node is read with GetProperty, which throws on a line
        // without it.
        bool Ui(JsonElement l, string node, bool visible) =>
            l.GetProperty("kind").GetString() == "ui" && l.GetProperty("node").GetString() == node
            && l.TryGetProperty("visible", out var v) && v.GetBoolean() == visible;
        var over = lines.FindIndex(l => Text(l) == "Gameover");
        var shown = lines.FindIndex(l => Ui(l, "GameOver", true));
        // FindIndex gives -1 for no match, hence the test of over; shown is then covered by being
        // greater.
        Assert.True(over >= 0 && shown > over, "the game-over panel is traced once it shows");

        // A panel shown with its children is one line: its title is not traced apart from it.
        Assert.DoesNotContain(lines, l => l.GetProperty("kind").GetString() == "ui" && l.GetProperty("node").GetString() == "GameOverTitle");

        // The continue control hides the screen; the tap on a missing element then ends the script.
        Assert.True(lines.FindIndex(l => Ui(l, "GameOver", false)) > shown, "the screen hides after continue");
        Assert.Equal("error", lines[^1].GetProperty("kind").GetString());
        Assert.Contains("NoSuchButton", lines[^1].GetProperty("text").GetString());
    }

    [Theory]
    [InlineData("noise")]
    [InlineData("empty")]
    [InlineData("missing")]
    public void A_broken_jump_target_in_the_content_folder_ends_on_the_notice_and_the_run_is_put_back(string broken)
    {
        var rendered = Directory.CreateDirectory(Path.Combine(folder.FullName, "rendered")).FullName;
        // States a length of 60 seconds, so the first video lasts well past its jump at 3000.
        File.WriteAllBytes(Path.Combine(rendered, "zdk_prison_break_o.mp4"), HeaderOnlyMp4(60_000));
        var yard = Path.Combine(rendered, "zdk_yard_o.mp4");
        if (broken != "missing")
        {
            // The noise is computed, not random, so each run gets the same 4096 bytes: index 0
            // gives 0, and index 1 gives 7919 % 251 = 138. The missing case skips the write
            // altogether.
            File.WriteAllBytes(yard, broken == "empty" ? [] : [.. Enumerable.Range(0, 4096).Select(i => (byte)(i * 7919 % 251))]);
        }

        // Retry opens the same broken target again, so the notice has to be up once more. The
        // counts of 2 below prove that second attempt, which a notice that simply stayed visible
        // would not.
        const string script = """
            new-game
            until-ui VideoNotice visible timeout 10000
            tap VideoNoticeRetry
            until-ui VideoNotice visible timeout 1000
            """;
        var (exit, trace, _) = Replay(Route, script);
        Assert.Equal(0, exit);

        var lines = trace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Contains(lines, l => Seek(l, "zdk_yard_o", "yard", true));
        Assert.Equal(2, lines.Count(l => Text(l) == "Cannot open video: rendered/zdk_yard_o.mp4"));
        Assert.Contains(lines, l => l.GetProperty("kind").GetString() == "ui" && l.GetProperty("node").GetString() == "VideoNotice" && l.GetProperty("visible").GetBoolean());
        // The empty and missing cases put their own theory word into the expected message;
        // renaming one of them changes the text that is looked for.
        Assert.Equal(2, lines.Count(l => Text(l) == "Video failed: zdk_yard_o: the file is " + (broken == "noise" ? "damaged or cannot be read" : broken)));

        // The clock never shows the failed target: it stays with the video left behind.
        Assert.InRange(lines[^1].GetProperty("clock").GetDouble(), 2800, 3100);

        // The failed open recorded the chapter; the recovery took it back, and the entry checkpoint was never made.
        Assert.True(Store(lines.Last(l => l.GetProperty("kind").GetString() == "store" && l.GetProperty("key").GetString() == "checkedVideos"), "checkedVideos", "|Prison Break"));
        Assert.DoesNotContain(lines, l => Store(l, "CP|videoName", "zdk_yard_o"));
        Assert.Equal("zdk_prison_break_o", lines[^1].GetProperty("video").GetString());
    }

    [Fact]
    public void A_tap_on_an_element_that_is_not_shown_ends_the_script_with_an_error()
    {
        // After a wait of 100 the clock is far from the game over near 4000, so the panel is known
        // to the game but not on screen.
        var (exit, trace, _) = Replay(Route, "new-game\nwait 100\ntap GameOver");
        Assert.Equal(1, exit);
        var last = JsonDocument.Parse(trace.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]).RootElement;
        Assert.Equal("error", last.GetProperty("kind").GetString());
        Assert.Contains("GameOver", last.GetProperty("text").GetString());
    }

    [Theory]
    [InlineData("tap", 1)]
    [InlineData("until-ui GameOver shown", 1)]
    [InlineData("mouse sideways", 1)]
    [InlineData("fps 0", 1)]
    [InlineData("new-game\nfps 1001", 2)]
    [InlineData("# fine\n\nkey down NoSuchKey", 3)]
    [InlineData("until soon", 1)]
    [InlineData("until 100 timeout", 1)]
    [InlineData("click 0.5", 1)]
    [InlineData("jump", 1)]
    [InlineData("lang", 1)]
    [InlineData("new-game\nlang xx", 2)]
    public void A_bad_script_line_is_reported_with_its_number(string script, int line)
    {
        var (exit, trace, errors) = Replay(Route, script);
        Assert.Equal(2, exit);
        // No trace at all, even where a valid new-game precedes the bad line: a script from a file
        // is checked in full before it runs.
        Assert.Empty(trace);
        Assert.Contains($":{line}: bad script line", errors);
    }

    [Fact]
    public void Lang_switches_the_language_as_the_switcher_does_and_new_texts_show_in_it()
    {
        // The language is set before the new game on purpose, because starting one wipes the
        // store, traced with the key "*".
        var (exit, trace, _) = Replay(Route, "lang de\nnew-game\nwait 100\nlang ar\nwait 100");
        Assert.Equal(0, exit);
        var lines = trace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        var german = lines.FindIndex(l => Store(l, "Language", "de"));
        var wiped = lines.FindIndex(l => l.GetProperty("kind").GetString() == "store" && l.GetProperty("key").GetString() == "*");
        Assert.True(german >= 0 && wiped > german, "the language is stored before the new game");
        // The language has to be stored again from the wipe onwards, or the new game would lose
        // the choice made before it.
        Assert.Contains(lines.Skip(wiped), l => Store(l, "Language", "de"));
        Assert.Contains(lines, l => Store(l, "Language", "ar"));
    }

    /// <summary>Hands out script lines one at a time and records what the trace held when each was asked for.</summary>
    private sealed class ReactiveScript(StringWriter trace, params string[] lines) : TextReader
    {
        private int next;

        /// <summary>
        /// Entry i holds the trace as it stood when line i, counted from 0, was requested, that is,
        /// after the lines before it had been handled if they run one by one.
        /// </summary>
        public List<string> TraceBeforeLine { get; } = [];

        public override string? ReadLine()
        {
            // ToString takes a fixed copy of the text, so later output does not change the entries
            // already recorded.
            TraceBeforeLine.Add(trace.ToString());
            // Null is how a TextReader signals the end of its input.
            return next < lines.Length ? lines[next++] : null;
        }
    }

    [Fact]
    public void A_script_from_standard_input_runs_each_line_before_the_next_is_read_and_stops_at_a_bad_one()
    {
        File.WriteAllText(Path.Combine(folder.FullName, "zdk_gamefile_mobile.xml"), Route);
        File.WriteAllText(Path.Combine(folder.FullName, "zdk_localization_en.xml"), "<texts/>");
        var output = new StringWriter();
        var script = new ReactiveScript(output, "new-game", "until-log Gameover timeout 10000", "# seen it", "jump");
        // The dash takes the place of the script path and makes the command read from the reader
        // passed last.
        var exit = ReplayCommand.Run([folder.FullName, "-"], output, new StringWriter(), script);

        Assert.Equal(2, exit);
        // Entry 1 was taken after new-game and entry 2 after until-log. Had the command read all
        // lines first, Gameover would be missing from entry 2 as well.
        Assert.DoesNotContain("Gameover", script.TraceBeforeLine[1]);
        Assert.Contains("Gameover", script.TraceBeforeLine[2]);
        var last = JsonDocument.Parse(output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]).RootElement;
        Assert.Equal(("error", 4), (last.GetProperty("kind").GetString(), last.GetProperty("line").GetInt32()));
    }

    [Fact]
    public void An_until_that_never_comes_stops_with_a_timeout_line()
    {
        // No video of the route gets near 999999, so only the timeout of 1000 can end the wait,
        // and its line must be the last one.
        var (exit, trace, _) = Replay(Route, "new-game\nuntil 999999 timeout 1000");
        Assert.Equal(1, exit);
        Assert.Contains("\"kind\":\"timeout\"", trace.Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1]);
    }

    private (int Exit, string Trace, string Errors) Replay(string scenario, string script) => ReplayFixture.Run(folder, scenario, script);

    /// <summary>An MP4 file that is only a movie header stating <paramref name="ms"/>: the clock player plays it for that long.</summary>
    private static byte[] HeaderOnlyMp4(uint ms)
    {
        // An MP4 box starts with a four-byte big-endian size, which counts the header itself, and
        // a four-byte type. With the 100-byte body of a version 0 movie header this makes 108
        // bytes.
        var mvhd = new byte[8 + 100];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(mvhd, (uint)mvhd.Length);
        "mvhd"u8.CopyTo(mvhd.AsSpan(4));
        // The time scale sits 12 bytes into the body, behind version, flags and two times. At 1000
        // units per second the duration written 4 bytes further on is in milliseconds.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(8 + 12), 1000);
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(mvhd.AsSpan(8 + 16), ms);
        // The outer box wraps the header: 8 + 108 = 116 bytes, with the inner box copied in at
        // offset 8.
        var moov = new byte[8 + mvhd.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(moov, (uint)moov.Length);
        "moov"u8.CopyTo(moov.AsSpan(4));
        mvhd.CopyTo(moov, 8);
        return moov;
    }

    /// <summary>
    /// Lines without a text give null, which equals none of the expected strings, so callers need
    /// not test the kind first.
    /// </summary>
    private static string? Text(JsonElement l) => l.TryGetProperty("text", out var t) ? t.GetString() : null;

    /// <summary>
    /// Recognises a seek by its fields and does not look at the kind; the presence of ms is
    /// required, but its value is not compared.
    /// </summary>
    private static bool Seek(JsonElement l, string video, string stamp, bool accepted) =>
        l.GetProperty("video").GetString() == video
        && l.TryGetProperty("stamp", out var s) && s.GetString() == stamp
        && l.TryGetProperty("accepted", out var a) && a.GetBoolean() == accepted
        && l.TryGetProperty("ms", out _);

    /// <summary>
    /// Stored values can be strings or numbers. The value kind is tested before GetString, which
    /// throws on a number.
    /// </summary>
    private static bool Store(JsonElement l, string key, string value) =>
        l.GetProperty("kind").GetString() == "store" && l.GetProperty("key").GetString() == key
        && l.GetProperty("value").ValueKind == JsonValueKind.String && l.GetProperty("value").GetString() == value;

    /// <summary>
    /// The same match for numeric values; a count stored as the string "1" would not match here.
    /// </summary>
    private static bool Store(JsonElement l, string key, int value) =>
        l.GetProperty("kind").GetString() == "store" && l.GetProperty("key").GetString() == key
        && l.GetProperty("value").ValueKind == JsonValueKind.Number && l.GetProperty("value").GetInt32() == value;
}
