/*
 * Checks how a listening is recorded on the device and at the back end. A trackersession first
 * registers and receives a row id, then reports progress, rating, tag and comment for that row,
 * and joins the local history from 90 percent on. Reports pass through ReportOutbox, a queue kept
 * in a file that sends in order and holds what could not be delivered. Tests usually wait for
 * IsRegistered before reporting, because earlier reports are dropped. Where the network has to
 * fail or stall, a Wire replaces the HTTP layer and drops or holds chosen requests.
 */
using Halvo.Engine;
using Halvo.Engine.Net;
using Halvo.sessions;
using Halvo.Tests.loading;
using myclass;

namespace Halvo.Tests.sessions;

public sealed class TrackerTest : PlayerTestBase
{
    /// <summary>
    /// A frame passes between adding the component and starting it, so that its own start-up comes
    /// first. On return the registration is only under way, and the caller decides whether to wait
    /// for it.
    /// </summary>
    trackersession StartTracker(SessionV2 ses)
    {
        var tracker = Canvas.Add("Tracked").AddComponent<trackersession>();
        Host.Step();
        tracker.StartTracker(ses);
        return tracker;
    }

    [Fact]
    public async Task Registration_gives_the_listening_its_server_row()
    {
        var tracker = StartTracker(Session(102));
        // The listening exists at once, but its id stays -1 until the back end has answered.
        Assert.Equal(-1, tracker.histo!.id);

        Assert.True(Host.RunUntil(() => tracker.IsRegistered));

        var h = tracker.histo;
        Assert.Equal((102, data.user.id, 1, 0, 0), (h.session, h.idplayer, h.start, h.@goto, h.timeload));
        Assert.Equal(data.FormatDate(Now, data.FormatPlayStart), h.datestart);
        var row = Assert.Single(await ServerHistory());
        Assert.Equal((h.id, 102, 0), (row.id, row.session, row.@goto));
        // The back end keeps the user's own time (its clock may run in another zone): the practice day is the same.
        Assert.Equal(h.datestart, row.datestart);
    }

    [Fact]
    public async Task A_report_of_90_percent_joins_the_history_once()
    {
        var tracker = StartTracker(Session(101));
        Assert.True(Host.RunUntil(() => tracker.IsRegistered));

        // Exactly 90 is enough to join the history. The report of 100 then has to update the same
        // entry and not add a second one.
        tracker.trackermaj(90, "Rain", 0);
        tracker.trackermaj(100, "Rain", 0);

        var mine = Assert.Single(data.historique);
        Assert.Same(tracker.histo, mine);
        Assert.Equal(100, mine.@goto);
        Assert.Equal([101], data.HistoryIds);
        Assert.Equal([data.FormatDate(Now, data.FormatDay)], data.HistoriesDate);
        var saved = data.ReadSaveList<Historique>(SaveFiles.Historique);
        Assert.Equal(tracker.histo!.id, Assert.Single(saved!).id);
        // The server receives the reports later than the local history does, so the test waits for
        // the last value before reading the row.
        var rows = await WaitForServer(r => r.Single().@goto == 100);
        Assert.Equal("Rain", rows.Single().playlist);
    }

    [Fact]
    public async Task A_report_under_90_percent_stays_out_of_the_history()
    {
        var tracker = StartTracker(Session(101));
        Assert.True(Host.RunUntil(() => tracker.IsRegistered));

        // One below the limit: nothing is added locally, but the back end must still receive the
        // 89.
        tracker.trackermaj(89, "", 0);

        Assert.Empty(data.historique);
        Assert.False(tracker.added);
        await WaitForServer(r => r.Single().@goto == 89);
    }

    [Fact]
    public async Task Rate_tag_and_comment_reach_the_listening_row()
    {
        var tracker = StartTracker(Session(101));
        Assert.True(Host.RunUntil(() => tracker.IsRegistered));

        tracker.SendRate(4);
        tracker.SendTag("calm");
        // The apostrophe, semicolon, quotes and ampersand would be cut or changed if the form were
        // not encoded properly.
        tracker.SendFeedback("It's lovely; \"quiet\" & warm");

        // Waits for all three values together, since they travel as separate reports for the same
        // row.
        var row = (await WaitForServer(r => r.Single() is { rate: 4, tag: "calm", Feedback.Length: > 0 })).Single();
        Assert.Equal("It's lovely; \"quiet\" & warm", row.Feedback);
        Assert.Equal(0, row.@goto);
    }

