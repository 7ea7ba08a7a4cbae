/*
 * Sets the difficulty from a replay script and traces each ending the game reports. Level serves
 * both Check and Run, so a word accepted at parsing is found again when the step runs. The run is
 * held in attached between Attach and Detach, while the static event leads to OnEnding.
 */
namespace Nightreel.Tools;

/// <summary>The verb <c>difficulty &lt;level&gt;</c> and the trace kind <c>ending</c>.</summary>
internal sealed class ProgressionReplayVerbs : IReplayVerbs
{
    private IReplayContext? attached;

    public IReadOnlyCollection<string> Verbs { get; } = ["difficulty"];

    public string? Check(string[] words) =>
        words.Length == 2 && Level(words[1]) is not null ? null
            : "difficulty takes one of " + string.Join(", ", DifficultyManager.Levels.Select(static l => l.Stored));

    public int? Run(IReplayContext run, ReplayStep step)
    {
        if (DifficultyManager.instance is not { } selector)
        {
            run.Emit("error", static w => w.WriteString("text", "no difficulty selector in the scene"));
            return 1;
        }

        // Passes the spelling kept in Levels rather than the script's, which may differ in case.
        // Check has already refused words without a level, so the result is not null here.
        selector.Select(Level(step.Words[1])!);
        return null;
    }

    public void Attach(IReplayContext run)
    {
        attached = run;
        EndingManager.Reached += OnEnding;
    }

    public void Detach(IReplayContext run)
    {
        EndingManager.Reached -= OnEnding;
        attached = null;
    }

    /// <summary>The stored name of a level written in any case; null for no level.</summary>
    private static string? Level(string word) =>
        DifficultyManager.Levels.Select(static l => l.Stored).FirstOrDefault(s => string.Equals(s, word, StringComparison.OrdinalIgnoreCase));

    private void OnEnding(int number, float karma, int gameOvers) => attached?.Emit("ending", w =>
    {
        w.WriteNumber("number", number);
        w.WriteNumber("karma", karma);
        w.WriteNumber("gameOvers", gameOvers);
    });
}
