using System.Net.Http.Headers;
using System.Text;
using Halvo.Server.Data;
using Halvo.Server.Hosting;
using Npgsql;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Halvo.Server.Tests;

/// <summary>
/// A real server on a free loopback port with its own temporary data folder and database, and a small content
/// folder (<see cref="TestContent"/>). One per test class; tests make their own accounts so they never share rows.
/// </summary>
public abstract class Backend : IAsyncLifetime
{
    public const string PostgresVariable = "HALVO_TEST_PG";

    readonly string _root = Path.Combine(Path.GetTempPath(), "halvo-server-test-" + Guid.NewGuid().ToString("N"));
    EmbeddedServerHandle? _server;

    /// <summary>
    /// The server's settings. A test class signs up and signs in far more from one address than a user would, so
    /// the limits per address are lifted here; the classes that test them set their own.
    /// </summary>
    public ServerSettings Settings { get; } = new() { LogLevel = "Warning", Throttle = { SignUpPerClient = 100_000, SignInPerClient = 100_000 } };

    public Uri Base => _server!.ServerBase;

    internal EmbeddedServerHandle Server => _server!;

    public Uri Cdn => _server!.CdnBase;

    public string DataDir => Path.Combine(_root, "data");

    public string ContentDir => Path.Combine(_root, "content");

    /// <summary>Whether this backend can run here (PostgreSQL needs <see cref="PostgresVariable"/>).</summary>
    public abstract bool Available { get; }

    /// <summary>
    /// Runs once, before Adjust and the server start; the result becomes Settings.Db. A backend
    /// that must create its database does it here.
    /// </summary>
    protected virtual Task<string> DatabaseAsync() => Task.FromResult("");

    /// <summary>Settings a test class needs before the start (lower limits, for instance).</summary>
    protected virtual void Adjust(ServerSettings s) { }

    public async Task InitializeAsync()
    {
        if (!Available)
        {
            BackendSkip.RefuseUnderCi(GetType().Name, Environment.GetEnvironmentVariable);
            return;
        }
        TestContent.Write(ContentDir);
        Settings.Data = DataDir;
        Settings.Content = ContentDir;
        Settings.Db = await DatabaseAsync();
        Adjust(Settings);
        _server = await EmbeddedServer.StartAsync(Settings);
    }

    public virtual async Task DisposeAsync()
    {
        if (_server is not null)
            await _server.DisposeAsync();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }

    public ServerClient Client(string? token = null) => new(Base, token);

    /// <summary>Every row of every table as text, to show that a refused request changed nothing.</summary>
    public async Task<string> SnapshotAsync()
    {
        await using var db = Storage.Open(Settings);
        await using var c = await db.OpenAsync();
        var sb = new StringBuilder();
        // The list is kept by hand: a new table is not compared until its name is added here.
        foreach (var table in new[] { "halvoaccount", "halvosession", "halvo_list_program", "halvo_list_sessions", "halvo_category",
                     "halvo_token", "halvo_event", "halvo_answer", "halvo_report", "halvo_mailinglist", "halvo_reset", "halvo_schema" })
        {
            sb.Append("# ").Append(table).Append('\n');
            await using var cmd = c.Command($"SELECT * FROM {table}");
            await using var r = await cmd.ExecuteReaderAsync();
            var rows = new List<string>();
            // Invariant culture makes the text independent of the machine's locale. A row of 7,
            // null and "en" becomes 7|NULL|en.
            while (await r.ReadAsync())
                rows.Add(string.Join("|", Enumerable.Range(0, r.FieldCount).Select(i => r.IsDBNull(i) ? "NULL" : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture))));
            // A SELECT without ORDER BY promises no order, so rows are sorted to make equal
            // contents give equal text.
            rows.Sort(StringComparer.Ordinal);
            foreach (var row in rows)
                sb.Append(row).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>Runs one query straight on the database (for checks the HTTP answers do not show).</summary>
    public async Task<List<object?[]>> QueryAsync(string sql, params (string, object?)[] args)
    {
        // Rows are copied into a list before the connection closes. Database NULL becomes null,
        // and other values keep the provider's type, so a SQLite integer must be compared with a
        // long such as 0L.
        await using var db = Storage.Open(Settings);
        await using var c = await db.OpenAsync();
        await using var cmd = c.Command(sql, args);
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<object?[]>();
        while (await r.ReadAsync())
            rows.Add(Enumerable.Range(0, r.FieldCount).Select(i => r.IsDBNull(i) ? null : r.GetValue(i)).ToArray());
        return rows;
    }
}

public class SqliteBackend : Backend
{
    public override bool Available => true;
}

/// <summary>A fresh database in the PostgreSQL named by HALVO_TEST_PG, dropped at the end.</summary>
public class PostgresBackend : Backend
{
    string? _database;

