/*
 * Plays background mixes inside the two session players, mostly by clicking as a user would, and
 * checks the selector's state, the test media player, the temporary file and the rows that reach
 * the server. A typical test writes a fake mix to the CDN folder, opens a player, chooses the mix
 * and waits with Plays, since the fetch spans several frames. The minutes in the file name must be
 * those the selector asks for, or nothing is found. The mixes share one temporary path, so a
 * replaced mix overwrites the last and an idle selector must leave no file there.
 */
using System.Net;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.sessions;
using Halvo.sleep;
using Halvo.sounds;
using Halvo.Tests.sessions;
using Halvo.TestSupport;
using myclass;

namespace Halvo.Tests.sounds;

/// <summary>
/// The background mix inside both players, fetched from the real back end's CDN (or a loopback server that
/// misbehaves on purpose) and played on the test media player beside the voice.
/// </summary>
public sealed class MixManagerTest : PlayerTestBase
{
    const string Mix = "SessionPlayer/Mix/";
    const string List = Mix + "Scroll View/Viewport/Content/";

    static string Temp => mixmanager.TempPath;

    /// <summary>A mix file on the CDN: MPEG-looking bytes that name the mix and the length, so each file differs.</summary>
    byte[] MixFile(string mix, int minutes)
    {
        var bytes = (byte[])[0xFF, 0xFB, .. System.Text.Encoding.ASCII.GetBytes($"mix {mix} {minutes} " + new string('.', 2000))];
        var path = Dir.File($"content/cdn/halvo/Mix/{mix}/audio{minutes}.mp3");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        // The bytes hold no real sound, so the media player is told a length for the shared
        // temporary path. Forty minutes equals the longest session used here, 2,400,000 ms.
        Media.SetDuration(Temp, 40 * 60_000);
        return bytes;
    }

    (SessionPlayer Player, mixmanager Mix) Playing(int durationMs)
    {
        // The duration decides which file will be requested, so it must agree with the minutes
        // given to MixFile: 600,000 ms goes with 12.
        var player = OpenPlayer(Session(101), durationMs);
        return (player, (mixmanager)player.mix);
    }

    /// <summary>Opens the list and taps a mix, as a user does.</summary>
    void Choose(string mix)
    {
        Host.Click(Mix + "MixButton");
        // The list needs this time to finish opening before a row is tapped.
        Host.Advance(0.4);
        Host.Click(List + mix);
    }

    /// <summary>Waits for the mix to play and the list to have closed behind it.</summary>
    bool Plays(mixmanager m, string mix)
    {
        // Both conditions matter: the mix has become the current one and no fetch is pending. The
        // extra 0.4 seconds let the list close, so that the next Choose opens it instead of
        // hitting it in motion.
        var playing = Host.RunUntil(() => m.currentMix == mix && m.loadingMix.Length == 0);
        Host.Advance(0.4);
        return playing;
    }

    void AssertIdle(mixmanager m)
    {
        // Idle means empty names and a musicID of -1, with the file gone, the button small, the
        // slider hidden and the ring of every row at 0.
        Assert.Equal(("", "", -1), (m.currentMix, m.loadingMix, m.musicID));
        Assert.False(File.Exists(Temp), "the mix file was left behind");
        Assert.Equal(mixmanager.ButtonSmall, m.MixButtonNode.SizeDelta.X);
        Assert.False(m.sliderVolume.Node.ActiveSelf);
        Assert.All(m.parent.Children, row => Assert.Equal(0, row.Get("Activ").Require<Ring>().Amount));
    }

    /// <summary>
    /// Null when no active dialog is on the stage, so tests can both wait for a message and check
    /// that none came.
    /// </summary>
    string? Message() => Host.Stage.Modals.FirstOrDefault(n => n.Name == Dialogs.RootName && n.ActiveSelf)?.Find("Card/Message")?.GetComponent<Text>()?.Value;

