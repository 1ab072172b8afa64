/*
 * Drives SessionPlayer on a headless stage from its opening through play, jumps and pauses to
 * quitting or the end screen, with a real back end running in-process. OpenPlayer writes a small
 * audio file, tells ClockMedia its length, creates the player and waits until its tracker is
 * registered. From then on the audio position follows the hand-moved clock, so Host.Advance is
 * what makes listening time pass. Results are read from the stage's nodes, the Media object, the
 * ScreenOn list and the local history, while WaitForServer and Reports show what the back end
 * stored.
 */
using Halvo.Engine;
using Halvo.sessions;
using myclass;

namespace Halvo.Tests.sessions;

/// <summary>
/// The test framework makes a new instance for each case and runs the base's InitializeAsync first,
/// so a case starts with its own stage, clock, server, guest account and catalog.
/// </summary>
public sealed class PlayerTest : PlayerTestBase
{
    const string Jumps = "SessionPlayer/Vertical/ActionButton/";

    /// <summary>
    /// Fractions of a second are cut, not rounded: 59.99 shows "00 : 59". Minutes are not carried
    /// into hours, so 3600 shows "60 : 00", and 6001, being 100 x 60 + 1, shows "100 : 01".
    /// </summary>
    [Theory]
    [InlineData(0f, "00 : 00")]
    [InlineData(5f, "00 : 05")]
    [InlineData(59.99f, "00 : 59")]
    [InlineData(60f, "01 : 00")]
    [InlineData(75.9f, "01 : 15")]
    [InlineData(599f, "09 : 59")]
    [InlineData(600f, "10 : 00")]
    [InlineData(754f, "12 : 34")]
    [InlineData(3600f, "60 : 00")]
    [InlineData(6001f, "100 : 01")]
    public void FormatTime_shows_minutes_and_seconds(float seconds, string expected)
        => Assert.Equal(expected, SessionPlayer.FormatTime(seconds));

    [Fact]
    public void Opening_shows_the_session_paused_at_zero_and_keeps_the_screen_on()
    {
        var ses = Session(102);
        var player = OpenPlayer(ses, 600_000);

        Assert.Equal("Foundation", Host.TextOf("SessionPlayer/Header/ProgramName"));
        Assert.Equal("Foundation 2", Host.TextOf("SessionPlayer/Vertical/SessionTitle"));
        Assert.Equal("10 : 00", Host.TextOf("SessionPlayer/Player/TimeInfoMax"));
        Assert.Equal("00 : 00", Host.TextOf("SessionPlayer/Player/TimeInfo"));
        Assert.True(Host.Node("SessionPlayer/Player/Play").ActiveSelf);
        Assert.Null(Host.Stage.FindPath("SessionPlayer/Player/Pause"));
        Assert.False(player.isAudioControlPlaying());
        // Opening alone asks once for the screen to stay on, before play is pressed.
        Assert.Equal([true], ScreenOn);

        Host.Click("SessionPlayer/Player");
        Host.Advance(3.2);
        Assert.True(player.isAudioControlPlaying());
        Assert.Equal("00 : 03", Host.TextOf("SessionPlayer/Player/TimeInfo"));
        // After 3.2 s of 600 s the ring should stand near 0.0053. The range leaves room for the
        // size of a frame.
        Assert.InRange(player.imgFilled.Amount, 3.0f / 600, 3.3f / 600);
    }

    [Fact]
    public void An_SOS_session_plays_as_soon_as_its_player_opens()
    {
        // The base's catalog has no SOS program, so one is added by hand to both the program list
        // and the session list.
        var sos = new ProgramV2 { id = 10, ordre = -2, skill = 0, name = "SOS" };
        sos.sessions.Add(new SessionV2 { id = 400, program = 10, ordre = 1, point = 5, minutes = 3, name = "Breathe through it", url = "sos" });
        data.program.Add(sos);
        data.session.Add(sos.sessions[0]);

        var player = OpenPlayer(sos.sessions[0], 180_000);

        // No click comes before this: opening the player was enough to start the audio.
        Assert.True(player.isAudioControlPlaying());
        Assert.True(Host.Node("SessionPlayer/Player/Pause").ActiveSelf);
        Assert.Null(Host.Stage.FindPath("SessionPlayer/Player/Play"));
        Host.Advance(2.2);
        Assert.Equal("00 : 02", Host.TextOf("SessionPlayer/Player/TimeInfo"));
    }

