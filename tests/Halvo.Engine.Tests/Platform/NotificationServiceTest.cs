using Halvo.Engine.Platform;
using Halvo.TestSupport;

namespace Halvo.Engine.Tests.Platform;

public sealed class NotificationServiceTest : IDisposable
{
    /// <summary>
    /// The zero offset lets expected calendar texts be written out by hand: Start plus 86400
    /// seconds is 2026-12-25 08:00:00 UTC.
    /// </summary>
    static readonly DateTimeOffset Start = new(2026, 12, 24, 8, 0, 0, TimeSpan.Zero);
    readonly TempFolder _data = new();
    readonly FakePrograms _fakes = new();
    readonly MainQueue _main = new();
    readonly LogLines _log = new();
    readonly ManualClock _clock = new(Start);

    public void Dispose()
    {
        _fakes.Dispose();
        _data.Dispose();
    }

    /// <summary>
    /// Two services made in one test share the data folder, which is how the restart and the
    /// two-writer tests work. The clock is read through a lambda, so a later Advance reaches a
    /// service that already exists. With armTimer false nothing kept in-process fires later by
    /// itself; the test has to call DeliverDueAsync.
    /// </summary>
    NotificationService Create(string? busAddress = null, bool armTimer = false, Func<DateTimeOffset>? now = null) =>
        new(new NotificationOptions
        {
            DataFolder = _data.Path,
            Programs = _fakes.Programs,
            Now = now ?? (() => _clock.Now),
            BusAddress = busAddress,
            ArmTimer = armTimer,
        }, _main.Post, _log.Add);

    /// <summary>
    /// Returns what the service reported to its callback. The callback only runs inside DrainUntil,
    /// so the answer must still be null when Schedule completes; if it never comes, DrainUntil
    /// throws after 30 seconds.
    /// </summary>
    async Task<bool> ScheduleAndWait(NotificationService service, int id, string body, int seconds)
    {
        bool? answer = null;
        await service.Schedule(id, "Halvo", body, seconds, ok => answer = ok);
        Assert.Null(answer); // the answer waits for the main thread
        await _main.DrainUntil(() => answer is not null, "schedule callback");
        return answer!.Value;
    }

    [Fact]
    public async Task A_user_timer_is_armed_for_the_wall_clock_moment_and_recorded()
    {
        _fakes.Add("systemd-run");
        var gdbus = _fakes.Add("gdbus");
        using var service = Create();

        // Dollar, percent and double quotes each need different treatment on the way through
        // systemd-run and gdbus, so one text covers all three.
        const string body = "Breathe $HOME 50% \"now\"";
        Assert.True(await ScheduleAndWait(service, 5, body, 86400));

        var run = Assert.Single(_fakes.Calls("systemd-run"));
        Assert.Equal(["--user", "--quiet"], run[..2]);
        Assert.Contains("--on-calendar=2026-12-25 08:00:00 UTC", run);
        // What follows "--" is the command the timer will run. Were "--" missing, IndexOf would
        // give -1, the slice would start at 0 and the next assertion would fail on "--user".
        var command = run[(Array.IndexOf(run, "--") + 1)..];
        Assert.Equal(gdbus, command[0]);
        Assert.Contains("--session", command);
        // The service manager would expand "$HOME"; "%" is taken literally from systemd-run.
        Assert.Contains("\"Breathe $$HOME 50% \\\"now\\\"\"", command);
        Assert.Empty(_fakes.Calls("gdbus")); // nothing is shown now

        var entry = Assert.Single(NotificationService.ReadSchedule(_data.Path));
        Assert.Equal((5, body, Start.AddSeconds(86400), NotificationBackend.SystemdTimer),
            (entry.Id, entry.Body, entry.Due, entry.Backend));
        // The recorded unit name must be the armed one, because Cancel later stops the timer by
        // that name.
        Assert.Contains(run, a => a == "--unit=" + entry.Unit);
    }

