using System.Collections;
using System.Globalization;
using Halvo.Engine;
using Halvo.menu;
using myclass;

namespace Halvo.reminders;

/// <summary>
/// The local notifications: the return series for users without reminders, and each reminder's notifications
/// kept three weeks ahead, continuing from the last one scheduled. Times are wall times of the user's time zone,
/// so a reminder at 08:00 stays at 08:00 across a daylight-saving change. All on the main thread.
/// </summary>
public static class notification_manager
{
    public const int WindowDays = 21;
    public const int MinId = 100, MaxId = 99999999;

    /// <summary>Ids 1..12 and their delay in days after the application was opened.</summary>
    public static readonly int[] ClassicDays = [1, 2, 3, 4, 5, 6, 7, 10, 13, 16, 21, 31];

    /// <summary>Draws the notification ids and the return series' alternative texts.</summary>
    public static Random Random { get; set; } = Random.Shared;

    /// <summary>The time zone reminder times are read in.</summary>
    public static TimeZoneInfo Zone { get; set; } = TimeZoneInfo.Local;

    /// <summary>The scheduler the main menu runs at start.</summary>
    public static INotificationScheduler Scheduler { get; } = new MenuScheduler();

    // The latest chain started for a reminder; an older one stops at its next step.
    static readonly Dictionary<Reminder, int> Generation = new(ReferenceEqualityComparer.Instance);

    // Ids asked for whose answer has not come yet: no reminder records them so far.
    static readonly HashSet<int> InFlight = [];

    public static void CancelClassicNotif()
    {
        for (var id = 1; id <= ClassicDays.Length; id++)
        {
            TesselManager.CancelNotificationId(id);
        }
    }

    public static void classicnotification()
    {
        for (var i = 0; i < ClassicDays.Length; i++)
        {
            var term = "notif/notif" + i.ToString(CultureInfo.InvariantCulture);
            if (i < 2 && Random.Next(0, 2) == 0)
            {
                term += "bis";
            }
            TesselManager.SetupNotification(MenuText.T(term), ClassicDays[i] * 86400, i + 1, null);
        }
    }

    /// <summary>
    /// Extends the notifications of <paramref name="r"/> to three weeks from now, one on each selected day at the
    /// reminder's time. The chain runs on a long-lived runner, so leaving the screen that started it does not cut
    /// it; the returned routine ends when the chain does.
    /// </summary>
    public static IEnumerator NotifyReminder(Reminder r)
    {
        if (NotificationRunner.Start(Chain(r, NextGeneration(r))) is { } routine)
        {
            yield return routine;
        }
    }

    /// <summary>
    /// After the reminder's time or days changed: cancels what was scheduled for it, arms it from today and
    /// schedules it again. The list is saved.
    /// </summary>
    public static void Rearm(Reminder r)
    {
        CancelAll(r);
        Arm(r);
        data.SaveReminder();
        // A user with a reminder no longer gets the return series.
        CancelClassicNotif();
        NotificationRunner.Start(Chain(r, NextGeneration(r)));
    }

    /// <summary>After a reminder was removed from the list: its notifications go, and without reminders the return series comes back.</summary>
    public static void Forget(Reminder r)
    {
        CancelAll(r);
        NextGeneration(r);
        Generation.Remove(r);
        if (data.Reminders.Count == 0)
        {
            classicnotification();
        }
    }

    /// <summary>Marks a reminder confirmed now: its chain starts today at its time (which may still be ahead today).</summary>
    public static void Arm(Reminder r)
    {
        r.strLastReminder = data.FormatDate(data.LocalNow(), data.FormatDay) + " " + r.hours + ":" + r.mins + ":00";
        data.DeriveDates(new List<Reminder> { r });
    }

    /// <summary>Index in <c>bDays</c> of a date's weekday: Monday 0 … Sunday 6, whatever the language.</summary>
    public static int DayIndex(DateTime date) => ((int)date.DayOfWeek + 6) % 7;

    /// <summary>The moment a wall time of <see cref="Zone"/> stands for; a time skipped by a clock change moves past the gap.</summary>
    public static DateTimeOffset Moment(DateTime wall)
    {
        var w = DateTime.SpecifyKind(wall, DateTimeKind.Unspecified);
        if (Zone.IsInvalidTime(w))
        {
            w += Zone.GetUtcOffset(w.AddDays(1)) - Zone.GetUtcOffset(w.AddDays(-1));
        }
        var offset = Zone.IsAmbiguousTime(w) ? Zone.GetAmbiguousTimeOffsets(w).Max() : Zone.GetUtcOffset(w);
        return new DateTimeOffset(w, offset);
    }

    static int NextGeneration(Reminder r)
    {
        var g = Generation.GetValueOrDefault(r) + 1;
        Generation[r] = g;
        return g;
    }

    static bool Superseded(Reminder r, int generation) => Generation.GetValueOrDefault(r) != generation;

