/*
 * Tests the story tools: the graph built from a scenario, the routes followed through it, the
 * check command's warnings and the graph command's output formats. Most tests share the Story
 * scenario, whose time stamps and windows decide the expected edges, so a change there moves
 * numbers in several tests. Graph parses and builds in memory, while Run goes through the command
 * and needs the scenario written into the temporary folder first. The last test reads the
 * checkout's demo content and its README instead.
 */
using System.Text;
using System.Text.Json;
using Nightreel.Tools;

namespace Nightreel.Tests;

/// <summary>
/// In Story the left choice lands at 5000 and jumps on to merge from 6000; the right one lands at
/// 8000, passes the checkpoint at 8200 and must push up before 8600 or play into the game over.
/// Both meet at 10000, where the message window (10500 to 11500) comes before the final jump at
/// 12000, so its record exists in time to choose the ending.
/// </summary>
public sealed class StoryGraphTests : IDisposable
{
    /// <summary>
    /// A choice that branches and merges again; a phone message delivered only on the right branch,
    /// whose record later decides the ending; a dead end behind a jump prompt; a video nothing leads
    /// to; a checkpoint and a game over that continues back to it; a jump back that loops once.
    /// </summary>
    private const string Story = """
        <gamefile>
          <video id="zdk_prison_break_o" en="Start">
            <timestamp id="ask" ms="1000"/>
            <timestamp id="ask_end" ms="3000"/>
            <timestamp id="left" ms="5000"/>
            <timestamp id="l_jump" ms="5500"/>
            <timestamp id="l_jump_end" ms="5800"/>
            <timestamp id="l_go" ms="6000"/>
            <timestamp id="l_go_end" ms="6500"/>
            <timestamp id="right" ms="8000"/>
            <timestamp id="cp" ms="8200"/>
            <timestamp id="cp_end" ms="8400"/>
            <timestamp id="fall" ms="8600"/>
            <timestamp id="fall_end" ms="8800"/>
            <timestamp id="r_go" ms="9000"/>
            <timestamp id="r_go_end" ms="9500"/>
            <timestamp id="merge" ms="10000"/>
            <timestamp id="msg" ms="10500"/>
            <timestamp id="msg_end" ms="11500"/>
            <timestamp id="fin" ms="12000"/>
            <timestamp id="fin_end" ms="12500"/>
            <area id="l" x="0" y="0" w="960" h="1080"/>
            <area id="r" x="960" y="0" w="960" h="1080"/>
            <button from="ask" to="ask_end" area="l" goto="left" karma="5" text="go_left"/>
            <button from="ask" to="ask_end" area="r" goto="right" karma="-5" text="go_right"/>
            <button from="l_jump" to="l_jump_end" goto="0" video="zdk_dead_o" text="go_dead"/>
            <goto from="l_go" to="l_go_end" goto="merge"/>
            <checkpoint from="cp" to="cp_end"/>
            <action joystick="up" from="cp" to="fall" goto="r_go"/>
            <gameover from="fall" to="fall_end"/>
            <goto from="r_go" to="r_go_end" goto="merge"/>
            <message id="m1" sender="rose" text="t" from="msg" to="msg_end" condition="right" left_text="a" right_text="b"/>
            <goto from="fin" to="fin_end" goto="prison_end" video="zdk_end_o" condition="m1" condition_goto="rose_end"/>
            <goto from="fin" to="fin_end" goto="nowhere_id" video="zdk_end_o" condition="ghost" condition_goto="rose_end"/>
          </video>
          <video id="zdk_dead_o" en="Dead">
            <timestamp id="late" ms="2000"/>
          </video>
          <video id="zdk_lost_o" en="Lost">
            <timestamp id="x" ms="1000"/>
          </video>
          <video id="zdk_end_o" en="End">
            <timestamp id="prison_end" ms="1000"/>
            <timestamp id="back" ms="1500"/>
            <timestamp id="p_go" ms="2000"/>
            <timestamp id="p_go_end" ms="2500"/>
            <timestamp id="rose_end" ms="5000"/>
            <timestamp id="r_go" ms="6000"/>
            <timestamp id="r_go_end" ms="6500"/>
            <timestamp id="credits" ms="9000"/>
            <goto from="p_go" to="p_go_end" goto="back,credits"/>
            <goto from="r_go" to="r_go_end" goto="credits"/>
          </video>
        </gamefile>
        """;

    /// <summary>
    /// xUnit makes a new instance for each test, so each one has its own folder and can overwrite
    /// the scenario freely.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("nightreel-graph-test-");

    public void Dispose() => folder.Delete(true);

