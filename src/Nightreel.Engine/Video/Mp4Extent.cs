using System.Buffers.Binary;

namespace Nightreel.Engine.Video;

/// <summary>
/// How much of an MP4 file is really there: the header's duration against the samples whose bytes the
/// file holds. A partial download or a cut copy keeps its header (when the index comes first) but
/// loses the media data at the end; players would then play to the cut and freeze on its last frame.
/// </summary>
/// <param name="HeaderMs">Duration the movie header states, in ms.</param>
/// <param name="PlayableMs">End of the last sample whose bytes are all in the file, in ms (of the video track when there is one).</param>
/// <param name="Cut">True when some sample the index lists lies past the end of the file.</param>
public readonly record struct Mp4Extent(double HeaderMs, double PlayableMs, bool Cut)
{
    // The index of a long film is a few megabytes; anything far larger is not an index.
    private const long MaxIndexBytes = 64L * 1024 * 1024;

    /// <summary>The file's extent, or null when it is missing, not an MP4, or its index is not one this reader follows (fragmented files).</summary>
    public static Mp4Extent? Read(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            return Read(stream);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>The extent of a seekable stream positioned at the file's start.</summary>
    public static Mp4Extent? Read(Stream stream)
    {
        var length = stream.Length;
        var start = stream.Position;
        if (Mp4Duration.ReadMs(stream) is not { } headerMs)
        {
            return null;
        }

        stream.Position = start;
        var moov = Mp4Duration.FindBox(stream, length, "moov"u8);
        if (moov is not { } moovEnd || moovEnd - stream.Position > MaxIndexBytes)
        {
            return null;
        }

        var index = new byte[moovEnd - stream.Position];
        stream.ReadExactly(index);
        if (Child(index, "mvex"u8).Length > 0)
        {
            return null;
        }

        double? videoEnd = null;
        double? otherEnd = null;
        var cut = false;
        foreach (var trak in Children(index, "trak"u8))
        {
            if (Track(trak, length) is not { } track)
            {
                return null;
            }

            cut |= track.Cut;
            if (track.Video)
            {
                videoEnd = Math.Min(videoEnd ?? double.MaxValue, track.EndMs);
            }
            else
            {
                otherEnd = Math.Min(otherEnd ?? double.MaxValue, track.EndMs);
            }
        }

        var playable = videoEnd ?? otherEnd ?? headerMs;
        return new Mp4Extent(headerMs, cut ? Math.Min(playable, headerMs) : headerMs, cut);
    }

    private static (bool Video, double EndMs, bool Cut)? Track(ReadOnlySpan<byte> trak, long fileLength)
    {
        var mdia = Child(trak, "mdia"u8);
        var mdhd = Child(mdia, "mdhd"u8);
        var hdlr = Child(mdia, "hdlr"u8);
        var stbl = Child(Child(mdia, "minf"u8), "stbl"u8);
        if (mdhd.Length < 24 || hdlr.Length < 12 || stbl.Length == 0)
        {
            return null;
        }

        var timescale = BinaryPrimitives.ReadUInt32BigEndian(mdhd[0] == 1 ? mdhd[20..] : mdhd[12..]);
        var video = hdlr[8..12].SequenceEqual("vide"u8);
        var stts = Table(Child(stbl, "stts"u8), 8);
        var stsc = Table(Child(stbl, "stsc"u8), 12);
        var stsz = Child(stbl, "stsz"u8);
        var co64 = Child(stbl, "co64"u8);
        var offsets = co64.Length > 0 ? Table(co64, 8) : Table(Child(stbl, "stco"u8), 4);
        if (timescale == 0 || stsz.Length < 12 || stts.Entries < 0 || stsc.Entries < 0 || offsets.Entries < 0)
        {
            return null;
        }

        var uniformSize = BinaryPrimitives.ReadUInt32BigEndian(stsz[4..]);
        var sampleCount = BinaryPrimitives.ReadUInt32BigEndian(stsz[8..]);
        if (uniformSize == 0 && stsz.Length < 12 + (4L * sampleCount))
        {
            return null;
        }

        // Walk the chunks in order, counting the samples whose bytes end inside the file; the
        // samples-per-chunk runs are followed alongside (each row holds from its first chunk on).
        long present = 0;
        long sample = 0;
        var allPresent = true;
        var run = -1;
        long perChunk = 0;
        for (var chunk = 0; chunk < offsets.Entries && sample < sampleCount && allPresent; chunk++)
        {
            var offset = co64.Length > 0 ? (long)BinaryPrimitives.ReadUInt64BigEndian(offsets.Row(chunk)) : BinaryPrimitives.ReadUInt32BigEndian(offsets.Row(chunk));
            while (run + 1 < stsc.Entries && BinaryPrimitives.ReadUInt32BigEndian(stsc.Row(run + 1)) <= chunk + 1)
            {
                run++;
                perChunk = BinaryPrimitives.ReadUInt32BigEndian(stsc.Row(run)[4..]);
            }

            for (long i = 0; i < perChunk && sample < sampleCount; i++, sample++)
            {
                var size = uniformSize != 0 ? uniformSize : BinaryPrimitives.ReadUInt32BigEndian(stsz[(12 + (int)(4 * sample))..]);
                offset += size;
                if (offset > fileLength)
                {
                    allPresent = false;
                    break;
                }

                present++;
            }
        }

        // Time of the first `present` samples.
        double ticks = 0;
        var left = present;
        for (var i = 0; i < stts.Entries && left > 0; i++)
        {
            var row = stts.Row(i);
            var count = Math.Min(left, BinaryPrimitives.ReadUInt32BigEndian(row));
            ticks += count * (double)BinaryPrimitives.ReadUInt32BigEndian(row[4..]);
            left -= count;
        }

        return (video, ticks * 1000.0 / timescale, present < sampleCount);
    }

    /// <summary>A full box's table: version and flags, an entry count, then rows of <paramref name="rowSize"/> bytes; -1 entries when malformed.</summary>
    private static TableView Table(ReadOnlySpan<byte> box, int rowSize)
    {
        if (box.Length < 8)
        {
            return new TableView(default, rowSize, -1);
        }

        var entries = BinaryPrimitives.ReadUInt32BigEndian(box[4..]);
        return entries > (box.Length - 8) / rowSize
            ? new TableView(default, rowSize, -1)
            : new TableView(box[8..].ToArray(), rowSize, (int)entries);
    }

    /// <summary>The payload of the first child box of <paramref name="type"/>, or empty.</summary>
    private static ReadOnlySpan<byte> Child(ReadOnlySpan<byte> parent, ReadOnlySpan<byte> type)
    {
        foreach (var (boxType, start, length) in Boxes(parent))
        {
            if (parent.Slice(boxType, 4).SequenceEqual(type))
            {
                return parent.Slice(start, length);
            }
        }

        return default;
    }

    private static List<byte[]> Children(ReadOnlySpan<byte> parent, ReadOnlySpan<byte> type)
    {
        var found = new List<byte[]>();
        foreach (var (boxType, start, length) in Boxes(parent))
        {
            if (parent.Slice(boxType, 4).SequenceEqual(type))
            {
                found.Add(parent.Slice(start, length).ToArray());
            }
        }

        return found;
    }

    /// <summary>(type offset, payload offset, payload length) of each box in <paramref name="parent"/>.</summary>
    private static List<(int Type, int Start, int Length)> Boxes(ReadOnlySpan<byte> parent)
    {
        var boxes = new List<(int, int, int)>();
        var at = 0;
        while (at + 8 <= parent.Length)
        {
            long size = BinaryPrimitives.ReadUInt32BigEndian(parent[at..]);
            var header = 8;
            if (size == 1 && at + 16 <= parent.Length)
            {
                size = (long)BinaryPrimitives.ReadUInt64BigEndian(parent[(at + 8)..]);
                header = 16;
            }
            else if (size == 0)
            {
                size = parent.Length - at;
            }

            if (size < header || at + size > parent.Length)
            {
                break;
            }

            boxes.Add((at + 4, at + header, (int)size - header));
            at += (int)size;
        }

        return boxes;
    }

    private readonly record struct TableView(byte[]? Rows, int RowSize, int Entries)
    {
        public ReadOnlySpan<byte> Row(int i) => Rows.AsSpan(i * RowSize, RowSize);
    }
}
