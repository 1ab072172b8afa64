using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Halvo.Engine.Platform;
using Halvo.TestSupport;
using Tmds.DBus.Protocol;

namespace Halvo.Engine.Tests.Platform;

/// <summary>A folder under /tmp removed with the test.</summary>
sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = Directory.CreateTempSubdirectory("halvo-platform-").FullName;
    }

    public string Path { get; }

    public string Combine(params string[] parts) => System.IO.Path.Combine([Path, .. parts]);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Stands in for the main thread: callbacks queue here until the test runs them.</summary>
sealed class MainQueue
{
    readonly ConcurrentQueue<Action> _queue = new();

    public void Post(Action action) => _queue.Enqueue(action);

    public int Count => _queue.Count;

    /// <summary>True only on the thread that is running queued callbacks, while it runs them.</summary>
    public bool IsRunningCallbacks => _runningOn == Environment.CurrentManagedThreadId;

    int _runningOn = -1;

    public int Drain()
    {
        var ran = 0;
        _runningOn = Environment.CurrentManagedThreadId;
        try
        {
            while (_queue.TryDequeue(out var action))
            {
                action();
                ran++;
            }
        }
        finally
        {
            _runningOn = -1;
        }
        return ran;
    }

    /// <summary>Runs queued callbacks until <paramref name="done"/> holds; the time-out only guards a hang.</summary>
    public async Task DrainUntil(Func<bool> done, string what)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Drain();
            if (done())
                return;
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException("never happened: " + what);
            await Task.Delay(10);
        }
    }
}

/// <summary>Log lines collected from any thread.</summary>
sealed class LogLines
{
    readonly ConcurrentQueue<string> _lines = new();

    public void Add(string line) => _lines.Enqueue(line);

    public IReadOnlyList<string> Lines => _lines.ToArray();

    public int Count(string fragment) => _lines.Count(l => l.Contains(fragment, StringComparison.Ordinal));
}

/// <summary>
/// Recording stand-ins for the desktop's programs, in a folder that is the whole search path.
/// Each call leaves its arguments (NUL-separated) in a file of its own.
/// </summary>
sealed class FakePrograms : IDisposable
{
    readonly TempFolder _folder = new();

    public FakePrograms()
    {
        Directory.CreateDirectory(CallsFolder);
        Programs = new ExternalPrograms(BinFolder);
    }

    public ExternalPrograms Programs { get; }

    string BinFolder => Directory.CreateDirectory(_folder.Combine("bin")).FullName;

    string CallsFolder => _folder.Combine("calls");

    /// <summary>A program that records its arguments, prints <paramref name="output"/> and exits with <paramref name="exitCode"/>.</summary>
    public string Add(string name, string output = "", int exitCode = 0, string? stderr = null)
    {
        var script = new StringBuilder("#!/bin/sh\n");
        script.Append("printf '%s\\0' \"$@\" > '").Append(CallsFolder).Append('/').Append(name).Append(".$$.tmp'\n");
        script.Append("/bin/mv '").Append(CallsFolder).Append('/').Append(name).Append(".$$.tmp' '")
            .Append(CallsFolder).Append('/').Append(name).Append(".$$'\n");
        if (output.Length > 0)
            script.Append("printf '%s\\n' '").Append(output.Replace("'", "'\\''", StringComparison.Ordinal)).Append("'\n");
        if (stderr is not null)
            script.Append("printf '%s\\n' '").Append(stderr.Replace("'", "'\\''", StringComparison.Ordinal)).Append("' >&2\n");
        script.Append("exit ").Append(exitCode).Append('\n');
        return Write(name, script.ToString());
    }

    /// <summary>A link to a real program, so it is found on this search path.</summary>
    public void Link(string name, string target) => File.CreateSymbolicLink(System.IO.Path.Combine(BinFolder, name), target);

