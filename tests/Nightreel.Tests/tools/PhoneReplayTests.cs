/*
 * Checks the phone messages of a story: delivery, opening, reply, closing and the jump a reply can
 * cause. Scripts run through Replay against either a small fixture written by WriteContent or the
 * demo content found by DemoContent, and the assertions read the parsed JSON trace. Most demo
 * steps come from Answer, which builds the script for one message with semicolons between lines;
 * the theory turns these into line breaks before the run. The script file itself goes to the
 * temporary folder of the test instance, which Dispose deletes.
 */
using System.Text.Json;
using Nightreel.Tools;

namespace Nightreel.Tests;

[Collection(GameStateCollection.Name)]
public sealed class PhoneReplayTests : IDisposable
{
    /// <summary>
    /// Only the right-hand reply has a goto and a video, so only reply 2 leaves the first video.
    /// The window from 1000 to 30000 is long enough for the message to ring twice when ignored.
    /// </summary>
    private const string Route = """
        <gamefile>
          <video id="zdk_prison_break_o" en="Prison">
            <timestamp id="a" ms="1000"/>
            <timestamp id="b" ms="30000"/>
            <message id="m1" sender="jack" text="hi" from="a" to="b" left_text="l" left_response_text="lr" right_text="r" right_response_text="rr" right_goto="x" right_video="v2"/>
          </video>
          <video id="v2" en="Second">
            <timestamp id="x" ms="3000"/>
          </video>
        </gamefile>
        """;

    private const string Texts = """
        <texts>
          <text video_id="zdk_prison_break_o" text_id="hi" text_value="Where are you?"/>
          <text video_id="zdk_prison_break_o" text_id="r" text_value="Safe."/>
          <text video_id="zdk_prison_break_o" text_id="rr" text_value="Good."/>
        </texts>
        """;

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("nightreel-phone-replay-");

    public void Dispose() => folder.Delete(true);

    [Fact]
    public void A_delivered_and_answered_message_takes_the_story_to_its_reply()
    {
        // Reply 2 leads to x at 3000 in v2, so the last until stops about 100 after the landing
        // point. PhoneClose is awaited because the closing, and not the reply alone, has to come
        // before the jump.
        const string script = """
            fps 50
            new-game
            until-ui PhoneNotification visible timeout 5000
            wait 500
            phone tap
            reply 2
            until-ui PhoneClose visible timeout 10000
            phone close
            until 3100 timeout 5000
            """;
        var (exit, lines) = Replay(WriteContent(Route, Texts), script);

        Assert.Equal(0, exit);
        Assert.Equal(
            ["delivered  m1 jack", "opened  m1 jack", "replied 2 m1 jack", "closed 2 m1 jack"],
            lines.Where(l => Kind(l) == "phone").Select(Phone));
        Assert.Contains(lines, l => Kind(l) == "store" && l.GetProperty("key").GetString() == "TS|zdk_prison_break_o:m1");
        // The list comparison above has already shown that a closed line exists, so this index is
        // not -1. A missing seek would give -1 and fail the comparison below.
        var close = lines.FindIndex(l => Kind(l) == "phone" && l.GetProperty("what").GetString() == "closed");
        var seek = lines.FindIndex(l => Kind(l) == "seek" && l.GetProperty("video").GetString() == "v2");
        Assert.True(seek > close, "the jump follows the closing");
        Assert.Equal("x", lines[seek].GetProperty("stamp").GetString());
        Assert.Equal("v2", lines[^1].GetProperty("video").GetString());
    }

    [Fact]
    public void An_ignored_message_rings_again_and_cannot_be_answered_once_gone()
    {
        // The notification must show, hide, show again within 1000 and hide once more. Only then
        // does reply 1 run, with no conversation open, so the script is expected to stop on its
        // last line with code 1.
        const string script = """
            fps 50
            new-game
            until-ui PhoneNotification visible timeout 5000
            until-ui PhoneNotification hidden timeout 11000
            until-ui PhoneNotification visible timeout 1000
            until-ui PhoneNotification hidden timeout 11000
            reply 1
            """;
        var (exit, lines) = Replay(WriteContent(Route, Texts), script);

        Assert.Equal(1, exit);
        // Take(2) fixes the first two phone lines as deliveries and leaves any later ones open.
        Assert.Equal(["delivered  m1 jack", "delivered  m1 jack"], lines.Where(l => Kind(l) == "phone").Select(Phone).Take(2));
        Assert.DoesNotContain(lines, l => Kind(l) == "phone" && l.GetProperty("what").GetString() == "opened");
        Assert.Equal("error", Kind(lines[^1]));
        // The error names the element that reply 1 needs on screen.
        Assert.Contains("PhoneReplyLeft", lines[^1].GetProperty("text").GetString());
    }

    /// <summary>Answers the phone as a player would: open it (unless it opened by itself), reply, wait for the answer, close.</summary>
    private static string Answer(int reply, bool tap = true) =>
        (tap ? "until-ui PhoneNotification visible timeout 30000;wait 500;phone tap;" : "until-ui PhoneConversation visible timeout 30000;")
        + $"reply {reply};until-ui PhoneClose visible timeout 10000;phone close;until-ui PhoneConversation hidden timeout 1000";

