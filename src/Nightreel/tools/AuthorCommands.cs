namespace Nightreel.Tools;

/// <summary>The scenario author's commands of the launcher: check, dump, replay.</summary>
public static class AuthorCommands
{
    public static bool Handles(string command) => command is "check" or "dump" or "replay";

    public static int Run(string command, string[] args, TextWriter output, TextWriter error)
    {
        error.WriteLine($"nightreel {command}: not available yet");
        return 2;
    }
}
