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
        foreach (var body in new[] { "--xyz\r\nContent-Disposition: form-data; name=\"query\"\r\n\r\nunterminated", "no boundary at all", "--xyz\r\n\r\n" })
        {
            var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
            content.Headers.ContentType = MediaTypeHeaderValue.Parse("multipart/form-data; boundary=xyz");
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
    public ILogger CreateLogger(string categoryName) => new Logger(lines);

    public void Dispose() { }

    sealed class Logger(ConcurrentQueue<(LogLevel, string)> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            var values = state is IEnumerable<KeyValuePair<string, object?>> kv ? string.Join(" ", kv.Select(p => $"{p.Key}={p.Value}")) : "";
            lines.Enqueue((logLevel, $"{formatter(state, exception)} {values} {exception}"));
        }
    }
}
