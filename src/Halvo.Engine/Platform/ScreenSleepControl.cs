using Tmds.DBus.Protocol;

namespace Halvo.Engine.Platform;

/// <summary>
/// Keeps the screen from blanking while asked (a session plays), through the desktop's
/// org.freedesktop.ScreenSaver service, and lets it sleep again after. The inhibition is tied to our
/// bus connection, so the desktop drops it by itself if the application dies. Without a session bus
/// or screensaver service this does nothing and says so once in the log.
/// </summary>
public sealed class ScreenSleepControl : IDisposable
{
    const string Service = "org.freedesktop.ScreenSaver";
    // The standard object path first; some desktops only serve the short one.
    static readonly string[] ObjectPaths = ["/org/freedesktop/ScreenSaver", "/ScreenSaver"];

    readonly DesktopBus _bus;
    readonly Action<string> _log;
    readonly string _appName;
    readonly object _gate = new();
    Task _tail = Task.CompletedTask;
    bool _wanted;
    string _reason = "";
    uint? _cookie;
    string? _cookiePath;
    bool _loggedUnavailable;

    /// <summary>On the user's session bus.</summary>
    public ScreenSleepControl(Action<string> log)
        : this(log, DBusAddress.Session)
    {
    }

    /// <param name="busAddress">The bus to use; null when there is none.</param>
    public ScreenSleepControl(Action<string> log, string? busAddress, string appName = "Halvo")
    {
        _log = log;
        _appName = appName;
        _bus = new DesktopBus(busAddress, log);
    }

    /// <summary>Whether the desktop currently holds our inhibition.</summary>
    public bool IsInhibited
    {
        get { lock (_gate) return _cookie is not null; }
    }

    /// <summary>Keeps the screen awake until <see cref="Release"/>; asking twice is the same as once.</summary>
    public Task Inhibit(string reason = "Playing a session")
    {
        lock (_gate)
        {
            _wanted = true;
            _reason = reason;
        }
        return Enqueue(Apply);
    }

    /// <summary>Lets the screen sleep again.</summary>
    public Task Release()
    {
        lock (_gate)
            _wanted = false;
        return Enqueue(Apply);
    }

    public void Dispose()
    {
        // Closing the connection ends the inhibition on the desktop's side.
        _bus.Dispose();
        lock (_gate)
            _cookie = null;
    }

    /// <summary>Brings the desktop's state to the last one asked for; runs in order on the worker.</summary>
    async Task Apply()
    {
        bool wanted;
        string reason;
        uint? cookie;
        lock (_gate)
        {
            wanted = _wanted;
            reason = _reason;
            cookie = _cookie;
        }
        if (wanted == (cookie is not null))
            return;
        var connection = await _bus.GetAsync().ConfigureAwait(false);
        if (connection is null)
            return;
        if (wanted)
        {
            var errors = new List<string>();
            foreach (var path in ObjectPaths)
            {
                try
                {
                    var granted = await CallInhibit(connection, path, reason).ConfigureAwait(false);
                    lock (_gate)
                    {
                        _cookie = granted;
                        _cookiePath = path;
                    }
                    return;
                }
                catch (Exception ex) when (ex is DBusExceptionBase or IOException or ObjectDisposedException)
                {
                    errors.Add(ex.Message);
                }
            }
            if (!_loggedUnavailable)
            {
                _loggedUnavailable = true;
                _log("Screen sleep cannot be prevented: " + string.Join("; ", errors));
            }
        }
        else
        {
            string path;
            lock (_gate)
                path = _cookiePath ?? ObjectPaths[0];
            try
            {
                await connection.CallMethodAsync(UnInhibitMessage(connection, path, cookie!.Value)).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is DBusExceptionBase or IOException or ObjectDisposedException)
            {
                // Dropping the connection releases it just as well.
                _log("Screen sleep release failed, disconnecting instead: " + ex.Message);
                _bus.Disconnect();
            }
            lock (_gate)
            {
                _cookie = null;
                _cookiePath = null;
            }
        }
    }

    Task<uint> CallInhibit(DBusConnection connection, string path, string reason)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, path, Service, "Inhibit", "ss", MessageFlags.None);
        writer.WriteString(_appName);
        writer.WriteString(reason);
        return connection.CallMethodAsync(writer.CreateMessage(),
            static (Message message, object? _) => message.GetBodyReader().ReadUInt32(), null);
    }

    static MessageBuffer UnInhibitMessage(DBusConnection connection, string path, uint cookie)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(Service, path, Service, "UnInhibit", "u", MessageFlags.None);
        writer.WriteUInt32(cookie);
        return writer.CreateMessage();
    }

    Task Enqueue(Func<Task> work)
    {
        lock (_gate)
        {
            var next = _tail.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
            _tail = next;
            return next;
        }
    }
}
