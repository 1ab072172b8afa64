using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Halvo;

/// <summary>
/// One running application per data folder. The first one listens on a private local socket; a later start (a
/// halvo:// link opened from the desktop while the application runs) hands its link to it and ends, rather than
/// running a second back end on the same database and writing the same preferences.
/// </summary>
public sealed class SingleInstance : IDisposable
{
    const int MaxLink = 4096;
    readonly Socket _listener;
    readonly string _path;
    readonly CancellationTokenSource _stop = new();

    SingleInstance(Socket listener, string path)
    {
        _listener = listener;
        _path = path;
    }

    /// <summary>The socket of a data folder: in $XDG_RUNTIME_DIR (private to the user), else the temporary folder.</summary>
    public static string SocketPath(string dataFolder)
    {
        var hash = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataFolder))))[..16].ToLowerInvariant();
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var folder = !string.IsNullOrEmpty(runtime) && Directory.Exists(runtime) ? runtime : Path.GetTempPath();
        return Path.Combine(folder, "halvo-" + hash + ".sock");
    }

    /// <summary>Hands <paramref name="link"/> ("" for none) to the application running on this data folder; false when none runs.</summary>
    public static bool HandOver(string dataFolder, string link)
    {
        var path = SocketPath(dataFolder);
        if (!File.Exists(path)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            s.Send(Encoding.UTF8.GetBytes(link.ReplaceLineEndings("") + "\n"));
            s.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    /// <summary>
    /// Listens for later starts on this data folder; each hands over a line (its link, or "" when it had none),
    /// given to <paramref name="received"/> on a background thread. Null when the socket cannot be made.
    /// </summary>
    public static SingleInstance? Listen(string dataFolder, Action<string> received)
    {
        var path = SocketPath(dataFolder);
        try
        {
            // A socket left by an application that ended without cleaning up answers nobody.
            if (File.Exists(path)) File.Delete(path);
            var listener = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            listener.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            listener.Listen(4);
            var instance = new SingleInstance(listener, path);
            _ = Task.Run(() => instance.AcceptLoop(received));
            return instance;
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warn("single instance: " + e.Message);
            return null;
        }
    }

    async Task AcceptLoop(Action<string> received)
    {
        // The token is taken before Dispose can free its source.
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try { client = await _listener.AcceptAsync(stop); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            using (client)
            {
                var buffer = new byte[MaxLink + 1];
                var total = 0;
                try
                {
                    using var timeout = CancellationTokenSource.CreateLinkedTokenSource(stop);
                    timeout.CancelAfter(TimeSpan.FromSeconds(2));
                    int n;
                    while (total < buffer.Length && (n = await client.ReceiveAsync(buffer.AsMemory(total), SocketFlags.None, timeout.Token)) > 0) total += n;
                }
                catch (Exception e) when (e is OperationCanceledException or SocketException) { continue; }
                if (total > MaxLink) continue;
                var line = Encoding.UTF8.GetString(buffer, 0, total).Split('\n')[0].Trim();
                received(line);
            }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Dispose();
        _stop.Dispose();
        try { File.Delete(_path); } catch (IOException) { }
    }
}
