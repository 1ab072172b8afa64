/*
 * Checks the figures worked out from the play history: points, level, minutes, finished plays,
 * days practised and runs of days. A test sets the sessions it needs, and the clock where days
 * matter, then hands its plays to History, which stores them in the static data class and prepares
 * them; the figures are read from data afterwards. The base class resets that shared store around
 * each test, so a test starts with no plays or sessions of another one.
 */
using myclass;

namespace Halvo.Tests.core;

public sealed class StatisticsTest : StoreTestBase
{
    static Historique Play(int session, int progress, string day)
        => new() { id = 1, session = session, @goto = progress, datestart = day + " 10:00:00" };

    /// <summary>
    /// Replaces the whole history, derives the dates from the datestart texts and only then lets
    /// SetHistoriqueIds run over the records. Sessions and clock are set before this call.
    /// </summary>
    void History(params Historique[] plays)
    {
        data.historique = [.. plays];
        data.DeriveDates(data.historique);
        special.SetHistoriqueIds();
    }

    [Fact]
    public void No_history_gives_the_starting_figures()
    {
        Assert.Equal((0, 1, 0, 0, 0), (data.Points, data.Level, data.Minutes, data.SessionOver, data.GetDaysInARow()));
    }

    /// <summary>
    /// The first play brings 20 points in place of the session's 10, so four full plays give 20 + 3
    /// × 10 = 50 and level 3. Exactly 90 is not enough: the third play of the third row changes
    /// nothing.
    /// </summary>
    [Theory]
    // progress values of the plays of a 10-point, 12-minute session -> points, level, minutes, finished count
    [InlineData(new[] { 91 }, 20, 2, 12, 1)]
    [InlineData(new[] { 100, 100 }, 30, 2, 24, 2)]
    [InlineData(new[] { 100, 100, 90 }, 30, 2, 24, 2)]
    [InlineData(new[] { 90, 50, 0 }, 0, 1, 0, 0)]
    [InlineData(new[] { 100, 100, 100, 100 }, 50, 3, 48, 4)]
    public void Plays_count_above_90_percent_and_the_first_is_worth_20(int[] progress, int points, int level, int minutes, int over)
    {
        data.session = [new SessionV2 { id = 7, point = 10, minutes = 12 }];
        // One play a day from 2026-03-01 on; the "0" before the day number limits this to nine
        // plays.
        History([.. progress.Select((p, i) => Play(7, p, $"2026-03-0{i + 1}"))]);
        Assert.Equal((points, level, minutes, over), (data.Points, data.Level, data.Minutes, data.SessionOver));
    }

    [Fact]
    public void A_play_of_90_percent_marks_its_day_and_session_but_earns_nothing()
    {
        data.session = [new SessionV2 { id = 7, point = 10, minutes = 12 }, new SessionV2 { id = 8, point = 5 }];
        // Points are 20 + 10 from session 7 alone. The two limits differ: 90 is enough to mark a
        // day and a session but not to earn the 5 points of session 8, and 89 does neither. The
        // two plays on one day leave a single entry in each list.
        History(Play(7, 100, "2026-03-01"), Play(7, 100, "2026-03-01"), Play(8, 90, "2026-03-02"), Play(9, 89, "2026-03-03"));
        Assert.Equal(30, data.Points);
        Assert.Equal(["2026-03-01", "2026-03-02"], data.HistoriesDate);
        Assert.Equal([7, 8], data.HistoryIds);
    }

    [Fact]
    public void Unknown_sessions_add_nothing_and_the_first_session_with_an_id_wins()
    {
        data.session = [new SessionV2 { id = 7, point = 10, minutes = 12 }, new SessionV2 { id = 7, point = 1000, minutes = 1000 }];
        data.SesFreeMeditation = new SessionV2 { id = 0, point = 3, minutes = 4 };
        var free = Play(0, 100, "2026-03-04");
        free.timeload = 269;
        History(Play(42, 100, "2026-03-01"), Play(42, 100, "2026-03-02"), Play(7, 100, "2026-03-03"), free, Play(-1, 100, "2026-03-05"));
        // 20 for the first, nothing for the unknown 42, 10 for 7, 3 for the built-in 0, nothing for -1 (none set).
        Assert.Equal(33, data.Points);
        // 12 for 7; the free meditation counts the 4 minutes 29 sat, not its session's length.
        Assert.Equal(16, data.Minutes);
        // A finished play counts by its progress alone, so the plays of the unknown sessions 42
        // and -1 are in this number too.
        Assert.Equal(5, data.SessionOver);
    }

