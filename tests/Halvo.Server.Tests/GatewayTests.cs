/*
 * Sends SQL statements to the gateway over HTTP and checks what is answered, what is refused and
 * what the database holds afterwards. The suite is generic over the backend, and two sealed
 * classes bind it to SQLite and PostgreSQL, so the same test bodies cover both. A test typically
 * signs up a new account through an anonymous client and goes on with the client it gets back,
 * which carries the account's token. The database is shared within a class, so checks are tied to
 * the new account's id or to one language. Comparisons of whole snapshots need a database nobody
 * else writes to meanwhile; xUnit runs the tests of one class one after another.
 */
using System.Globalization;
using System.Text.Json;

namespace Halvo.Server.Tests;

/// <summary>
/// xUnit does not run the abstract suite by itself; a closed subclass like this one supplies the
/// fixture type, and the backend is then created once for the class.
/// </summary>
public sealed class GatewaySqliteTests(SqliteBackend b) : GatewaySuite<SqliteBackend>(b);

public sealed class GatewayPostgresTests(PostgresBackend b) : GatewaySuite<PostgresBackend>(b);

/// <summary>The SQL gateway over real HTTP: the application's statements run, everything else is refused.</summary>
public abstract class GatewaySuite<TBackend>(TBackend backend) : IClassFixture<TBackend> where TBackend : Backend
{
    protected TBackend Backend => backend;

    /// <summary>A text literal as the application's builders write it.</summary>
    static string Lit(string s) => "'" + s.Replace("'", "''") + "'";

    /// <summary>
    /// Clone detaches the element from its JsonDocument, so callers may keep it without keeping the
    /// document.
    /// </summary>
    static JsonElement Json(string body) => JsonDocument.Parse(body).RootElement.Clone();

    /// <summary>
    /// Names come in document order, so comparing them checks the order of the columns as well as
    /// their presence.
    /// </summary>
    static string[] Keys(JsonElement o) => o.EnumerateObject().Select(p => p.Name).ToArray();

    /// <summary>
    /// Creates a history row through the tracker and returns its id, which the endpoint sends as
    /// the whole body. Later statements use that id in WHERE `id`. The client passed in must carry
    /// the token of the account named by id.
    /// </summary>
    async Task<int> RegisterListeningAsync(ServerClient c, int id, int session = 101)
    {
        var (status, body, _) = await c.PostAsync("halvo/2019/trackermanager.php", ("idSession", session.ToString(CultureInfo.InvariantCulture)), ("idUser", id.ToString(CultureInfo.InvariantCulture)));
        Assert.Equal(200, status);
        return int.Parse(body, CultureInfo.InvariantCulture);
    }

