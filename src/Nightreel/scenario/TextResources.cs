using Nightreel.Engine;

namespace Nightreel;

/// <summary>
/// The game's built-in text resources by name (the scenario, the localisation files). A resource
/// "name" is the file "name.xml" or "name.txt" of <see cref="Directory"/>; tests may replace
/// <see cref="Load"/> outright.
/// </summary>
public static class TextResources
{
    static TextResources() => EngineRuntime.RegisterReset(Reset);

    /// <summary>Folder of the built-in resources; null: there are none.</summary>
    public static string? Directory { get; set; }

    /// <summary>The text of a resource, or null when it does not exist.</summary>
    public static Func<string, string?> Load { get; set; } = LoadFromDirectory;

    /// <summary>The file that holds resource <paramref name="name"/> in <paramref name="directory"/>, or null.</summary>
    public static string? FindFile(string directory, string name)
    {
        foreach (var extension in Extensions)
        {
            var path = Path.Combine(directory, name + extension);
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    public static void Reset()
    {
        Directory = null;
        Load = LoadFromDirectory;
    }

    private static readonly string[] Extensions = [".xml", ".txt"];

    private static string? LoadFromDirectory(string name)
    {
        if (Directory is null || FindFile(Directory, name) is not { } path)
        {
            return null;
        }

        return File.ReadAllText(path);
    }
}
