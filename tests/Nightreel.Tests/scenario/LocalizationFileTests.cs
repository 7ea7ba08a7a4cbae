/*
 * Checks how localisation XML is spread over the text tables of the videos and the menu. Apply is
 * exercised on dictionaries made in the test; the reader and ReloadScenarioTexts then put the same
 * XML through the static actionCS.sampleDatas, choosing the resource by the stored Language
 * preference. Entries is checked for the line numbers it reports.
 */
using Nightreel.Engine.Storage;
using static Nightreel.Tests.Scenario.ScenarioFixture;

namespace Nightreel.Tests.Scenario;

[Collection(GameStateCollection.Name)]
public sealed class LocalizationFileTests
{
    private const string English = """
        <texts>
          <group>
            <text video_id="v" text_id="s1" text_value="Run!\nNow"/>
          </group>
          <text video_id="v" text_id="s2" text_value="first"/>
          <text video_id="v" text_id="s2" text_value="second"/>
          <text video_id="nowhere" text_id="s1" text_value="lost"/>
          <text video_id="menu" text_id="play" text_value="Play"/>
          <other video_id="v" text_id="s3" text_value="not a text"/>
        </texts>
        """;

    [Fact]
    public void TextsAtAnyDepthFillTheirVideoAndLaterEntriesWin()
    {
        var videos = new Dictionary<string, actionCS.sampleData> { ["v"] = new() };
        var menu = new Dictionary<string, string>();
        LocalizationFile.Apply(English, videos, menu);
        Assert.Equal(@"Run!\nNow", videos["v"].texts["s1"]);
        Assert.Equal("second", videos["v"].texts["s2"]);
        Assert.False(videos["v"].texts.ContainsKey("s3"));
        Assert.Equal("Play", menu["play"]);
        Assert.False(videos["v"].texts.ContainsKey("play"));
    }

    [Fact]
    public void ReadingTheScenarioFillsTextsFromTheStoredLanguageAndKeepsOldOnesOnSwitch()
    {
        using var f = new ScenarioFixture(Game(Video("v")), new()
        {
            ["zdk_localization_en"] = English,
            ["zdk_localization_de"] = """<texts><text video_id="v" text_id="s2" text_value="zweite"/></texts>""",
        });
        f.Reader.Read();
        Assert.Equal("second", actionCS.sampleDatas["v"].texts["s2"]);

        Prefs.SetString("Language", "de");
        // The German resource has only s2, so the reload overlays it and the English s1 stays; the
        // full read further down builds fresh tables and s1 is gone.
        LocalizationFile.ReloadScenarioTexts();
        Assert.Equal("zweite", actionCS.sampleDatas["v"].texts["s2"]);
        Assert.Equal(@"Run!\nNow", actionCS.sampleDatas["v"].texts["s1"]);

        f.Reader.Read();
        Assert.False(actionCS.sampleDatas["v"].texts.ContainsKey("s1"));
    }

    [Fact]
    public void EntriesReportTheirLines()
    {
        var lines = LocalizationFile.Entries(new StringReader(English)).Select(e => (e.TextId, e.Line)).ToList();
        Assert.Equal(("s1", 3), lines[0]);
        Assert.Equal(("play", 8), lines[^1]);
    }
}
