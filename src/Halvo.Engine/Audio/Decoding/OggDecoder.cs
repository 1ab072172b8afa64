/*
 * Decodes mono or stereo Ogg Vorbis to interleaved floats, counted in frames of one sample per
 * channel. Read pulls the next frames from the current reader; Seek either asks that reader to
 * move or replaces it and reads forward to the target. The stream outlives the readers, which are
 * opened not to close it, and is closed by Dispose.
 */
using NVorbis;

namespace Halvo.Engine.Audio.Decoding;

sealed class OggDecoder : IAudioDecoder
{
    // NVorbis's own seek lands a block or so away from the target; within this distance of the start we
    // decode forward from the beginning instead, which is exact (clips loop and restart from 0).
    const int ExactSeekSeconds = 30;

    readonly Stream _stream;
    VorbisReader _reader;
    float[] _scratch = [];

    public OggDecoder(Stream stream)
    {
        _stream = stream;
        _reader = new VorbisReader(stream, closeOnDispose: false);
        if (_reader.Channels is < 1 or > 2)
        {
            _reader.Dispose();
            throw new InvalidDataException($"Ogg Vorbis with {_reader.Channels} channels is not supported");
        }
        SampleRate = _reader.SampleRate;
        Channels = _reader.Channels;
        LengthFrames = _reader.TotalSamples;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public long LengthFrames { get; }

    public int Read(Span<float> dest)
    {
        // Trims the request to whole frames: a stereo span of 7 floats asks for 6.
        var samples = _reader.ReadSamples(dest[..(dest.Length / Channels * Channels)]);
        return samples / Channels;
    }

    public void Seek(long frame)
    {
        frame = Math.Clamp(frame, 0, LengthFrames);
        // At 44100 Hz, targets up to frame 1,323,000 take the exact path below.
        if (frame > (long)ExactSeekSeconds * SampleRate)
        {
            _reader.SeekTo(frame, SeekOrigin.Begin);
            return;
        }
        _reader.Dispose();
        _stream.Position = 0;
        _reader = new VorbisReader(_stream, closeOnDispose: false);
        if (_scratch.Length == 0)
        {
            _scratch = new float[4096 * Channels];
        }
        var skip = frame;
        while (skip > 0)
        {
            // The last chunk is cut to what remains, so decoding stops on the target: 5000 frames
            // are skipped as at most 4096, then the rest.
            var n = Read(_scratch.AsSpan(0, (int)Math.Min(skip, 4096) * Channels));
            // The data ended before the target; without this exit the loop would never finish.
            if (n == 0)
            {
                break;
            }
            skip -= n;
        }
    }

    public void Dispose()
    {
        _reader.Dispose();
        _stream.Dispose();
    }
}
