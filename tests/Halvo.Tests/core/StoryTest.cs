/*
 * Checks which sleep story is offered today and tomorrow, and the server clock this choice depends
 * on. Stories fills the static store with a sleep program, an account creation date and a server
 * time, after which data.StoryToday picks a story by its ordre. The server time is kept as a pair,
 * DateNowServer and the engine time it was last brought up to date, so tests move the clock by
 * raising EngineSeconds.
 */
using myclass;

namespace Halvo.Tests.core;

public sealed class StoryTest : StoreTestBase
{
    void Stories(int count, string createdAt, string serverNow)
    {
        // The ordre of a story equals its place in the list, so an expected ordre is also the
        // index.
        var sleep = new ProgramV2 { id = 9, ordre = 0, skill = 0, sessions = [.. Enumerable.Range(0, count).Select(i => new SessionV2 { id = 100 + i, program = 9, ordre = i })] };
        // Both programs have ordre 0 and the sleep program comes second, so neither ordre nor list
        // position alone can find it.
        data.program = [new ProgramV2 { id = 1, ordre = 0, skill = 2 }, sleep];
        data.user = new User { datecreate = createdAt };
        data.DeriveDates(data.user);
        data.DateNowServer = DateTime.SpecifyKind(DateTime.Parse(serverNow, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        // Pairs the server time with the engine time of this moment, so no elapsed seconds are
        // added at the first reading.
        data.fLastDateRefresh = EngineSeconds;
    }

    /// <summary>
    /// The day count wraps at the number of stories. In the last row two whole days plus the
    /// passing of 15:00 make 3, and 3 mod 3 is 0. For the account created at 16:00 the step falls
    /// at 16:00: nine whole days give 9 mod 4 = 1, one second earlier 8 mod 4 = 0.
    /// </summary>
    [Theory]
    // created, server now, stories -> ordre today, ordre tomorrow
    [InlineData("2026-03-10 10:00:00", "2026-03-10 16:00:00", 3, 1, 2)]
    [InlineData("2026-03-10 10:00:00", "2026-03-10 14:59:59", 3, 0, 1)]
    [InlineData("2026-03-10 10:00:00", "2026-03-10 15:00:00", 3, 1, 2)]
    [InlineData("2026-03-01 16:00:00", "2026-03-10 16:00:00", 4, 1, 2)]
    [InlineData("2026-03-01 16:00:00", "2026-03-10 15:59:59", 4, 0, 1)]
    [InlineData("2026-03-01 14:00:00", "2026-03-03 15:30:00", 3, 0, 1)]
    public void The_story_of_the_day_changes_at_15_00(string created, string now, int count, int today, int tomorrow)
    {
        Stories(count, created, now);
        Assert.Equal(today, data.StoryToday(false)!.ordre);
        Assert.Equal(tomorrow, data.StoryToday(true)!.ordre);
    }

    [Theory]
    // An account dated in the future (a device clock ahead) gives a negative index: no ordre matches, the first story plays.
    [InlineData("2026-03-20 10:00:00", "2026-03-10 10:00:00", false)]
    [InlineData("2026-03-12 10:00:00", "2026-03-10 10:00:00", true)]
    public void A_negative_day_count_falls_back_to_the_first_story(string created, string now, bool tomorrow)
    {
        // In the second case the account is two days ahead; asking for tomorrow adds one, which
        // leaves -1 and so still takes the fallback.
        Stories(3, created, now);
        Assert.Same(data.ProgramType("Sleep")!.sessions[0], data.StoryToday(tomorrow));
    }

    [Fact]
    public void The_server_clock_moves_on_with_engine_time()
    {
        Stories(3, "2026-03-10 10:00:00", "2026-03-10 14:00:00");
        Assert.Equal(0, data.StoryToday(false)!.ordre);
        EngineSeconds += 3600 + 1;
        Assert.Equal(1, data.StoryToday(false)!.ordre);
        // The time and its engine stamp must move together, or the same 3601 seconds would be
        // added again at the next reading.
        Assert.Equal(new DateTime(2026, 3, 10, 15, 0, 1), data.DateNowServer);
        Assert.Equal(EngineSeconds, data.fLastDateRefresh);
    }

    [Fact]
    public void No_sleep_program_or_no_stories_means_no_story()
    {
        Stories(0, "2026-03-10 10:00:00", "2026-03-10 16:00:00");
        Assert.Null(data.StoryToday(false));
        data.program = [];
        Assert.Null(data.StoryToday(true));
    }

    /// <summary>
    /// At exactly 15:00:00 the wait is a full 24 hours, not zero, since the new story has just
    /// begun.
    /// </summary>
    [Theory]
    [InlineData("2026-03-10 14:30:00", 0, 30, 0)]
    [InlineData("2026-03-10 15:30:00", 23, 30, 0)]
    [InlineData("2026-03-10 15:00:00", 24, 0, 0)]
    [InlineData("2026-03-10 14:59:59", 0, 0, 1)]
    [InlineData("2026-03-10 00:00:00", 15, 0, 0)]
    public void Time_until_the_next_story(string now, int h, int m, int s)
    {
        data.DateNowServer = DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(new TimeSpan(h, m, s), data.timeNextStory());
    }

    [Fact]
    public void The_server_clock_is_set_from_unix_seconds()
    {
        EngineSeconds = 12.5f;
        data.SetServerTime(1_773_158_400); // 2026-03-10 16:00:00 UTC
        Assert.Equal(new DateTime(2026, 3, 10, 16, 0, 0, DateTimeKind.Utc), data.DateNowServer);
        Assert.Equal(12.5f, data.fLastDateRefresh);
    }
}
