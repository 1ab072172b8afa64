/*
 * Drives the tracking endpoints as a client would and checks both the HTTP status and what the
 * database then holds. The tests sit in a generic abstract suite, and two small classes run them
 * once on SQLite and once on PostgreSQL. The tests of one class share a backend, so they sign up
 * new accounts and filter rows by account id instead of expecting empty tables. Stored rows are
 * read back through the client's own SQL requests or directly through the backend. A separate
 * PostgreSQL class cuts the server's connections and checks that later requests still succeed.
 */
using System.Globalization;
using System.Text.Json;

namespace Halvo.Server.Tests;

/// <summary>
/// Holds no test of its own: xUnit finds the inherited ones here, and a test added to the suite
/// runs on both databases.
/// </summary>
public sealed class TrackingSqliteTests(SqliteBackend b) : TrackingSuite<SqliteBackend>(b);

public sealed class TrackingPostgresTests(PostgresBackend b) : TrackingSuite<PostgresBackend>(b);

/// <summary>Tracker, combined start, clock, survey answers, milestone reports and events over real HTTP.</summary>
public abstract class TrackingSuite<TBackend>(TBackend backend) : IClassFixture<TBackend> where TBackend : Backend
{
    const string Tracker = "halvo/2019/trackermanager.php";

    /// <summary>
    /// Fails unless the body is a JSON array of exactly one row, so callers also prove that no
    /// second row was made. Clone detaches the row from its document.
    /// </summary>
    static JsonElement History(string body) => Assert.Single(JsonDocument.Parse(body).RootElement.EnumerateArray()).Clone();

