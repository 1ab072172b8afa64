/*
 * Checks how loaded sessions are attached to programs, how the two built-in programs are created,
 * and how reminders are read back. The tests on content follow one pattern: fill the static store
 * data by hand, call a content method, then read the same store again. CreateFreeProgram runs
 * before InsertSessionInProgram where a session belongs to a built-in program, because that
 * program has to exist to receive it. The last two tests call loader directly on text and need
 * nothing in the store.
 */
using Halvo.Engine.Storage;
using Halvo.Tests.core;
using myclass;

namespace Halvo.Tests.loading;

/// <summary>Sessions into programs, built-in programs and reminders, on a store filled by hand.</summary>
public sealed class CatalogAssemblyTest : StoreTestBase
{
    /// <summary>
    /// The name is built from the id, and ordre stays 0 unless given, so tests that don't look at
    /// the order can leave it out.
    /// </summary>
    static SessionV2 S(int id, int program, int ordre = 0) => new() { id = id, program = program, ordre = ordre, name = "s" + id };

    [Fact]
    public void Sessions_go_to_their_program_by_id_and_sleep_stories_by_order_and_orphans_nowhere()
    {
        var sleep = new ProgramV2 { id = 9, ordre = 0, skill = 0, name = "Sleep" };
        var calm = new ProgramV2 { id = 5, ordre = 3, skill = 2, name = "Calm" };
        data.program = [calm, sleep];
        // Ids and ordre values disagree on purpose. Sorting Calm by ordre would give 7, 5, 3 and
        // sorting Sleep by id would give ordre 2, 0, 1, so each assertion below passes for one
        // sort key only. Session 99 names program 123, which is in no list.
        data.session = [S(7, 5, 0), S(3, 5, 9), S(5, 5, 1), S(40, 9, 2), S(41, 9, 0), S(42, 9, 1), S(99, 123)];
        content.CreateFreeProgram();
        data.session.Add(S(60, 0));

        content.InsertSessionInProgram();

        Assert.Equal([3, 5, 7], calm.sessions.Select(s => s.id));
        Assert.Equal([0, 1, 2], sleep.sessions.Select(s => s.ordre));
        Assert.DoesNotContain(data.program.Concat([data.ProgFreeMeditation!, data.ProgRelaxingSound!]).SelectMany(p => p.sessions), s => s.id == 99);
        // An orphan is left out of the programs but stays in the flat session list.
        Assert.Contains(data.session, s => s.id == 99);
        // A catalog session of a built-in program comes after its built-in session.
        Assert.Equal([0, 60], data.ProgFreeMeditation!.sessions.Select(s => s.id));
    }

    [Fact]
    public void Favourites_follow_the_preferences_at_each_assembly()
    {
        data.program = [new ProgramV2 { id = 1, ordre = 1 }];
        data.session = [S(10, 1), S(11, 1)];
        data.Prefs.SetInt(PrefKeys.Favorite(11), 1);
        content.InsertSessionInProgram();
        Assert.Equal([false, true], data.session.OrderBy(s => s.id).Select(s => s.bFavorite));

        // The second assembly works on the same session objects, so it has to clear the flag of
        // session 11 as well as set that of session 10.
        data.Prefs.DeleteKey(PrefKeys.Favorite(11));
        data.Prefs.SetInt(PrefKeys.Favorite(10), 1);
        content.InsertSessionInProgram();
        Assert.Equal([true, false], data.session.OrderBy(s => s.id).Select(s => s.bFavorite));
    }

    [Fact]
    public void The_level_is_computed_from_the_history()
    {
        data.program = [new ProgramV2 { id = 1, ordre = 1 }];
        data.session = [S(10, 1)];
        // The points are set before the assembly because the level is computed during it, from
        // history rows that refer to this session.
        data.session[0].point = 10;
        data.historique = [new Historique { session = 10, @goto = 100 }, new Historique { session = 10, @goto = 95 }];
        content.InsertSessionInProgram();
        Assert.Equal(data.Level, data.user.level);
        Assert.Equal(2, data.user.level);
    }

    [Fact]
    public void Creating_the_built_in_programs_twice_leaves_one_session_in_each()
    {
        content.CreateFreeProgram();
        // The second call meets programs that already hold their session, and must not append
        // another one.
        content.CreateFreeProgram();
        Assert.Equal([0], data.ProgFreeMeditation!.sessions.Select(s => s.id));
        Assert.Equal([-1], data.ProgRelaxingSound!.sessions.Select(s => s.id));
        Assert.Same(data.ProgFreeMeditation, data.ProgramById(0));
        Assert.Same(data.ProgRelaxingSound, data.ProgramType("RelaxingSound"));
        Assert.Equal(("lotus", "fundation", 5), (data.ProgFreeMeditation.image, data.ProgFreeMeditation.thunbmail, data.SesFreeMeditation!.point));
        Assert.Equal(("sleep", "fundation", 5), (data.ProgRelaxingSound.image, data.ProgRelaxingSound.thunbmail, data.SesRelaxingSound!.point));
    }

    [Fact]
    public void A_reminder_without_a_last_moment_gets_today_at_its_time()
    {
        // The test creates the save folder itself, so that SaveReminder has somewhere to write.
        Directory.CreateDirectory(data.SaveFolder);
        data.Reminders = [new Reminder { hours = "07", mins = "30" }, new Reminder { hours = "21", mins = "05", strLastReminder = "2026-03-01 21:05:00" }];
        data.SaveReminder();
        // Emptying the list makes sure that what is checked afterwards came from the file.
        data.Reminders = [];
        content.LoadReminder();
        // With no stored moment, the day is the test's today, 10 March 2026, and the time is the
        // reminder's own 07:30. The second reminder keeps its stored date.
        Assert.Equal(new DateTime(2026, 3, 10, 7, 30, 0), data.Reminders[0].dateLastReminder);
        Assert.Equal(new DateTime(2026, 3, 1, 21, 5, 0), data.Reminders[1].dateLastReminder);
        Assert.Contains("Reminder : 2", data.ListDebug);
        Assert.Contains(data.ListDebug, l => l.StartsWith("[{\"hours\":\"07\"", StringComparison.Ordinal) && l.EndsWith(']'));
    }

    [Fact]
    public void No_reminder_file_gives_no_reminders()
    {
        // The leftover reminder shows that loading without a file empties the list instead of
        // leaving it as it was.
        data.Reminders = [new Reminder()];
        content.LoadReminder();
        Assert.Empty(data.Reminders);
    }

    /// <summary>
    /// Only a full date with a time is read. Zeros, a date without a time and an empty text give
    /// the test clock's time minus one hour.
    /// </summary>
    [Theory]
    [InlineData("2026-02-01 08:09:10", false)]
    [InlineData("0000-00-00 00:00:00", true)]
    [InlineData("2026-02-01", true)]
    [InlineData("", true)]
    public void The_combined_start_reads_dates_or_takes_an_hour_ago(string text, bool anHourAgo)
    {
        var d = loader.DateOrAnHourAgo(text);
        Assert.Equal(anHourAgo ? Now.AddHours(-1) : new DateTime(2026, 2, 1, 8, 9, 10), d);
    }

    /// <summary>
    /// The text has four line breaks and so five lines, one short of the six needed; the answer is
    /// refused even though its user line is filled.
    /// </summary>
    [Fact]
    public void A_combined_answer_of_fewer_than_six_lines_fails()
        => Assert.False(loader.ReadAnswer("1700000000\n[{\"id\":3}]\n[]\n[]\n[]"));
}
