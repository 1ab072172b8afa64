/*
 * Drives the history repair screen against a running back end. Most tests fill data.historique,
 * open the screen through OpenRepair, click a row's ValidButton and then read both the row's text
 * and the records behind it. StartPlay and SomeoneElsesPlay create real listenings on the back
 * end, so a confirmation or refusal comes from its answer and not from a stub. The rule under test
 * is the order of a repair: the local progress becomes 100 only after the back end has accepted
 * the mark. The failure cases differ in where the connection is lost, which decides between a kept
 * mark and a plain network message.
 */
using System.Collections;
using System.Globalization;
using System.Net.Http.Headers;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.menu;
using Halvo.sessions;
using myclass;

namespace Halvo.Tests.sessions;

/// <summary>The history repair against the real back end: what it lists, and a repair confirmed, refused or offline.</summary>
public sealed class HistoryRepairTest : PlayerTestBase
{
    /// <summary>
    /// Path of the row container. A row under it is named HistoryFixed followed by the listening's
    /// id, so the tests can address a row from the id alone.
    /// </summary>
    const string List = historyfixed.RootName + "/SafeArea/Scroll/Viewport/HistoryFixedContainer";

    /// <summary>
    /// Starts a listening for the signed-in player and returns the id the back end gave it. The
    /// answer's body is that id as plain text, hence the trim and parse; a failed request stops the
    /// test here with its own error.
    /// </summary>
    async Task<int> StartPlay(int session)
    {
        var answer = data.Http.PostForm(data.ServerUrl(Endpoints.TrackerManager),
            [new("idSession", session.ToString(CultureInfo.InvariantCulture)), new("idUser", data.user.id.ToString(CultureInfo.InvariantCulture))]);
        await answer.Completion;
        Assert.True(answer.Succeeded, answer.Error);
        return int.Parse(answer.Text.Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>A listening of another account, started with that account's own token.</summary>
    async Task<int> SomeoneElsesPlay(int session)
    {
        // A separate client is used so that the request carries the new account's token instead of
        // the player's, and data.user stays as it was.
        using var client = new HttpClient();
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["name"] = "Other", ["email"] = "0", ["pass"] = "0", ["lg"] = "en",
        });
        using var signUp = await client.PostAsync(new Uri(Server.ServerBase, Endpoints.SignUp), form);
        signUp.EnsureSuccessStatusCode();
        // Sign-up answers with the new account's id in the body and its token in a header. Both
        // are needed below: the id names the listener, the token proves who is asking.
        var id = (await signUp.Content.ReadAsStringAsync()).Trim();
        using var start = new HttpRequestMessage(HttpMethod.Post, new Uri(Server.ServerBase, Endpoints.TrackerManager))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["idSession"] = session.ToString(CultureInfo.InvariantCulture), ["idUser"] = id }),
        };
        // Single makes the test fail if the token header comes more than once; GetValues throws if
        // it is absent.
        start.Headers.Authorization = new AuthenticationHeaderValue("Bearer", signUp.Headers.GetValues(Endpoints.TokenHeader).Single());
        var answer = await client.SendAsync(start);
        answer.EnsureSuccessStatusCode();
        return int.Parse((await answer.Content.ReadAsStringAsync()).Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Builds a local record only; the back end knows nothing of it unless the id came from there.
    /// The age counts back from the test clock and may be a fraction of a day.
    /// </summary>
    Historique Listening(int id, int session, int progress, double daysAgo)
        => new() { id = id, session = session, idplayer = data.user.id, @goto = progress, date = Now.AddDays(-daysAgo) };

    historyfixed OpenRepair()
    {
        var screen = historyfixed.Open(Canvas);
        Host.Step(2);
        return screen;
    }

    /// <summary>
    /// Skips children that are inactive or destroyed, so a repaired row counts as gone even while
    /// its node is still among the children.
    /// </summary>
    List<string> Rows() => Host.Node(List).Children.Where(c => c.ActiveSelf && !c.IsDestroyed).Select(c => c.Name).ToList();

    [Fact]
    public void Only_unfinished_listenings_of_the_last_ten_days_of_known_sessions_are_listed()
    {
        // Each record probes one limit. Progress 89 is listed and 90 is not; an age of 9 days is
        // listed, while 10 and 11 are not; session 999 is not in the catalogue. Record 6 shows
        // that zero progress today still counts as unfinished. That leaves rows 1 and 6.
        data.historique =
        [
            Listening(1, 101, 89, 9),
            Listening(2, 101, 90, 9),
            Listening(3, 102, 50, 11),
            Listening(4, 102, 50, 10),
            Listening(5, 999, 50, 1),
            Listening(6, 300, 0, 0),
        ];
        OpenRepair();

        Assert.Equal(["HistoryFixed1", "HistoryFixed6"], Rows());
        Assert.Equal("Foundation - Foundation 1", Host.TextOf(List + "/HistoryFixed1/Card/ProgramName"));
        // The test clock stands on 10 March 2026, so nine days earlier is 1 March.
        Assert.Equal("1 March 2026", Host.TextOf(List + "/HistoryFixed1/Card/Date"));
        Assert.Equal("Sleep stories - The lighthouse", Host.TextOf(List + "/HistoryFixed6/Card/ProgramName"));
        Assert.Null(Host.Stage.FindPath(historyfixed.RootName + "/SafeArea/Empty"));
    }

    [Fact]
    public void The_date_names_the_month_in_the_users_language_and_nothing_to_repair_says_so()
    {
        Localizer.Instance.CurrentLanguage = "fr";
        data.historique = [Listening(1, 101, 20, 1)];
        OpenRepair();
        Assert.Equal("9 mars 2026", Host.TextOf(List + "/HistoryFixed1/Card/Date"));

        data.historique = [];
        // The first screen is closed before the second opens, since both would answer to the same
        // root path.
        Host.Click("SafeArea/Header/BackButton");
        OpenRepair();
        Assert.Empty(Rows());
        Assert.Equal(Localizer.Instance.Text("history/Empty"), Host.TextOf(historyfixed.RootName + "/SafeArea/Empty"));
    }

    [Fact]
    public async Task A_repair_confirmed_by_the_back_end_finishes_the_listening_here_and_there()
    {
        var id = await StartPlay(101);
        // Moves the back end's record to 50 first, so the later 100 can only come from the repair.
        var set = data.sendPost(Statements.UpdateHistoryProgress(id, 50));
        await set.Completion;
        data.historique = await ServerHistory();
        // Puts the listening one day back on the test clock, inside the ten-day window, whatever
        // date the back end gave it.
        data.historique.Single().date = Now.AddDays(-1);
        // HistoryIds is derived from the history, so it is rebuilt after the list was replaced.
        // Session 101 is absent at progress 50 and must appear once the repair brings it to 100.
        special.SetHistoriqueIds();
        Assert.DoesNotContain(101, data.HistoryIds);
        OpenRepair();

        Host.Click(List + "/HistoryFixed" + id + "/Card/ValidButton");
        Assert.True(Host.RunUntil(() => Rows().Count == 0), "the repaired row stayed");

        // The same 100 is checked in three places: the back end, the list in memory and the saved
        // file. A repair that missed one of them would come undone or reappear at a later load.
        Assert.Equal(100, Assert.Single(await ServerHistory()).@goto);
        Assert.Equal(100, data.historique.Single().@goto);
        Assert.Equal(100, Assert.Single(data.ReadSaveList<Historique>(SaveFiles.Historique)!).@goto);
        Assert.Contains(101, data.HistoryIds);
        Assert.NotNull(Host.Stage.FindPath(historyfixed.RootName + "/SafeArea/Empty"));
    }

    [Theory]
    [InlineData("absent")]
    [InlineData("someone else's")]
    public async Task A_repair_the_back_end_refuses_leaves_the_listening_and_says_so(string which)
    {
        // Two reasons for a refusal: an id the back end never issued, and a real one that belongs
        // to another account. The local record borrows that id so that a row exists to click.
        var id = which == "absent" ? 987654 : await SomeoneElsesPlay(102);
        data.historique = [Listening(id, 102, 50, 1)];
        OpenRepair();
        var row = List + "/HistoryFixed" + id;

        Host.Click(row + "/Card/ValidButton");
        Assert.True(Host.RunUntil(() => Host.TextOf(row + "/Card/Status").Length > 0), "the refusal was not said");

        Assert.Equal(Localizer.Instance.Text("history/Refused"), Host.TextOf(row + "/Card/Status"));
        Assert.Equal(50, data.historique.Single().@goto);
        // A refusal must not write the history file either, and the button below stays usable for
        // another try.
        Assert.False(data.SaveExists(SaveFiles.Historique));
        Assert.True(Host.Node(row + "/Card/ValidButton").Require<Button>().Interactable);
        Assert.Equal(["HistoryFixed" + id], Rows());
    }

    [Fact]
    public async Task A_repair_whose_connection_drops_is_kept_and_lands_once_the_back_end_answers()
    {
        var id = await StartPlay(101);
        await data.sendPost(Statements.UpdateHistoryProgress(id, 50)).Completion;
        data.historique = await ServerHistory();
        data.historique.Single().date = Now.AddDays(-1);
        // Both values are kept for the finally block. ConnectionCheck is static, so a replacement
        // left in place would reach the tests that run afterwards.
        var server = data.ServerBase;
        var check = MenuServices.ConnectionCheck;
        try
        {
            // The check reached the back end; then the connection went before the mark was sent.
            MenuServices.ConnectionCheck = Reachable;
            // The address points at a local port where no server is expected. With the check
            // replaced by Reachable, the repair gets past it and fails on the actual send, which
            // is the case wanted here.
            data.ServerBase = new Uri("http://127.0.0.1:9/");
            OpenRepair();
            var row = List + "/HistoryFixed" + id;
            Host.Click(row + "/Card/ValidButton");
            Assert.True(Host.RunUntil(() => Host.TextOf(row + "/Card/Status").Length > 0), "nothing was said");
            Assert.Equal(Localizer.Instance.Text("history/Waiting"), Host.TextOf(row + "/Card/Status"));
            // While the mark waits in the outbox the local record keeps 50, so the two sides do
            // not disagree.
            Assert.Equal(50, data.historique.Single().@goto);
            Assert.Single(ReportOutbox.Shared.Entries);

            // The back end answers again: the kept mark is sent, and only then the local record changes.
            data.ServerBase = server;
            // Signals that the back end is reachable, which makes the outbox send what it kept.
            // The address has to be restored first, or the resend would go to the dead port.
            ReportOutbox.BackEndAnswered();
            Assert.True(Host.RunUntil(() => data.historique.Single().@goto == 100), "the kept mark never landed");
            Assert.Equal(100, Assert.Single(await ServerHistory()).@goto);
            Assert.Empty(ReportOutbox.Shared.Entries);
            Assert.Empty(Rows());
        }
        finally
        {
            MenuServices.ConnectionCheck = check;
            data.ServerBase = server;
        }
    }

    /// <summary>
    /// Stands in for the connection check: it reports success at once, through the callback, and
    /// ends without waiting a frame.
    /// </summary>
    static IEnumerator Reachable(Action<bool> answer)
    {
        answer(true);
        yield break;
    }

    [Fact]
    public void Offline_the_repair_says_the_network_is_missing_and_changes_nothing()
    {
        data.historique = [Listening(5, 101, 50, 1)];
        // Here the connection check is left as it is, so it fails by itself and the repair stops
        // at the dialog, before any mark is sent.
        data.ServerBase = new Uri("http://127.0.0.1:9/");
        OpenRepair();

        Host.Click(List + "/HistoryFixed5/Card/ValidButton");
        Assert.True(Host.RunUntil(() => Host.Stage.FindPath("Dialog/Card/Message") is not null), "no message");

        Assert.Equal(Localizer.Instance.Text("menu/You're not connected alert"), Host.TextOf("Dialog/Card/Message"));
        Assert.Equal(50, data.historique.Single().@goto);
        Assert.Equal(["HistoryFixed5"], Rows());
    }
}
