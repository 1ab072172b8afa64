using System.Diagnostics;
using System.Text;
using Tmds.DBus.Protocol;

namespace Halvo.Engine.Platform;

/// <summary>
/// What the desktop shows of the playing item, and which jumps it has (ambient sounds none, a timer only forward);
/// a position can be asked for only of an item that jumps both ways.
/// </summary>
public sealed record MediaInfo(string Title, string Album, string? ArtUrl, long LengthMs, bool CanGoForward = true, bool CanGoBack = true);

/// <summary>What the desktop's media keys and panel ask for.</summary>
public enum MediaCommand { PlayPause, Play, Pause, Stop, Forward, Back, SeekTo }

/// <summary>
/// The application as a media player of the desktop (MPRIS on the session bus): the panel and the lock screen
/// show the playing item and its position, and the media keys reach the player. Published only while something
/// plays (<see cref="Show"/> until <see cref="Hide"/>); without a session bus it does nothing and says so once.
/// Commands arrive on the bus's thread and are handed to the main thread through the post callback.
/// </summary>
public sealed partial class MprisPlayer : IDisposable
{
    public const string ObjectPath = "/org/mpris/MediaPlayer2";
    const string RootInterface = "org.mpris.MediaPlayer2";
    const string PlayerInterface = "org.mpris.MediaPlayer2.Player";
    const string PropertiesInterface = "org.freedesktop.DBus.Properties";
    const string TrackId = "/app/halvo/track/current";

    readonly DesktopBus _bus;
    readonly Action<Action> _post;
    readonly Action<string> _log;
    readonly string _identity, _desktopEntry, _busName;
    readonly object _gate = new();
    Task _tail = Task.CompletedTask;

    // The state the bus reads, written by the main thread.
    MediaInfo? _info;
    bool _playing;
    long _positionMs;
    long _positionStamp = Stopwatch.GetTimestamp();

    // Applied state, touched only by the worker.
    DBusConnection? _published;
    string? _ownedName;

    /// <param name="busAddress">The bus to use; null when there is none.</param>
    public MprisPlayer(Action<Action> post, Action<string> log, string? busAddress, string identity = "Halvo", string desktopEntry = "halvo")
    {
        _post = post;
        _log = log;
        _identity = identity;
        _desktopEntry = desktopEntry;
        _busName = "org.mpris.MediaPlayer2." + desktopEntry;
        _bus = new DesktopBus(busAddress, log);
    }

    /// <summary>On the user's session bus.</summary>
    public MprisPlayer(Action<Action> post, Action<string> log) : this(post, log, DBusAddress.Session) { }

    /// <summary>Raised on the main thread for each command of the desktop, with the position asked for by SeekTo (ms).</summary>
    public event Action<MediaCommand, long>? Command;

    /// <summary>The bus name owned while published (null otherwise).</summary>
    public string? BusName { get { lock (_gate) return _ownedName; } }

    /// <summary>Publishes (or updates) the playing item and its state.</summary>
    public Task Show(MediaInfo info, bool playing, long positionMs)
    {
        bool changedItem;
        lock (_gate)
        {
            changedItem = _info != info;
            _info = info;
            SetPosition(playing, positionMs);
        }
        return Enqueue(() => Apply(changedItem ? ["Metadata", "PlaybackStatus", "CanGoNext", "CanGoPrevious", "CanSeek"] : ["PlaybackStatus"], seeked: false));
    }

    /// <summary>After a jump: the new position, told to the desktop with the Seeked signal.</summary>
    public Task Jumped(bool playing, long positionMs)
    {
        lock (_gate)
            SetPosition(playing, positionMs);
        return Enqueue(() => Apply(["PlaybackStatus"], seeked: true));
    }

    /// <summary>Nothing plays any more: the player leaves the bus.</summary>
    public Task Hide()
    {
        lock (_gate)
            _info = null;
        return Enqueue(() => Apply([], seeked: false));
    }

    public void Dispose() => _bus.Dispose();

    void SetPosition(bool playing, long positionMs)
    {
        _playing = playing;
        _positionMs = positionMs;
        _positionStamp = Stopwatch.GetTimestamp();
    }

    /// <summary>The position now: the last one told, moved on by the time since while playing.</summary>
    long PositionUs()
    {
        lock (_gate)
        {
            var ms = _positionMs + (_playing ? (long)Stopwatch.GetElapsedTime(_positionStamp).TotalMilliseconds : 0);
            if (_info is { LengthMs: > 0 } i) ms = Math.Min(ms, i.LengthMs);
            return ms * 1000;
        }
    }

