using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Halvo.Engine.Storage;
using Tmds.DBus.Protocol;

namespace Halvo.Engine.Platform;

/// <summary>How a scheduled notification will be shown.</summary>
public enum NotificationBackend
{
    /// <summary>A transient systemd user timer: fires even while the application is closed.</summary>
    SystemdTimer,
    /// <summary>Kept in our own schedule: shown by the notifier process (or, without one, by the running application).</summary>
    InProcess,
}

/// <summary>One entry of the recorded schedule.</summary>
public sealed record ScheduledNotification(
    int Id,
    string Title,
    string Body,
    DateTimeOffset Due,
    NotificationBackend Backend,
    string? Unit = null,
    bool Delivered = false,
    uint? DesktopId = null);

/// <summary>Settings of a <see cref="NotificationService"/>; the defaults are the real desktop.</summary>
public sealed record NotificationOptions
{
    /// <summary>The application's data folder; the schedule is recorded in "notifications.json" inside it.</summary>
    public required string DataFolder { get; init; }

    public ExternalPrograms Programs { get; init; } = ExternalPrograms.FromEnvironment();

    /// <summary>Wall-clock time, injectable so tests move it by hand.</summary>
    public Func<DateTimeOffset> Now { get; init; } = () => DateTimeOffset.UtcNow;

    /// <summary>Session bus address; null when there is none.</summary>
    public string? BusAddress { get; init; } = DBusAddress.Session;

    public string AppName { get; init; } = "Halvo";

    /// <summary>The icon name (or file path) a notification shows.</summary>
    public string Icon { get; init; } = "halvo";

    /// <summary>The desktop entry of the application, so the desktop knows whose notification it is.</summary>
    public string DesktopEntry { get; init; } = "halvo";

    /// <summary>
    /// Whether the running application arms its own timer for the notifications it keeps. Tests that move
    /// the clock by hand turn it off and call <see cref="NotificationService.DeliverDueAsync"/> themselves.
    /// </summary>
    public bool ArmTimer { get; init; } = true;

    /// <summary>
    /// Starts the notifier process that shows the kept notifications, also once the application is closed;
    /// true when one runs. When it is given and succeeds, the application shows none itself.
    /// </summary>
    public Func<Task<bool>>? StartNotifier { get; init; }

    /// <summary>Called (on a bus thread) when the user clicks a notification this service showed; null offers no click.</summary>
    public Action? OnClick { get; init; }

    /// <summary>How late a kept notification may still be shown after its time was missed (the computer was off).</summary>
    public TimeSpan LateDeliveryGrace { get; init; } = TimeSpan.FromHours(1);
}

/// <summary>
/// Local notifications on the desktop: scheduled as systemd user timers so they fire while the application is
/// closed, and, where no user service manager answers, kept in our own schedule for the notifier process (a mode
/// of the application that outlives its window). Cancelled by id (the pending timer stopped, a shown notification
/// closed). Every operation runs in order on a background worker; callbacks arrive on the main thread through the
/// dispatcher. A failure is logged as "Error notif : " and the reason, and reported through the callback.
/// </summary>
public sealed class NotificationService : IDisposable
{
    public const string ScheduleFileName = NotificationSchedule.FileName;
    static readonly TimeSpan ProgramTimeout = TimeSpan.FromSeconds(15);
    static readonly TimeSpan LongestTimerWait = TimeSpan.FromSeconds(60);
    static readonly TimeSpan RetryAfterFailure = TimeSpan.FromSeconds(60);
    static readonly TimeSpan KeepDelivered = TimeSpan.FromDays(2);
    static readonly TimeSpan DrainPatience = TimeSpan.FromSeconds(10);

    readonly NotificationOptions _options;
    readonly Action<Action> _postToMain;
    readonly Action<string> _log;
    readonly DesktopBus _bus;
    readonly NotificationDesktop _desktop;
    readonly NotificationSchedule _schedule;
    readonly string _outputFolder;
    readonly string _unitPrefix;
    readonly Timer? _timer;
    readonly object _queueGate = new();
    Task _tail = Task.CompletedTask;
    bool _systemdUnavailable;
    bool _notifierRuns;
    bool _disposed;