    /// <summary>Writes the script, closes it, and only then makes it executable.</summary>
    string Write(string name, string text)
    {
        var path = System.IO.Path.Combine(BinFolder, name);
        File.WriteAllText(path, text);
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>Argument lists of every finished call of <paramref name="name"/>, oldest first.</summary>
    public IReadOnlyList<string[]> Calls(string name) =>
        Directory.GetFiles(CallsFolder, name + ".*")
            .Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal))
            .Select(f => new FileInfo(f))
            .OrderBy(f => f.LastWriteTimeUtc)
            .Select(f => File.ReadAllText(f.FullName).Split('\0')[..^1])
            .ToArray();

    public async Task<string[]> WaitForCall(string name)
    {
        var watch = Stopwatch.StartNew();
        while (Calls(name).Count == 0)
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
                throw new TimeoutException(name + " was never called");
            await Task.Delay(10);
        }
        return Calls(name)[0];
    }

    public void Dispose() => _folder.Dispose();
}

/// <summary>A clock the test moves by hand.</summary>
sealed class ManualClock(DateTimeOffset start)
{
    long _ticks = start.UtcTicks;

    public DateTimeOffset Now => new(Interlocked.Read(ref _ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref _ticks, by.Ticks);
}

/// <summary>
/// A private session bus (a real dbus-daemon on a socket in a temporary folder) on which a test
/// can serve the desktop's notification and screensaver services with recording stand-ins.
/// </summary>
sealed class PrivateBus : IAsyncDisposable
{
    readonly SessionBus _bus;
    readonly Dictionary<string, DBusConnection> _services = [];

    PrivateBus(SessionBus bus) => _bus = bus;

    public string Address => _bus.Address;

    public static async Task<PrivateBus> StartAsync() => new(await SessionBus.StartAsync());

    /// <summary>Takes <paramref name="name"/> on the bus and answers its calls with <paramref name="handler"/>.</summary>
    public async Task ServeAsync(string name, RecordingService handler)
    {
        var connection = new DBusConnection(Address);
        await connection.ConnectAsync();
        connection.AddMethodHandler(handler);
        await connection.RequestNameAsync(name, RequestNameOptions.Default);
        _services.Add(name, connection);
    }

    /// <summary>The notification service <paramref name="name"/> reports that the user clicked the default action of <paramref name="id"/>.</summary>
    public void EmitActionInvoked(string name, uint id, string action = "default")
    {
        var connection = _services[name];
        using var writer = connection.GetMessageWriter();
        writer.WriteSignalHeader(null, "/org/freedesktop/Notifications", "org.freedesktop.Notifications", "ActionInvoked", "us");
        writer.WriteUInt32(id);
        writer.WriteString(action);
        connection.TrySendMessage(writer.CreateMessage());
    }

    public ValueTask DisposeAsync()
    {
        foreach (var connection in _services.Values)
            connection.Dispose();
        _bus.Dispose();
        return ValueTask.CompletedTask;
    }
}

/// <summary>One call received by a <see cref="RecordingService"/>.</summary>
sealed record ReceivedCall(string Member, object[] Arguments);

/// <summary>Answers method calls on one object path and records them.</summary>
abstract class RecordingService(string path) : IPathMethodHandler
{
    readonly ConcurrentQueue<ReceivedCall> _calls = new();

    public string Path { get; } = path;

    public bool HandlesChildPaths => false;

    public IReadOnlyList<ReceivedCall> Calls => _calls.ToArray();

    public ValueTask HandleMethodAsync(MethodContext context)
    {
        if (context.IsDBusIntrospectRequest)
        {
            context.ReplyIntrospectXml([Encoding.UTF8.GetBytes(IntrospectionXml)], Array.Empty<string>());
            return ValueTask.CompletedTask;
        }
        if (Answer(context) is null)
            context.ReplyUnknownMethodError();
        return ValueTask.CompletedTask;
    }

    protected abstract string IntrospectionXml { get; }

    /// <summary>Reads the call, records it, replies, and returns it; null for an unknown method.</summary>
    protected abstract ReceivedCall? Answer(MethodContext context);

    /// <summary>Records a call before its reply goes out, so a caller that saw the reply also sees the record.</summary>
    protected ReceivedCall Record(ReceivedCall call)
    {
        _calls.Enqueue(call);
        return call;
    }