    [BackendFact]
    public async Task Reads_of_the_inventory_answer_the_record_columns_in_order()
    {
        using var anon = backend.Client();
        var (id, me) = await anon.SignUpAsync();

        // ReadOneAsync is answered with a bare object, ReadManyAsync with an array, even for a
        // single row.
        var (s1, account) = await me.ReadOneAsync($"SELECT * FROM `halvoaccount` WHERE `id` = {id}");
        Assert.Equal(200, s1);
        var row = Json(account);
        // SELECT * stands for this fixed list, not for the whole table: password_hash is a column
        // of halvoaccount, as the write test shows, and must not appear here.
        Assert.Equal(["id", "nbropen", "language", "level", "name", "facebookid", "email", "datecreate", "goal"], Keys(row));
        Assert.Equal(id, row.GetProperty("id").GetInt32());
        Assert.Equal("0", row.GetProperty("goal").GetString());
        // Both databases have to give the same text form: seconds, but no fraction and no time
        // zone.
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", row.GetProperty("datecreate").GetString());

        // Catalog reads need no token, and keywords and spacing may vary.
        var (s2, cats) = await anon.ReadManyAsync("select `name`\n  FROM `halvo_category` where `language`='en' order by `ordre` asc");
        Assert.Equal(200, s2);
        Assert.Equal(["Focus", "Stress"], Json(cats).EnumerateArray().Select(c => c.GetProperty("name").GetString()));
        Assert.Equal(["name"], Keys(Json(cats)[0]));

        var (s3, programs) = await anon.ReadManyAsync("SELECT * FROM `halvo_list_program` WHERE `language` = 'en' ORDER BY `ordre` ASC");
        Assert.Equal(200, s3);
        var p = Json(programs);
        // Program 2 comes before program 1, which shows that the rows follow `ordre` and not the
        // id.
        Assert.Equal([2, 1], p.EnumerateArray().Select(x => x.GetProperty("id").GetInt32()));
        Assert.Equal(["id", "skill", "ordre", "isnew", "language", "name", "description", "image", "video", "thunbmail", "category", "audiopreview"], Keys(p[0]));
        Assert.Equal(JsonValueKind.Number, p[0].GetProperty("ordre").ValueKind);

        var (s4, sessions) = await anon.ReadManyAsync("SELECT * FROM `halvo_list_sessions` WHERE `language` = 'fr' ORDER BY `ordre` ASC");
        Assert.Equal(200, s4);
        Assert.Equal([1101], Json(sessions).EnumerateArray().Select(x => x.GetProperty("id").GetInt32()));

        // A language without rows is a normal empty answer, 200 with [], not an error.
        var (empty, none) = await anon.ReadManyAsync("SELECT * FROM `halvo_list_sessions` WHERE `language` = 'xx' ORDER BY `ordre` ASC");
        Assert.Equal((200, "[]"), (empty, none));

        var h = await RegisterListeningAsync(me, id);
        var (s5, history) = await me.ReadManyAsync($"SELECT * FROM `halvosession` WHERE `idplayer` = {id}");
        Assert.Equal(200, s5);
        var hist = Assert.Single(Json(history).EnumerateArray());
        Assert.Equal(["id", "session", "idplayer", "language", "start", "timeload", "rate", "datestart", "campagne", "playlist", "tag", "Feedback", "goto"], Keys(hist));
        Assert.Equal((h, 101, id, 1), (hist.GetProperty("id").GetInt32(), hist.GetProperty("session").GetInt32(), hist.GetProperty("idplayer").GetInt32(), hist.GetProperty("start").GetInt32()));
    }

    [BackendFact]
    public async Task Writes_of_the_inventory_change_the_callers_rows()
    {
        using var anon = backend.Client();
        var (id, me) = await anon.SignUpAsync();
        var h = await RegisterListeningAsync(me, id);

        // Both helpers read again through the gateway on each call, so they show stored values.
        // Progress may take row 0 because this new account has exactly one listening.
        async Task<JsonElement> Account() => Json((await me.ReadOneAsync($"SELECT * FROM `halvoaccount` WHERE `id` = {id}")).Body);
        async Task<int> Progress() => Json((await me.ReadManyAsync($"SELECT * FROM `halvosession` WHERE `idplayer` = {id}")).Body)[0].GetProperty("goto").GetInt32();

        // A successful write answers with the body 1. The progress value 100, written next, is the
        // highest accepted; 101 and -1 are in the refused list.
        Assert.Equal((200, "1"), await me.WriteAsync($"UPDATE `halvosession` SET `goto` = 57 WHERE `id` = {h}"));
        Assert.Equal(57, await Progress());
        Assert.Equal((200, "1"), await me.WriteAsync($"UPDATE `halvosession` SET `goto` = 100 WHERE `id` = {h}"));
        Assert.Equal(100, await Progress());

        // The same statement is sent twice, the second time in lower case. Each run adds one, so
        // nbropen goes from 0 to 2.
        Assert.Equal((200, "1"), await me.WriteAsync($"UPDATE `halvoaccount` SET `lastopen` = CURRENT_TIMESTAMP, `nbropen` = `nbropen` + 1 WHERE `id` = {id}"));
        Assert.Equal((200, "1"), await me.WriteAsync($"update `halvoaccount` set `lastopen` = current_timestamp, `nbropen` = `nbropen` + 1 where `id` = {id}"));
        Assert.Equal(2, (await Account()).GetProperty("nbropen").GetInt32());

        Assert.Equal((200, "1"), await me.WriteAsync($"UPDATE `halvoaccount` SET `goal` = 'Sleep' WHERE `id` = {id}"));
        Assert.Equal("Sleep", (await Account()).GetProperty("goal").GetString());

        // The id in the address keeps it unique in the shared database, where an address already
        // taken would answer 409.
        var email = $"late{id}@example.org";
        // The statement names a `password` column, but the value ends up hashed in password_hash.
        // Doubled quotes are undone on the way: 'O''Neil' is stored as O'Neil, and the password to
        // sign in with is pa'ss word.
        Assert.Equal((200, "1"), await me.WriteAsync(
            $"UPDATE `halvoaccount` SET `name` = 'O''Neil', `facebookid` = '0', `email` = {Lit(email)}, `password` = 'pa''ss word' WHERE `id` = {id}"));
        var acc = await Account();
        Assert.Equal(("O'Neil", email), (acc.GetProperty("name").GetString(), acc.GetProperty("email").GetString()));

        // The password set through the gateway is a working password, stored only as a hash.
        var (status, body, _) = await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", email), ("pass", "pa'ss word"));
        Assert.Equal((200, id.ToString(CultureInfo.InvariantCulture)), (status, body));
        var stored = Assert.Single(await backend.QueryAsync("SELECT \"password_hash\" FROM halvoaccount WHERE \"id\" = @id", ("@id", id)));
        Assert.StartsWith("pbkdf2-sha512$210000$", (string)stored[0]!);
        // Searches the snapshot of the database, so a plain copy of the password in some other
        // table would be found as well.
        Assert.DoesNotContain("pa'ss word", await backend.SnapshotAsync());

        // A subset in another order, and a second account may not take the same address.
        Assert.Equal((200, "1"), await me.WriteAsync($"UPDATE `halvoaccount` SET `email` = {Lit(email)}, `name` = 'Ann' WHERE `id` = {id}"));
        var (otherId, other) = await anon.SignUpAsync();
        // The address is sent in upper case, so the conflict shows that uniqueness ignores case.
        // The write before it repeats the account's own address and succeeds: a row does not
        // conflict with itself.
        var (conflict, _) = await other.WriteAsync($"UPDATE `halvoaccount` SET `email` = {Lit(email.ToUpperInvariant())} WHERE `id` = {otherId}");
        Assert.Equal(409, conflict);
    }

