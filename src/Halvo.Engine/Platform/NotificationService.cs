using Halvo.Engine.Storage;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tmds.DBus.Protocol;

namespace Halvo.Engine.Platform;

/// <summary>How a scheduled notification will be shown.</summary>
public enum NotificationBackend
{
    /// <summary>A transient systemd user timer: fires even while the application is closed.</summary>
    SystemdTimer,
    /// <summary>The application's own timer: fires only while it runs (re-armed at the next start).</summary>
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
public sealed class NotificationOptions
{
    /// <summary>The application's data folder; the schedule is recorded in "notifications.json" inside it.</summary>
    public required string DataFolder { get; init; }

    public ExternalPrograms Programs { get; init; } = ExternalPrograms.FromEnvironment();

    /// <summary>Wall-clock time, injectable so tests move it by hand.</summary>
    public Func<DateTimeOffset> Now { get; init; } = () => DateTimeOffset.UtcNow;

    /// <summary>Session bus address; null when there is none.</summary>
    public string? BusAddress { get; init; } = DBusAddress.Session;

    public string AppName { get; init; } = "Halvo";

    /// <summary>
    /// Whether the in-process fallback arms a real timer. Tests that move the clock by hand turn it
    /// off and call <see cref="NotificationService.DeliverDueAsync"/> themselves.
    /// </summary>
    public bool ArmTimer { get; init; } = true;

    /// <summary>How late an in-process notification may still be shown after the application was closed over its time.</summary>
    public TimeSpan LateDeliveryGrace { get; init; } = TimeSpan.FromHours(1);
}

/// <summary>
/// Local notifications on the desktop: scheduled as systemd user timers so they fire while the
/// application is closed, with the application's own timer when no user systemd is available;
/// cancelled by id (the pending timer stopped, a shown notification closed). Every operation runs
/// in order on a background worker; callbacks arrive on the main thread through the dispatcher.
/// A failure is logged as "Error notif : " and the reason, and reported through the callback.
/// </summary>
public sealed class NotificationService : IDisposable
{
    public const string ScheduleFileName = "notifications.json";
    private const string NotificationsName = "org.freedesktop.Notifications";
    private static readonly TimeSpan ProgramTimeout = TimeSpan.FromSeconds(15);
    private static readonly TimeSpan LongestTimerWait = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan KeepDelivered = TimeSpan.FromDays(2);

    private readonly NotificationOptions _options;
    private readonly Action<Action> _postToMain;
    private readonly Action<string> _log;
    private readonly DesktopBus _bus;
    private readonly string _schedulePath;
    private readonly string _outputFolder;
    private readonly string _unitPrefix;
    private readonly List<ScheduledNotification> _entries;
    private readonly Timer? _timer;
    private readonly object _queueGate = new();
    private Task _tail = Task.CompletedTask;
    private bool _systemdUnavailable;
    private bool _disposed;

