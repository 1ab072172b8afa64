/*
 * Checks how a server responds to unreadable multipart bodies and to various Host headers, and
 * what address it puts into reset links. The multipart test shares one server through its fixture,
 * whose log lines go through the sink into a queue that the test inspects. The Host tests each
 * start a server of their own under a fresh temporary folder, because they differ in settings and
 * expect a single mail in the outbox. They connect to loopback and vary the Host header alone.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Halvo.Server.Tests;

/// <summary>Requests that are malformed or come in under a name the server does not answer to.</summary>
public sealed class RequestTests(RequestTests.Server backend) : IClassFixture<RequestTests.Server>
{
    public sealed class Server : SqliteBackend
    {
        public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();

        protected override void Adjust(Hosting.ServerSettings s)
        {
            s.LogFormat = "none";
            s.LogLevel = "Information";
            s.LogSink = new LogSink(Lines);
        }
    }

    public static TheoryData<string> FormPaths => new()
    {
        "halvo/halvov2/halvopost.php",
        "halvo/2019/jsonselect.php",
        "halvo/2019/trackermanager.php",
        "halvo/halvov2/signuphalvo2020.php",
        "halvo/halvov2/signin2019.php",
        "halvo/halvov2/recoverpassv2.php",
        "halvo/halvov2/registertoemail.php",
        "halvo/halvov2/deleteaccount.php",
        "halvo/2019/sartingup.php",
        "halvo/event.php",
        "halvo/reset",
    };

    [Theory]
    [MemberData(nameof(FormPaths))]
    public async Task A_malformed_multipart_body_answers_400_in_one_line_and_logs_no_fault(string path)
    {
        using var http = new HttpClient { BaseAddress = backend.Base };
        // The header announces the boundary xyz, and the bodies break in different ways: a part
        // that never ends, text without the boundary, and a part cut off after its empty headers.
        foreach (var body in new[] { "--xyz\r\nContent-Disposition: form-data; name=\"query\"\r\n\r\nunterminated", "no boundary at all", "--xyz\r\n\r\n" })
        {
            using var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=xyz");
            // The queue is shared by each path and body run on this fixture. It keeps arrival
            // order, so skipping the earlier count leaves the lines logged since this request
            // began.
            var before = backend.Lines.Count;
            var r = await http.PostAsync(path, content);
            var text = await r.Content.ReadAsStringAsync();
            Assert.Equal(400, (int)r.StatusCode);
            Assert.Single(text.TrimEnd('\n').Split('\n'));
            Assert.DoesNotContain(backend.Lines.Skip(before), l => l.Level >= LogLevel.Warning);
        }
    }
}

/// <summary>A log destination that keeps every line, for tests that look at what the server logs.</summary>
public sealed class LogSink(ConcurrentQueue<(LogLevel Level, string Text)> lines) : ILoggerProvider
{
    /// <summary>
    /// Loggers for different categories write into one queue, which is a concurrent one because
    /// requests may log from several threads at once.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(lines);

    /// <summary>
    /// The queue belongs to the fixture that passed it in, so there is nothing to release here.
    /// </summary>
    public void Dispose() { }

    sealed class Logger(ConcurrentQueue<(LogLevel, string)> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// Nothing is filtered here; the level set in the server's settings decides what arrives.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Structured values are written out as key=value pairs beside the formatted message. A
            // value that a custom formatter leaves out, or one that appears just in the exception,
            // can therefore still be found by a text search.
            var values = state is IEnumerable<KeyValuePair<string, object?>> kv ? string.Join(" ", kv.Select(p => $"{p.Key}={p.Value}")) : "";
            lines.Enqueue((logLevel, $"{formatter(state, exception)} {values} {exception}"));
        }
    }
}

/// <summary>Which Host names a server answers, and the address reset links are built from.</summary>
public sealed class HostTests : IAsyncLifetime
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one gets its own folder and an outbox
    /// that starts empty.
    /// </summary>
    readonly string _root = Path.Combine(Path.GetTempPath(), "halvo-host-test-" + Guid.NewGuid().ToString("N"));

    public Task InitializeAsync()
    {
        TestContent.Write(Path.Combine(_root, "content"));
        return Task.CompletedTask;
    }

    public Task DisposeAsync()
    {
        Directory.Delete(_root, recursive: true);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The request goes to the server's real address while the header carries the name under test,
    /// so names such as halvo.example never need to resolve.
    /// </summary>
    static async Task<int> PingAs(Uri server, string host)
    {
        using var http = new HttpClient();
        using var m = new HttpRequestMessage(HttpMethod.Post, new Uri(server, "ping.php"));
        m.Headers.Host = host;
        return (int)(await http.SendAsync(m)).StatusCode;
    }

    [Fact]
    public async Task The_embedded_server_answers_loopback_names_only()
    {
        await using var server = await EmbeddedServer.StartAsync(Path.Combine(_root, "data"), Path.Combine(_root, "content"));
        var port = server.ServerBase.Port;
        // The last name has no port and is in capitals: the port may be missing and case does not
        // matter.
        foreach (var host in new[] { $"127.0.0.1:{port}", $"localhost:{port}", $"[::1]:{port}", "LOCALHOST" })
            Assert.Equal(200, await PingAs(server.ServerBase, host));
        // Two of these begin with a loopback name, so a comparison by prefix would wrongly accept
        // them.
        foreach (var host in new[] { $"rebound.example:{port}", "127.0.0.1.nip.example", "localhost.evil.example", "halvo.example" })
            Assert.Equal(400, await PingAs(server.ServerBase, host));
    }

    [Fact]
    public async Task A_server_answers_its_configured_names_and_links_to_its_public_address()
    {
        // Port 0 lets the system pick a free port, so the address has to be read from the app
        // after it has started.
        var settings = new Hosting.ServerSettings
        {
            Urls = "http://127.0.0.1:0", Data = Path.Combine(_root, "data"), Content = Path.Combine(_root, "content"), LogLevel = "Warning",
            PublicUrl = "https://app.halvo.example/", AllowedHosts = "proxy.internal; halvo.example:8443",
        };
        // The caller owns both results. The inner finally stops and disposes the app before the
        // outer block disposes the database it uses.
        var (app, db) = await HalvoApp.CreateAsync(settings);
        await using (db)
        {
            await app.StartAsync();
            try
            {
                var server = new Uri(app.Urls.First().TrimEnd('/') + "/");
                // The first name comes from PublicUrl and the next two from the
                // semicolon-separated AllowedHosts, where proxy.internal is listed without a port
                // yet answers with :80. The loopback address is in neither setting and is still
                // answered.
                foreach (var host in new[] { "app.halvo.example", "proxy.internal:80", "halvo.example:8443", "127.0.0.1" })
                    Assert.Equal(200, await PingAs(server, host));
                Assert.Equal(400, await PingAs(server, "evil.example"));

                using var anon = new ServerClient(server, null);
                var email = $"h{Guid.NewGuid():N}@example.org";
                await anon.SignUpAsync(email, "secret");
                Assert.Equal("1", (await anon.PostAsync("halvo/halvov2/recoverpassv2.php", ("email", email))).Body);
                var mail = File.ReadAllText(Directory.GetFiles(Path.Combine(_root, "data", "outbox")).Single());
                Assert.Contains("https://app.halvo.example/halvo/reset?t=", mail);
            }
            finally
            {
                await app.StopAsync();
                await app.DisposeAsync();
            }
        }
    }

    [Fact]
    public async Task Without_a_public_address_the_outbox_link_names_the_loopback_address_not_the_requests_host()
    {
        await using var server = await EmbeddedServer.StartAsync(Path.Combine(_root, "data"), Path.Combine(_root, "content"));
        using var http = new HttpClient();
        using var anon = new ServerClient(server.ServerBase, null);
        var email = $"l{Guid.NewGuid():N}@example.org";
        await anon.SignUpAsync(email, "secret");
        using var m = new HttpRequestMessage(HttpMethod.Post, new Uri(server.ServerBase, "halvo/halvov2/recoverpassv2.php"))
        {
            Content = new FormUrlEncodedContent([new("email", email)]),
        };
        m.Headers.Host = "localhost:" + server.ServerBase.Port;
        Assert.Equal("1", await (await http.SendAsync(m)).Content.ReadAsStringAsync());
        var mail = File.ReadAllText(Directory.GetFiles(Path.Combine(_root, "data", "outbox")).Single());
        Assert.Contains($"http://127.0.0.1:{server.ServerBase.Port}/halvo/reset?t=", mail);
    }

    [Fact]
    public async Task Mail_through_smtp_without_a_public_address_stops_the_start_in_one_line()
    {
        var settings = new Hosting.ServerSettings { Data = Path.Combine(_root, "data"), Content = Path.Combine(_root, "content"), Smtp = { Host = "mail.example" } };
        var e = await Assert.ThrowsAsync<Hosting.StartRefusedException>(() => EmbeddedServer.StartAsync(settings));
        Assert.Contains("PublicUrl", e.Message);
        // The refusal has to come before the data folder is created, so a refused start leaves
        // nothing behind.
        Assert.False(Directory.Exists(Path.Combine(_root, "data")));
    }
}