    [Fact]
    public void Without_an_audio_device_the_player_says_so_and_its_clock_stays_still()
    {
        var player = OpenPlayer(Session(101), 600_000);
        // Without output ClockMedia reports the item as not playing and keeps its position where
        // it was, even after Play was called.
        Media.HasOutput = false;
        Host.Click("SessionPlayer/Player");
        Host.Advance(3);
        Assert.Equal("No sound can be played: no audio output was found. Connect headphones or speakers, then press play.",
            Host.TextOf("SessionPlayer/NoOutput"));
        Assert.Equal("00 : 00", Host.TextOf("SessionPlayer/Player/TimeInfo"));
        Assert.True(Host.Node("SessionPlayer/Player/Play").ActiveSelf, "the button offers play, not pause");
        Assert.False(player.isAudioControlPlaying());

        // Sound back (headphones plugged in): play goes on and the message goes.
        Media.HasOutput = true;
        Host.Click("SessionPlayer/Player");
        Host.Advance(2.1);
        Assert.Null(Host.Stage.FindPath("SessionPlayer/NoOutput"));
        // Shows that the failed attempt did not leave the audio item running. ClockMedia sets its
        // start time only when an item was not playing, so an item still marked as playing since
        // the first click would now stand at 5.1 s and show "00 : 05".
        Assert.Equal("00 : 02", Host.TextOf("SessionPlayer/Player/TimeInfo"));
    }

    /// <summary>
    /// A jump back stops at zero: 14 000 less 15 000 gives 0. A jump forward is refused as a whole,
    /// not shortened, when it would land in the last second: 583 900 goes to 598 900, but 584 000
    /// would reach 599 000 and stays where it is.
    /// </summary>
    [Theory]
    [InlineData("Previous15", 14_000, 0)]
    [InlineData("Previous15", 15_000, 0)]
    [InlineData("Previous15", 40_000, 25_000)]
    [InlineData("Skip15", 100_000, 115_000)]
    [InlineData("Skip15", 583_900, 598_900)]
    [InlineData("Skip15", 584_000, 584_000)]
    [InlineData("Skip15", 595_000, 595_000)]
    public void Jumps_stay_inside_the_audio(string button, int fromMs, int expectedMs)
    {
        var player = OpenPlayer(Session(101), 600_000);
        Media.SeekTo(player.musicID, fromMs);

        Host.Click(Jumps + button);

        Assert.Equal(expectedMs, Media.PositionMs(player.musicID));
        Assert.Equal(SessionPlayer.FormatTime(expectedMs / 1000f), Host.TextOf("SessionPlayer/Player/TimeInfo"));
        // The expected end moves with the position although the audio is paused: at 25 000 ms it
        // lies 575 s from now.
        Assert.Equal(Host.Stage.Now.AddMilliseconds(600_000 - expectedMs), player.dtEndSession);
    }

    /// <summary>
    /// The percentage is cut to a whole number: 899 000 of 1 000 000 ms is 89.9 and is reported as
    /// 89. From 90 on the session counts as finished, is reported as 100 and enters the history.
    /// </summary>
    [Theory]
    [InlineData(899_000, 89, false)]
    [InlineData(900_000, 100, true)]
    public async Task Quitting_reports_the_progress_and_counts_90_percent_as_finished(int positionMs, int reported, bool inHistory)
    {
        var ses = Session(101);
        var temp = AudioFile(MediaFiles.Temporaire, 1_000_000);
        // Created directly instead of through OpenPlayer, because this case needs the temporary
        // file and the streamed flag. The wait for registration then has to be made here.
        var player = SessionPlayer.Create(Canvas, ses, temp, true);
        Assert.True(Host.RunUntil(() => player.tracker.IsRegistered));
        Host.Click("SessionPlayer/Player");
        // Seeking and then pausing with no clock movement in between fixes the position at exactly
        // positionMs, which matters so close to the limit.
        Media.SeekTo(player.musicID, positionMs);
        Media.Pause(player.musicID);

        Host.Click("SessionPlayer/Header/CloseButton");
        Assert.True(Host.Node("SessionPlayer/Quitting").ActiveSelf);
        Host.Click("SessionPlayer/Quitting/Card/YesButton");

        Assert.Null(Host.Stage.Find(SessionPlayer.RootName));
        // Closing has to release the audio item and delete the streamed temporary file, and let
        // the screen turn off again.
        Assert.Equal(0, Media.Open);
        Assert.False(File.Exists(temp));
        Assert.Equal([true, false], ScreenOn);
        var rows = await WaitForServer(r => r.Any(h => h.@goto == reported));
        // The reported row carries the id the tracker got at registration and is the only one:
        // quitting updates that row instead of adding another.
        Assert.Equal(player.tracker.histo!.id, Assert.Single(rows).id);
        Assert.Equal(inHistory, data.historique.Any(h => h.id == player.tracker.histo.id));
        Assert.Equal(inHistory, data.HistoryIds.Contains(ses.id));
    }