    [Fact]
    public void The_graph_has_every_place_a_jump_lands_and_every_way_between_them()
    {
        var graph = Graph(Story);
        string Id(string video, string stamp) => StoryGraph.NodeId(video, stamp);
        // A video's opening has no time stamp of its own, so its node is named with "0".
        var start = Id("zdk_prison_break_o", "0");

        // Assert.Single demands exactly one match, so the helper fails on a duplicate edge as well
        // as on a missing one. Calls that ignore the result are assertions too.
        StoryEdge Edge(string from, string to, string kind) =>
            Assert.Single(graph.Edges, e => e.From == from && e.To == to && e.Kind == kind);

        // The branch and its merge, with karma on the choices.
        Assert.Equal(5, Edge(start, Id("zdk_prison_break_o", "left"), "choice").Karma);
        Assert.Equal(-5, Edge(start, Id("zdk_prison_break_o", "right"), "choice").Karma);
        // The jump prompt at 5500 leads to zdk_dead_o; a player who lets it pass reaches the goto
        // at 6000, which is the edge checked here.
        Edge(Id("zdk_prison_break_o", "left"), Id("zdk_prison_break_o", "merge"), "goto");
        // No command sits between right at 8000 and cp at 8200, so the two are joined by plain
        // playback and not by a jump.
        Edge(Id("zdk_prison_break_o", "right"), Id("zdk_prison_break_o", "cp"), "play on");

        // The direction prompt passes on; failing it plays into the game over, which continues at the checkpoint.
        var up = Edge(Id("zdk_prison_break_o", "cp"), Id("zdk_prison_break_o", "r_go"), "direction");
        // The window comes from the action's own from and to, cp at 8200 and fall at 8600, and not
        // from the checkpoint's end at 8400.
        Assert.Equal((8200, 8600), (up.Open, up.Close));
        // The game over opens at 8600, just where the prompt closes, so it is reached from cp only
        // by not pushing up. A push jumps to 9000, beyond it.
        Edge(Id("zdk_prison_break_o", "cp"), StoryGraph.GameOverId("zdk_prison_break_o"), "gameover");
        Edge(StoryGraph.GameOverId("zdk_prison_break_o"), Id("zdk_prison_break_o", "cp"), "continue");

        // The ending is chosen by a condition on the phone's record.
        var rose = Edge(Id("zdk_prison_break_o", "merge"), Id("zdk_end_o", "rose_end"), "goto");
        Assert.Equal("m1", rose.Condition);
        // The default target of the same goto carries no condition: it is where the story goes
        // when the record is absent.
        Assert.Null(Edge(Id("zdk_prison_break_o", "merge"), Id("zdk_end_o", "prison_end"), "goto").Condition);
        Assert.Equal(4, graph.Node(Id("zdk_end_o", "rose_end"))!.Ending);

        // A jump back inside the final video lands on a node of its own; the final video ends on the end screen.
        Edge(Id("zdk_end_o", "credits"), StoryGraph.EndScreenId, "play on");
        // The goto at 2000 lists two targets, "back,credits", and each becomes an edge of its own,
        // marked with its place in the list.
        Assert.Contains(graph.Edges, e => e.To == Id("zdk_end_o", "back") && e.Detail == "candidate 1/2");

        Assert.Contains(graph.Problems, p => p.Text.Contains("zdk_dead_o runs to its end", StringComparison.Ordinal));
        // An unknown target does not stop the build: the graph is still returned, with the name
        // quoted among its problems.
        Assert.Contains(graph.Problems, p => p.Text.Contains("\"nowhere_id\"", StringComparison.Ordinal));
        // Nothing jumps to zdk_lost_o, so it gets no node at all; the check command's test below
        // covers the warning about it.
        Assert.DoesNotContain(graph.Nodes, n => n.Video == "zdk_lost_o");
    }

