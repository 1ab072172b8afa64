using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Halvo.Server.Data;

/// <summary>
/// The current catalog version (set anew by every import), told as cheaply as the database allows while an
/// import by any process or instance is still seen by the next read. Nothing here is trusted that the database
/// has not confirmed: SQLite is asked on one held connection whether anything was committed since, PostgreSQL
/// pushes every import to a listening connection and, while that connection is down, each read asks again.
/// </summary>
internal abstract class CatalogVersion : IAsyncDisposable
{
    public const string Channel = "halvo_catalog";

    public const string ReadSql = "SELECT \"version\" FROM halvo_catalog_version WHERE \"id\" = 1";

    /// <summary>The version now; <paramref name="open"/> is a connection of the caller's request when it has one.</summary>
    public abstract ValueTask<long> CurrentAsync(DbConnection? open, CancellationToken ct);

    public abstract ValueTask DisposeAsync();

    protected static async Task<long> ReadAsync(DbConnection c, CancellationToken ct)
    {
        await using var cmd = c.Command(ReadSql);
        return Convert.ToInt64(await cmd.ExecuteScalarAsync(ct), CultureInfo.InvariantCulture);
    }
}

/// <summary>
/// SQLite: "PRAGMA data_version" on a connection that never writes changes whenever another connection (of this
/// process or another) has committed, so the version row is read again only after a commit somewhere. One
/// in-process step instead of opening a connection and running a query for every read. A connection serves one
/// request at a time, so there are a few, each keeping what it last saw (each is right on its own): a request
/// takes the first free one from its thread's, and waits for its own only when all are busy.
/// </summary>
internal sealed class SqliteCatalogVersion(Func<CancellationToken, ValueTask<DbConnection>> open) : CatalogVersion
{
    readonly Watcher[] watchers = [.. Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 2, 1, 8)).Select(_ => new Watcher())];

    public override ValueTask<long> CurrentAsync(DbConnection? _, CancellationToken ct)
    {
        var first = (int)((uint)Environment.CurrentManagedThreadId % (uint)watchers.Length);
        for (int i = 0; i < watchers.Length; i++)
        {
            if (watchers[(first + i) % watchers.Length].TryCurrent(out var v))
                return ValueTask.FromResult(v);
        }
        return watchers[first].CurrentAsync(open, ct);
    }

    public override async ValueTask DisposeAsync()
    {
        foreach (var w in watchers)
            await w.DisposeAsync();
    }

    sealed class Watcher
    {
        readonly Lock gate = new();
        SqliteConnection? held;
        SQLitePCL.sqlite3_stmt? dataVersion;
        SqliteCommand? version;
        long lastDataVersion;
        long known;
        bool disposed;

        /// <summary>The version when this watcher is open and free; false (nothing done) otherwise.</summary>
        public bool TryCurrent(out long v)
        {
            v = 0;
            if (held is null || !gate.TryEnter())
                return false;
            try
            {
                if (held is null)
                    return false;
                v = CheckLocked();
                return true;
            }
            finally
            {
                gate.Exit();
            }
        }

        public async ValueTask<long> CurrentAsync(Func<CancellationToken, ValueTask<DbConnection>> open, CancellationToken ct)
        {
            if (held is null)
                await OpenAsync(open, ct);
            lock (gate)
            {
                ObjectDisposedException.ThrowIf(disposed, this);
                return CheckLocked();
            }
        }

        long CheckLocked()
        {
            // The pragma first: a commit landing between it and the row read changes it again, so the next read looks anew.
            // Stepped directly (no reader object); reset at once, so no read transaction stays open between checks.
            var rc = SQLitePCL.raw.sqlite3_step(dataVersion);
            var dv = rc == SQLitePCL.raw.SQLITE_ROW ? SQLitePCL.raw.sqlite3_column_int64(dataVersion, 0) : 0;
            SQLitePCL.raw.sqlite3_reset(dataVersion);
            if (rc != SQLitePCL.raw.SQLITE_ROW)
                SqliteException.ThrowExceptionForRC(rc, held!.Handle);
            if (dv != lastDataVersion)
            {
                known = Convert.ToInt64(version!.ExecuteScalar(), CultureInfo.InvariantCulture);
                lastDataVersion = dv;
            }
            return known;
        }

        async Task OpenAsync(Func<CancellationToken, ValueTask<DbConnection>> open, CancellationToken ct)
        {
            var c = (SqliteConnection)await open(ct);
            lock (gate)
            {
                if (held is null && !disposed)
                {
                    var rc = SQLitePCL.raw.sqlite3_prepare_v2(c.Handle, "PRAGMA data_version", out var stmt);
                    if (rc != SQLitePCL.raw.SQLITE_OK)
                    {
                        stmt.Dispose();
                        c.Dispose();
                        SqliteException.ThrowExceptionForRC(rc, null);
                    }
                    dataVersion = stmt;
                    version = c.CreateCommand();
                    version.CommandText = ReadSql;
                    version.Prepare();
                    // Its first data_version differs from this, so the first check reads the row.
                    lastDataVersion = long.MinValue;
                    held = c;
                    return;
                }
            }
            await c.DisposeAsync(); // another request opened it first
        }

        public async ValueTask DisposeAsync()
        {
            SqliteConnection? c;
            lock (gate)
            {
                disposed = true;
                c = held;
                held = null;
                dataVersion?.Dispose(); // finalized before its connection closes
                version?.Dispose();
            }
            if (c is not null)
                await c.DisposeAsync();
        }
    }
}

