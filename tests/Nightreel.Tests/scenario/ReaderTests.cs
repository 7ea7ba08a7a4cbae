/*
 * Pins down what xmlReaderCS.Read makes of scenario XML: which channel an element lands in, which
 * defaults fill absent attributes, and what is logged for bad content. A test builds a
 * ScenarioFixture, calls Read, then looks at two results: per-video tables in the static
 * actionCS.sampleDatas and per-channel event lists in videos. Evidence is also indexed in the
 * static actionCS.evidencs. Some tests read twice through one fixture to show what a second
 * reading replaces, keeps or drops.
 */
using System.Numerics;
using Nightreel.Engine.Logging;
using static Nightreel.Tests.Scenario.ScenarioFixture;

namespace Nightreel.Tests.Scenario;

[Collection(GameStateCollection.Name)]
public sealed class ReaderTests
{
    /// <summary>
    /// The fixture is returned undisposed, so the caller must hold it with using; disposing it also
    /// disposes the host.
    /// </summary>
    private static ScenarioFixture ReadOne(params string[] children)
    {
        var f = new ScenarioFixture(Game(Video("v", children)));
        f.Reader.Read();
        return f;
    }

    [Fact]
    public void EmptyVideoGetsItsTablesImplicitEntriesAndAnEntryInEveryChannel()
    {
        using var f = ReadOne();
        var data = actionCS.sampleDatas["v"];
        // Neither the area nor stamp 0 is in the XML: the reader adds a full-picture area and a
        // start at 40 ms.
        Assert.Equal(new Vector4(0, 0, 1, 1), data.areas["basic0011"].aarea);
        Assert.Equal(40, data.timeStamps["0"].ms);
        Assert.Equal("v", data.timeStamps["0"].videoName);
        // OfType drops the null entries at 20 and 21, which would otherwise fail on videos.
        foreach (var channel in f.Reader.actions.OfType<actionCS>())
        {
            var events = channel.videos["v"];
            Assert.Empty(events.goTos);
            Assert.Empty(events.gameOvers);
        }

        Assert.DoesNotContain(f.Host.Logs.Lines, l => l.Level != LogLevel.Information);
    }