    /// <summary>
    /// Mostly near misses of accepted statements, each with one thing changed: a missing backquote,
    /// a closing semicolon, + 5 instead of + 1, or an id too large for 32 bits. {ID} becomes the
    /// caller's own id, so the refusal is about the statement and not about ownership, which would
    /// answer 403. A backslash does not escape a quote: in 'it\'s' the text ends after the
    /// backslash and s' is left over.
    /// </summary>
    public static TheoryData<string> Refused => new()
    {
        "SELECT * FROM `halvoaccount`",
        "SELECT * FROM `halvo_token` WHERE `account` = {ID}",
        "SELECT `password_hash` FROM `halvoaccount` WHERE `id` = {ID}",
        "SELECT `name`, `email` FROM `halvoaccount` WHERE `id` = {ID}",
        "SELECT * FROM `halvoaccount` WHERE `email` = 'a@b.c'",
        "SELECT * FROM `halvoaccount` WHERE `id` = {ID}; DROP TABLE `halvoaccount`",
        "SELECT * FROM `halvoaccount` WHERE `id` = {ID};",
        "SELECT * FROM `halvoaccount` WHERE `id` = {ID} -- trailing comment",
        "SELECT * FROM `halvoaccount` WHERE `id` = {ID} /* comment */",
        "SELECT * FROM `halvoaccount` WHERE `id` = {ID} # comment",
        "SELECT `name` FROM `halvo_category` WHERE `language` = 'en' UNION SELECT `password_hash` FROM `halvoaccount`",
        "SELECT `name` FROM `halvo_category` WHERE `language` = 'en' ORDER BY `ordre` ASC UNION SELECT `email` FROM `halvoaccount`",
        "SELECT * FROM `halvoaccount` WHERE `id` = (SELECT MAX(`id`) FROM `halvoaccount`)",
        "SELECT * FROM `halvoaccount` WHERE `id` = {ID} OR 1 = 1",
        "SELECT * FROM `halvo_list_program` WHERE `language` = 'en' OR 'a' = 'a' ORDER BY `ordre` ASC",
        "SELECT * FROM `halvo_list_program` WHERE `language` = CHAR(101) ORDER BY `ordre` ASC",
        "SELECT * FROM `halvoaccount` WHERE `id` = 99999999999",
        "SELECT * FROM `halvoaccount` WHERE `id` = 0x10",
        "SELECT * FROM halvoaccount WHERE `id` = {ID}",
        "UPDATE `halvoaccount` SET `nbropen` = SLEEP(5) WHERE `id` = {ID}",
        "UPDATE `halvoaccount` SET `goal` = 'x' WHERE `id` = {ID} OR `id` = 1",
        "UPDATE `halvoaccount` SET `goal` = 'x' WHERE `id` = {ID}; UPDATE `halvoaccount` SET `goal` = 'y' WHERE `id` = {ID}",
        "UPDATE `halvoaccount` SET `goal` = 'x'",
        "UPDATE `halvoaccount` SET `level` = 10 WHERE `id` = {ID}",
        "UPDATE `halvoaccount` SET `id` = 1 WHERE `id` = {ID}",
        "UPDATE `halvoaccount` SET `password_hash` = 'x' WHERE `id` = {ID}",
        "UPDATE `halvoaccount` SET `goal` = 'a', `goal` = 'b' WHERE `id` = {ID}",
        "UPDATE `halvoaccount` SET `goal` = 'it\\'s' WHERE `id` = {ID}",
        "UPDATE `halvoaccount` SET `goal` = \"x\" WHERE `id` = {ID}",
        "UPDATE `halvoaccount` SET `goal` = 'a' 'b' WHERE `id` = {ID}",
        "UPDATE `halvoaccount` SET `goal` = 'unterminated WHERE `id` = {ID}",
        "UPDATE `halvoaccount` SET `goal` = `name` WHERE `id` = {ID}",
        "UPDATE `halvoaccount` SET `nbropen` = `nbropen` + 5, `lastopen` = CURRENT_TIMESTAMP WHERE `id` = {ID}",
        "UPDATE `halvoaccount` SET `nbropen` = `nbropen` + 1 WHERE `id` = {ID}",
        "UPDATE `halvosession` SET `goto` = 101 WHERE `id` = 1",
        "UPDATE `halvosession` SET `goto` = -1 WHERE `id` = 1",
        "UPDATE `halvosession` SET `idplayer` = {ID} WHERE `id` = 1",
        "UPDATE `halvo_list_program` SET `name` = 'x' WHERE `id` = 1",
        "INSERT INTO `halvoaccount` (`name`) VALUES ('x');",
        "INSERT INTO `halvosession` (`idplayer`, `goto`) VALUES ('{ID}', '100')",
        "DELETE FROM `halvosession` WHERE `id` = 1",
        "DROP TABLE `halvoaccount`",
        "",
        "   ",
    };

