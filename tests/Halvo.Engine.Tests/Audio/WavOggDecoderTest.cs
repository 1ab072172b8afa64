/*
 * Generates a short 440 Hz tone with sox for each row of encodings, opens it through AudioDecoders
 * and compares the result with what other tools measure in the same file. The whole file is
 * decoded first; that buffer gives the level and then serves as the reference for the block read
 * after a seek. The test framework builds a new instance for each row, so the rows can reuse a
 * file name, each in its own temporary folder.
 */
using System.Globalization;
using Halvo.Engine.Audio.Decoding;
using Halvo.TestSupport;

namespace Halvo.Engine.Tests.Audio;

/// <summary>WAV and Ogg Vorbis files made by sox decode to the right length and level, and seek exactly.</summary>
public sealed class WavOggDecoderTest : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("halvo-wavogg-").FullName;

    public WavOggDecoderTest() => PulseSink.RequireTools();

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [NeedsTheory(Needs.Sound)]
    [InlineData("t.wav", "-b 16", 2, 44100)]
    [InlineData("t.wav", "-b 24", 1, 48000)]
    [InlineData("t.wav", "-e floating-point -b 32", 2, 22050)]
    [InlineData("t.wav", "-b 8 -e unsigned-integer", 1, 8000)]
    [InlineData("t.ogg", "", 2, 44100)]
    [InlineData("t.ogg", "", 1, 32000)]
    public void Length_level_and_seeks_match_the_file(string name, string encoding, int channels, int rate)
    {
        var path = Path.Combine(_folder, name);
        var args = new List<string> { "-n", "-r", rate.ToString(CultureInfo.InvariantCulture), "-c", channels.ToString(CultureInfo.InvariantCulture) };
        args.AddRange(encoding.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        args.AddRange([path, "synth", "2.5", "sine", "440", "vol", "0.5"]);
        AudioFiles.Run("sox", [.. args]);

        using var d = AudioDecoders.OpenFile(path);
        Assert.Equal(channels, d.Channels);
        Assert.Equal(rate, d.SampleRate);
        Assert.Equal(AudioFiles.SoxiSeconds(path), (double)d.LengthFrames / rate, 3);

        var all = new float[(int)d.LengthFrames * channels];
        var read = 0;
        int n;
        // Read counts frames while the buffer holds interleaved samples, so the offset is scaled
        // by the channel count. A short read is fine; only zero ends the loop.
        while ((n = d.Read(all.AsSpan(read * channels))) > 0)
        {
            read += n;
        }
        Assert.Equal(d.LengthFrames, read);
        Assert.InRange(Rms(all), PulseSink.Rms(path) * 0.97, PulseSink.Rms(path) * 1.03);

        // One and a half seconds in, e.g. frame 66150 at 44100 Hz, which leaves about a second of
        // the tone for the 256 frames.
        long at = rate * 3 / 2;
        d.Seek(at);
        var after = new float[256 * channels];
        Assert.Equal(256, d.Read(after));
        for (var i = 0; i < after.Length; i++)
        {
            Assert.Equal(all[(at * channels) + i], after[i], 3);
        }
    }

    static double Rms(float[] samples) => Math.Sqrt(samples.Sum(s => (double)s * s) / samples.Length);
}
