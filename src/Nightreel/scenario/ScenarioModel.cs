using Nightreel.Engine.Logging;

namespace Nightreel;

/// <summary>
/// A line the reading reports: the log line, the scenario line it is about (0 when none), and the
/// cause in words for authors where the log line itself is terse.
/// </summary>
public readonly record struct ScenarioDiagnostic(LogLevel Level, int Line, string Text, string Detail);

/// <summary>
/// One complete reading of a scenario file, built into fresh tables so the game's model is swapped in
/// whole or not at all.
/// </summary>
public sealed class ScenarioModel
{
    /// <summary>Channel positions the file's events are routed to (0 to 22).</summary>
    public const int ChannelCount = 23;

    public Dictionary<string, actionCS.sampleData> sampleDatas { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, actionCS.evidenceData> evidencs { get; } = new(StringComparer.Ordinal);

    /// <summary>Video id → chapter name.</summary>
    public Dictionary<string, string> idToEd { get; } = new(StringComparer.Ordinal);

    /// <summary>Chapter name → video id.</summary>
    public Dictionary<string, string> edToId { get; } = new(StringComparer.Ordinal);

    /// <summary>Video ids in reading order.</summary>
    public List<string> VideoIds { get; } = [];

    /// <summary>Video id → its events at each channel position (always <see cref="ChannelCount"/> entries).</summary>
    public Dictionary<string, actionCS.videoActions[]> Channels { get; } = new(StringComparer.Ordinal);

    /// <summary>Warnings and errors of the reading, in order.</summary>
    public List<ScenarioDiagnostic> Diagnostics { get; } = [];

    /// <summary>The document could not be read to its end; the model is incomplete and must not be used.</summary>
    public bool Failed { get; internal set; }

    /// <summary>Scenario line of every record, table entry and video (only when the reading was asked to keep them).</summary>
    public Dictionary<object, int>? Lines { get; internal set; }

    /// <summary>Actions whose control name is neither empty, "none" nor in the action table (only with lines kept).</summary>
    public List<(int Line, string Name)> UnknownActionNames { get; } = [];

    public int LineOf(object record) => Lines is not null && Lines.TryGetValue(record, out var line) ? line : 0;

    public bool HasErrors => Failed || Diagnostics.Any(d => d.Level == LogLevel.Error);
}
