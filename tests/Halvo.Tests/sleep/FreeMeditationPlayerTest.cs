/*
 * Drives freemeditationplayer through its on-screen controls and the keyboard, on a clock that
 * moves only when the test advances it. Most tests chain Open, which builds the player, and Start,
 * which presses play and waits for the back end to register the listening, then use SitUntil to
 * reach a moment counted from the start. Results are read from the time label, the bells recorded
 * by Media, the local history and the rows on the server. Time since the start includes pauses,
 * whereas the time reported as sat does not.
 */
using Halvo.Engine;
using Halvo.sessions;
using Halvo.sleep;
using Halvo.Tests.sessions;
using myclass;

namespace Halvo.Tests.sleep;

/// <summary>
/// The running timer against the real back end: wall-clock time moved by hand, the bells and the mix on the test
/// media player, the listening registered and reported over HTTP.
/// </summary>
public sealed class FreeMeditationPlayerTest : PlayerTestBase
{
    const string Root = freemeditationplayer.RootName + "/";
    static string MinuteBell => freemeditationplayer.BellPath(freemeditationplayer.BellMinuteFile);
    static string EndBell => freemeditationplayer.BellPath(freemeditationplayer.BellEndFile);

    /// <summary>
    /// Builds the player without starting it. CreateFreeProgram has to come first, because it
    /// supplies data.SesFreeMeditation. With bells false the media player is told of no bell file,
    /// which is how a test gets the missing-bells case.
    /// </summary>
    freemeditationplayer Open(int minutes, bool end = true, bool minute = false, bool guided = false, bool bells = true)
    {
        content.CreateFreeProgram();
        if (bells)
        {
            Media.SetDuration(MinuteBell, 3000);
            Media.SetDuration(EndBell, 7000);
        }
        var player = freemeditationplayer.Create(Canvas, data.SesFreeMeditation!, minutes, end, minute, guided);
        Host.Step();
        return player;
    }

    /// <summary>Starts the timer and waits for the back end to register the listening.</summary>
    freemeditationplayer Start(freemeditationplayer player)
    {
        Host.Click(Root + "Controls/PlayPause");
        // Waiting matters: the tests that read tracker.histo need the id the back end gives at
        // registration.
        Assert.True(Host.RunUntil(() => player.tracker.IsRegistered), "the listening was not registered");
        return player;
    }

    /// <summary>Moves the clock, a quarter of a second a frame.</summary>
    void Sit(double seconds) => Host.Advance(seconds, frame: 0.25);

    /// <summary>Moves the clock to <paramref name="seconds"/> of wall time after the timer's start.</summary>
    void SitUntil(freemeditationplayer player, double seconds) => Sit(seconds - Since(player));

    /// <summary>
    /// Wall time, pauses included: dtStart stays put when the timer is paused, so after 240 s sat
    /// and 120 s paused this gives 360.
    /// </summary>
    double Since(freemeditationplayer player) => (Host.Clock.Now - player.dtStart).TotalSeconds;

    /// <summary>When each ring of a bell was asked for, in seconds after the timer's start.</summary>
    List<double> Rings(freemeditationplayer player, string bell)
    {
        // Plays are stamped in clock seconds while dtStart is a date, so the start is first
        // converted: at clock second 1000 with 240 s elapsed it is 760, and a ring at 1480 counts
        // as 720.
        var start = Host.Clock.Seconds - Since(player);
        return Media.Plays.Where(p => p.Path == bell).Select(p => p.At - start).ToList();
    }

    /// <summary>
    /// The end moves by the length of the pause: 600 s to sit plus 120 s paused makes 720 s of wall
    /// time. At 360 s only 240 have been sat, hence the six minutes left.
    /// </summary>
    [Fact]
    public void A_ten_minute_timer_paused_two_minutes_ends_twelve_minutes_after_the_start_and_counts_ten_sat()
    {
        var player = Start(Open(10));
        SitUntil(player, 240);
        Host.Click(Root + "Controls/PlayPause");
        SitUntil(player, 360);
        Assert.Equal("06:00", player.tmpTimeLeft.Value);
        Host.Click(Root + "Controls/PlayPause");
        SitUntil(player, 719.1);
        // About 0.9 s is left and the label already reads a full second: the player rounds up,
        // although getstringtimeminute by itself drops the fraction.
        Assert.Equal("00:01", player.tmpTimeLeft.Value);
        Assert.Null(Host.Stage.Find(GameOver.RootName));

        SitUntil(player, 720.5);

        Assert.NotNull(Host.Stage.Find(GameOver.RootName));
        // The clock moves in quarter-second frames, so a ring may come up to one frame after its
        // due time; the 0.3 s of slack covers that.
        Assert.InRange(Rings(player, EndBell).Single(), 720, 720.3);
        var h = Assert.Single(data.historique);
        Assert.Equal((0, 100, 600), (h.session, h.@goto, h.timeload));
        Assert.Equal(10, data.Minutes);
        Assert.Equal(1, data.Prefs.GetInt(PrefKeys.JustFinishedFreeMeditation));
        // One switch on and one off for the whole sitting: pausing and resuming leave no entries
        // of their own.
        Assert.Equal([true, false], ScreenOn);
    }

