/*
 * Plays short scripts against the demo story and checks where each leads. Routes supplies a name,
 * a script and an expected outcome; the theory writes the script to a file, runs the replay
 * command and reads accepted jumps and game overs from the JSON trace. The expected text has three
 * forms: a time stamp that must be jumped to, "game over", or "no jump to" followed by a stamp.
 * Scripts are tied to the demo's timing and layout, so moving a prompt there means changing the
 * numbers here.
 */
using System.Text.Json;
using Nightreel.Tests.Routes;
using Nightreel.Tools;

namespace Nightreel.Tests;

/// <summary>
/// Every prompt kind of the demo story, passed and failed by a replay script as a player would with
/// mouse and keyboard: the trace shows the jump the scenario names, or the game over.
/// </summary>
[Collection(GameStateCollection.Name)]
public sealed class StoryRouteTests : IDisposable
{
    // Rose's message opens by itself at the start and pauses the video until it is answered.
    private const string LightsOut = "chapter lights_out;until-ui PhoneReplyLeft visible timeout 20000;reply 1;until-ui PhoneClose visible timeout 10000;phone close;until 22200";

    /// <summary>
    /// A click in the left half takes the choice that leads to the vent; the laundry routes click
    /// at 0.75 for the other one.
    /// </summary>
    private const string Vent = LightsOut + ";click 0.25 0.5";

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("nightreel-route-");

    public static TheoryData<string, string, string> Routes()
    {
        // Alternating presses make up the move gesture: 21 rounds of two 90 waits are 3780 in all.
        // Begun at 34900, they end near 38680, before the check at 39200.
        var pushes = string.Concat(Enumerable.Repeat(";key press RightArrow;wait 90;key press LeftArrow;wait 90", 21));
        // Passes the vent's gesture and the button prompt after it, which the two routes about
        // holding still need behind them.
        var gym = Vent + ";until 34900" + pushes + ";until 44100;key press A";
        // Most prompts come in pairs, one passed and one failed, so a prompt that accepts anything
        // is caught as well as one that accepts nothing. The joystick passes at -1 and fails at
        // -0.5, so the threshold itself does not count as a push. The aim gives disarm at 0.72969,
        // wound at 0.7688 and a game over at 0.2. The slider passes when dragged to 0.9661 and
        // fails at 0.875, about half the way.
        return new()
        {
            { "choice", Vent + ";wait 200", "vent" },
            { "choice missed", LightsOut + ";click 0.5 0.5;until-log Gameover timeout 12000", "game over" },
            { "dialog panel", "chapter safehouse;until 10100;key press A;until 20600;key press S;until-ui Dialog1 visible timeout 26000;tap Dialog1Button;wait 200", "truth" },
            { "dialog panel left alone", "chapter safehouse;until 10100;key press A;until 20600;key press S;until 45100;click 0.5 0.95;until 52100", "no jump to truth" },
            { "action button", "chapter downtown;until 11100;key press D;wait 200", "block_ok" },
            { "wrong action button", "chapter downtown;until 11100;key press A;until-log Gameover timeout 9000", "game over" },
            { "direction right", "chapter the_van;until 12100;key press A;until 35600;key down RightArrow;wait 100;key up RightArrow;wait 200", "bridge_ok" },
            { "direction right on the on-screen pad", "chapter the_van;until 12100;button grenade press;until 35600;tap PadRight;wait 200", "bridge_ok" },
            { "wrong direction", "chapter the_van;until 12100;key press A;until 35600;key down LeftArrow;wait 100;key up LeftArrow;until-log Gameover timeout 9000", "game over" },
            { "direction left by joystick", "chapter the_tunnel;until 10100;joystick -1 0;wait 100;joystick 0 0;wait 200", "tunnel_ok" },
            { "joystick at the threshold", "chapter the_tunnel;until 10100;joystick -0.5 0;wait 100;joystick 0 0;until-log Gameover timeout 9000", "game over" },
            { "direction down", LightsOut + ";click 0.75 0.5;until 74600;key press DownArrow;wait 200", "laundry_ok" },
            { "direction down missed", LightsOut + ";click 0.75 0.5;until-log Gameover timeout 62000", "game over" },
            { "direction up", "chapter downtown;until 11100;key press D;until 20100;key press A;until 29100;key press S;until 40100;key press A;until 62100;key press UpArrow;wait 200", "up_ok" },
            { "hold still", gym + ";until 56700;wait 500", "still_ok" },
            { "not still", gym + ";until 56300;key down UpArrow;until 60100;key up UpArrow;until-log Gameover timeout 6000", "game over" },
            { "aim on target", "chapter the_reel;until 11700;tap Dialog3Button;until 24100;pointer 0.72969 0.5;wait 50;key press S;wait 200", "disarm" },
            { "aim near target", "chapter the_reel;until 11700;tap Dialog3Button;until 24100;pointer 0.7688 0.5;wait 50;key press S;wait 200", "wound" },
            { "aim off target", "chapter the_reel;until 11700;tap Dialog3Button;until 24100;pointer 0.2 0.5;wait 50;key press S;until-log Gameover timeout 12000", "game over" },
            { "combo of two buttons", "chapter the_terrace;until 8100;key press A;wait 100;key press S;wait 300", "combo_big" },
            { "combo of one button", "chapter the_terrace;until 8100;button kick press;wait 700", "combo_small" },
            { "no combo", "chapter the_terrace;until-log Gameover timeout 20000", "game over" },
            { "move gesture", Vent + ";until 34900" + pushes + ";until 39200", "no jump to vent_fail" },
            { "move gesture too slow", Vent + ";until 36100;wait 100", "vent_fail" },
            { "move gesture too slow on the roof", "chapter rooftops;until 8100;key press A;until 17100;key press S;until-log Move GameOver timeout 15000", "game over" },
            { "radial slider", "chapter the_cliff;until 7100;drag 0.7865 0.5648 0.9661 0.5648 300;wait 200", "chute_ok" },
            { "radial slider let go early", "chapter the_cliff;until 7100;drag 0.7865 0.5648 0.875 0.5648 300;until-log Gameover timeout 12000", "game over" },
        };
    }