    [Fact]
    public void What_the_player_covers_is_not_drawn_until_it_closes()
    {
        var beneath = Canvas.Add("CanvasPreSession(Clone)");
        Ui.Panel(beneath.Stretch(), Design.Palette.Card);
        // Taken before the player opens, since opening replaces it. It is compared again after the
        // close.
        var clear = Host.Stage.ClearColor;
        OpenPlayer(Session(101), 600_000);

        // The screen beneath is made transparent but stays live, so it can come back as it was.
        // The player's colour comes from the stage's clear colour, and its own background node is
        // therefore fully transparent.
        Assert.Equal(0, beneath.Require<CanvasGroup>().Alpha);
        Assert.True(beneath.IsLive);
        Assert.Equal(PlayerLook.Background, Host.Stage.ClearColor);
        Assert.Equal(0, Host.Node("SessionPlayer/Background").Require<Image>().Color.A);

        Host.Click("SessionPlayer/Header/CloseButton");
        Host.Click("SessionPlayer/Quitting/Card/YesButton");

        Assert.Equal(1, beneath.Require<CanvasGroup>().Alpha);
        Assert.Equal(clear, Host.Stage.ClearColor);
    }

    [Fact]
    public void Keys_play_jump_and_ask_to_leave()
    {
        var player = OpenPlayer(Session(101), 600_000);

        Host.Press(Key.Space);
        Assert.True(player.isAudioControlPlaying());
        Host.Press(Key.Space);
        Assert.False(player.isAudioControlPlaying());
        // Time may have passed between the two presses of Space, so the paused audio is put back
        // to zero. The jumps then give exact values: 15 000, and 0 again.
        Media.SeekTo(player.musicID, 0);
        Host.Press(Key.Right);
        Assert.Equal(15_000, Media.PositionMs(player.musicID));
        Host.Press(Key.Left);
        Assert.Equal(0, Media.PositionMs(player.musicID));
        Host.Press(Key.Escape);
        Assert.True(player.QuitScreen.ActiveSelf);
        Host.Press(Key.Escape);
        Assert.False(player.QuitScreen.ActiveSelf);
        // Enter in the quit panel keeps meditating; Tab reaches its other choices.
        Host.Press(Key.Escape);
        Host.Press(Key.Enter);
        Assert.False(player.QuitScreen.ActiveSelf);
        Host.Press(Key.Escape);
        Host.Press(Key.Tab);
        Assert.Equal("YesButton", Host.Stage.Keyboard.Focused?.Name);
        Host.Press(Key.Enter);
        Assert.True(player.Node.IsDestroyed);
    }

    [Fact]
    public void Escape_folds_an_open_list_of_sounds_before_it_asks_to_leave()
    {
        var player = OpenPlayer(Session(101), 600_000);
        // The player exposes its mix under another type, so the cast is needed to reach
        // IsListOpen.
        var list = (Halvo.sounds.mixmanager)player.mix;
        Host.Click("SessionPlayer/Mix/MixButton");
        Host.Advance(1);
        Assert.True(list.IsListOpen);

        // With the list open, the first Escape is spent on folding it. The second one finds it
        // closed and opens the quit panel.
        Host.Press(Key.Escape);
        Host.Advance(1);
        Assert.False(list.IsListOpen);
        Assert.False(player.QuitScreen.ActiveSelf);
        Host.Press(Key.Escape);
        Assert.True(player.QuitScreen.ActiveSelf);
    }

    [Fact]
    public void The_quit_panel_can_be_closed_and_playback_goes_on()
    {
        var player = OpenPlayer(Session(101), 600_000);
        Host.Click("SessionPlayer/Player");
        Host.Click("SessionPlayer/Header/CloseButton");
        // Two seconds pass with the panel open, so its effect on the audio would have time to
        // show.
        Host.Advance(2);
        Host.Click("SessionPlayer/Quitting/Card/NoButton");

        Assert.False(player.QuitScreen.ActiveSelf);
        Assert.True(player.isAudioControlPlaying());
        Assert.NotNull(Host.Stage.Find(SessionPlayer.RootName));
    }