    /// <summary>Brings the bus to the state asked for last; runs in order on the worker.</summary>
    async Task Apply(string[] changed, bool seeked)
    {
        MediaInfo? info;
        lock (_gate)
            info = _info;
        if (info is null)
        {
            await Unpublish().ConfigureAwait(false);
            return;
        }
        var connection = await _bus.GetAsync().ConfigureAwait(false);
        if (connection is null)
            return;
        if (!ReferenceEquals(connection, _published))
        {
            await Publish(connection).ConfigureAwait(false);
            return; // a new owner needs no change signal: readers ask for everything
        }
        if (changed.Length > 0)
            connection.TrySendMessage(PropertiesChangedMessage(connection, changed));
        if (seeked)
            connection.TrySendMessage(SeekedMessage(connection, PositionUs()));
    }

    async Task Publish(DBusConnection connection)
    {
        try
        {
            connection.AddMethodHandler(new Handler(this));
            // A second Halvo (another data folder) takes an instance name, as the protocol asks.
            var name = await connection.TryRequestNameAsync(_busName, RequestNameOptions.None).ConfigureAwait(false)
                ? _busName
                : _busName + ".instance" + Environment.ProcessId;
            if (name != _busName)
                await connection.RequestNameAsync(name, RequestNameOptions.None).ConfigureAwait(false);
            _published = connection;
            lock (_gate)
                _ownedName = name;
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or ObjectDisposedException or InvalidOperationException)
        {
            _log("Media controls not published on the session bus: " + e.Message);
            _bus.Disconnect();
            _published = null;
        }
    }

    async Task Unpublish()
    {
        if (_published is not { } connection)
            return;
        _published = null;
        string? name;
        lock (_gate)
        {
            name = _ownedName;
            _ownedName = null;
        }
        try
        {
            connection.RemoveMethodHandler(ObjectPath);
            if (name is not null)
                await connection.ReleaseNameAsync(name).ConfigureAwait(false);
        }
        catch (Exception e) when (e is DBusExceptionBase or IOException or ObjectDisposedException)
        {
            // Leaving the bus takes the name and the object with it.
            _bus.Disconnect();
        }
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

    void Raise(MediaCommand command, long positionMs = 0) => _post(() => Command?.Invoke(command, positionMs));

    // ---- messages ----

    MessageBuffer PropertiesChangedMessage(DBusConnection connection, string[] names)
    {
        var writer = connection.GetMessageWriter();
        try
        {
            writer.WriteSignalHeader(null, ObjectPath, PropertiesInterface, "PropertiesChanged", "sa{sv}as");
            writer.WriteString(PlayerInterface);
            var dict = writer.WriteDictionaryStart();
            foreach (var name in names)
            {
                Key(ref writer, name);
                WritePlayerProperty(ref writer, name);
            }
            writer.WriteDictionaryEnd(dict);
            writer.WriteArray(Array.Empty<string>());
            return writer.CreateMessage();
        }
        finally
        {
            writer.Dispose();
        }
    }

    static MessageBuffer SeekedMessage(DBusConnection connection, long positionUs)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteSignalHeader(null, ObjectPath, PlayerInterface, "Seeked", "x");
        writer.WriteInt64(positionUs);
        return writer.CreateMessage();
    }

    static readonly string[] RootProperties = ["CanQuit", "CanRaise", "HasTrackList", "Identity", "DesktopEntry", "SupportedUriSchemes", "SupportedMimeTypes"];

    static readonly string[] PlayerProperties =
    [
        "PlaybackStatus", "Rate", "Metadata", "Volume", "Position", "MinimumRate", "MaximumRate",
        "CanGoNext", "CanGoPrevious", "CanPlay", "CanPause", "CanSeek", "CanControl",
    ];

    /// <summary>Writes one property as a variant; false when the interface has no such property.</summary>
    bool WriteProperty(ref MessageWriter writer, string iface, string name) => iface switch
    {
        RootInterface => WriteRootProperty(ref writer, name),
        PlayerInterface => WritePlayerProperty(ref writer, name),
        _ => false,
    };

    bool WriteRootProperty(ref MessageWriter writer, string name)
    {
        switch (name)
        {
            case "CanQuit" or "CanRaise" or "HasTrackList": writer.WriteVariantBool(false); return true;
            case "Identity": writer.WriteVariantString(_identity); return true;
            case "DesktopEntry": writer.WriteVariantString(_desktopEntry); return true;
            case "SupportedUriSchemes" or "SupportedMimeTypes": writer.WriteVariant(new Array<string>().AsVariantValue()); return true;
            default: return false;
        }
    }

