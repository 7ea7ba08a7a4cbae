using System.Diagnostics;
using System.Globalization;
using Nightreel.Engine.App;
using Nightreel.Engine.Logging;
using Raylib_cs;

namespace Nightreel.Desktop.Rendering;

/// <summary>
/// Where a glyph sits in which font's atlas (<see cref="Source"/>, atlas pixels, padding included) and its
/// placement at <see cref="FontAtlas.PixelSize"/>: offsets from the pen at the line top, drawn size, advance.
/// </summary>
public readonly record struct GlyphRef(int Font, float OffsetX, float OffsetY, float Width, float Height, float Advance, Rectangle Source);

/// <summary>
/// The glyphs of every language the game shows, from two TTF fonts: DejaVu Sans (Latin, Cyrillic,
/// Arabic presentation forms) and Droid Sans Fallback for what DejaVu lacks (Chinese). Only the
/// codepoints the texts use are rasterised; new ones are collected and the atlases rebuilt in one
/// batch, at most every <see cref="RebuildInterval"/> seconds.
/// </summary>
public sealed class FontAtlas : IGlyphMetrics, IDisposable
{
    private const double RebuildInterval = 0.25;

    /// <summary>Empty pixels around each glyph in the atlas, so filtering never bleeds in a neighbour.</summary>
    private const int GlyphPadding = 4;

    /// <summary>Placeholder advance of a glyph that is not loaded yet (fraction of the size).</summary>
    private const float PendingAdvance = 0.5f;

    /// <summary>Advance of a codepoint that no font has: room for the box drawn in its place.</summary>
    public const float MissingAdvance = 0.6f;

    private static readonly string[] FontFiles =
    [
        "DejaVuSans.ttf",
        "DroidSansFallbackFull.ttf",
    ];

    private static readonly string[] SystemFolders =
    [
        "/usr/share/fonts/truetype/dejavu",
        "/usr/share/fonts/truetype/droid",
        "/usr/share/fonts/truetype",
    ];

    private static readonly int[] SizeBuckets = [24, 32, 48, 64, 96];

    private readonly byte[]?[] fileData = new byte[FontFiles.Length][];
    private readonly Font[] fonts = new Font[FontFiles.Length];
    private readonly bool[] owned = new bool[FontFiles.Length];
    private readonly Dictionary<int, GlyphRef> glyphs = [];
    private readonly HashSet<int> absent = [];
    private readonly HashSet<int> wanted = [];
    private readonly HashSet<int> pending = [];
    private double lastBuild = double.NegativeInfinity;
    private int wantedSize = 48;

    public FontAtlas()
    {
        // Latin with the Hungarian, Romanian and Turkish letters and basic Cyrillic from the start,
        // so most texts never wait for a rebuild.
        AddRange(0x20, 0x7E);
        AddRange(0xA0, 0x17F);
        AddRange(0x218, 0x21B);
        AddRange(0x400, 0x45F);
        wanted.Add(0x2026);
        wanted.Add(0x2019);
        wanted.Add(0x201C);
        wanted.Add(0x201D);
        wanted.Add(0x2013);
        wanted.Add(0x2014);
        for (var i = 0; i < FontFiles.Length; i++)
        {
            fileData[i] = ReadFont(FontFiles[i]);
        }
    }

    /// <summary>Pixel size the atlases are rasterised at.</summary>
    public int PixelSize { get; private set; }

    /// <summary>Grows with every rebuild; cached layouts built with an older version are stale.</summary>
    public int Version { get; private set; }

    /// <summary>Milliseconds the last rebuild took.</summary>
    public double LastBuildMilliseconds { get; private set; }

    public int GlyphCount => glyphs.Count;

    public Texture2D Texture(int font) => fonts[font].Texture;

    public bool HasPending => pending.Count > 0 || wantedSize != PixelSize;

    public bool TryGet(int codepoint, out GlyphRef glyph)
    {
        if (glyphs.TryGetValue(codepoint, out glyph))
        {
            return true;
        }

        Request(codepoint);
        return false;
    }

