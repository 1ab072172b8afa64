using System.Globalization;
using Halvo.sessions;
using Halvo.sleep;
using Halvo.sounds;
using Halvo.TestSupport;
using myclass;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// The two players with what they are for, heard on a PulseAudio sink in a real window: a two-minute free
/// meditation whose bells ring on the minute and at the end and nowhere else, and a guided session with a background
/// mix that fills the voice's pauses and is gone, file and all, when the user leaves.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class QuietRoadTest : IClassFixture<Xvfb>, IDisposable
{
    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-quiet-").FullName;

    public QuietRoadTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [NeedsFact(Needs.Window, Needs.Sound)]
    public async Task A_two_minute_free_meditation_rings_on_the_minute_and_at_the_end_and_is_kept_whole()
    {
        await using var road = await QuietRoad.Open(_x.Require(), _dir);
        var (code, stage) = road.Run(
        [
            "wait 1",
            "call freemeditationplayer.PlayPause",
            "wait 124",
            "expect-visible GameOver/SafeArea/Header/Title",
            "quit",
        ], canvas => freemeditationplayer.Create(canvas, data.SesFreeMeditation!, 2, true, true, false));
        Assert.Equal(0, code);
        var player = stage.FindComponent<freemeditationplayer>()!;
        var start = (player.dtStart - road.RecordingStarted).TotalSeconds;

        var (mono, rate) = AudioFiles.ReadWavMono(road.Recording);
        var onsets = AudioFiles.Onsets(mono, rate, 0.01, quietMs: 2000).Select(t => t - start).ToList();
        _out.WriteLine($"start at {start:F3} s of the capture; bells at {string.Join(", ", onsets.Select(t => t.ToString("F3", CultureInfo.InvariantCulture)))} s after it");
        Assert.Equal(2, onsets.Count);
        Assert.InRange(onsets[0], 59.75, 60.25);
        Assert.InRange(onsets[1], 119.75, 120.25);
        // Nothing before the first bell but silence.
        Assert.True(PulseSink.Rms(road.Recording, 0, start + 59.5) < 0.001, "something was heard before the first bell");

        var rows = await QuietRoad.History(r => r.Any(h => h.session == 0 && h.@goto == 100));
        var row = Assert.Single(rows, h => h.session == 0);
        Assert.Equal(100, row.@goto);
        Assert.InRange(row.timeload, 119, 121);
    }

    [NeedsFact(Needs.Window, Needs.Sound)]
    public async Task A_background_mix_fills_the_voice_s_pauses_and_leaves_nothing_behind()
    {
        await using var road = await QuietRoad.Open(_x.Require(), _dir);
        var ses = data.ProgramType("Foundation")!.sessions[0];
        var voice = await road.Keep(ses);
        var (code, _) = road.Run(
        [
            "call SessionPlayer.PlayPause",
            "click SessionPlayer/Mix/MixButton",
            "wait 0.5",
            "click Content/seaside",
            "expect-visible SessionPlayer/Mix/Slider",
            "wait 16",
            "click SessionPlayer/Header/CloseButton",
            "click SessionPlayer/Quitting/Card/YesButton",
            "wait 0.5",
            "quit",
        ], canvas => SessionPlayer.Create(canvas, ses, voice, false));
        Assert.Equal(0, code);

        // The voice alone has pauses in its first seconds; with the mix no stretch of the capture is that quiet.
        var voiceQuietest = Enumerable.Range(0, 40).Min(i => PulseSink.Rms(voice, 4 + i * 0.25, 0.25));
        var heardQuietest = Enumerable.Range(0, 40).Min(i => PulseSink.Rms(road.Recording, 6 + i * 0.25, 0.25));
        _out.WriteLine($"quietest quarter second: the voice alone {voiceQuietest:F5}, heard with the mix {heardQuietest:F5}");
        Assert.True(voiceQuietest < 0.001, "the voice has no pause to fill in that stretch");
        Assert.True(heardQuietest > 0.003, $"the mix did not fill the voice's pauses ({heardQuietest:F5})");

        Assert.False(File.Exists(mixmanager.TempPath), "the mix's file stayed after the session was left");
        var rows = await QuietRoad.History(r => r.Any(h => h.session == ses.id && h.playlist == "seaside"));
        Assert.Equal("seaside", Assert.Single(rows, h => h.session == ses.id).playlist);
    }
}
