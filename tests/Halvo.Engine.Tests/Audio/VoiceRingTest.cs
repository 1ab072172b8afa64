using Halvo.Engine.Audio;
using Halvo.Engine.Audio.Decoding;
using Halvo.TestSupport;

namespace Halvo.Engine.Tests.Audio;

/// <summary>How the audio thread keeps a voice's ring: whatever playing has done to it, a seek's new place is there for the mixer's next reads.</summary>
public sealed class VoiceRingTest : IDisposable
{
    const int Rate = 44100;

    // What raylib's callback asks for at a time here (70 ms); two of them are read after the seek.
    const int Callback = 3093;

    readonly string _folder = Directory.CreateTempSubdirectory("halvo-voicering-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Frames the mixer takes before the seek: none (just loaded, as when a session resumes at a saved place), one callback
    // (not yet topped up), enough for a top-up, which leaves the ring as full as playing ever keeps it.
    [Theory]
    [InlineData(0)]
    [InlineData(Callback)]
    [InlineData(5 * Callback)]
    public void A_seek_has_its_first_frames_in_the_ring_before_the_mixer_jumps(int takenBefore)
    {
        var path = Path.Combine(_folder, "place.wav");
        // Every frame tells its place, so what the mixer reads is checked frame for frame.
        AudioFiles.WriteWav(path, [.. Enumerable.Range(0, 10 * Rate).Select(i => (short)((i % 30_000) + 1))], Rate, 1);
        using var decoder = AudioDecoders.OpenFile(path);
        var voice = new Voice(decoder, "place");
        var ring = voice.Ring = voice.NewRing();
        voice.SeekTo(0);
        SampleRingTest.Read(ring, takenBefore);
        voice.Fill();

        const long Target = 6 * Rate + 123;
        voice.SeekTo(Target);
        var heard = SampleRingTest.Read(ring, 2 * Callback);

        using var file = AudioDecoders.OpenFile(path);
        file.Seek(Target);
        var expected = new float[2 * Callback];
        Assert.Equal(expected.Length, file.Read(expected));
        // The new place fades in over its first frames, from just above silence, then goes on as the file does.
        for (var i = 0; i < ring.RampFrames; i++)
        {
            Assert.InRange(heard[i], float.Epsilon, expected[i]);
        }
        Assert.Equal(expected[ring.RampFrames..], heard[ring.RampFrames..]);
    }
}
