using System.Diagnostics;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Nightreel.Desktop.Storage;

namespace Nightreel.Desktop.Tests.Storage;

/// <summary>
/// Kills a writing child process with SIGKILL at varying moments and checks that the file holds
/// every frame it reported as committed, in one piece.
/// </summary>
[Collection(LogCollection.Name)]
public sealed class StoreCrashTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void AKilledWriterLosesNothingCommittedAndLeavesTheFileIntact()
    {
        var path = folder.File("store.db");
        var random = new Random(20240611);
        var lastPrinted = 0;
        for (var round = 1; round <= 6; round++)
        {
            // Short and long runs: kills land in the first frames, mid-checkpoint and after delete-alls.
            var framesBeforeKill = round == 1 ? 1 : random.Next(20, 3000);
            var printed = RunAndKill(path, framesBeforeKill);
            Assert.True(printed > lastPrinted, $"round {round}: the writer did not carry on after frame {lastPrinted}");

            Assert.Equal("ok", IntegrityCheck(path));
            using (var store = SqliteStore.Open(path))
            {
                Assert.Null(store.MovedAsidePath);
                Assert.Null(StoreWriterFrame.Check(store));

                // The frame after the last printed one may have committed before the kill.
                var stored = store.GetInt("frame");
                Assert.InRange(stored, printed, printed + 1);
                lastPrinted = stored;
            }
        }
    }

    /// <summary>Starts the writer, kills it after it printed <paramref name="frames"/> more frames; the last frame printed.</summary>
    private static int RunAndKill(string path, int frames)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Nightreel.Desktop.dll"));
        start.ArgumentList.Add("store-writer");
        start.ArgumentList.Add(path);

        using var process = Process.Start(start)!;
        var errors = process.StandardError.ReadToEndAsync();
        var last = 0;
        var seen = 0;
        var deadline = Stopwatch.StartNew();
        try
        {
            while (seen < frames)
            {
                var line = process.StandardOutput.ReadLineAsync();
                if (!line.Wait(Patience - deadline.Elapsed) || line.Result == null)
                {
                    Assert.Fail($"the writer stopped after {seen} frames: {(errors.Wait(1000) ? errors.Result : "")}");
                }

                last = int.Parse(line.Result!, CultureInfo.InvariantCulture);
                seen++;
            }
        }
        finally
        {
            // Process.Kill sends SIGKILL on Linux.
            process.Kill();
            process.WaitForExit();
        }

        // Frames printed between our last read and the kill are committed too.
        for (var line = process.StandardOutput.ReadLine(); line != null; line = process.StandardOutput.ReadLine())
        {
            if (int.TryParse(line, NumberStyles.None, CultureInfo.InvariantCulture, out var frame))
            {
                last = frame;
            }
        }

        return last;
    }

    private static string? IntegrityCheck(string path)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWrite,
            Pooling = false,
        }.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check";
        return command.ExecuteScalar() as string;
    }
}