    bool WritePlayerProperty(ref MessageWriter writer, string name)
    {
        MediaInfo? info;
        bool playing;
        lock (_gate)
        {
            info = _info;
            playing = _playing;
        }
        switch (name)
        {
            case "PlaybackStatus": writer.WriteVariantString(info is null ? "Stopped" : playing ? "Playing" : "Paused"); return true;
            case "Rate" or "MinimumRate" or "MaximumRate" or "Volume": writer.WriteVariantDouble(1.0); return true;
            case "Position": writer.WriteVariantInt64(PositionUs()); return true;
            case "CanGoNext": writer.WriteVariantBool(info?.CanGoForward ?? false); return true;
            case "CanGoPrevious": writer.WriteVariantBool(info?.CanGoBack ?? false); return true;
            case "CanSeek": writer.WriteVariantBool(info is { CanGoForward: true, CanGoBack: true }); return true;
            case "CanPlay" or "CanPause" or "CanControl": writer.WriteVariantBool(true); return true;
            case "Metadata":
                writer.WriteSignature("a{sv}");
                var dict = writer.WriteDictionaryStart();
                Key(ref writer, "mpris:trackid");
                writer.WriteVariantObjectPath(TrackId);
                if (info is not null)
                {
                    Key(ref writer, "xesam:title");
                    writer.WriteVariantString(info.Title);
                    Key(ref writer, "xesam:album");
                    writer.WriteVariantString(info.Album);
                    Key(ref writer, "xesam:artist");
                    writer.WriteVariant(new Array<string>([_identity]).AsVariantValue());
                    if (info.LengthMs > 0)
                    {
                        Key(ref writer, "mpris:length");
                        writer.WriteVariantInt64(info.LengthMs * 1000);
                    }
                    if (!string.IsNullOrEmpty(info.ArtUrl))
                    {
                        Key(ref writer, "mpris:artUrl");
                        writer.WriteVariantString(info.ArtUrl);
                    }
                }
                writer.WriteDictionaryEnd(dict);
                return true;
            default:
                return false;
        }
    }

    // MessageWriter is a struct: every helper takes it by reference, or its writes are lost.
    static void Key(ref MessageWriter writer, string key)
    {
        writer.WriteDictionaryEntryStart();
        writer.WriteString(key);
    }

    static readonly ReadOnlyMemory<byte> IntrospectXml = Encoding.UTF8.GetBytes($$"""
        <interface name="{{RootInterface}}">
          <method name="Raise"/><method name="Quit"/>
          <property name="CanQuit" type="b" access="read"/><property name="CanRaise" type="b" access="read"/>
          <property name="HasTrackList" type="b" access="read"/><property name="Identity" type="s" access="read"/>
          <property name="DesktopEntry" type="s" access="read"/>
          <property name="SupportedUriSchemes" type="as" access="read"/><property name="SupportedMimeTypes" type="as" access="read"/>
        </interface>
        <interface name="{{PlayerInterface}}">
          <method name="Next"/><method name="Previous"/><method name="Pause"/><method name="PlayPause"/>
          <method name="Stop"/><method name="Play"/>
          <method name="Seek"><arg name="Offset" type="x" direction="in"/></method>
          <method name="SetPosition"><arg name="TrackId" type="o" direction="in"/><arg name="Position" type="x" direction="in"/></method>
          <method name="OpenUri"><arg name="Uri" type="s" direction="in"/></method>
          <signal name="Seeked"><arg name="Position" type="x"/></signal>
          <property name="PlaybackStatus" type="s" access="read"/><property name="Rate" type="d" access="readwrite"/>
          <property name="Metadata" type="a{sv}" access="read"/><property name="Volume" type="d" access="readwrite"/>
          <property name="Position" type="x" access="read"/><property name="MinimumRate" type="d" access="read"/>
          <property name="MaximumRate" type="d" access="read"/><property name="CanGoNext" type="b" access="read"/>
          <property name="CanGoPrevious" type="b" access="read"/><property name="CanPlay" type="b" access="read"/>
          <property name="CanPause" type="b" access="read"/><property name="CanSeek" type="b" access="read"/>
          <property name="CanControl" type="b" access="read"/>
        </interface>
        <interface name="{{PropertiesInterface}}">
          <method name="Get"><arg type="s" direction="in"/><arg type="s" direction="in"/><arg type="v" direction="out"/></method>
          <method name="GetAll"><arg type="s" direction="in"/><arg type="a{sv}" direction="out"/></method>
          <method name="Set"><arg type="s" direction="in"/><arg type="s" direction="in"/><arg type="v" direction="in"/></method>
          <signal name="PropertiesChanged"><arg type="s"/><arg type="a{sv}"/><arg type="as"/></signal>
        </interface>
        """);
}