    [Fact]
    public void Routes_follow_the_game_rules_to_each_ending()
    {
        var routes = StoryRoutes.Follow(Graph(Story), keep: 50);
        Assert.False(routes.Stopped);

        // Only the right branch delivers the message whose record leads to the fourth ending; karma
        // follows the game's curve (a choice's -5 from 0 gives +65).
        Assert.Equal([3, 4], routes.Endings.Keys);
        // Assert.All passes on an empty sequence, so the lookup of ending 4 on the next line is
        // what proves that such a route exists.
        Assert.All(routes.Kept.Where(r => r.Ending == 4), r => Assert.Equal(65, r.Karma));
        Assert.Equal(65, routes.Endings[4].KarmaMax);
        // The mirror case: the left choice's +5 from 0 gives -65, and without the message that
        // branch can only reach ending 3.
        Assert.Equal(-65, routes.Endings[3].KarmaMin);

        // The first way into the end video jumps back once, then on to the credits: a loop that ends.
        var viaPrison = routes.Kept.First(r => r.Ending == 3);
        // Entering at 1000, the route meets the goto at 2000 and takes its first target, back at
        // 1500. It then plays into the same goto again and takes the second, credits at 9000. That
        // makes two jumps, and no third is possible.
        Assert.Equal(2, viaPrison.Steps.Count(s => s.Event.Video == "zdk_end_o" && s.What == "jump"));
        // A choice can be made at different moments, as with ask, which is open from 1000 to 3000,
        // so one route has a range of playing times.
        Assert.True(viaPrison.LongestMs > viaPrison.ShortestMs);

        Assert.True(routes.GameOvers.Count > 0);
        Assert.True(routes.DeadEnds.Count > 0);
    }

    [Fact]
    public void The_check_warns_about_what_no_new_game_reaches()
    {
        File.WriteAllText(Path.Combine(folder.FullName, "zdk_gamefile_mobile.xml"), Story);
        File.WriteAllText(Path.Combine(folder.FullName, "zdk_localization_en.xml"), "<texts/>");
        // Errors are filtered out, so a finding that turned from a warning into an error would
        // fail the assertions below. The text form is compared because it carries the file, line
        // and severity.
        var findings = CheckCommand.Check(folder.FullName).Where(f => !f.IsError).Select(f => f.ToString()).ToList();

        Assert.Contains(findings, f => f.Contains("no path from a new game reaches video zdk_lost_o", StringComparison.Ordinal));
        Assert.Contains(findings, f => f.Contains("zdk_dead_o runs to its end", StringComparison.Ordinal));
        Assert.Contains(findings, f => f.Contains("condition names \"ghost\"", StringComparison.Ordinal));
        // The id m1 belongs to a message in the scenario, so a condition on it can be met; nothing
        // in the scenario is called ghost.
        Assert.DoesNotContain(findings, f => f.Contains("condition names \"m1\"", StringComparison.Ordinal));
        // This ending's time stamp is missing from Story altogether, which is a warning and does
        // not stop the check.
        Assert.Contains(findings, f => f.Contains("ending villa_jasmine_end is not a time stamp", StringComparison.Ordinal));

        // Each warning names its line: here the unreachable video's own.
        Assert.Contains("zdk_gamefile_mobile.xml:39: warning: no path from a new game reaches video zdk_lost_o", findings);
    }

    [Fact]
    public void Thousands_of_routes_are_counted_up_to_a_bound_and_say_so()
    {
        // Twenty choices in a row, each of two ways: a million routes.
        var b = new StringBuilder("<gamefile><video id=\"zdk_prison_break_o\" en=\"Many\">\n");
        // Choice 0 is open from 1000 to 2000. Pressing it jumps to 2500 and ignoring it plays
        // through 2500, so both ways meet choice 1 at 4000 and the number of routes doubles each
        // time: 2 to the power 20 is 1,048,576.
        for (var i = 0; i < 20; i++)
        {
            var at = 1000 + (i * 3000);
            b.Append($"<timestamp id=\"c{i}\" ms=\"{at}\"/><timestamp id=\"c{i}_end\" ms=\"{at + 1000}\"/><timestamp id=\"j{i}\" ms=\"{at + 1500}\"/>\n");
            b.Append($"<button from=\"c{i}\" to=\"c{i}_end\" goto=\"j{i}\" karma=\"1\" text=\"t\"/>\n");
        }

        // The last choice closes at 59000 and its target is at 59500, so the final jump at 70000
        // lies behind all of them and every route can end.
        b.Append("<timestamp id=\"f\" ms=\"70000\"/><timestamp id=\"f_end\" ms=\"71000\"/><goto from=\"f\" to=\"f_end\" goto=\"rose_end\" video=\"zdk_end_o\"/>\n");
        b.Append("</video><video id=\"zdk_end_o\" en=\"End\"><timestamp id=\"rose_end\" ms=\"1000\"/></video></gamefile>");
        var routes = StoryRoutes.Follow(Graph(b.ToString()), pathLimit: 5000);

        Assert.True(routes.Stopped);
        // The search may count the route that makes it notice the limit, hence 5000 or 5001.
        Assert.InRange(routes.Total, 5000, 5001);
        // Once the search has stopped early its totals are too low, and the report must tell the
        // reader so.
        Assert.Contains("lower bounds", RouteReport.Text(routes, 0), StringComparison.Ordinal);
    }

