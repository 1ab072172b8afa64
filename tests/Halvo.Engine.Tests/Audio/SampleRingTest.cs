using Halvo.Engine.Audio;

namespace Halvo.Engine.Tests.Audio;

/// <summary>The ring between the decoding thread and the mixer: a seek's flush never lets new frames land where the mixer is still copying.</summary>
public sealed unsafe class SampleRingTest
{
    // At 100 frames a second a gain ramp lasts one frame, so the frames come out with their values intact.
    static SampleRing Ring(int capacity) => new(capacity, channels: 1, sampleRate: 100);

    internal static float[] Read(SampleRing ring, int frames)
    {
        var output = new float[frames];
        fixed (float* p = output) ring.Read(p, frames);
        return output;
    }

    [Fact]
    public void A_flush_frees_the_slots_only_once_the_mixer_has_left_them_and_then_plays_only_what_followed_it()
    {
        var ring = Ring(8);
        ring.Write([1, 2, 3, 4, 5, 6, 7, 8]);
        ring.RequestFlush();
        // The mixer may be copying any of the eight right now: none is the producer's yet.
        Assert.Equal(0, ring.FreeFrames);

        Assert.Equal(new float[4], Read(ring, 4));
        Assert.Equal(8, ring.FreeFrames);
        ring.Write([101, 102, 103]);
        Assert.Equal([101, 102, 103, 0], Read(ring, 4));
    }

    public enum Before { Shortfall, JumpNotYetIn, JumpWhenAllTaken }

    [Theory]
    [InlineData(Before.Shortfall)]
    [InlineData(Before.JumpNotYetIn)]
    [InlineData(Before.JumpWhenAllTaken)]
    public void What_follows_a_shortfall_or_a_jump_fades_in_from_silence(Before before)
    {
        // At 800 frames a second a gain ramp lasts four frames.
        var ring = new SampleRing(16, channels: 1, sampleRate: 800);
        float[] fadeIn = [0.25f, 0.5f, 0.75f, 1, 1, 1];
        ring.Write([1, 1, 1, 1, 1, 1]);
        switch (before)
        {
            case Before.Shortfall:
                Assert.Equal([.. fadeIn, 0, 0], Read(ring, 8));
                break;
            case Before.JumpNotYetIn:
                Assert.Equal([.. fadeIn, 0, 0], Read(ring, 8));
                ring.Write([1, 1, 1, 1]);
                ring.RequestFlush();
                Assert.Equal(new float[4], Read(ring, 4));
                break;
            case Before.JumpWhenAllTaken:
                // The mixer took exactly what there was, so the jump's place is where it already is.
                Assert.Equal(fadeIn, Read(ring, 6));
                ring.RequestFlush();
                break;
        }
        ring.Write([1, 1, 1, 1, 1, 1]);
        Assert.Equal(fadeIn, Read(ring, 6));
    }

    [Fact]
    public void Under_a_storm_of_seeks_each_jump_is_heard_from_its_first_frame_and_never_mixed_with_another()
    {
        const int Seeks = 3000, Block = 32;
        var ring = Ring(256);
        using var done = new CancellationTokenSource();
        // A frame's value tells its seek and its place after it: seek * 1000 + 1 + index.
        var producer = new Thread(() =>
        {
            var chunk = new float[48];
            for (var seek = 1; seek <= Seeks; seek++)
            {
                ring.RequestFlush();
                for (int index = 0, left = 200; left > 0;)
                {
                    var n = Math.Min(Math.Min(left, chunk.Length), ring.FreeFrames);
                    if (n == 0) { Thread.Yield(); continue; }
                    for (var i = 0; i < n; i++) chunk[i] = seek * 1000 + 1 + index++;
                    ring.Write(chunk.AsSpan(0, n));
                    left -= n;
                }
            }
            done.Cancel();
        });
        var heard = new List<float>();
        var consumer = new Thread(() =>
        {
            while (!done.IsCancellationRequested) heard.AddRange(Read(ring, Block).Where(v => v != 0));
        });
        producer.Start();
        consumer.Start();
        Assert.True(producer.Join(TimeSpan.FromMinutes(1)) && consumer.Join(TimeSpan.FromMinutes(1)), "the storm did not end");

        Assert.NotEmpty(heard);
        for (var i = 1; i < heard.Count; i++)
        {
            int seek = (int)heard[i] / 1000, index = (int)heard[i] % 1000;
            int before = (int)heard[i - 1] / 1000, beforeIndex = (int)heard[i - 1] % 1000;
            // Within a seek the frames follow one another; a later seek starts from its first frame.
            var next = seek == before ? index == beforeIndex + 1 : seek > before && index == 1;
            Assert.True(next, $"frame {heard[i]} after {heard[i - 1]}");
        }
    }
}
