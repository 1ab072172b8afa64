namespace Halvo.Engine.Audio.Decoding;

/// <summary>
/// A source of interleaved 32-bit float frames. Opened on any thread, then used only by the audio thread.
/// </summary>
interface IAudioDecoder : IDisposable
{
    int SampleRate { get; }

    int Channels { get; }

    /// <summary>Playable length in frames (encoder delay and padding already removed).</summary>
    long LengthFrames { get; }

    /// <summary>Fills <paramref name="dest"/> with whole frames; returns the frames written, 0 at the end.</summary>
    int Read(Span<float> dest);

    /// <summary>Moves to a frame; the next <see cref="Read"/> starts exactly there.</summary>
    void Seek(long frame);

    /// <summary>
    /// Back to the first frame for the next pass of a loop. A decoder whose output depends on the frames before
    /// (MP3) keeps that state, so a file made to repeat, its last frame leading into its first, joins without a seam.
    /// </summary>
    void Rewind() => Seek(0);
}

static class AudioDecoders
{
    /// <summary>Opens by content, not by file name: a downloaded file may be saved under any name.</summary>
    public static IAudioDecoder Open(Stream stream)
    {
        try
        {
            return OpenByContent(stream);
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    static IAudioDecoder OpenByContent(Stream stream)
    {
        Span<byte> head = stackalloc byte[12];
        var n = ReadUpTo(stream, head);
        stream.Position = 0;
        if (n >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("WAVE"u8))
        {
            return new WavDecoder(stream);
        }
        if (n >= 4 && head[..4].SequenceEqual("OggS"u8))
        {
            return new OggDecoder(stream);
        }
        return new Mp3Decoder(stream);
    }

    public static IAudioDecoder OpenFile(string path) =>
        Open(new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 64 * 1024));

    internal static int ReadUpTo(Stream stream, Span<byte> buffer)
    {
        var total = 0;
        while (total < buffer.Length)
        {
            var n = stream.Read(buffer[total..]);
            if (n == 0)
            {
                break;
            }
            total += n;
        }
        return total;
    }
}