    public NotificationService(NotificationOptions options, Action<Action> postToMain, Action<string> log)
    {
        _options = options;
        _postToMain = postToMain;
        _log = log;
        _bus = new DesktopBus(options.BusAddress, log);
        _desktop = new NotificationDesktop(_bus, options, log);
        if (options.OnClick is { } onClick)
            _desktop.Clicked += _ => onClick();
        _schedule = new NotificationSchedule(options.DataFolder, log);
        _outputFolder = Path.Combine(_schedule.Folder, "notifications");
        // Units are named after the data folder too, so two data folders (two test runs, two
        // profiles) never stop each other's timers.
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(_schedule.Folder)))[..8];
        _unitPrefix = "halvo-notif-" + key + "-";
        if (options.ArmTimer)
            _timer = new Timer(_ => Enqueue(DeliverDueWork), null, Timeout.Infinite, Timeout.Infinite);
        if (_schedule.Read().Any(IsKept))
            Enqueue(HandOverKept);
    }

    /// <summary>The recorded schedule, as the last writer (this process or the notifier) left it.</summary>
    public IReadOnlyList<ScheduledNotification> Entries => _schedule.Read();

    /// <summary>Reads the recorded schedule of a data folder; an unreadable record reads as empty.</summary>
    public static IReadOnlyList<ScheduledNotification> ReadSchedule(string dataFolder, Action<string>? log = null) =>
        new NotificationSchedule(dataFolder, log ?? (_ => { })).Read();

    /// <summary>
    /// Asks whether notifications can be shown: true when a notification service is on the
    /// session bus (running or startable), else false.
    /// </summary>
    public Task<bool> RequestPermission(Action<bool>? callback = null) =>
        Enqueue(async () =>
        {
            var granted = await _bus.HasServiceAsync(NotificationDesktop.ServiceName).ConfigureAwait(false);
            Reply(callback, granted);
            return granted;
        });

    /// <summary>
    /// Schedules one notification <paramref name="delaySeconds"/> from now, known by <paramref name="id"/>
    /// (a pending one with the same id is replaced). Reports acceptance through <paramref name="callback"/>.
    /// </summary>
    public Task<bool> Schedule(int id, string title, string body, int delaySeconds, Action<bool>? callback = null)
    {
        if (delaySeconds < 0)
            return Enqueue(() => Task.FromResult(Refuse(callback, $"delay {delaySeconds} s is negative")));
        return ScheduleAt(id, title, body, _options.Now().AddSeconds(delaySeconds), callback);
    }

    /// <summary>Schedules one notification for the moment <paramref name="due"/>, known by <paramref name="id"/>, as <see cref="Schedule"/> does.</summary>
    public Task<bool> ScheduleAt(int id, string title, string body, DateTimeOffset due, Action<bool>? callback = null) =>
        Enqueue(async () =>
        {
            var ok = await ScheduleWork(id, title, body, due).ConfigureAwait(false);
            Reply(callback, ok);
            return ok;
        });

    bool Refuse(Action<bool>? callback, string reason)
    {
        Reply(callback, false);
        return Fail(reason);
    }

    /// <summary>Removes the pending and the shown notification with that id. Unknown ids are ignored.</summary>
    public Task Cancel(int id) => Enqueue(async () =>
    {
        await CancelWork(id).ConfigureAwait(false);
        return true;
    });

    /// <summary>
    /// Shows the kept notifications whose time has come. Returns when this should be done again: the next one's
    /// time, a retry after a failure, or null when nothing is kept.
    /// </summary>
    public Task<DateTimeOffset?> DeliverDueAsync() => Enqueue(DeliverDueWork);

    /// <summary>
    /// When nothing is kept any longer, runs <paramref name="retire"/> while no one can add to the schedule, so an
    /// application that adds one right after finds no notifier and starts a new one. True when it retired.
    /// </summary>
    public Task<bool> TryRetireAsync(Action retire) => Enqueue(() => _schedule.UpdateAsync(entries =>
    {
        if (entries.Any(IsKept))
            return (false, false);
        retire();
        return (true, false);
    }));

    /// <summary>
    /// Finishes the work already asked for (a cancel or a schedule made just before the application closes, and
    /// handing the kept notifications to the notifier), for a few seconds at most, then stops.
    /// </summary>
    public void Dispose()
    {
        Task tail;
        lock (_queueGate)
        {
            if (_disposed)
                return;
            _disposed = true;
            tail = _tail;
        }
        // A request that failed was told to its caller; only one still running matters here.
        if (!tail.WaitAtMost(DrainPatience))
            _log("Notifications: the last requests did not finish before closing");
        _timer?.Dispose();
        _bus.Dispose();
    }

    static bool IsKept(ScheduledNotification e) => e.Backend == NotificationBackend.InProcess && !e.Delivered;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "Whatever failed, the caller hears 'not scheduled' rather than a faulted task.")]
    async Task<bool> ScheduleWork(int id, string title, string body, DateTimeOffset due)
    {
        try
        {
            if (title.Contains('\0', StringComparison.Ordinal) || body.Contains('\0', StringComparison.Ordinal))
                return Fail("title or body contains a NUL character");

            await StopPending(id).ConfigureAwait(false);
            var unit = await TryArmSystemdTimer(id, title, body, due).ConfigureAwait(false);
            var entry = unit is not null
                ? new ScheduledNotification(id, title, body, due, NotificationBackend.SystemdTimer, unit)
                : new ScheduledNotification(id, title, body, due, NotificationBackend.InProcess);
            await _schedule.UpdateAsync(entries =>
            {
                entries.RemoveAll(e => e.Id == id);
                entries.Add(entry);
                return (true, true);
            }).ConfigureAwait(false);
            if (entry.Backend == NotificationBackend.InProcess)
                await HandOverKept().ConfigureAwait(false);
            return true;
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the caller hears "not scheduled" instead of waiting forever.
            return Fail(ex.Message);
        }
    }

    /// <summary>Kept notifications go to the notifier when there is one, else to this process's own timer.</summary>
    async Task<bool> HandOverKept()
    {
        if (_options.StartNotifier is { } start)
        {
            var runs = await start().ConfigureAwait(false);
            if (runs && !_notifierRuns)
                _log("Notifications are kept by the notifier process");
            _notifierRuns = runs;
            if (runs)
                return true;
        }
        await DeliverDueWork().ConfigureAwait(false);
        return true;
    }

    /// <summary>Arms the timer and returns its unit name, or null when user systemd cannot be used.</summary>
    async Task<string?> TryArmSystemdTimer(int id, string title, string body, DateTimeOffset due)
    {
        if (_systemdUnavailable)
            return null;
        var systemdRun = _options.Programs.Find("systemd-run");
        var program = FindDeliveryProgram();
        if (systemdRun is null || program is null)
        {
            SystemdUnavailable(systemdRun is null ? "systemd-run not found" : "neither gdbus nor notify-send found");
            return null;
        }
        var unit = UnitName(id);
        var output = OutputFile(unit);
        Directory.CreateDirectory(_outputFolder);
        AtomicFile.TryDelete(output);
        var deliver = NotificationCommands.Deliver(program, _options, title, body);
        var arguments = NotificationCommands.ArmTimer(unit, id, _options.Now(), due, output, program, deliver);
        var result = await _options.Programs.RunAsync(systemdRun, arguments, ProgramTimeout).ConfigureAwait(false);
        if (result.Succeeded)
            return unit;
        SystemdUnavailable(string.IsNullOrEmpty(result.Error) ? $"systemd-run exited with {result.ExitCode}" : result.Error);
        return null;
    }

    void SystemdUnavailable(string reason)
    {
        _systemdUnavailable = true;
        _log($"User timers unavailable ({reason}); Halvo keeps the notifications itself");
    }

    async Task CancelWork(int id)
    {
        var entry = _schedule.Read().FirstOrDefault(e => e.Id == id);
        if (entry is null)
            return;
        await StopPending(id).ConfigureAwait(false);
        var removed = await _schedule.UpdateAsync(entries =>
        {
            var current = entries.FirstOrDefault(e => e.Id == id);
            if (current is not null)
                entries.Remove(current);
            return (current, current is not null);
        }).ConfigureAwait(false);
        var desktopId = removed?.DesktopId ?? entry.DesktopId;
        if (entry.Unit is not null)
        {
            var output = OutputFile(entry.Unit);
            desktopId ??= ReadDesktopId(output);
            AtomicFile.TryDelete(output);
        }
        if (desktopId is { } shown)
            await _desktop.CloseAsync(shown).ConfigureAwait(false);
    }

    /// <summary>Stops the user timer of a recorded notification that has not fired yet.</summary>
    async Task StopPending(int id)
    {
        var entry = _schedule.Read().FirstOrDefault(e => e.Id == id);
        if (entry?.Unit is null)
            return;
        var systemctl = _options.Programs.Find("systemctl");
        if (systemctl is null)
            return;
        // A unit that already fired and unloaded answers "not loaded": that is fine.
        await _options.Programs.RunAsync(systemctl, ["--user", "stop", entry.Unit + ".timer", entry.Unit + ".service"], ProgramTimeout)
            .ConfigureAwait(false);
    }

    async Task<DateTimeOffset?> DeliverDueWork()
    {
        var now = _options.Now();
        // Claimed under the lock, shown outside it, so the application is never kept waiting by a slow desktop.
        var due = await _schedule.UpdateAsync(entries =>
        {
            var claimed = new List<ScheduledNotification>();
            var changed = Prune(entries, now);
            for (var i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                if (!IsKept(e) || e.Due > now)
                    continue;
                changed = true;
                if (now - e.Due > _options.LateDeliveryGrace)
                {
                    _log($"Notification {e.Id} missed its time {e.Due:u} while Halvo was closed; dropped");
                    entries.RemoveAt(i--);
                    continue;
                }
                entries[i] = e with { Delivered = true };
                claimed.Add(e);
            }
            return (claimed, changed);
        }).ConfigureAwait(false);

        var failed = false;
        foreach (var entry in due)
        {
            var (desktopId, error) = await _desktop.ShowAsync(entry.Title, entry.Body).ConfigureAwait(false);
            if (error is not null)
            {
                failed = true;
                _log($"Error notif : notification {entry.Id} not shown ({error}); tried again in a minute");
            }
            await _schedule.UpdateAsync(entries =>
            {
                var index = entries.FindIndex(e => e.Id == entry.Id && e.Delivered);
                if (index < 0)
                    return (false, false);
                entries[index] = entries[index] with { Delivered = error is null, DesktopId = desktopId };
                return (true, true);
            }).ConfigureAwait(false);
        }

        var next = _schedule.Read().Where(IsKept).Select(e => (DateTimeOffset?)e.Due).Min();
        if (failed)
            next = now + RetryAfterFailure;
        ArmTimer(next, now);
        return next;
    }

    /// <summary>Forgets notifications whose time is long past, so the record does not grow forever.</summary>
    static bool Prune(List<ScheduledNotification> entries, DateTimeOffset now) =>
        entries.RemoveAll(e => now - e.Due > KeepDelivered && (e.Delivered || e.Backend == NotificationBackend.SystemdTimer)) > 0;

    void ArmTimer(DateTimeOffset? next, DateTimeOffset now)
    {
        if (_timer is null || _notifierRuns)
            return;
        // The wait is capped so the wall clock is read again at least once a minute: a process timer
        // counts monotonic time, which stands still during a suspend.
        var wait = next is { } at ? at - now : Timeout.InfiniteTimeSpan;
        if (wait != Timeout.InfiniteTimeSpan)
            wait = wait < TimeSpan.Zero ? TimeSpan.Zero : wait > LongestTimerWait ? LongestTimerWait : wait;
        lock (_queueGate)
        {
            if (!_disposed)
                _timer.Change(wait, Timeout.InfiniteTimeSpan);
        }
    }

    DeliveryProgram? FindDeliveryProgram()
    {
        // gdbus gives back the desktop's id of the notification on every system, so it can be closed later.
        var gdbus = _options.Programs.Find("gdbus");
        if (gdbus is not null)
            return new DeliveryProgram(gdbus, IsGdbus: true);
        var notifySend = _options.Programs.Find("notify-send");
        return notifySend is null ? null : new DeliveryProgram(notifySend, IsGdbus: false);
    }

    static uint? ReadDesktopId(string outputFile)
    {
        try
        {
            return File.Exists(outputFile) ? NotificationCommands.ParseDesktopId(File.ReadAllText(outputFile)) : null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    string UnitName(int id) =>
        _unitPrefix + (id < 0 ? "n" + (-(long)id).ToString(CultureInfo.InvariantCulture) : id.ToString(CultureInfo.InvariantCulture));

    string OutputFile(string unit) => Path.Combine(_outputFolder, unit + ".out");

    bool Fail(string reason)
    {
        _log("Error notif : " + reason);
        return false;
    }

    void Reply(Action<bool>? callback, bool value)
    {
        if (callback is not null)
            _postToMain(() => callback(value));
    }

    Task<T> Enqueue<T>(Func<Task<T>> work)
    {
        lock (_queueGate)
        {
            if (_disposed)
                return Task.FromResult(default(T)!);
            var next = _tail.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            _tail = next;
            return next;
        }
    }
}