    [Fact]
    public void The_command_writes_dot_json_and_a_page_and_names_what_it_lacks()
    {
        File.WriteAllText(Path.Combine(folder.FullName, "zdk_gamefile_mobile.xml"), Story);
        var (exit, dot, _) = Run(folder.FullName);
        Assert.Equal(0, exit);
        Assert.StartsWith("digraph story {", dot, StringComparison.Ordinal);
        Assert.Contains("label=\"Start (zdk_prison_break_o)\"", dot, StringComparison.Ordinal);

        var (_, json, _) = Run(folder.FullName, "--format", "json");
        var nodes = JsonDocument.Parse(json).RootElement.GetProperty("nodes");
        // The prison's ending must keep its number in the JSON as well, as a number and not as
        // text.
        Assert.Contains(nodes.EnumerateArray(), n => n.GetProperty("kind").GetString() == "ending" && n.GetProperty("ending").GetInt32() == 3);

        var (_, md, _) = Run(folder.FullName, "--routes", "--format", "md");
        Assert.Contains("| ending 4 (rose_end) | ", md, StringComparison.Ordinal);

        var page = Path.Combine(folder.FullName, "story.html");
        // The page needs Graphviz for its drawing. On a machine without it the command must fail
        // with an error that names it, so the test accepts either outcome and checks the one it
        // gets.
        var (htmlExit, _, errors) = Run(folder.FullName, "--format", "html", "--out", page);
        if (htmlExit == 0)
        {
            var html = File.ReadAllText(page);
            Assert.Contains("<svg", html, StringComparison.Ordinal);
            // The choice's text must reach the page, so the drawing alone is not enough.
            Assert.Contains("go_left", html, StringComparison.Ordinal);
        }
        else
        {
            Assert.Contains("\"graphviz\"", errors, StringComparison.Ordinal);
        }

        // An unknown format is a usage error with exit code 2, unlike the exit code 1 below for a
        // scenario that cannot be graphed.
        Assert.Equal(2, Run(folder.FullName, "--format", "png").Exit);
        // Replaces Story, so this case has to stay last. The only video is not zdk_prison_break_o,
        // where a new game begins.
        File.WriteAllText(Path.Combine(folder.FullName, "zdk_gamefile_mobile.xml"), "<gamefile><video id=\"zdk_other_o\" en=\"x\"></video></gamefile>");
        var (noStart, _, why) = Run(folder.FullName);
        Assert.Equal(1, noStart);
        Assert.Contains("starts nowhere", why, StringComparison.Ordinal);
    }

    [Fact]
    public void The_demo_story_reaches_all_four_endings_and_its_readme_table_matches_the_routes()
    {
        var root = AppContext.BaseDirectory;
        // Climbs to the folder with the solution file. At the root of the drive GetDirectoryName
        // gives null, which becomes a clear exception instead of an endless loop.
        while (!File.Exists(Path.Combine(root, "Nightreel.sln")))
        {
            root = Path.GetDirectoryName(root) ?? throw new InvalidOperationException("no checkout above the tests");
        }

        var content = Path.Combine(root, "content", "resources");
        var (exit, table, _) = Run(content, "--routes", "--format", "md");
        Assert.Equal(0, exit);
        Assert.All(new[] { 1, 2, 3, 4 }, n => Assert.Contains($"| ending {n} (", table, StringComparison.Ordinal));

        var readme = File.ReadAllText(Path.Combine(root, "content", "story", "README.md"));
        // Starts behind the opening marker, so that the markers themselves are not compared. Both
        // must be in the README: without the closing one the end is -1 and the slice throws.
        var start = readme.IndexOf("<!-- routes -->", StringComparison.Ordinal) + "<!-- routes -->".Length;
        var end = readme.IndexOf("<!-- /routes -->", StringComparison.Ordinal);
        // Only blank space around the table is ignored; within it the text must match exactly, so
        // a change to the demo story that alters the routes fails here until the table is pasted
        // again.
        Assert.True(
            table.Trim() == readme[start..end].Trim(),
            "content/story/README.md's route table differs from `nightreel graph content/resources --routes --format md`: paste the command's output between its markers");
    }

    private static StoryGraph Graph(string xml) => StoryGraph.Build(ScenarioParser.Parse(xml, keepLines: true), null);

    /// <summary>
    /// Runs in process and captures both streams, so the tests can tell a refused command from its
    /// output.
    /// </summary>
    private static (int Exit, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = AuthorCommands.Run("graph", args, output, error);
        return (exit, output.ToString(), error.ToString());
    }
}