    /// <summary>
    /// Each row holds a route, the closed messages with their reply numbers in trace order, and the
    /// stamp of a jump to look for. An empty stamp means that no jump is checked. A route must not
    /// use a semicolon inside a line, since each one becomes a line break.
    /// </summary>
    public static TheoryData<string, string, string> DemoRoutes()
    {
        // The waits add up to 21 × 180 = 3780, which fits into the 5000 between until 28100 and
        // until 33100 in the rooftops route.
        var pushes = string.Concat(Enumerable.Repeat(";key press RightArrow;wait 90;key press LeftArrow;wait 90", 21));
        // Answers with tap: false wait for the conversation instead of the notification, for
        // messages that open by themselves. In the last row the second of three does so, between
        // two that have to be tapped.
        return new()
        {
            { "new-game;" + Answer(1, tap: false) + ";wait 1000", "rose_hello 1", "" },
            {
                "chapter the_van;until 12100;key press A;" + Answer(2) + ";until 35600;key down RightArrow;wait 100;key up RightArrow;" + Answer(1),
                "rose_route 2, ward_deal 1", "bridge"
            },
            { "chapter rooftops;until 8100;key press A;until 17100;key press S;until 28100" + pushes + ";until 33100;key press D;" + Answer(1), "ward_warn 1", "" },
            {
                "chapter the_hill;until 7100;joystick -1 0;wait 100;joystick 0 0;" + Answer(2) + ";" + Answer(1, tap: false) + ";" + Answer(1) + ";wait 500",
                "jas_help 2, bill_clinic 1, jack_where 1", "ambush"
            },
        };
    }

    [Theory]
    [MemberData(nameof(DemoRoutes))]
    public void The_demo_story_s_messages_ring_open_and_are_answered(string route, string answered, string jump)
    {
        var (exit, lines) = Replay(DemoContent(), "fps 50\n" + route.Replace(';', '\n'));

        Assert.Equal(0, exit);
        var phone = lines.Where(l => Kind(l) == "phone").ToList();
        // Builds text such as "rose_route 2, ward_deal 1". GetInt32 throws if a closed line has no
        // reply number, so a message closed unanswered fails the test too.
        Assert.Equal(answered, string.Join(", ", phone.Where(l => l.GetProperty("what").GetString() == "closed")
            .Select(l => l.GetProperty("message").GetString() + " " + l.GetProperty("reply").GetInt32())));
        // Filtering by message id demands exactly one pass through the four steps for each
        // answered message; a second ring or opening would lengthen the list and fail.
        foreach (var closed in phone.Where(l => l.GetProperty("what").GetString() == "closed"))
        {
            var id = closed.GetProperty("message").GetString();
            Assert.Equal(["delivered", "opened", "replied", "closed"], phone.Where(l => l.GetProperty("message").GetString() == id).Select(l => l.GetProperty("what").GetString()));
        }

        // Equal totals tie the ring sound to the deliveries: a silent delivery or an extra ring
        // makes the counts differ.
        Assert.Equal(phone.Count(l => l.GetProperty("what").GetString() == "delivered"), lines.Count(l => Kind(l) == "sound" && l.GetProperty("clip").GetString() == "incoming_message"));

        // A reply's jump is the first seek after its closing.
        var jumps = lines.Select((l, i) => (l, i))
            .Where(x => Kind(x.l) == "phone" && x.l.GetProperty("what").GetString() == "closed")
            .Select(x => lines.Skip(x.i).FirstOrDefault(l => Kind(l) == "seek"))
            .Where(l => l.ValueKind == JsonValueKind.Object)
            .Select(l => l.GetProperty("stamp").GetString());
        // When no seek follows a closing, FirstOrDefault gives a default element whose kind is
        // Undefined, and the Object filter drops it before its stamp is read.
        if (jump.Length > 0)
        {
            Assert.Contains(jump, jumps);
        }
    }

    [Theory]
    [InlineData("phone")]
    [InlineData("phone open")]
    [InlineData("reply 3")]
    [InlineData("reply 1 2")]
    public void A_bad_phone_line_is_refused_before_the_run(string line)
    {
        var (exit, lines) = Replay(WriteContent(Route, Texts), "new-game\n" + line);
        Assert.Equal(2, exit);
        // The valid new-game line above the bad one leaves no trace either, so the whole script is
        // read before any of it runs.
        Assert.Empty(lines);
    }

    private string WriteContent(string scenario, string texts)
    {
        File.WriteAllText(Path.Combine(folder.FullName, "zdk_gamefile_mobile.xml"), scenario);
        File.WriteAllText(Path.Combine(folder.FullName, "zdk_localization_en.xml"), texts);
        return folder.FullName;
    }

    private static string DemoContent()
    {
        // Climbs from the test's output folder towards the drive root, where Parent becomes null
        // and the loop ends. Looking for the game file, not just the folder, passes over a
        // content/resources folder that lacks it.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var content = Path.Combine(dir.FullName, "content", "resources");
            if (File.Exists(Path.Combine(content, "zdk_gamefile_mobile.xml")))
            {
                return content;
            }
        }

        throw new InvalidOperationException("No demo content above the test folder.");
    }

    private (int Exit, List<JsonElement> Lines) Replay(string content, string script)
    {
        // Written to the temporary folder even when content is the demo folder, so this method
        // adds no file there.
        var scriptPath = Path.Combine(folder.FullName, "phone.replay");
        File.WriteAllText(scriptPath, script);
        var output = new StringWriter();
        var exit = AuthorCommands.Run("replay", [content, scriptPath], output, new StringWriter());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        return (exit, lines);
    }

    private static string? Kind(JsonElement l) => l.GetProperty("kind").GetString();

    /// <summary>
    /// A reply that is not a number becomes an empty string between two spaces, which is why the
    /// expected texts read "delivered  m1 jack" with a double space but "replied 2 m1 jack".
    /// </summary>
    private static string Phone(JsonElement l) =>
        $"{l.GetProperty("what").GetString()} {(l.GetProperty("reply").ValueKind == JsonValueKind.Number ? l.GetProperty("reply").GetInt32() : "")} {l.GetProperty("message").GetString()} {l.GetProperty("sender").GetString()}";
}