    [Fact]
    public async Task Reports_before_the_registration_answer_are_dropped()
    {
        var tracker = StartTracker(Session(101));

        // Sent without waiting, while the listening has no server id that a report could refer to.
        // They are dropped and not queued, so nothing turns up after the registration either.
        tracker.trackermaj(100, "", 0);
        tracker.SendRate(5);
        Assert.True(Host.RunUntil(() => tracker.IsRegistered));

        Assert.Empty(data.historique);
        var row = Assert.Single(await ServerHistory());
        Assert.Equal((0, 0), (row.@goto, row.rate));
    }

    [Fact]
    public void Without_a_reachable_back_end_nothing_is_recorded()
    {
        // Must be set before the tracker starts, because starting it sends the registration.
        data.ServerBase = new Uri("http://127.0.0.1:1/");
        var tracker = StartTracker(Session(101));
        // Waits for the attempt to end, not for success, as IsRegistered never becomes true here.
        Assert.True(Host.RunUntil(() => !tracker.IsRegistering));

        tracker.trackermaj(100, "", 0);
        tracker.SendRate(3);

        Assert.False(tracker.IsRegistered);
        Assert.Empty(data.historique);
        Assert.False(File.Exists(data.SaveFolder + "/" + SaveFiles.Historique));
    }

    /// <summary>The application's HTTP layer behind a wire the test can cut.</summary>
    Wire CutableWire()
    {
        // Has to be in place before the tracker starts, so that the registration also passes
        // through the wire and is listed there.
        var wire = new Wire();
        data.Http = new Http(wire);
        return wire;
    }

    /// <summary>
    /// Keeps the reports answered with 200. Forms with idSession are left out because they belong
    /// to the registration.
    /// </summary>
    IEnumerable<Dictionary<string, string>> Delivered(Wire wire) =>
        wire.To(Endpoints.TrackerManager).Where(s => s.Status == 200 && !s.Form.ContainsKey("idSession")).Select(s => s.Form);

    [Fact]
    public async Task Reports_made_while_the_back_end_is_unreachable_reach_it_in_order_once_it_answers_again()
    {
        using var wire = CutableWire();
        var tracker = StartTracker(Session(101));
        Assert.True(Host.RunUntil(() => tracker.IsRegistered));

        // Only the tracker's endpoint is cut, so the test can still ask the back end for its
        // history.
        wire.Drop = s => s.Path.EndsWith(Endpoints.TrackerManager, StringComparison.Ordinal);
        tracker.trackermaj(50, "Rain", 0);
        tracker.trackermaj(100, "Rain", 0);
        tracker.SendRate(4);
        tracker.SendTag("calm");
        // The log line shows that a send was tried and failed. Without this wait the queue could
        // be read before the first attempt is over.
        Assert.True(Host.RunUntil(() => data.ListDebug.Any(l => l.StartsWith("Outbox:", StringComparison.Ordinal) && l.Contains("not sent", StringComparison.Ordinal))));

        // Kept in the file, in order, across a restart of the application.
        var folder = data.persistentDataPath;
        // Moving the data folder away makes the shared outbox read an empty place, and moving it
        // back makes it load the file again, which stands in for a restart.
        data.persistentDataPath = folder + "/elsewhere";
        Assert.Empty(ReportOutbox.Shared.Entries);
        data.persistentDataPath = folder;
        // Each report carries one of these three fields, so its value is enough to identify it and
        // show its place in the queue.
        var waiting = ReportOutbox.Shared.Entries.Select(e => e.fields.First(f => f.key is "Progression" or "Review" or "tag").value).ToList();
        Assert.Equal(["50", "100", "4", "calm"], waiting);
        Assert.Equal(0, (await ServerHistory()).Single().@goto);

        // The back end answers a connectivity check again: everything goes, in order, each report once.
        wire.Drop = null;
        ReportOutbox.Shared.Send(Host.Stage);
        Assert.True(Host.RunUntil(() => ReportOutbox.Shared.Entries.Count == 0));
        var row = (await ServerHistory()).Single();
        // Order matters for the result: had 50 been delivered after 100, the row would end at 50.
        Assert.Equal((100, 4, "calm", "Rain"), (row.@goto, row.rate, row.tag, row.playlist));
        Assert.Equal(["50", "100", "4", "calm"], Delivered(wire).Select(f => f.GetValueOrDefault("Progression") ?? f.GetValueOrDefault("Review") ?? f["tag"]));
        // The file must still be readable and hold an empty list, so a later start has nothing to
        // send again.
        Assert.Empty(data.ReadSaveList<OutboxEntry>(ReportOutbox.FileName)!);
    }

