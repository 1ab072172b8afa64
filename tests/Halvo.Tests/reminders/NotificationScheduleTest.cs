/*
 * Puts reminders into the real notification service and reads back what is pending, with the clock
 * set by hand. A test sets the time with SetNow, builds a reminder with Confirmed, runs its
 * scheduling to the end with Chain, then compares Pending with the ids and the last moment the
 * reminder holds. The clock has to be set before Confirmed, because a reminder is armed against
 * the current time. The zone, the random source and the service in TesselManager are static state,
 * so a test that replaces one affects every later step.
 */
using System.Globalization;
using Halvo.Engine.Localization;
using Halvo.reminders;
using Halvo.Tests.menu;
using myclass;

namespace Halvo.Tests.reminders;

/// <summary>The return series and the reminders' chains, scheduled into the real service with the clock moved by hand.</summary>
public sealed class NotificationScheduleTest(BackEnd back) : ReminderTestBase(back)
{
    /// <summary>
    /// The window holds 21 daily moments either way. Confirmed at 7, the 08:00 of 2 March is still
    /// ahead, so it runs from the 2nd to the 22nd; confirmed at 9 it has passed, so it runs from
    /// the 3rd to the 23rd.
    /// </summary>
    [Theory]
    [InlineData(7, 2, 22)]
    [InlineData(9, 3, 23)]
    public void A_daily_reminder_confirmed_on_a_monday_covers_three_weeks_and_fires_today_when_its_hour_is_ahead(int confirmedAt, int firstDay, int lastDay)
    {
        const int count = 21;
        SetNow(2026, 3, 2, confirmedAt);
        var r = Confirmed("08:00");

        Chain(r);

        var pending = Pending();
        Assert.Equal(count, pending.Count);
        Assert.Equal(new DateTime(2026, 3, firstDay, 8, 0, 0), Wall(pending[0]));
        Assert.Equal(new DateTime(2026, 3, lastDay, 8, 0, 0), Wall(pending[^1]));
        Assert.All(pending, e => Assert.Equal(TimeSpan.FromHours(8), Wall(e).TimeOfDay));
        Assert.Equal(pending.Select(e => e.Id).Order(), r.idsNotif.Order());
        Assert.Equal(count, r.idsNotif.Distinct().Count());
        // MaxId is exclusive, as in Random.Next, hence the minus one for the inclusive InRange.
        Assert.All(r.idsNotif, id => Assert.InRange(id, notification_manager.MinId, notification_manager.MaxId - 1));
        Assert.Equal($"2026-03-{lastDay} 08:00:00", r.strLastReminder);
        // The ids must also be in the saved list, or a later start could not match pending
        // notifications to their reminder.
        Assert.Equal(r.idsNotif, data.ReadSaveList<Reminder>(SaveFiles.ReminderList)![0].idsNotif);
        Assert.All(pending, e => Assert.Equal(("Halvo", Localizer.Instance.Text("profile/Notification/meditate")), (e.Title, e.Body)));
    }

    [Fact]
    public void Opening_again_the_next_morning_adds_exactly_the_missing_day_and_a_chain_already_ahead_adds_nothing()
    {
        SetNow(2026, 3, 2, 7);
        var r = Confirmed("08:00");
        Chain(r);
        // The second run at the same time finds the window already covered, so the count stays at
        // 21.
        Chain(r);
        Assert.Equal(21, Pending().Count);

        SetNow(2026, 3, 3, 7);
        Chain(r);

        // New ids go to the end of idsNotif, so the last one belongs to the added day, 23 March.
        // The id of 2 March stays in the list although its moment has passed, which makes 22.
        var added = Assert.Single(Pending(), e => e.Id == r.idsNotif[^1]);
        Assert.Equal(new DateTime(2026, 3, 23, 8, 0, 0), Wall(added));
        Assert.Equal(22, r.idsNotif.Count);
    }

