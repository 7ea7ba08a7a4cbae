/*
 * Starts the desktop program: runs a command-line tool if the first argument names one, otherwise
 * the game. A game start checks the options and the display, then opens the log, the store and the
 * window in that order, and finally chooses the first scene: the stack check, a problem report or
 * the installer. The exit code is 2 for bad options and 1 when no display or window opens or a
 * problem scene was shown; otherwise it comes from the command or the host.
 */
using Nightreel.Desktop.StackCheck;
using Nightreel.Desktop.Startup;
using Nightreel.Desktop.Storage;
using Nightreel.Desktop.Video;
using Nightreel.Desktop.Window;
using Nightreel.Engine.App;
using Nightreel.Engine.Logging;
using Nightreel.Engine.Scene;
using Nightreel.Engine.Storage;
using Nightreel.Tools;

namespace Nightreel.Desktop;

public static class Program
{
    /// <summary>Logged once the first frame is on screen (the window test waits for it).</summary>
    public const string FirstFrameLine = "First frame on screen";

    public static int Main(string[] args)
    {
        // Author commands are asked first, so a name they handle wins over the same name in the
        // switch below.
        if (args.Length > 0 && AuthorCommands.Handles(args[0]))
        {
            return AuthorCommands.Run(args[0], args[1..], Console.Out, Console.Error);
        }

        if (args.Length > 0)
        {
            switch (args[0])
            {
                case "video":
                    return VideoCommands.Run(args[1..]);
                case "store-writer":
                    return StoreWriterCommand.Run(args[1..]);
                case "install":
                    return InstallCommand.Run(args[1..], Console.Out, Console.Error);
                case "stack-check":
                    return RunGame(args[1..], stackCheck: true);
            }
        }

        // A first argument that names no command is passed on whole, as a game option.
        return RunGame(args, stackCheck: false);
    }

    private static int RunGame(string[] args, bool stackCheck)
    {
        if (!GameOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine($"nightreel: {error}");
            Console.Error.WriteLine(GameOptions.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.Out.WriteLine(GameOptions.Usage);
            return 0;
        }

        // Checked before the log and store are opened, so a start without a display creates
        // neither.
        if (!DisplayProbe.CanOpen(out var reason))
        {
            Console.Error.WriteLine($"nightreel: {reason}.");
            return 1;
        }

        // The option on the command line wins; the variable counts only when that is absent and
        // the variable is not empty.
        if (options.ContentDir is null && Environment.GetEnvironmentVariable("NIGHTREEL_CONTENT") is { Length: > 0 } content)
        {
            options = options with { ContentDir = Path.GetFullPath(content) };
        }

        var dataDir = options.DataDir ?? Application.PersistentDataPath;
        // These are disposed in reverse order: the window first, then the store, and the log last,
        // so it can still take messages while the others close.
        using var logFile = OpenLog(dataDir);
        using var store = SqliteStore.Open(Path.Combine(dataDir, SqliteStore.FileName));
        using var host = OpenWindow(options with { DataDir = dataDir }, store);
        // OpenWindow has already logged the reason; the store and log are still disposed on this
        // return.
        if (host is null)
        {
            return 1;
        }

        // Starts after the window is open, so the logged time leaves out opening the log, store
        // and window.
        var started = System.Diagnostics.Stopwatch.StartNew();
        host.FirstFrame += () => Log.Info($"{FirstFrameLine} after {started.ElapsedMilliseconds} ms");
        if (stackCheck)
        {
            StackCheckScene.Register();
            return host.Run(StackCheckScene.Name);
        }

        // Comes before delivery is configured, so a detected problem is shown in place of the
        // installer. The result is 1 whatever the host returns.
        if (ProblemScene.RegisterIfAny(Application.ContentPath, options.TestStart, store, logFile.Path) is { } problem)
        {
            host.Run(problem);
            return 1;
        }

        DeliveryStartup.Configure(options with { DataDir = dataDir });
        InstallScene.RegisterAll();
        if (options.TestStart is { } video)
        {
            // The developers' start: installed videos, then straight into the story.
            DeliverySettings.AfterInstall = GameScene.Name;
            // Subscribed before the host runs, so the first load of the game scene is not missed.
            // The handler stays attached and starts the test video on each load of that scene.
            SceneManager.SceneLoaded += scene =>
            {
                if (scene == GameScene.Name)
                {
                    GameScene.StartTest(host.World, video);
                }
            };
        }

        return host.Run(InstallScene.Name);
    }

    /// <summary>
    /// Turns an InvalidOperationException from the host's constructor into a logged message and
    /// null; other exceptions pass through.
    /// </summary>
    private static DesktopHost? OpenWindow(GameOptions options, IKeyValueStore store)
    {
        try
        {
            return new DesktopHost(options, store);
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Sends the log to the console and to "nightreel.log" in the data folder.</summary>
    private static FileLogSink OpenLog(string folder)
    {
        Log.ClearSinks();
        // The terminal keeps bare lines; the file, read after a run, has each line's time and frame.
        Log.AddSink(new TextLogSink(Console.Out, flushEachLine: true));
        // The caller owns this sink and disposes it.
        var file = new FileLogSink(folder);
        Log.AddSink(file);
        // Checked once both sinks are attached, so the warning reaches the console and the new log
        // file.
        if (file.PreviousRunUnclean)
        {
            Log.Warning($"The previous run ended uncleanly (killed or crashed); its log is {FileLogSink.PreviousFileName}.");
        }

        return file;
    }
}