    public NotificationService(NotificationOptions options, Action<Action> postToMain, Action<string> log)
    {
        _options = options;
        _postToMain = postToMain;
        _log = log;
        _bus = new DesktopBus(options.BusAddress, log);
        var folder = Path.GetFullPath(options.DataFolder);
        _schedulePath = Path.Combine(folder, ScheduleFileName);
        _outputFolder = Path.Combine(folder, "notifications");
        // Units are named after the data folder too, so two data folders (two test runs, two
        // profiles) never stop each other's timers.
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(folder)))[..8];
        _unitPrefix = "halvo-notif-" + key + "-";
        _entries = new List<ScheduledNotification>(ReadSchedule(options.DataFolder, log));
        if (options.ArmTimer)
            _timer = new Timer(_ => Enqueue(DeliverDueWork), null, Timeout.Infinite, Timeout.Infinite);
        if (_entries.Any(e => e.Backend == NotificationBackend.InProcess && !e.Delivered))
            Enqueue(DeliverDueWork);
    }

    /// <summary>The recorded schedule as this service knows it.</summary>
    public IReadOnlyList<ScheduledNotification> Entries
    {
        get { lock (_entries) return _entries.ToArray(); }
    }

    /// <summary>Reads the recorded schedule of a data folder; an unreadable record reads as empty.</summary>
    public static IReadOnlyList<ScheduledNotification> ReadSchedule(string dataFolder, Action<string>? log = null)
    {
        var path = Path.Combine(dataFolder, ScheduleFileName);
        try
        {
            if (!File.Exists(path))
                return [];
            var record = JsonSerializer.Deserialize<ScheduleRecord>(File.ReadAllBytes(path), JsonOptions);
            return record?.notifications ?? [];
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log?.Invoke($"Notification schedule {path} unreadable, starting empty: {ex.Message}");
            return [];
        }
    }

    /// <summary>
    /// Asks whether notifications can be shown: true when a notification service is on the
    /// session bus (running or startable), else false.
    /// </summary>
    public Task<bool> RequestPermission(Action<bool>? callback = null) =>
        Enqueue(async () =>
        {
            var granted = await _bus.HasServiceAsync(NotificationsName).ConfigureAwait(false);
            Reply(callback, granted);
            return granted;
        });

    /// <summary>
    /// Schedules one notification <paramref name="delaySeconds"/> from now, known by <paramref name="id"/>
    /// (a pending one with the same id is replaced). Reports acceptance through <paramref name="callback"/>.
    /// </summary>
    public Task<bool> Schedule(int id, string title, string body, int delaySeconds, Action<bool>? callback = null)
    {
        var requestedAt = _options.Now();
        return Enqueue(async () =>
        {
            var ok = await ScheduleWork(id, title, body, delaySeconds, requestedAt).ConfigureAwait(false);
            Reply(callback, ok);
            return ok;
        });
    }

    /// <summary>Removes the pending and the shown notification with that id. Unknown ids are ignored.</summary>
    public Task Cancel(int id) => Enqueue(async () =>
    {
        await CancelWork(id).ConfigureAwait(false);
        return true;
    });

    /// <summary>Shows the in-process notifications whose time has come.</summary>
    public Task DeliverDueAsync() => Enqueue(DeliverDueWork);

    public void Dispose()
    {
        lock (_queueGate)
            _disposed = true;
        _timer?.Dispose();
        _bus.Dispose();
    }

    private async Task<bool> ScheduleWork(int id, string title, string body, int delaySeconds, DateTimeOffset requestedAt)
    {
        try
        {
            if (delaySeconds < 0)
                return Fail($"delay {delaySeconds} s is negative");
            if (title.Contains('\0', StringComparison.Ordinal) || body.Contains('\0', StringComparison.Ordinal))
                return Fail("title or body contains a NUL character");
            var program = FindDeliveryProgram();
            if (program is null)
                return Fail("no notification program found (gdbus or notify-send)");

            await StopPending(id).ConfigureAwait(false);
            var due = requestedAt.AddSeconds(delaySeconds);
            var deliver = NotificationCommands.Deliver(program, _options.AppName, title, body);

            ScheduledNotification entry;
            var unit = await TryArmSystemdTimer(id, due, program, deliver).ConfigureAwait(false);
            if (unit is not null)
                entry = new ScheduledNotification(id, title, body, due, NotificationBackend.SystemdTimer, unit);
            else
                entry = new ScheduledNotification(id, title, body, due, NotificationBackend.InProcess);

            lock (_entries)
            {
                _entries.RemoveAll(e => e.Id == id);
                _entries.Add(entry);
            }
            Save();
            if (entry.Backend == NotificationBackend.InProcess)
                await DeliverDueWork().ConfigureAwait(false);
            return true;
        }
        catch (Exception ex)
        {
            // Whatever went wrong, the caller hears "not scheduled" instead of waiting forever.
            return Fail(ex.Message);
        }
    }

    /// <summary>Arms the timer and returns its unit name, or null when user systemd cannot be used.</summary>
    private async Task<string?> TryArmSystemdTimer(int id, DateTimeOffset due, DeliveryProgram program, List<string> deliver)
    {
        if (_systemdUnavailable)
            return null;
        var systemdRun = _options.Programs.Find("systemd-run");
        if (systemdRun is null)
        {
            SystemdUnavailable("systemd-run not found");
            return null;
        }
        var unit = UnitName(id);
        var output = OutputFile(unit);
        Directory.CreateDirectory(_outputFolder);
        AtomicFile.TryDelete(output);
        var arguments = NotificationCommands.ArmTimer(unit, id, _options.Now(), due, output, program, deliver);
        var result = await _options.Programs.RunAsync(systemdRun, arguments, ProgramTimeout).ConfigureAwait(false);
        if (result.Succeeded)
            return unit;
        SystemdUnavailable(string.IsNullOrEmpty(result.Error) ? $"systemd-run exited with {result.ExitCode}" : result.Error);
        return null;
    }

    private void SystemdUnavailable(string reason)
    {
        _systemdUnavailable = true;
        _log($"User timers unavailable ({reason}); notifications are shown only while Halvo runs");
    }

    private async Task CancelWork(int id)
    {
        ScheduledNotification? entry;
        lock (_entries)
            entry = _entries.FirstOrDefault(e => e.Id == id);
        if (entry is null)
            return;
        await StopPending(id).ConfigureAwait(false);
        var desktopId = entry.DesktopId;
        if (entry.Unit is not null)
        {
            var output = OutputFile(entry.Unit);
            desktopId ??= ReadDesktopId(output);
            AtomicFile.TryDelete(output);
        }
        if (desktopId is { } shown)
            await CloseShown(shown).ConfigureAwait(false);
        lock (_entries)
            _entries.RemoveAll(e => e.Id == id);
        try
        {
            Save();
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log("Error notif : " + ex.Message);
        }
    }

    /// <summary>Stops the user timer of a recorded notification that has not fired yet.</summary>
    private async Task StopPending(int id)
    {
        ScheduledNotification? entry;
        lock (_entries)
            entry = _entries.FirstOrDefault(e => e.Id == id);
        if (entry?.Unit is null)
            return;
        var systemctl = _options.Programs.Find("systemctl");
        if (systemctl is null)
            return;
        // A unit that already fired and unloaded answers "not loaded": that is fine.
        await _options.Programs.RunAsync(systemctl, ["--user", "stop", entry.Unit + ".timer", entry.Unit + ".service"], ProgramTimeout)
            .ConfigureAwait(false);
    }

    private async Task CloseShown(uint desktopId)
    {
        var connection = await _bus.GetAsync().ConfigureAwait(false);
        if (connection is null)
            return;
        try
        {
            await connection.CallMethodAsync(CloseMessage(connection, desktopId)).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DBusExceptionBase or IOException or ObjectDisposedException)
        {
            // The user may have dismissed it already; nothing is left to remove.
            _log($"Notification {desktopId} not closed: {ex.Message}");
        }
    }

    private static MessageBuffer CloseMessage(DBusConnection connection, uint desktopId)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(NotificationsName, "/org/freedesktop/Notifications", NotificationsName,
            "CloseNotification", "u", MessageFlags.None);
        writer.WriteUInt32(desktopId);
        return writer.CreateMessage();
    }

    private async Task<bool> DeliverDueWork()
    {
        var now = _options.Now();
        List<ScheduledNotification> due;
        lock (_entries)
            due = _entries.Where(e => e.Backend == NotificationBackend.InProcess && !e.Delivered && e.Due <= now).ToList();
        var changed = false;
        foreach (var entry in due)
        {
            changed = true;
            if (now - entry.Due > _options.LateDeliveryGrace)
            {
                _log($"Notification {entry.Id} missed its time {entry.Due:u} while Halvo was closed; dropped");
                lock (_entries)
                    _entries.Remove(entry);
                continue;
            }
            var delivered = entry with { Delivered = true };
            var program = FindDeliveryProgram();
            if (program is null)
            {
                _log("Error notif : no notification program found (gdbus or notify-send)");
            }
            else
            {
                var result = await _options.Programs.RunAsync(program.Path,
                    NotificationCommands.Deliver(program, _options.AppName, entry.Title, entry.Body, _options.BusAddress), ProgramTimeout).ConfigureAwait(false);
                if (result.Succeeded)
                    delivered = delivered with { DesktopId = NotificationCommands.ParseDesktopId(result.Output) };
                else
                    _log("Error notif : " + (string.IsNullOrEmpty(result.Error) ? $"exit status {result.ExitCode}" : result.Error));
            }
            lock (_entries)
            {
                var index = _entries.IndexOf(entry);
                if (index >= 0)
                    _entries[index] = delivered;
            }
        }
        changed |= Prune(now);
        if (changed)
        {
            try
            {
                Save();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                _log("Error notif : " + ex.Message);
            }
        }
        ArmNextTimer(now);
        return true;
    }

    /// <summary>Forgets notifications whose time is long past, so the record does not grow forever.</summary>
    private bool Prune(DateTimeOffset now)
    {
        lock (_entries)
            return _entries.RemoveAll(e => now - e.Due > KeepDelivered && (e.Delivered || e.Backend == NotificationBackend.SystemdTimer)) > 0;
    }

    private void ArmNextTimer(DateTimeOffset now)
    {
        if (_timer is null)
            return;
        DateTimeOffset? next;
        lock (_entries)
            next = _entries.Where(e => e.Backend == NotificationBackend.InProcess && !e.Delivered).Select(e => (DateTimeOffset?)e.Due).Min();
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

    private DeliveryProgram? FindDeliveryProgram()
    {
        // gdbus gives back the desktop's id of the notification on every system, so it can be closed later.
        var gdbus = _options.Programs.Find("gdbus");
        if (gdbus is not null)
            return new DeliveryProgram(gdbus, IsGdbus: true);
        var notifySend = _options.Programs.Find("notify-send");
        return notifySend is null ? null : new DeliveryProgram(notifySend, IsGdbus: false);
    }

    private static uint? ReadDesktopId(string outputFile)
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

    private string UnitName(int id) =>
        _unitPrefix + (id < 0 ? "n" + (-(long)id).ToString(CultureInfo.InvariantCulture) : id.ToString(CultureInfo.InvariantCulture));

    private string OutputFile(string unit) => Path.Combine(_outputFolder, unit + ".out");

    private void Save()
    {
        ScheduleRecord record;
        lock (_entries)
            record = new ScheduleRecord { notifications = _entries.OrderBy(e => e.Due).ThenBy(e => e.Id).ToList() };
        AtomicFile.WriteAllBytes(_schedulePath, JsonSerializer.SerializeToUtf8Bytes(record, JsonOptions));
    }

    private bool Fail(string reason)
    {
        _log("Error notif : " + reason);
        return false;
    }

    private void Reply(Action<bool>? callback, bool value)
    {
        if (callback is not null)
            _postToMain(() => callback(value));
    }

    private Task<T> Enqueue<T>(Func<Task<T>> work)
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

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter() },
    };

    private sealed class ScheduleRecord
    {
        public List<ScheduledNotification> notifications { get; set; } = [];
    }
}