    [Fact]
    public void A_connectivity_check_that_reaches_the_back_end_sends_what_waits()
    {
        using var wire = CutableWire();
        var tracker = StartTracker(Session(101));
        Assert.True(Host.RunUntil(() => tracker.IsRegistered));
        wire.Drop = s => s.Path.EndsWith(Endpoints.TrackerManager, StringComparison.Ordinal);
        tracker.SendFeedback("Lovely");
        Assert.True(Host.RunUntil(() => data.ListDebug.Any(l => l.StartsWith("Outbox:", StringComparison.Ordinal) && l.Contains("not sent", StringComparison.Ordinal))));
        Assert.Single(ReportOutbox.Shared.Entries);

        wire.Drop = null;
        // The answer to the check is ignored. What counts is its side effect of emptying the
        // outbox, with no call to Send from the test.
        Canvas.AddComponent<Probe>().StartRoutine(special.GetInternetConnectionState(_ => { }));
        Assert.True(Host.RunUntil(() => ReportOutbox.Shared.Entries.Count == 0));
        Assert.Single(Delivered(wire));
    }

    [Fact]
    public async Task A_report_refused_for_good_is_dropped_and_does_not_hold_back_the_next()
    {
        using var wire = CutableWire();
        var tracker = StartTracker(Session(101));
        Assert.True(Host.RunUntil(() => tracker.IsRegistered));
        var settled = new List<bool?>();
        var user = data.user.id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // This rating names a listening other than the tracker's, and the back end refuses it. The
        // next one names the tracker's own row and has to get through behind it.
        ReportOutbox.Shared.Add(Endpoints.TrackerManager, [new("idUser", user), new("Review", "5"), new("idHistorique", "987654")], Host.Stage, settled.Add);
        ReportOutbox.Shared.Add(Endpoints.TrackerManager, [new("idUser", user), new("Review", "2"), new("idHistorique", tracker.histo!.id.ToString(System.Globalization.CultureInfo.InvariantCulture))], Host.Stage, settled.Add);

        Assert.True(Host.RunUntil(() => settled.Count == 2));
        // The callbacks arrive in queue order: false for the refused report, then true for the
        // delivered one.
        Assert.Equal([false, true], settled);
        Assert.Empty(ReportOutbox.Shared.Entries);
        Assert.Equal(2, (await ServerHistory()).Single().rate);
        // Two requests for two ratings show that the refused one was not tried again.
        Assert.Equal(2, wire.To(Endpoints.TrackerManager).Count(s => s.Form.ContainsKey("Review")));
    }

    [Fact]
    public void A_send_under_way_is_not_repeated_by_more_reports_or_checks()
    {
        using var wire = CutableWire();
        var tracker = StartTracker(Session(101));
        Assert.True(Host.RunUntil(() => tracker.IsRegistered));
        var release = new TaskCompletionSource();
        // Returning null lets a request pass, so only the progress report is held back until the
        // release.
        wire.Hold = s => s.Form.ContainsKey("Progression") ? release.Task : null;
        tracker.trackermaj(100, "", 0);
        Assert.True(Host.RunUntil(() => wire.To(Endpoints.TrackerManager).Any(s => s.Form.ContainsKey("Progression"))));

        // While that report is on its way, the sender is prompted in three ways: by a new report,
        // by a direct Send and by the signal that the back end answered. The five frames after
        // them give a repeated request time to appear.
        tracker.SendRate(5);
        ReportOutbox.Shared.Send(Host.Stage);
        ReportOutbox.BackEndAnswered();
        Host.Step(5);
        release.SetResult();
        Assert.True(Host.RunUntil(() => ReportOutbox.Shared.Entries.Count == 0));
        // One request of each kind: the held report was not sent again, and the rating added
        // meanwhile went out once.
        Assert.Single(wire.To(Endpoints.TrackerManager), s => s.Form.ContainsKey("Progression"));
        Assert.Single(wire.To(Endpoints.TrackerManager), s => s.Form.ContainsKey("Review"));
    }

    /// <summary>
    /// Adds nothing of its own; it exists so that a test has a component on which to run a routine.
    /// </summary>
    sealed class Probe : Component;
}
