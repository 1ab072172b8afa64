using System.Diagnostics;
using Halvo.Engine.Audio;
using Halvo.TestSupport;
using static Halvo.Engine.Tests.Audio.MediaPlayerTest;

namespace Halvo.Engine.Tests.Audio;

/// <summary>Seeks in quick succession while playing, checked frame by frame in what the sound server was given.</summary>
[Collection(AudioCollection.Name)]
public sealed class SeekStormTest(AudioFixture fx)
{
    const int Seeks = 48;

    // What the mixer may take of a place after the next seek was asked for and before it is seen to be applied: the
    // sound server's queue (AudioOptions.OutputBuffer, 100 ms), which it may ask for at once, one callback, and margin.
    // A flush that was not applied would let up to a second of the old place through.
    const double SlackSeconds = 0.25;

    [NeedsFact(Needs.Sound)]
    public void Under_a_storm_of_seeks_every_stretch_heard_starts_from_silence_at_a_place_asked_for_and_nothing_old_follows()
    {
        var file = PlaceTone.Write(fx.Folder);
        var rec = fx.NewPath("storm.wav");
        // Places 230 ms apart, in a shuffled order, on whole 10 ms so that ms and frames agree exactly.
        var rnd = new Random(17);
        int[] ms = [.. Enumerable.Range(0, Seeks).Select(i => 300 + (i * 230)).OrderBy(_ => rnd.Next())];
        long[] places = [.. ms.Select(m => (long)m * PlaceTone.Rate / 1000)];
        var asked = new TimeSpan[Seeks];
        var settled = new TimeSpan[Seeks];
        var dwell = new int[Seeks];

        using (var audio = new AudioSystem(new AudioOptions { Log = _ => { } }))
        using (var player = new MediaPlayer(audio))
        {
            var id = player.Load(file);
            fx.Sink.StartRecording(rec);
            var clock = Stopwatch.StartNew();
            player.SeekTo(id, ms[0]);
            player.Play(id);
            dwell[0] = 150;
            // The device's first sound may come up to two seconds after it opens.
            WaitUntil(() => player.PositionMs(id) >= ms[0] + dwell[0], "the first place to be heard");
            settled[0] = clock.Elapsed;
            for (var k = 1; k < Seeks;)
            {
                // One to three seeks at once, then a short stay on the last: 10 to 80 ms heard (800 ms on the very last).
                var first = k;
                for (var burst = rnd.Next(1, 4); burst > 0 && k < Seeks; burst--, k++)
                {
                    asked[k] = clock.Elapsed;
                    player.SeekTo(id, ms[k]);
                }
                var last = k - 1;
                dwell[last] = k == Seeks ? 800 : rnd.Next(1, 9) * 10;
                WaitUntil(() => player.PositionMs(id) >= ms[last] + dwell[last], $"seek {last} to be heard for {dwell[last]} ms");
                for (var j = first; j <= last; j++)
                {
                    settled[j] = clock.Elapsed;
                }
            }
            fx.Sink.StopRecording();
        }

        var (pcm, channels, rate) = AudioFiles.ReadWav(rec);
        Assert.Equal((2, PlaceTone.Rate), (channels, rate));
        var heard = Stretches(pcm, places);

        // Every place stayed on was heard (those skipped within a burst may not be), in the order asked.
        Assert.Equal(Enumerable.Range(0, Seeks).Where(k => dwell[k] > 0), heard.Select(h => h.Seek).Where(k => dwell[k] > 0));
        for (var s = 0; s < heard.Count; s++)
        {
            var h = heard[s];
            // A jump starts from silence and fades in over 5 ms (its first frame is 1/220 of full level), so it never clicks.
            Assert.True(h.FirstLevel < 0.02, $"seek {h.Seek} was heard starting at {h.FirstLevel:P0} of full level: a click");
            if (dwell[h.Seek] > 0 && h.Seek < Seeks - 1)
            {
                // What the position said had been played was played.
                Assert.True(h.Length >= (long)dwell[h.Seek] * rate / 1000, $"seek {h.Seek}: heard {h.Length} frames, stayed {dwell[h.Seek]} ms");
            }
            if (s + 1 < heard.Count)
            {
                // Nothing of a place goes on long after the next seek was applied.
                var begun = h.Seek == 0 ? settled[0] - TimeSpan.FromMilliseconds(dwell[0]) : asked[h.Seek];
                var allowed = (settled[h.Seek + 1] - begun).TotalSeconds * rate + (SlackSeconds * rate);
                Assert.True(h.Length <= allowed, $"seek {h.Seek}: heard {h.Length} frames, at most {allowed:F0} could have been played before seek {h.Seek + 1}");
            }
        }
        // The last place plays on (800 ms were taken; the server's queue and the recorder's last chunk may miss the end).
        Assert.True(heard[^1].Length >= 300 * rate / 1000, $"the last seek was heard for {heard[^1].Length} frames");
    }

    /// <summary>One stretch heard: the seek whose place it plays, the frames heard of it, and its first frame's level (1 = full).</summary>
    sealed record Heard(int Seek, long Place, long Length, double FirstLevel);

    /// <summary>
    /// Cuts the recording into stretches, each frame for frame the file from one place onwards. A stretch starts either
    /// where the one before it stopped (after a gap of silence the server inserted) or at a place asked for after the
    /// one before it; anything else fails, saying roughly what was heard instead.
    /// </summary>
    static List<Heard> Stretches(short[] pcm, long[] places)
    {
        var heard = new List<Heard>();
        var frames = pcm.Length / 2;
        Heard? current = null;
        var gap = false;
        for (var at = 0; at < frames; at++)
        {
            if (PlaceTone.IsSilent(pcm, at))
            {
                gap = true;
                continue;
            }
            // The place going on, also after a silence the server put in (nothing lost or repeated): checked over a
            // run there, since a fade-in's first frames are too quiet to tell their place alone.
            if (current is not null && (gap ? RunIs(pcm, at, current.Place + current.Length) : PlaceTone.Is(pcm, at, current.Place + current.Length)))
            {
                current = current with { Length = current.Length + 1 };
                heard[^1] = current;
                gap = false;
                continue;
            }
            var next = current is null ? 0 : current.Seek + 1;
            var seek = Array.FindIndex(places, next, p => RunIs(pcm, at, p));
            if (seek < 0)
            {
                var estimate = PlaceTone.Estimate(pcm, at);
                var older = Array.FindLastIndex(places, p => estimate >= p - 441 && estimate < p + PlaceTone.Rate);
                Assert.Fail($"at {at / (double)PlaceTone.Rate:F3} s of the recording: heard about {estimate / (double)PlaceTone.Rate:F3} s of the file, "
                    + $"which no seek after {current?.Seek} asked for" + (older >= 0 ? $" (it is near seek {older}'s place, {places[older] / (double)PlaceTone.Rate:F3} s)" : ""));
            }
            current = new Heard(seek, places[seek], 1, PlaceTone.Magnitude(pcm, at) / PlaceTone.Level);
            heard.Add(current);
            gap = false;
        }
        Assert.NotEmpty(heard);
        return heard;
    }

    /// <summary>True when the frames from <paramref name="at"/> (up to 128, or to a silence) are the file's from <paramref name="place"/> on.</summary>
    static bool RunIs(short[] pcm, int at, long place)
    {
        for (var i = 0; i < 128 && at + i < pcm.Length / 2 && !PlaceTone.IsSilent(pcm, at + i); i++)
        {
            if (!PlaceTone.Is(pcm, at + i, place + i))
            {
                return false;
            }
        }
        return true;
    }
}
