using System.Globalization;
using System.Net;
using System.Text;

namespace Halvo.Engine.Net;

/// <summary>
/// One HTTP exchange in flight. It completes on a thread-pool thread; the main thread observes it from a
/// routine (poll <see cref="IsDone"/> or wait on <see cref="Completion"/>). All results are published before
/// <see cref="IsDone"/> turns true. A request never throws and always completes, whatever fails: failures land in
/// <see cref="Error"/>.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification =
    "The cancel source has no timer and only the run's linked source (disposed with the run) listens to it: it holds nothing to free, and callers never dispose a request.")]
public sealed class HttpRequest
{
    readonly TaskCompletionSource<HttpRequest> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly CancellationTokenSource _cancel = new();
    volatile bool _isDone;
    string? _text;
    float _progress;
    IReadOnlyDictionary<string, string> _headers = new Dictionary<string, string>();

    internal HttpRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    public string Method { get; }
    public string Url { get; }

    /// <summary>True once the exchange has ended, well or not.</summary>
    public bool IsDone => _isDone;

    /// <summary>Completes (never faults) with this request when the exchange ends.</summary>
    public Task<HttpRequest> Completion => _done.Task;

    /// <summary>Download progress 0..1; stays 0 until the size is known, 1 when done.</summary>
    public float Progress => Volatile.Read(ref _progress);

    /// <summary>Null on success; otherwise a short description (transport error, time-out, "HTTP 404 Not Found").</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status, or 0 when no answer arrived.</summary>
    public int StatusCode { get; private set; }

    /// <summary>True when the exchange failed because its time-out ran out.</summary>
    public bool TimedOut { get; private set; }

    /// <summary>True when the request was cancelled by <see cref="Cancel"/>.</summary>
    public bool Cancelled { get; private set; }

    /// <summary>True when done with no error.</summary>
    public bool Succeeded => _isDone && Error is null;

    /// <summary>The answer's body (also kept for error statuses); empty for downloads to a file.</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body read as UTF-8 text.</summary>
    public string Text => _text ??= Bytes.Length == 0 ? "" : Encoding.UTF8.GetString(Bytes);

    /// <summary>A header of the answer (case-insensitive name), or null.</summary>
    public string? GetResponseHeader(string name) => _headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>Stops the exchange; it completes with <see cref="Cancelled"/> set.</summary>
    public void Cancel()
    {
        if (!_isDone)
        {
            _cancel.Cancel();
        }
    }

    internal CancellationToken CancelToken => _cancel.Token;

    internal void SetProgress(float value) => Volatile.Write(ref _progress, Math.Clamp(value, 0f, 1f));

    internal void SetAnswer(HttpStatusCode status, IReadOnlyDictionary<string, string> headers)
    {
        StatusCode = (int)status;
        _headers = headers;
    }

    internal void Finish(byte[] body, string? error, bool timedOut = false, bool cancelled = false)
    {
        Bytes = body;
        Error = error;
        TimedOut = timedOut;
        Cancelled = cancelled;
        if (error is null)
        {
            SetProgress(1f);
        }
        _isDone = true;
        _done.TrySetResult(this);
    }

    public override string ToString() => $"{Method} {Url} -> {(IsDone ? Error ?? StatusCode.ToString(CultureInfo.InvariantCulture) : "pending")}";
}
