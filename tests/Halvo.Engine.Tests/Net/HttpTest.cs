/*
 * Exercises the Http client against a loopback server whose Handle method picks the answer by
 * path: an echo, a large body, a held reply, a broken body or a 404. Each test starts a request,
 * waits for its Completion and reads the outcome from the request object, because failures are
 * reported there and not thrown. The slow path waits for _release, which Dispose completes, so
 * within a test such a request ends by time-out or cancellation. Downloads to disk go into a
 * scratch folder.
 */
using System.Net;
using Halvo.Engine.Net;
using Halvo.TestSupport;

namespace Halvo.Engine.Tests.Net;

public sealed class HttpTest : IDisposable
{
    readonly ScratchFolder _dir = new();
    readonly Http _http = new();
    readonly LoopbackHttpServer _server;
    /// <summary>
    /// Byte i is i * 7 cut to eight bits, so index 37 gives 259 and is stored as 3. The changing
    /// values make lost or swapped bytes visible.
    /// </summary>
    readonly byte[] _big = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();
    readonly TaskCompletionSource _release = new();

    public HttpTest()
    {
        _server = new LoopbackHttpServer(Handle);
    }

    /// <summary>
    /// The release comes first, so that a handler still waiting in the slow path can finish before
    /// the server is taken down.
    /// </summary>
    public void Dispose()
    {
        _release.TrySetResult();
        _server.Dispose();
        _http.Dispose();
        _dir.Dispose();
    }

    async Task Handle(SeenRequest r, HttpListenerResponse response)
    {
        switch (r.Path)
        {
            case "/echo":
                response.AddHeader("X-Halvo-Token", "tok");
                // The answer is method|form fields|query fields|authorization, built from the
                // values as the server parsed them. An absent part leaves its place empty, so a
                // GET without a token reads "GET||email=...|".
                await LoopbackHttpServer.Reply(response, 200, $"{r.Method}|{string.Join(",", r.Form.Select(p => p.Key + "=" + p.Value))}|{string.Join(",", r.QueryFields.Select(p => p.Key + "=" + p.Value))}|{r.Headers.GetValueOrDefault("Authorization")}");
                break;
            case "/big":
                response.StatusCode = 200;
                response.ContentLength64 = _big.Length;
                await response.OutputStream.WriteAsync(_big);
                response.Close();
                break;
            case "/slow":
                await _release.Task;
                await LoopbackHttpServer.Reply(response, 200, "late");
                break;
            case "/cut":
                // Promise more than is sent, then drop the connection.
                response.StatusCode = 200;
                response.ContentLength64 = 1000;
                await response.OutputStream.WriteAsync(new byte[100]);
                // Flushing pushes the headers and the first 100 bytes out before the abort, so the
                // client sees an answer that breaks off and not a missing one.
                await response.OutputStream.FlushAsync();
                response.Abort();
                break;
            default:
                await LoopbackHttpServer.Reply(response, 404, "no such page");
                break;
        }
    }

    [Fact]
    public async Task A_form_post_sends_escaped_fields_and_default_headers_and_reads_answer_headers()
    {
        // The default headers are a function of the address, so a token can be limited to one
        // path.
        _http.DefaultHeaders = uri => uri.AbsolutePath == "/echo" ? [new("Authorization", "Bearer abc")] : [];
        // The value holds &, =, spaces, backticks and an accented letter. Left unescaped, the &
        // would start a new field and the echo would differ.
        var request = _http.PostForm(_server.BaseUrl + "echo", [new("query", "SELECT * FROM `t` WHERE `name` = 'a&b=c é'")]);
        await request.Completion;

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(1f, request.Progress);
        Assert.Equal("POST|query=SELECT * FROM `t` WHERE `name` = 'a&b=c é'||Bearer abc", request.Text);
        // Sent as X-Halvo-Token and asked for in lower case: the lookup must ignore case.
        Assert.Equal("tok", request.GetResponseHeader("x-halvo-token"));
    }

    [Fact]
    public async Task A_get_carries_its_query_escaped()
    {
        // A raw + would be read as a space and a raw & would split the second value, so both must
        // be escaped to come back unchanged.
        var request = _http.Get(_server.BaseUrl + "echo", [new("email", "a+b@c.d"), new("answer", "oui & non")]);
        await request.Completion;
        Assert.Equal("GET||email=a+b@c.d,answer=oui & non|", request.Text);
    }

    [Fact]
    public async Task A_download_of_bytes_is_whole_and_its_progress_ends_at_one()
    {
        var request = _http.Get(_server.BaseUrl + "big");
        var seen = new List<float>();
        // Samples the progress while the download runs. How many samples there are depends on
        // timing, so the checks below hold for any number, and one more is taken after the loop.
        while (!request.IsDone)
        {
            seen.Add(request.Progress);
            await Task.Yield();
        }
        seen.Add(request.Progress);
        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(_big, request.Bytes);
        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
        // Equality with a sorted copy shows that the progress did not go backwards.
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(1f, seen[^1]);
    }

