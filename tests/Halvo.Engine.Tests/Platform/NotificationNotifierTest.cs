/*
 * Runs the NotificationNotifier loop on a background task against a private bus and a fake server
 * that records the Notify calls. Schedule plays the application: it stores a notification in the
 * data folder, where the notifier finds it. The loop works in real time, so the tests poll with
 * Until for log lines, recorded calls or the running state. The last test covers the quoting of
 * the autostart command alone.
 */
using Halvo.Engine.Platform;
using Halvo.TestSupport;

namespace Halvo.Engine.Tests.Platform;

/// <summary>The notifier loop in real time on a private session bus, with a recording notification server.</summary>
public sealed class NotificationNotifierTest : IDisposable
{
    /// <summary>
    /// Shared by the application's side and the notifier; it also holds the process id file and
    /// decides whether a notifier already runs.
    /// </summary>
    readonly TempFolder _data = new();
    /// <summary>
    /// Takes the place of the user's autostart folder, so the test entry does not register anything
    /// for a real log-in.
    /// </summary>
    readonly TempFolder _autostart = new();
    readonly MainQueue _main = new();
    readonly LogLines _log = new();

    public void Dispose()
    {
        _data.Dispose();
        _autostart.Dispose();
    }

    /// <summary>
    /// Both sides use these options, so they meet in the same folder and on the same bus. The
    /// program folder is not created here, so no external program can be found in it.
    /// </summary>
    NotificationOptions Options(string bus, Action? onClick = null) => new()
    {
        DataFolder = _data.Path,
        Programs = new ExternalPrograms(_data.Combine("no-programs")),
        BusAddress = bus,
        ArmTimer = false,
        OnClick = onClick,
    };

    /// <summary>
    /// Task.Run keeps the loop off the test's own flow, and the task's result is the exit code. A
    /// test that waits for the notifier to end by itself has to shorten the click window of ten
    /// minutes.
    /// </summary>
    Task<int> Run(string bus, CancellationToken cancel, Action? onClick = null, TimeSpan? clickWindow = null) =>
        Task.Run(() => NotificationNotifier.RunAsync(new NotifierOptions
        {
            Notifications = Options(bus, onClick),
            AutostartCommand = ["/opt/halvo app/halvo", "--notifier", "--data-dir", _data.Path],
            AutostartFolder = _autostart.Path,
            AutostartFileName = "halvo-notifier-test.desktop",
            ClickWindow = clickWindow ?? TimeSpan.FromMinutes(10),
        }, _log.Add, cancel));

    /// <summary>
    /// The service is disposed as soon as the notification is stored, so showing it is left to the
    /// notifier. The delay counts in seconds from now.
    /// </summary>
    async Task Schedule(string bus, int id, string body, int seconds)
    {
        using var application = new NotificationService(Options(bus), _main.Post, _log.Add);
        Assert.True(await application.Schedule(id, "Halvo", body, seconds));
    }

