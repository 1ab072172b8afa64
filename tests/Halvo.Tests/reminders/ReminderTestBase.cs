using Halvo.Engine;
using Halvo.Engine.Platform;
using Halvo.menu;
using Halvo.reminders;
using Halvo.Tests.menu;
using myclass;

namespace Halvo.Tests.reminders;

/// <summary>
/// The main scene over the test back end with the real notification service on the test's data folder: no user
/// systemd and no session bus, so every notification is kept in the recorded schedule, which the tests read.
/// Times are wall times of <see cref="notification_manager.Zone"/> (UTC unless a test picks another zone).
/// </summary>
public abstract class ReminderTestBase : MenuTestBase
{
    protected readonly NotificationService Service;
    protected readonly List<string> LogLines = [];
    readonly Node _owner = new("TestRoutines");

    protected ReminderTestBase(BackEnd back) : base(back)
    {
        notification_manager.Zone = TimeZoneInfo.Utc;
        Service = new NotificationService(new NotificationOptions
        {
            DataFolder = data.persistentDataPath,
            Programs = new ExternalPrograms(Path.Combine(data.persistentDataPath, "no-programs")),
            Now = () => notification_manager.Moment(Host.Clock.Now),
            BusAddress = null,
            ArmTimer = false,
        }, Host.Stage.Post, line => data.AddDebug(line));
        TesselManager.Configure(Host.Stage, Service);
        MenuServices.Notifications = notification_manager.Scheduler;
        _owner.AddComponent<Owner>();
        Host.Stage.AddRoot(_owner);
        Log.Line += Collect;
    }

    void Collect(Log.Level level, string line)
    {
        lock (LogLines)
        {
            LogLines.Add(line);
        }
    }

    protected override void Dispose(bool disposing)
    {
        Log.Line -= Collect;
        Service.Dispose();
        notification_manager.Zone = TimeZoneInfo.Local;
        notification_manager.Random = Random.Shared;
        MenuServices.Notifications = null;
        base.Dispose(disposing);
    }

    sealed class Owner : Component { }

    protected void SetNow(int year, int month, int day, int hour, int minute = 0) =>
        Host.Clock.SetNow(new DateTime(year, month, day, hour, minute, 0, DateTimeKind.Local));

    /// <summary>A reminder confirmed now at <paramref name="hhmm"/> on the given days (Monday first), kept in the store.</summary>
    protected static Reminder Confirmed(string hhmm, bool sleep = false, params int[] days)
    {
        var r = new Reminder { hours = hhmm[..2], mins = hhmm[3..], Sleep = sleep, on = true, bDays = new bool[7] };
        foreach (var d in days.Length == 0 ? Enumerable.Range(0, 7) : days)
        {
            r.bDays[d] = true;
        }
        notification_manager.Arm(r);
        data.Reminders.Add(r);
        return r;
    }

    /// <summary>Runs one reminder's chain to its end.</summary>
    protected void Chain(Reminder r)
    {
        var routine = _owner.GetComponent<Owner>()!.StartRoutine(notification_manager.NotifyReminder(r));
        Assert.True(RunUntil(() => routine.IsDone, 30), "the chain did not end");
    }

    /// <summary>Waits until no chain runs and every request to the service has been answered.</summary>
    protected void Settle() => Assert.True(RunUntil(() => NotificationRunner.IsIdle(Host.Stage), 30), "the scheduling did not end");

    /// <summary>A drag that rests before letting go, so it lands where it was dragged and does not fling on.</summary>
    protected void SlowDrag(string path, float dy)
    {
        var from = Host.CenterOf(path);
        var to = from + new System.Numerics.Vector2(0, dy);
        Host.Frame(new InputFrame { Pointer = from, PointerPressed = true, PointerHeld = true });
        for (var i = 1; i <= 10; i++)
        {
            Host.Frame(new InputFrame { Pointer = System.Numerics.Vector2.Lerp(from, to, i / 10f), PointerHeld = true });
        }
        Host.Advance(0.2);
        Host.Frame(new InputFrame { Pointer = to, PointerHeld = true });
        Host.Frame(new InputFrame { Pointer = to, PointerReleased = true });
        Host.Advance(1);
    }

    /// <summary>Pending notifications, soonest first.</summary>
    protected List<ScheduledNotification> Pending() =>
        Service.Entries.Where(e => !e.Delivered).OrderBy(e => e.Due).ToList();

    /// <summary>The wall time of the test's zone a notification is due at.</summary>
    protected static DateTime Wall(ScheduledNotification e) => TimeZoneInfo.ConvertTime(e.Due, notification_manager.Zone).DateTime;
}
