/*
 * Runs the game's install scene in a headless host and reports its progress as text. Run parses
 * the arguments, settles the content and data folders and makes the host; only then does it set up
 * delivery, because making the host clears those settings. It then steps the host until the
 * installer is loaded, shows a problem or stalls. The exit status is 0 for success or help, 1 for
 * a failed install and 2 for bad arguments.
 */
using System.Diagnostics;
using Nightreel.Desktop.Window;
using Nightreel.Engine.App;
using Nightreel.Engine.Headless;
using Nightreel.Engine.Logging;

namespace Nightreel.Desktop.Startup;

/// <summary>
/// <c>install [options]</c>: runs the installer without a window into the data folder, printing its status
/// texts as they change and the time it took. Exit status 1 when it stops on a problem.
/// </summary>
public static class InstallCommand
{
    /// <summary>Real seconds without any change after which the command gives up.</summary>
    public const double StallSeconds = 60;

    private const string Usage = "usage: nightreel install [--data-dir <path>] [--content <dir>] [--pack-source <folder|url>]";

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (!GameOptions.TryParse(args, out var options, out var problem))
        {
            error.WriteLine($"install: {problem}");
            error.WriteLine(Usage);
            return 2;
        }

        if (options.Help)
        {
            output.WriteLine(Usage);
            return 0;
        }

        // The variable counts only when the options name no content folder. The result also places
        // the packs: /game/content gives /game/packs unless NIGHTREEL_PACKS is set.
        if (options.ContentDir is null && Environment.GetEnvironmentVariable("NIGHTREEL_CONTENT") is { Length: > 0 } content)
        {
            options = options with { ContentDir = Path.GetFullPath(content) };
        }

        var dataDir = options.DataDir ?? Application.PersistentDataPath;
        Directory.CreateDirectory(dataDir);
        using var host = new HeadlessHost(dataPath: dataDir) { FrameRate = 1000 };
        Log.AddSink(new TextLogSink(error, flushEachLine: true));
        if (options.ContentDir is { } dir)
        {
            Application.ContentPath = dir;
        }

        DeliveryStartup.Configure(options);
        DeliverySettings.VideoServer = false;
        DeliverySettings.AfterInstall = null;
        InstallScene.Register();
        var clock = Stopwatch.StartNew();
        host.LoadScene(InstallScene.Name);
        var installer = BundleDownloader.Instance!;
        var last = "";
        var lastChange = clock.Elapsed.TotalSeconds;
        while (!installer.Loaded)
        {
            host.Step();
            var status = installer.DownloadText?.Content ?? "";
            if (status != last)
            {
                last = status;
                lastChange = clock.Elapsed.TotalSeconds;
                output.WriteLine(status);
                output.Flush();
            }

            // Checked after the status is printed, so the latest status comes out before the
            // problem text.
            if (installer.Problem is { ActiveSelf: true })
            {
                output.WriteLine(installer.ProblemText?.Content);
                return 1;
            }

            // Measured from the last status change, not from the start: after a change at 50 s the
            // command waits until 110 s, so a long install that keeps changing its text is not cut
            // off.
            if (clock.Elapsed.TotalSeconds - lastChange > StallSeconds)
            {
                output.WriteLine($"stalled at: {status}");
                return 1;
            }

            Thread.Yield();
        }

        output.WriteLine($"installed in {clock.Elapsed.TotalMilliseconds:0} ms");
        return 0;
    }
}
