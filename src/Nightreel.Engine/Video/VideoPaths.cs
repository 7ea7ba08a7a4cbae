using Nightreel.Engine.App;

namespace Nightreel.Engine.Video;

/// <summary>Turns a player's (location, path) pair into the path the decoder opens.</summary>
public static class VideoPaths
{
    /// <summary>
    /// An absolute path stays as it is whatever the location; a relative one is taken from the
    /// location's folder. Null when the path is empty.
    /// </summary>
    public static string? Resolve(VideoLocation location, string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        return location switch
        {
            VideoLocation.AbsolutePathOrUrl => path,
            VideoLocation.RelativeToPersistentDataFolder => Path.GetFullPath(Path.Combine(Application.PersistentDataPath, path)),
            VideoLocation.RelativeToStreamingAssetsFolder => Path.GetFullPath(Path.Combine(Application.ContentPath, "StreamingAssets", path)),
            _ => Path.GetFullPath(Path.Combine(Application.ContentPath, path)),
        };
    }
}