    /// <summary>
    /// An empty variable counts as unset. BackendSkip.Reason applies the same test, and the two
    /// must agree or tests would run without a server.
    /// </summary>
    public override bool Available => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 };

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA2100", Justification = "The database name is our own random one; a name cannot be a parameter.")]
    protected override async Task<string> DatabaseAsync()
    {
        var url = Environment.GetEnvironmentVariable(PostgresVariable)!;
        _database = "halvo_test_" + Guid.NewGuid().ToString("N")[..12];
        await using (var admin = new NpgsqlConnection(PostgresUrl.ToConnectionString(url).ToString()))
        {
            await admin.OpenAsync();
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {_database}", admin);
            await cmd.ExecuteNonQueryAsync();
        }
        var uri = new UriBuilder(url) { Path = "/" + _database };
        return uri.Uri.ToString();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA2100", Justification = "The database name is our own random one; a name cannot be a parameter.")]
    public override async Task DisposeAsync()
    {
        await base.DisposeAsync();
        if (_database is null)
            return;
        NpgsqlConnection.ClearAllPools();
        var url = Environment.GetEnvironmentVariable(PostgresVariable)!;
        await using var admin = new NpgsqlConnection(PostgresUrl.ToConnectionString(url).ToString());
        await admin.OpenAsync();
        await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_database} WITH (FORCE)", admin);
        await cmd.ExecuteNonQueryAsync();
    }
}

/// <summary>HTTP to the server the way the application talks to it: form POSTs, GET queries, a bearer token.</summary>
public sealed class ServerClient(Uri baseUri, string? token) : IDisposable
{
    readonly HttpClient _http = new() { BaseAddress = baseUri, Timeout = TimeSpan.FromSeconds(60) };

    public string? Token { get; } = token;

    public ServerClient As(string? other) => new(baseUri, other);

    HttpRequestMessage Request(HttpMethod method, string path)
    {
        var m = new HttpRequestMessage(method, path);
        if (Token is not null)
            m.Headers.Authorization = new AuthenticationHeaderValue("Bearer", Token);
        return m;
    }

    public async Task<(int Status, string Body, HttpResponseMessage Response)> PostAsync(string path, params (string Key, string Value)[] fields)
    {
        using var m = Request(HttpMethod.Post, path);
        m.Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        var r = await _http.SendAsync(m);
        return ((int)r.StatusCode, await r.Content.ReadAsStringAsync(), r);
    }

    public async Task<(int Status, string Body)> GetAsync(string path, params (string Key, string Value)[] query)
    {
        var q = string.Join("&", query.Select(p => p.Key + "=" + Uri.EscapeDataString(p.Value)));
        using var m = Request(HttpMethod.Get, q.Length > 0 ? path + "?" + q : path);
        using var r = await _http.SendAsync(m);
        return ((int)r.StatusCode, await r.Content.ReadAsStringAsync());
    }

    public Task<HttpResponseMessage> SendAsync(HttpRequestMessage m) => _http.SendAsync(m);

    public async Task<(int Status, string Body)> ReadManyAsync(string statement) =>
        Short(await PostAsync("halvo/2019/jsonselect.php", ("query", statement)));

