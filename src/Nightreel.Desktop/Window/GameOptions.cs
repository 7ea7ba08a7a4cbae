/*
 * Turns the command-line arguments into an immutable settings record. TryParse starts from the
 * defaults and replaces the record with a changed copy for each option, so the last of several
 * repeated options wins. The first bad argument ends parsing with a message, and the record then
 * holds only what was read before it. Paths are made absolute here, while null in an optional
 * setting means that the option was not given. DesktopHost takes its window, folder and frame rate
 * settings from the result.
 */
using System.Globalization;

namespace Nightreel.Desktop.Window;

/// <summary>The command line of the game itself (no sub-command).</summary>
public sealed record GameOptions
{
    /// <summary>
    /// The defaults quoted in this text are typed by hand, so a change to the initial Width, Height
    /// or VideoPort has to be repeated here. The command list is shared with the unknown-command
    /// message through Commands.
    /// </summary>
    public const string Usage =
        $"""
        usage: nightreel [options]
               nightreel <command> [arguments]

        options:
          --data-dir <path>   folder for saved progress, settings, videos and the log
                              (default: the XDG data home's "nightreel" folder)
          --content <dir>     folder of the built-in resources
          --windowed          play in a window (default)
          --fullscreen        play full screen (F11 or Alt+Enter toggles)
          --size <W>x<H>      window size in pixels (default 1280x720)
          --fps <n>           frames per second to aim at (default: the display's refresh rate)
          --test-start <id>   play the story from the video with that identifier
          --pack-source <folder|url>
                              where fast-follow packs are fetched from: a folder or an
                              http(s) address (default: the game's own packs)
          --video-port <n>    first port the local video server tries (default 8080)
          --probe-url <url>   the page the connectivity probe asks for
          --frame-stats       at exit, log where the frames' time went (video copy, upload, drawing)
          --help              show this text

        commands: {Commands}
        """;

    /// <summary>The sub-commands a user can run; test helpers are left out.</summary>
    public const string Commands = "check, dump, replay, graph, install, video, stack-check";

    /// <summary>
    /// Null makes DesktopHost leave the engine's own data path in place.
    /// </summary>
    public string? DataDir { get; init; }

    public string? ContentDir { get; init; }

    public bool Fullscreen { get; init; }

    /// <summary>
    /// The parser accepts widths from 160 to 16384 and heights from 90 to 16384; an initializer
    /// elsewhere is not checked.
    /// </summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Null lets the game choose (the display's refresh rate).</summary>
    public int? Fps { get; init; }

    /// <summary>
    /// Only a flag: the parser prints nothing, so showing Usage is up to the caller.
    /// </summary>
    public bool Help { get; init; }

    /// <summary>Profile each frame's phases and log the figures at exit.</summary>
    public bool FrameStats { get; init; }

    /// <summary>The video the developers' test start plays from; null for the normal start.</summary>
    public string? TestStart { get; init; }

    /// <summary>Fast-follow packs' folder or http(s) address; null for the game's own packs.</summary>
    public string? PackSource { get; init; }

    public int VideoPort { get; init; } = 8080;

    public string? ProbeUrl { get; init; }

