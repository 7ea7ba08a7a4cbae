/*
 * Runs two log sinks one after the other on the same temporary folder and checks that the second
 * run's file sits beside the first run's, kept under the previous name. It then opens a sink on a
 * path that can't be created and expects it to stay closed without throwing.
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

            // The first sink is already disposed here, so its file is closed when the second one
            // sets it aside.
            using (var second = new FileLogSink(folder))
            {
                second.Write(new LogLine(LogLevel.Information, "second run"));
            }

            Assert.Contains("second run", File.ReadAllText(Path.Combine(folder, FileLogSink.FileName)));
            Assert.Contains("first run", File.ReadAllText(Path.Combine(folder, FileLogSink.PreviousFileName)));

            // A file where the folder should be: nothing can be written, and nothing throws.
            var blocked = Path.Combine(folder, "blocked");
            File.WriteAllText(blocked, "");
            using var quiet = new FileLogSink(Path.Combine(blocked, "sub"));
            quiet.Write(new LogLine(LogLevel.Warning, "lost"));
            Assert.False(quiet.IsOpen);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
