// Whole-server load measurement on loopback: requests per second and latency percentiles of ping.php, a catalog
// read through the gateway and a tracker progress write, with concurrent clients, for SQLite and (when given)
// PostgreSQL. Also times the embedded start. Bounded: each scenario runs for a fixed time and a capped count.
//
//   dotnet run -c Release --project bench/Halvo.Server.Bench -- [--seconds 5] [--clients 32] [--pg postgres://...]
//   ... -- --write-content DIR    writes the benchmark's content folder (30 programs) and exits, for a server run in
//                                 its own process (serve --content DIR) that --url URL then measures
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Halvo.Server;
using Halvo.Server.Hosting;
using Halvo.TestSupport;

var seconds = Arg("--seconds", 5.0);
var clients = (int)Arg("--clients", 32.0);
var pg = ArgText("--pg") ?? Environment.GetEnvironmentVariable("HALVO_TEST_PG");
var external = ArgText("--url"); // a server already running in another process (its catalog: any with 'en' programs)
const int MaxRequestsPerClient = 200_000;
if (args.Contains("--scale-out"))
{
    await ScaleOutAsync();
    return;
}
if (ArgText("--write-content") is { } contentOut)
{
    WriteCatalog(contentOut);
    Console.WriteLine($"benchmark content written to {contentOut}");
    return;
}

// A fresh name per run keeps simultaneous benchmarks out of each other's databases.
var root = Path.Combine(Path.GetTempPath(), "halvo-bench-" + Guid.NewGuid().ToString("N"));
var content = Path.Combine(root, "content");
WriteCatalog(content);
Console.WriteLine($"Halvo server load, {clients} clients, {seconds:0.#} s per scenario, {Environment.ProcessorCount} cores");

try
{
    if (external is not null)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2 }) { BaseAddress = new Uri(external.TrimEnd('/') + "/") };
        await MeasureAsync("external", http);
        return;
    }
    await TimeStartsAsync(root, content);
    // One client address signs up every simulated user: more than the per-address sign-up limit allows.
    await RunAsync("sqlite", new ServerSettings { Data = Path.Combine(root, "sqlite"), Content = content, LogLevel = "Warning", Throttle = { SignUpPerClient = 100_000 } });
    if (pg is { Length: > 0 })
        await RunAsync("postgres", new ServerSettings { Data = Path.Combine(root, "pg"), Content = content, Db = pg, LogLevel = "Warning", Throttle = { SignUpPerClient = 100_000 } });
    else
        Console.WriteLine("postgres: skipped (give --pg postgres://... or HALVO_TEST_PG)");
}
finally
{
    Directory.Delete(root, recursive: true);
}

async Task TimeStartsAsync(string dir, string contentDir)
{
    var data = Path.Combine(dir, "start");
    var times = new List<double>();
    for (var i = 0; i < 4; i++)
    {
        var sw = Stopwatch.StartNew();
        var h = await EmbeddedServer.StartAsync(data, contentDir);
        using var http = new HttpClient();
        await http.PostAsync(new Uri(h.ServerBase, "ping.php"), null);
        times.Add(sw.Elapsed.TotalMilliseconds);
        await h.DisposeAsync();
    }
    Console.WriteLine($"embedded start to first ping answer: first (new database, catalog import, cold JIT) {times[0]:0} ms; " +
                      $"later (existing database) {string.Join(", ", times.Skip(1).Select(t => t.ToString("0", CultureInfo.InvariantCulture)))} ms");
}

async Task RunAsync(string name, ServerSettings settings)
{
    // Disposal runs in reverse order: the client closes its connections first, then the server
    // stops, which happens before the caller deletes the folder.
    await using var server = await EmbeddedServer.StartAsync(settings);
    using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan })
    {
        BaseAddress = server.ServerBase,
    };
    await MeasureAsync(name, http);
}