    /// <summary>
    /// 600,000 ms is 10 minutes, plus 2 gives 12. 45,000 ms is 0.75, plus 2 gives 2.75, rounded up
    /// to 3. 2,400,000 ms would give 42, but 35 is expected, so the longest case is capped.
    /// </summary>
    [Theory]
    [InlineData(600_000, 12)]
    [InlineData(2_400_000, 35)]
    [InlineData(45_000, 3)]
    public void The_mix_fetched_covers_the_time_left_and_two_minutes_and_plays_under_the_voice(int sessionMs, int minutes)
    {
        var bytes = MixFile("seaside", minutes);
        var (player, mix) = Playing(sessionMs);
        Host.Click("SessionPlayer/Player");

        Choose("seaside");

        Assert.True(Plays(mix, "seaside"));
        // Each file's bytes name its mix and length, so equality proves that the right one was
        // fetched.
        Assert.Equal(bytes, File.ReadAllBytes(Temp));
        Assert.True(Media.IsPlaying(mix.musicID) && player.isAudioControlPlaying());
        Assert.Equal(0.5f, Media.VolumeOf(mix.musicID));
        Assert.Equal(1, mix.parent.Get("seaside/Activ").Require<Ring>().Amount);
        Assert.Equal(mixmanager.ButtonBig, mix.MixButtonNode.SizeDelta.X);
        Assert.True(mix.sliderVolume.Node.ActiveSelf);
        Assert.Equal(Localizer.Instance.Text("mix/seaside"), mix.tmpCaption.Value);
        Host.Advance(0.5);
        Assert.False(mix.rectListMix.ActiveSelf);
    }

    [Fact]
    public void Without_an_owner_the_shortest_mix_is_fetched()
    {
        var bytes = MixFile("temple", 0);
        // A null owner gives no time left to cover, and the file requested is then audio0.mp3. No
        // player is open here, so the mix is chosen by a direct call.
        var mix = mixmanager.Build(Ui.Box(Canvas, "Mix", 0, 0, 900, 160), null);
        mix.ClickMix("temple");
        Assert.True(Plays(mix, "temple"));
        Assert.Equal(bytes, File.ReadAllBytes(Temp));
    }

    [Fact]
    public void A_second_tap_on_the_playing_mix_stops_it_and_deletes_its_file()
    {
        MixFile("seaside", 12);
        var (_, mix) = Playing(600_000);
        Choose("seaside");
        Assert.True(Plays(mix, "seaside"));
        // Kept now because stopping resets musicID to -1, and the old handle must still be
        // checked.
        var id = mix.musicID;

        Choose("seaside");

        AssertIdle(mix);
        Assert.False(Media.IsPlaying(id));
    }

    [Fact]
    public void Another_mix_replaces_the_one_that_plays()
    {
        MixFile("seaside", 12);
        var temple = MixFile("temple", 12);
        var (_, mix) = Playing(600_000);
        Choose("seaside");
        Assert.True(Plays(mix, "seaside"));
        var first = mix.musicID;

        Choose("temple");

        Assert.True(Plays(mix, "temple"));
        Assert.Equal(temple, File.ReadAllBytes(Temp));
        // The replaced handle must be closed and not merely paused: it has no duration left, and
        // it no longer counts among the open ones.
        Assert.Equal(0, Media.DurationMs(first));
        Assert.Equal(2, Media.Open); // the voice and one mix
    }

    [Fact]
    public void A_tap_on_the_mix_being_fetched_cancels_it_and_nothing_is_written()
    {
        // Holds back the server's answer until the test completes it, which freezes the fetch in
        // flight.
        var release = new TaskCompletionSource();
        using var slow = new LoopbackHttpServer(async (_, response) =>
        {
            await release.Task;
            await LoopbackHttpServer.Reply(response, 200, "late");
        });
        data.CdnBase = new Uri(slow.BaseUrl);
        var (_, mix) = Playing(600_000);
        Choose("seaside");
        // Waiting for the request to arrive ensures that the tap cancels a fetch under way and not
        // one yet to start.
        Assert.True(Host.RunUntil(() => !slow.Requests.IsEmpty));
        Assert.Equal("seaside", mix.loadingMix);
        Assert.True(Host.Node(List + "seaside/Download").ActiveSelf);

        // The list is still open during a fetch, so the row is tapped directly. The answer is
        // released only afterwards, and five frames give a late reply the chance to show up
        // wrongly.
        Host.Click(List + "seaside");
        release.SetResult();
        Host.Step(5);

        AssertIdle(mix);
        Assert.False(mix.parent.Get("seaside/Download").ActiveSelf);
        Assert.Null(Message());
        // The wildcard also catches a partial file whose name merely contains that of the mix.
        Assert.Empty(Directory.GetFiles(data.persistentDataPath, "*temporairemix*"));
    }