    [Fact]
    public async Task The_natural_end_is_handled_once()
    {
        var programScreen = Canvas.Add("CanvasPreSession(Clone)");
        var ses = Session(101);
        var player = OpenPlayer(ses, 20_000);
        var tracked = player.tracker.histo!.id;
        Host.Click("SessionPlayer/Player");

        Host.Advance(19.3);
        // At 19.3 s of 20 the end has already been recognised, before the audio has run out. The
        // end screen follows after EndDelay, and the steps below try to disturb that interval.
        Assert.True(player.bGameOver);
        var position = Media.PositionMs(player.musicID);
        Host.Click(Jumps + "Previous15");
        Host.Click(Jumps + "Skip15");
        // Jumping back would have put the position near 4 300 ms. A position no lower than before
        // shows that the jumps are ignored once the end has begun.
        Assert.InRange(Media.PositionMs(player.musicID), position, 20_000);
        Host.Stage.SetBackground(true);
        // An hour passes in the background, far beyond the expected end. The return must neither
        // end the session a second time nor cut the delay short.
        Host.Clock.SetNow(Host.Clock.Now.AddHours(1));
        Host.Stage.SetBackground(false);
        Assert.Null(Host.Stage.Find(GameOver.RootName));

        Host.Advance(SessionPlayer.EndDelay + 0.1);
        // Two further seconds give a second end screen the time to appear, if the end were handled
        // twice.
        Host.Advance(2);

        Assert.Single(Host.Stage.AllNodes(), n => n.Name == GameOver.RootName);
        Assert.Null(Host.Stage.Find(SessionPlayer.RootName));
        Assert.True(programScreen.IsDestroyed);
        Assert.Single(data.historique, h => h.id == tracked && h.@goto == 100);
        Assert.Equal([true, false], ScreenOn);
        var rows = await WaitForServer(r => r.Any(h => h.id == tracked && h.@goto == 100));
        // The back end holds one row, the one registered at opening, now at 100: the end completes
        // it and adds none.
        Assert.Single(rows);
    }

    [Fact]
    public void Audio_that_ran_out_between_two_looks_still_ends_the_session()
    {
        var player = OpenPlayer(Session(101), 20_000);
        Host.Click("SessionPlayer/Player");

        // One frame of 25 s leaps over the whole 20 s of audio. The player does not see the last
        // moments, and finds the audio stopped at its full length instead.
        Host.Frame(seconds: 25);
        Assert.False(player.isAudioControlPlaying());
        Host.Advance(0.1);
        Assert.True(player.bGameOver);
        Host.Advance(SessionPlayer.EndDelay);

        Assert.NotNull(Host.Stage.Find(GameOver.RootName));
        Assert.Contains(data.historique, h => h.id == player.tracker.histo!.id && h.@goto == 100);
    }

    [Fact]
    public void A_session_played_offline_to_its_end_shows_the_end_screen_and_leaves_the_history_alone()
    {
        // Set before the player is created, so that its registration fails. OpenPlayer cannot be
        // used here because it insists on a registered tracker; the wait below is for the attempt
        // to be over.
        data.ServerBase = new Uri("http://127.0.0.1:1/");
        var ses = Session(101);
        var player = SessionPlayer.Create(Canvas, ses, AudioFile(MediaFiles.AudioPrefix + ses.url + ".mp3", 20_000), false);
        Assert.True(Host.RunUntil(() => !player.tracker.IsRegistering));
        Host.Click("SessionPlayer/Player");

        Host.Advance(20 + SessionPlayer.EndDelay);

        Assert.NotNull(Host.Stage.Find(GameOver.RootName));
        // The end screen is shown all the same, but a listening that was not registered is added
        // neither to the history nor to its ids.
        Assert.Empty(data.historique);
        Assert.Empty(data.HistoryIds);
    }

