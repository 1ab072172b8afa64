using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using Halvo.Engine.Storage;

namespace Halvo.Engine.Net;

/// <summary>
/// The HTTP layer: form POSTs, GETs with a query, downloads of text and bytes and downloads to a file,
/// each returning a <see cref="HttpRequest"/> handle at once. Transfers run on the thread pool; completion is
/// observed from routines on the main thread. A file download is written only when complete, so a failed or
/// cancelled one leaves the earlier file as it was.
/// </summary>
public sealed class Http : IDisposable
{
    readonly HttpClient _client;

    public Http(HttpMessageHandler? handler = null)
    {
        _client = handler is null
            ? new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), AutomaticDecompression = DecompressionMethods.All })
            : new HttpClient(handler);
        // Time-outs are per request, set by the caller.
        _client.Timeout = Timeout.InfiniteTimeSpan;
    }

    /// <summary>The layer shared by the application.</summary>
    public static Http Instance { get; set; } = new();

    /// <summary>
    /// Called for every request with its URL to add headers (the application adds its bearer token to the
    /// requests bound for its own server here). Runs on the thread that starts the request.
    /// </summary>
    public Func<Uri, IEnumerable<KeyValuePair<string, string>>>? DefaultHeaders { get; set; }

    /// <summary>
    /// Raised with every request as it starts, on the thread that starts it (tests wait for the completion of a
    /// request the application made, rather than for time to pass).
    /// </summary>
    public event Action<HttpRequest>? RequestStarted;

    /// <summary>Time-out used when a request gives none; infinite by default.</summary>
    public TimeSpan DefaultTimeout { get; set; } = Timeout.InfiniteTimeSpan;

    /// <summary>POSTs form fields (application/x-www-form-urlencoded).</summary>
    public HttpRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan? timeout = null)
    {
        var list = fields.ToList();
        return Start("POST", url, () => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(list) }, timeout, null);
    }

    /// <summary>GETs <paramref name="url"/> with the given query keys (values escaped); text or bytes of the answer.</summary>
    public HttpRequest Get(string url, IEnumerable<KeyValuePair<string, string>>? query = null, TimeSpan? timeout = null)
    {
        var full = WithQuery(url, query);
        return Start("GET", full, () => new HttpRequestMessage(HttpMethod.Get, full), timeout, null);
    }

    /// <summary>
    /// Downloads <paramref name="url"/> into <paramref name="path"/>: streamed into a temporary file beside it and
    /// renamed over it only when the whole body arrived with a success status.
    /// </summary>
    public HttpRequest DownloadToFile(string url, string path, TimeSpan? timeout = null)
        => Start("GET", url, () => new HttpRequestMessage(HttpMethod.Get, url), timeout, path);

    /// <summary>Appends query keys to a URL, escaping keys and values.</summary>
    public static string WithQuery(string url, IEnumerable<KeyValuePair<string, string>>? query)
    {
        if (query is null)
        {
            return url;
        }
        var parts = query.Select(p => Uri.EscapeDataString(p.Key) + "=" + Uri.EscapeDataString(p.Value)).ToList();
        if (parts.Count == 0)
        {
            return url;
        }
        return url + (url.Contains('?', StringComparison.Ordinal) ? "&" : "?") + string.Join("&", parts);
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A request never throws and always completes: whatever its set-up throws (a header callback among it) lands in its Error.")]
    HttpRequest Start(string method, string url, Func<HttpRequestMessage> build, TimeSpan? timeout, string? filePath)
    {
        var request = new HttpRequest(method, url);
        RequestStarted?.Invoke(request);
        HttpRequestMessage message;
        try
        {
            message = build();
            foreach (var (name, value) in (message.RequestUri is { } uri ? DefaultHeaders?.Invoke(uri) : null) ?? [])
            {
                message.Headers.TryAddWithoutValidation(name, value);
            }
        }
        catch (Exception e)
        {
            // A bad URL, a header that does not go, a header callback that fails: the request ends here, not pending.
            request.Finish([], "bad request: " + e.Message);
            return request;
        }
        _ = Task.Run(() => RunAsync(request, message, timeout ?? DefaultTimeout, filePath));
        return request;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A request never throws and always completes: whatever a handler or the file system throws lands in its Error.")]
    async Task RunAsync(HttpRequest request, HttpRequestMessage message, TimeSpan timeout, string? filePath)
    {
        using var timer = new CancellationTokenSource();
        if (timeout != Timeout.InfiniteTimeSpan)
        {
            timer.CancelAfter(timeout);
        }
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(timer.Token, request.CancelToken);
        var ct = linked.Token;
        string? temp = null;
        try
        {
            using (message)
            using (var response = await _client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false))
            {
                request.SetAnswer(response.StatusCode, Headers(response));
                var ok = response.IsSuccessStatusCode;
                var length = response.Content.Headers.ContentLength;
                await using var body = await response.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
                if (filePath is not null && ok)
                {
                    temp = AtomicFile.TempPathBeside(filePath);
                    AtomicFile.CreatePrivateFolder(Path.GetDirectoryName(temp)!);
                    await using (var file = new FileStream(temp, AtomicFile.NewFileOptions(bufferSize: 81920, async: true)))
                    {
                        await CopyAsync(body, file, length, request, ct).ConfigureAwait(false);
                    }
                    AtomicFile.Commit(temp, filePath);
                    temp = null;
                    request.Finish([], null);
                    return;
                }
                using var memory = new MemoryStream(length is > 0 and < int.MaxValue ? (int)length.Value : 4096);
                await CopyAsync(body, memory, length, request, ct).ConfigureAwait(false);
                var error = ok ? null : $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
                request.Finish(memory.ToArray(), error);
            }
        }
        catch (OperationCanceledException) when (request.CancelToken.IsCancellationRequested)
        {
            request.Finish([], "cancelled", cancelled: true);
        }
        catch (OperationCanceledException) when (timer.IsCancellationRequested)
        {
            request.Finish([], $"timed out after {timeout.TotalSeconds:0.###} s", timedOut: true);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException or UnauthorizedAccessException or InvalidOperationException)
        {
            request.Finish([], "transport error: " + e.Message);
        }
        catch (Exception e)
        {
            // Whatever else a handler or the file system throws: a request always completes.
            request.Finish([], "failed: " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
#pragma warning disable CA1508 // null only once the download was committed; any throw before leaves it set
            if (temp is not null)
#pragma warning restore CA1508
            {
                try
                {
                    File.Delete(temp);
                }
                catch (IOException)
                {
                }
                catch (UnauthorizedAccessException)
                {
                }
            }
        }
    }

    static async Task CopyAsync(Stream from, Stream to, long? length, HttpRequest request, CancellationToken ct)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(81920);
        try
        {
            long total = 0;
            int read;
            while ((read = await from.ReadAsync(buffer.AsMemory(0, buffer.Length), ct).ConfigureAwait(false)) > 0)
            {
                await to.WriteAsync(buffer.AsMemory(0, read), ct).ConfigureAwait(false);
                total += read;
                if (length is > 0)
                {
                    // 1 is kept for completion, so a caller seeing 1 knows everything is there.
                    request.SetProgress(Math.Min(0.999f, (float)((double)total / length.Value)));
                }
            }
            if (length is { } expected && total != expected)
            {
                throw new IOException($"the answer ended after {total} of {expected} bytes");
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    static Dictionary<string, string> Headers(HttpResponseMessage response)
    {
        var all = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        static void Add(Dictionary<string, string> into, HttpHeaders headers)
        {
            foreach (var (name, values) in headers)
            {
                into[name] = string.Join(", ", values);
            }
        }
        Add(all, response.Headers);
        Add(all, response.Content.Headers);
        return all;
    }

    public void Dispose() => _client.Dispose();
}
