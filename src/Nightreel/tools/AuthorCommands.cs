/*
 * Routes each author command of the launcher to the class or method that runs it and returns the
 * process exit status. Handles and Run each hold their own list of command names, so a new command
 * must be added to both.
 */
namespace Nightreel.Tools;

/// <summary>The scenario author's commands of the launcher: check, dump, replay.</summary>
public static partial class AuthorCommands
{
    public static bool Handles(string command) => command is "check" or "dump" or "replay" or "graph";

    public static int Run(string command, string[] args, TextWriter output, TextWriter error)
    {
        switch (command)
        {
            case "check":
                return CheckCommand.Run(args, output, error);
            case "dump":
                return DumpCommand.Run(args, output, error);
            case "graph":
                return GraphCommand.Run(args, output, error);
            case "replay":
                // Stays null when no replay body is compiled in, because the call is then dropped;
                // control falls to the message and status 2.
                int? exit = null;
                Replay(args, output, error, ref exit);
                if (exit is { } code)
                {
                    return code;
                }

                break;
        }

        error.WriteLine($"nightreel {command}: not available yet");
        return 2;
    }

    // Implemented by the replay command's own file; sets the exit status.
    static partial void Replay(string[] args, TextWriter output, TextWriter error, ref int? exit);
}