    /// <summary>
    /// The switch lies between 59 and 60 seconds. A calendar moment only a second ahead could pass
    /// before systemd reads it, while a relative delay cannot; at 60 the expected moment is
    /// 08:00:00 plus one minute, 08:01:00.
    /// </summary>
    [Theory]
    [InlineData(1, "--on-active=1s")]
    [InlineData(59, "--on-active=59s")]
    [InlineData(60, "--on-calendar=2026-12-24 08:01:00 UTC")]
    public async Task Short_delays_use_a_relative_timer_that_cannot_be_already_past(int seconds, string expected)
    {
        _fakes.Add("systemd-run");
        _fakes.Add("gdbus");
        using var service = Create();

        Assert.True(await ScheduleAndWait(service, 3, "Soon", seconds));

        Assert.Contains(expected, Assert.Single(_fakes.Calls("systemd-run")));
    }

    [NeedsFact(Needs.Bus)]
    public async Task Cancel_stops_the_timer_closes_the_shown_notification_and_forgets_it()
    {
        await using var bus = await PrivateBus.StartAsync();
        var server = new FakeNotificationServer();
        await bus.ServeAsync("org.freedesktop.Notifications", server);
        _fakes.Add("systemd-run");
        _fakes.Add("systemctl");
        _fakes.Add("gdbus");
        using var service = Create(bus.Address);
        // Two entries are pending so that the test can tell forgetting id 8 from clearing the
        // whole record.
        Assert.True(await ScheduleAndWait(service, 8, "Day ten", 864000));
        Assert.True(await ScheduleAndWait(service, 9, "Day thirteen", 1123200));
        var unit = NotificationService.ReadSchedule(_data.Path).Single(e => e.Id == 8).Unit!;
        // What the timer's delivery printed when it fired: the desktop's id of the notification.
        File.WriteAllText(Path.Combine(_data.Path, "notifications", unit + ".out"), "(uint32 41,)\n");

        // Cancel has to take the desktop's id from the .out text, since the fake gdbus only
        // records its arguments and shows nothing on the bus.
        await service.Cancel(8);

        // Both units go into one stop call: stopping the timer alone would not end a delivery it
        // had already started.
        Assert.Equal(["--user", "stop", unit + ".timer", unit + ".service"], Assert.Single(_fakes.Calls("systemctl")));
        Assert.Equal([41u], server.Calls.Single(c => c.Member == "CloseNotification").Arguments.Cast<uint>());
        Assert.Equal([9], NotificationService.ReadSchedule(_data.Path).Select(e => e.Id));
        // The entry must be gone from the service's own list as well as from the file checked
        // above.
        Assert.Equal([9], service.Entries.Select(e => e.Id));
    }

    [Fact]
    public async Task Scheduling_an_id_again_replaces_the_pending_one()
    {
        _fakes.Add("systemd-run");
        _fakes.Add("systemctl");
        _fakes.Add("gdbus");
        using var service = Create();

        Assert.True(await ScheduleAndWait(service, 1, "First", 86400));
        Assert.True(await ScheduleAndWait(service, 1, "Second", 172800));

        var entry = Assert.Single(NotificationService.ReadSchedule(_data.Path));
        Assert.Equal(("Second", Start.AddSeconds(172800)), (entry.Body, entry.Due));
        // The unit named in the one systemctl call is the one the surviving entry holds, not a
        // name unique to the first schedule.
        Assert.Contains(entry.Unit + ".timer", Assert.Single(_fakes.Calls("systemctl")));
    }

