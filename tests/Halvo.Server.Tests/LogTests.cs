/*
 * Takes one account through sign-up, a failed sign-in, password changes and a reset, against a
 * server whose log lines land in a queue. The fixture's settings route logging into that queue;
 * the test sends the requests, then joins the queued texts and searches the result. The session
 * and reset tokens have to be collected on the way, because they are known once the server has
 * issued them.
 */
using System.Collections.Concurrent;
using System.Text.RegularExpressions;
using Microsoft.Extensions.Logging;

namespace Halvo.Server.Tests;

/// <summary>With request logging and the most detailed level on, no password or token reaches a log line.</summary>
public sealed class LogTests(LogTests.Server backend) : IClassFixture<LogTests.Server>
{
    public sealed class Server : SqliteBackend
    {
        public ConcurrentQueue<(LogLevel Level, string Text)> Lines { get; } = new();

        protected override void Adjust(Hosting.ServerSettings s)
        {
            s.RequestLogging = true;
            s.LogLevel = "Trace";
            s.LogFormat = "none";
            s.LogSink = new LogSink(Lines);
        }
    }

    [Fact]
    public async Task Passwords_and_tokens_never_reach_the_logs()
    {
        // Each password variant sent below contains this string, as "Wrong-" + password does, so a
        // single search for it covers them.
        const string password = "Pw-in-the-clear-42";
        using var anon = backend.Client();
        var email = $"log{Guid.NewGuid():N}@example.org";
        var (id, me) = await anon.SignUpAsync(email, password);
        await anon.PostAsync("halvo/halvov2/signin2019.php", ("email", email), ("pass", "Wrong-" + password));
        await me.WriteAsync($"UPDATE `halvoaccount` SET `password` = 'Second-{password}' WHERE `id` = {id}");
        // The quote is left open, so this covers what is logged for a statement that does not
        // parse.
        await me.WriteAsync($"UPDATE `halvoaccount` SET `password` = 'broken WHERE `id` = {id}");
        await anon.PostAsync("halvo/halvov2/recoverpassv2.php", ("email", email));
        var mail = File.ReadAllText(Directory.GetFiles(Path.Combine(backend.DataDir, "outbox")).Single());
        var reset = Regex.Match(mail, @"t=([A-Za-z0-9_-]+)").Groups[1].Value;
        await anon.GetAsync("halvo/reset", ("t", reset));
        await anon.PostAsync("halvo/reset", ("t", reset), ("pass", "Third-" + password), ("pass2", "Third-" + password));

        var log = string.Join("\n", backend.Lines.Select(l => l.Text));
        Assert.Contains("/halvo/halvov2/signin2019.php", log); // request logging is on
        Assert.DoesNotContain(password, log);
        Assert.DoesNotContain(me.Token!, log);
        Assert.DoesNotContain(reset, log);
    }
}
