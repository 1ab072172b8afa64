/*
 * Turns an MPEG audio stream into interleaved float samples at exact positions. The constructor
 * trims the tags, finds the first real frame, takes length and gapless data from the encoder's
 * info frame, and otherwise counts the frames. Read pulls samples through DecodeNext, which
 * extends the index of byte offsets as needed, loads one MPEG frame and decodes it into a buffer;
 * Seek and Rewind mostly set counters that the next Read acts on. The stream position and the
 * single loaded frame are shared by the helpers, so each sets the position before it reads, and
 * calls must not overlap.
 */
using System.Buffers.Binary;
using NLayer;

namespace Halvo.Engine.Audio.Decoding;

/// <summary>
/// MPEG audio (layers I–III) with our own frame index around NLayer's frame decoder, so that:
/// tags (ID3v2 at the start, ID3v1/APE at the end) and the encoder's Xing/Info frame are never decoded as
/// audio; the encoder delay and padding from the LAME tag are removed, so lengths and positions match the
/// source; and a seek jumps to the frame holding the target instead of decoding from the start.
/// </summary>
sealed class Mp3Decoder : IAudioDecoder
{
    // Decoder delay of the synthesis filter bank, added to the encoder's own delay.
    const int DecoderDelay = 529;
    // Frames decoded and thrown away before a seek target: they refill the bit reservoir and the overlap.
    const int Preroll = 4;

    readonly Stream _stream;
    /// <summary>
    /// Byte offset just past the last audio byte, end tags excluded. The searches and length checks
    /// stop here, so tag bytes are not taken for frames.
    /// </summary>
    readonly long _audioEnd;
    /// <summary>
    /// Byte offsets of the audio frames in playing order. Entry i holds the raw samples from i ×
    /// SamplesPerFrame on, which is what lets Seek turn a position into an index; a non-audio frame
    /// in this list would shift every later position.
    /// </summary>
    readonly List<long> _frames = [];
    readonly MpegFrameDecoder _decoder = new();
    readonly Frame _frame = new();
    /// <summary>
    /// One decoded MPEG frame, interleaved: room for 1152 samples in two channels, the largest
    /// count Header.Parse gives.
    /// </summary>
    readonly float[] _pcm = new float[1152 * 2];
    /// <summary>
    /// Raw decoded samples per channel that come before playable position 0.
    /// </summary>
    readonly long _skip;
    bool _indexComplete;
    /// <summary>
    /// Offset of the last header the index scan accepted, including info frames left out of the
    /// list; -1 until the scan has moved past the first entry.
    /// </summary>
    long _scanned = -1;
    int _nextFrame;
    /// <summary>
    /// Offset and count of the unread part of the PCM buffer, in samples per channel, so both are
    /// multiplied by Channels to index it.
    /// </summary>
    int _pcmOffset;
    int _pcmCount;
    /// <summary>
    /// Playable position of the next sample Read returns; the skipped start is not counted in it.
    /// </summary>
    long _position;
    /// <summary>
    /// Decoded samples per channel still to be dropped before Read may hand any out.
    /// </summary>
    long _discard;