    [Fact]
    public async Task An_error_status_is_reported_with_its_body()
    {
        var request = _http.Get(_server.BaseUrl + "missing");
        await request.Completion;
        // An answer with an error status keeps its code and body, unlike a time-out or a refused
        // connection, which leave the status at 0.
        Assert.False(request.Succeeded);
        Assert.Equal(404, request.StatusCode);
        Assert.Contains("404", request.Error, StringComparison.Ordinal);
        Assert.Equal("no such page", request.Text);
    }

    [Fact]
    public async Task A_time_out_is_reported_as_such()
    {
        var request = _http.PostForm(_server.BaseUrl + "slow", [], TimeSpan.FromMilliseconds(200));
        await request.Completion;
        Assert.True(request.TimedOut);
        Assert.False(request.Succeeded);
        Assert.Equal(0, request.StatusCode);
        Assert.Contains("timed out", request.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_refused_connection_and_a_cut_answer_are_transport_errors()
    {
        // Nothing is expected to listen on port 1 of the loopback address, so the connection is
        // refused well within the five seconds.
        var refused = _http.Get("http://127.0.0.1:1/x", timeout: TimeSpan.FromSeconds(5));
        var cut = _http.Get(_server.BaseUrl + "cut", timeout: TimeSpan.FromSeconds(5));
        await Task.WhenAll(refused.Completion, cut.Completion);
        Assert.False(refused.Succeeded);
        Assert.False(refused.TimedOut);
        Assert.Equal(0, refused.StatusCode);
        Assert.False(cut.Succeeded);
        Assert.Contains("transport error", cut.Error, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_cancelled_request_completes_as_cancelled()
    {
        var request = _http.Get(_server.BaseUrl + "slow");
        // The cancellation may land before or after the request reaches the server, so the test
        // looks at the outcome alone.
        request.Cancel();
        await request.Completion;
        Assert.True(request.Cancelled);
        Assert.False(request.Succeeded);
    }

    [Fact]
    public async Task A_download_to_file_replaces_the_file_only_when_complete()
    {
        var path = _dir.File("audio_x.mp3");
        // This content is the marker that has to survive each failed download.
        File.WriteAllText(path, "earlier");

        // The first address fails in mid-body after 100 bytes, the second delivers a whole 404
        // page; neither may end up in the target file.
        foreach (var failing in new[] { "cut", "missing" })
        {
            var bad = _http.DownloadToFile(_server.BaseUrl + failing, path, TimeSpan.FromSeconds(5));
            await bad.Completion;
            Assert.False(bad.Succeeded);
            Assert.Equal("earlier", File.ReadAllText(path));
        }
        var slow = _http.DownloadToFile(_server.BaseUrl + "slow", path, TimeSpan.FromMilliseconds(100));
        await slow.Completion;
        Assert.True(slow.TimedOut);
        Assert.Equal("earlier", File.ReadAllText(path));

        var good = _http.DownloadToFile(_server.BaseUrl + "big", path);
        await good.Completion;
        Assert.True(good.Succeeded, good.Error);
        Assert.Equal(_big, File.ReadAllBytes(path));
        // No partial file is left beside it, and the file is the user's alone.
        Assert.Equal(["audio_x.mp3"], Directory.GetFiles(_dir.Path).Select(Path.GetFileName));
        // Windows has no Unix file mode, and reading one there throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [Fact]
    public async Task A_malformed_url_fails_at_once_without_throwing()
    {
        var request = _http.Get("not a url");
        await request.Completion;
        Assert.True(request.IsDone);
        Assert.False(request.Succeeded);
    }

    /// <summary>
    /// Throws straight from the call, before any task exists, which is a different route from a
    /// task that fails later.
    /// </summary>
    sealed class Throwing(Exception e) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) => throw e;
    }

    /// <summary>
    /// Each name puts the fault at another stage: in sending, in the header callback, or in
    /// preparing the target file.
    /// </summary>
    public static TheoryData<string> Faults => new() { "handler", "headers", "file path" };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task A_request_completes_whatever_fault_it_meets(string where)
    {
        using var http = new Http(where == "handler" ? new Throwing(new NotSupportedException("no such thing")) : null);
        if (where == "headers")
        {
            http.DefaultHeaders = _ => throw new FormatException("a header callback that fails");
        }
        // .NET rejects a null character in a path on every platform, so this download cannot
        // create its file.
        var request = where == "file path"
            ? http.DownloadToFile(_server.BaseUrl + "big", _dir.File("bad\0name/x.mp3"))
            : http.PostForm(_server.BaseUrl + "echo", [new("a", "1")]);
        // Racing against a delay turns a request that hangs into a failed assertion after ten
        // seconds.
        var done = await Task.WhenAny(request.Completion, Task.Delay(TimeSpan.FromSeconds(10)));
        Assert.Same(request.Completion, done);
        Assert.False(request.Succeeded);
        Assert.False(string.IsNullOrEmpty(request.Error));
    }
}
