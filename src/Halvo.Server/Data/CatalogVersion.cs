using System.Data.Common;
using System.Globalization;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Npgsql;

namespace Halvo.Server.Data;

/// <summary>
/// The current catalog version (set anew by every import), told as cheaply as the database allows while an
/// import by any process or instance is still seen by the next read. Nothing here is trusted that the database
/// has not confirmed: SQLite is asked on one held connection whether anything was committed since, PostgreSQL
/// pushes every import to a listening connection and, while that connection is down, each read asks again.
/// </summary>
abstract class CatalogVersion : IAsyncDisposable
{
    public const string Channel = "halvo_catalog";

    /// <summary>Where a listening server confirms "VERSION:PID" once it answers a notified version.</summary>
    public const string AckChannel = "halvo_catalog_ack";

    public const string ListenerName = "halvo catalog listener";

    public const string ReadSql = "SELECT \"version\" FROM halvo_catalog_version WHERE \"id\" = 1";

    /// <summary>Where trouble learning the version is told (the server's log once it runs).</summary>
    public ILogger Log { get; set; } = NullLogger.Instance;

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
sealed class SqliteCatalogVersion(Func<CancellationToken, ValueTask<DbConnection>> open) : CatalogVersion
{
    readonly Watcher[] _watchers = [.. Enumerable.Range(0, Math.Clamp(Environment.ProcessorCount / 2, 1, 8)).Select(_ => new Watcher())];

    public override ValueTask<long> CurrentAsync(DbConnection? _, CancellationToken ct)
    {
        var first = (int)((uint)Environment.CurrentManagedThreadId % (uint)_watchers.Length);
        for (var i = 0; i < _watchers.Length; i++)
        {
            if (_watchers[(first + i) % _watchers.Length].TryCurrent(out var v))
                return ValueTask.FromResult(v);
        }
        return _watchers[first].CurrentAsync(open, ct);
    }

    public override async ValueTask DisposeAsync()
    {
        foreach (var w in _watchers)
            await w.DisposeAsync();
    }

    sealed class Watcher
    {
        readonly Lock _gate = new();
        SqliteConnection? _held;
        SQLitePCL.sqlite3_stmt? _dataVersion;
        SqliteCommand? _version;
        long _lastDataVersion;
        long _known;
        bool _disposed;

        /// <summary>The version when this watcher is open and free; false (nothing done) otherwise.</summary>
        public bool TryCurrent(out long v)
        {
            v = 0;
            if (_held is null || !_gate.TryEnter())
                return false;
            try
            {
#pragma warning disable CA1508 // read again under the lock: another thread may have closed it meanwhile
                if (_held is null)
#pragma warning restore CA1508
                    return false;
                v = CheckLocked();
                return true;
            }
            finally
            {
                _gate.Exit();
            }
        }

        public async ValueTask<long> CurrentAsync(Func<CancellationToken, ValueTask<DbConnection>> open, CancellationToken ct)
        {
            if (_held is null)
                await OpenAsync(open, ct);
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                return CheckLocked();
            }
        }

        long CheckLocked()
        {
            // The pragma first: a commit landing between it and the row read changes it again, so the next read looks anew.
            // Stepped directly (no reader object); reset at once, so no read transaction stays open between checks.
            var rc = SQLitePCL.raw.sqlite3_step(_dataVersion);
            var dv = rc == SQLitePCL.raw.SQLITE_ROW ? SQLitePCL.raw.sqlite3_column_int64(_dataVersion, 0) : 0;
            SQLitePCL.raw.sqlite3_reset(_dataVersion);
            if (rc != SQLitePCL.raw.SQLITE_ROW)
                SqliteException.ThrowExceptionForRC(rc, _held!.Handle);
            if (dv != _lastDataVersion)
            {
                _known = Convert.ToInt64(_version!.ExecuteScalar(), CultureInfo.InvariantCulture);
                _lastDataVersion = dv;
            }
            return _known;
        }