    public Mp3Decoder(Stream stream)
    {
        _stream = stream;
        var length = stream.Length;
        _audioEnd = TrimEndTags(stream, length);
        var start = SkipId3v2(stream);
        // The first frame must be followed by a matching header, because two bytes that look like
        // a sync can occur by chance and everything else is measured from this offset.
        var first = FindSync(start, requireNext: true);
        if (first < 0)
        {
            throw new InvalidDataException("no MPEG audio frames found");
        }
        ReadFrameAt(first);
        SampleRate = _frame.SampleRate;
        Channels = _frame.ChannelMode == MpegChannelMode.Mono ? 1 : 2;
        SamplesPerFrame = _frame.SampleCount;

        long? frameCount = null;
        long delay = 0;
        long padding = 0;
        var gapless = false;
        if (ReadInfoFrame(out var infoFrames, out var infoBytes, out var encDelay, out var encPadding, out var hasLame))
        {
            // The Info frame describes the stream; it holds no audio of its own.
            var described = _audioEnd - first;
            first += _frame.FrameLength;
            // Files joined from clips keep the first clip's Info frame: its counts then describe only that
            // clip, so they are ignored and the frames are counted instead.
            var stale = infoBytes > 0 && Math.Abs(infoBytes - described) > Math.Max(4096, described / 100);
            // With 1,000,000 bytes of audio the tolerance is 10,000: a stated 980,000 is stale,
            // 995,000 is not. A byte count of 0 means none was given and is not held against the
            // header.
            if (stale)
            {
                infoFrames = 0;
                hasLame = false;
            }
            if (infoFrames > 0)
            {
                frameCount = infoFrames;
            }
            if (hasLame)
            {
                gapless = true;
                delay = encDelay;
                padding = encPadding;
            }
        }
        _frames.Add(first);
        // Without a usable count, every header to the end of the stream is read now, since the
        // length must be known on return. With one, opening stays cheap and the index grows during
        // playback and seeks.
        if (frameCount is null)
        {
            IndexUpTo(int.MaxValue);
            frameCount = _frames.Count;
        }
        // For a delay of 576 this is 576 + 529 = 1105 raw samples. The decoder's 529 shift the
        // start and the end of the sound alike, so they count here but not in the length below.
        _skip = gapless ? delay + DecoderDelay : 0;
        // 100 frames of 1152 with delay 576 and padding 1000 give 115200 - 1576 = 113624. The
        // floor of 0 covers a header whose trims exceed its frames.
        LengthFrames = Math.Max(0, (frameCount.Value * SamplesPerFrame) - (gapless ? delay + padding : 0));
        // Sets the discard count to the skip; without it the first Read would return the encoder
        // delay.
        Seek(0);
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public long LengthFrames { get; }

    int SamplesPerFrame { get; }

    /// <summary>Frames decoded since opening: what a seek costs, for tests and measurements.</summary>
    internal long FramesDecoded { get; private set; }

    /// <summary>
    /// Copies from the PCM buffer and decodes another frame whenever that is empty. The request is
    /// capped at what remains of LengthFrames, which keeps the end padding out. If decoding runs
    /// out early, the count returned is short, then 0.
    /// </summary>
    public int Read(Span<float> dest)
    {
        var want = (int)Math.Min(dest.Length / Channels, LengthFrames - _position);
        var written = 0;
        while (written < want)
        {
            if (_pcmCount == 0 && !DecodeNext())
            {
                break;
            }
            // A discard can span several frames: after a seek the preroll empties the buffer a few
            // times over, so the loop starts again and decodes more before copying.
            if (_discard > 0)
            {
                var drop = (int)Math.Min(_discard, _pcmCount);
                _pcmOffset += drop;
                _pcmCount -= drop;
                _discard -= drop;
                continue;
            }
            var n = Math.Min(_pcmCount, want - written);
            _pcm.AsSpan(_pcmOffset * Channels, n * Channels).CopyTo(dest[(written * Channels)..]);
            _pcmOffset += n;
            _pcmCount -= n;
            written += n;
        }
        _position += written;
        return written;
    }

    /// <summary>
    /// Converts a playable position to an MPEG frame and a remainder. With a skip of 1105 and 1152
    /// samples per frame, position 44100 is raw sample 45205, in frame 39; decoding starts at frame
    /// 35 (raw 40320) and 4885 samples are dropped. Nothing is decoded until the next Read.
    /// </summary>
    public void Seek(long frame)
    {
        frame = Math.Clamp(frame, 0, LengthFrames);
        var raw = frame + _skip;
        var target = (int)(raw / SamplesPerFrame);
        var from = Math.Max(0, target - Preroll);
        IndexUpTo(from);
        // The stream may hold fewer frames than its header stated. The discard below is computed
        // from this clamped index, so a target past the real end drops what is left and Read
        // returns 0 instead of sound from the wrong place.
        from = Math.Min(from, _frames.Count - 1);
        // Clears the overlap and bit reservoir left from the old position, which would otherwise
        // leak into the new one; the preroll frames build them up again.
        _decoder.Reset();
        _nextFrame = from;
        _pcmOffset = 0;
        _pcmCount = 0;
        _discard = raw - ((long)from * SamplesPerFrame);
        _position = frame;
    }

    /// <summary>
    /// The first frame again without resetting the synthesis: it then overlaps the last frame as it would follow
    /// it in one stream. (A reset, as a seek does, makes the first granule come out of silence: a dip every pass.)
    /// </summary>
    public void Rewind()
    {
        _nextFrame = 0;
        _pcmOffset = 0;
        _pcmCount = 0;
        // The skip is counted from frame 0, so this lands on the same sample as Seek(0).
        _discard = _skip;
        _position = 0;
    }

    public void Dispose() => _stream.Dispose();

    /// <summary>
    /// Refills the PCM buffer from the next indexed frame, overwriting it, so it may be called only
    /// when the buffer is empty. False means the frames ran out or one could not be read whole.
    /// </summary>
    bool DecodeNext()
    {
        // Must come before the frame is loaded: indexing checks candidates for an info tag by
        // reading them into the same frame object.
        IndexUpTo(_nextFrame);
        if (_nextFrame >= _frames.Count || !ReadFrameAt(_frames[_nextFrame]))
        {
            return false;
        }
        // Advances before decoding, so a frame that throws is passed over rather than tried again.
        _nextFrame++;
        FramesDecoded++;
        int samples;
        try
        {
            samples = _decoder.DecodeFrame(_frame, _pcm, 0);
        }
        catch (Exception e) when (e is IndexOutOfRangeException or EndOfStreamException or InvalidOperationException)
        {
            // A damaged frame plays as silence rather than stopping the stream.
            samples = SamplesPerFrame * Channels;
            Array.Clear(_pcm);
        }
        if (samples <= 0)
        {
            // The frame's data lies partly in frames not decoded since a seek (the bit reservoir): it
            // keeps its place in the timeline as silence, and is one of the preroll frames thrown away.
            samples = SamplesPerFrame * Channels;
            Array.Clear(_pcm, 0, samples);
        }
        _pcmOffset = 0;
        // The decoder's result counts floats over all channels; dividing gives samples per
        // channel.
        _pcmCount = samples / Channels;
        return true;
    }

    /// <summary>Extends the frame index until it holds <paramref name="frame"/> or the stream ends.</summary>
    void IndexUpTo(int frame)
    {
        Span<byte> h = stackalloc byte[4];
        while (!_indexComplete && _frames.Count <= frame)
        {
            // Resumes from the last header seen, not the last one listed. After an info frame was
            // left out, starting from the list would find that same frame again without end.
            var at = _scanned < 0 ? _frames[^1] : _scanned;
            _stream.Position = at;
            // A length of 0 stands for an unreadable header; the search then restarts one byte
            // further on.
            var len = AudioDecoders.ReadUpTo(_stream, h) == 4 ? Header.Parse(h, out var hd) ? hd.FrameLength : 0 : 0;
            var next = len > 0 ? at + len : FindSync(at + 1, requireNext: false);
            if (len > 0 && next + 4 <= _audioEnd && !IsHeaderAt(next))
            {
                // Junk between frames (a tag in the middle, a damaged stretch): find the next real frame.
                next = FindSync(next, requireNext: false);
            }
            // A last frame cut short by the end of the audio is left out, and the index is closed
            // for good.
            if (next < 0 || next + 4 > _audioEnd || !FrameFits(next))
            {
                _indexComplete = true;
                break;
            }
            _scanned = next;
            if (IsInfoFrameAt(next))
            {
                // An Info frame inside the stream (clips joined end to end) is no audio: leave it out.
                continue;
            }
            _frames.Add(next);
        }
    }

    /// <summary>
    /// Loads the candidate into the shared frame object, replacing what was there. The tag sits
    /// where the main data would begin: for MPEG 1 stereo without CRC that is 4 + 32 = byte 36.
    /// </summary>
    bool IsInfoFrameAt(long at)
    {
        if (!ReadFrameAt(at) || _frame.Layer != MpegLayer.LayerIII)
        {
            return false;
        }
        var mono = _frame.ChannelMode == MpegChannelMode.Mono;
        var x = 4 + (_frame.HasCrc ? 2 : 0) + (_frame.Version == MpegVersion.Version1 ? (mono ? 17 : 32) : (mono ? 9 : 17));
        var data = _frame.Data.AsSpan(0, _frame.FrameLength);
        return x + 4 <= data.Length && (data.Slice(x, 4).SequenceEqual("Xing"u8) || data.Slice(x, 4).SequenceEqual("Info"u8));
    }

    bool FrameFits(long at)
    {
        Span<byte> h = stackalloc byte[4];
        _stream.Position = at;
        return AudioDecoders.ReadUpTo(_stream, h) == 4 && Header.Parse(h, out var hd) && at + hd.FrameLength <= _audioEnd;
    }

    /// <summary>
    /// Looser than FrameFits: it does not ask whether the frame's bytes lie before the audio end.
    /// </summary>
    bool IsHeaderAt(long at)
    {
        Span<byte> h = stackalloc byte[4];
        _stream.Position = at;
        return AudioDecoders.ReadUpTo(_stream, h) == 4 && Header.Parse(h, out _);
    }

    /// <summary>
    /// Returns the offset of the first plausible frame at or after the given one, or -1. A header
    /// whose frame would run past the audio end is passed over.
    /// </summary>
    long FindSync(long from, bool requireNext)
    {
        var buffer = new byte[16 * 1024];
        var pos = from;
        while (pos + 4 <= _audioEnd)
        {
            _stream.Position = pos;
            var n = AudioDecoders.ReadUpTo(_stream, buffer.AsSpan(0, (int)Math.Min(buffer.Length, _audioEnd - pos)));
            if (n < 4)
            {
                return -1;
            }
            for (var i = 0; i + 4 <= n; i++)
            {
                if (buffer[i] != 0xFF || !Header.Parse(buffer.AsSpan(i, 4), out var hd))
                {
                    continue;
                }
                var at = pos + i;
                if (at + hd.FrameLength > _audioEnd)
                {
                    continue;
                }
                // When no room is left for a following header there is nothing to compare with, so
                // the candidate is accepted; a stream of one frame can still open.
                if (!requireNext || at + hd.FrameLength + 4 > _audioEnd || IsCompatibleAt(at + hd.FrameLength, hd))
                {
                    return at;
                }
                _stream.Position = pos + n;
            }
            // Steps back three bytes so that a header split across two windows is seen whole: a
            // 16384-byte window tests starts 0 to 16380, and the next begins at 16381.
            pos += n - 3;
        }
        return -1;
    }

    /// <summary>
    /// Compares only what stays fixed through a stream. Bit rate, padding and channel mode may
    /// differ from frame to frame.
    /// </summary>
    bool IsCompatibleAt(long at, Header first)
    {
        Span<byte> h = stackalloc byte[4];
        _stream.Position = at;
        return AudioDecoders.ReadUpTo(_stream, h) == 4 && Header.Parse(h, out var hd)
            && hd.Version == first.Version && hd.Layer == first.Layer && hd.SampleRate == first.SampleRate;
    }

    /// <summary>
    /// Loads a whole frame, header included, so offsets into Data equal offsets into the frame.
    /// After false, Data may be partly overwritten while the header fields are still the earlier
    /// frame's.
    /// </summary>
    bool ReadFrameAt(long at)
    {
        _stream.Position = at;
        Span<byte> h = stackalloc byte[4];
        if (AudioDecoders.ReadUpTo(_stream, h) < 4 || !Header.Parse(h, out var hd) || at + hd.FrameLength > _audioEnd)
        {
            return false;
        }
        h.CopyTo(_frame.Data);
        var got = AudioDecoders.ReadUpTo(_stream, _frame.Data.AsSpan(4, hd.FrameLength - 4));
        if (got < hd.FrameLength - 4)
        {
            return false;
        }
        // Set last, as it also rewinds the bit reader to the start of the new bytes.
        _frame.Set(hd);
        return true;
    }

    /// <summary>Reads the Xing/Info (with LAME extension) or VBRI header in the frame last read.</summary>
    bool ReadInfoFrame(out long frames, out long bytes, out int delay, out int padding, out bool hasLame)
    {
        frames = 0;
        bytes = 0;
        delay = 0;
        padding = 0;
        hasLame = false;
        var data = _frame.Data.AsSpan(0, _frame.FrameLength);
        var mono = _frame.ChannelMode == MpegChannelMode.Mono;
        var sideInfo = _frame.Version == MpegVersion.Version1 ? (mono ? 17 : 32) : (mono ? 9 : 17);
        var x = 4 + (_frame.HasCrc ? 2 : 0) + sideInfo;
        if (_frame.Layer == MpegLayer.LayerIII && x + 8 <= data.Length
            && (data.Slice(x, 4).SequenceEqual("Xing"u8) || data.Slice(x, 4).SequenceEqual("Info"u8)))
        {
            // The flags say which optional fields follow. They are packed without gaps, so the
            // cursor moves only past those present; with all four it ends at x + 120.
            var flags = BinaryPrimitives.ReadUInt32BigEndian(data[(x + 4)..]);
            var p = x + 8;
            if ((flags & 1) != 0 && p + 4 <= data.Length)
            {
                frames = BinaryPrimitives.ReadUInt32BigEndian(data[p..]);
                p += 4;
            }
            if ((flags & 2) != 0 && p + 4 <= data.Length)
            {
                bytes = BinaryPrimitives.ReadUInt32BigEndian(data[p..]);
                p += 4;
            }
            if ((flags & 4) != 0)
            {
                p += 100;
            }
            if ((flags & 8) != 0)
            {
                p += 4;
            }
            // LAME extension: 9-byte encoder string, then delay and padding as two 12-bit numbers at +21.
            if (p + 24 <= data.Length && (data.Slice(p, 4).SequenceEqual("LAME"u8) || data.Slice(p, 4).SequenceEqual("Lavc"u8)
                || data.Slice(p, 4).SequenceEqual("Lavf"u8)))
            {
                var d = p + 21;
                // Bytes 24 04 50 (hex) give delay 0x240 = 576 and padding 0x450 = 1104.
                delay = (data[d] << 4) | (data[d + 1] >> 4);
                padding = ((data[d + 1] & 0x0F) << 8) | data[d + 2];
                hasLame = true;
            }
            return true;
        }
        // This header sits at a fixed offset whatever the channel mode. It yields a frame count
        // only, so the staleness test does not apply and nothing is trimmed.
        var v = 4 + 32;
        if (v + 18 <= data.Length && data.Slice(v, 4).SequenceEqual("VBRI"u8))
        {
            frames = BinaryPrimitives.ReadUInt32BigEndian(data[(v + 14)..]);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Returns the offset of the first byte after the leading tags, 0 when there are none. A tag
    /// size reaching past the end makes the next read come up short, which ends the loop.
    /// </summary>
    static long SkipId3v2(Stream stream)
    {
        long pos = 0;
        Span<byte> h = stackalloc byte[10];
        // Several tags may follow one another (some taggers prepend without removing the old one).
        while (true)
        {
            stream.Position = pos;
            if (AudioDecoders.ReadUpTo(stream, h) < 10 || !h[..3].SequenceEqual("ID3"u8))
            {
                return pos;
            }
            // Seven bits per byte, so that a size cannot look like a frame sync: 00 00 02 01 is 2
            // × 128 + 1 = 257. It leaves out the 10-byte header and footer.
            var size = (h[6] & 0x7F) << 21 | (h[7] & 0x7F) << 14 | (h[8] & 0x7F) << 7 | (h[9] & 0x7F);
            var footer = (h[5] & 0x10) != 0;
            pos += 10 + size + (footer ? 10 : 0);
        }
    }

    /// <summary>
    /// The order matters: an ID3v1 tag takes the last 128 bytes, and an APE footer is looked for
    /// right before it.
    /// </summary>
    static long TrimEndTags(Stream stream, long end)
    {
        Span<byte> b = stackalloc byte[32];
        if (end >= 128)
        {
            stream.Position = end - 128;
            if (AudioDecoders.ReadUpTo(stream, b[..3]) == 3 && b[..3].SequenceEqual("TAG"u8))
            {
                end -= 128;
            }
        }
        if (end >= 32)
        {
            stream.Position = end - 32;
            if (AudioDecoders.ReadUpTo(stream, b) == 32 && b[..8].SequenceEqual("APETAGEX"u8))
            {
                // The stored size covers the items and the footer but not the optional 32-byte
                // header: size 200 with a header removes 232 bytes.
                long size = BinaryPrimitives.ReadUInt32LittleEndian(b[12..]);
                var hasHeader = (BinaryPrimitives.ReadUInt32LittleEndian(b[20..]) & 0x80000000) != 0;
                end = Math.Max(0, end - size - (hasHeader ? 32 : 0));
            }
        }
        return end;
    }

    /// <summary>
    /// The decoded four header bytes. BitRate is in bits per second, FrameLength in bytes including
    /// the header, SampleCount per channel.
    /// </summary>
    internal readonly record struct Header(MpegVersion Version, MpegLayer Layer, int BitRate, int BitRateIndex, int SampleRate,
        int SampleRateIndex, bool Padding, bool HasCrc, MpegChannelMode ChannelMode, int ModeExtension, bool Copyright,
        int FrameLength, int SampleCount)
    {
        static readonly int[][] BitRates =
        [
            [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448],
            [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],
            [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],
            [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],
            [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],
        ];

        static readonly int[] Rates = [44100, 48000, 32000];

        /// <summary>
        /// Needs at least four bytes. It judges these alone, so random data can pass; callers add
        /// checks on length or on the next header.
        /// </summary>
        public static bool Parse(ReadOnlySpan<byte> h, out Header header)
        {
            header = default;
            if (h[0] != 0xFF || (h[1] & 0xE0) != 0xE0)
            {
                return false;
            }
            var versionBits = (h[1] >> 3) & 3;
            var layerBits = (h[1] >> 1) & 3;
            var bitrateIndex = h[2] >> 4;
            var rateIndex = (h[2] >> 2) & 3;
            // Reserved values are refused, and so is bit rate index 0 (free format), which gives
            // no rate to compute a frame length from.
            if (versionBits == 1 || layerBits == 0 || bitrateIndex is 0 or 15 || rateIndex == 3)
            {
                return false;
            }
            var version = versionBits switch { 3 => MpegVersion.Version1, 2 => MpegVersion.Version2, _ => MpegVersion.Version25 };
            var layer = layerBits switch { 3 => MpegLayer.LayerI, 2 => MpegLayer.LayerII, _ => MpegLayer.LayerIII };
            var table = version == MpegVersion.Version1 ? (int)layer - 1 : layer == MpegLayer.LayerI ? 3 : 4;
            var bitrate = BitRates[table][bitrateIndex] * 1000;
            // Versions 2 and 2.5 use half and a quarter of the MPEG 1 rates: 44100 becomes 22050
            // or 11025.
            var rate = Rates[rateIndex] >> (version == MpegVersion.Version1 ? 0 : version == MpegVersion.Version2 ? 1 : 2);
            var padding = ((h[2] >> 1) & 1) != 0;
            int length;
            int samples;
            if (layer == MpegLayer.LayerI)
            {
                length = ((12 * bitrate / rate) + (padding ? 1 : 0)) * 4;
                samples = 384;
            }
            else if (layer == MpegLayer.LayerIII && version != MpegVersion.Version1)
            {
                length = (72 * bitrate / rate) + (padding ? 1 : 0);
                samples = 576;
            }
            else
            {
                // Rounded down before padding: 128 kbit/s at 44100 Hz gives 417 bytes, or 418 with
                // the padding bit.
                length = (144 * bitrate / rate) + (padding ? 1 : 0);
                samples = 1152;
            }
            if (length < 8)
            {
                return false;
            }
            var mode = (h[3] >> 6) switch
            {
                0 => MpegChannelMode.Stereo,
                1 => MpegChannelMode.JointStereo,
                2 => MpegChannelMode.DualChannel,
                _ => MpegChannelMode.Mono,
            };
            // The CRC bit is inverted: 0 means a CRC follows the header.
            header = new Header(version, layer, bitrate, bitrateIndex, rate, rateIndex, padding, (h[1] & 1) == 0, mode,
                (h[3] >> 4) & 3, ((h[3] >> 3) & 1) != 0, length, samples);
            return true;
        }
    }

    /// <summary>One frame's bytes as NLayer reads them: bits after the header and the optional CRC.</summary>
    sealed class Frame : IMpegFrame
    {
        Header _h;
        int _offset;
        int _bits;
        ulong _bucket;

        /// <summary>
        /// Large enough for any frame Parse accepts: the longest is layer II at 160 kbit/s and 8000
        /// Hz, 144 × 160000 / 8000 + 1 = 2881 bytes.
        /// </summary>
        public byte[] Data { get; } = new byte[2 * 2881];

        public int SampleRate => _h.SampleRate;

        public int SampleRateIndex => _h.SampleRateIndex;

        public int FrameLength => _h.FrameLength;

        public int BitRate => _h.BitRate;

        public MpegVersion Version => _h.Version;

        public MpegLayer Layer => _h.Layer;

        public MpegChannelMode ChannelMode => _h.ChannelMode;

        public int ChannelModeExtension => _h.ModeExtension;

        public int SampleCount => _h.SampleCount;

        public int BitRateIndex => _h.BitRateIndex;

        public bool IsCopyrighted => _h.Copyright;

        public bool HasCrc => _h.HasCrc;

        public bool IsCorrupted => false;

        public void Set(Header header)
        {
            _h = header;
            Reset();
        }

        public void Reset()
        {
            _offset = 4 + (_h.HasCrc ? 2 : 0);
            _bits = 0;
            _bucket = 0;
        }

        /// <summary>
        /// Returns the next bits, highest first, or -1 when the frame has too few left. Bytes are
        /// shifted in below the unread bits, and only the low _bits of the bucket count: 3 bits of
        /// 10110100 give 101 = 5 and leave five. Used bits stay above and are masked off.
        /// </summary>
        public int ReadBits(int bitCount)
        {
            while (_bits < bitCount)
            {
                if (_offset >= _h.FrameLength)
                {
                    return -1;
                }
                _bucket = (_bucket << 8) | Data[_offset++];
                _bits += 8;
            }
            var value = (int)((_bucket >> (_bits - bitCount)) & ((1UL << bitCount) - 1));
            _bits -= bitCount;
            return value;
        }
    }
}
