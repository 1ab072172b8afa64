/*
 * Drives the reminder editor and the reminder cards through clicks, drags, wheel and keys on a
 * headless stage. Open places an editor on a fresh screen and sends its answer to _answers: the
 * same reminder, edited in place, on confirm, or null on cancel. The later tests go through
 * ReminderFlows and ReminderCard, where an edit also changes the saved list and the pending
 * notifications, and through reminder_preview, which builds a card from preferences.
 */
using Halvo.Engine;
using Halvo.reminders;
using Halvo.Tests.menu;
using myclass;

namespace Halvo.Tests.reminders;

/// <summary>The reminder editor, the reminder cards and the add/edit/delete flows a screen places them with.</summary>
public sealed class ReminderEditorTest(BackEnd back) : ReminderTestBase(back)
{
    const string Editor = "ReminderEditor/SafeArea";
    /// <summary>
    /// A null entry stands for a cancelled editor, so the list shows both what was answered and how
    /// often.
    /// </summary>
    readonly List<Reminder?> _answers = [];

    Node Screen()
    {
        var root = new Node("Screen");
        root.Stretch();
        Host.Stage.AddRoot(root);
        return Ui.Fill(root, "Body");
    }

    reminder_manager Open(Reminder r)
    {
        // The callback is the list's own Add, so an editor that answered twice would leave two
        // entries.
        var editor = reminder_manager.Open(Screen(), r, _answers.Add);
        Host.Step(2);
        return editor;
    }

    /// <summary>
    /// All seven days are on, so a confirm is not held back by the rule that at least one day must
    /// be chosen.
    /// </summary>
    static Reminder Every(string hours, string mins) =>
        new() { hours = hours, mins = mins, bDays = [true, true, true, true, true, true, true], on = true };

    /// <summary>
    /// A single digit is padded to two, and text that is empty or not a number opens the picker on
    /// 00.
    /// </summary>
    [Theory]
    [InlineData("7", "5", "07", "05")]
    [InlineData("23", "59", "23", "59")]
    [InlineData("", "x", "00", "00")]
    public void The_pickers_open_on_the_reminders_time_and_a_confirm_keeps_it_in_two_digits(string hours, string mins, string hh, string mm)
    {
        var r = Every(hours, mins);
        var editor = Open(r);
        Assert.Equal((hh, mm), (editor.hoursVerticalScroller!.SelectedLabel, editor.minutesVerticalScroller!.SelectedLabel));

        Host.Click(Editor + "/Buttons/ConfirmButton");

        Assert.Same(r, Assert.Single(_answers));
        Assert.Equal((hh, mm), (r.hours, r.mins));
        Assert.Null(Host.Stage.FindPath("ReminderEditor"));
    }

    [Fact]
    public void Dragging_and_turning_the_pickers_chooses_the_time()
    {
        var r = Every("07", "30");
        Open(r);

        // One row is 240 high, so a drag of 480 turns the hours by two, from 07 to 09. One wheel
        // step of -1 then takes the minutes from 30 to 31.
        SlowDrag(Editor + "/Time/HoursPicker", 2 * 240);
        Host.Scroll(Editor + "/Time/MinutesPicker", -1);
        Host.Advance(1);
        Host.Click(Editor + "/Buttons/ConfirmButton");

        Assert.Equal(("09", "31"), (r.hours, r.mins));
    }

    [Fact]
    public void From_the_keyboard_the_arrows_turn_the_pickers_and_Enter_saves()
    {
        var r = Every("07", "30");
        Open(r);

        // The first Tab reaches the hours, where two Downs give 09; the second reaches the
        // minutes, where one Up gives 29. Enter confirms without the focus being moved to the
        // button.
        Host.Press(Key.Tab);
        Host.Press(Key.Down);
        Host.Press(Key.Down);
        Host.Press(Key.Tab);
        Host.Press(Key.Up);
        Host.Advance(1);
        Host.Press(Key.Enter);

        Assert.Same(r, Assert.Single(_answers));
        Assert.Equal(("09", "29"), (r.hours, r.mins));
    }

    [Fact]
    public void Without_a_day_the_editor_warns_and_stays_until_a_day_is_chosen()
    {
        var r = Every("08", "00");
        Open(r);
        // The reminder starts with every day on, so one click on each turns them all off.
        for (var i = 0; i < 7; i++)
        {
            Host.Click(Editor + "/Days/Day" + i);
        }

        Host.Click(Editor + "/Buttons/ConfirmButton");
        Assert.Empty(_answers);
        Assert.Equal("Choose at least one day.", Host.TextOf(Editor + "/WarningDay"));
        // The missing choice is also marked on the day buttons; picking one day removes the
        // warning and the marker together.
        Assert.NotNull(Host.Stage.FindPath(Editor + "/Days/Day2/Marker"));

        Host.Click(Editor + "/Days/Day2");
        Assert.Null(Host.Stage.FindPath(Editor + "/WarningDay"));
        Assert.Null(Host.Stage.FindPath(Editor + "/Days/Day2/Marker"));
        Host.Click(Editor + "/Buttons/ConfirmButton");

        // Index 2 is Wednesday, since the days count from Monday.
        Assert.Equal([false, false, true, false, false, false, false], r.bDays);
    }

