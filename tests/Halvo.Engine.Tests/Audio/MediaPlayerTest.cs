/*
 * Plays generated files through a MediaPlayer into the fixture's sink and checks both what the
 * player reports and what the sink recorded. A typical test starts a recording, loads and plays,
 * waits on the reported position, stops the recording and then measures onsets, audible span or
 * RMS level in the WAV. Position and sound follow calls with a delay, so state is polled with
 * WaitUntil, and fixed waits are used where something must settle or hold still. AudibleSpan,
 * WaitUntil and Wait also serve the other audio tests in this namespace.
 */
using System.Diagnostics;
using Halvo.Engine.Audio;
using Halvo.TestSupport;

namespace Halvo.Engine.Tests.Audio;

/// <summary>The media player on a real-time PulseAudio sink, checked in what it actually plays.</summary>
[Collection(AudioCollection.Name)]
public sealed class MediaPlayerTest(AudioFixture fx) : IDisposable
{
    readonly List<string> _log = [];
    AudioSystem? _audio;

    /// <summary>
    /// Made on first use and kept for the rest of the test. xUnit builds a new instance of the
    /// class for each test case, so Dispose closes this system before the next case opens its own.
    /// </summary>
    AudioSystem Audio => _audio ??= new AudioSystem(new AudioOptions { Log = l => { lock (_log) { _log.Add(l); } } });

    public void Dispose() => _audio?.Dispose();

    [NeedsFact(Needs.Sound)]
    public void Position_advances_while_playing_and_holds_while_paused()
    {
        using var player = new MediaPlayer(Audio);
        var id = player.Load(fx.Tone);
        player.Play(id);
        WaitUntil(() => player.PositionMs(id) > 500, "position to pass 500 ms");
        Assert.True(player.IsPlaying(id));

        player.Pause(id);
        Assert.False(player.IsPlaying(id));
        // Gives the pause time to take effect, because the position read next must then stay
        // exactly the same for 600 ms.
        Wait(200);
        var held = player.PositionMs(id);
        Wait(600);
        Assert.Equal(held, player.PositionMs(id));

        player.Play(id);
        WaitUntil(() => player.PositionMs(id) > held + 200, "position to move on after resuming");
    }

    [NeedsFact(Needs.Sound)]
    public void A_seek_reads_its_target_at_once_and_the_duration_is_the_files()
    {
        using var player = new MediaPlayer(Audio);
        var id = player.Load(fx.Marks);
        player.SeekTo(id, 7_300);
        Assert.Equal(7_300, player.PositionMs(id));
        Wait(300);
        Assert.Equal(7_300, player.PositionMs(id));
        // The last argument is a tolerance of 1 ms, not a number of decimals. The reference is the
        // WAV beside the MP3.
        Assert.Equal(AudioFiles.SoxiSeconds(Path.ChangeExtension(fx.Marks, ".wav")) * 1000, player.DurationMs(id), 1.0);

        // Far past the end of the 20 s file: the position is held to the duration.
        player.SeekTo(id, 99_000);
        Assert.Equal(player.DurationMs(id), player.PositionMs(id));
    }

