using Nightreel.Engine.App;
using Nightreel.Engine.Logging;

namespace Nightreel.Engine.Content;

/// <summary>
/// Built-in resources by name from <see cref="Application.ContentPath"/>. A name is a relative
/// path without its ending, "/" between folders ("ui/cursor"); names that would leave the
/// content folder ("..", absolute paths) are refused with an error line.
/// </summary>
public static class Resources
{
    private static readonly string[] TextEndings = [".xml", ".txt"];
    private static readonly string[] ImageEndings = [".png", ".jpg"];

    /// <summary>
    /// The whole text of <paramref name="name"/> + ".xml" or, failing that, + ".txt"; null (and a
    /// log line) when neither exists or the file cannot be read.
    /// </summary>
    public static string? LoadText(string name)
    {
        var path = Find(name, TextEndings);
        if (path == null)
        {
            return null;
        }

        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Resource " + name + " cannot be read: " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The file of the picture <paramref name="name"/> (".png", else ".jpg"); null (and a log line) when missing.
    /// </summary>
    public static string? FindImage(string name) => Find(name, ImageEndings);

    /// <summary>The file of the text <paramref name="name"/> in <paramref name="folder"/> (".xml", else ".txt"); null when missing.</summary>
    public static string? FindText(string name, string? folder = null) => Find(name, TextEndings, folder, quiet: true);

    private static string? Find(string name, string[] endings, string? folder = null, bool quiet = false)
    {
        var root = Path.GetFullPath(folder ?? Application.ContentPath);
        var basePath = Resolve(root, name);
        if (basePath == null)
        {
            Log.Error("Resource name refused: " + name);
            return null;
        }

        foreach (var ending in endings)
        {
            if (File.Exists(basePath + ending))
            {
                return basePath + ending;
            }
        }

        if (!quiet)
        {
            Log.Warning("Resource not found: " + name);
        }

        return null;
    }

    /// <summary>The full path of a name without its ending, or null when the name is not a plain relative path.</summary>
    private static string? Resolve(string root, string name)
    {
        if (string.IsNullOrEmpty(name) || Path.IsPathRooted(name) || name.Contains('\\') || name.Contains('\0'))
        {
            return null;
        }

        var segments = name.Split('/');
        if (segments.Any(s => s is "" or "." or ".."))
        {
            return null;
        }

        var full = Path.GetFullPath(Path.Combine([root, .. segments]));
        var inside = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(inside, StringComparison.Ordinal) ? full : null;
    }
}
