/*
 * Reads WAV samples straight from a seekable stream and converts them to interleaved floats. The
 * constructor walks the chunks until it finds the sample data, keeping its start, its length and
 * the sample layout. Read then works out a byte offset from the current frame, so Seek only has to
 * change that number. The stream belongs to the decoder and is closed with it.
 */
using System.Buffers.Binary;

namespace Halvo.Engine.Audio.Decoding;

/// <summary>RIFF/WAVE with integer PCM (8, 16, 24, 32 bits) or 32-bit float samples.</summary>
sealed class WavDecoder : IAudioDecoder
{
    readonly Stream _stream;
    readonly long _dataStart;
    readonly int _bytesPerSample;
    readonly bool _float;
    /// <summary>
    /// Bytes in one frame, all channels together; the constructor accepts only tightly packed
    /// frames, so 24-bit stereo must give 6.
    /// </summary>
    readonly int _blockAlign;
    byte[] _raw = [];
    /// <summary>
    /// Next frame to read, kept within 0..LengthFrames; the stream's own position carries no
    /// meaning between reads.
    /// </summary>
    long _frame;

    public WavDecoder(Stream stream)
    {
        _stream = stream;
        Span<byte> b = stackalloc byte[16];
        // Skips the 12-byte RIFF header (id, size, form type) to reach the first chunk. Its
        // contents are not checked here.
        stream.Position = 12;
        var haveFormat = false;
        while (true)
        {
            if (AudioDecoders.ReadUpTo(stream, b[..8]) < 8)
            {
                throw new InvalidDataException("WAV file has no data chunk");
            }
            var size = BinaryPrimitives.ReadUInt32LittleEndian(b[4..8]);
            if (b[..4].SequenceEqual("fmt "u8))
            {
                if (AudioDecoders.ReadUpTo(stream, b) < 16)
                {
                    throw new InvalidDataException("WAV format chunk is truncated");
                }
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(b);
                Channels = BinaryPrimitives.ReadUInt16LittleEndian(b[2..]);
                SampleRate = BinaryPrimitives.ReadInt32LittleEndian(b[4..]);
                _blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(b[12..]);
                int bits = BinaryPrimitives.ReadUInt16LittleEndian(b[14..]);
                _bytesPerSample = bits / 8;
                // Tag 3 is float. Tag 0xFFFE keeps the real format in an extension, which needs a
                // chunk of at least 40 bytes; if that does not say float, the samples are read as
                // integers.
                _float = tag == 3 || (tag == 0xFFFE && bits == 32 && size >= 40 && ReadExtensibleIsFloat(stream));
                var supported = tag is 1 or 3 or 0xFFFE && Channels is >= 1 and <= 2 && SampleRate > 0
                    && (_float ? bits == 32 : bits is 8 or 16 or 24 or 32) && _blockAlign == Channels * _bytesPerSample;
                if (!supported)
                {
                    throw new InvalidDataException($"WAV format not supported (tag {tag}, {Channels} channels, {bits} bits)");
                }
                haveFormat = true;
                stream.Position = AfterChunk(stream, size, 16);
            }
            else if (b[..4].SequenceEqual("data"u8))
            {
                // Frame size and count depend on the format, so it has to be known before the data
                // is measured.
                if (!haveFormat)
                {
                    throw new InvalidDataException("WAV data chunk comes before its format");
                }
                _dataStart = stream.Position;
                // Streamed recorders write 0 or 0xFFFFFFFF when the length was unknown: use the file's end.
                var available = stream.Length - _dataStart;
                var bytes = size == 0 || size == uint.MaxValue || size > available ? available : size;
                // Whole division drops an incomplete last frame: 1003 bytes at 4 per frame give
                // 250 frames.
                LengthFrames = bytes / _blockAlign;
                break;
            }
            else
            {
                // Chunks are padded to an even length that their size leaves out: a size of 5
                // takes 6 bytes.
                stream.Position += size + (size & 1);
            }
        }
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public long LengthFrames { get; }

    public int Read(Span<float> dest)
    {
        var frames = (int)Math.Min(dest.Length / Channels, LengthFrames - _frame);
        if (frames <= 0)
        {
            return 0;
        }
        var bytes = frames * _blockAlign;
        if (_raw.Length < bytes)
        {
            _raw = new byte[bytes];
        }
        // Set on each read, which is what makes a preceding Seek take effect.
        _stream.Position = _dataStart + (_frame * _blockAlign);
        var got = AudioDecoders.ReadUpTo(_stream, _raw.AsSpan(0, bytes));
        // The stream may deliver less than asked; only complete frames are converted, counted and
        // returned.
        frames = got / _blockAlign;
        var samples = frames * Channels;
        ReadOnlySpan<byte> raw = _raw;
        for (var i = 0; i < samples; i++)
        {
            var o = i * _bytesPerSample;
            // Scales integers to -1..1. 8-bit samples are unsigned with silence at 128, so 0 gives
            // -1 and 192 gives 0.5. 24-bit samples are built in the top three bytes of an int,
            // then shifted down so the sign is carried: FF FF FF becomes -1, not 16777215.
            dest[i] = _bytesPerSample switch
            {
                1 => (raw[o] - 128) / 128f,
                2 => BinaryPrimitives.ReadInt16LittleEndian(raw[o..]) / 32768f,
                3 => ((raw[o] << 8 | raw[o + 1] << 16 | raw[o + 2] << 24) >> 8) / 8388608f,
                _ => _float ? BinaryPrimitives.ReadSingleLittleEndian(raw[o..]) : BinaryPrimitives.ReadInt32LittleEndian(raw[o..]) / 2147483648f,
            };
        }
        _frame += frames;
        return frames;
    }

    public void Seek(long frame) => _frame = Math.Clamp(frame, 0, LengthFrames);

    public void Dispose() => _stream.Dispose();

    /// <summary>
    /// Finds the next chunk from a position already inside this one: at 36 with 16 bytes consumed
    /// and size 18, the result is 38.
    /// </summary>
    static long AfterChunk(Stream stream, uint size, int consumed) => stream.Position - consumed + size + (size & 1);

    /// <summary>
    /// Reads on from the 16 basic format bytes: 8 bytes of extension fields, then the first two of
    /// the sub-format id, which hold the actual tag. The position is put back because AfterChunk is
    /// told that only 16 bytes were consumed.
    /// </summary>
    static bool ReadExtensibleIsFloat(Stream stream)
    {
        var at = stream.Position;
        Span<byte> ext = stackalloc byte[10];
        var isFloat = AudioDecoders.ReadUpTo(stream, ext) == 10 && BinaryPrimitives.ReadUInt16LittleEndian(ext[8..]) == 3;
        stream.Position = at;
        return isFloat;
    }
}
