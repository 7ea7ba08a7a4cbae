/*
 * Writes a scenario, an empty text table and a script into the caller's folder, then runs the
 * replay command in process with string writers, so a test can check the exit code, trace and
 * errors. A second run overwrites the three files.
 */
using Nightreel.Tools;

namespace Nightreel.Tests;

/// <summary>Runs the replay command on a scenario and script written into a folder.</summary>
internal static class ReplayFixture
{
    public static (int Exit, string Trace, string Errors) Run(DirectoryInfo folder, string scenario, string script)
    {
        File.WriteAllText(Path.Combine(folder.FullName, "zdk_gamefile_mobile.xml"), scenario);
        File.WriteAllText(Path.Combine(folder.FullName, "zdk_localization_en.xml"), "<texts/>");
        var scriptPath = Path.Combine(folder.FullName, "route.replay");
        File.WriteAllText(scriptPath, script);
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = AuthorCommands.Run("replay", [folder.FullName, scriptPath], output, error);
        return (exit, output.ToString(), error.ToString());
    }
}