async Task MeasureAsync(string name, HttpClient http)
{
    // One account and one listening per client, as many users would have.
    var users = new (int Id, string Token, int History)[clients];
    for (var i = 0; i < clients; i++)
    {
        using var r = await http.PostAsync("halvo/halvov2/signuphalvo2020.php", Form(("name", "Guest" + i), ("email", "0"), ("facebook", "0"), ("apple", "0"), ("pass", "0"), ("lg", "en"), ("platform", "1"), ("split", "1")));
        var id = int.Parse(await r.Content.ReadAsStringAsync(), CultureInfo.InvariantCulture);
        var token = r.Headers.GetValues("X-Halvo-Token").Single();
        using var reg = new HttpRequestMessage(HttpMethod.Post, "halvo/2019/trackermanager.php") { Content = Form(("idSession", "1001"), ("idUser", id.ToString(CultureInfo.InvariantCulture))) };
        reg.Headers.Authorization = new("Bearer", token);
        using var rr = await http.SendAsync(reg);
        users[i] = (id, token, int.Parse(await rr.Content.ReadAsStringAsync(), CultureInfo.InvariantCulture));
    }

    var ping = await LoadAsync(http, _ => new HttpRequestMessage(HttpMethod.Post, "ping.php") { Content = Form() });
    var catalog = await LoadAsync(http, _ => new HttpRequestMessage(HttpMethod.Post, "halvo/2019/jsonselect.php")
    {
        Content = Form(("query", "SELECT * FROM `halvo_list_program` WHERE `language` = 'en' ORDER BY `ordre` ASC")),
    });
    var categories = await LoadAsync(http, _ => new HttpRequestMessage(HttpMethod.Post, "halvo/2019/jsonselect.php")
    {
        Content = Form(("query", "SELECT `name` FROM `halvo_category` WHERE `language` = 'en' ORDER BY `ordre` ASC")),
    });
    var progress = await LoadAsync(http, c =>
    {
        var u = users[c];
        var m = new HttpRequestMessage(HttpMethod.Post, "halvo/2019/trackermanager.php")
        {
            Content = Form(("idUser", u.Id.ToString(CultureInfo.InvariantCulture)), ("Progression", "57"), ("idHistorique", u.History.ToString(CultureInfo.InvariantCulture)), ("timeload", "0"), ("playlist", "")),
        };
        m.Headers.Authorization = new("Bearer", u.Token);
        return m;
    });
    Report(name, "ping.php", ping, ping.Rate);
    Report(name, "catalog read (30 programs)", catalog, ping.Rate);
    Report(name, "category read (6 names)", categories, ping.Rate);
    Report(name, "tracker progress write", progress, ping.Rate);
}

async Task<Result> LoadAsync(HttpClient http, Func<int, HttpRequestMessage> make, int? users = null, int warmRequests = 20)
{
    var concurrent = users ?? clients;
    // Warm-up long enough for the server's tiered JIT to settle on the path measured (a server in its own process
    // starts cold, and 20 requests a client left ping.php, measured first, partly unoptimised), then the run.
    var warm = Stopwatch.StartNew();
    var warmFor = TimeSpan.FromSeconds(Math.Min(1.0, seconds / 3));
    await Task.WhenAll(Enumerable.Range(0, concurrent).Select(async c =>
    {
        for (var i = 0; i < warmRequests || warm.Elapsed < warmFor; i++)
        {
            using var m = make(c);
            using var r = await http.SendAsync(m);
            r.EnsureSuccessStatusCode();
        }
    }));
    var latencies = new List<double>[concurrent];
    var failures = 0;
    var total = Stopwatch.StartNew();
    var end = TimeSpan.FromSeconds(seconds);
    await Task.WhenAll(Enumerable.Range(0, concurrent).Select(async c =>
    {
        var mine = latencies[c] = new List<double>(1 << 14);
        while (total.Elapsed < end && mine.Count < MaxRequestsPerClient)
        {
            using var m = make(c);
            var t = Stopwatch.GetTimestamp();
            using var r = await http.SendAsync(m);
            await r.Content.ReadAsByteArrayAsync();
            mine.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            if (!r.IsSuccessStatusCode)
                Interlocked.Increment(ref failures);
        }
    }));
    var elapsed = total.Elapsed.TotalSeconds;
    var all = latencies.SelectMany(l => l).Order().ToArray();
    return new Result(all.Length / elapsed, Percentile(all, 0.50), Percentile(all, 0.99), all.Length, failures);
}

