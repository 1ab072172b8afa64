using Halvo.Engine.Audio;
using Halvo.Engine.Audio.Decoding;
using Halvo.TestSupport;
using static Halvo.Engine.Tests.Audio.MediaPlayerTest;

namespace Halvo.Engine.Tests.Audio;

/// <summary>
/// Loops joined sample for sample, and gains that ramp: checked in the decoded samples of the ambient sounds the
/// application ships, and in what the device plays.
/// </summary>
[Collection(AudioCollection.Name)]
public sealed class LoopTest(AudioFixture fx)
{
    [NeedsTheory(Needs.Sound)]
    [InlineData("rain")]
    [InlineData("drone")]
    public void A_loop_decoded_whole_repeats_exactly_as_the_file_played_twice_in_one_stream(string sound)
    {
        var file = DemoContent.Sound(sound);
        var twice = AudioFiles.JoinedMp3(fx.Folder, sound + "-twice", file, 2);
        DecodedSound loop;
        using (var once = AudioDecoders.OpenFile(file))
        {
            loop = DecodedSound.Decode(once);
        }
        var stream = ReadAll(AudioDecoders.OpenFile(twice));
        var n = loop.Samples.Length;
        Assert.Equal(2 * n, stream.Length);

        // Every pass after the first is the second half of the continuous stream, seam included.
        Assert.True(MaxDifference(loop.Samples, 0, stream, n, n) < 1e-5, "the decoded period is not what follows the end");

        // The streaming path joins the same way: a rewind keeps the decoder's state across the loop point.
        using var streamed = AudioDecoders.OpenFile(file);
        var buffer = new float[n];
        Assert.Equal(n, ReadFully(streamed, buffer));
        streamed.Rewind();
        Assert.Equal(n, ReadFully(streamed, buffer));
        Assert.True(MaxDifference(buffer, 0, stream, n, n) < 1e-5, "a rewound stream does not join");

        // What a plain restart gives at the loop point, for contrast: the first granule comes out of silence.
        using var restarted = AudioDecoders.OpenFile(file);
        restarted.Seek(0);
        var head = new float[1152];
        ReadFully(restarted, head);
        Assert.True(MaxDifference(head, 0, stream, n, head.Length) > 0.01, "the fixture cannot tell a seam from a join");
    }

    [NeedsFact(Needs.Sound)]
    public async Task A_loop_plays_on_over_its_loop_points_and_volume_changes_pause_and_resume_never_click()
    {
        // 441 Hz is exactly 100 samples a period: one second of it repeats without a seam of its own (the WAV
        // beside the MP3, so that any seam heard is the engine's).
        AudioFiles.ToneMp3(fx.Folder, "loop441", 1, frequency: 441, amplitude: 0.5, channels: 1);
        var tone = Path.Combine(fx.Folder, "loop441.wav");
        var rec = fx.NewPath("loop.wav");
        using var audio = new AudioSystem(new AudioOptions { Log = _ => { } });
        using var clip = await audio.LoadLoopAsync(tone);
        Assert.True(clip.IsLoaded && clip.Loop);

        fx.Sink.StartRecording(rec);
        clip.Play();
        WaitUntil(() => clip.FramesHeard > 0, "the loop to be heard");
        Wait(2_600);
        for (var i = 0; i < 16; i++)
        {
            clip.Volume = i % 2 == 0 ? 0.2f : 1f;
            Wait(60);
        }
        clip.Volume = 1f;
        Wait(300);
        clip.Pause();
        Wait(300);
        clip.Play();
        Wait(700);
        fx.Sink.StopRecording();

        var (mono, rate) = AudioFiles.ReadWavMono(rec);
        var (first, last) = AudibleSpan(mono, rate, 0.05);
        Assert.True(last - first > 4, $"heard {last - first:F2} s");
        // Over at least two loop points, before the volume changes: no 20 ms window falls below half the median.
        var levels = WindowLevels(mono, rate, first + 0.1, first + 2.5, 0.020);
        var median = levels.Order().ElementAt(levels.Count / 2);
        Assert.InRange(median, 0.3, 0.4);
        Assert.True(levels.Min() > median / 2, $"a dip to {levels.Min():F3} against a median of {median:F3}");
        // A step in the waveform (a gap, a jump, a volume set at once) shows as a spike of its second difference;
        // the tone itself never exceeds 0.002, a ramp adds about as much.
        var (spike, at) = LargestSecondDifference(mono, (int)(first * rate), (int)(last * rate));
        Assert.True(spike < 0.02, $"a click of {spike:F3} at {at / (double)rate:F3} s");
        // And the volume did change: some windows of the changes are at a fifth of the level.
        var changes = WindowLevels(mono, rate, first + 2.7, first + 3.5, 0.020);
        Assert.Contains(changes, l => l < median * 0.3);
    }

    static List<double> WindowLevels(float[] mono, int rate, double from, double to, double window)
    {
        var w = (int)(rate * window);
        var levels = new List<double>();
        for (var start = (int)(from * rate); start + w <= Math.Min(mono.Length, (int)(to * rate)); start += w)
        {
            double sum = 0;
            for (var i = start; i < start + w; i++)
            {
                sum += mono[i] * mono[i];
            }
            levels.Add(Math.Sqrt(sum / w));
        }
        return levels;
    }

    static (double Spike, int At) LargestSecondDifference(float[] mono, int from, int to)
    {
        double max = 0;
        var at = 0;
        for (var i = Math.Max(2, from); i < Math.Min(mono.Length, to); i++)
        {
            double d = Math.Abs(mono[i] - (2 * mono[i - 1]) + mono[i - 2]);
            if (d > max)
            {
                max = d;
                at = i;
            }
        }
        return (max, at);
    }

    static float[] ReadAll(IAudioDecoder d)
    {
        using (d)
        {
            var all = new float[d.LengthFrames * d.Channels];
            var n = ReadFully(d, all);
            return all[..n];
        }
    }

    static int ReadFully(IAudioDecoder d, float[] dest)
    {
        var done = 0;
        while (done < dest.Length)
        {
            var n = d.Read(dest.AsSpan(done));
            if (n == 0)
            {
                break;
            }
            done += n * d.Channels;
        }
        return done;
    }

    static double MaxDifference(float[] a, int aFrom, float[] b, int bFrom, int count)
    {
        double max = 0;
        for (var i = 0; i < count; i++)
        {
            max = Math.Max(max, Math.Abs(a[aFrom + i] - b[bFrom + i]));
        }
        return max;
    }
}
