using System.Text.Json;
using Halvo.Server.Data;
using Halvo.Server.Hosting;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace Halvo.Server.Tests;

public sealed class CatalogVersionSqliteTests(SqliteBackend b) : CatalogVersionSuite<SqliteBackend>(b)
{
    [Fact]
    public async Task The_connections_watching_for_changes_never_keep_the_log_from_being_checkpointed()
    {
        using var anon = Backend.Client();
        await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => NamesAsync(anon, "en")));
        await ImportAsync("nl", "Basis");
        Assert.Equal("""["Basis"]""", await NamesAsync(anon, "nl"));
        // A read transaction left open by a held connection would make this report "busy" and the log grow without end.
        var rows = await Backend.QueryAsync("PRAGMA wal_checkpoint(TRUNCATE)");
        Assert.Equal(0L, rows[0][0]);
    }
}

public sealed class CatalogVersionPostgresTests(PostgresBackend b) : CatalogVersionSuite<PostgresBackend>(b)
{
    PostgresCatalogVersion Listener(EmbeddedServerHandle h) => (PostgresCatalogVersion)h.Database.CatalogVersion;

    [BackendFact]
    public async Task Servers_sharing_the_database_are_told_of_an_import_while_they_listen()
    {
        await using var other = await SecondServerAsync();
        using var first = new ServerClient(Backend.Base, null);
        using var second = new ServerClient(other.ServerBase, null);
        Assert.Equal("[]", await NamesAsync(first, "it"));
        Assert.Equal("[]", await NamesAsync(second, "it"));
        await UntilAsync(() => Listener(Backend.Server).Listening && Listener(other).Listening);

        await ImportAsync("it", "Fondamenta");
        Assert.True(Listener(Backend.Server).Listening && Listener(other).Listening); // told, not asking
        Assert.Equal("""["Fondamenta"]""", await NamesAsync(first, "it"));
        Assert.Equal("""["Fondamenta"]""", await NamesAsync(second, "it"));

        await ImportAsync("it", "Fondamenta due");
        Assert.Equal("""["Fondamenta due"]""", await NamesAsync(second, "it"));
        Assert.Equal("""["Fondamenta due"]""", await NamesAsync(first, "it"));
    }

    [BackendFact]
    public async Task A_server_that_lost_its_listening_connection_asks_per_read_and_listens_again()
    {
        await using var other = await SecondServerAsync();
        using var client = new ServerClient(other.ServerBase, null);
        var listener = Listener(other);
        Assert.Equal("[]", await NamesAsync(client, "es"));
        await UntilAsync(() => listener.ListenerProcessId is not null);

        var told = new LinesLogger();
        listener.Log = told;

        // Cut it as a restart or a network fault would, and keep it down while the catalog changes twice.
        listener.RetryDelay = TimeSpan.FromHours(1);
        await TerminateAsync(listener.ListenerProcessId!.Value);
        await UntilAsync(() => !listener.Listening);
        await ImportAsync("es", "Base");
        Assert.Equal("""["Base"]""", await NamesAsync(client, "es"));
        await ImportAsync("es", "Base dos");
        Assert.Equal("""["Base dos"]""", await NamesAsync(client, "es"));
        Assert.False(listener.Listening);

        // Back: it reads the version the outage left and hears the next import.
        listener.RetryDelay = TimeSpan.FromMilliseconds(50);
        listener.RetryNow();
        await UntilAsync(() => listener.Listening);
        Assert.Equal("""["Base dos"]""", await NamesAsync(client, "es"));
        await ImportAsync("es", "Base tres");
        Assert.True(listener.Listening);
        Assert.Equal("""["Base tres"]""", await NamesAsync(client, "es"));
        // The outage and the return are each told once, the first as a warning.
        Assert.Equal([LogLevel.Warning, LogLevel.Information], told.Lines.Select(l => l.Level));
        Assert.StartsWith("catalog listener: ", told.Lines[0].Text, StringComparison.Ordinal);
        Assert.Equal("catalog listener: listening again", told.Lines[1].Text);
    }

    /// <summary>Keeps what is logged, level and text.</summary>
    sealed class LinesLogger : ILogger
    {
        readonly List<(LogLevel Level, string Text)> _lines = [];

