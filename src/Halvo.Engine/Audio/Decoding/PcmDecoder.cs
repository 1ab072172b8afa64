namespace Halvo.Engine.Audio.Decoding;

/// <summary>
/// A sound decoded whole into memory: exactly one period of a loop, so repeating it is a copy, sample for
/// sample, and costs no decoding while it plays.
/// </summary>
sealed class DecodedSound
{
    // What a decoder needs to settle after a rewind: a few MP3 frames (bit reservoir, overlap, filter bank).
    const int SettleFrames = 4 * 1152;

    DecodedSound(int sampleRate, int channels, float[] samples)
    {
        SampleRate = sampleRate;
        Channels = channels;
        Samples = samples;
    }

    public int SampleRate { get; }

    public int Channels { get; }

    public float[] Samples { get; }

    public long Frames => Samples.Length / Channels;

    /// <summary>
    /// Decodes every frame, then the start once more as it follows the end (<see cref="IAudioDecoder.Rewind"/>),
    /// so the period's first samples are those heard on every pass after the first.
    /// </summary>
    public static DecodedSound Decode(IAudioDecoder decoder)
    {
        var channels = decoder.Channels;
        var samples = new float[decoder.LengthFrames * channels];
        var frames = ReadInto(decoder, samples);
        if (frames < decoder.LengthFrames)
        {
            Array.Resize(ref samples, (int)(frames * channels));
        }
        if (frames > 0)
        {
            decoder.Rewind();
            ReadInto(decoder, samples.AsSpan(0, (int)(Math.Min(frames, SettleFrames) * channels)));
        }
        return new DecodedSound(decoder.SampleRate, channels, samples);
    }

    static long ReadInto(IAudioDecoder decoder, Span<float> dest)
    {
        var channels = decoder.Channels;
        long done = 0;
        while (done * channels < dest.Length)
        {
            var n = decoder.Read(dest[(int)(done * channels)..]);
            if (n == 0)
            {
                break;
            }
            done += n;
        }
        return done;
    }
}

/// <summary>Plays a <see cref="DecodedSound"/>: reads are copies, seeks and rewinds exact.</summary>
sealed class PcmDecoder(DecodedSound sound) : IAudioDecoder
{
    long _position;

    public int SampleRate => sound.SampleRate;

    public int Channels => sound.Channels;

    public long LengthFrames => sound.Frames;

    public int Read(Span<float> dest)
    {
        var frames = (int)Math.Min(dest.Length / Channels, LengthFrames - _position);
        sound.Samples.AsSpan((int)(_position * Channels), frames * Channels).CopyTo(dest);
        _position += frames;
        return frames;
    }

    public void Seek(long frame) => _position = Math.Clamp(frame, 0, LengthFrames);

    public void Dispose()
    {
    }
}