    /// <summary>
    /// Signs up first and takes the snapshot after that, because the sign-up itself writes rows.
    /// </summary>
    [BackendTheory]
    [MemberData(nameof(Refused))]
    public async Task Anything_else_is_refused_with_a_reason_and_changes_nothing(string statement)
    {
        using var anon = backend.Client();
        var (id, me) = await anon.SignUpAsync();
        var text = statement.Replace("{ID}", id.ToString(CultureInfo.InvariantCulture));
        var before = await backend.SnapshotAsync();
        // Each statement goes to the write path and to both read paths, so being refused on one
        // does not hide being accepted on another.
        foreach (var path in new[] { "halvo/halvov2/halvopost.php", "halvo/2019/jsonselect.php", "halvo/2019/jsonselectsingleline.php" })
        {
            var (status, body, _) = await me.PostAsync(path, ("query", text));
            Assert.Equal(400, status);
            // The reason must fit on one line, and the next check keeps exception names out of it.
            Assert.Single(body.TrimEnd('\n').Split('\n'));
            Assert.DoesNotContain("Exception", body);
        }
        Assert.Equal(before, await backend.SnapshotAsync());
    }

    /// <summary>
    /// Lit only doubles single quotes, so everything else in these values has to pass through form
    /// encoding, the gateway's parser and the database unchanged. %00 is four-column text in spirit
    /// but plain characters in fact, to be kept as written; a real NUL has its own test. The last
    /// value is 20,001 characters long and ends outside ASCII.
    /// </summary>
    public static TheoryData<string> Hostile => new()
    {
        "O'Neil",
        "''",
        "'; DROP TABLE `halvoaccount`; --",
        "' OR '1'='1",
        "back\\slash \\' \\\\",
        "-- not a comment /* nor this */ #",
        "`backquotes` and \"double\"",
        "line\nbreak\r\nand\ttab",
        "日本語のテキスト",
        "Ελληνικά, русский, עברית, العربية ✓ 🙂",
        "%00%27%22<script>alert(1)</script>",
        new string('x', 20_000) + "é",
    };

