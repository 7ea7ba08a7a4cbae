using Nightreel.Engine;
using Nightreel.Engine.Content;

namespace Nightreel;

/// <summary>
/// The game's built-in text resources by name (the scenario, the localisation files), read from the
/// content folder; tests may replace <see cref="Load"/> outright.
/// </summary>
public static class TextResources
{
    static TextResources() => EngineRuntime.RegisterReset(Reset);

    /// <summary>The text of a resource, or null when it does not exist.</summary>
    public static Func<string, string?> Load { get; set; } = Resources.LoadText;

    public static void Reset() => Load = Resources.LoadText;
}
