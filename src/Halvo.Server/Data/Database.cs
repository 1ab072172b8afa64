using System.Data.Common;
using Halvo.Contract;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Halvo.Server.Data;

enum Dialect { Sqlite, Postgres }

/// <summary>
/// One place that opens connections to the configured database. Both back ends take the same SQL text with
/// named "@p" parameters; the few differences (identity columns, locking at migration) live in <see cref="Schema"/>.
/// Nothing about a request is kept here: every request opens (from the pool) and closes its own connection.
/// </summary>
sealed class Database : IAsyncDisposable
{
    readonly string? _sqliteConnection;
    readonly NpgsqlDataSource? _postgres;
    readonly NpgsqlDataSource? _postgresUnpooled;

    public Dialect Dialect { get; }

    /// <summary>Checked catalog answers of this database (see <see cref="CatalogCache"/>).</summary>
    public CatalogCache Catalog { get; }

    /// <summary>How the catalog version is learnt (a held SQLite connection, or a PostgreSQL listener).</summary>
    public CatalogVersion CatalogVersion { get; }

    /// <summary>A short description for logs, without any password.</summary>
    public string Description { get; }

    Database(Dialect dialect, string description, string? sqlite, NpgsqlConnectionStringBuilder? pg)
    {
        Dialect = dialect;
        Description = description;
        _sqliteConnection = sqlite;
        _postgres = pg is null ? null : NpgsqlDataSource.Create(pg);
        _postgresUnpooled = pg is null ? null : NpgsqlDataSource.Create(new NpgsqlConnectionStringBuilder(pg.ConnectionString) { Pooling = false });
        CatalogVersion = pg is null ? new SqliteCatalogVersion(OpenAsync) : new PostgresCatalogVersion(pg, OpenAsync);
        Catalog = new CatalogCache(this, CatalogVersion);
    }

    public static Database Sqlite(string file)
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        return new Database(Dialect.Sqlite, "sqlite " + file, cs, null);
    }

    public static Database Postgres(string url)
    {
        var csb = PostgresUrl.ToConnectionString(url);
        var description = $"postgres {csb.Host}:{csb.Port}/{csb.Database}";
        return new Database(Dialect.Postgres, description, null, csb);
    }

    public ValueTask<DbConnection> OpenAsync(CancellationToken ct = default) => OpenAsync(_sqliteConnection, ct);

    /// <summary>
    /// A connection outside the pool (SQLite: its own, with an empty page cache), for checks that must read what is
    /// on disk now rather than what a pooled connection remembers.
    /// </summary>
    public ValueTask<DbConnection> OpenFreshAsync(CancellationToken ct = default) =>
        OpenAsync(_sqliteConnection is null ? null : new SqliteConnectionStringBuilder(_sqliteConnection) { Pooling = false }.ToString(), ct);

    async ValueTask<DbConnection> OpenAsync(string? sqlite, CancellationToken ct)
    {
        if (_postgres is not null)
            return await (RequestCommands.WantsNewConnection ? _postgresUnpooled! : _postgres).OpenConnectionAsync(ct);
        var c = new SqliteConnection(sqlite);
        await c.OpenAsync(ct);
        // Per connection: an acknowledged write must survive a crash or power loss.
        await using (var pragma = c.CreateCommand())
        {
            pragma.CommandText = "PRAGMA synchronous=FULL; PRAGMA busy_timeout=30000;";
            await pragma.ExecuteNonQueryAsync(ct);
        }
        return c;
    }

    /// <summary>Drops the idle pooled connections (after one was found broken, its neighbours are too).</summary>
    public void ClearPool()
    {
        if (_postgres is not null)
            _postgres.Clear();
    }

    public async ValueTask DisposeAsync()
    {
        await CatalogVersion.DisposeAsync();
        if (_sqliteConnection is not null)
        {
            // Close this database's idle connections (and so its file), not those of other servers in the process.
            using var c = new SqliteConnection(_sqliteConnection);
            SqliteConnection.ClearPool(c);
        }
        if (_postgres is not null)
            await _postgres.DisposeAsync();
        if (_postgresUnpooled is not null)
            await _postgresUnpooled.DisposeAsync();
    }
}

/// <summary>Small helpers that keep every query parameterised.</summary>
static class Sql
{
    /// <summary>The quoted column list of a select, in record order (quotes keep "Feedback" case on PostgreSQL).</summary>
    public static string SelectList(IEnumerable<Column> columns) => string.Join(", ", columns.Select(c => Quote(c.Name)));

