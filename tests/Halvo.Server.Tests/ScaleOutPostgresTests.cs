using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Halvo.TestSupport;
using Xunit.Abstractions;

namespace Halvo.Server.Tests;

/// <summary>
/// The scale-out path for real: two server processes on one PostgreSQL behind nginx on loopback (the deployment's own
/// proxy settings), a mixed load of simulated users through nginx — sign-up, catalog reads, tracker writes — and one
/// instance killed with SIGKILL in the middle. nginx moves the load to the other, and every write a client saw
/// acknowledged is in the database. A catalog import made beside one instance is read through the other.
/// </summary>
public sealed class ScaleOutPostgresTests(PostgresBackend db, ITestOutputHelper output) : IClassFixture<PostgresBackend>
{
    const string Tracker = "halvo/2019/trackermanager.php";
    const int Users = 16;
    static readonly TimeSpan Start = TimeSpan.FromSeconds(60);

    /// <summary>What one simulated user saw acknowledged, and the write it had in flight when an answer did not come.</summary>
    sealed class User
    {
        public int Id = -1;
        public string Token = "";
        public readonly Dictionary<int, int> AckedProgress = [];
        public readonly Dictionary<int, HashSet<int>> Unanswered = [];
    }

    [BackendFact]
    public async Task Two_instances_behind_nginx_take_the_load_survive_a_kill_and_keep_every_acknowledged_write()
    {
        if (NginxFront.Binary is null)
            throw new InvalidOperationException("the scale-out test needs nginx: apt-get install nginx-light (tools/test.sh installs it)");
        string[] settings = ["--db", db.Settings.Db, "--content", db.ContentDir, "--ForwardedFor", "true", "--LogLevel", "Warning"];
        var instances = await Task.WhenAll(
            ServerProcess.StartAsync([.. settings, "--data", Path.Combine(db.DataDir, "a")], Start),
            ServerProcess.StartAsync([.. settings, "--data", Path.Combine(db.DataDir, "b")], Start));
        using var a = instances[0];
        using var b = instances[1];
        using var nginx = await NginxFront.StartAsync([a.Port, b.Port], db.ContentDir);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Users * 2 }) { BaseAddress = nginx.Address, Timeout = TimeSpan.FromSeconds(30) };

        await ImportIsSeenThroughEitherInstance(a, b);

        // The CDN's files come from the disk through nginx, and the assembled ones from an instance.
        Assert.Equal(TestContent.IconBytes, await http.GetByteArrayAsync("cdn/" + TestContent.Icon));
        Assert.Equal(200, (int)(await http.GetAsync("cdn/" + TestContent.Story)).StatusCode);
        Assert.Equal(404, (int)(await http.GetAsync("cdn/halvo/.hidden")).StatusCode);

        var users = Enumerable.Range(0, Users).Select(_ => new User()).ToArray();
        var clock = Stopwatch.StartNew();
        var killAt = TimeSpan.FromSeconds(2.5);
        var stopAt = TimeSpan.FromSeconds(6);
        TimeSpan? killed = null;
        var outcomes = new ConcurrentQueue<(TimeSpan At, bool Ok)>();
#pragma warning disable CA2025 // the load is awaited below, well before the client's end
        var load = Task.WhenAll(users.Select((u, i) => Drive(http, u, i, clock, stopAt, outcomes)));