    [BackendTheory]
    [MemberData(nameof(Hostile))]
    public async Task Hostile_texts_are_stored_and_read_back_verbatim(string value)
    {
        using var anon = backend.Client();
        var (id, me) = await anon.SignUpAsync();
        // Two columns are set in one statement, so a text that ended its literal early would spoil
        // the rest of the statement too.
        Assert.Equal((200, "1"), await me.WriteAsync($"UPDATE `halvoaccount` SET `name` = {Lit(value)}, `goal` = {Lit(value)} WHERE `id` = {id}"));
        var row = Json((await me.ReadOneAsync($"SELECT * FROM `halvoaccount` WHERE `id` = {id}")).Body);
        Assert.Equal(value, row.GetProperty("name").GetString());
        Assert.Equal(value, row.GetProperty("goal").GetString());

        // The same through the tracker's named fields.
        var h = await RegisterListeningAsync(me, id);
        // Here the value travels as a form field of its own, without SQL quoting. The endpoint is
        // the one that created the row; idHistorique now names the row that Feedback belongs to.
        Assert.Equal(200, (await me.PostAsync("halvo/2019/trackermanager.php", ("idUser", id.ToString(CultureInfo.InvariantCulture)), ("Feedback", value), ("idHistorique", h.ToString(CultureInfo.InvariantCulture)))).Status);
        var hist = Json((await me.ReadManyAsync($"SELECT * FROM `halvosession` WHERE `idplayer` = {id}")).Body)[0];
        Assert.Equal(value, hist.GetProperty("Feedback").GetString());
    }

    /// <summary>
    /// PostgreSQL text cannot hold a NUL while SQLite can, so the gateway has to refuse it for both
    /// to behave alike. In the statement below, \0 is a C# escape and puts the real character
    /// inside the quoted text.
    /// </summary>
    [BackendFact]
    public async Task A_NUL_character_is_refused_on_both_databases_and_nothing_changes()
    {
        using var anon = backend.Client();
        var (id, me) = await anon.SignUpAsync();
        var before = await backend.SnapshotAsync();
        var (status, _) = await me.WriteAsync($"UPDATE `halvoaccount` SET `name` = 'a\0b' WHERE `id` = {id}");
        Assert.Equal(400, status);
        Assert.Equal(before, await backend.SnapshotAsync());
    }

    public static TheoryData<string, string> Owned => new()
    {
        { "read", "SELECT * FROM `halvoaccount` WHERE `id` = {ID}" },
        { "one", "SELECT * FROM `halvoaccount` WHERE `id` = {ID}" },
        { "read", "SELECT * FROM `halvosession` WHERE `idplayer` = {ID}" },
        { "write", "UPDATE `halvosession` SET `goto` = 57 WHERE `id` = {H}" },
        { "write", "UPDATE `halvoaccount` SET `lastopen` = CURRENT_TIMESTAMP, `nbropen` = `nbropen` + 1 WHERE `id` = {ID}" },
        { "write", "UPDATE `halvoaccount` SET `goal` = 'calm' WHERE `id` = {ID}" },
        { "write", "UPDATE `halvoaccount` SET `name` = 'x', `facebookid` = '0', `email` = 'x@y.z', `password` = 'hijack' WHERE `id` = {ID}" },
    };