    public void Dispose() => folder.Delete(true);

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_route_through_the_story_ends_where_the_scenario_says(string route, string script, string expected)
    {
        var scriptPath = Path.Combine(folder.FullName, "route.replay");
        // The table keeps each script on one line with semicolons, while the command reads one
        // instruction per line. A semicolon can therefore not be part of an instruction.
        File.WriteAllText(scriptPath, script.Replace(';', '\n'));
        var output = new StringWriter();
        var exit = AuthorCommands.Run("replay", [Checkout.Content, scriptPath], output, new StringWriter());
        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // Refused seeks are in the trace too and must not count as jumps. Only the stamp is kept,
        // not its video.
        var jumps = lines.Where(l => Kind(l) == "seek" && l.GetProperty("accepted").GetBoolean()).Select(l => l.GetProperty("stamp").GetString()).ToList();
        // The text must be exactly "Gameover". The roof route waits for "Move GameOver", but it
        // needs this entry as well to pass.
        var gameOver = lines.Any(l => Kind(l) == "log" && l.GetProperty("text").GetString() == "Gameover");

        // Checked first, because a script that timed out would make the outcome below meaningless;
        // the last trace line shows how far it came.
        Assert.True(exit == 0, $"{route}: exit {exit}, last line {lines.LastOrDefault()}");
        if (expected == "game over")
        {
            Assert.True(gameOver, $"{route}: no game over; jumps {string.Join(", ", jumps)}");
        }
        else if (expected.StartsWith("no jump to ", StringComparison.Ordinal))
        {
            Assert.DoesNotContain(expected["no jump to ".Length..], jumps);
            // Without this, a route that died before the prompt would pass for one that left it
            // alone.
            Assert.False(gameOver, route);
        }
        else
        {
            // The stamp may be anywhere among the jumps, since longer routes pass other prompts on
            // the way.
            Assert.True(jumps.Contains(expected), $"{route}: jumps {string.Join(", ", jumps)}");
            Assert.False(gameOver, route);
        }
    }

    private static string? Kind(JsonElement l) => l.GetProperty("kind").GetString();
}