    public float Advance(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out var g))
        {
            return g.Advance / PixelSize;
        }

        return Request(codepoint) ? PendingAdvance : IsMissing(codepoint) ? MissingAdvance : 0f;
    }

    /// <summary>Whether neither font has a glyph for <paramref name="codepoint"/> (it draws as a box).</summary>
    public bool IsMissing(int codepoint) => absent.Contains(codepoint);

    /// <summary>Asks for glyphs crisp at <paramref name="pixels"/> on screen; the next rebuild picks the size.</summary>
    public void RequestPixelSize(float pixels)
    {
        var bucket = SizeBuckets[^1];
        foreach (var b in SizeBuckets)
        {
            if (b >= pixels)
            {
                bucket = b;
                break;
            }
        }

        wantedSize = bucket;
    }

    /// <summary>Rebuilds when glyphs or a new size are waiting and the last build is long enough ago.</summary>
    public bool RebuildIfDue(double nowSeconds)
    {
        if (!HasPending || nowSeconds - lastBuild < RebuildInterval)
        {
            return false;
        }

        lastBuild = nowSeconds;
        Rebuild();
        return true;
    }

    public void Dispose()
    {
        for (var i = 0; i < fonts.Length; i++)
        {
            Release(i);
        }
    }

    private bool Request(int codepoint)
    {
        if (codepoint < 0x20 || absent.Contains(codepoint))
        {
            return false;
        }

        if (!wanted.Contains(codepoint))
        {
            pending.Add(codepoint);
        }

        return true;
    }

    private void Rebuild()
    {
        var watch = Stopwatch.StartNew();
        wanted.UnionWith(pending);
        pending.Clear();
        PixelSize = wantedSize;
        glyphs.Clear();

        var remaining = wanted.ToArray();
        Array.Sort(remaining);
        for (var f = 0; f < fonts.Length && remaining.Length > 0; f++)
        {
            Release(f);
            fonts[f] = Load(f, remaining);
            var missing = new List<int>();
            var loaded = new HashSet<int>();
            unsafe
            {
                for (var g = 0; g < fonts[f].GlyphCount; g++)
                {
                    var info = fonts[f].Glyphs[g];
                    var rec = fonts[f].Recs[g];
                    if (info.AdvanceX <= 0 && rec.Width <= 0)
                    {
                        continue;
                    }

                    var scale = PixelSize / (float)fonts[f].BaseSize;
                    var pad = fonts[f].GlyphPadding;
                    // Marks (Arabic vowels, shadda) sit over the letter before them and take no room of their own.
                    var advance = IsMark(info.Value) ? 0 : info.AdvanceX > 0 ? info.AdvanceX : rec.Width;
                    glyphs[info.Value] = new GlyphRef(
                        f,
                        (info.OffsetX - pad) * scale,
                        (info.OffsetY - pad) * scale,
                        (rec.Width + (2 * pad)) * scale,
                        (rec.Height + (2 * pad)) * scale,
                        advance * scale,
                        new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + (2 * pad), rec.Height + (2 * pad)));
                    loaded.Add(info.Value);
                }
            }

            foreach (var cp in remaining)
            {
                if (!loaded.Contains(cp))
                {
                    missing.Add(cp);
                }
            }

            remaining = [.. missing];
        }

        foreach (var cp in remaining)
        {
            absent.Add(cp);
            wanted.Remove(cp);
        }

        Version++;
        LastBuildMilliseconds = watch.Elapsed.TotalMilliseconds;
        Log.Info($"Font atlas: {glyphs.Count} glyphs at {PixelSize} px in {LastBuildMilliseconds:0.0} ms ({remaining.Length} without a glyph).");
    }

    private Font Load(int index, int[] codepoints)
    {
        var data = fileData[index];
        owned[index] = false;
        if (data is null)
        {
            return index == 0 ? Raylib.GetFontDefault() : default;
        }

        var font = Rasterise(data, codepoints);
        if (font.Texture.Id == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            // raylib hands back nothing (or its built-in font) when it cannot read a file.
            Log.Error($"Font {FontFiles[index]} failed to load.");
            return index == 0 ? Raylib.GetFontDefault() : default;
        }

        owned[index] = true;
        return font;
    }

    /// <summary>
    /// What raylib's LoadFontFromMemory does, with mipmaps built on the CPU before the upload: the
    /// GPU's own mipmap pass costs about 100 ms per atlas under a software renderer.
    /// </summary>
    private unsafe Font Rasterise(byte[] data, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(file, data.Length, PixelSize, cps, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return default;
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, PixelSize, GlyphPadding, 0);
        Raylib.ImageMipmaps(&atlas);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return new Font
        {
            BaseSize = PixelSize,
            GlyphCount = codepoints.Length,
            GlyphPadding = GlyphPadding,
            Texture = texture,
            Recs = recs,
            Glyphs = glyphs,
        };
    }

    private void Release(int index)
    {
        if (owned[index])
        {
            Raylib.UnloadFont(fonts[index]);
        }

        owned[index] = false;
        fonts[index] = default;
    }

    private static bool IsMark(int codepoint) =>
        CharUnicodeInfo.GetUnicodeCategory(codepoint) is UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark;

    private void AddRange(int first, int last)
    {
        for (var cp = first; cp <= last; cp++)
        {
            wanted.Add(cp);
        }
    }

    private static byte[]? ReadFont(string file)
    {
        var candidates = new List<string> { Path.Combine(Application.ContentPath, "fonts", file) };
        candidates.AddRange(SystemFolders.Select(folder => Path.Combine(folder, file)));
        foreach (var path in candidates)
        {
            if (File.Exists(path))
            {
                try
                {
                    return File.ReadAllBytes(path);
                }
                catch (IOException e)
                {
                    Log.Error($"Cannot read font {path}: {e.Message}");
                }
            }
        }

        Log.Error($"Font {file} not found (install fonts-dejavu-core and fonts-droid-fallback).");
        return null;
    }
}