        public List<(LogLevel Level, string Text)> Lines { get { lock (_lines) return [.. _lines]; } }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            lock (_lines) _lines.Add((logLevel, formatter(state, exception)));
        }
    }

    async Task TerminateAsync(int pid)
    {
        await using var admin = new NpgsqlConnection(PostgresUrl.ToConnectionString(Backend.Settings.Db).ToString());
        await admin.OpenAsync();
        await using var cmd = new NpgsqlCommand("SELECT pg_terminate_backend(@pid)", admin);
        cmd.Parameters.AddWithValue("pid", pid);
        Assert.Equal(true, await cmd.ExecuteScalarAsync());
    }

    /// <summary>Waits for a state the server reaches on its own (a connection made or lost); fails after a long bound.</summary>
    static async Task UntilAsync(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "the listening connection never reached the awaited state");
            await Task.Delay(20);
        }
    }
}

/// <summary>
/// The catalog answers a server keeps stay right when another process or another server instance on the same
/// database imports: the next read through any of them answers the new rows.
/// </summary>
public abstract class CatalogVersionSuite<TBackend>(TBackend backend) : IClassFixture<TBackend> where TBackend : Backend
{
    static readonly JsonSerializerOptions Verbatim = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    protected TBackend Backend => backend;

    protected async Task<EmbeddedServerHandle> SecondServerAsync() =>
        await EmbeddedServer.StartAsync(new ServerSettings
        {
            Data = backend.DataDir, Content = backend.ContentDir, Db = backend.Settings.Db, LogLevel = "Warning",
        });

    /// <summary>The names of the programs of a language, as a JSON array.</summary>
    protected static async Task<string> NamesAsync(ServerClient c, string language)
    {
        var (status, body) = await c.ReadManyAsync($"SELECT * FROM `halvo_list_program` WHERE `language` = '{language}' ORDER BY `ordre` ASC");
        Assert.Equal(200, status);
        return JsonSerializer.Serialize(JsonDocument.Parse(body).RootElement.EnumerateArray().Select(p => p.GetProperty("name").GetString()), Verbatim);
    }

    /// <summary>Runs the import command (as another process would) with one program of the language.</summary>
    protected async Task ImportAsync(string language, string name)
    {
        var file = Path.Combine(backend.DataDir, $"import-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, JsonSerializer.Serialize(new
        {
            halvo_list_program = new[] { new { id = 700, language, name, ordre = 1 } },
        }));
        string[] args = backend.Settings.Db.Length > 0 ? ["import", file, "--db", backend.Settings.Db] : ["import", file, "--data", backend.DataDir];
        Assert.Equal(0, await Commands.RunAsync(args));
    }

    [BackendFact]
    public async Task Every_server_on_the_database_answers_an_import_at_its_next_read()
    {
        await using var other = await SecondServerAsync();
        using var first = new ServerClient(backend.Base, null);
        using var second = new ServerClient(other.ServerBase, null);
        foreach (var name in new[] { "Grundlage", "Grundlage 2", "Grundlage 3" })
        {
            // Both hold the answer they read before, then the import by another process changes it.
            Assert.NotEqual($"""["{name}"]""", await NamesAsync(first, "de"));
            Assert.NotEqual($"""["{name}"]""", await NamesAsync(second, "de"));
            await ImportAsync("de", name);
            Assert.Equal($"""["{name}"]""", await NamesAsync(second, "de"));
            Assert.Equal($"""["{name}"]""", await NamesAsync(first, "de"));
        }
    }

    [BackendFact]
    public async Task An_import_by_a_separate_process_is_answered_by_the_next_read()
    {
        using var anon = backend.Client();
        Assert.Equal("[]", await NamesAsync(anon, "pt"));
        // Tracker and account writes of this server change the database too; the catalog answer must not.
        var (id, me) = await anon.SignUpAsync();
        Assert.Equal((200, "1"), await me.WriteAsync($"UPDATE `halvoaccount` SET `goal` = 'calm' WHERE `id` = {id}"));
        Assert.Equal("[]", await NamesAsync(anon, "pt"));

        var file = Path.Combine(backend.DataDir, "pt.json");
        File.WriteAllText(file, """{ "halvo_list_program": [ { "id": 800, "language": "pt", "name": "Fundação", "ordre": 1 } ] }""");
        var server = Path.Combine(AppContext.BaseDirectory, "Halvo.Server.dll");
        var where = backend.Settings.Db.Length > 0 ? $"--db \"{backend.Settings.Db}\"" : $"--data \"{backend.DataDir}\"";
        using var p = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("dotnet", $"\"{server}\" import \"{file}\" {where}")
        {
            RedirectStandardOutput = true, RedirectStandardError = true,
        })!;
        var output = await p.StandardOutput.ReadToEndAsync() + await p.StandardError.ReadToEndAsync();
        await p.WaitForExitAsync();
        Assert.True(p.ExitCode == 0, output);
        Assert.Equal("""["Fundação"]""", await NamesAsync(anon, "pt"));
    }
}
