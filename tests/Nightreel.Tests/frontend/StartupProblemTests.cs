/*
 * Checks the search for reasons the game cannot start, which returns null when all is well or a
 * problem with a title, an explanation and a way to recover. Each case prepares a content folder
 * and a store, calls StartupProblem.Find and compares the wording. No game scene is started, so
 * the search must work from the folder, the requested video and the store alone.
 */
using Nightreel.Engine.Storage;

namespace Nightreel.Tests;

public sealed class StartupProblemTests : IDisposable
{
    private const string Story = """
        <gamefile>
          <video id="zdk_prison_break_o" en="Prison"><timestamp id="a" ms="2000"/></video>
        </gamefile>
        """;

    /// <summary>
    /// xUnit creates the class anew for each case, so each one gets its own empty folder, and
    /// Dispose deletes it with its contents.
    /// </summary>
    private readonly DirectoryInfo content = Directory.CreateTempSubdirectory("nightreel-startup-");

    public void Dispose() => content.Delete(true);

    /// <summary>
    /// A null title means that the game can start. A requested video is looked up by id in the
    /// story, so an unknown one is a problem even with good content.
    /// </summary>
    [Theory]
    [InlineData("ok", null, null)]
    [InlineData("ok", "zdk_prison_break_o", null)]
    [InlineData("ok", "zdk_no_such_video", "There is no such video")]
    [InlineData("no folder", null, "The game's content cannot be read")]
    [InlineData("no story", null, "The story file is missing")]
    [InlineData("bad xml", null, "The story file cannot be loaded")]
    [InlineData("no videos", null, "The story file cannot be loaded")]
    public void Each_reason_the_game_cannot_start_is_told_with_a_way_to_recover_and_the_log(string setUp, string? testStart, string? title)
    {
        var folder = content.FullName;
        switch (setUp)
        {
            case "ok":
                File.WriteAllText(Path.Combine(folder, "zdk_gamefile_mobile.xml"), Story);
                break;
            case "no folder":
                // This path is never created, which sets a missing folder apart from an existing
                // folder without a story file.
                folder = Path.Combine(folder, "gone");
                break;
            case "bad xml":
                // The elements are left open, so the XML cannot be parsed.
                File.WriteAllText(Path.Combine(folder, "zdk_gamefile_mobile.xml"), "<gamefile><video id=\"x\">");
                break;
            case "no videos":
                // This is well-formed XML, but a story without any video is refused with the same
                // title.
                File.WriteAllText(Path.Combine(folder, "zdk_gamefile_mobile.xml"), "<gamefile/>");
                break;
        }

        var problem = StartupProblem.Find(folder, testStart, new MemoryStore(), "/saves/nightreel.log");

        Assert.Equal(title, problem?.Title);
        if (problem is not null)
        {
            Assert.EndsWith("The details are in the log: /saves/nightreel.log", problem.Recovery);
        }
    }

    [Theory]
    [InlineData("another running copy of the game", "The game is already running", "Close the other copy")]
    [InlineData("another program", "The saves are in use", "Close the program")]
    public void Saves_held_elsewhere_stop_the_start_before_anything_else(string holder, string title, string recovery)
    {
        // The content folder is empty, which by itself would be reported as a missing story.
        // Getting the saves title instead proves that the store is checked first.
        var problem = StartupProblem.Find(content.FullName, null, new HeldStore(holder), null);

        Assert.Equal(title, problem?.Title);
        Assert.Contains("/saves", problem!.What);
        Assert.StartsWith(recovery, problem.Recovery);
    }

    /// <summary>
    /// Behaves as a normal memory store but reports itself in use. The holder text passed as Detail
    /// decides which of the two messages appears.
    /// </summary>
    private sealed class HeldStore(string holder) : MemoryStore, IStoreHealth
    {
        public StoreCondition Condition => StoreCondition.InUse;

        public string? Detail => holder;

        public string Path => "/saves/store.db";
    }
}
