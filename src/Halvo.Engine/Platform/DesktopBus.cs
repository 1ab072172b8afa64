using Tmds.DBus.Protocol;

namespace Halvo.Engine.Platform;

/// <summary>
/// The user's session bus, connected on first use. A desktop without one (a server, a bare
/// container) is normal: calls then report "not reachable" and the reason is logged once, not
/// at every call.
/// </summary>
sealed class DesktopBus : IDisposable
{
    /// <summary>How long closing waits for a connect in progress (a bus that never answers holds it for ever).</summary>
    static readonly TimeSpan DisposePatience = TimeSpan.FromSeconds(2);

    readonly string? _address;
    readonly Action<string> _log;
    // Outlives Dispose, so a late GetAsync still answers null; its wait handle is never asked for, so nothing to free.
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "See above.")]
    readonly SemaphoreSlim _gate = new(1, 1);
    DBusConnection? _connection;
    bool _loggedUnavailable;
    bool _disposed;

    public DesktopBus(string? address, Action<string> log)
    {
        _address = string.IsNullOrWhiteSpace(address) ? null : address;
        _log = log;
    }

    /// <summary>The connection, or null when there is no session bus.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "Whatever stops the connection means no session bus, which is normal (logged once).")]
    public async Task<DBusConnection?> GetAsync()
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            if (_disposed)
                return null;
            if (_connection is not null)
            {
                if (!_connection.DisconnectedAsync().IsCompleted)
                    return _connection;
                _connection.Dispose();
                _connection = null;
            }
            if (_address is null)
            {
                LogUnavailable("no session bus address");
                return null;
            }
            var connection = new DBusConnection(_address);
            try
            {
                await connection.ConnectAsync().ConfigureAwait(false);
            }
            catch (Exception ex)
            {
                connection.Dispose();
                LogUnavailable(ex.Message);
                return null;
            }
            if (Volatile.Read(ref _disposed))
            {
                // Closed while it connected.
                connection.Dispose();
                return null;
            }
            _connection = connection;
            return connection;
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>Whether a service owns <paramref name="name"/> or can be started for it.</summary>
    public async Task<bool> HasServiceAsync(string name)
    {
        var connection = await GetAsync().ConfigureAwait(false);
        if (connection is null)
            return false;
        try
        {
            var running = await connection.ListServicesAsync().ConfigureAwait(false);
            if (running.Contains(name))
                return true;
            var activatable = await connection.ListActivatableServicesAsync().ConfigureAwait(false);
            return activatable.Contains(name);
        }
        catch (Exception ex) when (ex is DBusExceptionBase or IOException or ObjectDisposedException)
        {
            _log($"Session bus query failed: {ex.Message}");
            return false;
        }
    }

    /// <summary>Drops the connection; the bus forgets everything tied to it (screensaver inhibitions).</summary>
    public void Disconnect()
    {
        _gate.Wait();
        try
        {
            _connection?.Dispose();
            _connection = null;
        }
        finally
        {
            _gate.Release();
        }
    }

    public void Dispose()
    {
        if (!_gate.Wait(DisposePatience))
        {
            // A connect still waits for the bus's answer: the application leaves without it, and the connect
            // drops its connection when it ends.
            Volatile.Write(ref _disposed, true);
            _log("Session bus: a connection still waited for the bus when closing");
            return;
        }
        try
        {
            _disposed = true;
            _connection?.Dispose();
            _connection = null;
        }
        finally
        {
            _gate.Release();
        }
    }

    void LogUnavailable(string reason)
    {
        if (_loggedUnavailable)
            return;
        _loggedUnavailable = true;
        _log($"Session bus not reachable ({reason}); desktop services that need it are off");
    }
}