    /// <summary>
    /// The rows sit on both sides of the steps: a level begins at exactly its number of points, so
    /// 19 is still level 1 and 20 is level 2. Levels stay within 1 to 10, even for the extreme
    /// integers.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(19, 1)]
    [InlineData(20, 2)]
    [InlineData(49, 2)]
    [InlineData(50, 3)]
    [InlineData(199, 4)]
    [InlineData(200, 5)]
    [InlineData(499, 6)]
    [InlineData(500, 7)]
    [InlineData(999, 8)]
    [InlineData(1000, 9)]
    [InlineData(2499, 9)]
    [InlineData(2500, 10)]
    [InlineData(int.MaxValue, 10)]
    [InlineData(int.MinValue, 1)]
    public void Levels_follow_the_point_steps(int points, int level) => Assert.Equal(level, data.LevelFor(points));

    [Fact]
    public void The_longest_streak_anywhere_in_two_years_counts_not_the_one_ending_today()
    {
        var d = new DateTime(2026, 1, 5);
        // Now is 2026-01-16 at 20:00, the day of the last play. The run ending today is 2 days
        // long, the one from 5 to 7 January is 3, and the play of 50 percent on the 8th does not
        // extend it.
        Now = d.AddDays(11).AddHours(20);
        History(
            Play(1, 100, "2026-01-05"), Play(1, 95, "2026-01-06"), Play(1, 90, "2026-01-07"),
            Play(1, 50, "2026-01-08"),
            Play(1, 100, "2026-01-15"), Play(1, 100, "2026-01-16"));
        Assert.Equal(3, data.GetDaysInARow());
    }

    [Fact]
    public void Days_older_than_two_years_do_not_count_and_today_does()
    {
        Now = new DateTime(2026, 3, 10, 8, 0, 0);
        // Counted whole, the old run of four days would beat the two days of 2026, so a wrong
        // window would show as a 4.
        History(
            Play(1, 100, "2024-03-07"), Play(1, 100, "2024-03-08"), Play(1, 100, "2024-03-09"), Play(1, 100, "2024-03-10"),
            Play(1, 100, "2026-03-09"), Play(1, 100, "2026-03-10"));
        // 2024-03-10 is the first day of the window, so only one day of the old run is inside it.
        Assert.Equal(2, data.GetDaysInARow());
    }

    [Fact]
    public void A_play_whose_date_does_not_read_keeps_its_points_and_marks_no_day()
    {
        data.session = [new SessionV2 { id = 7, point = 10 }];
        // Built by hand because Play would append a time to the text. The unreadable play still
        // earns its 10 points after the first one's 20, and its text turns up in the debug list.
        History(Play(7, 100, "2026-03-01"), new Historique { session = 7, @goto = 100, datestart = "yesterday" });
        Assert.Equal(30, data.Points);
        Assert.Contains(data.ListDebug, l => l.Contains("yesterday", StringComparison.Ordinal));
        Assert.Equal(1, data.GetDaysInARow());
    }

    [Theory]
    [InlineData(new[] { "2026-03-08", "2026-03-09", "2026-03-10" }, 3)]   // ending today
    [InlineData(new[] { "2026-03-08", "2026-03-09" }, 2)]                 // ending yesterday: not broken before the day is over
    [InlineData(new[] { "2026-03-07", "2026-03-08" }, 0)]                 // broken yesterday
    [InlineData(new[] { "2026-02-01", "2026-02-02", "2026-02-03", "2026-03-10" }, 1)]
    [InlineData(new string[0], 0)]
    public void The_current_run_is_the_one_still_going(string[] days, int run)
    {
        // The clock stands at 08:00 while the plays are dated 10:00, so a play of today counts by
        // its day, not by its hour.
        Now = new DateTime(2026, 3, 10, 8, 0, 0);
        History(days.Select(d => Play(1, 100, d)).ToArray());
        Assert.Equal(run, data.CurrentDaysInARow());
    }
}