    /// <summary>
    /// MissingLength writes no file, so the CDN has nothing to give. NotAudio serves a web page
    /// under the mix's name. CutShort breaks the connection during the body.
    /// </summary>
    public enum Fault { MissingLength, NotAudio, CutShort }

    [Theory]
    [InlineData(Fault.MissingLength)]
    [InlineData(Fault.NotAudio)]
    [InlineData(Fault.CutShort)]
    public void An_answer_that_is_not_a_whole_mix_says_so_and_leaves_the_selector_idle(Fault fault)
    {
        using var cut = new LoopbackHttpServer(async (_, response) =>
        {
            // Announces 100,000 bytes but sends six. They begin like a valid mix, so only the
            // missing length gives the fault away.
            response.ContentLength64 = 100_000;
            await response.OutputStream.WriteAsync(new byte[] { 0xFF, 0xFB, 1, 2, 3, 4 });
            await response.OutputStream.FlushAsync();
            response.Abort();
        });
        if (fault == Fault.NotAudio)
        {
            var path = Dir.File("content/cdn/halvo/Mix/seaside/audio12.mp3");
            // Called for the folder and the duration it sets up; its bytes are then overwritten by
            // the page.
            MixFile("seaside", 12);
            File.WriteAllText(path, "<html><body>Not here</body></html>");
        }
        else if (fault == Fault.CutShort)
        {
            data.CdnBase = new Uri(cut.BaseUrl);
        }
        var (player, mix) = Playing(600_000);
        Host.Click("SessionPlayer/Player");

        Choose("seaside");
        Assert.True(Host.RunUntil(() => Message() is not null));

        Assert.Equal(Localizer.Instance.Text("mix/error"), Message());
        AssertIdle(mix);
        Assert.True(player.isAudioControlPlaying(), "the session goes on");
    }

    [Fact]
    public void The_forward_jump_moves_a_playing_mix_with_the_voice_but_not_a_paused_one()
    {
        MixFile("seaside", 12);
        var (_, mix) = Playing(600_000);
        Host.Click("SessionPlayer/Player");
        Choose("seaside");
        Assert.True(Plays(mix, "seaside"));
        var before = Media.PositionMs(mix.musicID);
        Host.Click("SessionPlayer/Vertical/ActionButton/Skip15");
        // The 100 ms of slack allow for playback that goes on during the click. The paused mix
        // below has to match exactly.
        Assert.InRange(Media.PositionMs(mix.musicID) - before, 15_000, 15_100);

        mix.PauseSound();
        before = Media.PositionMs(mix.musicID);
        Host.Click("SessionPlayer/Vertical/ActionButton/Skip15");
        Assert.Equal(before, Media.PositionMs(mix.musicID));
    }

    [Fact]
    public void The_slider_sets_the_mix_volume_alone()
    {
        MixFile("seaside", 12);
        var (player, mix) = Playing(600_000);
        Choose("seaside");
        Assert.True(Plays(mix, "seaside"));

        mix.sliderVolume.Value = 0.2f;

        Assert.Equal(0.2f, Media.VolumeOf(mix.musicID));
        // The voice stays at full volume, which shows that the slider does not act on the whole
        // media player.
        Assert.Equal(1f, Media.VolumeOf(player.musicID));
    }

