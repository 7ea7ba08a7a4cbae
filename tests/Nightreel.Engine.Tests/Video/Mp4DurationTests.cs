/*
 * Checks Mp4Duration.ReadMs against small MP4 files built in memory, covering both movie header
 * versions and inputs that must give null. Box wraps a payload in a size and a type, MovieHeader
 * builds an mvhd box through it, and Concat joins boxes into a file or a nested payload.
 * SimpleVideoPlayerTests borrows Box and MovieHeader for its own file.
 */
using System.Buffers.Binary;
using Nightreel.Engine.Video;

namespace Nightreel.Engine.Tests.Video;

public sealed class Mp4DurationTests
{
    [Fact]
    public void Reads_a_version_0_header_behind_other_boxes()
    {
        var file = Concat(Box("ftyp", new byte[8]), Box("moov", Concat(Box("trak", new byte[20]), MovieHeader(version: 0, timescale: 1000, duration: 12345))));

        Assert.Equal(12345.0, Mp4Duration.ReadMs(new MemoryStream(file)));
    }

    [Fact]
    public void Reads_a_version_1_header_after_a_large_media_box_with_a_64_bit_size()
    {
        var media = new byte[16 + 100];
        // A size field of 1 says that the real size is the 64-bit number after the type, so this
        // header takes 16 bytes and the total is 116.
        BinaryPrimitives.WriteUInt32BigEndian(media, 1);
        "mdat"u8.CopyTo(media.AsSpan(4));
        BinaryPrimitives.WriteUInt64BigEndian(media.AsSpan(8), (ulong)media.Length);
        var file = Concat(Box("ftyp", new byte[8]), media, Box("moov", MovieHeader(version: 1, timescale: 15360, duration: 15360UL * 90)));

        Assert.Equal(90_000.0, Mp4Duration.ReadMs(new MemoryStream(file)));
    }

    [Fact]
    public void Gives_nothing_for_files_without_a_usable_header()
    {
        // Twenty bytes hold both box headers, 8 each, and only 4 bytes of the mvhd payload, so the
        // cut falls before the timescale.
        var truncated = Box("moov", MovieHeader(0, 1000, 5000))[..20];
        var overlong = Box("moov", new byte[4]);
        // The box claims 9999 bytes but has 12.
        BinaryPrimitives.WriteUInt32BigEndian(overlong, 9999);
        var unknownDuration = Box("moov", MovieHeader(0, 1000, uint.MaxValue));
        var zeroTimescale = Box("moov", MovieHeader(0, 0, 5000));

        Assert.All(
            new[] { "not a video at all"u8.ToArray(), [], truncated, overlong, unknownDuration, zeroTimescale },
            bytes => Assert.Null(Mp4Duration.ReadMs(new MemoryStream(bytes))));
        Assert.Null(Mp4Duration.ReadMs(Path.Combine(Path.GetTempPath(), "no-such-file-" + Guid.NewGuid() + ".mp4")));
    }

    internal static byte[] MovieHeader(byte version, uint timescale, ulong duration)
    {
        // Version 1 widens both dates and the duration to 64 bits, which moves the timescale from
        // offset 12 to 20.
        var payload = new byte[version == 0 ? 100 : 112];
        payload[0] = version;
        if (version == 0)
        {
            BinaryPrimitives.WriteUInt32BigEndian(payload.AsSpan(12), timescale);
            BinaryPrimitives.WriteUInt32BigEndian(payload.AsSpan(16), (uint)duration);
        }
        else
        {
            BinaryPrimitives.WriteUInt32BigEndian(payload.AsSpan(20), timescale);
            BinaryPrimitives.WriteUInt64BigEndian(payload.AsSpan(24), duration);
        }

        return Box("mvhd", payload);
    }

    internal static byte[] Box(string type, byte[] payload)
    {
        var box = new byte[8 + payload.Length];
        BinaryPrimitives.WriteUInt32BigEndian(box, (uint)box.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(box, 4);
        payload.CopyTo(box, 8);
        return box;
    }

    internal static byte[] Concat(params byte[][] parts) => [.. parts.SelectMany(p => p)];
}