/// <summary>
/// PostgreSQL: one connection per server LISTENs on <see cref="Channel"/>, which every import notifies in its
/// transaction (so the notification comes with the commit). While it listens, a read takes the version it was
/// told, without a round trip. When it is lost, reads fall back to asking the database each time until it is
/// listening again; on (re)connecting it listens first and then reads the version, so no import falls between.
/// It also re-reads the version when idle for <see cref="RecheckInterval"/>, which proves the connection alive.
/// </summary>
internal sealed class PostgresCatalogVersion : CatalogVersion
{
    static readonly TimeSpan RecheckInterval = TimeSpan.FromSeconds(10);

    readonly NpgsqlDataSource listenSource;
    readonly Func<CancellationToken, ValueTask<DbConnection>> open;
    readonly CancellationTokenSource stop = new();
    readonly SemaphoreSlim wake = new(0);
    Task? loop;
    volatile bool listening;
    volatile bool notifiedDuringRead;
    volatile bool unreadable;
    long known;

    public PostgresCatalogVersion(NpgsqlConnectionStringBuilder csb, Func<CancellationToken, ValueTask<DbConnection>> open)
    {
        this.open = open;
        var listen = new NpgsqlConnectionStringBuilder(csb.ConnectionString)
        {
            Pooling = false, // its LISTEN must never reach the request pool
            ApplicationName = "halvo catalog listener",
            CommandTimeout = 10, // a silently dead link fails the re-check instead of hanging it
        };
        listenSource = NpgsqlDataSource.Create(listen);
    }

    /// <summary>Whether reads are answered from the notified version (false: each read asks the database).</summary>
    public bool Listening => listening;

    /// <summary>The server process id of the listening connection, while there is one.</summary>
    public int? ListenerProcessId { get; private set; }

    /// <summary>How long to wait before connecting again after losing the listening connection.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Ends a wait for <see cref="RetryDelay"/> at once.</summary>
    public void RetryNow() => wake.Release();

    public override async ValueTask<long> CurrentAsync(DbConnection? c, CancellationToken ct)
    {
        if (listening)
            return Volatile.Read(ref known);
        // Started by the first read, so commands (migrate, import) and short-lived handles never listen.
        if (loop is null && Interlocked.CompareExchange(ref loop, Task.CompletedTask, null) is null)
            loop = Task.Run(() => ListenAsync(stop.Token));
        if (c is not null)
            return await ReadAsync(c, ct);
        await using var own = await open(ct);
        return await ReadAsync(own, ct);
    }

    async Task ListenAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await using var c = await listenSource.OpenConnectionAsync(ct);
                c.Notification += (_, e) =>
                {
                    if (long.TryParse(e.Payload, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                        Volatile.Write(ref known, v);
                    else
                        unreadable = true; // not one of ours: ask the database
                    notifiedDuringRead = true;
                };
                await using (var cmd = new NpgsqlCommand("LISTEN " + Channel, c))
                    await cmd.ExecuteNonQueryAsync(ct);
                await RereadAsync(c, ct);
                ListenerProcessId = c.ProcessID;
                listening = true;
                while (true)
                {
                    unreadable = false;
                    var notified = await c.WaitAsync(RecheckInterval, ct);
                    if (!notified || unreadable)
                        await RereadAsync(c, ct);
                }
            }
            catch (Exception) when (ct.IsCancellationRequested)
            {
                break; // stopping (a cancelled wait may surface as a broken connection)
            }
            catch (Exception)
            {
                // Lost or refused: until it is back, every read asks the database.
            }
            finally
            {
                listening = false;
                ListenerProcessId = null;
            }
            try
            {
                await wake.WaitAsync(RetryDelay, ct);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
    }

    /// <summary>Reads the version; again when a notification came meanwhile (the read may predate its commit).</summary>
    async Task RereadAsync(NpgsqlConnection c, CancellationToken ct)
    {
        long v;
        do
        {
            notifiedDuringRead = false;
            v = await ReadAsync(c, ct);
        }
        while (notifiedDuringRead);
        Volatile.Write(ref known, v);
    }

    public override async ValueTask DisposeAsync()
    {
        await stop.CancelAsync();
        var running = Interlocked.Exchange(ref loop, Task.CompletedTask);
        if (running is not null)
        {
            try
            {
                await running;
            }
            catch (OperationCanceledException)
            {
            }
        }
        await listenSource.DisposeAsync();
        stop.Dispose();
        wake.Dispose();
    }
}
