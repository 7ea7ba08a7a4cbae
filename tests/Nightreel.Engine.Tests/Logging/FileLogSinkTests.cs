/*
 * Runs the log sink against a fresh temporary folder and checks the files it leaves there. Each
 * sink stands for one run of the program, so opening a second one on the same folder plays the
 * next start. The tests cover the kept previous log, the unclean-end flag and the line format, and
 * each deletes its folder in a finally block.
 */
using Nightreel.Engine.Logging;

namespace Nightreel.Engine.Tests.Logging;

public sealed class FileLogSinkTests
{
    [Fact]
    public void EachRunKeepsThePreviousLogAndAnUnwritableFolderStaysQuiet()
    {
        var folder = Directory.CreateTempSubdirectory("log").FullName;
        try
        {
            using (var first = new FileLogSink(folder))
            {
                first.Write(new LogLine(LogLevel.Error, "first run"));
            }

            // Declared outside the using statement so that PreviousRunUnclean can still be read
            // once the sink is disposed and its file closed.
            var second = new FileLogSink(folder);
            using (second)
            {
                second.Write(new LogLine(LogLevel.Information, "second run"));
            }

            Assert.Contains("second run", File.ReadAllText(Path.Combine(folder, FileLogSink.FileName)));
            Assert.Contains("first run", File.ReadAllText(Path.Combine(folder, FileLogSink.PreviousFileName)));
            Assert.False(second.PreviousRunUnclean);

            // A file where the folder should be: nothing can be written, and nothing throws.
            var blocked = Path.Combine(folder, "blocked");
            File.WriteAllText(blocked, "");
            // No folder can be made below a plain file, so both the constructor and Write have to
            // absorb the failure, and IsOpen is what tells the caller.
            using var quiet = new FileLogSink(Path.Combine(blocked, "sub"));
            quiet.Write(new LogLine(LogLevel.Warning, "lost"));
            Assert.False(quiet.IsOpen);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void ARunThatEndsWithoutClosingItsLogIsReportedUncleanAtTheNextStart()
    {
        var folder = Directory.CreateTempSubdirectory("log").FullName;
        try
        {
            // A killed run: its lines are flushed, but the sink is never disposed.
            var killed = new FileLogSink(folder);
            killed.Write(new LogLine(LogLevel.Information, "playing"));
            // The sink is still open here, so it has to let others read the file while it writes.
            var text = File.ReadAllText(Path.Combine(folder, FileLogSink.FileName));
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} f\d+ \[info\] playing", text);

            using var next = new FileLogSink(folder);
            Assert.True(next.PreviousRunUnclean);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
