/*
 * Starts a program directly, waits for it to end, and returns its exit code, both output streams
 * as text and the wall time taken.
 */
using System.Diagnostics;

namespace Nightreel.Desktop.Video;

/// <summary>Runs a command-line tool without a shell.</summary>
internal static class Tools
{
    public sealed record Result(int ExitCode, string StdOut, string StdErr, TimeSpan Elapsed);

    /// <summary>Null when the tool cannot be started (not installed).</summary>
    public static Result? Run(string tool, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        try
        {
            var clock = Stopwatch.StartNew();
            using var process = Process.Start(info);
            if (process == null)
            {
                return null;
            }

            // Closing the pipe gives the tool end-of-file at once, so a read from standard input
            // cannot hang it.
            process.StandardInput.Close();
            // Both reads start before the wait: a child that fills an undrained pipe blocks, and
            // WaitForExit would then never return.
            var stdout = process.StandardOutput.ReadToEndAsync();
            var stderr = process.StandardError.ReadToEndAsync();
            process.WaitForExit();
            return new Result(process.ExitCode, stdout.Result, stderr.Result, clock.Elapsed);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}