    [NeedsFact(Needs.Bus)]
    public async Task Without_user_systemd_it_is_kept_and_shown_over_the_bus_when_the_clock_gets_there()
    {
        await using var bus = await PrivateBus.StartAsync();
        var server = new FakeNotificationServer();
        await bus.ServeAsync("org.freedesktop.Notifications", server);
        // The program exists but fails, which differs from its being absent: its error text has to
        // reach the log, and scheduling still answers true because the service keeps the entry
        // itself.
        _fakes.Add("systemd-run", exitCode: 1, stderr: "Failed to connect to bus: No medium found");
        _fakes.Add("gdbus");
        using var service = Create(bus.Address);

        Assert.True(await ScheduleAndWait(service, 4, "Four days", 345600));
        Assert.Equal(1, _log.Count("No medium found"));
        Assert.Equal(NotificationBackend.InProcess, Assert.Single(NotificationService.ReadSchedule(_data.Path)).Backend);

        // One second short of the four days (345600 s), nothing may be shown, and the result is
        // the moment of the next delivery.
        _clock.Advance(TimeSpan.FromSeconds(345599));
        Assert.Equal(Start.AddSeconds(345600), await service.DeliverDueAsync());
        Assert.DoesNotContain(server.Calls, c => c.Member == "Notify");

        // Reaching the due second exactly counts as due. Null then means that no delivery is left
        // to wait for.
        _clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Null(await service.DeliverDueAsync());
        var notify = Assert.Single(server.Calls, c => c.Member == "Notify");
        // The fake server records app name, replaced id, icon, summary and body first; index 5 is
        // the id it handed out and index 7 the desktop-entry hint.
        Assert.Equal(["Halvo", 0u, "halvo", "Halvo", "Four days"], notify.Arguments[..5]);
        Assert.Equal("halvo", notify.Arguments[7]);
        var entry = Assert.Single(NotificationService.ReadSchedule(_data.Path));
        // A delivered entry stays in the record with the desktop's id, which Cancel needs to close
        // it.
        Assert.Equal((true, (uint?)notify.Arguments[5]), (entry.Delivered, entry.DesktopId));

        // Further schedules go straight to our own schedule, without trying systemd again.
        Assert.True(await ScheduleAndWait(service, 5, "Five days", 432000));
        Assert.Single(_fakes.Calls("systemd-run"));
        Assert.Empty(_fakes.Calls("gdbus"));
    }

    [NeedsFact(Needs.Bus)]
    public async Task Without_a_notification_server_it_is_logged_and_shown_once_one_answers()
    {
        await using var bus = await PrivateBus.StartAsync();
        using var service = Create(bus.Address);
        // No program was added, so systemd-run is not found and the entry is kept in-process.
        Assert.True(await ScheduleAndWait(service, 3, "Three days", 60));

        _clock.Advance(TimeSpan.FromSeconds(60));
        // The entry was due at Start plus 60 seconds. The failed attempt leaves it undelivered and
        // asks for another try a minute later, at plus 120.
        Assert.Equal(Start.AddSeconds(120), await service.DeliverDueAsync());
        Assert.Equal(1, _log.Count("notification 3 not shown"));
        Assert.False(Assert.Single(NotificationService.ReadSchedule(_data.Path)).Delivered);

        var server = new FakeNotificationServer();
        await bus.ServeAsync("org.freedesktop.Notifications", server);
        _clock.Advance(TimeSpan.FromSeconds(60));
        await service.DeliverDueAsync();

        Assert.Equal("Three days", Assert.Single(server.Calls, c => c.Member == "Notify").Arguments[4]);
        Assert.True(Assert.Single(NotificationService.ReadSchedule(_data.Path)).Delivered);
    }

    /// <summary>
    /// The cut-off lies somewhere between 30 and 90 minutes late. A shown entry stays in the record
    /// as delivered; one that is too late is dropped from it and logged.
    /// </summary>
    [NeedsTheory(Needs.Bus)]
    [InlineData(30, true)]
    [InlineData(90, false)]
    public async Task A_kept_notification_survives_a_restart_unless_it_is_long_overdue(int minutesLate, bool shown)
    {
        await using var bus = await PrivateBus.StartAsync();
        var server = new FakeNotificationServer();
        await bus.ServeAsync("org.freedesktop.Notifications", server);
        // The block disposes the first service before the clock moves, so the second can know of
        // the entry only from the data folder.
        using (var before = Create(bus.Address))
            Assert.True(await ScheduleAndWait(before, 2, "Two days", 172800));

        _clock.Advance(TimeSpan.FromSeconds(172800) + TimeSpan.FromMinutes(minutesLate));
        using var after = Create(bus.Address);
        await after.DeliverDueAsync();

        Assert.Equal(shown ? 1 : 0, server.Calls.Count(c => c.Member == "Notify"));
        Assert.Equal(shown ? [2] : [], NotificationService.ReadSchedule(_data.Path).Select(e => e.Id));
        Assert.Equal(shown ? 0 : 1, _log.Count("missed its time"));
    }

