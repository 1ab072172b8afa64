namespace Halvo.Server.Cdn;

/// <summary>The fields of an MPEG audio Layer III frame header that joining frames needs.</summary>
readonly record struct FrameHeader(int Version, int BitrateIndex, int SampleRate, int ChannelMode, bool Padding, bool Crc)
{
    // Version: 3 = MPEG-1, 2 = MPEG-2, 0 = MPEG-2.5 (the header's own numbering).
    static readonly int[] BitratesV1 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
    static readonly int[] BitratesV2 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];
    static readonly int[] RatesV1 = [44100, 48000, 32000];

    public bool Mono => ChannelMode == 3;

    public int SamplesPerFrame => Version == 3 ? 1152 : 576;

    public int Length => (Version == 3 ? 144 : 72) * Bitrate * 1000 / SampleRate + (Padding ? 1 : 0);

    int Bitrate => (Version == 3 ? BitratesV1 : BitratesV2)[BitrateIndex];

    /// <summary>Bytes of side information after the header (and its CRC): where a Xing/Info tag starts.</summary>
    public int SideInfo => Version == 3 ? (Mono ? 17 : 32) : (Mono ? 9 : 17);

    /// <summary>Reads a Layer III header at <paramref name="at"/>; null when there is none.</summary>
    public static FrameHeader? Read(ReadOnlySpan<byte> b, int at)
    {
        if (at + 4 > b.Length || b[at] != 0xFF || (b[at + 1] & 0xE0) != 0xE0)
            return null;
        var version = (b[at + 1] >> 3) & 3;
        var layer = (b[at + 1] >> 1) & 3;
        var crc = (b[at + 1] & 1) == 0;
        var bitrate = b[at + 2] >> 4;
        var rate = (b[at + 2] >> 2) & 3;
        var padding = ((b[at + 2] >> 1) & 1) == 1;
        var mode = b[at + 3] >> 6;
        if (version == 1 || layer != 1 || bitrate is 0 or 15 || rate == 3)
            return null;
        var sampleRate = RatesV1[rate] >> (version == 3 ? 0 : version == 2 ? 1 : 2);
        return new FrameHeader(version, bitrate, sampleRate, mode, padding, crc);
    }

    public bool SameFormat(FrameHeader o) => Version == o.Version && SampleRate == o.SampleRate && Mono == o.Mono;

    /// <summary>One frame that decodes to silence: this header without padding or CRC, and empty side information.</summary>
    public byte[] SilentFrame()
    {
        var h = this with { Padding = false, Crc = false };
        var frame = new byte[h.Length];
        frame[0] = 0xFF;
        frame[1] = (byte)(0xE0 | (Version << 3) | (1 << 1) | 1);
        frame[2] = (byte)((BitrateIndex << 4) | (RateIndex() << 2));
        frame[3] = (byte)(ChannelMode << 6);
        return frame;
    }

    int RateIndex() => Array.IndexOf(RatesV1, SampleRate << (Version == 3 ? 0 : Version == 2 ? 1 : 2));

    /// <summary>The format of the clips we make (44100 Hz, mono, 64 kbps), used when an entry has only silence.</summary>
    public static FrameHeader Default => new(3, 5, 44100, 3, false, false);
}

/// <summary>
/// Takes the audio frames out of an MP3 file: skips ID3v2 at the start, ID3v1 at the end and the Xing/Info
/// frame an encoder puts first, so that frames of several clips can be joined into one playable file.
/// </summary>
static class Mp3
{
    public sealed record Frames(FrameHeader Format, List<ReadOnlyMemory<byte>> Items);

    public static Frames Read(byte[] data)
    {
        int pos = 0, end = data.Length;
        if (end >= 10 && data[0] == 'I' && data[1] == 'D' && data[2] == '3')
        {
            var size = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
            pos = 10 + size + ((data[5] & 0x10) != 0 ? 10 : 0);
        }
        if (end >= 128 && data[end - 128] == 'T' && data[end - 127] == 'A' && data[end - 126] == 'G')
            end -= 128;

        var items = new List<ReadOnlyMemory<byte>>();
        FrameHeader? format = null;
        while (pos + 4 <= end)
        {
            var h = FrameHeader.Read(data, pos);
            if (h is null || pos + h.Value.Length > end || format is not null && !format.Value.SameFormat(h.Value))
            {
                pos++; // not a frame start (junk or a tag in the middle): look further
                continue;
            }
            var frame = new ReadOnlyMemory<byte>(data, pos, h.Value.Length);
            if (format is null)
            {
                format = h;
                if (IsInfoFrame(data.AsSpan(pos, h.Value.Length), h.Value))
                {
                    pos += h.Value.Length;
                    continue;
                }
            }
            items.Add(frame);
            pos += h.Value.Length;
        }
        if (format is null)
            throw new InvalidDataException("no MP3 audio frame found");
        return new Frames(format.Value, items);
    }

    static bool IsInfoFrame(ReadOnlySpan<byte> frame, FrameHeader h)
    {
        var at = 4 + (h.Crc ? 2 : 0) + h.SideInfo;
        return Tag(frame, at, "Xing") || Tag(frame, at, "Info") || Tag(frame, 4 + 32, "VBRI");
    }

    static bool Tag(ReadOnlySpan<byte> f, int at, string tag) =>
        at + 4 <= f.Length && f[at] == tag[0] && f[at + 1] == tag[1] && f[at + 2] == tag[2] && f[at + 3] == tag[3];
}
