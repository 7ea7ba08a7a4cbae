/*
 * Holds an immutable RGBA value and derives others from it by changing alpha, reading hex text or
 * blending. Nothing clamps the channels, so values outside 0..1 are kept as given.
 */
namespace Nightreel.Engine.Scene;

/// <summary>A colour with float channels 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);

    public Color WithAlpha(float a) => this with { A = a };

    /// <summary>Parses "#rgb", "#rrggbb" or "#rrggbbaa"; null when it is none of these.</summary>
    public static Color? FromHex(string hex)
    {
        var s = hex.StartsWith('#') ? hex[1..] : hex;
        if (s.Length == 3)
        {
            // Each digit is doubled, so "f80" becomes "ff8800".
            s = string.Concat(s[0], s[0], s[1], s[1], s[2], s[2]);
        }

        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, null, out var v))
        {
            return null;
        }

        if (s.Length == 6)
        {
            // Six digits carry no alpha, so an opaque one is appended: 0xff8800 becomes
            // 0xff8800ff, and both lengths share the unpacking below.
            v = (v << 8) | 0xff;
        }

        return new Color(((v >> 24) & 0xff) / 255f, ((v >> 16) & 0xff) / 255f, ((v >> 8) & 0xff) / 255f, (v & 0xff) / 255f);
    }

    /// <summary>
    /// t is not limited: 0 gives a, 1 gives b, and 1.5 goes past b.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));
}