    public static string Quote(string identifier) => "\"" + identifier + "\"";

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA2100", Justification = "Statements are built from our own table and column names; every value goes as a parameter.")]
    public static DbCommand Command(this DbConnection c, string sql, params (string Name, object? Value)[] args)
    {
        RequestCommands.Count();
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static DbCommand Command(this DbTransaction t, string sql, params (string Name, object? Value)[] args)
    {
        var cmd = t.Connection!.Command(sql, args);
        cmd.Transaction = t;
        return cmd;
    }

    public static async Task<int> ExecAsync(this DbConnection c, string sql, params (string, object?)[] args)
    {
        await using var cmd = c.Command(sql, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    public static async Task<object?> ScalarAsync(this DbConnection c, string sql, params (string, object?)[] args)
    {
        await using var cmd = c.Command(sql, args);
        var v = await cmd.ExecuteScalarAsync();
        return v is DBNull ? null : v;
    }

    /// <summary>True when the error is a unique-constraint violation (same e-mail twice, for instance).</summary>
    public static bool IsUniqueViolation(DbException e) =>
        e is SqliteException { SqliteExtendedErrorCode: 2067 or 1555 } || e is PostgresException { SqlState: "23505" };

    /// <summary>
    /// True when the connection was dead before the command reached the server: the database restarted or ended
    /// the session (each pooled connection learns it at its next use). Nothing of the command ran.
    /// </summary>
    public static bool IsBrokenConnection(Exception e) =>
        e is PostgresException p ? p.SqlState is "57P01" or "57P02" or "57P03"
        : e is NpgsqlException { InnerException: IOException or System.Net.Sockets.SocketException or EndOfStreamException };

    /// <summary>True when a write named an account that no longer exists (it was deleted meanwhile).</summary>
    public static bool IsMissingAccount(DbException e) =>
        e is SqliteException { SqliteErrorCode: 19 } s && s.Message.Contains(Schema.MissingAccount, StringComparison.Ordinal) ||
        e is PostgresException { SqlState: "23503" };
}

/// <summary>Turns postgres://user:pass@host:port/db?sslmode=… into an Npgsql connection string.</summary>
static class PostgresUrl
{
    public static NpgsqlConnectionStringBuilder ToConnectionString(string url)
    {
        if (!url.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) &&
            !url.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
        {
            throw new ArgumentException("a PostgreSQL address starts with postgres://");
        }

        var uri = new Uri(url);
        var csb = new NpgsqlConnectionStringBuilder
        {
            Host = Uri.UnescapeDataString(uri.Host),
            Port = uri.Port > 0 ? uri.Port : 5432,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')),
            MaxPoolSize = 64,
            // The server's statements are few and fixed: prepare them once per connection.
            MaxAutoPrepare = 64,
            AutoPrepareMinUsages = 2,
            // No session state is ever set on a connection, so a pooled one needs no reset.
            NoResetOnClose = true,
        };
        if (uri.UserInfo.Length > 0)
        {
            var parts = uri.UserInfo.Split(':', 2);
            csb.Username = Uri.UnescapeDataString(parts[0]);
            if (parts.Length > 1)
                csb.Password = Uri.UnescapeDataString(parts[1]);
        }
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = pair.Split('=', 2);
            var key = Uri.UnescapeDataString(kv[0]);
            var value = kv.Length > 1 ? Uri.UnescapeDataString(kv[1]) : "";
            switch (key.ToLowerInvariant())
            {
                case "host": csb.Host = value; break; // a Unix socket folder such as /var/run/postgresql
                case "sslmode": csb.SslMode = Enum.Parse<SslMode>(value, ignoreCase: true); break;
                default: csb[key] = value; break;
            }
        }
        if (string.IsNullOrEmpty(csb.Database))
            csb.Database = csb.Username ?? "postgres";
        return csb;
    }
}

/// <summary>
/// How many commands the current request has created, so that a request failing on its very first one (nothing of
/// it ran) may be run again. Commands are created one after the other, so the count is that of commands tried.
/// </summary>
sealed class RequestCommands
{
    static readonly AsyncLocal<RequestCommands?> Current = new();

    int _count;

    public static RequestCommands Begin() => Current.Value = new RequestCommands();

    public static void Count()
    {
        if (Current.Value is { } c)
            c._count++;
    }

    bool _newConnection;

    /// <summary>True while at most the one command that failed has been tried.</summary>
    public bool NothingRan => _count <= 1;

    /// <summary>Whether this request runs again, on a connection made for it rather than one from the pool.</summary>
    public static bool WantsNewConnection => Current.Value is { _newConnection: true };

    /// <summary>Starts the request over, on a new connection (the pool may still hold others the database dropped).</summary>
    public void Again()
    {
        _count = 0;
        _newConnection = true;
    }
}
