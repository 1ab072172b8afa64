using System.Diagnostics;
using System.Globalization;
using Halvo.Engine.Storage;

namespace Halvo.Engine.Platform;

/// <summary>What the notifier process needs besides the notification settings.</summary>
public sealed record NotifierOptions
{
    public required NotificationOptions Notifications { get; init; }

    /// <summary>The command line that starts this notifier again at the next log-in; null registers nothing.</summary>
    public IReadOnlyList<string>? AutostartCommand { get; init; }

    public string AutostartFolder { get; init; } = NotificationAutostart.DefaultFolder();
    public string AutostartFileName { get; init; } = "halvo-notifier.desktop";
    public string AutostartName { get; init; } = "Halvo reminders";
    public string AutostartComment { get; init; } = "Shows the reminders while the application is closed";

    /// <summary>How long after showing a notification the notifier stays to answer a click on it.</summary>
    public TimeSpan ClickWindow { get; init; } = TimeSpan.FromMinutes(10);
}

/// <summary>
/// The notifier: a process without window or sound that shows the notifications kept in a data folder's schedule
/// at their time, also once the application is closed. One runs per data folder (an exclusive lock file); it
/// sleeps until the next one is due or the schedule file changes, and ends when nothing is left to show.
/// </summary>
public static class NotificationNotifier
{
    public const string InstanceLockName = "notifier.lock";
    public const string PidFileName = "notifier.pid";
    static readonly TimeSpan LongestWait = TimeSpan.FromSeconds(60);

    /// <summary>Whether a notifier holds the data folder's instance lock now.</summary>
    public static bool IsRunning(string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        using var probe = NotificationSchedule.TryLock(Path.Combine(dataFolder, InstanceLockName));
        return probe is null;
    }

    /// <summary>
    /// Starts <paramref name="command"/> as a process of its own session, detached from ours (no inherited
    /// terminal or output), its errors appended to <paramref name="logFile"/>. False when it could not be started.
    /// </summary>
    public static bool StartDetached(IReadOnlyList<string> command, string logFile, Action<string> log)
    {
        // The arguments reach the shell as positional parameters, never as script text.
        const string script = "log=$1; shift; if command -v setsid >/dev/null 2>&1; then setsid \"$@\" </dev/null >/dev/null 2>>\"$log\" & "
            + "else \"$@\" </dev/null >/dev/null 2>>\"$log\" & fi";
        var info = new ProcessStartInfo("/bin/sh") { UseShellExecute = false };
        foreach (var argument in (string[])["-c", script, "sh", logFile, .. command])
            info.ArgumentList.Add(argument);
        try
        {
            using var shell = Process.Start(info);
            return shell is not null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log("Notifier not started: " + ex.Message);
            return false;
        }
    }

    /// <summary>Runs the notifier until nothing is left to show or <paramref name="cancel"/> fires. 0 when it ended normally.</summary>
    public static async Task<int> RunAsync(NotifierOptions options, Action<string> log, CancellationToken cancel)
    {
        var folder = Path.GetFullPath(options.Notifications.DataFolder);
        Directory.CreateDirectory(folder);
        await using var instance = NotificationSchedule.TryLock(Path.Combine(folder, InstanceLockName));
        if (instance is null)
        {
            log("A notifier already runs for " + folder);
            return 0;
        }
        var pidFile = Path.Combine(folder, PidFileName);
        AtomicFile.WriteAllText(pidFile, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n", UnixFileMode.UserRead | UnixFileMode.UserWrite);
        if (options.AutostartCommand is { } command)
        {
            NotificationAutostart.Register(options.AutostartFolder, options.AutostartFileName, options.AutostartName,
                options.AutostartComment, options.Notifications.Icon, command);
        }

        log("Notifier started for " + folder);
        using var wake = new SemaphoreSlim(0);
        using var watcher = WatchSchedule(folder, wake);
        using var service = new NotificationService(options.Notifications with { ArmTimer = false, StartNotifier = null }, a => a(), log);
        while (!cancel.IsCancellationRequested)
        {
            if (!Directory.Exists(folder))
            {
                log("Notifier ends: its data folder " + folder + " is gone");
                if (options.AutostartCommand is not null)
                    NotificationAutostart.Unregister(options.AutostartFolder, options.AutostartFileName);
                return 0;
            }
            var next = await service.DeliverDueAsync().ConfigureAwait(false);
            var now = options.Notifications.Now();
            var lastShown = service.Entries.Where(e => e.Delivered && e.Due > now - options.ClickWindow).Select(e => (DateTimeOffset?)e.Due).Max();
            var until = Earliest(next, lastShown + options.ClickWindow);
            if (until is null)
            {
                var retired = await service.TryRetireAsync(() =>
                {
                    instance.Dispose();
                    AtomicFile.TryDelete(pidFile);
                    if (options.AutostartCommand is not null)
                        NotificationAutostart.Unregister(options.AutostartFolder, options.AutostartFileName);
                }).ConfigureAwait(false);
                if (retired)
                {
                    log("Notifier ends: nothing left to show");
                    return 0;
                }
                continue;
            }
            var wait = until.Value - now;
            wait = wait < TimeSpan.Zero ? TimeSpan.Zero : wait > LongestWait ? LongestWait : wait;
            try
            {
                // A file change wakes it early; several changes in a row count once.
                if (await wake.WaitAsync(wait, cancel).ConfigureAwait(false))
                    while (wake.CurrentCount > 0 && wake.Wait(0, CancellationToken.None)) { }
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        log("Notifier stopped");
        return 0;
    }

    static DateTimeOffset? Earliest(DateTimeOffset? a, DateTimeOffset? b) =>
        a is null ? b : b is null ? a : a < b ? a : b;

    static FileSystemWatcher WatchSchedule(string folder, SemaphoreSlim wake)
    {
        var watcher = new FileSystemWatcher(folder, NotificationSchedule.FileName)
        {
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite,
        };
        void Changed(object? sender, FileSystemEventArgs e) => wake.Release();
        watcher.Created += Changed;
        watcher.Changed += Changed;
        watcher.Renamed += (s, e) => wake.Release();
        watcher.EnableRaisingEvents = true;
        return watcher;
    }
}