    static void CancelAll(Reminder r)
    {
        foreach (var id in r.idsNotif)
        {
            TesselManager.CancelNotificationId(id);
        }
        r.idsNotif = [];
    }

    static IEnumerator Chain(Reminder r, int generation)
    {
        Log.Info("Check notification for reminder " + r.dateLastReminder.ToString("HH:mm", CultureInfo.InvariantCulture));
        var body = MenuText.T(r.Sleep ? "profile/Notification/Sleep" : "profile/Notification/meditate");
        var start = data.LocalNow();
        var end = start.AddDays(WindowDays);
        Normalise(r, start, end);
        if (end <= r.dateLastReminder)
        {
            yield break;
        }
        // Nothing scheduled yet means the armed moment itself is still to come (today, when its hour is ahead).
        var candidate = r.idsNotif.Count == 0 ? r.dateLastReminder : r.dateLastReminder.AddDays(1);
        // Days a chain left behind while the application was closed are skipped without a step each.
        var behind = (int)(start - candidate).TotalDays;
        if (behind > 1)
        {
            candidate = candidate.AddDays(behind - 1);
        }
        for (; candidate < end; candidate = candidate.AddDays(1))
        {
            if (!r.bDays[DayIndex(candidate)])
            {
                continue;
            }
            var due = Moment(candidate);
            if (due <= Moment(data.LocalNow()))
            {
                continue;
            }
            yield return Wait.Seconds(0.2);
            if (Superseded(r, generation))
            {
                yield break;
            }
            var id = NewId();
            bool? accepted = null;
            InFlight.Add(id);
            TesselManager.SetupNotificationAt(body, due, id, ok => accepted = ok);
            while (accepted is null)
            {
                yield return Wait.Seconds(0.1);
            }
            InFlight.Remove(id);
            if (Superseded(r, generation))
            {
                // The reminder changed meanwhile: what this chain just scheduled belongs to the old time.
                if (accepted == true)
                {
                    TesselManager.CancelNotificationId(id);
                }
                yield break;
            }
            if (accepted == false)
            {
                Log.Warn("Reminder notification of " + data.FormatDate(candidate, data.FormatMoment) + " was refused; retried at the next start");
                yield break;
            }
            r.idsNotif.Add(id);
            r.dateLastReminder = candidate;
            r.strLastReminder = data.FormatDate(candidate, data.FormatMoment);
            data.SaveReminder();
        }
    }

    /// <summary>
    /// A chain that claims notifications the service no longer holds (its record was damaged or removed), or that
    /// reaches further than any run could (the clock was moved back), is started again from today.
    /// </summary>
    static void Normalise(Reminder r, DateTime start, DateTime end)
    {
        string? reason = null;
        if (r.dateLastReminder > end.AddDays(1))
        {
            reason = "reaches beyond three weeks (the clock was moved back)";
        }
        else if (r.idsNotif.Count > 0 && r.dateLastReminder > start && TesselManager.Notifications is { } service
            && !service.Entries.Any(e => e.Id == r.idsNotif[^1]))
        {
            reason = "is no longer in the notification schedule";
        }
        if (reason is null)
        {
            return;
        }
        Log.Warn("Reminder " + r.hours + ":" + r.mins + " " + reason + "; scheduled again from today");
        CancelAll(r);
        Arm(r);
        data.SaveReminder();
    }

    /// <summary>A random id no reminder and no pending notification uses.</summary>
    static int NewId()
    {
        var used = data.Reminders.SelectMany(x => x.idsNotif).Concat(InFlight).ToHashSet();
        if (TesselManager.Notifications is { } service)
        {
            used.UnionWith(service.Entries.Select(e => e.Id));
        }
        while (true)
        {
            var id = Random.Next(MinId, MaxId);
            if (used.Add(id))
            {
                return id;
            }
        }
    }

    /// <summary>
    /// Cancels the pending reminder notifications no reminder records (the reminder list was damaged and set
    /// aside, or a reminder was lost), so nobody is reminded of something they can no longer change.
    /// </summary>
    public static void CancelOrphans()
    {
        if (TesselManager.Notifications is not { } service)
        {
            return;
        }
        var known = data.Reminders.SelectMany(r => r.idsNotif).Concat(InFlight).ToHashSet();
        foreach (var e in service.Entries.Where(e => e.Id >= MinId && !e.Delivered && !known.Contains(e.Id)))
        {
            Log.Info("Notification " + e.Id.ToString(CultureInfo.InvariantCulture) + " belongs to no reminder; cancelled");
            TesselManager.CancelNotificationId(e.Id);
        }
    }

    sealed class MenuScheduler : INotificationScheduler
    {
        // The start-of-menu check also drops what no reminder holds before the chains top up.
        public void CancelClassicNotif()
        {
            notification_manager.CancelClassicNotif();
            CancelOrphans();
        }

        public void classicnotification() => notification_manager.classicnotification();

        public IEnumerator NotifyReminder(Reminder reminder) => notification_manager.NotifyReminder(reminder);
    }
}