    /// <summary>
    /// Looks every 20 ms for up to 30 seconds. The condition is tested before the clock, so one
    /// that already holds returns at once.
    /// </summary>
    static async Task Until(Func<bool> condition, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("never happened: " + what);
            await Task.Delay(20);
        }
    }

    [NeedsFact(Needs.Bus)]
    public async Task It_shows_what_is_due_registers_itself_for_the_next_log_in_and_ends_when_nothing_is_left()
    {
        await using var bus = await PrivateBus.StartAsync();
        var server = new FakeNotificationServer();
        await bus.ServeAsync("org.freedesktop.Notifications", server);
        await Schedule(bus.Address, 1, "In a moment", 1);

        var run = Run(bus.Address, CancellationToken.None, clickWindow: TimeSpan.FromSeconds(1));
        // Waiting also stops when the run has ended, so an early failure shows up in the next
        // assertion's message and not as a time-out.
        await Until(() => _log.Count("Notifier started") > 0 || run.IsCompleted, "the notifier started");
        Assert.True(NotificationNotifier.IsRunning(_data.Path), string.Join("\n", _log.Lines) + run.Exception);
        var entry = File.ReadAllText(_autostart.Combine("halvo-notifier-test.desktop"));
        // The program path holds a space, so each argument needs its own quotes; the newline shows
        // that nothing follows the last one.
        Assert.Contains("Exec=\"/opt/halvo app/halvo\" \"--notifier\" \"--data-dir\" \"" + _data.Path + "\"\n", entry, StringComparison.Ordinal);
        // The notifier runs inside the test process, so the file holds the test's own id.
        Assert.Equal(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture),
            File.ReadAllText(_data.Combine(NotificationNotifier.PidFileName)).Trim());

        // No one cancels this run: it ends by itself once the notification is shown and the
        // one-second click window is over.
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(30)));

        Assert.Equal("In a moment", Assert.Single(server.Calls, c => c.Member == "Notify").Arguments[4]);
        // With nothing left to show, the notifier gives up the folder and removes its autostart
        // entry and process id file.
        Assert.False(NotificationNotifier.IsRunning(_data.Path));
        Assert.False(File.Exists(_autostart.Combine("halvo-notifier-test.desktop")));
        Assert.False(File.Exists(_data.Combine(NotificationNotifier.PidFileName)));
    }

    [NeedsFact(Needs.Bus)]
    public async Task A_new_schedule_wakes_it_at_once_and_a_second_notifier_leaves_at_once()
    {
        await using var bus = await PrivateBus.StartAsync();
        var server = new FakeNotificationServer();
        await bus.ServeAsync("org.freedesktop.Notifications", server);
        // A notification a day away keeps the first notifier running while the second one tries to
        // start.
        await Schedule(bus.Address, 1, "Tomorrow", 86400);
        using var stop = new CancellationTokenSource();
        var run = Run(bus.Address, stop.Token);
        await Until(() => NotificationNotifier.IsRunning(_data.Path), "the notifier holding the folder");

        // The second one finds the data folder taken and leaves with 0, which counts as a normal
        // end.
        Assert.Equal(0, await Run(bus.Address, CancellationToken.None).WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Equal(1, _log.Count("already runs"));

        // It sleeps up to a minute; the change of the schedule file wakes it well before.
        await Schedule(bus.Address, 2, "Soon", 1);
        await Until(() => server.Calls.Any(c => c.Member == "Notify"), "the new notification shown");
        // Single also proves that the notification for tomorrow was not shown early.
        Assert.Equal("Soon", server.Calls.Single(c => c.Member == "Notify").Arguments[4]);

        stop.Cancel();
        // Cancelling is an orderly stop: the task returns 0 and does not throw.
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(30)));
        // Stopped with a notification still to come: it comes back at the next log-in.
        Assert.True(File.Exists(_autostart.Combine("halvo-notifier-test.desktop")));
    }

    [NeedsFact(Needs.Bus)]
    public async Task A_click_on_its_notification_opens_the_application()
    {
        await using var bus = await PrivateBus.StartAsync();
        var server = new FakeNotificationServer();
        await bus.ServeAsync("org.freedesktop.Notifications", server);
        await Schedule(bus.Address, 1, "Now", 1);
        // Raised from the notifier's task and read by the test, hence the Interlocked and Volatile
        // access.
        var clicks = 0;
        using var stop = new CancellationTokenSource();
        var run = Run(bus.Address, stop.Token, onClick: () => Interlocked.Increment(ref clicks));
        await Until(() => server.Calls.Any(c => c.Member == "Notify"), "the notification shown");
        var notify = server.Calls.Single(c => c.Member == "Notify");
        // Actions come as pairs of key and label, so this is one action with the key "default".
        Assert.Equal(["default", "Halvo"], (string[])notify.Arguments[6]);

        // Signals arrive in order: once the second click on ours is counted, the others were seen before it.
        bus.EmitActionInvoked("org.freedesktop.Notifications", 999);
        // Of the four signals two may count: 999 is not this notification's id, and "other" is not
        // the action it offered.
        bus.EmitActionInvoked("org.freedesktop.Notifications", (uint)notify.Arguments[5]);
        bus.EmitActionInvoked("org.freedesktop.Notifications", (uint)notify.Arguments[5], "other");
        bus.EmitActionInvoked("org.freedesktop.Notifications", (uint)notify.Arguments[5]);
        await Until(() => Volatile.Read(ref clicks) >= 2, "the clicks handled");

        stop.Cancel();
        await run.WaitAsync(TimeSpan.FromSeconds(30));
        // Checked again once the loop has ended, so an extra click counted after the wait would
        // show.
        Assert.Equal(2, clicks);
    }

    /// <summary>
    /// Two layers of escaping apply: $ becomes \$ inside the quotes, and that backslash is doubled
    /// again for the file, giving \\$. A single backslash therefore ends up as four. A percent sign
    /// is doubled because it would otherwise start a field code such as %u.
    /// </summary>
    [Theory]
    [InlineData("/usr/bin/halvo", "\"/usr/bin/halvo\"")]
    [InlineData("/home/a b/\"x\"", "\"/home/a b/\\\\\"x\\\\\"\"")]
    [InlineData("$HOME`id`", "\"\\\\$HOME\\\\`id\\\\`\"")]
    [InlineData("C:\\dir", "\"C:\\\\\\\\dir\"")]
    [InlineData("100%", "\"100%%\"")]
    public void Autostart_arguments_are_quoted_as_desktop_entries_require(string argument, string exec)
    {
        Assert.Equal(exec, NotificationAutostart.ExecLine([argument]));
    }
}