    [NeedsTheory(Needs.Sound)]
    [InlineData(false, 5_700)]
    [InlineData(true, 12_750)]
    public void A_seek_lands_within_50_ms_in_what_is_heard(bool whilePlaying, int target)
    {
        var rec = fx.NewPath("seek.wav");
        using var player = new MediaPlayer(Audio);
        fx.Sink.StartRecording(rec);
        var id = player.Load(fx.Marks);
        var seekedAt = 0;
        var sinceRead = new Stopwatch();
        if (whilePlaying)
        {
            player.Play(id);
            WaitUntil(() => player.PositionMs(id) >= 1_500, "playing to reach 1.5 s");
            // Started before the position is read, so that the measured lag can only come out too
            // long, never too short.
            sinceRead.Start();
            seekedAt = player.PositionMs(id);
        }
        player.SeekTo(id, target);
        // Starts the paused case. In the other case the player is already playing and must simply
        // carry on.
        player.Play(id);
        // The old audio plays on until the audio thread takes the seek (later on a loaded machine), and the listener
        // stays at the target until the new audio is taken: the jump is heard between seekedAt and that much later.
        double lag = 0;
        if (whilePlaying)
        {
            WaitUntil(() => player.PositionMs(id) > target, "the seek to be taken", pollMs: 1);
            lag = sinceRead.Elapsed.TotalSeconds;
        }
        // Far enough for two beeps after the target: 5,700 runs to 7,300 and passes the beeps at 6
        // s and 7 s.
        WaitUntil(() => player.PositionMs(id) >= target + 1_600, "playing past the next beeps");
        fx.Sink.StopRecording();

        var (mono, rate) = AudioFiles.ReadWavMono(rec);
        // The low threshold finds the quiet bed and so the moment the file starts to sound; the
        // higher one below picks out the beeps alone.
        var start = AudioFiles.Onsets(mono, rate, 0.01)[0];
        var beeps = AudioFiles.Onsets(mono, rate, 0.2);
        // Heard so far: seekedAt ms of the file from its start (plus the lag); then the file from the target, whose
        // next beep is on the next whole second.
        var seekHeard = start + (seekedAt / 1000.0);
        // For target 5,700 the remainder is 700, so the beep is due 0.3 s after the jump; for
        // 12,750 it is due after 0.25 s.
        var expected = seekHeard + ((1000 - (target % 1000)) / 1000.0);
        var firstAfter = beeps.First(b => b > seekHeard + 0.02);
        // A beep may be at most 50 ms early, but late by the lag as well, since the old audio can
        // play on for that long.
        Assert.InRange(firstAfter - expected, -0.05, lag + 0.05);
    }

    [NeedsFact(Needs.Sound)]
    public void The_natural_end_is_heard_whole_reported_and_keeps_the_position_at_the_end()
    {
        var rec = fx.NewPath("end.wav");
        using var player = new MediaPlayer(Audio);
        var ended = new List<int>();
        player.Completed += ended.Add;
        fx.Sink.StartRecording(rec);
        var id = player.Load(fx.Tone);
        player.Play(id);
        WaitUntil(() =>
        {
            // Events are pumped here at each poll, on the test's own thread, so the handler can
            // add to a plain list without a lock.
            Audio.DispatchEvents();
            return ended.Count > 0;
        }, "the end of the tone");
        Wait(300);
        fx.Sink.StopRecording();

        // Comparing the whole list also catches a second report of the same end.
        Assert.Equal([id], ended);
        Assert.True(player.HasCompleted(id));
        Assert.False(player.IsPlaying(id));
        Assert.Equal(player.DurationMs(id), player.PositionMs(id));
        var (mono, rate) = AudioFiles.ReadWavMono(rec);
        var (first, last) = AudibleSpan(mono, rate, 0.05);
        // The tone lasts 4 s. AudibleSpan measures in steps of about 5 ms, well inside the 30 ms
        // allowed either way.
        Assert.InRange(last - first, 3.97, 4.03);

        player.Play(id);
        Assert.False(player.HasCompleted(id));
        Assert.True(player.IsPlaying(id));
        // The upper bound matters: a player still standing at the end would read about 4,000 and
        // satisfy a plain "greater than 100".
        WaitUntil(() => player.PositionMs(id) is > 100 and < 3_000, "playing again from the start");
    }

    public static TheoryData<int> Channels => new() { 1, 2 };

