using Nightreel.Engine.Content;
using Nightreel.Engine.Logging;
using Raylib_cs;

namespace Nightreel.Desktop.Rendering;

/// <summary>GPU textures of pictures, loaded once per file and kept; a missing picture is reported once.</summary>
public sealed class TextureCache : IDisposable
{
    private readonly Dictionary<string, Texture2D?> byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D> byPath = new(StringComparer.Ordinal);

    /// <summary>
    /// The texture of a picture: a resource name resolved in the content folder (with its image ending),
    /// or a full path to an image file. Null when there is none.
    /// </summary>
    public Texture2D? Get(string picture)
    {
        if (byName.TryGetValue(picture, out var known))
        {
            return known;
        }

        Texture2D? texture = null;
        if (Resolve(picture) is { } path)
        {
            texture = byPath.TryGetValue(path, out var loaded) ? loaded : Load(path);
        }

        byName[picture] = texture;
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in byPath.Values)
        {
            Raylib.UnloadTexture(t);
        }

        byPath.Clear();
        byName.Clear();
    }

    /// <summary>A full path is taken as it is (pictures written at run time); a name goes through the resources.</summary>
    internal static string? Resolve(string picture)
    {
        if (Path.IsPathRooted(picture))
        {
            if (File.Exists(picture))
            {
                return picture;
            }

            Log.Warning($"Picture not found: {picture}");
            return null;
        }

        return Resources.FindImage(picture);
    }

    private Texture2D? Load(string path)
    {
        var texture = Raylib.LoadTexture(path);
        if (texture.Id == 0)
        {
            Log.Error($"Cannot load picture {path}.");
            return null;
        }

        unsafe
        {
            Raylib.GenTextureMipmaps(&texture);
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        byPath[path] = texture;
        return texture;
    }
}
