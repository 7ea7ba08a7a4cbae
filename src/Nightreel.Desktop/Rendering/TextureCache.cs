using Nightreel.Engine.App;
using Nightreel.Engine.Logging;
using Raylib_cs;

namespace Nightreel.Desktop.Rendering;

/// <summary>GPU textures of pictures, loaded once per file and kept; a missing picture is reported once.</summary>
public sealed class TextureCache : IDisposable
{
    private static readonly string[] Endings = [".png", ".jpg", ".jpeg"];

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
        var path = Resolve(picture);
        if (path is null)
        {
            Log.Warning($"Missing picture: {picture}");
        }
        else if (byPath.TryGetValue(path, out var loaded))
        {
            texture = loaded;
        }
        else
        {
            texture = Load(path);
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

    internal static string? Resolve(string picture)
    {
        if (Path.IsPathRooted(picture))
        {
            return File.Exists(picture) ? picture : null;
        }

        var basePath = Path.Combine(Application.ContentPath, picture);
        if (Path.HasExtension(picture) && File.Exists(basePath))
        {
            return basePath;
        }

        foreach (var ending in Endings)
        {
            if (File.Exists(basePath + ending))
            {
                return basePath + ending;
            }
        }

        return null;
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