    [NeedsTheory(Needs.Sound)]
    [MemberData(nameof(Channels))]
    public void Volumes_scale_the_level_heard_and_volume_1_plays_the_files_own_level(int channels)
    {
        // Long enough to outlast the test: three recordings of 1.2 s and the waits between them
        // take over 4 s.
        var tone = AudioFiles.ToneMp3(fx.Folder, "level" + channels, 12, frequency: 440, amplitude: 0.5, channels);
        using var player = new MediaPlayer(Audio);
        var id = player.Load(tone);
        player.Play(id);
        WaitUntil(() => player.PositionMs(id) > 300, "the tone to start");

        var full = RecordRms(1.2);
        player.SetVolume(id, 0.25f);
        // Lets the new volume reach the output, so the recording holds no sound at the old level.
        Wait(150);
        var quarter = RecordRms(1.2);
        player.SetVolume(id, 1);
        Audio.MasterVolume = 0.5f;
        Wait(150);
        var halfMaster = RecordRms(1.2);
        Audio.MasterVolume = 1;

        Assert.InRange(full / PulseSink.Rms(tone), 0.9, 1.1);
        // Measured against the full-volume recording rather than the file, so any error of the
        // path itself cancels out: 0.225 to 0.275 passes.
        Assert.InRange(quarter / full, 0.25 * 0.9, 0.25 * 1.1);
        Assert.InRange(halfMaster / full, 0.5 * 0.9, 0.5 * 1.1);
    }

    [NeedsFact(Needs.Sound)]
    public void Released_and_unknown_ids_and_unreadable_files_are_quiet_no_ops()
    {
        using var player = new MediaPlayer(Audio);
        var junk = fx.NewPath("junk.mp3");
        File.WriteAllText(junk, "not audio at all");
        Assert.Equal(-1, player.Load(junk));
        Assert.Equal(-1, player.Load(fx.NewPath("missing.mp3")));
        lock (_log)
        {
            Assert.Contains(_log, l => l.Contains("junk.mp3", StringComparison.Ordinal));
        }

        var id = player.Load(fx.Tone);
        player.Release(id);
        // A released id, the value a failed Load returns, and two numbers Load did not return here
        // must all behave alike.
        foreach (var bad in new[] { id, -1, 0, 12345 })
        {
            player.Play(bad);
            player.SeekTo(bad, 1000);
            player.SetVolume(bad, 0.5f);
            Assert.Equal(0, player.PositionMs(bad));
            Assert.Equal(0, player.DurationMs(bad));
            Assert.False(player.IsPlaying(bad));
        }
    }

    double RecordRms(double seconds)
    {
        var rec = fx.NewPath("level.wav");
        fx.Sink.StartRecording(rec);
        Wait((int)(seconds * 1000));
        fx.Sink.StopRecording();
        // Leave out the first 200 ms: the capture starts a little before the first sample arrives.
        return PulseSink.Rms(rec, 0.2, seconds - 0.4);
    }

    /// <summary>
    /// Finds where sound starts and ends, in seconds, from the RMS of windows of rate / 200
    /// samples, about 5 ms (220 samples at 44,100 Hz). Silence between the first and last loud
    /// window is not noticed, so a gap has to be checked some other way. Samples after the last
    /// full window are ignored. If no window reaches the threshold both values are -1, and their
    /// difference is 0.
    /// </summary>
    internal static (double First, double Last) AudibleSpan(float[] mono, int rate, double threshold)
    {
        var window = rate / 200;
        double first = -1;
        double last = -1;
        for (var w = 0; (w + 1) * window <= mono.Length; w++)
        {
            double sum = 0;
            for (var i = w * window; i < (w + 1) * window; i++)
            {
                sum += mono[i] * mono[i];
            }
            if (Math.Sqrt(sum / window) >= threshold)
            {
                if (first < 0)
                {
                    first = (double)w * window / rate;
                }
                last = (double)(w + 1) * window / rate;
            }
        }
        return (first, last);
    }

    /// <summary>
    /// The condition is tested before the clock, so it runs at least once and may have side
    /// effects, such as pumping events. On timeout it throws with the given text, which should
    /// therefore read well after "waiting for".
    /// </summary>
    internal static void WaitUntil(Func<bool> condition, string what, int timeoutMs = 15_000, int pollMs = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.ElapsedMilliseconds > timeoutMs)
            {
                throw new TimeoutException($"gave up waiting for {what}");
            }
            Thread.Sleep(pollMs);
        }
    }

    internal static void Wait(int ms) => Thread.Sleep(ms);
}
