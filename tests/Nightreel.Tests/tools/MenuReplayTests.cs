/*
 * Drives the settings menu, a new game and the pause panel by element name in one script, then
 * checks the trace for the stored setting and for the clock around the pause. ReplayFixture
 * supplies the exit code, the trace and the error text; the temporary folder belongs to the test
 * instance and is deleted by Dispose.
 */
using System.Text.Json;

namespace Nightreel.Tests;

[Collection(GameStateCollection.Name)]
public sealed class MenuReplayTests : IDisposable
{
    private const string Scenario = """<gamefile><video id="zdk_prison_break_o" en="lights_out"><timestamp id="a" ms="1000"/></video></gamefile>""";

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("nightreel-menu-replay-");

    public void Dispose() => folder.Delete(true);

    [Fact]
    public void The_menus_settings_and_pause_are_reached_by_tapping_their_names()
    {
        var (exit, trace, errors) = ReplayFixture.Run(folder, Scenario, """
            tap MenuSettings
            wait 300
            tap VibrationOn
            tap SettingsBack
            wait 350
            tap MenuNewGame
            until 500 timeout 5000
            key press Escape
            until-ui PausePanel visible timeout 500
            wait 500
            tap PauseResume
            until 900 timeout 5000
            """);
        var lines = trace.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // On failure the message carries the errors and at most the last 600 characters of the
        // trace; Min keeps the slice valid for a shorter one.
        Assert.True(exit == 0, errors + trace[^Math.Min(trace.Length, 600)..]);

        string Kind(JsonElement l) => l.GetProperty("kind").GetString()!;
        Assert.Contains(lines, l => Kind(l) == "store" && l.GetProperty("key").GetString() == "Vibration" && l.GetProperty("value").GetInt32() == 1);
        var pause = lines.Where(l => Kind(l) == "ui" && l.GetProperty("node").GetString() == "PausePanel").ToList();
        // This exact pair also guarantees the two entries indexed below.
        Assert.Equal([true, false], pause.Select(l => l.GetProperty("visible").GetBoolean()));

        // The clock stood still while the panel was up.
        var shown = pause[0].GetProperty("clock").GetDouble();
        // The script waits 500 between showing and hiding, so a running clock would miss this
        // match to one decimal place.
        Assert.Equal(shown, pause[1].GetProperty("clock").GetDouble(), 1);
        Assert.True(lines[^1].GetProperty("clock").GetDouble() > 900);
    }
}
