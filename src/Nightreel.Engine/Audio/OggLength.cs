namespace Nightreel.Engine.Audio;

/// <summary>Reads an Ogg Vorbis file's length from its headers, without decoding.</summary>
public static class OggLength
{
    /// <summary>Seconds, or null when the bytes are not Ogg Vorbis.</summary>
    public static double? Seconds(ReadOnlySpan<byte> data)
    {
        // Sample rate from the identification header, last granule position from the last page.
        var id = data.IndexOf("\u0001vorbis"u8);
        if (id < 0 || id + 16 > data.Length)
        {
            return null;
        }

        var rate = BitConverter.ToUInt32(data.Slice(id + 12, 4));
        if (rate == 0)
        {
            return null;
        }

        var last = data.LastIndexOf("OggS"u8);
        if (last < 0 || last + 14 > data.Length)
        {
            return null;
        }

        var granule = BitConverter.ToInt64(data.Slice(last + 6, 8));
        return granule <= 0 ? null : granule / (double)rate;
    }
}
