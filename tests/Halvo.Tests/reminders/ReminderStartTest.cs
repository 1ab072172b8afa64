/*
 * Checks what happens to reminders when the program starts. Some tests write the saved list by
 * hand and call LoadReminder; others prepare reminders and pending notifications, then open the
 * main menu and run frames until its check has finished. With no reminder left, the pending set
 * must become the return series, ids 1 to 12; with reminders, it must be exactly the ids they
 * hold. Everything a start reads has to be in place before OpenMain is called.
 */
using Halvo.Engine.Localization;
using Halvo.reminders;
using Halvo.Tests.menu;
using myclass;

namespace Halvo.Tests.reminders;

/// <summary>What a start does with the reminders: the saved list read and mended, and the main menu's notification check.</summary>
public sealed class ReminderStartTest(BackEnd back) : ReminderTestBase(back)
{
    static string SavePath => data.SaveFolder + "/" + SaveFiles.ReminderList;

    /// <summary>
    /// A short list is filled up with false, a long one is cut after the seventh day, and an empty
    /// or null one becomes seven times false.
    /// </summary>
    [Theory]
    [InlineData("[true,false]", new[] { true, false, false, false, false, false, false })]
    [InlineData("[true,true,true,true,true,true,true,true,true]", new[] { true, true, true, true, true, true, true })]
    [InlineData("[]", new[] { false, false, false, false, false, false, false })]
    [InlineData("null", new[] { false, false, false, false, false, false, false })]
    public void A_saved_reminder_without_exactly_seven_days_gets_seven(string days, bool[] expected)
    {
        Directory.CreateDirectory(data.SaveFolder);
        // Written as raw text, since the cases need day lists of a wrong length or null inside an
        // otherwise valid record.
        File.WriteAllText(SavePath, "{\"array\":[{\"hours\":\"08\",\"mins\":\"00\",\"bDays\":" + days + ",\"Sleep\":false,\"on\":true,\"strLastReminder\":\"\",\"idsNotif\":[]}]}");

        Halvo.content.LoadReminder();

        Assert.Equal(expected, Assert.Single(data.Reminders).bDays);
    }

    [Fact]
    public void A_damaged_reminder_list_is_set_aside_and_its_notifications_cancelled()
    {
        SetNow(2026, 3, 2, 7);
        var r = Confirmed("08:00");
        Chain(r);
        Directory.CreateDirectory(data.SaveFolder);
        File.WriteAllText(SavePath, "{\"array\":[{\"hours\":");
        Halvo.content.LoadReminder();
        Assert.Empty(data.Reminders);
        // The unreadable text is kept unchanged beside the list under the damaged suffix.
        Assert.Equal("{\"array\":[{\"hours\":", File.ReadAllText(SavePath + ReminderFile.DamagedSuffix));

        Returning();
        OpenMain();

        // Matching exactly 1 to 12 also proves that the 21 notifications of the lost reminder were
        // cancelled.
        Assert.True(RunUntil(() => Pending().Select(e => e.Id).Order().SequenceEqual(Enumerable.Range(1, 12))));
    }

    /// <summary>The return series is due whole days after the start, give or take the few frames the start took.</summary>
    void AssertSeriesFrom(DateTime opened)
    {
        var pending = Pending();
        // Pending is sorted by due time, so comparing without sorting the ids shows that they rise
        // with the due dates.
        Assert.Equal(Enumerable.Range(1, 12), pending.Select(e => e.Id));
        for (var i = 0; i < 12; i++)
        {
            Assert.InRange(Wall(pending[i]) - opened.AddDays(notification_manager.ClassicDays[i]), TimeSpan.Zero, TimeSpan.FromSeconds(1));
        }
    }

    [Fact]
    public void Without_reminders_each_start_replaces_the_return_series()
    {
        SetNow(2026, 3, 2, 10);
        Returning();
        OpenMain();
        Assert.True(RunUntil(() => Pending().Count == 12));
        AssertSeriesFrom(new DateTime(2026, 3, 2, 10, 0, 0));
        var texts = Enumerable.Range(0, 12).Select(i => Localizer.Instance.Text("notif/notif" + i)).ToList();
        Assert.Equal(texts[2..], Pending().Skip(2).Select(e => e.Body));
        // The first two bodies are only checked for not being empty; from the third on, each must
        // be the text with its own index.
        Assert.All(Pending().Take(2), e => Assert.NotEqual("", e.Body));

        SetNow(2026, 3, 3, 18);
        OpenMain();
        // The count is already 12 from the first start, so the wait also looks at the soonest due
        // time to be sure the new series has replaced it.
        Assert.True(RunUntil(() => Pending().Count == 12 && Wall(Pending()[0]) > new DateTime(2026, 3, 4, 17, 0, 0)));

        AssertSeriesFrom(new DateTime(2026, 3, 3, 18, 0, 0));
    }

    [Fact]
    public async Task A_returning_user_with_reminders_gets_them_topped_up_and_nothing_no_reminder_holds()
    {
        SetNow(2026, 3, 2, 7);
        // Neither 4242 nor 3 is held by a reminder, so the start has to cancel both.
        Assert.True(await Service.Schedule(4242, "Halvo", "of a reminder gone", 3600));
        Assert.True(await Service.Schedule(3, "Halvo", "return series", 3600));
        var morning = Confirmed("08:00");
        var evening = Confirmed("22:30", sleep: true, 0, 2, 4);
        Returning();

        OpenMain();
        // Monday, Wednesday and Friday over three weeks make the evening's 9 moments, against 21
        // for the daily one.
        Assert.True(RunUntil(() => morning.idsNotif.Count == 21 && evening.idsNotif.Count == 9, 30));
        await Service.DeliverDueAsync();

        Assert.Equal(morning.idsNotif.Concat(evening.idsNotif).Order(), Pending().Select(e => e.Id).Order());
    }

    [Fact]
    public async Task A_session_started_by_a_link_at_start_does_not_cut_the_reminders_scheduling()
    {
        await FillCatalog();
        SetNow(2026, 3, 2, 7);
        var morning = Confirmed("08:00");
        var evening = Confirmed("21:00", sleep: true);
        // The stored link makes the start open a session, so the session begins while the two
        // chains are still being scheduled; both must still reach 21.
        data.WritePrefRecord(PrefKeys.OpenAttribution, new Attrib { c = "StartSession", af_sub1 = "Foundation", af_sub2 = "1" });
        data.HowDoYouFeelToday = true;
        Returning();

        OpenMain();

        Assert.True(RunUntil(() => Played.Count == 1 && morning.idsNotif.Count == 21 && evening.idsNotif.Count == 21, 30));
    }
}
