using Halvo.Engine;
using Halvo.sessions;
using myclass;

namespace Halvo.Tests.sessions;

public sealed class TrackerTest : PlayerTestBase
{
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

        tracker.trackermaj(90, "Rain", 0);
        tracker.trackermaj(100, "Rain", 0);

        var mine = Assert.Single(data.historique);
        Assert.Same(tracker.histo, mine);
        Assert.Equal(100, mine.@goto);
        Assert.Equal([101], data.HistoryIds);
        Assert.Equal([data.FormatDate(Now, data.FormatDay)], data.HistoriesDate);
        var saved = data.ReadSaveList<Historique>(SaveFiles.Historique);
        Assert.Equal(tracker.histo!.id, Assert.Single(saved!).id);
        var rows = await WaitForServer(r => r.Single().@goto == 100);
        Assert.Equal("Rain", rows.Single().playlist);
    }

    [Fact]
    public async Task A_report_under_90_percent_stays_out_of_the_history()
    {
        var tracker = StartTracker(Session(101));
        Assert.True(Host.RunUntil(() => tracker.IsRegistered));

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
        tracker.SendFeedback("It's lovely; \"quiet\" & warm");

        var row = (await WaitForServer(r => r.Single() is { rate: 4, tag: "calm", Feedback.Length: > 0 })).Single();
        Assert.Equal("It's lovely; \"quiet\" & warm", row.Feedback);
        Assert.Equal(0, row.@goto);
    }

    [Fact]
    public async Task Reports_before_the_registration_answer_are_dropped()
    {
        var tracker = StartTracker(Session(101));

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
        data.ServerBase = new Uri("http://127.0.0.1:1/");
        var tracker = StartTracker(Session(101));
        Assert.True(Host.RunUntil(() => !tracker.IsRegistering));

        tracker.trackermaj(100, "", 0);
        tracker.SendRate(3);

        Assert.False(tracker.IsRegistered);
        Assert.Empty(data.historique);
        Assert.False(File.Exists(data.SaveFolder + "/" + SaveFiles.Historique));
    }
}
