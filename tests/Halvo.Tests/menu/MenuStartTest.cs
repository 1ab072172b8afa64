/*
 * Checks what the main scene does by itself in its first frames and seconds. Each test prepares
 * the store, the preferences and the MenuServices hooks, opens the scene with OpenMain, and then
 * reads what the hooks recorded or what was saved. The order matters: hooks and preferences are
 * set before OpenMain, since start-up reads them. Time passes only through Host.Advance and
 * Host.Step, so the delays are exact and need no real waiting.
 */
using Halvo.Engine.Localization;
using Halvo.menu;
using myclass;

namespace Halvo.Tests.menu;

/// <summary>What the main scene does when it starts: news, survey, notifications, clean-up.</summary>
public sealed class MenuStartTest(BackEnd back) : MenuTestBase(back)
{
    [Fact]
    public async Task The_news_check_shows_one_card_for_the_first_new_session_and_remembers_the_list()
    {
        await FillCatalog();
        var cards = new List<ProgramV2>();
        MenuServices.OpenNewsCard = (_, p) => cards.Add(p);
        var m = OpenMain();

        // With everything already known or nothing saved to compare with, the check announces
        // nothing and stores the ids of all current sessions as the list for next time.
        m.CheckWhatsNew();
        Assert.Empty(cards);
        Assert.Equal(data.session.Select(s => s.id), data.ReadSaveList<int>(SaveFiles.PreviousOpensession));

        // Takes 3101 and 3102 out of the saved list, which makes them look new. Both belong to
        // program 31, so one card for 31 is expected and not one per session.
        var seen = data.session.Select(s => s.id).Where(id => id != 3101 && id != 3102).ToList();
        data.SaveList(SaveFiles.PreviousOpensession, seen);
        m.CheckWhatsNew();

        Assert.Equal([31], cards.Select(p => p.id));
        // The two sessions are back in the saved list, so a further check would not announce them
        // again.
        Assert.Equal(data.session.Count, data.ReadSaveList<int>(SaveFiles.PreviousOpensession)!.Count);
        MenuServices.OpenNewsCard = Halvo.settings.WhatsNew.Open;
    }

    [Fact]
    public async Task A_damaged_list_of_seen_sessions_shows_nothing_and_is_written_afresh()
    {
        await FillCatalog();
        var cards = 0;
        MenuServices.OpenNewsCard = (_, _) => cards++;
        var m = OpenMain();
        Directory.CreateDirectory(data.SaveFolder);
        // Text that cannot be parsed as JSON stands in for a damaged save. The folder is created
        // first because nothing may have been saved in this test yet.
        File.WriteAllText(data.SaveFolder + "/" + SaveFiles.PreviousOpensession, "{not json");

        m.CheckWhatsNew();

        Assert.Equal(0, cards);
        // The list can be read again and is complete, so the damage lasts for one check only.
        Assert.Equal(data.session.Count, data.ReadSaveList<int>(SaveFiles.PreviousOpensession)!.Count);
        MenuServices.OpenNewsCard = Halvo.settings.WhatsNew.Open;
    }

