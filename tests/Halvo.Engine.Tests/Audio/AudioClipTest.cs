using Halvo.Engine.Audio;
using Halvo.TestSupport;
using static Halvo.Engine.Tests.Audio.MediaPlayerTest;

namespace Halvo.Engine.Tests.Audio;

/// <summary>Clips from bytes and files, looping, pause and stop, checked in the recording.</summary>
[Collection(AudioCollection.Name)]
public sealed class AudioClipTest(AudioFixture fx)
{
    [NeedsFact(Needs.Sound)]
    public void A_looping_clip_plays_on_past_its_length_until_stopped()
    {
        var oneSecond = AudioFiles.ToneMp3(fx.Folder, "bell", 1, frequency: 660, amplitude: 0.4);
        var rec = fx.NewPath("loop.wav");
        using var audio = new AudioSystem(new AudioOptions { Log = _ => { } });
        using var clip = audio.LoadClip(File.ReadAllBytes(oneSecond), "bell");
        clip.Loop = true;
        Assert.Equal(1.0, clip.LengthSeconds, 3);

        fx.Sink.StartRecording(rec);
        clip.Play();
        // The device's first sound may come up to two seconds after it opens.
        Wait(5_500);
        Assert.True(clip.IsPlaying);
        clip.Stop();
        Assert.False(clip.IsPlaying);
        Wait(500);
        fx.Sink.StopRecording();

        var (mono, rate) = AudioFiles.ReadWavMono(rec);
        var (first, last) = AudibleSpan(mono, rate, 0.05);
        // Three loops and more without a gap: a loop that stopped would leave silence after one second.
        Assert.True(last - first > 2.5, $"heard {last - first:F2} s");
        Assert.Single(AudioFiles.Onsets(mono, rate, 0.05, quietMs: 20));
    }

    [NeedsFact(Needs.Sound)]
    public void A_clip_that_is_not_audio_is_silent_and_says_so()
    {
        var lines = new List<string>();
        using var audio = new AudioSystem(new AudioOptions { Log = l => { lock (lines) { lines.Add(l); } } });
        using var clip = audio.LoadClip([1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12], "broken-bell");
        clip.Play();
        Assert.False(clip.IsLoaded);
        Assert.False(clip.IsPlaying);
        lock (lines)
        {
            Assert.Contains(lines, l => l.Contains("broken-bell", StringComparison.Ordinal));
        }
    }

    [NeedsFact(Needs.Sound)]
    public void A_paused_clip_resumes_where_it_was_and_a_stopped_one_starts_over()
    {
        var rec = fx.NewPath("pause.wav");
        using var audio = new AudioSystem(new AudioOptions { Log = _ => { } });
        using var clip = audio.LoadClip(fx.Marks);
        fx.Sink.StartRecording(rec);
        clip.Play();
        Wait(3_300);
        clip.Pause();
        Wait(700);
        clip.Play();
        Wait(1_500);
        clip.Stop();
        Wait(400);
        clip.Play();
        Wait(600);
        fx.Sink.StopRecording();

        var (mono, rate) = AudioFiles.ReadWavMono(rec);
        var parts = AudioFiles.Onsets(mono, rate, 0.01, quietMs: 150);
        var beeps = AudioFiles.Onsets(mono, rate, 0.2);
        Assert.Equal(3, parts.Count);
        // Resumed: the beeps keep their one-second spacing counted in playing time across the pause.
        // Looked for from before the resume's 5 ms fade-in, whose first samples are already audible.
        var pausedFor = parts[1] - LastAudibleBefore(mono, rate, parts[1] - 0.02);
        var beforeStop = beeps.Where(b => b < parts[2]).ToList();
        for (var i = 1; i < beforeStop.Count; i++)
        {
            var gap = beforeStop[i] - beforeStop[i - 1];
            var acrossPause = beforeStop[i - 1] < parts[1] && beforeStop[i] > parts[1];
            Assert.InRange(gap - (acrossPause ? pausedFor : 0), 0.95, 1.05);
        }
        // Stopped then played: from the start, so a beep at once.
        Assert.Contains(beeps, b => Math.Abs(b - parts[2]) < 0.03);
    }

    static double LastAudibleBefore(float[] mono, int rate, double t)
    {
        var i = (int)(t * rate) - 1;
        while (i > 0 && Math.Abs(mono[i]) < 0.005)
        {
            i--;
        }
        return (double)i / rate;
    }
}