    [Theory]
    [InlineData("en")]
    [InlineData("fr")]
    public void A_saturday_reminder_confirmed_on_a_friday_gets_the_next_three_saturdays_in_any_language(string language)
    {
        // Culture and language are shared by the whole process, so they are put back in the
        // finally block even when an assertion fails.
        var culture = CultureInfo.CurrentCulture;
        var terms = Localizer.Instance.CurrentLanguageIndex;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(language == "fr" ? "fr-FR" : "en-US");
            Localizer.Instance.CurrentLanguage = language;
            SetNow(2026, 3, 6, 12);
            // Days count from Monday as 0, so 5 is Saturday. From Friday 6 March the three-week
            // window holds the 7th, 14th and 21st.
            var r = Confirmed("08:00", sleep: true, 5);

            Chain(r);

            Assert.Equal([7, 14, 21], Pending().Select(e => Wall(e).Day));
            Assert.All(Pending(), e => Assert.Equal(DayOfWeek.Saturday, Wall(e).DayOfWeek));
            Assert.All(Pending(), e => Assert.Equal(Localizer.Instance.Text("profile/Notification/Sleep"), e.Body));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
            Localizer.Instance.CurrentLanguageIndex = terms;
        }
    }

    [Fact]
    public void Across_the_change_to_summer_time_a_reminder_keeps_its_wall_time_and_a_skipped_time_moves_past_the_gap()
    {
        notification_manager.Zone = TimeZoneInfo.FindSystemTimeZoneById("Europe/Paris");
        SetNow(2026, 3, 27, 7);
        var morning = Confirmed("08:00");
        var night = Confirmed("02:30");

        Chain(morning);
        Chain(night);

        var mornings = Pending().Where(e => morning.idsNotif.Contains(e.Id)).ToList();
        Assert.All(mornings, e => Assert.Equal(TimeSpan.FromHours(8), Wall(e).TimeOfDay));
        // Entry 0 is 27 March, the day of confirming. At 08:00 Paris time the 28th is still one
        // hour ahead of UTC, giving 07:00Z, and the 29th is two hours ahead, giving 06:00Z.
        Assert.Equal(DateTimeOffset.Parse("2026-03-28T07:00:00Z", CultureInfo.InvariantCulture), mornings[1].Due);
        Assert.Equal(DateTimeOffset.Parse("2026-03-29T06:00:00Z", CultureInfo.InvariantCulture), mornings[2].Due);
        var changeNight = Pending().Single(e => night.idsNotif.Contains(e.Id) && e.Due.UtcDateTime.Date == new DateTime(2026, 3, 29));
        // On 29 March the clocks jump from 02:00 to 03:00, so 02:30 does not exist that night. The
        // reminder moves to 03:30 summer time, which is 01:30Z.
        Assert.Equal(DateTimeOffset.Parse("2026-03-29T01:30:00Z", CultureInfo.InvariantCulture), changeNight.Due);
    }

    [Fact]
    public void A_refused_notification_is_not_counted_and_is_scheduled_at_the_next_start()
    {
        SetNow(2026, 3, 2, 7);
        var r = Confirmed("08:00");
        // Without a service each request is refused. The reminder then keeps no id and its mark
        // stays on the first moment, so the second chain can still fill all 21 days.
        TesselManager.Notifications = null;

        Chain(r);

        Assert.Empty(r.idsNotif);
        Assert.Equal("2026-03-02 08:00:00", r.strLastReminder);
        Assert.Contains(LogLines, l => l.Contains("refused; retried at the next start", StringComparison.Ordinal));
        TesselManager.Notifications = Service;
        Chain(r);
        Assert.Equal(21, Pending().Count);
    }

    sealed class Repeating(params int[] values) : Random
    {
        int _next;
        /// <summary>
        /// Hands out the listed values in order, then repeats the last one; the Min keeps the index
        /// inside the array. The requested range is ignored.
        /// </summary>
        public override int Next(int minValue, int maxValue) => values[Math.Min(_next++, values.Length - 1)];
    }

    [Fact]
    public async Task Ids_never_repeat_one_already_pending()
    {
        SetNow(2026, 3, 6, 12);
        Assert.True(await Service.Schedule(500, "Halvo", "of another reminder", 3600));
        data.Reminders.Add(new Reminder { hours = "09", mins = "00", bDays = new bool[7], idsNotif = [500] });
        // Traced through the draws: 500 is pending twice over, so 501 is taken; 501 and 500 are
        // then both in use, so 502 is taken; 503 is free at once.
        notification_manager.Random = new Repeating(500, 500, 501, 501, 500, 502, 503);
        var r = Confirmed("08:00", false, 5);

        Chain(r);

        Assert.Equal([501, 502, 503], r.idsNotif);
    }

    [Fact]
    public async Task A_chain_reaching_too_far_after_the_clock_went_back_is_scheduled_again_from_today()
    {
        SetNow(2026, 4, 20, 7);
        var r = Confirmed("08:00");
        Chain(r);
        // Copied, because the next chain changes the reminder's ids and the check below needs the
        // earlier ones.
        var stale = r.idsNotif.ToList();

        SetNow(2026, 3, 2, 7);
        Chain(r);
        await Service.DeliverDueAsync();

        Assert.Equal(21, Pending().Count);
        Assert.DoesNotContain(Pending(), e => stale.Contains(e.Id));
        Assert.Equal(new DateTime(2026, 3, 2, 8, 0, 0), Wall(Pending()[0]));
    }

    [Fact]
    public void A_damaged_schedule_is_set_aside_and_the_reminders_are_scheduled_again()
    {
        SetNow(2026, 3, 2, 7);
        var r = Confirmed("08:00");
        Chain(r);
        var schedule = Path.Combine(data.persistentDataPath, Halvo.Engine.Platform.NotificationService.ScheduleFileName);
        File.WriteAllText(schedule, "{\"notifications\": [");

        // At 07:30 the 08:00 of the same day is still ahead, so the rebuilt window again has 21
        // entries.
        SetNow(2026, 3, 2, 7, 30);
        Chain(r);

        Assert.True(File.Exists(schedule + ".damaged"));
        Assert.Equal(21, Pending().Count);
        Assert.Equal(Pending().Select(e => e.Id).Order(), r.idsNotif.Order());
    }

    [Fact]
    public async Task Changing_the_time_while_the_chain_runs_leaves_nothing_at_the_old_time()
    {
        SetNow(2026, 3, 2, 7);
        var r = Confirmed("08:00");
        notification_manager.Rearm(r);
        // Stops the frames with the chain partly done, at three ids or more, so that the second
        // Rearm meets a chain still at work.
        Assert.True(RunUntil(() => r.idsNotif.Count >= 3));

        r.hours = "09";
        notification_manager.Rearm(r);
        Settle();
        await Service.DeliverDueAsync();

        Assert.Equal(21, Pending().Count);
        Assert.All(Pending(), e => Assert.Equal(TimeSpan.FromHours(9), Wall(e).TimeOfDay));
        Assert.Equal(Pending().Select(e => e.Id).Order(), r.idsNotif.Order());
    }
}