    /// <summary>
    /// The first row is the only one where the survey opens. The others each spoil one condition:
    /// already answered, switched off, a threshold of 500 that the user has not reached, and a
    /// threshold that is not a number.
    /// </summary>
    [Theory]
    [InlineData("1", "0", false, true)]
    [InlineData("1", "0", true, false)]
    [InlineData("0", "0", false, false)]
    [InlineData("1", "500", false, false)]
    [InlineData("1", "lots", false, false)]
    public async Task The_survey_opens_after_four_seconds_only_when_switched_on_reached_and_unanswered(
        string on, string minLotus, bool answered, bool opens)
    {
        await FillCatalog();
        // The survey is configured through terms. Both language columns hold the same value, so
        // the result does not depend on the current language.
        Localizer.Instance.LoadText($"key\ten\tfr\nquestions/v2on\t{on}\t{on}\nquestions/v2minlotus\t{minLotus}\t{minLotus}\nquestions/v2question\tq7\tq7\n", "test terms");
        if (answered)
        {
            // The answer is remembered under a key made from the question's own text, so "q7" must
            // match the questions/v2question term above.
            data.Prefs.SetInt(PrefKeys.AnswerQuestion("q7"), 1);
        }
        var opened = 0;
        MenuServices.OpenQuestion = _ => opened++;
        // Marks the today panel as already dealt with, so that it does not come up in this test.
        data.HowDoYouFeelToday = true;
        OpenMain();
        // Three and a half seconds is still short of the delay; one more second passes it, at 4.5.
        Host.Advance(3.5, 0.1);
        Assert.Equal(0, opened);
        Host.Advance(1, 0.1);

        Assert.Equal(opens ? 1 : 0, opened);
        MenuServices.OpenQuestion = null;
    }

    [Fact]
    public async Task Start_up_cleans_the_streamed_audio_and_the_session_marks()
    {
        await FillCatalog();
        File.WriteAllBytes(data.persistentDataPath + MediaFiles.Temporaire, [1]);
        data.Prefs.SetInt(PrefKeys.JustFinishSession, 1);
        Finished(101, 102);
        // Finished has already filled in the derived ids. Emptying them here means that the values
        // asserted below can only come from the scene's start-up.
        data.HistoryIds = [];
        Returning();
        OpenMain();
        Host.Step(2);

        Assert.False(File.Exists(data.persistentDataPath + MediaFiles.Temporaire));
        Assert.False(data.Prefs.HasKey(PrefKeys.JustFinishSession));
        Assert.Equal([101, 102], data.HistoryIds);
        Assert.Equal(data.Level, data.user.level);
    }

    /// <summary>
    /// Logs the calls in order. A reminder is logged at its start and again a second later, so two
    /// reminders that overlapped would show as two starts in a row.
    /// </summary>
    sealed class RecordingScheduler : INotificationScheduler
    {
        public List<string> Calls { get; } = [];
        public void CancelClassicNotif() => Calls.Add("cancel");
        public void classicnotification() => Calls.Add("classic");

        public System.Collections.IEnumerator NotifyReminder(Reminder reminder)
        {
            Calls.Add("start " + reminder.hours);
            yield return Halvo.Engine.Wait.Seconds(1);
            Calls.Add("end " + reminder.hours);
        }
    }

    [Theory]
    [InlineData(new string[0], new[] { "cancel", "classic" })]
    [InlineData(new[] { "07", "21" }, new[] { "cancel", "start 07", "end 07", "start 21", "end 21" })]
    public async Task A_returning_user_gets_the_reminders_scheduled_one_after_the_other(string[] hours, string[] calls)
    {
        await FillCatalog();
        data.Reminders = hours.Select(h => new Reminder { hours = h, mins = "00", on = true }).ToList();
        var scheduler = new RecordingScheduler();
        MenuServices.Notifications = scheduler;
        Returning();
        OpenMain();
        Host.Advance(0.5);
        // After half a second the first reminder is still waiting, and the second must not have
        // begun. Without reminders there is no such half-way state, and hours[0] would throw.
        if (hours.Length > 0)
        {
            Assert.Equal(["cancel", "start " + hours[0]], scheduler.Calls);
        }
        // Both one-second waits fit into these three seconds.
        Host.Advance(3, 0.1);

        Assert.Equal(calls, scheduler.Calls);
    }

    [Fact]
    public async Task A_new_user_gets_no_notifications_scheduled_at_start()
    {
        await FillCatalog();
        var scheduler = new RecordingScheduler();
        MenuServices.Notifications = scheduler;
        OpenMain();
        Host.Advance(1);

        // Not even the cancel call is made, unlike for a returning user.
        Assert.Empty(scheduler.Calls);
    }
}