    [NeedsFact(Needs.Bus)]
    public async Task The_applications_own_timer_fires_by_itself()
    {
        await using var bus = await PrivateBus.StartAsync();
        var server = new FakeNotificationServer();
        await bus.ServeAsync("org.freedesktop.Notifications", server);
        // The real clock is needed: the armed timer runs in real time, while ManualClock stands
        // still unless advanced, so a moment one second ahead would never come due.
        using var service = Create(bus.Address, armTimer: true, now: () => DateTimeOffset.UtcNow);

        Assert.True(await ScheduleAndWait(service, 6, "Right away", 1));

        await _main.DrainUntil(() => server.Calls.Any(c => c.Member == "Notify"), "the notification shown");
        Assert.Equal("Right away", server.Calls.Single(c => c.Member == "Notify").Arguments[4]);
    }

    /// <summary>
    /// StartNotifier is asked once in both cases. True leaves the showing to the notifier; false
    /// makes the service show the notification itself.
    /// </summary>
    [NeedsTheory(Needs.Bus)]
    [InlineData(true, 0)]
    [InlineData(false, 1)]
    public async Task With_a_notifier_running_the_application_shows_nothing_itself(bool notifierStarts, int shownByApplication)
    {
        await using var bus = await PrivateBus.StartAsync();
        var server = new FakeNotificationServer();
        await bus.ServeAsync("org.freedesktop.Notifications", server);
        var starts = 0;
        using var service = new NotificationService(new NotificationOptions
        {
            DataFolder = _data.Path, Programs = _fakes.Programs, Now = () => _clock.Now, BusAddress = bus.Address, ArmTimer = false,
            StartNotifier = () => { starts++; return Task.FromResult(notifierStarts); },
        }, _main.Post, _log.Add);

        // Zero seconds is due at once. The count is checked right after the answer, so the
        // notification must be out before the answer is reported.
        Assert.True(await ScheduleAndWait(service, 1, "Now", 0));

        Assert.Equal(1, starts);
        Assert.Equal(shownByApplication, server.Calls.Count(c => c.Member == "Notify"));
    }

    [NeedsFact(Needs.Bus)]
    public async Task The_application_and_the_notifier_never_overwrite_each_other()
    {
        await using var bus = await PrivateBus.StartAsync();
        var server = new FakeNotificationServer();
        await bus.ServeAsync("org.freedesktop.Notifications", server);
        // Two instances on one data folder take turns writing the record. Each must build on what
        // is on disk: writing back an older copy would revive id 2 or lose id 3 or the delivered
        // mark.
        using var application = Create(bus.Address);
        using var notifier = Create(bus.Address);

        Assert.True(await ScheduleAndWait(application, 1, "Due now", 0));
        Assert.True(await ScheduleAndWait(application, 2, "Tomorrow", 86400));
        await notifier.DeliverDueAsync();
        Assert.True(await ScheduleAndWait(application, 3, "In two days", 172800));
        await application.Cancel(2);

        var entries = NotificationService.ReadSchedule(_data.Path);
        Assert.Equal([(1, true), (3, false)], entries.Select(e => (e.Id, e.Delivered)));
        // One Notify in total shows that the notifier did not repeat id 1, which was already
        // delivered.
        Assert.Single(server.Calls, c => c.Member == "Notify");
    }

    [NeedsFact(Needs.Bus)]
    public async Task Cancel_closes_a_notification_the_notifier_showed()
    {
        await using var bus = await PrivateBus.StartAsync();
        var server = new FakeNotificationServer();
        await bus.ServeAsync("org.freedesktop.Notifications", server);
        using var service = Create(bus.Address);
        // Over the bus the text travels as a plain string, so quotes, backslash, newline and
        // non-ASCII characters must arrive with no escaping left in them.
        const string body = "Respire \"doucement\" — 5 min, 100% $PATH \\ fin\nligne 2 'quote' -x";

        Assert.True(await ScheduleAndWait(service, 12, body, 0));

        var notify = Assert.Single(server.Calls, c => c.Member == "Notify");
        Assert.Equal(body, notify.Arguments[4]);
        await service.Cancel(12);
        Assert.Equal([(uint)notify.Arguments[5]], server.Calls.Single(c => c.Member == "CloseNotification").Arguments.Cast<uint>());
        Assert.Empty(NotificationService.ReadSchedule(_data.Path));
    }