    [BackendTheory]
    [MemberData(nameof(Owned))]
    public async Task Account_rows_need_the_owners_token(string kind, string statement)
    {
        using var anon = backend.Client();
        var (victim, victimClient) = await anon.SignUpAsync();
        var h = await RegisterListeningAsync(victimClient, victim);
        var (_, intruder) = await anon.SignUpAsync();
        var text = statement.Replace("{ID}", victim.ToString(CultureInfo.InvariantCulture)).Replace("{H}", h.ToString(CultureInfo.InvariantCulture));
        // Any kind other than write and one falls through to the path that reads many rows.
        var path = kind switch { "write" => "halvo/halvov2/halvopost.php", "one" => "halvo/2019/jsonselectsingleline.php", _ => "halvo/2019/jsonselect.php" };
        var before = await backend.SnapshotAsync();

        // No token and an unknown token both answer 401; a valid token of another account answers
        // 403.
        Assert.Equal(401, (await anon.PostAsync(path, ("query", text))).Status);
        using (var forged = anon.As("not-a-token"))
            Assert.Equal(401, (await forged.PostAsync(path, ("query", text))).Status);
        Assert.Equal(403, (await intruder.PostAsync(path, ("query", text))).Status);
        Assert.Equal(before, await backend.SnapshotAsync());
        // The owner comes last because a successful write changes the database, which would break
        // the snapshot comparison above. It also proves that the statement is valid and was
        // refused only for the caller.
        Assert.Equal(200, (await victimClient.PostAsync(path, ("query", text))).Status);
    }

    [BackendFact]
    public async Task A_catalog_import_by_another_process_is_seen_by_the_next_read()
    {
        using var anon = backend.Client();
        const string read = "SELECT * FROM `halvo_list_program` WHERE `language` = 'de' ORDER BY `ordre` ASC";
        // This read matters: it gives the server the chance to remember an empty answer, which the
        // read after the import must not repeat. It also needs a database without German programs,
        // so no other test here may add one.
        Assert.Equal((200, "[]"), await anon.ReadManyAsync(read));
        var file = Path.Combine(backend.DataDir, "de.json");
        File.WriteAllText(file, """{ "halvo_list_program": [ { "id": 500, "language": "de", "name": "Grundlage", "ordre": 1 } ] }""");
        // The import must reach the database the server uses: --db when the backend has a
        // connection setting, otherwise the data folder. The command runs on its own, and nothing
        // here tells the server about the new row.
        string[] args = backend.Settings.Db.Length > 0 ? ["import", file, "--db", backend.Settings.Db] : ["import", file, "--data", backend.DataDir];
        Assert.Equal(0, await Hosting.Commands.RunAsync(args));
        var (status, body) = await anon.ReadManyAsync(read);
        Assert.Equal(200, status);
        Assert.Equal("Grundlage", Json(body)[0].GetProperty("name").GetString());
    }

    [BackendFact]
    public async Task A_request_over_one_megabyte_is_refused()
    {
        // Only the size is announced: the server answers from the header, so no body is still on its way when it
        // closes the connection (sending one raced the answer and broke the pipe now and then). HTTP/1.0 keeps the
        // answer out of chunks: it ends with the connection.
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(backend.Base.Host, backend.Base.Port);
        await using var stream = tcp.GetStream();
        // The announced 1,100,000 bytes are over the limit whether a megabyte is counted as
        // 1,000,000 or 1,048,576. The empty line ends the headers, and no body follows.
        var head = $"POST /halvo/halvov2/halvopost.php HTTP/1.0\r\nHost: {backend.Base.Authority}\r\n" +
                   "Content-Type: application/x-www-form-urlencoded\r\nContent-Length: 1100000\r\n\r\n";
        await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(head));
        using var reader = new StreamReader(stream);
        // Returns only once the server closes the connection, so a server that waited for the
        // announced body would hang the test here.
        var answer = await reader.ReadToEndAsync();
        // At most two parts: the headers, and everything after the first empty line as the body.
        var parts = answer.Split("\r\n\r\n", 2);
        Assert.StartsWith("HTTP/1.1 413 ", parts[0]);
        Assert.Single(parts[1].TrimEnd('\n').Split('\n'));
    }

    [BackendFact]
    public async Task A_missing_query_field_or_a_read_on_the_write_path_is_refused()
    {
        using var anon = backend.Client();
        Assert.Equal(400, (await anon.PostAsync("halvo/2019/jsonselect.php")).Status);
        // The statement is valid for reading, so it is the endpoint that makes it wrong, and the
        // answer must point to the read path.
        var (status, body) = await anon.WriteAsync("SELECT `name` FROM `halvo_category` WHERE `language` = 'en' ORDER BY `ordre` ASC");
        Assert.Equal(400, status);
        Assert.Contains("read path", body);
    }
}