    [Fact]
    public void A_paused_or_unstarted_session_left_minimised_past_its_end_waits_for_the_user()
    {
        var player = OpenPlayer(Session(101), 60_000);
        // First case: play was not pressed yet. Five minutes go by for an audio of one minute, and
        // the player must still be waiting at its start.
        Host.Stage.SetBackground(true);
        Host.Clock.SetNow(Host.Clock.Now.AddMinutes(5));
        Host.Stage.SetBackground(false);
        Host.Step();
        Host.Click("SessionPlayer/Player");
        Host.Advance(10);
        // Second case: paused after ten seconds. Time spent minimised must not count as listening,
        // so the position is expected to stay near 10 000 ms.
        Host.Click("SessionPlayer/Player");

        Host.Stage.SetBackground(true);
        Host.Clock.SetNow(Host.Clock.Now.AddMinutes(5));
        Host.Stage.SetBackground(false);
        Host.Step();

        Assert.NotNull(Host.Stage.Find(SessionPlayer.RootName));
        Assert.Null(Host.Stage.Find(GameOver.RootName));
        Assert.InRange(Media.PositionMs(player.musicID), 9_900, 10_100);
        Assert.Empty(data.historique);
    }

    [Fact]
    public void Minimising_keeps_the_session_playing_and_audio_that_ran_out_meanwhile_ends_it_on_return()
    {
        var player = OpenPlayer(Session(101), 60_000);
        Host.Click("SessionPlayer/Player");
        Host.Advance(10);

        Host.Stage.SetBackground(true);
        Assert.True(player.isAudioControlPlaying());
        // The frame loop may not turn while hidden: the audio plays out on its own.
        Host.Clock.Advance(55);
        Host.Stage.SetBackground(false);
        // Ten seconds before hiding and 55 while hidden exceed the 60 s of audio. One step after
        // the return is enough for the end screen, with no further frames run for EndDelay.
        Host.Step();

        Assert.Null(Host.Stage.Find(SessionPlayer.RootName));
        Assert.NotNull(Host.Stage.Find(GameOver.RootName));
        Assert.Contains(data.historique, h => h.id == player.tracker.histo!.id && h.@goto == 100);
    }

    [Fact]
    public void Closing_the_application_before_the_first_tap_leaves_no_backup()
    {
        OpenPlayer(Session(101), 600_000);
        // Five seconds on an open but unstarted player are not listening, so quitting must not
        // write a record.
        Host.Advance(5);

        Host.Stage.Quit();

        Assert.False(data.Prefs.HasKey(PrefKeys.SessionForceQuit));
    }

    [Fact]
    public void Closing_the_application_mid_session_leaves_the_listening_with_its_progress()
    {
        var player = OpenPlayer(Session(101), 600_000);
        Host.Click("SessionPlayer/Player");
        // 180 500 of 600 000 ms is 30.08 percent, saved as 30. The step that follows lets the
        // player take in the new position before the application quits.
        Media.SeekTo(player.musicID, 180_500);
        Host.Step();

        Host.Stage.Quit();

        var saved = data.ReadPrefRecord<Historique>(PrefKeys.SessionForceQuit);
        Assert.NotNull(saved);
        Assert.Equal((player.tracker.histo!.id, 101, 30), (saved.id, saved.session, saved.@goto));
    }

    [Fact]
    public void A_kept_file_is_played_rather_than_the_temporary_download()
    {
        var ses = Session(102);
        // The temporary file is alone at first, so it is chosen. Once the kept file exists it
        // wins, although the temporary one is still there.
        var temp = AudioFile(MediaFiles.Temporaire, 300_000);
        Assert.Equal(temp, SessionPlayer.ChooseAudioFile(ses));

        var kept = AudioFile(MediaFiles.AudioPrefix + ses.url + ".mp3", 600_000);
        Assert.Equal(kept, SessionPlayer.ChooseAudioFile(ses));
        // With an empty path the player picks the file itself. The total of "10 : 00" confirms the
        // choice, as the temporary file would give "05 : 00".
        var player = SessionPlayer.Create(Canvas, ses, "", false);
        Assert.Equal(kept, Media.Loaded.Last());
        Assert.Equal("10 : 00", player.tmpTimeMax.Value);
    }

    [Fact]
    public void A_sleep_story_plays_its_own_kept_file()
    {
        var story = Session(300);
        // Stories are kept under their own prefix. No file with the ordinary prefix is written
        // here, so looking for that one would leave nothing to load.
        var kept = AudioFile(MediaFiles.AudioSleepPrefix + story.url + ".mp3", 1_800_000);
        var player = SessionPlayer.Create(Canvas, story, "", false);
        Assert.Equal(kept, Media.Loaded.Last());
        Assert.Equal(PlayerLook.colorSleepPlay, player.Player.Require<Image>().Color);
    }

