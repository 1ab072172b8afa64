using Tmds.DBus.Protocol;

namespace Halvo.Engine.Platform;

/// <summary>
/// Shows and closes notifications on the desktop's notification service (org.freedesktop.Notifications) over
/// the session bus: with the application's name, icon and desktop entry, and a default action, so a click on
/// one this connection showed is reported while the process runs.
/// </summary>
sealed class NotificationDesktop
{
    public const string ServiceName = "org.freedesktop.Notifications";
    const string ObjectPath = "/org/freedesktop/Notifications";

    readonly DesktopBus _bus;
    readonly NotificationOptions _options;
    readonly Action<string> _log;
    readonly HashSet<uint> _shown = [];
    DBusConnection? _watched;

    public NotificationDesktop(DesktopBus bus, NotificationOptions options, Action<string> log)
    {
        _bus = bus;
        _options = options;
        _log = log;
    }

    /// <summary>Raised (on a bus thread) with the desktop's id of a notification of ours the user clicked.</summary>
    public event Action<uint>? Clicked;

    /// <summary>Shows one notification now; the desktop's id for it, or null (with the reason) when no service took it.</summary>
    public async Task<(uint? Id, string? Error)> ShowAsync(string title, string body)
    {
        var connection = await _bus.GetAsync().ConfigureAwait(false);
        if (connection is null)
        {
            return (null, "no session bus");
        }
        try
        {
            await WatchClicks(connection).ConfigureAwait(false);
            var id = await connection.CallMethodAsync(NotifyMessage(connection, title, body),
                static (Message message, object? _) => message.GetBodyReader().ReadUInt32(), null).ConfigureAwait(false);
            lock (_shown)
            {
                _shown.Add(id);
            }
            return (id, null);
        }
        catch (Exception ex) when (ex is DBusExceptionBase or IOException or ObjectDisposedException)
        {
            return (null, ex.Message);
        }
    }

    public async Task CloseAsync(uint desktopId)
    {
        var connection = await _bus.GetAsync().ConfigureAwait(false);
        if (connection is null)
        {
            return;
        }
        try
        {
            await connection.CallMethodAsync(CloseMessage(connection, desktopId)).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is DBusExceptionBase or IOException or ObjectDisposedException)
        {
            // The user may have dismissed it already; nothing is left to remove.
            _log($"Notification {desktopId} not closed: {ex.Message}");
        }
    }

    async Task WatchClicks(DBusConnection connection)
    {
        if (ReferenceEquals(_watched, connection) || Clicked is null)
        {
            return;
        }
        _watched = connection;
        await connection.WatchSignalAsync(ServiceName, ObjectPath, ServiceName, "ActionInvoked",
            static (Message message, object? _) =>
            {
                var reader = message.GetBodyReader();
                return (Id: reader.ReadUInt32(), Action: reader.ReadString());
            },
            (Notification<(uint Id, string Action)> n) =>
            {
                if (!n.HasValue)
                {
                    return;
                }
                var invoked = n.Value;
                bool ours;
                lock (_shown)
                {
                    ours = _shown.Contains(invoked.Id);
                }
                if (ours && invoked.Action == "default")
                {
                    Clicked?.Invoke(invoked.Id);
                }
            }, ObserverFlags.None, emitOnCapturedContext: false).ConfigureAwait(false);
    }

    MessageBuffer NotifyMessage(DBusConnection connection, string title, string body)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "Notify", "susssasa{sv}i", MessageFlags.None);
        writer.WriteString(_options.AppName);
        writer.WriteUInt32(0);
        writer.WriteString(_options.Icon);
        writer.WriteString(title);
        writer.WriteString(body);
        writer.WriteArray(Clicked is null ? Array.Empty<string>() : ["default", _options.AppName]);
        writer.WriteDictionary(new Dictionary<string, VariantValue> { ["desktop-entry"] = VariantValue.String(_options.DesktopEntry) });
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }

    static MessageBuffer CloseMessage(DBusConnection connection, uint desktopId)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(ServiceName, ObjectPath, ServiceName, "CloseNotification", "u", MessageFlags.None);
        writer.WriteUInt32(desktopId);
        return writer.CreateMessage();
    }
}
