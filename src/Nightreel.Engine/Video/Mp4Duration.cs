using System.Buffers.Binary;

namespace Nightreel.Engine.Video;

/// <summary>Reads an MP4 file's duration from its movie header box ("moov"/"mvhd").</summary>
public static class Mp4Duration
{
    /// <summary>Duration in milliseconds, or null when the file is missing, not an MP4 or gives none.</summary>
    public static double? ReadMs(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return ReadMs(stream);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Duration in milliseconds from a seekable stream positioned at the file's start.</summary>
    public static double? ReadMs(Stream stream)
    {
        var moov = FindBox(stream, stream.Length, "moov"u8);
        if (moov is not { } moovEnd)
        {
            return null;
        }

        var mvhd = FindBox(stream, moovEnd, "mvhd"u8);
        if (mvhd is not { } mvhdEnd)
        {
            return null;
        }

        Span<byte> header = stackalloc byte[32];
        var version = ReadExactly(stream, header[..1], mvhdEnd) ? header[0] : -1;
        if (version == 0 && ReadExactly(stream, header[..19], mvhdEnd))
        {
            // flags(3) creation(4) modification(4) timescale(4) duration(4)
            var timescale = BinaryPrimitives.ReadUInt32BigEndian(header[11..]);
            var duration = BinaryPrimitives.ReadUInt32BigEndian(header[15..]);
            return ToMs(duration == uint.MaxValue ? null : duration, timescale);
        }

        if (version == 1 && ReadExactly(stream, header[..31], mvhdEnd))
        {
            // flags(3) creation(8) modification(8) timescale(4) duration(8)
            var timescale = BinaryPrimitives.ReadUInt32BigEndian(header[19..]);
            var duration = BinaryPrimitives.ReadUInt64BigEndian(header[23..]);
            return ToMs(duration == ulong.MaxValue ? null : duration, timescale);
        }

        return null;
    }

    private static double? ToMs(ulong? duration, uint timescale) =>
        duration is { } d && timescale > 0 ? d * 1000.0 / timescale : null;

    /// <summary>
    /// Walks the boxes from the stream's position up to <paramref name="end"/>; on a match leaves the
    /// stream at the box's payload and returns the box's end.
    /// </summary>
    internal static long? FindBox(Stream stream, long end, ReadOnlySpan<byte> type)
    {
        Span<byte> header = stackalloc byte[16];
        while (stream.Position + 8 <= end)
        {
            var start = stream.Position;
            if (!ReadExactly(stream, header[..8], end))
            {
                return null;
            }

            long size = BinaryPrimitives.ReadUInt32BigEndian(header);
            if (size == 1)
            {
                if (!ReadExactly(stream, header[8..16], end))
                {
                    return null;
                }

                size = (long)BinaryPrimitives.ReadUInt64BigEndian(header[8..]);
            }
            else if (size == 0)
            {
                size = end - start;
            }

            var headerSize = stream.Position - start;
            if (size < headerSize || start + size > end)
            {
                return null;
            }

            if (header.Slice(4, 4).SequenceEqual(type))
            {
                return start + size;
            }

            stream.Position = start + size;
        }

        return null;
    }

    private static bool ReadExactly(Stream stream, Span<byte> buffer, long end)
    {
        if (stream.Position + buffer.Length > end)
        {
            return false;
        }

        try
        {
            stream.ReadExactly(buffer);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }
}