    /// <summary>
    /// Session 101 belongs to Foundation and 300 to the sleep stories. The wording depends on the
    /// session, not on the file, which OpenPlayer names in the same way for both.
    /// </summary>
    [Theory]
    [InlineData(101, "Keep meditating")]
    [InlineData(300, "Keep listening")]
    public void The_quit_panel_offers_to_go_on_in_the_words_of_what_plays(int sessionId, string keep)
    {
        var player = OpenPlayer(Session(sessionId), 600_000);
        Host.Click("SessionPlayer/Header/CloseButton");
        Assert.True(player.QuitScreen.ActiveSelf);
        Assert.Equal(keep, Host.Node("SessionPlayer/Quitting/Card/NoButton").GetComponentInChildren<Text>()!.Value);
    }

    [Fact]
    public void A_file_that_cannot_be_loaded_says_so_and_the_controls_do_nothing()
    {
        // The file was not written and has no duration, so ClockMedia answers -1. The player must
        // stay open with its message, and its controls must tolerate having no audio item.
        var player = SessionPlayer.Create(Canvas, Session(101), data.persistentDataPath + "/audio_missing.mp3", false);
        Host.Step();

        Assert.True(Host.Node("SessionPlayer/LoadError").ActiveSelf);
        Host.Click("SessionPlayer/Player");
        Host.Click(Jumps + "Skip15");
        Assert.False(player.isAudioControlPlaying());
        Assert.Equal("00 : 00", player.tmpTime.Value);
    }

    [Fact]
    public void The_favourite_mark_is_kept_in_the_preferences()
    {
        var ses = Session(103);
        OpenPlayer(ses, 600_000);

        Host.Click(Jumps + "FavoriteToggle");
        Assert.True(ses.bFavorite);
        Assert.True(Host.Node(Jumps + "FavoriteToggle/FavoriteOn").ActiveSelf);
        Assert.Equal(1, data.Prefs.GetInt(PrefKeys.Favorite(103)));

        Host.Click(Jumps + "FavoriteToggle");
        Assert.False(ses.bFavorite);
        // Switching off removes the key instead of storing 0, so the preferences hold entries just
        // for favourites.
        Assert.False(data.Prefs.HasKey(PrefKeys.Favorite(103)));
    }

    /// <summary>
    /// The number sent starts from zero: session 103 is third in Foundation and sends 2, session
    /// 101 is first and sends 0.
    /// </summary>
    [Theory]
    [InlineData(103, 2)]
    [InlineData(101, 0)]
    public async Task The_end_of_a_Foundation_session_tells_the_back_end_its_number_less_one(int sessionId, long expected)
    {
        // Must come before OpenPlayer, because signing in changes the scene and makes a new
        // Canvas. The address differs per case, and the form keeps it for the report.
        await SignInWithTheForm("calm" + sessionId + "@example.org");
        var player = OpenPlayer(Session(sessionId), 30_000);

        // Ends the session directly, without playing the 30 s through.
        player.GameOver();

        Assert.True(Host.RunUntil(() => Reports("endfundation").Count > 0));
        Assert.Equal([expected], Reports("endfundation"));
    }

    [Fact]
    public async Task The_end_of_another_program_sends_no_Foundation_report()
    {
        await SignInWithTheForm("calm200@example.org");
        var player = OpenPlayer(Session(200), 30_000);

        player.GameOver();
        // Waits until the end has reached the back end. Checking for the absence of a report any
        // earlier would pass simply because nothing had arrived yet.
        await WaitForServer(r => r.Any(h => h.@goto == 100));

        Assert.Empty(Reports("endfundation"));
    }

    [Fact]
    public void The_screen_redraws_only_when_the_clock_or_the_ring_moves()
    {
        OpenPlayer(Session(101), 600_000);
        Host.Click("SessionPlayer/Player");
        // The first second is left out of the count, so the redraws caused by starting to play do
        // not disturb it.
        Host.Advance(1);
        var before = Host.FramesDrawn;

        Host.Advance(10);

        // Ten seconds of a ten-minute session: ten clock changes and the ring's steps, not 600 frames.
        var ringSteps = (int)(PlayerLook.RingCircumference / 60 / PlayerLook.RingStep) + 1;
        // Ten seconds of 600 turn the ring by one sixtieth of its circumference; dividing that by
        // the step gives its redraws, plus one for a step already begun. At least ten frames are
        // needed for the clock, and the upper limit covers clock and ring changes falling in
        // separate frames.
        Assert.InRange(Host.FramesDrawn - before, 10, 10 + ringSteps);
    }
}
