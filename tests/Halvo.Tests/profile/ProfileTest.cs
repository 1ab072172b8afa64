using Halvo.Engine;
using Halvo.profile;
using Halvo.Tests.loading;
using Halvo.Tests.settings;

namespace Halvo.Tests.profile;

/// <summary>The profile panel over a history the back end holds: figures, the calendar, the day list, the guest banner.</summary>
public sealed class ProfileTest(BackEnd backEnd) : SettingsTestBase(backEnd)
{
    const string Calendar = ProfileContent + "Calendar/";

    // The headless clock starts on Monday 2 March 2026 at 10:00.
    const string Today = "2026-03-02";

    IEnumerable<Node> Marked() => Host.Node(Calendar + "Days").Children.Where(c => c.Find("Mark") is { ActiveSelf: true });

    List<string> DayList() => Host.Node(Calendar + "History").Children
        .Where(c => c.Name == profil_manager.HistoryName && c.ActiveSelf).Select(c => HeadlessHost.TextOf(c.Get("Title"))).ToList();

    [Fact]
    public async Task Days_finished_at_90_percent_are_marked_and_listed_those_at_89_are_not()
    {
        var guest = await Guest();
        Back.SeedPlays(guest.Id,
            (1002, "2026-02-10", 90), (1003, "2026-02-10", 100), (1002, "2026-02-10", 100),
            (1004, "2026-02-11", 89),
            (1001, "2026-03-01", 100), (1001, Today, 95));
        OpenSettings();

        Assert.Equal(["Day1", "Day2"], Marked().Select(c => c.Name));
        Tap(Calendar + "Head/PreviousMonth");
        Assert.Equal("February 2026", Host.TextOf(Calendar + "Head/Month"));
        Assert.Equal(["Day10"], Marked().Select(c => c.Name));

        Tap(Calendar + "Days/Day10");
        Assert.Equal("10 February 2026", Host.TextOf(Calendar + "DaySelected/Text"));
        // In history order, the same session twice when it was finished twice.
        Assert.Equal(["The breath", "The body", "The breath"], DayList());
        Assert.False(Host.Node(Calendar + "History").Get("NoSession").ActiveSelf);

        Tap(Calendar + "Days/Day11");
        Assert.Empty(DayList());
        Assert.True(Host.Node(Calendar + "History/NoSession").ActiveSelf);
    }

    [Fact]
    public async Task A_listed_session_plays_again_through_the_main_menu()
    {
        var guest = await Guest();
        Back.SeedPlays(guest.Id, (1002, Today, 100));
        OpenSettings();
        Tap(Calendar + "Days/Day2");
        var entry = Host.Node(Calendar + "History").Children.Single(c => c.Name == profil_manager.HistoryName);

        Tap(entry.FullPath);

        Assert.True(RunUntil(() => Played.Count > 0));
        Assert.Equal(1002, Played.Single().id);
    }

    [Fact]
    public async Task Free_meditation_and_unknown_sessions_cannot_be_played_again_from_the_day_list()
    {
        var guest = await Guest();
        Back.SeedPlays(guest.Id, (0, Today, 100), (987654, Today, 100));
        OpenSettings();
        Tap(Calendar + "Days/Day2");

        // The free meditation is listed without the sign of a session to play; the unknown one is left out.
        var entry = Host.Node(Calendar + "History").Children.Single(c => c.Name == profil_manager.HistoryName);
        Assert.False(entry.Get("Play").ActiveSelf);
        Profile.StartSession(data.SesFreeMeditation!);
        Host.Step(3);
        Assert.Empty(Played);
    }

    [Fact]
    public async Task The_figures_show_the_current_streak_and_the_best_one_beside_it()
    {
        var guest = await Guest();
        // A best run of four days in February, and a current run of two ending today.
        Back.SeedPlays(guest.Id,
            (1002, "2026-02-01", 100), (1002, "2026-02-02", 100), (1002, "2026-02-03", 100), (1002, "2026-02-04", 100),
            (1003, "2026-03-01", 100), (1003, Today, 100));
        OpenSettings();

        Assert.Equal("6", Host.TextOf(ProfileContent + "Stats/Sessions/Value"));
        Assert.Equal("22", Host.TextOf(ProfileContent + "Stats/Minutes/Value"));
        Assert.Equal("2", Host.TextOf(ProfileContent + "Stats/Streak/Value"));
        Assert.Equal("best: 4", Host.TextOf(ProfileContent + "Stats/Streak/Best"));
        // 20 for the first play, 10 for each later one: 70 lotus, level 3.
        Assert.Equal("Bud  -  70 lotus", Host.TextOf(ProfileContent + "Identity/Rank"));
    }

