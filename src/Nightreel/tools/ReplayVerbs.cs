using System.Text.Json;
using Nightreel.Engine.Headless;

namespace Nightreel.Tools;

/// <summary>What a group of replay verbs may use of the running replay.</summary>
internal interface IReplayContext
{
    /// <summary>The headless host the game runs on.</summary>
    HeadlessHost Host { get; }

    /// <summary>The content folder the replay plays.</summary>
    string ContentDir { get; }

    /// <summary>Steps one frame (and lets every group look at it).</summary>
    void Frame();

    /// <summary>Steps frames until <paramref name="ms"/> of game time have passed.</summary>
    void Advance(double ms);

    /// <summary>Writes one trace line of <paramref name="kind"/> with the common fields and the given ones.</summary>
    void Emit(string kind, Action<Utf8JsonWriter> fields);
}

/// <summary>
/// The verbs and trace kinds one subsystem adds to the replay: it checks its lines when the script is
/// read, runs them, and may watch the game to trace what the player would notice.
/// </summary>
internal interface IReplayVerbs
{
    /// <summary>The first words of the lines this group reads.</summary>
    IReadOnlyCollection<string> Verbs { get; }

    /// <summary>Checks a line's words when the script is read: null when it is well formed, else what is wrong.</summary>
    string? Check(string[] words);

    /// <summary>Runs one line; returns an exit status to end the script with, or null to go on.</summary>
    int? Run(IReplayContext run, ReplayStep step);

    /// <summary>Called once the first scene is loaded (the game scene, or the loading screen for a script that begins with start), before the script runs.</summary>
    void Attach(IReplayContext run)
    {
    }

    /// <summary>Called after every frame the replay steps.</summary>
    void AfterFrame(IReplayContext run)
    {
    }

    /// <summary>Called when the replay ends.</summary>
    void Detach(IReplayContext run)
    {
    }
}

/// <summary>The subsystems' verb groups: one line each.</summary>
internal static class ReplayVerbGroups
{
    /// <summary>A fresh set of groups for one replay.</summary>
    public static IReplayVerbs[] Create() =>
    [
        new InterfaceVerbs(),
        new InputVerbs(),
        new PhoneVerbs(),
        new ProgressionReplayVerbs(),
        new DeliveryVerbs(),
        new LanguageVerbs(),
    ];

    private static readonly IReplayVerbs[] Prototypes = Create();

    /// <summary>The group that reads <paramref name="verb"/>, among <paramref name="groups"/> (by default a set kept for reading scripts).</summary>
    public static IReplayVerbs? Owner(string verb, IReplayVerbs[]? groups = null)
    {
        foreach (var group in groups ?? Prototypes)
        {
            if (group.Verbs.Contains(verb))
            {
                return group;
            }
        }

        return null;
    }
}
