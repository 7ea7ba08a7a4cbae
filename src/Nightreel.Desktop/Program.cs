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
            }
        }

        return RunGame(args);
    }

    private static int RunGame(string[] args)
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

        if (!DisplayProbe.CanOpen(out var reason))
        {
            Console.Error.WriteLine($"nightreel: {reason}.");
            return 1;
        }

        if (options.ContentDir is null && Environment.GetEnvironmentVariable("NIGHTREEL_CONTENT") is { Length: > 0 } content)
        {
            options = options with { ContentDir = Path.GetFullPath(content) };
        }

        var dataDir = options.DataDir ?? Application.PersistentDataPath;
        using var logFile = OpenLog(dataDir);
        using var store = SqliteStore.Open(Path.Combine(dataDir, SqliteStore.FileName));
        using var host = OpenWindow(options with { DataDir = dataDir }, store);
        if (host is null)
        {
            return 1;
        }

        var started = System.Diagnostics.Stopwatch.StartNew();
        host.FirstFrame += () => Log.Info($"{FirstFrameLine} after {started.ElapsedMilliseconds} ms");
        if (options.TestStart is { } video)
        {
            // Until the pack installer runs at start-up, the demo packs are unpacked here.
            RenderedVideos.ExtractMissing(PacksFolder(options), dataDir);
            GameScene.Register();
            SceneManager.SceneLoaded += scene =>
            {
                if (scene == GameScene.Name)
                {
                    GameScene.StartTest(host.World, video);
                }
            };
            return host.Run(GameScene.Name);
        }

        StackCheckScene.Register();
        return host.Run(StackCheckScene.Name);
    }

    /// <summary>The built packs: NIGHTREEL_PACKS, else "packs" beside the content folder.</summary>
    private static string PacksFolder(GameOptions options)
    {
        if (Environment.GetEnvironmentVariable("NIGHTREEL_PACKS") is { Length: > 0 } packs)
        {
            return Path.GetFullPath(packs);
        }

        var content = options.ContentDir ?? Application.ContentPath;
        return Path.Combine(Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(content)) ?? content, "packs");
    }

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
        var file = new FileLogSink(folder);
        Log.AddSink(file);
        if (file.PreviousRunUnclean)
        {
            Log.Warning($"The previous run ended uncleanly (killed or crashed); its log is {FileLogSink.PreviousFileName}.");
        }

        return file;
    }
}