// Two instances against one, through nginx, against nginx serving a static file, all in the same run. Each instance
// has its own cores (as a machine of its own would), nginx two, the load the rest; PostgreSQL runs where it likes.
async Task ScaleOutAsync()
{
    if (pg is not { Length: > 0 } || NginxFront.Binary is null)
    {
        Console.WriteLine("--scale-out needs PostgreSQL (--pg URL or HALVO_TEST_PG) and nginx (apt-get install nginx-light)");
        return;
    }
    var cores = Environment.ProcessorCount;
    var rounds = (int)Arg("--rounds", 3.0);
    // Small instances and a large proxy, so that the instances, not nginx or the load, are what runs out (proxying
    // costs nginx several times what a static file does).
    var per = Math.Max(1, cores / 12);
    var nginxCores = Math.Max(2, cores / 3);
    string Span(int from, int count) => count == 1 ? from.ToString(CultureInfo.InvariantCulture) : $"{from}-{from + count - 1}";
    var (cpuA, cpuB, cpuNginx) = (Span(0, per), Span(per, per), Span(2 * per, nginxCores));
    var loadFrom = 2 * per + nginxCores;
    if (OperatingSystem.IsLinux())
        Process.GetCurrentProcess().ProcessorAffinity = (nint)(((1L << cores) - 1) & ~((1L << loadFrom) - 1));
    var dir = Path.Combine(Path.GetTempPath(), "halvo-scale-" + Guid.NewGuid().ToString("N"));
    var contentDir = Path.Combine(dir, "content");
    WriteCatalog(contentDir);
    Console.WriteLine($"Scale-out through nginx, {clients} clients, {seconds:0.#} s per case, {cores} cores: instance A on {cpuA}, B on {cpuB}, nginx on {cpuNginx}, load on {loadFrom}-{cores - 1}");
    // Two pools of the default size would ask PostgreSQL for more connections than its default 100.
    var shared = pg + (pg.Contains('?', StringComparison.Ordinal) ? "&" : "?") + "Maximum%20Pool%20Size=40";
    string[] flags = ["--db", shared, "--content", contentDir, "--LogLevel", "Warning", "--ForwardedFor", "true", "--Throttle:SignUpPerClient", "1000000"];
    try
    {
        using var a = await ServerProcess.StartAsync([.. flags, "--data", Path.Combine(dir, "a")], TimeSpan.FromSeconds(60), cpuA);
        using var b = await ServerProcess.StartAsync([.. flags, "--data", Path.Combine(dir, "b")], TimeSpan.FromSeconds(60), cpuB);
        // Both instances warmed alike, straight on their own ports, before anything is measured.
        foreach (var instance in new[] { a, b })
        {
            using var direct = Client(instance.Address);
            await LoadAsync(direct, _ => CatalogRead());
        }
        using var oneFront = await NginxFront.StartAsync([a.Port], contentDir, nginxCores, cpuNginx);
        using var twoFront = await NginxFront.StartAsync([a.Port, b.Port], contentDir, nginxCores, cpuNginx);
        using var viaOne = Client(oneFront.Address);
        using var viaTwo = Client(twoFront.Address);
        var staticFile = await LoadAsync(viaOne, _ => new HttpRequestMessage(HttpMethod.Get, "static.txt"));
        Report("nginx", "static file", staticFile, staticFile.Rate, "static");

        // A sign-in hashes the password (PBKDF2, 210,000 rounds): work of the instance itself, where a second one
        // should count. A catalog read is answered from memory: its cost is mostly the proxy's.
        const int signInUsers = 16;
        var emails = new string[signInUsers];
        // New addresses each run: a second run on the same database would find the first run's accounts.
        var run = Guid.NewGuid().ToString("N")[..8];
        for (var i = 0; i < signInUsers; i++)
        {
            emails[i] = $"bench{i}.{run}@example.org";
            using var r = await viaOne.PostAsync("halvo/halvov2/signuphalvo2020.php", Form(("name", "Bench" + i), ("email", emails[i]), ("facebook", "0"),
                ("apple", "0"), ("pass", "a bench password"), ("lg", "en"), ("platform", "1"), ("split", "1")));
            r.EnsureSuccessStatusCode();
        }
        HttpRequestMessage SignIn(int c) => new(HttpMethod.Post, "halvo/halvov2/signin2019.php")
        {
            Content = Form(("email", emails[c % signInUsers]), ("pass", "a bench password")),
        };
        await Compare("catalog read", _ => CatalogRead(), null, 20);
        await Compare("sign-in", SignIn, signInUsers, 2);

        // Rounds taken in turn, so that a burst of other work on the machine falls on both alike; the median ratio is kept.
        async Task Compare(string what, Func<int, HttpRequestMessage> make, int? users, int warm)
        {
            var ratios = new List<double>();
            for (var round = 0; round < rounds; round++)
            {
                var one = await LoadAsync(viaOne, make, users, warm);
                var two = await LoadAsync(viaTwo, make, users, warm);
                Report("1 inst.", what, one, staticFile.Rate, "static");
                Report("2 inst.", what, two, staticFile.Rate, "static");
                ratios.Add(two.Rate / one.Rate);
            }
            ratios.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{what}: two instances / one, median {ratios[ratios.Count / 2]:0.00}x over {rounds} rounds ({string.Join(", ", ratios.Select(r => r.ToString("0.00", CultureInfo.InvariantCulture)))})"));
        }
    }
    finally
    {
        Directory.Delete(dir, recursive: true);
    }

    HttpClient Client(Uri address) =>
        new(new SocketsHttpHandler { MaxConnectionsPerServer = clients * 2, PooledConnectionLifetime = Timeout.InfiniteTimeSpan }) { BaseAddress = address };

    static HttpRequestMessage CatalogRead() => new(HttpMethod.Post, "halvo/2019/jsonselect.php")
    {
        Content = Form(("query", "SELECT * FROM `halvo_list_program` WHERE `language` = 'en' ORDER BY `ordre` ASC")),
    };
}