    [Fact]
    public async Task A_reminder_added_edited_and_deleted_from_the_profile_rearms_its_notifications()
    {
        await Guest();
        OpenSettings();
        UseNotifications();
        const string Editor = "ReminderEditor/SafeArea/";

        Tap(ProfileContent + "AddReminders/AddMeditationReminder");
        Host.Frame();
        Host.Click(Editor + "Buttons/ConfirmButton");
        var reminder = Assert.Single(data.Reminders);
        Assert.False(reminder.Sleep);
        // Three weeks of every day at 10:00 from Monday 10:00: the first one is today's, still ahead.
        Assert.True(RunUntil(() => Pending().Count == reminder.idsNotif.Count && reminder.idsNotif.Count >= 21), "pending: " + Pending().Count);
        Assert.Equal(reminder.idsNotif.Order(), Pending());
        var card = Host.Node(ProfileContent + "Reminders").Children.Single(c => c.ActiveSelf);
        Assert.Equal(reminder.hours, HeadlessHost.TextOf(card.Get("Contour/tmpHours")));
        Assert.Contains("\"Sleep\":false", File.ReadAllText(SaveFile(SaveFiles.ReminderList)));

        // Only on Mondays now: the old notifications go, three weeks of Mondays come.
        Tap(card.FullPath + "/Contour");
        Host.Frame();
        for (var day = 1; day < 7; day++) Host.Click(Editor + "Days/Day" + day);
        Host.Click(Editor + "Buttons/ConfirmButton");
        Assert.True(RunUntil(() => Pending().Count is > 0 and <= 4 && Pending().SequenceEqual(reminder.idsNotif.Order())), "pending: " + string.Join(",", Pending()));
        Assert.False(card.Get("Contour/DaysList/1").ActiveSelf);
        Assert.True(card.Get("Contour/DaysList/0").ActiveSelf);

        // Deleted: its notifications go and, without reminders, the return series comes back.
        Tap(card.FullPath + "/Contour/DeleteButton");
        Assert.Empty(data.Reminders);
        Assert.True(RunUntil(() => Pending().SequenceEqual(Enumerable.Range(1, 12))), "pending: " + string.Join(",", Pending()));
        Assert.True(card.IsDestroyed);
    }

    [Fact]
    public async Task A_cancelled_editor_adds_no_reminder()
    {
        await Guest();
        OpenSettings();
        UseNotifications();

        Tap(ProfileContent + "AddReminders/AddSleepReminder");
        Host.Frame();
        Host.Click("ReminderEditor/SafeArea/Buttons/CloseButton");
        Host.Step(3);

        Assert.Empty(data.Reminders);
        Assert.Empty(Pending());
        Assert.DoesNotContain(Host.Node(ProfileContent + "Reminders").Children, c => c.ActiveSelf);
    }

    [Theory]
    [InlineData(2021, 2, 0, 28, 0)]   // a February starting on a Monday: four rows exactly
    [InlineData(2026, 6, 0, 30, 5)]   // starts on a Monday
    [InlineData(2026, 3, 6, 31, 5)]   // starts on a Sunday, the next month on a Wednesday
    [InlineData(2025, 9, 0, 30, 5)]
    [InlineData(2026, 8, 5, 31, 6)]   // September 2026 starts on a Tuesday: six trailing cells
    [InlineData(2027, 2, 0, 28, 0)]   // the next month starts on a Monday: no trailing cell
    [InlineData(2024, 2, 3, 29, 3)]   // leap year
    public void A_month_fills_whole_weeks_from_Monday_to_Sunday(int year, int month, int lead, int days, int trail)
    {
        var cells = profil_manager.MonthCells(new DateTime(year, month, 1));
        Assert.Equal((lead, days, trail), (cells.TakeWhile(c => !c.InMonth).Count(), cells.Count(c => c.InMonth), cells.AsEnumerable().Reverse().TakeWhile(c => !c.InMonth).Count()));
        Assert.Equal(0, cells.Count % 7);
        Assert.Equal(DayOfWeek.Monday, cells[0].Day.DayOfWeek);
        Assert.True(cells.Zip(cells.Skip(1)).All(p => p.Second.Day == p.First.Day.AddDays(1)), "the cells are not consecutive days");
    }

    [Fact]
    public async Task The_months_go_back_and_forth_without_limit_but_the_calendars_own()
    {
        await Guest();
        OpenSettings();
        var p = Profile;
        for (var i = 0; i < 120; i++) p.previousmonth();
        Assert.Equal("March 2016", Host.TextOf(Calendar + "Head/Month"));
        Assert.Equal(0, Host.Node(Calendar + "Days").Children.Count(c => !c.IsDestroyed) % 7);
        for (var i = 0; i < 240; i++) p.nextmonth();
        Assert.Equal("March 2036", Host.TextOf(Calendar + "Head/Month"));

        // Far back, the calendar stops at its first month instead of failing.
        p.iMonthDecal = -(2026 - 1) * 12 - 1;
        p.showcalendar();
        p.previousmonth();
        p.previousmonth();
        Assert.Equal("January 0001", Host.TextOf(Calendar + "Head/Month"));
    }

    [Theory]
    [InlineData("0", "0", true)]
    [InlineData("ab", "0", true)]
    [InlineData("ana@example.org", "0", false)]
    [InlineData("0", "1234", false)]
    public void Only_a_guest_sees_the_invitation(string email, string facebook, bool guest)
        => Assert.Equal(guest, profil_manager.IsGuest(new myclass.User { email = email, facebookid = facebook }));
}
