using NVorbis;

namespace Halvo.Engine.Audio.Decoding;

internal sealed class OggDecoder : IAudioDecoder
{
    private readonly VorbisReader _reader;

    public OggDecoder(Stream stream)
    {
        _reader = new VorbisReader(stream, closeOnDispose: true);
        if (_reader.Channels is < 1 or > 2)
        {
            _reader.Dispose();
            throw new InvalidDataException($"Ogg Vorbis with {_reader.Channels} channels is not supported");
        }
    }

    public int SampleRate => _reader.SampleRate;

    public int Channels => _reader.Channels;

    public long LengthFrames => _reader.TotalSamples;

    public int Read(Span<float> dest)
    {
        int samples = _reader.ReadSamples(dest[..(dest.Length / Channels * Channels)]);
        return samples / Channels;
    }

    public void Seek(long frame) => _reader.SeekTo(Math.Clamp(frame, 0, LengthFrames), SeekOrigin.Begin);

    public void Dispose() => _reader.Dispose();
}