    [Fact]
    public void A_tap_on_the_button_while_the_list_moves_does_nothing()
    {
        var (_, mix) = Playing(600_000);
        Host.Click(Mix + "MixButton");
        // At 0.1 seconds the list is still moving. Had the second click counted, the list would
        // end up closed; the third, made once it is at rest, does close it.
        Host.Advance(0.1);
        Host.Click(Mix + "MixButton");
        Host.Advance(0.4);
        Assert.True(mix.IsListOpen);

        Host.Click(Mix + "MixButton");
        Host.Advance(0.4);
        Assert.False(mix.rectListMix.ActiveSelf);
    }

    [Fact]
    public async Task Quitting_reports_the_mix_with_the_progress_and_removes_its_file()
    {
        MixFile("seaside", 12);
        var (player, mix) = Playing(600_000);
        var id = player.tracker.histo!.id;
        Host.Click("SessionPlayer/Player");
        Choose("seaside");
        Assert.True(Plays(mix, "seaside"));
        // 60 of 600 seconds is 10 percent, the progress expected in the server's row. Coarse
        // half-second frames keep the run to 120 steps.
        Host.Advance(60, frame: 0.5);

        Host.Click("SessionPlayer/Header/CloseButton");
        Host.Click("SessionPlayer/Quitting/Card/YesButton");

        Assert.False(File.Exists(Temp));
        Assert.Equal(0, Media.Open);
        var rows = await WaitForServer(r => r.Any(h => h.id == id && h.playlist == "seaside" && h.@goto == 10));
        Assert.Single(rows);
    }

    [Fact]
    public void Minimising_keeps_the_voice_and_the_mix_playing()
    {
        MixFile("seaside", 12);
        var (player, mix) = Playing(600_000);
        Host.Click("SessionPlayer/Player");
        Choose("seaside");
        Assert.True(Plays(mix, "seaside"));

        Host.Stage.SetBackground(true);
        Host.Advance(30, frame: 0.5);

        Assert.True(player.isAudioControlPlaying() && Media.IsPlaying(mix.musicID));
        Host.Stage.SetBackground(false);
        Assert.True(player.isAudioControlPlaying() && Media.IsPlaying(mix.musicID));
    }

    [Fact]
    public async Task The_free_meditation_pauses_resumes_and_skips_its_mix_and_reports_it_at_the_end()
    {
        // A five-minute meditation plus two minutes asks for the seven-minute file.
        MixFile("summernight", 7);
        content.CreateFreeProgram();
        var player = freemeditationplayer.Create(Canvas, data.SesFreeMeditation!, 5, false, false, false);
        var mix = (mixmanager)player.mix;
        Host.Click(freemeditationplayer.RootName + "/Controls/PlayPause");
        // The row's id is read only once the tracker is registered, as the server's rows are
        // matched by it at the end.
        Assert.True(Host.RunUntil(() => player.tracker.IsRegistered));
        var id = player.tracker.histo!.id;
        mix.ClickMix("summernight");
        Assert.True(Plays(mix, "summernight"));

        Host.Click(freemeditationplayer.RootName + "/Controls/PlayPause");
        Assert.False(Media.IsPlaying(mix.musicID));
        Host.Click(freemeditationplayer.RootName + "/Controls/PlayPause");
        Assert.True(Media.IsPlaying(mix.musicID));
        var before = Media.PositionMs(mix.musicID);
        Host.Click(freemeditationplayer.RootName + "/Controls/Skip30");
        Assert.InRange(Media.PositionMs(mix.musicID) - before, 30_000, 30_100);

        // 300 seconds on top of the 30 skipped exceed the five minutes, so the session must end by
        // itself and report 100.
        Host.Advance(300, frame: 0.5);

        Assert.NotNull(Host.Stage.Find(GameOver.RootName));
        Assert.False(File.Exists(Temp));
        Assert.Equal("summernight", Assert.Single(data.historique).playlist);
        await WaitForServer(r => r.Any(h => h.id == id && h.playlist == "summernight" && h.@goto == 100));
    }
}
