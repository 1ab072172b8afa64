/*
 * Checks how a server is started and filled: the embedded start, the migrate and import commands,
 * the layers of settings, and the health answer. Each test case writes its own content tree under
 * a random temporary folder and deletes it at the end, so it may move or break files freely. The
 * import tests run the commands on a data folder and compare text dumps of the catalog tables
 * taken before and after. The last class checks when PostgreSQL tests may be skipped, passing the
 * environment in as a function so that the real variables stay untouched.
 */
using System.Text.Json;
using Halvo.Server.Hosting;

namespace Halvo.Server.Tests;

/// <summary>The embedded start the application uses, and the migrate and import commands.</summary>
public sealed class HostingTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test case, so the random name gives each case a root of its
    /// own, even when cases run in several processes.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "halvo-hosting-test-" + Guid.NewGuid().ToString("N"));

    string Content => Path.Combine(_root, "content");

    string Data => Path.Combine(_root, "data");

    /// <summary>
    /// Writes the content only; the data folder is left to the server or the command under test.
    /// </summary>
    public HostingTests() => TestContent.Write(Content);

    /// <summary>
    /// Runs after the test body, when servers held by await using have already stopped and released
    /// their files.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The content root may be given as the folder that holds cdn or as cdn itself. In the second
    /// case the catalog lies beside the given folder, not in it, and must still be found.
    /// </summary>
    [Theory]
    [InlineData("content")]
    [InlineData("content/cdn")]
    public async Task The_embedded_server_listens_on_loopback_and_imports_the_catalog_at_first_start(string contentRoot)
    {
        await using var server = await EmbeddedServer.StartAsync(Data, Path.Combine(_root, contentRoot));
        Assert.Equal("127.0.0.1", server.ServerBase.Host);
        // Port 0 only asks the system for a free port, so the address must report the one actually
        // bound.
        Assert.NotEqual(0, server.ServerBase.Port);
        // Without the final slash, resolving cdn/ against the address would replace its last
        // segment instead of adding to it.
        Assert.EndsWith("/", server.ServerBase.AbsoluteUri);
        Assert.Equal(new Uri(server.ServerBase, "cdn/"), server.CdnBase);

        using var http = new HttpClient();
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.PostAsync(new Uri(server.ServerBase, "ping.php"), null)).StatusCode);
        Assert.Equal(TestContent.IconBytes, await http.GetByteArrayAsync(new Uri(server.CdnBase, TestContent.Icon)));
        using var client = new ServerClient(server.ServerBase, null);
        var (status, body) = await client.ReadManyAsync("SELECT * FROM `halvo_list_program` WHERE `language` = 'en' ORDER BY `ordre` ASC");
        Assert.Equal(200, status);
        // No import command was run and the data folder is new, so these two programs can only
        // come from the first start.
        Assert.Equal(2, JsonDocument.Parse(body).RootElement.GetArrayLength());
    }

    [Fact]
    public async Task Accounts_and_tokens_survive_a_restart_on_the_same_data_folder()
    {
        int id;
        string token;
        // The block disposes the first server before the second opens the same data folder. Only
        // the id and the token leave it, so the second server must recognise the token from what
        // was stored.
        await using (var first = await EmbeddedServer.StartAsync(Data, Content))
        {
            using var anon = new ServerClient(first.ServerBase, null);
            var (i, me) = await anon.SignUpAsync();
            (id, token) = (i, me.Token!);
            Assert.Equal((200, "1"), await me.WriteAsync($"UPDATE `halvoaccount` SET `goal` = 'Focus' WHERE `id` = {id}"));
        }
        await using var second = await EmbeddedServer.StartAsync(Data, Content);
        using var again = new ServerClient(second.ServerBase, token);
        var (status, body) = await again.ReadOneAsync($"SELECT * FROM `halvoaccount` WHERE `id` = {id}");
        Assert.Equal(200, status);
        Assert.Equal("Focus", JsonDocument.Parse(body).RootElement.GetProperty("goal").GetString());
    }

    /// <summary>The public settings of a settings object, as "Name" or "Section:Name" for the nested ones.</summary>
    static IEnumerable<string> SettingNames(Type type, string prefix = "") =>
        type.GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(p => p.CanWrite && p.SetMethod!.IsPublic)
            .SelectMany(p => p.PropertyType.IsClass && p.PropertyType != typeof(string)
                ? SettingNames(p.PropertyType, prefix + p.Name + ":")
                : [prefix + p.Name]);

    /// <summary>
    /// Builds names in the same form as SettingNames, so the two lists can be compared: { "Smtp": {
    /// "Host": "x" } } gives Smtp:Host. An array counts as a single value.
    /// </summary>
    static IEnumerable<string> JsonNames(JsonElement e, string prefix = "") =>
        e.EnumerateObject().SelectMany(p => p.Value.ValueKind == JsonValueKind.Object ? JsonNames(p.Value, prefix + p.Name + ":") : [prefix + p.Name]);

    [Fact]
    public void The_sample_settings_file_names_every_setting_and_nothing_else()
    {
        var sample = Path.Combine(Halvo.TestSupport.NginxFront.DeployFolder(), ServerSettings.FileName);
        using var doc = JsonDocument.Parse(File.ReadAllText(sample));
        // Both lists are sorted, so the order in the file is free, but a name missing on either
        // side fails the test.
        Assert.Equal(SettingNames(typeof(ServerSettings)).Order(), JsonNames(doc.RootElement).Order());
        // Every value has the type of its setting.
        var s = JsonSerializer.Deserialize<ServerSettings>(doc.RootElement)!;
        // Deserialize throws when a value does not fit its property, so getting here is already
        // the check of the types.
        Assert.True(s.ForwardedFor);
        Assert.Equal("", s.Smtp.Password); // a secret goes in the unit's environment file, never in this one
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    public async Task A_server_without_content_refuses_to_start_and_says_why(string kind)
    {
        // For "missing" this folder is never created; for "empty" it exists with a cdn folder that
        // holds nothing.
        var content = Path.Combine(_root, "nothing");
        if (kind == "empty") Directory.CreateDirectory(Path.Combine(content, "cdn"));
        var e = await Assert.ThrowsAsync<StartRefusedException>(() => EmbeddedServer.StartAsync(Data, content));
        Assert.Contains(kind == "empty" ? "is empty" : "does not exist", e.Message);
        // The message must name the folder at fault: cdn when it is empty, otherwise the content
        // root, since Path.Combine with an empty second part returns the first.
        Assert.Contains(Path.Combine(content, kind == "empty" ? "cdn" : ""), e.Message);
    }

    [Fact]
    public async Task Health_reports_content_that_went_away()
    {
        await using var server = await EmbeddedServer.StartAsync(Data, Content);
        using var http = new HttpClient { BaseAddress = server.ServerBase };
        // Proves the server healthy before the folder is moved, so the later 503 is due to the
        // move. The server keeps running, so the health answer has to look at the disk again.
        // GetAsync is used the second time because GetStringAsync would throw on a 503.
        Assert.Equal("ok", await http.GetStringAsync("health"));
        Directory.Move(Path.Combine(Content, "cdn"), Path.Combine(_root, "cdn-moved"));
        var r = await http.GetAsync("health");
        Assert.Equal(System.Net.HttpStatusCode.ServiceUnavailable, r.StatusCode);
        Assert.StartsWith("unhealthy: the content folder " + Path.Combine(Content, "cdn") + " does not exist", await r.Content.ReadAsStringAsync());
    }

    [Fact]
    public void Settings_come_from_the_file_beside_the_binary_then_the_environment_then_flags()
    {
        // Its own folder and variable names: the file beside the test binary and the HALVO_ variables would reach
        // every server the tests running meanwhile start (in this process and in the ones it starts).
        var folder = Directory.CreateDirectory(Path.Combine(_root, "binary")).FullName;
        File.WriteAllText(Path.Combine(folder, ServerSettings.FileName),
            """{ "Urls": "http://127.0.0.1:6001", "LogFormat": "json", "Throttle": { "SignInPerAccount": 9 }, "Smtp": { "Host": "mail.example" } }""");
        var prefix = $"HALVO_SETTINGS_TEST_{Guid.NewGuid():N}_";
        // A double underscore in a variable name separates section and setting, as in
        // THROTTLE__RECOVERYPERACCOUNT below for Throttle:RecoveryPerAccount.
        Environment.SetEnvironmentVariable(prefix + "LOGFORMAT", "none");
        Environment.SetEnvironmentVariable(prefix + "THROTTLE__RECOVERYPERACCOUNT", "4");
        try
        {
            var s = ServerSettings.Load(["--urls", "http://127.0.0.1:6002", "--data", "/srv/halvo"], folder, prefix);
            // Urls is in the file (6001) and in the flags (6002), and the flag wins; LogFormat is
            // in the file (json) and in the environment (none), and the environment wins.
            Assert.Equal(("http://127.0.0.1:6002", "/srv/halvo", "none"), (s.Urls, s.Data, s.LogFormat));
            // Layers merge value by value: setting RecoveryPerAccount in the environment leaves
            // SignInPerAccount at the 9 from the file.
            Assert.Equal((9, 4, "mail.example"), (s.Throttle.SignInPerAccount, s.Throttle.RecoveryPerAccount, s.Smtp.Host));
            Assert.False(s.RequestLogging);
        }
        finally
        {
            // Setting null removes the variable. It belongs to the whole process, so it must go
            // even when an assertion fails.
            Environment.SetEnvironmentVariable(prefix + "LOGFORMAT", null);
            Environment.SetEnvironmentVariable(prefix + "THROTTLE__RECOVERYPERACCOUNT", null);
        }
    }

    [Fact]
    public async Task SQLite_runs_in_wal_mode_with_full_synchronous_writes()
    {
        await using var server = await EmbeddedServer.StartAsync(Data, Content);
        // A second connection to the server's database file. The journal mode is kept in the file,
        // but synchronous belongs to a connection, so the second check is about what Storage sets
        // on the connections it opens.
        await using var db = Storage.Open(new ServerSettings { Data = Data });
        await using var c = await db.OpenAsync();
        Assert.Equal("wal", (string?)await Halvo.Server.Data.Sql.ScalarAsync(c, "PRAGMA journal_mode"));
        Assert.Equal(2L, await Halvo.Server.Data.Sql.ScalarAsync(c, "PRAGMA synchronous")); // 2 = FULL
    }

    [Fact]
    public async Task Import_is_idempotent_and_updates_rows_by_id()
    {
        var file = Path.Combine(Content, "catalog", "catalog.json");
        // Creates the tables first, without a server and so without the import of a first start.
        Assert.Equal(0, await Commands.RunAsync(["migrate", "--data", Data]));
        Assert.Equal(0, await Commands.RunAsync(["import", file, "--data", Data]));
        var settings = new ServerSettings { Data = Data };
        var once = await Dump(settings);
        Assert.Equal(0, await Commands.RunAsync(["import", file, "--data", Data]));
        Assert.Equal(once, await Dump(settings));

        var changed = Path.Combine(_root, "changed.json");
        // The file holds a single program with an id that already exists, and gives `ordre` as
        // text, which the import must accept.
        File.WriteAllText(changed, """
            { "halvo_list_program": [ { "id": 1, "language": "en", "name": "Foundation, again", "ordre": "1", "skill": 0 } ] }
            """);
        Assert.Equal(0, await Commands.RunAsync(["import", changed, "--data", Data]));
        var after = await Dump(settings);
        Assert.Contains("1|en|0|1|0|Foundation, again|", after);
        // The same number of lines means that the row was replaced, not added, and that the rows
        // the file does not mention are still there.
        Assert.Equal(once.Split('\n').Length, after.Split('\n').Length);
    }

    /// <summary>
    /// In the first two cases a valid row 77 stands before the bad one, so an import that wrote row
    /// by row would leave it behind. The others are an empty language, an array at the top level,
    /// and JSON that breaks off.
    /// </summary>
    [Theory]
    [InlineData("""{ "halvo_list_program": [ { "id": 77, "language": "en" }, { "language": "en", "name": "no id" } ] }""")]
    [InlineData("""{ "halvo_list_program": [ { "id": 77, "language": "en" }, { "id": "seven", "language": "en" } ] }""")]
    [InlineData("""{ "halvo_list_sessions": [ { "id": 78, "language": "" } ] }""")]
    [InlineData("""[ 1, 2 ]""")]
    [InlineData("""{ "halvo_category": [ { "name": "x", "language": "en" """)]
    public async Task A_bad_catalog_file_is_refused_whole(string text)
    {
        var file = Path.Combine(_root, "bad.json");
        File.WriteAllText(file, text);
        // The tables must exist before the first dump can read them.
        Assert.Equal(0, await Commands.RunAsync(["migrate", "--data", Data]));
        var settings = new ServerSettings { Data = Data };
        var before = await Dump(settings);
        Assert.Equal(1, await Commands.RunAsync(["import", file, "--data", Data]));
        Assert.Equal(before, await Dump(settings));
    }

    /// <summary>
    /// Turns the three catalog tables into one text, a line per row with values joined by |. The
    /// lines are sorted because a SELECT without ORDER BY promises no order. A database null
    /// becomes an empty string, so the dump does not tell the two apart.
    /// </summary>
    static async Task<string> Dump(ServerSettings s)
    {
        await using var db = Storage.Open(s);
        await using var c = await db.OpenAsync();
        var lines = new List<string>();
        foreach (var t in new[] { "halvo_category", "halvo_list_program", "halvo_list_sessions" })
        {
            await using var cmd = Halvo.Server.Data.Sql.Command(c, $"SELECT * FROM {t}");
            await using var r = await cmd.ExecuteReaderAsync();
            while (await r.ReadAsync())
                lines.Add(string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
        }
        lines.Sort(StringComparer.Ordinal);
        return string.Join("\n", lines);
    }
}

/// <summary>The PostgreSQL half is skipped only on a developer's machine; under CI a missing PostgreSQL fails it.</summary>
public sealed class BackendSkipTests
{
    /// <summary>
    /// Skipping needs all three: a PostgreSQL test class, no address for a database, and no CI
    /// variable. Under CI, as true or as 1, the test is not skipped, so a missing database shows up
    /// as a failure.
    /// </summary>
    [Theory]
    [InlineData("AccountPostgresTests", null, null, true)]
    [InlineData("AccountPostgresTests", null, "true", false)]
    [InlineData("AccountPostgresTests", null, "1", false)]
    [InlineData("AccountPostgresTests", "postgres://h/db", null, false)]
    [InlineData("AccountSqliteTests", null, "true", false)]
    public void Skipped_only_without_PostgreSQL_and_outside_CI(string className, string? pg, string? ci, bool skipped)
    {
        // Answers for the two variables that matter here and gives null, meaning not set, for
        // other names.
        string? Env(string name) => name switch { Backend.PostgresVariable => pg, "CI" => ci, _ => null };
        Assert.Equal(skipped, BackendSkip.Reason(className, Env) is not null);
    }

    [Fact]
    public void Under_CI_a_backend_that_cannot_run_fails_instead_of_being_skipped()
    {
        var e = Assert.Throws<InvalidOperationException>(() => BackendSkip.RefuseUnderCi("PostgresBackend", n => n == "CI" ? "true" : null));
        Assert.Contains(Backend.PostgresVariable, e.Message);
        // Outside CI the same call must simply return; an exception would fail the test.
        BackendSkip.RefuseUnderCi("PostgresBackend", _ => null);
    }
}