    protected static void ReplyUInt32(MethodContext context, uint value)
    {
        using var writer = context.CreateReplyWriter("u");
        writer.WriteUInt32(value);
        context.Reply(writer.CreateMessage());
    }

    protected static void ReplyEmpty(MethodContext context)
    {
        using var writer = context.CreateReplyWriter(null!);
        context.Reply(writer.CreateMessage());
    }
}

/// <summary>
/// The desktop notification service, as far as we use it. A Notify call is recorded as
/// [app name, replaces id, icon, summary, body, the id given, actions, the "desktop-entry" hint].
/// </summary>
sealed class FakeNotificationServer() : RecordingService("/org/freedesktop/Notifications")
{
    int _next = 40;

    protected override string IntrospectionXml => """
        <interface name="org.freedesktop.Notifications">
          <method name="Notify">
            <arg type="s" direction="in"/><arg type="u" direction="in"/><arg type="s" direction="in"/>
            <arg type="s" direction="in"/><arg type="s" direction="in"/><arg type="as" direction="in"/>
            <arg type="a{sv}" direction="in"/><arg type="i" direction="in"/><arg type="u" direction="out"/>
          </method>
          <method name="CloseNotification"><arg type="u" direction="in"/></method>
        </interface>
        """;

    protected override ReceivedCall? Answer(MethodContext context)
    {
        var reader = context.Request.GetBodyReader();
        switch (context.Request.MemberAsString)
        {
            case "Notify":
            {
                var appName = reader.ReadString();
                var replaces = reader.ReadUInt32();
                var icon = reader.ReadString();
                var summary = reader.ReadString();
                var body = reader.ReadString();
                var actions = reader.ReadArrayOfString();
                var hints = reader.ReadDictionaryOfStringToVariantValue();
                var desktopEntry = hints.TryGetValue("desktop-entry", out var entry) ? entry.GetString() : "";
                var id = (uint)Interlocked.Increment(ref _next);
                var call = Record(new ReceivedCall("Notify", [appName, replaces, icon, summary, body, id, actions, desktopEntry]));
                ReplyUInt32(context, id);
                return call;
            }
            case "CloseNotification":
            {
                var id = reader.ReadUInt32();
                var call = Record(new ReceivedCall("CloseNotification", [id]));
                ReplyEmpty(context);
                return call;
            }
            default:
                return null;
        }
    }
}

/// <summary>The desktop screensaver service: hands out cookies and tracks which are held.</summary>
sealed class FakeScreenSaver() : RecordingService("/org/freedesktop/ScreenSaver")
{
    readonly HashSet<uint> _held = [];
    uint _next = 7;

    public int Held { get { lock (_held) return _held.Count; } }

    protected override string IntrospectionXml => """
        <interface name="org.freedesktop.ScreenSaver">
          <method name="Inhibit"><arg type="s" direction="in"/><arg type="s" direction="in"/><arg type="u" direction="out"/></method>
          <method name="UnInhibit"><arg type="u" direction="in"/></method>
        </interface>
        """;

    protected override ReceivedCall? Answer(MethodContext context)
    {
        var reader = context.Request.GetBodyReader();
        switch (context.Request.MemberAsString)
        {
            case "Inhibit":
            {
                var app = reader.ReadString();
                var reason = reader.ReadString();
                uint cookie;
                lock (_held)
                {
                    cookie = ++_next;
                    _held.Add(cookie);
                }
                var call = Record(new ReceivedCall("Inhibit", [app, reason, cookie]));
                ReplyUInt32(context, cookie);
                return call;
            }
            case "UnInhibit":
            {
                var cookie = reader.ReadUInt32();
                bool known;
                lock (_held)
                    known = _held.Remove(cookie);
                if (!known)
                {
                    var refused = Record(new ReceivedCall("UnInhibit", [cookie, false]));
                    context.ReplyError("org.freedesktop.DBus.Error.InvalidArgs", "unknown cookie");
                    return refused;
                }
                var call = Record(new ReceivedCall("UnInhibit", [cookie, true]));
                ReplyEmpty(context);
                return call;
            }
            default:
                return null;
        }
    }
}