    public async Task<(int Status, string Body)> ReadOneAsync(string statement) =>
        Short(await PostAsync("halvo/2019/jsonselectsingleline.php", ("query", statement)));

    public async Task<(int Status, string Body)> WriteAsync(string statement) =>
        Short(await PostAsync("halvo/halvov2/halvopost.php", ("query", statement)));

    static (int, string) Short((int Status, string Body, HttpResponseMessage _) r) => (r.Status, r.Body);

    /// <summary>A guest sign-up, as the application's first start makes it; gives the id and a client carrying its token.</summary>
    public async Task<(int Id, ServerClient Client)> SignUpAsync(string email = "0", string pass = "0", string facebook = "0", string name = "Guest0123456789")
    {
        var (status, body, r) = await PostAsync("halvo/halvov2/signuphalvo2020.php",
            ("name", name), ("email", email), ("facebook", facebook), ("apple", "0"), ("pass", pass), ("lg", "en"), ("platform", "1"), ("split", "1"));
        Assert.Equal(200, status);
        var id = int.Parse(body.Split('&')[0], System.Globalization.CultureInfo.InvariantCulture);
        return (id, As(r.Headers.GetValues("X-Halvo-Token").Single()));
    }

    public void Dispose() => _http.Dispose();
}

/// <summary>A [Fact] that is skipped, with a message, in the PostgreSQL classes when no PostgreSQL is given.</summary>
[XunitTestCaseDiscoverer("Halvo.Server.Tests.BackendFactDiscoverer", "Halvo.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BackendFactAttribute : FactAttribute;

/// <summary>The [Theory] form of <see cref="BackendFactAttribute"/>.</summary>
[XunitTestCaseDiscoverer("Halvo.Server.Tests.BackendTheoryDiscoverer", "Halvo.Server.Tests")]
[AttributeUsage(AttributeTargets.Method)]
public sealed class BackendTheoryAttribute : TheoryAttribute;

/// <summary>Whether a test of a PostgreSQL class is skipped: only on a developer's machine without PostgreSQL, never under CI.</summary>
static class BackendSkip
{
    public static string? Reason(ITestMethod m) => Reason(m.TestClass.Class.Name, Environment.GetEnvironmentVariable);

    public static string? Reason(string className, Func<string, string?> env) =>
        className.Contains("Postgres", StringComparison.Ordinal) && env(Backend.PostgresVariable) is not { Length: > 0 } && !UnderCi(env)
            ? $"PostgreSQL half skipped: set {Backend.PostgresVariable}=postgres://user@host:port/db to run it"
            : null;

    /// <summary>A developer's machine skips the half it cannot run; under CI that half fails instead.</summary>
    public static void RefuseUnderCi(string backend, Func<string, string?> env)
    {
        if (UnderCi(env))
            throw new InvalidOperationException($"{backend} cannot run: under CI the database must be there ({Backend.PostgresVariable} is not set)");
    }

    public static bool UnderCi(Func<string, string?> env) => Halvo.TestSupport.Needs.UnderCi(env);
}

public sealed class BackendFactDiscoverer(IMessageSink sink) : FactDiscoverer(sink)
{
    readonly IMessageSink _sink = sink;

    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo factAttribute) =>
        BackendSkip.Reason(testMethod) is { } reason
            ? Halvo.TestSupport.Needs.Skipped(_sink, discoveryOptions, testMethod, reason)
            : base.Discover(discoveryOptions, testMethod, factAttribute);
}

public sealed class BackendTheoryDiscoverer(IMessageSink sink) : TheoryDiscoverer(sink)
{
    readonly IMessageSink _sink = sink;

    public override IEnumerable<IXunitTestCase> Discover(ITestFrameworkDiscoveryOptions discoveryOptions, ITestMethod testMethod, IAttributeInfo theoryAttribute) =>
        BackendSkip.Reason(testMethod) is { } reason
            ? Halvo.TestSupport.Needs.Skipped(_sink, discoveryOptions, testMethod, reason)
            : base.Discover(discoveryOptions, testMethod, theoryAttribute);
}