    /// <summary>
    /// The percentage is (before + after) / (minutes * 60). In the second row 240 of 600 s gives
    /// 40, although the 1200 s pause alone outlasts the timer; in the third, 60 + 60 gives 20.
    /// </summary>
    [Theory]
    // minutes, sat before the pause, paused, sat after: the part sat, never the wall time, within 0..100
    [InlineData(10, 180, 120, 0, 30)]
    [InlineData(10, 240, 1200, 0, 40)]
    [InlineData(10, 60, 60, 60, 20)]
    [InlineData(10, 30, 0, 0, 5)]
    public async Task Closing_early_reports_the_part_sat(int minutes, int before, int paused, int after, int expected)
    {
        var player = Start(Open(minutes));
        var id = player.tracker.histo!.id;
        SitUntil(player, before);
        Host.Click(Root + "Controls/PlayPause");
        Sit(paused);
        // With nothing sat after the pause, the player is closed while still paused.
        if (after > 0)
        {
            Host.Click(Root + "Controls/PlayPause");
            Sit(after);
        }

        Host.Click(Root + "Header/CloseButton");

        Assert.Null(Host.Stage.Find(freemeditationplayer.RootName));
        // The report travels over HTTP after the player has gone, so the server is polled. A
        // single row shows that it updates the listening registered at the start instead of adding
        // another.
        var rows = await WaitForServer(r => r.Any(h => h.id == id && h.@goto == expected && h.timeload == before + after));
        Assert.Single(rows);
        // Only a timer that runs to its end enters the local history.
        Assert.Empty(data.historique);
        Assert.Equal([true, false], ScreenOn);
    }

    /// <summary>
    /// Nothing was registered, so neither closing nor quitting has anything to save: the backup
    /// that a running timer leaves on quit must not appear.
    /// </summary>
    [Fact]
    public void Closing_before_the_start_sends_nothing_and_keeps_nothing()
    {
        Open(15);
        Host.Click(Root + "Header/CloseButton");
        Host.Stage.Quit();

        Assert.Null(Host.Stage.Find(freemeditationplayer.RootName));
        Assert.False(data.Prefs.HasKey(PrefKeys.SessionForceQuit));
        Assert.Empty(Media.Plays);
    }

    /// <summary>
    /// The minute bell marks each full minute after the start, the last one included, so at 120 s
    /// it rings together with the end bell. It stays silent at the start itself.
    /// </summary>
    [Fact]
    public void With_both_bells_a_two_minute_timer_rings_at_one_minute_left_and_twice_at_the_end()
    {
        var player = Start(Open(2, end: true, minute: true));
        SitUntil(player, 59.5);
        Assert.Empty(Media.Plays);

        SitUntil(player, 60.5);
        Assert.Equal("01:00", player.tmpTimeLeft.Value);
        Assert.InRange(Rings(player, MinuteBell).Single(), 60, 60.3);

        SitUntil(player, 121);
        var minuteRings = Rings(player, MinuteBell);
        Assert.Equal(2, minuteRings.Count);
        Assert.InRange(minuteRings[1], 120, 120.3);
        Assert.InRange(Rings(player, EndBell).Single(), 120, 120.3);
        Assert.Equal("00:00", player.tmpTimeLeft.Value);
        Assert.NotNull(Host.Stage.Find(GameOver.RootName));
    }

    /// <summary>
    /// Each skip takes 30 s off the time left: 300 - 90 = 210 s, shown as 03:30, and the timer ends
    /// after 210 s of wall time.
    /// </summary>
    [Fact]
    public void Three_skips_right_after_the_start_leave_three_and_a_half_minutes()
    {
        var player = Start(Open(5));
        for (var i = 0; i < 3; i++)
        {
            Host.Click(Root + "Controls/Skip30");
        }
        Assert.Equal("03:30", player.tmpTimeLeft.Value);
        SitUntil(player, 209.5);
        Assert.Null(Host.Stage.Find(GameOver.RootName));
        SitUntil(player, 210.5);
        Assert.NotNull(Host.Stage.Find(GameOver.RootName));
        // What was skipped was not sat.
        Assert.Equal(210, Assert.Single(data.historique).timeload);
        // 210 s are 3.5 minutes, which are counted as 4.
        Assert.Equal(4, data.Minutes);
    }

