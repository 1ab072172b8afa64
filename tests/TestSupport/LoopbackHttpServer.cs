using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Halvo.TestSupport;

/// <summary>One request as the loopback server saw it.</summary>
public sealed record SeenRequest(string Method, string Path, string Query, IReadOnlyDictionary<string, string> Headers, string Body)
{
    /// <summary>The body read as form fields.</summary>
    public Dictionary<string, string> Form => ParseForm(Body);

    /// <summary>The query string read as fields.</summary>
    public Dictionary<string, string> QueryFields => ParseForm(Query.TrimStart('?'));

    static Dictionary<string, string> ParseForm(string text)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            var key = eq < 0 ? pair : pair[..eq];
            var value = eq < 0 ? "" : pair[(eq + 1)..];
            result[WebUtility.UrlDecode(key)] = WebUtility.UrlDecode(value);
        }
        return result;
    }
}

/// <summary>
/// A small real HTTP server on 127.0.0.1 and a free port, answering with a handler the test supplies.
/// For cases a real back end cannot be made to produce on demand (time-outs, broken answers).
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    readonly HttpListener _listener;
    readonly Func<SeenRequest, HttpListenerResponse, Task> _handler;
    readonly CancellationTokenSource _stop = new();
    readonly Task _loop;

    public LoopbackHttpServer(Func<SeenRequest, HttpListenerResponse, Task> handler)
    {
        _handler = handler;
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            BaseUrl = $"http://127.0.0.1:{port}/";
            // A fresh listener each time: one whose start failed (another process took the port meanwhile) is disposed.
            var listener = new HttpListener();
            listener.Prefixes.Add(BaseUrl);
            try
            {
                listener.Start();
                _listener = listener;
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
            }
        }
        _loop = Task.Run(LoopAsync);
    }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public string BaseUrl { get; }

    /// <summary>Every request received, in arrival order.</summary>
    public ConcurrentQueue<SeenRequest> Requests { get; } = new();

    /// <summary>Writes a whole text answer.</summary>
    public static async Task Reply(HttpListenerResponse response, int status, string body, string contentType = "text/plain; charset=utf-8")
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        response.StatusCode = status;
        response.ContentType = contentType;
        // Counts encoded bytes, not characters: "é" is one character but two bytes.
        response.ContentLength64 = bytes.Length;
        await response.OutputStream.WriteAsync(bytes);
        response.Close();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "The test server answers whatever a test's handler throws by dropping that connection, and keeps serving.")]
    async Task LoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
                return;
            }
            catch (HttpListenerException)
            {
                return;
            }
            _ = Task.Run(async () =>
            {
                try
                {
                    var r = context.Request;
                    using var reader = new StreamReader(r.InputStream, Encoding.UTF8);
                    var body = await reader.ReadToEndAsync();
                    var headers = r.Headers.AllKeys.Where(k => k is not null)
                        .ToDictionary(k => k!, k => r.Headers[k] ?? "", StringComparer.OrdinalIgnoreCase);
                    var seen = new SeenRequest(r.HttpMethod, r.Url!.AbsolutePath, r.Url.Query, headers, body);
                    Requests.Enqueue(seen);
                    await _handler(seen, context.Response);
                }
                catch (Exception)
                {
                    // A client that gave up (a time-out test) closes the connection under the handler.
                    try
                    {
                        context.Response.Abort();
                    }
                    catch (Exception)
                    {
                    }
                }
            });
        }
    }

    static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            // Close alone: after a Stop, Close binds the port again to let it go, which fails when another process
            // took the port in between ("Address already in use").
            _listener.Close();
        }
        catch (ObjectDisposedException)
        {
        }
        catch (HttpListenerException)
        {
            // Closing looks the port up again; another process may have taken it since Stop. Nothing is left open.
        }
        _ = _loop;
        _stop.Dispose();
    }
}