    /// <summary>Reads the options; false with a message for an unknown option or a bad value.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out GameOptions options, out string error)
    {
        // Both out values are set up front, so every early return only has to fill in the error.
        options = new GameOptions();
        error = "";
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Takes the argument after the option and moves the loop's own index past it. For
            // "--fps 60 --help", i goes from 0 to 1 here and the loop continues at 2. The next
            // argument is taken whatever it looks like, even with a leading dash; at the end of
            // the list the result is null and i stays put.
            string? Value()
            {
                if (i + 1 >= args.Count)
                {
                    return null;
                }

                return args[++i];
            }

            switch (arg)
            {
                case "--help" or "-h":
                    // Parsing goes on, so a bad argument after --help still makes the whole call
                    // fail.
                    options = options with { Help = true };
                    break;
                case "--frame-stats":
                    options = options with { FrameStats = true };
                    break;
                case "--windowed":
                    options = options with { Fullscreen = false };
                    break;
                case "--fullscreen":
                    options = options with { Fullscreen = true };
                    break;
                case "--data-dir":
                    // The pattern rejects a missing value and an empty one alike; Path.GetFullPath
                    // would throw on the empty one.
                    if (Value() is not { Length: > 0 } dir)
                    {
                        error = "--data-dir needs a folder";
                        return false;
                    }

                    // Resolved against the current directory now, so a later change of directory
                    // cannot move the folder.
                    options = options with { DataDir = Path.GetFullPath(dir) };
                    break;
                case "--content":
                    if (Value() is not { Length: > 0 } content)
                    {
                        error = "--content needs a folder";
                        return false;
                    }

                    options = options with { ContentDir = Path.GetFullPath(content) };
                    break;
                case "--size":
                    if (!TryParseSize(Value(), out var w, out var h))
                    {
                        error = "--size needs <width>x<height>, e.g. 1280x720";
                        return false;
                    }

                    options = options with { Width = w, Height = h };
                    break;
                case "--fps":
                    // NumberStyles.None allows digits only, so "+60", " 60" and "1,000" fail. A
                    // missing value or a number too large for an int also makes TryParse return
                    // false, so all of them end in the same message.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var fps) || fps < 1 || fps > 1000)
                    {
                        error = "--fps needs a whole number from 1 to 1000";
                        return false;
                    }

                    options = options with { Fps = fps };
                    break;
                case "--test-start":
                    if (Value() is not { Length: > 0 } video)
                    {
                        error = "--test-start needs a video identifier";
                        return false;
                    }

                    options = options with { TestStart = video };
                    break;
                case "--pack-source":
                    if (Value() is not { Length: > 0 } source)
                    {
                        error = "--pack-source needs a folder or an http(s) address";
                        return false;
                    }

                    // Web addresses stay as typed, since GetFullPath would turn them into file
                    // paths. Everything else counts as a folder, including an address with a
                    // scheme other than http or https.
                    options = options with { PackSource = IsWebAddress(source) ? source : Path.GetFullPath(source) };
                    break;
                case "--video-port":
                    // Digits only, as for --fps; the range check then drops 0 and anything above
                    // 65535.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port < 1 || port > 65535)
                    {
                        error = "--video-port needs a port from 1 to 65535";
                        return false;
                    }

                    options = options with { VideoPort = port };
                    break;
                case "--probe-url":
                    // An empty value passes the null pattern but is not an absolute address, so it
                    // is refused by the second test.
                    if (Value() is not { } probe || !IsWebAddress(probe))
                    {
                        error = "--probe-url needs an http(s) address";
                        return false;
                    }

                    options = options with { ProbeUrl = probe };
                    break;
                default:
                    // A leading dash decides the wording: "--foo" is reported as an option, while
                    // a bare "foo" is taken for a mistyped command and answered with the list of
                    // commands.
                    error = arg.StartsWith('-') ? $"unknown option '{arg}'" : $"unknown command '{arg}' (commands: {Commands})";
                    return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Uri lowercases the scheme, so capitals such as HTTPS are accepted too. Relative text fails
    /// TryCreate, and the scheme is then not looked at.
    /// </summary>
    public static bool IsWebAddress(string text) =>
        Uri.TryCreate(text, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    /// <summary>
    /// "1280x720" and "1280X720" both split into two parts; "1280" gives one and "1280x720x2"
    /// three, so both fail. A null text makes parts null, which the length pattern refuses as well.
    /// The limits are inclusive, so 160x90 passes and 159x90 does not. After a failure the out
    /// values may hold a number already read, so they count only when the result is true.
    /// </summary>
    private static bool TryParseSize(string? text, out int width, out int height)
    {
        width = height = 0;
        var parts = text?.Split('x', 'X');
        return parts is { Length: 2 }
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
            && width is >= 160 and <= 16384
            && height is >= 90 and <= 16384;
    }
}