    [Fact]
    public void Quitting_four_minutes_into_ten_keeps_a_backup_of_forty_percent()
    {
        var player = Start(Open(10));
        SitUntil(player, 240);

        Host.Stage.Quit();

        var saved = data.ReadPrefRecord<Historique>(PrefKeys.SessionForceQuit);
        Assert.NotNull(saved);
        // 240 of 600 s is 40 percent. The backup carries the id of the registered listening, which
        // ties it to the row on the server.
        Assert.Equal((player.tracker.histo!.id, 0, 40), (saved.id, saved.session, saved.@goto));
    }

    [Fact]
    public void Minimising_changes_nothing_but_rests_the_guide_nobody_sees()
    {
        var player = Start(Open(2, minute: true, guided: true));
        SitUntil(player, 30);
        Assert.Equal(freemeditationplayer.DefaultSpeed, player.objBreathing.Speed);

        Host.Stage.SetBackground(true);
        Assert.Equal(0, player.objBreathing.Speed);
        // The bell due at 60 s rings while the application is in the background, and 120 - 70.2
        // leaves 49.8 s, shown as 00:50.
        SitUntil(player, 70.2);
        Assert.Single(Rings(player, MinuteBell));
        Host.Stage.SetBackground(false);

        Assert.Equal(freemeditationplayer.DefaultSpeed, player.objBreathing.Speed);
        Assert.Equal("00:50", player.tmpTimeLeft.Value);
    }

    [Fact]
    public void The_guide_breathes_at_the_slider_speed_and_rests_while_paused()
    {
        var player = Open(15, guided: true);
        Assert.True(Host.Node(Root + "Timer/Breathing").ActiveSelf);
        Assert.True(Host.Node(Root + "SpeedSlider").ActiveSelf);
        Assert.False(player.objNoBreathing2.ActiveSelf);
        Assert.Equal(0, player.objBreathing.Speed);

        Host.Node(Root + "SpeedSlider/Slider").Require<Slider>().Value = 1.2f;
        // Moving the slider before the start only stores the speed; the guide stays still until
        // play is pressed, then takes 1.2.
        Assert.Equal(0, player.objBreathing.Speed);
        Start(player);
        Assert.Equal(1.2f, player.objBreathing.Speed);
        Host.Click(Root + "Controls/PlayPause");
        Assert.Equal(0, player.objBreathing.Speed);
    }

    /// <summary>
    /// Both bells are asked for but have no file. The notice shows, nothing is played, and the
    /// sitting still counts in full.
    /// </summary>
    [Fact]
    public void Without_its_bell_files_the_timer_says_so_and_still_ends()
    {
        var player = Start(Open(5, end: true, minute: true, bells: false));
        Assert.True(Host.Node(Root + "BellMissing").ActiveSelf);
        SitUntil(player, 301);
        Assert.NotNull(Host.Stage.Find(GameOver.RootName));
        Assert.Empty(Media.Plays);
        Assert.Equal(100, Assert.Single(data.historique).@goto);
    }

    [Fact]
    public void Space_starts_and_pauses_Right_skips_and_Escape_closes()
    {
        // Start is not used here, since nothing below depends on the listening being registered.
        var player = Open(15);
        Host.Press(Key.Space);
        Assert.True(player.bStarted);
        Host.Press(Key.Right);
        Assert.Equal("14:30", player.tmpTimeLeft.Value);
        Host.Press(Key.Space);
        Assert.True(player.bPaused);
        Host.Press(Key.Escape);
        Assert.Null(Host.Stage.Find(freemeditationplayer.RootName));
    }

    /// <summary>
    /// Fractions of a second are dropped, so 59.9 reads 00:59, and minutes do not roll over into
    /// hours: 3600 s reads 60:00.
    /// </summary>
    [Theory]
    [InlineData(0, "00:00")]
    [InlineData(59.9f, "00:59")]
    [InlineData(65, "01:05")]
    [InlineData(900, "15:00")]
    [InlineData(3600, "60:00")]
    public void Times_read_minutes_and_seconds(float seconds, string expected) =>
        Assert.Equal(expected, freemeditationplayer.getstringtimeminute(seconds));
}