        async Task OpenAsync(Func<CancellationToken, ValueTask<DbConnection>> open, CancellationToken ct)
        {
            var c = (SqliteConnection)await open(ct);
            lock (_gate)
            {
                if (_held is null && !_disposed)
                {
                    var rc = SQLitePCL.raw.sqlite3_prepare_v2(c.Handle, "PRAGMA data_version", out var stmt);
                    if (rc != SQLitePCL.raw.SQLITE_OK)
                    {
                        stmt.Dispose();
                        c.Dispose();
                        SqliteException.ThrowExceptionForRC(rc, null);
                    }
                    _dataVersion = stmt;
                    _version = c.CreateCommand();
                    _version.CommandText = ReadSql;
                    // Under the gate's lock, where nothing can be awaited; preparing a SQLite statement reads no file.
#pragma warning disable CA1849
                    _version.Prepare();
#pragma warning restore CA1849
                    // Its first data_version differs from this, so the first check reads the row.
                    _lastDataVersion = long.MinValue;
                    _held = c;
                    return;
                }
            }
            await c.DisposeAsync(); // another request opened it first
        }

        public async ValueTask DisposeAsync()
        {
            SqliteConnection? c;
            lock (_gate)
            {
                _disposed = true;
                c = _held;
                _held = null;
                _dataVersion?.Dispose(); // finalized before its connection closes
                _version?.Dispose();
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
/// It runs on its own thread: a notification is taken in as it arrives, even while the thread pool is busy
/// (password hashing, for one, keeps it so).
/// </summary>
sealed class PostgresCatalogVersion : CatalogVersion
{
    static readonly TimeSpan RecheckInterval = TimeSpan.FromSeconds(10);

    readonly NpgsqlDataSource _listenSource;
    readonly Func<CancellationToken, ValueTask<DbConnection>> _open;
    readonly SemaphoreSlim _wake = new(0);
    readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Disposal notifies this channel to end the listener's wait at once.
    readonly string _stopChannel = Channel + "_stop_" + Guid.NewGuid().ToString("N");
    int _started;
    volatile bool _stopping;
    volatile bool _listening;
    volatile bool _notifiedDuringRead;
    volatile bool _unreadable;
    bool _failing;
    long _known;

    public PostgresCatalogVersion(NpgsqlConnectionStringBuilder csb, Func<CancellationToken, ValueTask<DbConnection>> open)
    {
        _open = open;
        var listen = new NpgsqlConnectionStringBuilder(csb.ConnectionString)
        {
            Pooling = false, // its LISTEN must never reach the request pool
            ApplicationName = ListenerName, // how an import finds the servers to wait for
            CommandTimeout = 10, // a silently dead link fails the re-check instead of hanging it
        };
        _listenSource = NpgsqlDataSource.Create(listen);
    }

    /// <summary>Whether reads are answered from the notified version (false: each read asks the database).</summary>
    public bool Listening => _listening;

    /// <summary>The server process id of the listening connection, while there is one.</summary>
    public int? ListenerProcessId { get; private set; }

    /// <summary>How long to wait before connecting again after losing the listening connection.</summary>
    public TimeSpan RetryDelay { get; set; } = TimeSpan.FromSeconds(1);

    /// <summary>Ends a wait for <see cref="RetryDelay"/> at once.</summary>
    public void RetryNow() => _wake.Release();

    public override async ValueTask<long> CurrentAsync(DbConnection? c, CancellationToken ct)
    {
        if (_listening)
            return Volatile.Read(ref _known);
        // Started by the first read, so commands (migrate, import) and short-lived handles never listen.
        if (Interlocked.Exchange(ref _started, 1) == 0)
            new Thread(Listen) { IsBackground = true, Name = "halvo catalog listener" }.Start();
        if (c is not null)
            return await ReadAsync(c, ct);
        await using var own = await _open(ct);
        return await ReadAsync(own, ct);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "The listener thread's last barrier: an end it did not expect is logged and reads ask the database; an exception leaving the thread would end the server.")]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA2100", Justification = "The channels are our own names; LISTEN takes no parameter.")]
    void Listen()
    {
        try
        {
            while (!_stopping)
            {
                try
                {
                    using var c = _listenSource.OpenConnection();
                    var told = new List<string>();
                    c.Notification += (_, e) =>
                    {
                        if (e.Channel != Channel)
                            return;
                        if (long.TryParse(e.Payload, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v))
                        {
                            Volatile.Write(ref _known, v);
                            told.Add(e.Payload);
                        }
                        else
                        {
                            _unreadable = true; // not one of ours: ask the database
                        }

                        _notifiedDuringRead = true;
                    };
                    using (var cmd = new NpgsqlCommand($"LISTEN {Channel}; LISTEN {_stopChannel}", c))
                        cmd.ExecuteNonQuery();
                    Reread(c);
                    ListenerProcessId = c.ProcessID;
                    _listening = true;
                    if (_failing)
                        Log.LogInformation("catalog listener: listening again");
                    _failing = false;
                    while (!_stopping)
                    {
                        // What it was told is now answered: the import waiting for this server may return.
                        // (A notification can arrive during an acknowledgement; it is acknowledged in turn.)
                        while (told.Count > 0)
                        {
                            var batch = told.ToArray();
                            told.Clear();
                            foreach (var version in batch)
                            {
                                using var ack = new NpgsqlCommand("SELECT pg_notify(@ch, @p)", c);
                                ack.Parameters.AddWithValue("ch", AckChannel);
                                ack.Parameters.AddWithValue("p", version + ":" + c.ProcessID.ToString(CultureInfo.InvariantCulture));
                                ack.ExecuteNonQuery();
                            }
                        }
                        _unreadable = false;
                        var notified = c.Wait(RecheckInterval);
                        if (!_stopping && (!notified || _unreadable))
                            Reread(c);
                    }
                }
                catch (Exception e) when (!_stopping)
                {
                    // Lost or refused: until it is back, every read asks the database. Told once per outage.
                    if (!_failing)
                        Log.LogWarning("catalog listener: {Problem}; each catalog read asks the database until it listens again", e.Message);
                    _failing = true;
                }
                finally
                {
                    _listening = false;
                    ListenerProcessId = null;
                }
                if (!_stopping)
                    _wake.Wait(RetryDelay);
            }
        }
        catch (Exception e)
        {
            // Stopping: whatever the closing connection reports is of no interest. Otherwise reads ask the database from now on.
            if (!_stopping)
                Log.LogError("catalog listener ended: {Problem}; each catalog read asks the database from now on", e.Message);
        }
        finally
        {
            _ended.TrySetResult();
        }
    }

    /// <summary>Reads the version; again when a notification came meanwhile (the read may predate its commit).</summary>
    void Reread(NpgsqlConnection c)
    {
        long v;
        do
        {
            _notifiedDuringRead = false;
            using var cmd = new NpgsqlCommand(ReadSql, c);
            v = Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
        }
        while (_notifiedDuringRead);
        Volatile.Write(ref _known, v);
    }

    public override async ValueTask DisposeAsync()
    {
        _stopping = true;
        _listening = false;
        if (Volatile.Read(ref _started) == 1)
        {
            _wake.Release();
            try
            {
                await using var c = await _open(CancellationToken.None);
                await c.ExecAsync("SELECT pg_notify(@ch, '')", ("@ch", _stopChannel));
            }
            catch (Exception e) when (e is DbException or InvalidOperationException or IOException or TimeoutException)
            {
                // The database is gone: the wait ends at its re-check or with the broken connection.
            }
            try
            {
                await _ended.Task.WaitAsync(RecheckInterval + TimeSpan.FromSeconds(1));
            }
            catch (TimeoutException)
            {
                // A link that died silently: the thread is a background one and ends with its broken connection.
            }
        }
        await _listenSource.DisposeAsync();
        _wake.Dispose();
    }
}