    [NeedsFact(Needs.Bus)]
    public async Task The_timers_delivery_command_hands_the_exact_texts_to_the_desktop_through_real_gdbus()
    {
        await using var bus = await PrivateBus.StartAsync();
        var server = new FakeNotificationServer();
        await bus.ServeAsync("org.freedesktop.Notifications", server);
        const string body = "Respire \"doucement\" — 5 min, 100% $PATH \\ fin\nligne 2 'quote' -x";
        // This runs the installed gdbus rather than a recording script, so it must exist at this
        // path.
        var program = new DeliveryProgram("/usr/bin/gdbus", IsGdbus: true);

        var arguments = NotificationCommands.Deliver(program, new NotificationOptions { DataFolder = _data.Path }, "Halvo", body);
        // Sends the call to the private bus instead of the user's own session. If Deliver gave no
        // "--session", the index would be -1 and the assignment would throw.
        arguments[arguments.IndexOf("--session")] = "--address=" + bus.Address;
        // No service manager stands between here to turn "$$" back into "$", so the doubling must
        // not happen inside Deliver, or the body would arrive changed.
        var result = await ExternalPrograms.FromEnvironment().RunAsync(program.Path, arguments, TimeSpan.FromSeconds(30));

        Assert.True(result.Succeeded, result.Error);
        var notify = Assert.Single(server.Calls, c => c.Member == "Notify");
        Assert.Equal(["Halvo", 0u, "halvo", "Halvo", body], notify.Arguments[..5]);
        Assert.Equal("halvo", notify.Arguments[7]);
        Assert.Equal((uint)notify.Arguments[5], NotificationCommands.ParseDesktopId(result.Output));
    }

    [Theory]
    [InlineData(-1, "Body", "negative")]
    [InlineData(10, "Bad\0body", "NUL")]
    public async Task A_refused_notification_is_logged_and_reported_false(int seconds, string body, string reason)
    {
        // Both programs are present, so the empty call list below proves a refusal before arming
        // and not a missing program.
        _fakes.Add("gdbus");
        _fakes.Add("systemd-run");
        using var service = Create();

        Assert.False(await ScheduleAndWait(service, 7, body, seconds));

        Assert.Contains(_log.Lines, l => l.StartsWith("Error notif : ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
        Assert.Empty(_fakes.Calls("systemd-run"));
        Assert.Empty(NotificationService.ReadSchedule(_data.Path));
    }

    [Fact]
    public async Task A_damaged_schedule_record_is_set_aside_and_replaced()
    {
        var path = Path.Combine(_data.Path, NotificationService.ScheduleFileName);
        // The bad record has to be in place before the service exists. Its text must survive
        // unchanged under the ".damaged" name while a fresh record takes over.
        File.WriteAllText(path, "{ not json");
        using var service = Create();

        Assert.Empty(service.Entries);
        Assert.True(await ScheduleAndWait(service, 1, "Tomorrow", 86400));

        Assert.Single(NotificationService.ReadSchedule(_data.Path));
        Assert.Equal("{ not json", File.ReadAllText(path + ".damaged"));
        Assert.Equal(1, _log.Count("set aside"));
    }

    [Fact]
    public void The_schedule_lock_is_exclusive_even_within_one_process()
    {
        var path = _data.Combine("probe.lock");
        using (var first = NotificationSchedule.TryLock(path))
        {
            Assert.NotNull(first);
            // A second attempt gets null at once instead of waiting. Locks owned by a process as a
            // whole would let this one through, and two services in one process could then write
            // together.
            Assert.Null(NotificationSchedule.TryLock(path));
        }
        using var again = NotificationSchedule.TryLock(path);
        Assert.NotNull(again);
    }

    [NeedsFact(Needs.Bus)]
    public async Task Permission_follows_whether_a_notification_service_is_on_the_bus()
    {
        await using var bus = await PrivateBus.StartAsync();
        // Null means not answered yet, which DrainUntil can tell apart from a refusal.
        bool? without = null, with = null, noBus = null;

        using (var service = Create(bus.Address))
            await service.RequestPermission(ok => without = ok);
        // Must come after the first request, which needs a bus that runs but has no notification
        // service on it.
        await bus.ServeAsync("org.freedesktop.Notifications", new FakeNotificationServer());
        using (var service = Create(bus.Address))
            await service.RequestPermission(ok => with = ok);
        using (var service = Create(busAddress: null))
            await service.RequestPermission(ok => noBus = ok);
        await _main.DrainUntil(() => without is not null && with is not null && noBus is not null, "permission answers");

        Assert.Equal((false, true, false), (without, with, noBus));
    }
}