    [Fact]
    public void OwnStartStampIsKeptAndRepeatedStampsKeepTheFirstWithTheWarning()
    {
        using var f = ReadOne(
            """<timestamp id="0" ms="500"/>""",
            """<timestamp id="a" ms="100"/>""",
            """<timestamp id="a" ms="200"/>""",
            """<timestamp id="b" ms="ten"/>""",
            """<timestamp ms="7"/>""");
        var stamps = actionCS.sampleDatas["v"].timeStamps;
        Assert.Equal(500, stamps["0"].ms);
        Assert.Equal(100, stamps["a"].ms);
        Assert.False(stamps.ContainsKey("b"));
        // The same warning covers three cases: a repeated id, an ms that is not a number, and a
        // missing id, which leaves the name empty. The declared stamp 0 gives no warning and
        // simply takes the place of the implicit one.
        Assert.Equal(
            ["Duplikált timestamp: a", "Duplikált timestamp: b", "Duplikált timestamp: "],
            f.Host.Logs.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text));
    }

    [Fact]
    public void GotoElementDefaultsAndTargetLists()
    {
        using var f = ReadOne(
            """<goto from="a" goto="b,c"/>""",
            """<goto from="a" to="z" goto="b,,c" video="w" random="1"/>""",
            """<goto from="a" to="z"/>""");
        // Without to the end stamp is 0, and without video the jump stays in its own video.
        // Splitting keeps empty parts, so b,,c gives three targets, while an absent goto gives
        // none.
        var jumps = f.Events(0, "v").goTos;
        Assert.Equal("0", jumps[0].to);
        Assert.Equal("v", jumps[0].goToVideoName);
        Assert.Equal(["b", "c"], jumps[0].goTo.Select(t => t.timeStamp));
        Assert.Equal(["b", "", "c"], jumps[1].goTo.Select(t => t.timeStamp));
        Assert.Equal(("w", "1"), (jumps[1].goToVideoName, jumps[1].random));
        Assert.Empty(jumps[2].goTo);
        Assert.All(jumps.SelectMany(j => j.goTo), t => Assert.False(t.check));
    }

    /// <summary>
    /// An empty control falls back to joystick, so left gives 3. Names match by case: Punch is not
    /// punch and lands in channel 0. In the rows with x alone, both coordinates come out as -1.
    /// </summary>
    [Theory]
    [InlineData("""control="" joystick="left" x="5" """, 3, -1, -1)]
    [InlineData("""joystick="none" """, 0, -1, -1)]
    [InlineData("""control="shoot" x="960" y="540" """, 15, 960, 540)]
    [InlineData("""control="punch" x="5" """, 5, -1, -1)]
    [InlineData("""control="up_right" """, 4, -1, -1)]
    [InlineData("""control="Punch" """, 0, -1, -1)]
    [InlineData("""control="granade" """, 18, -1, -1)]
    [InlineData("""control="move" joystick="up" """, 22, -1, -1)]
    [InlineData("""control="combo" """, 19, -1, -1)]
    public void ActionsAreRoutedByControlThenJoystick(string attributes, int position, int x, int y)
    {
        using var f = ReadOne($"""<action {attributes} from="a" to="b" goto="c"/>""");
        var action = Assert.Single(f.Events(position, "v").actions);
        Assert.Equal((x, y), (action.x, action.y));
        Assert.Equal("v", action.gotToData.goToVideoName);
        Assert.Equal(["c"], action.gotToData.goTo.Select(t => t.timeStamp));
    }

    [Fact]
    public void ActionWithoutToIsNeverRandom()
    {
        using var f = ReadOne("""<action control="punch" from="a" random="1"/>""", """<action control="punch" from="a" to="b" random="1"/>""");
        // Without to the random attribute is forced to 0; with to it is kept.
        Assert.Equal(["0", "1"], f.Events(5, "v").actions.Select(a => a.gotToData.random));
    }

    [Fact]
    public void ButtonsSplitIntoSkipsAndChoicesWithTheirDefaults()
    {
        using var f = ReadOne(
            """<button text="skip_button" from="a" to="b" goto="c" karma="2"/>""",
            """<button text="yes" from="a" to="b" goto="c,d" karma="many" area="" video=""/>""",
            """<button text="no" from="a" to="b" area="left" video="w" karma="-3"/>""");
        var events = f.Events(7, "v");
        var skip = Assert.Single(events.skips);
        Assert.Null(skip.area);
        Assert.Equal(("v", 2, "skip_button"), (skip.goToVideoName, skip.karma, skip.text));
        Assert.Equal(2, events.buttons.Count);
        // Empty area and video attributes get the defaults basic0011 and the own video, whereas
        // the skip without an area keeps null. Karma that is not a number becomes 0 for a choice,
        // and goto stays as raw text.
        Assert.Equal(("basic0011", "v", 0, "c,d"), (events.buttons[0].area, events.buttons[0].goToVideoName, events.buttons[0].karma, events.buttons[0].goTo));
        Assert.Equal(("left", "w", -3), (events.buttons[1].area, events.buttons[1].goToVideoName, events.buttons[1].karma));
        Assert.Empty(f.Events(0, "v").actions);
    }

    [Fact]
    public void AreasAreConvertedToPictureFractionsFromTheTop()
    {
        using var f = ReadOne("""<area id="tl" x="0" y="0" w="960" h="540"/>""", """<area id="br" x="960" y="540" w="960" h="540"/>""");
        // Pixels are divided by 1920 x 1080 and y is turned to count from the bottom, in the order
        // left, bottom, right, top. For tl that is 0, 1 - 540/1080 = 0.5, 960/1920 = 0.5 and 1.
        Assert.Equal(new Vector4(0, 0.5f, 0.5f, 1), actionCS.sampleDatas["v"].areas["tl"].aarea);
        Assert.Equal(new Vector4(0.5f, 0, 1, 0.5f), actionCS.sampleDatas["v"].areas["br"].aarea);
    }

    [Fact]
    public void RecordsOfTheTimedChannelKeepTheirFields()
    {
        using var f = ReadOne(
            """<music from="a" file="m1" loop="True"/>""",
            """<music from="b" file="m2" loop="true"/>""",
            """<message id="m" from="a" to="b" left_goto="c" right_goto="d"/>""",
            """<control id="c1" from="a" to="b" type="parkour"/>""",
            """<control id="c2" from="a" to="b" type="Parkour"/>""",
            """<control id="c3" from="a" to="b" type="6"/>""",
            """<hint from="a" file="zdk_hint_joy_up" x="10" y="20"/>""",
            """<title from="a" text="t"/>""",
            """<energy from="a" to="b" value="-100"/>""",
            """<checkpoint from="a" to="b"/>""",
            """<combo from="a" to="b" control="punch,kick" goto="c"/>""",
            """<text id="ignored"/>""");
        var events = f.Events(0, "v");
        // The match is case-sensitive: True gives false.
        Assert.Equal([false, true], events.musics.Select(m => m.loop));
        var message = Assert.Single(events.messeages);
        // left_video falls back to the own video, but right_video stays null and auto becomes an
        // empty string.
        Assert.Equal(("", "v", null), (message.auto, message.left_video, message.right_video));
        Assert.Equal(actionCS.typeName.parkour, Assert.Single(events.controls).type);
        // A type has to match the member name exactly; Parkour and the bare number 6 are both
        // refused and logged as Duplikált control.
        Assert.Contains("Duplikált control: c2", f.LogTexts);
        Assert.Contains("Duplikált control: c3", f.LogTexts);
        Assert.Equal((10, 20), (events.hints[0].x, events.hints[0].y));
        Assert.False(Assert.Single(events.titles).isStarted);
        Assert.Equal(-100, Assert.Single(events.energys).value);
        Assert.Single(events.checkpoints);
        var combo = Assert.Single(f.Events(19, "v").combos);
        Assert.Equal(("punch,kick", "v", null), (combo.control, combo.gotTo.goToVideoName, combo.gotTo.random));
    }

    [Fact]
    public void EvidenceKeysCarryTheVideo()
    {
        using var f = new ScenarioFixture(Game(Video("v", """<evidence from="a" to="b"/>"""), Video("w", """<evidence from="a" to="b"/>""")));
        f.Reader.Read();
        // Both videos use the stamp a, so the video id in the key keeps the two records apart; the
        // index and the event list share one object.
        Assert.Equal(["v:a", "w:a"], actionCS.evidencs.Keys);
        Assert.Same(actionCS.evidencs["w:a"], f.Events(0, "w").evidences[0]);
    }

    [Fact]
    public void ReadingAgainReplacesEveryRecordAndClearsMarks()
    {
        using var f = new ScenarioFixture(Game(
            Video("v", """<goto from="a" to="b" goto="c"/>""", """<evidence from="a" to="b"/>"""),
            Video("w")));
        f.Reader.Read();
        var first = f.Events(0, "v");
        // Marks live on the records themselves, so a second reading clears them by building new
        // ones.
        first.goTos[0].goTo[0].check = true;
        first.evidences[0].completed = true;

        f.Scenario = Game(Video("v", """<goto from="a" to="b" goto="c"/>""", """<evidence from="a" to="b"/>"""));
        f.Reader.Read();
        var again = f.Events(0, "v");
        Assert.NotSame(first, again);
        Assert.False(again.goTos[0].goTo[0].check);
        Assert.False(actionCS.evidencs["v:a"].completed);
        Assert.False(f.Channel(0).videos.ContainsKey("w"));
        Assert.False(actionCS.sampleDatas.ContainsKey("w"));
        // allVideo is not reset: w stays listed after its video has gone, and v is not added
        // twice.
        Assert.Equal(["v", "w"], f.Reader.allVideo);
    }

    [Fact]
    public void MissingResourceDropsTheVideosAndStillReloadsTexts()
    {
        var reloads = 0;
        using var f = new ScenarioFixture(Game(Video("v", """<evidence from="a" to="b"/>""")));
        TimelineContext.ReloadLanguage = () => reloads++;
        f.Reader.Read();
        f.Scenario = null;
        f.Reader.Read();
        Assert.Empty(f.Channel(0).videos);
        Assert.Empty(actionCS.evidencs);
        // One reload for each Read, including the one that found no resource.
        Assert.Equal(2, reloads);
    }

    [Fact]
    public void ChapterNamesGoToTheVideoController()
    {
        using var f = new ScenarioFixture(Game(Video("v"), Video("w")));
        Dictionary<string, string>? idToEd = null, edToId = null;
        TimelineContext.VideoNamesRead = (a, b) => (idToEd, edToId) = (a, b);
        f.Reader.Read();
        Assert.Equal("w_ed", idToEd!["w"]);
        Assert.Equal("v", edToId!["v_ed"]);
    }

    [Fact]
    public void ContentFaultsAreErrorsWithTheirLineAndTheRestIsRead()
    {
        using var f = new ScenarioFixture("""
            <gamefile>
            <video id="v" en="one">
            <timestamp id="a" ms="100"/>
            <area id="basic0011" x="0" y="0" w="1" h="1"/>
            <area id="r" x="0" y="zero" w="1" h="1"/>
            <energy from="a" to="a" value="lots"/>
            <hint from="a" x="1" y="up"/>
            <action control="shoot" from="a" to="a" x="left"/>
            <button text="skip_button" from="a" to="a" karma="x"/>
            <evidence from="a" to="a"/>
            <evidence from="a" to="a"/>
            <subtitle from="a" to="a" text="s"></subtitle>
            </video>
            <video id="v" en="two"><subtitle from="a" to="a" text="s"/></video>
            <video id="w" en="one"></video>
            <video en="three"/>
            <video id="x" en="four"/>
            </gamefile>
            """);
        f.Reader.Read();
        var errors = f.Host.Logs.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();
        Assert.All(errors, e => Assert.StartsWith("Scenario line ", e, StringComparison.Ordinal));
        Assert.Equal(
            [4, 5, 6, 7, 8, 9, 11, 12, 14, 15, 16],
            errors.Select(e => int.Parse(e["Scenario line ".Length..e.IndexOf(':')])));
        var events = f.Events(0, "v");
        Assert.Empty(events.energys);
        Assert.Empty(events.hints);
        Assert.Empty(f.Events(15, "v").actions);
        Assert.Empty(f.Events(7, "v").skips);
        Assert.Single(events.evidences);
        Assert.Equal(2, events.subtitles.Count);
        Assert.Null(events.subtitles[1].text);
        // The implicit 0 comes after the declared stamp, and reopening v does not reset the table.
        Assert.Equal(["a", "0"], actionCS.sampleDatas["v"].timeStamps.Keys);
        Assert.Equal(["v", "w", "x"], actionCS.sampleDatas.Keys);
        Assert.Contains("x", f.Channel(0).videos.Keys);
    }

    [Fact]
    public void UnreadableDocumentKeepsThePreviousModel()
    {
        using var f = new ScenarioFixture(Game(Video("v", """<evidence from="a" to="b"/>""")));
        f.Reader.Read();
        var before = actionCS.sampleDatas;
        // The broken tag makes the document unparsable as a whole. Unlike a missing resource,
        // which empties the model, this must leave the same sampleDatas object in place, so
        // nothing may be replaced before parsing has succeeded.
        f.Scenario = "<gamefile><video id=\"w\" en=\"w\"><timestamp id=\"a\"</video></gamefile>";
        f.Reader.Read();
        Assert.Same(before, actionCS.sampleDatas);
        Assert.True(f.Channel(0).videos.ContainsKey("v"));
        Assert.Single(actionCS.evidencs);
        Assert.Contains(f.Host.Logs.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith("Scenario line 1: unreadable XML", StringComparison.Ordinal));
    }
}