#pragma warning restore CA2025
        while (clock.Elapsed < killAt) await Task.Delay(20);
        a.KillHard();
        killed = clock.Elapsed;
        await load;

        // Before the kill both instances answered; from a moment after it, every request went to the survivor and was answered.
        var log = File.ReadAllLines(nginx.AccessLog).Select(l => l.Split(' ')).Where(f => f[3] != "/cdn/" + TestContent.Icon).ToList();
        Assert.Contains(log, f => f[0] == $"127.0.0.1:{a.Port}");
        Assert.Contains(log, f => f[0] == $"127.0.0.1:{b.Port}");
        var late = outcomes.Where(o => o.At > killed.Value + TimeSpan.FromSeconds(0.5)).ToList();
        var early = outcomes.Where(o => o.At < killed.Value).ToList();
        output.WriteLine($"{early.Count} requests before the kill, {outcomes.Count - early.Count} after; failed after the kill: {outcomes.Count(o => !o.Ok && o.At >= killed.Value)}");
        Assert.True(late.Count > 100, $"only {late.Count} requests after the kill");
        Assert.All(late, o => Assert.True(o.Ok, "a request failed well after the kill"));
        Assert.True(outcomes.Count(o => !o.Ok) <= Users, "more requests failed than were in flight at the kill");
        var tail = log.TakeLast(50).ToList();
        Assert.All(tail, f => Assert.Equal($"127.0.0.1:{b.Port}", f[0]));

        // Every acknowledged write is in the database: the accounts, the listenings, their last acknowledged progress
        // (or a later one whose answer was lost with the instance).
        foreach (var u in users.Where(u => u.Id > 0))
        {
            Assert.Single(await db.QueryAsync("SELECT \"id\" FROM halvoaccount WHERE \"id\" = @i", ("@i", u.Id)));
            foreach (var (history, acked) in u.AckedProgress)
            {
                var row = Assert.Single(await db.QueryAsync("SELECT \"goto\", \"idplayer\" FROM halvosession WHERE \"id\" = @h", ("@h", history)));
                var stored = Convert.ToInt32(row[0], CultureInfo.InvariantCulture);
                Assert.Equal(u.Id, Convert.ToInt32(row[1], CultureInfo.InvariantCulture));
                Assert.True(stored == acked || (u.Unanswered.TryGetValue(history, out var lost) && lost.Contains(stored)),
                    $"listening {history}: acknowledged progress {acked}, stored {stored}");
            }
        }
        Assert.True(users.Sum(u => u.AckedProgress.Count) >= Users, "the users made too few listenings to show anything");
        Assert.False(b.HasExited, "the survivor died\n" + b.Output);
    }

    /// <summary>
    /// One user: signs up, then plays in a loop — registers a listening, reads the catalog, reports rising progress.
    /// A request that fails (the instance died under it) is noted and the user goes on.
    /// </summary>
    static async Task Drive(HttpClient http, User u, int index, Stopwatch clock, TimeSpan stopAt, ConcurrentQueue<(TimeSpan, bool)> outcomes)
    {
        int history = -1, progress = 0;
        while (clock.Elapsed < stopAt)
        {
            if (u.Id < 0)
            {
                var (ok, body, token) = await Send(http, "halvo/halvov2/signuphalvo2020.php", null,
                    ("name", "Guest" + index), ("email", "0"), ("facebook", "0"), ("apple", "0"), ("pass", "0"), ("lg", "en"), ("platform", "1"), ("split", "1"));
                outcomes.Enqueue((clock.Elapsed, ok));
                if (ok && int.TryParse(body.Split('&')[0], CultureInfo.InvariantCulture, out var id) && token is not null)
                    (u.Id, u.Token) = (id, token);
                continue;
            }
            var user = u.Id.ToString(CultureInfo.InvariantCulture);
            if (history < 0 || progress >= 100)
            {
                var (ok, body, _) = await Send(http, Tracker, u.Token, ("idSession", "101"), ("idUser", user));
                outcomes.Enqueue((clock.Elapsed, ok));
                if (ok && int.TryParse(body, CultureInfo.InvariantCulture, out var h))
                {
                    (history, progress) = (h, 0);
                    u.AckedProgress[h] = 0;
                }
                continue;
            }
            var read = await Send(http, "halvo/2019/jsonselect.php", null, ("query", "SELECT * FROM `halvo_list_program` WHERE `language` = 'en' ORDER BY `ordre` ASC"));
            outcomes.Enqueue((clock.Elapsed, read.Ok && read.Body.StartsWith('[')));
            var next = progress + 1;
            var write = await Send(http, Tracker, u.Token, ("idUser", user), ("Progression", next.ToString(CultureInfo.InvariantCulture)),
                ("idHistorique", history.ToString(CultureInfo.InvariantCulture)), ("timeload", "0"), ("playlist", ""));
            outcomes.Enqueue((clock.Elapsed, write.Ok));
            if (write.Ok)
                u.AckedProgress[history] = next;
            else
                (u.Unanswered.TryGetValue(history, out var lost) ? lost : u.Unanswered[history] = []).Add(next);
            progress = next;
        }
    }

    static async Task<(bool Ok, string Body, string? Token)> Send(HttpClient http, string path, string? token, params (string, string)[] fields)
    {
        using var m = new HttpRequestMessage(HttpMethod.Post, path) { Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))) };
        if (token is not null)
            m.Headers.Authorization = new("Bearer", token);
        try
        {
            using var r = await http.SendAsync(m);
            var body = await r.Content.ReadAsStringAsync();
            return (r.IsSuccessStatusCode, body, r.Headers.TryGetValues("X-Halvo-Token", out var t) ? t.Single() : null);
        }
        catch (HttpRequestException)
        {
            return (false, "", null);
        }
    }

    /// <summary>The import command run beside instance A (its binary, its database): both instances serve the new catalog.</summary>
    async Task ImportIsSeenThroughEitherInstance(ServerProcess a, ServerProcess b)
    {
        var file = Path.Combine(db.DataDir, "import.json");
        await File.WriteAllTextAsync(file, JsonSerializer.Serialize(new Dictionary<string, object[]>
        {
            ["halvo_list_program"] = [new { id = 7, skill = 0, ordre = 5, isnew = 1, language = "en", name = "Scaled out", description = "", image = "", video = "", thunbmail = "", category = "", audiopreview = "" }],
        }));
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { ServerProcess.ServerDll, "import", file, "--db", db.Settings.Db, "--data", Path.Combine(db.DataDir, "a") })
            psi.ArgumentList.Add(arg);
        using (var import = Process.Start(psi)!)
        {
            var text = await import.StandardOutput.ReadToEndAsync() + await import.StandardError.ReadToEndAsync();
            await import.WaitForExitAsync();
            Assert.True(import.ExitCode == 0, text);
        }
        foreach (var instance in new[] { a, b })
        {
#pragma warning disable CA2000 // it is disposed on every path: the analyser misreads a using across awaits in a loop
            using var direct = new ServerClient(instance.Address, null);
#pragma warning restore CA2000
            var (status, body) = await direct.ReadManyAsync("SELECT * FROM `halvo_list_program` WHERE `language` = 'en' ORDER BY `ordre` ASC");
            Assert.Equal(200, status);
            Assert.Contains("Scaled out", JsonDocument.Parse(body).RootElement.EnumerateArray().Select(p => p.GetProperty("name").GetString()));
        }
    }
}
