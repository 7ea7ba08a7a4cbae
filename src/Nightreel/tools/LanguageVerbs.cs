/*
 * Switches the menu language from a replay script: Check accepts only codes that Languages knows
 * and lists them in its message, and Run hands the code to the scene's manager, or ends the replay
 * with 1 when there is none.
 */
namespace Nightreel.Tools;

/// <summary>The replay verb <c>lang &lt;code&gt;</c>: chooses a menu language as the language switcher does.</summary>
internal sealed class LanguageVerbs : IReplayVerbs
{
    public IReadOnlyCollection<string> Verbs { get; } = ["lang"];

    public string? Check(string[] words) =>
        words.Length == 2 && Languages.Find(words[1]) is not null
            ? null
            : $"bad script line (lang takes one of {string.Join(", ", Languages.All.Select(static l => l.Code))})";

    public int? Run(IReplayContext run, ReplayStep step)
    {
        if (MenuLanguageManager.instance is not { } manager)
        {
            run.Emit("error", w =>
            {
                w.WriteNumber("line", step.Line);
                w.WriteString("text", "no language manager in the scene");
            });
            return 1;
        }

        manager.changeLang(step.Words[1]);
        // Steps a frame so the script's next line meets the game after the change.
        run.Frame();
        return null;
    }
}