    [Fact]
    public void Cancel_leaves_the_reminder_as_it_was_and_answers_once_with_nothing()
    {
        var r = Every("08", "00");
        Open(r);
        Host.Click(Editor + "/Days/Day0");
        SlowDrag(Editor + "/Time/HoursPicker", 240);

        Host.Click(Editor + "/Buttons/CloseButton");

        // A single null: the day and the hour changed in the editor were never written to the
        // reminder, as the next checks show.
        Assert.Equal([null], _answers);
        Assert.Equal(("08", "00"), (r.hours, r.mins));
        Assert.All(r.bDays, Assert.True);
        Assert.Null(Host.Stage.FindPath("ReminderEditor"));
    }

    [Fact]
    public async Task A_card_adds_edits_and_deletes_a_reminder_with_its_notifications()
    {
        SetNow(2026, 3, 2, 7);
        Returning();
        var screen = Screen();
        Reminder? added = null;
        ReminderFlows.Add(screen, isSleep: true, r => added = r);
        Host.Step(2);
        Assert.Equal("When would you like to go to bed?", Host.TextOf(Editor + "/Header/Title"));
        Host.Click(Editor + "/Buttons/ConfirmButton");
        Settle();

        Assert.NotNull(added);
        Assert.Equal(("07", "00"), (added.hours, added.mins));
        // The ids are compared with the list read back from disk, so the save must have happened
        // after the scheduling gave them out.
        Assert.Equal(added.idsNotif, data.ReadSaveList<Reminder>(SaveFiles.ReminderList)!.Single().idsNotif);
        // Confirmed at the minute it names: today's moment has passed, so from tomorrow to the window's end.
        Assert.Equal(21, Pending().Count);

        var card = ReminderCard.Create(screen, added, screen);
        Host.Step(2);
        Assert.Equal(("07", "00"), (Host.TextOf("ReminderSleep/Contour/tmpHours"), Host.TextOf("ReminderSleep/Contour/tmpMinutes")));
        Host.Click("ReminderSleep/Contour");
        // Day 6 is Sunday and is turned off here, while the drag of one row moves 07 to 08.
        Host.Click(Editor + "/Days/Day6");
        SlowDrag(Editor + "/Time/HoursPicker", 240);
        Host.Click(Editor + "/Buttons/ConfirmButton");
        Settle();
        await Service.DeliverDueAsync();

        Assert.Equal("08", Host.TextOf("ReminderSleep/Contour/tmpHours"));
        Assert.NotNull(Host.Stage.FindPath("ReminderSleep/Contour/DaysList/5"));
        Assert.Null(Host.Stage.FindPath("ReminderSleep/Contour/DaysList/6"));
        // At 08:00 today's moment is ahead again, so the window is 2 to 22 March, 21 days. Without
        // the Sundays of the 8th, 15th and 22nd, 18 remain.
        Assert.Equal(18, Pending().Count);
        Assert.All(Pending(), e => Assert.Equal(TimeSpan.FromHours(8), Wall(e).TimeOfDay));

        Host.Click("ReminderSleep/Contour/DeleteButton");
        await Service.DeliverDueAsync();

        Assert.True(card.Node.IsDestroyed);
        Assert.Empty(data.Reminders);
        Assert.Empty(data.ReadSaveList<Reminder>(SaveFiles.ReminderList)!);
        // Without a reminder left, the return series is back.
        Assert.Equal(Enumerable.Range(1, 12), Pending().Select(e => e.Id).Order());
    }

    [Theory]
    [InlineData(false, 1300)]
    [InlineData(true, 2300)]
    public async Task An_older_form_card_shows_its_preferences_and_removing_it_cancels_its_fifteen_ids(bool sleep, int first)
    {
        data.Prefs.SetString(PrefKeys.ReminderTime(sleep, 3), "21:45");
        data.Prefs.SetString(PrefKeys.ReminderWeekDay(sleep, 3), "1:0:1:0:0:0:1");
        // Seventeen ids are scheduled, one below and one above the card's fifteen. For the first
        // case that is 1299 to 1315, and only 1299 and 1315 may survive the removal, which catches
        // a range that is off by one at either end.
        foreach (var id in Enumerable.Range(first - 1, 17))
        {
            Assert.True(await Service.Schedule(id, "Halvo", "older", 3600));
        }
        var shown = new Node("Explanation");
        // Hidden first, so that the click is what makes it visible.
        shown.SetActive(false);
        var card = reminder_preview.Build(Screen(), 3, sleep, shown);
        Host.Step(2);

        Assert.Equal(("21", "45"), (card.tmpHour!.Value, card.tmpMin!.Value));
        Assert.Equal([true, false, true, false, false, false, true], card.objDays.Select(d => d!.ActiveSelf));
        card.click();
        Assert.True(shown.ActiveSelf);

        card.remove();
        await Service.DeliverDueAsync();

        Assert.Equal([first - 1, first + 15], Pending().Select(e => e.Id).Order());
        Assert.False(data.Prefs.HasKey(PrefKeys.ReminderTime(sleep, 3)));
        Assert.False(data.Prefs.HasKey(PrefKeys.ReminderWeekDay(sleep, 3)));
        Assert.False(card.Node.ActiveSelf);
    }

    [Fact]
    public void An_older_form_card_without_its_time_preference_hides_itself()
    {
        // No time preference is stored for card 4, so there is nothing to show and the card
        // switches itself off instead of failing.
        var card = reminder_preview.Build(Screen(), 4, false, null);
        Host.Step(2);

        Assert.False(card.Node.ActiveSelf);
    }
}