static double Percentile(double[] sorted, double p) => sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(p * sorted.Length) - 1)];

static void Report(string db, string what, Result r, double baseRate, string baseline = "ping") =>
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{db,-8} {what,-28} {r.Rate,9:0} req/s  p50 {r.P50,6:0.00} ms  p99 {r.P99,6:0.00} ms  ({r.Count} requests, {r.Failures} failed, {100 * r.Rate / baseRate:0} % of {baseline})"));

// The request it is given to owns it.
#pragma warning disable CA2000
static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
    new(fields.Select(f => KeyValuePair.Create(f.Key, f.Value)));
#pragma warning restore CA2000

static void WriteCatalog(string contentDir)
{
    Directory.CreateDirectory(Path.Combine(contentDir, "catalog"));
    // The server starts only on content it can serve: one program icon.
    Directory.CreateDirectory(Path.Combine(contentDir, "cdn", "halvo", "Program_icon"));
    File.WriteAllBytes(Path.Combine(contentDir, "cdn", "halvo", "Program_icon", "prog1.png"), [0x89, 0x50, 0x4E, 0x47]);
    var programs = Enumerable.Range(1, 30).Select(i => new Dictionary<string, object>
    {
        ["id"] = i, ["skill"] = i % 3, ["ordre"] = i - 2, ["isnew"] = i % 5 == 0 ? 1 : 0, ["language"] = "en",
        ["name"] = $"Program {i}", ["description"] = $"A calm program number {i}, with a description of a usual length for the catalog.",
        ["image"] = $"prog{i}", ["video"] = i % 4 == 0 ? $"intro{i}.mp4" : "", ["thunbmail"] = $"thumb{i}", ["category"] = $"Category {i % 6}", ["audiopreview"] = "",
    });
    var sessions = Enumerable.Range(1, 150).Select(i => new Dictionary<string, object>
    {
        ["id"] = 1000 + i, ["program"] = 1 + i % 30, ["ordre"] = i / 30, ["point"] = 10, ["minutes"] = i % 3 == 0 ? 0 : 10,
        ["affaudionumber"] = 0, ["isnew"] = 0, ["language"] = "en", ["name"] = $"Session {i}", ["url"] = $"ses{i}", ["image"] = "",
    });
    var categories = Enumerable.Range(0, 6).Select(i => new Dictionary<string, object> { ["name"] = $"Category {i}", ["language"] = "en", ["ordre"] = i });
    File.WriteAllText(Path.Combine(contentDir, "catalog", "catalog.json"), JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["halvo_category"] = categories, ["halvo_list_program"] = programs, ["halvo_list_sessions"] = sessions,
    }));
}

// An absent option gives the fallback, but text that is not a number throws. The point is the
// decimal sign whatever the machine's culture.
double Arg(string name, double fallback)
{
    var t = ArgText(name);
    return t is null ? fallback : double.Parse(t, CultureInfo.InvariantCulture);
}

string? ArgText(string name)
{
    var i = Array.IndexOf(args, name);
    // The first occurrence counts, and a name standing last with no value after it is treated as
    // absent.
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}

/// <summary>
/// Rate is per second and the percentiles are in milliseconds; Count includes the failures.
/// </summary>
readonly record struct Result(double Rate, double P50, double P99, int Count, int Failures);