    [BackendFact]
    public async Task Ping_answers_the_unix_time_in_seconds()
    {
        using var anon = backend.Client();
        var (s, body, _) = await anon.PostAsync("ping.php");
        Assert.Equal(200, s);
        // The bounds are taken after the answer, so the five seconds each way cover the request
        // time and a small clock difference.
        Assert.InRange(long.Parse(body, CultureInfo.InvariantCulture), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
    }

    /// <summary>
    /// Follows one listening through its life: the first post creates the row and answers its id,
    /// and each later post names that id and carries one kind of change.
    /// </summary>
    [BackendFact]
    public async Task A_listening_is_registered_then_progress_rate_tag_and_feedback_update_it()
    {
        using var anon = backend.Client();
        var (id, me) = await anon.SignUpAsync();
        var u = id.ToString(CultureInfo.InvariantCulture);
        var (s, body, _) = await me.PostAsync(Tracker, ("idSession", "102"), ("idUser", u));
        Assert.Equal(200, s);
        // Parsing first proves that the body is a bare integer; a JSON wrapper or an error text
        // would throw here rather than fail later as an unknown row.
        var h = int.Parse(body, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture);

        // The ampersand in the playlist name checks the form encoding: unescaped, it would end the
        // value after "Rain ".
        Assert.Equal(200, (await me.PostAsync(Tracker, ("idUser", u), ("Progression", "89"), ("idHistorique", h), ("timeload", "0"), ("playlist", "Rain & wind"))).Status);
        Assert.Equal(200, (await me.PostAsync(Tracker, ("idUser", u), ("Review", "4"), ("idHistorique", h))).Status);
        Assert.Equal(200, (await me.PostAsync(Tracker, ("idUser", u), ("tag", "Relaxed"), ("idHistorique", h))).Status);
        Assert.Equal(200, (await me.PostAsync(Tracker, ("idUser", u), ("Feedback", "Lovely, thanks"), ("idHistorique", h))).Status);

        var row = History((await me.ReadManyAsync($"SELECT * FROM `halvosession` WHERE `idplayer` = {id}")).Body);
        // The row is read after all four updates, so this also shows that none of them clears what
        // an earlier one stored: the progress of 89 survives the rating, the tag and the feedback.
        Assert.Equal((102, 89, "Rain & wind", 4, "Relaxed", "Lovely, thanks"),
            (row.GetProperty("session").GetInt32(), row.GetProperty("goto").GetInt32(), row.GetProperty("playlist").GetString(),
             row.GetProperty("rate").GetInt32(), row.GetProperty("tag").GetString(), row.GetProperty("Feedback").GetString()));
        // The start of a listening is kept on a 12-hour clock, as the application keeps it.
        var start = DateTime.ParseExact(row.GetProperty("datestart").GetString()!, "yyyy-MM-dd hh:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
        // The format above does most of the work: hh accepts no hour over 12, so a 24-hour value
        // such as 15:04:05 would already have thrown in ParseExact.
        Assert.InRange(start.Hour, 0, 12);
    }

    [BackendFact]
    public async Task A_listening_keeps_the_start_time_its_client_reports()
    {
        using var anon = backend.Client();
        var (id, me) = await anon.SignUpAsync();
        // The hour must fit the 12-hour clock: 11:05:09 is accepted here, while 23:05:09 on the
        // same day is among the refused requests below.
        Assert.Equal(200, (await me.PostAsync(Tracker, ("idSession", "101"), ("idUser", id.ToString(CultureInfo.InvariantCulture)), ("datestart", "2031-07-04 11:05:09"))).Status);
        var row = History((await me.ReadManyAsync($"SELECT * FROM `halvosession` WHERE `idplayer` = {id}")).Body);
        Assert.Equal("2031-07-04 11:05:09", row.GetProperty("datestart").GetString());
    }

    /// <summary>
    /// Each row is a flat list of field names and values in turn. {H} stands for the id of a real
    /// listening, which is known only once the test has made one; with it in place, the refusal can
    /// only come from the other field. The row with a rating and no idHistorique covers an update
    /// that names no listening.
    /// </summary>
    public static TheoryData<string[]> BadTracker { get; } = new()
    {
        new[] { "idSession", "abc" },
        new[] { "idSession", "101", "datestart", "tomorrow" },
        new[] { "idSession", "101", "datestart", "2031-07-04 23:05:09" },
        new[] { "Progression", "101", "idHistorique", "{H}" },
        new[] { "Progression", "50.5", "idHistorique", "{H}" },
        new[] { "Review", "6", "idHistorique", "{H}" },
        new[] { "Review", "4" },
        new[] { "nothing", "1", "idHistorique", "{H}" },
    };

    [BackendTheory]
    [MemberData(nameof(BadTracker))]
    public async Task Malformed_tracker_requests_are_refused_and_change_nothing(string[] pairs)
    {
        using var anon = backend.Client();
        var (id, me) = await anon.SignUpAsync();
        // The listening belongs to the caller, so an ownership refusal (403) cannot hide the 400
        // under test.
        var h = (await me.PostAsync(Tracker, ("idSession", "101"), ("idUser", id.ToString(CultureInfo.InvariantCulture)))).Body;
        var fields = new List<(string, string)> { ("idUser", id.ToString(CultureInfo.InvariantCulture)) };
        // Steps over name and value together, so a row with an odd number of strings would run
        // past the end of the array.
        for (var i = 0; i < pairs.Length; i += 2)
            fields.Add((pairs[i], pairs[i + 1].Replace("{H}", h)));
        // Taken after the sign-up and the first listening, so that only the refused request lies
        // between the two snapshots.
        var before = await backend.SnapshotAsync();
        Assert.Equal(400, (await me.PostAsync(Tracker, [.. fields])).Status);
        Assert.Equal(before, await backend.SnapshotAsync());
    }

    /// <summary>
    /// Separates three refusals: 401 without a session, 403 for another account or its listening,
    /// and 404 for a listening that does not exist.
    /// </summary>
    [BackendFact]
    public async Task The_tracker_refuses_other_accounts_and_their_history_rows()
    {
        using var anon = backend.Client();
        var (victim, victimClient) = await anon.SignUpAsync();
        var h = (await victimClient.PostAsync(Tracker, ("idSession", "101"), ("idUser", victim.ToString(CultureInfo.InvariantCulture)))).Body;
        var (intruder, intruderClient) = await anon.SignUpAsync();
        var before = await backend.SnapshotAsync();

        Assert.Equal(401, (await anon.PostAsync(Tracker, ("idSession", "101"), ("idUser", victim.ToString(CultureInfo.InvariantCulture)))).Status);
        Assert.Equal(403, (await intruderClient.PostAsync(Tracker, ("idSession", "101"), ("idUser", victim.ToString(CultureInfo.InvariantCulture)))).Status);
        // Here idUser is the caller's own and only the history id belongs to someone else, so
        // checking idUser alone would let this through.
        Assert.Equal(403, (await intruderClient.PostAsync(Tracker, ("idUser", intruder.ToString(CultureInfo.InvariantCulture)), ("Progression", "100"), ("idHistorique", h), ("timeload", "0"), ("playlist", ""))).Status);
        Assert.Equal(403, (await intruderClient.PostAsync(Tracker, ("idUser", intruder.ToString(CultureInfo.InvariantCulture)), ("Feedback", "spam"), ("idHistorique", h))).Status);
        Assert.Equal(404, (await intruderClient.PostAsync(Tracker, ("idUser", intruder.ToString(CultureInfo.InvariantCulture)), ("Review", "1"), ("idHistorique", "987654"))).Status);
        // One comparison covers the five refused requests above, since nothing else has written
        // since the first snapshot.
        Assert.Equal(before, await backend.SnapshotAsync());
    }

    [BackendFact]
    public async Task The_combined_start_answers_six_lines_and_counts_the_opening()
    {
        using var anon = backend.Client();
        var (id, me) = await anon.SignUpAsync();
        // Gives the account one listening, so that the sixth line has a row to show.
        await me.PostAsync(Tracker, ("idSession", "101"), ("idUser", id.ToString(CultureInfo.InvariantCulture)));
        // The lines of the answer are separated by line feeds, so a raw one in the name would make
        // seven. It has to arrive escaped inside the JSON, and is compared decoded below.
        await me.WriteAsync($"UPDATE `halvoaccount` SET `name` = 'Line\nbreak' WHERE `id` = {id}");

        var (s, body, _) = await me.PostAsync("halvo/2019/sartingup.php", ("id", id.ToString(CultureInfo.InvariantCulture)), ("language", "en"));
        Assert.Equal(200, s);
        var lines = body.Split('\n');
        Assert.Equal(6, lines.Length);
        Assert.InRange(long.Parse(lines[0], CultureInfo.InvariantCulture), DateTimeOffset.UtcNow.ToUnixTimeSeconds() - 5, DateTimeOffset.UtcNow.ToUnixTimeSeconds() + 5);
        // The account line is a one-row array: the application drops its first and last character.
        var user = JsonDocument.Parse(lines[1][1..^1]).RootElement;
        // The count of openings is still 0 in this first answer and 1 in the second: each answer
        // shows the value from before its own opening was counted.
        Assert.Equal((id, 0, "Line\nbreak"), (user.GetProperty("id").GetInt32(), user.GetProperty("nbropen").GetInt32(), user.GetProperty("name").GetString()));
        // Focus has ordre 1 and Stress 2, the reverse of their order in the catalog; the French
        // category is left out.
        Assert.Equal(["Focus", "Stress"], JsonDocument.Parse(lines[2]).RootElement.EnumerateArray().Select(c => c.GetProperty("name").GetString()));
        // Program 2 comes first because its ordre is 0 and that of program 1 is 1.
        Assert.Equal([2, 1], JsonDocument.Parse(lines[3]).RootElement.EnumerateArray().Select(c => c.GetProperty("id").GetInt32()));
        // Four sessions are in the catalog; the French one is not sent for language en.
        Assert.Equal(3, JsonDocument.Parse(lines[4]).RootElement.GetArrayLength());
        Assert.Equal(id, History(lines[5]).GetProperty("idplayer").GetInt32());

        var again = (await me.PostAsync("halvo/2019/sartingup.php", ("id", id.ToString(CultureInfo.InvariantCulture)), ("language", "en"))).Body.Split('\n');
        Assert.Equal(1, JsonDocument.Parse(again[1][1..^1]).RootElement.GetProperty("nbropen").GetInt32());

        var (_, other) = await anon.SignUpAsync();
        Assert.Equal(403, (await other.PostAsync("halvo/2019/sartingup.php", ("id", id.ToString(CultureInfo.InvariantCulture)), ("language", "en"))).Status);
        Assert.Equal(401, (await anon.PostAsync("halvo/2019/sartingup.php", ("id", id.ToString(CultureInfo.InvariantCulture)), ("language", "en"))).Status);
    }

    [BackendFact]
    public async Task Survey_answers_are_kept_for_the_callers_account_only()
    {
        using var anon = backend.Client();
        var (id, me) = await anon.SignUpAsync();
        var (_, other) = await anon.SignUpAsync();
        (string, string)[] q = [("playerid", id.ToString(CultureInfo.InvariantCulture)), ("question", "How did you find us?"), ("answer", "A friend's tip")];
        Assert.Equal(401, (await anon.GetAsync("halvo/answerquestion.php", q)).Status);
        Assert.Equal(403, (await other.GetAsync("halvo/answerquestion.php", q)).Status);
        Assert.Equal(200, (await me.GetAsync("halvo/answerquestion.php", q)).Status);
        // A free text comes in the body, out of URLs and their logs.
        Assert.Equal(403, (await other.PostAsync("halvo/answerquestion.php", q)).Status);
        // Keeps the first two fields and replaces the answer. Accents, guillemets and an ampersand
        // check that the body is decoded without loss.
        Assert.Equal(200, (await me.PostAsync("halvo/answerquestion.php", [.. q[..2], ("answer", "Du calme & « un peu » de temps")])).Status);
        // The refused calls named this same account, so an answer kept by mistake would show up
        // here as a third row.
        var rows = await backend.QueryAsync("SELECT \"question\", \"answer\" FROM halvo_answer WHERE \"account\" = @a ORDER BY \"id\"", ("@a", id));
        Assert.Equal([("How did you find us?", "A friend's tip"), ("How did you find us?", "Du calme & « un peu » de temps")],
            rows.Select(row => ((string)row[0]!, (string)row[1]!)));
    }

    /// <summary>
    /// Pairs each endpoint with the name of its number field; otherwise the three follow the same
    /// rules and share one test.
    /// </summary>
    public static TheoryData<string, string> Milestones => new()
    {
        { "halvo/levelup.php", "level" },
        { "halvo/daysinarow.php", "daysinarow" },
        { "halvo/endfundation.php", "session" },
    };

    [BackendTheory]
    [MemberData(nameof(Milestones))]
    public async Task Milestone_reports_name_the_callers_own_address(string path, string field)
    {
        using var anon = backend.Client();
        // A new address on every run, because the theory's rows share one database and an address
        // can serve only one account.
        var email = $"m{Guid.NewGuid():N}@example.org";
        var (id, me) = await anon.SignUpAsync(email, "pw");
        var (_, other) = await anon.SignUpAsync($"o{Guid.NewGuid():N}@example.org", "pw");
        Assert.Equal(401, (await anon.GetAsync(path, ("email", email), (field, "3"))).Status);
        Assert.Equal(403, (await other.GetAsync(path, ("email", email), (field, "3"))).Status);
        Assert.Equal(400, (await me.GetAsync(path, ("email", email), (field, "three"))).Status);
        // The upper-case form of the address is still the caller's own, so the comparison must
        // ignore case.
        Assert.Equal(200, (await me.GetAsync(path, ("email", email.ToUpperInvariant()), (field, "3"))).Status);
        // Exactly one row with the value 3 shows that the 401 and 403 calls, which sent the same
        // number, stored nothing for this account.
        Assert.Single(await backend.QueryAsync("SELECT 1 FROM halvo_report WHERE \"account\" = @a AND \"value\" = 3", ("@a", id)));
        // launchapp follows the same rule.
        Assert.Equal(403, (await other.PostAsync("halvo/2019/launchapp.php", ("email", email))).Status);
        Assert.Equal(200, (await me.PostAsync("halvo/2019/launchapp.php", ("email", email))).Status);
    }

    [BackendFact]
    public async Task Events_are_kept_with_or_without_an_account_and_their_parameters_must_be_a_json_object()
    {
        using var anon = backend.Client();
        var (id, me) = await anon.SignUpAsync();
        Assert.Equal(200, (await anon.PostAsync("halvo/event.php", ("name", "Halvo_Register_screen"), ("params", "{}"))).Status);
        Assert.Equal(200, (await me.PostAsync("halvo/event.php", ("name", "af_complete_registration"), ("params", "{\"af_registration_method\":\"Guest\"}"))).Status);
        Assert.Equal(400, (await me.PostAsync("halvo/event.php", ("name", "x"), ("params", "[1,2]"))).Status);
        Assert.Equal(400, (await me.PostAsync("halvo/event.php", ("name", ""), ("params", "{}"))).Status);
        // Finding a single row proves two things: the event sent without a session was not tied to
        // this account, and the two refused ones were not kept.
        var row = Assert.Single(await backend.QueryAsync("SELECT \"name\", \"params\" FROM halvo_event WHERE \"account\" = @a", ("@a", id)));
        Assert.Equal("{\"af_registration_method\":\"Guest\"}", (string)row[1]!);
    }

    [BackendFact]
    public async Task Events_keep_the_service_they_are_meant_for_and_refuse_an_unknown_one()
    {
        using var anon = backend.Client();
        var (id, me) = await anon.SignUpAsync();
        Assert.Equal(200, (await me.PostAsync("halvo/event.php", ("name", "af_complete_registration"), ("params", "{}"), ("service", "attribution"))).Status);
        Assert.Equal(200, (await me.PostAsync("halvo/event.php", ("name", "Halvo_lvl_up_click_share"), ("params", "{}"), ("service", "usage"))).Status);
        // An older client says nothing: its events were usage ones.
        Assert.Equal(200, (await me.PostAsync("halvo/event.php", ("name", "HowDoYouFeel"), ("params", "{}"))).Status);
        // An empty service is refused although an absent one is accepted, and neither case nor a
        // trailing space is forgiven.
        foreach (var bad in new[] { "", "Usage", "ads", "usage " })
            Assert.Equal(400, (await me.PostAsync("halvo/event.php", ("name", "x"), ("params", "{}"), ("service", bad))).Status);
        var rows = await backend.QueryAsync("SELECT \"name\", \"service\" FROM halvo_event WHERE \"account\" = @a ORDER BY \"id\"", ("@a", id));
        Assert.Equal([("af_complete_registration", "attribution"), ("Halvo_lvl_up_click_share", "usage"), ("HowDoYouFeel", "usage")],
            rows.Select(r => ((string)r[0]!, (string)r[1]!)).ToArray());
    }

    [BackendFact]
    public async Task Health_answers_ok_when_the_database_answers()
    {
        using var anon = backend.Client();
        // Compares status and body together, from a client that has not signed in.
        Assert.Equal((200, "ok"), await anon.GetAsync("health"));
    }
}

/// <summary>A PostgreSQL restart breaks every pooled connection; the next requests must not see it.</summary>
public sealed class ReconnectPostgresTests(PostgresBackend backend) : IClassFixture<PostgresBackend>
{
    [BackendFact]
    public async Task Requests_after_the_database_dropped_every_connection_are_answered()
    {
        using var anon = backend.Client();
        var (id, me) = await anon.SignUpAsync();
        var read = $"SELECT * FROM `halvosession` WHERE `idplayer` = {id}";
        // Sixteen reads at once push the server to open several pooled connections; one after
        // another, they could all reuse the same one and leave little to break.
        Assert.All(await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => me.ReadManyAsync(read))), r => Assert.Equal(200, r.Status));

        // What a restart does to each connection of the server's pool.
        await backend.QueryAsync("SELECT pg_terminate_backend(pid) FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid()");
        // pg_terminate_backend only signals a process, so the connections may outlive the call for
        // a moment. This polls for up to 500 x 10 ms, about five seconds, and counts client
        // connections only, since background workers would keep the number above zero.
        for (var i = 0; i < 500 && (await backend.QueryAsync("SELECT 1 FROM pg_stat_activity WHERE datname = current_database() AND pid <> pg_backend_pid() AND backend_type = 'client backend'")).Count > 0; i++)
            await Task.Delay(10);

        // Again sixteen at once, so that several requests can each meet a dead connection instead
        // of the first one clearing the way for the rest.
        var concurrent = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => me.ReadManyAsync(read)));
        Assert.All(concurrent, r => Assert.Equal(200, r.Status));
        // Writes must recover as well as reads; these go one by one through the tracker.
        for (var i = 0; i < 8; i++)
            Assert.Equal(200, (await me.PostAsync("halvo/2019/trackermanager.php", ("idSession", "101"), ("idUser", id.ToString(CultureInfo.InvariantCulture)))).Status);
    }
}
