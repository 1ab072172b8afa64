using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Halvo.Engine;
using Halvo.Engine.Net;
using Halvo.Engine.Storage;
using Halvo.Server;
using Halvo.Tests.core;
using Halvo.TestSupport;
using myclass;

namespace Halvo.Tests.loading;

/// <summary>The real back end in this process, on a free loopback port, with its own temporary database.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "xunit ends a fixture through IAsyncLifetime.DisposeAsync, which frees its folders.")]
public sealed class BackEnd : IAsyncLifetime
{
    readonly ScratchFolder _dir = new();
    EmbeddedServerHandle? _handle;

    public Uri ServerBase => _handle!.ServerBase;
    public Uri CdnBase => _handle!.CdnBase;

    public static string ContentRoot => AppStart.FindContentRoot() ?? throw new InvalidOperationException("the repository's content/ folder was not found");

    public async Task InitializeAsync() => _handle = await EmbeddedServer.StartAsync(_dir.Path, ContentRoot);

    public async Task DisposeAsync()
    {
        if (_handle != null) await _handle.DisposeAsync();
        _dir.Dispose();
    }

    /// <summary>The back end's SQLite database (read by tests to see what it holds).</summary>
    public string DatabasePath => Path.Combine(_dir.Path, "halvo.db");

    /// <summary>
    /// Puts finished or partial plays straight into an account's history, on days of the test's choosing (the tracker
    /// can only date a play now): each play is a session id, its day "yyyy-MM-dd" and its progress.
    /// </summary>
    public void SeedPlays(int account, params (int Session, string Day, int Goto)[] plays)
    {
        using var c = Open(write: true);
        foreach (var (session, day, progress) in plays)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO halvosession (\"session\", \"idplayer\", \"datestart\", \"goto\", \"start\") VALUES ($s, $p, $d, $g, 1)";
            cmd.Parameters.AddWithValue("$s", session);
            cmd.Parameters.AddWithValue("$p", account);
            cmd.Parameters.AddWithValue("$d", day + " 09:30:00");
            cmd.Parameters.AddWithValue("$g", progress);
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>One value of a query on the back end's database (null when it gives no row).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA2100", Justification = "Tests pass their own statements; values go as parameters.")]
    public object? Scalar(string sql, params (string Name, object Value)[] args)
    {
        using var c = Open(write: false);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    Microsoft.Data.Sqlite.SqliteConnection Open(bool write)
    {
        var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + DatabasePath + (write ? "" : ";Mode=ReadOnly") + ";Pooling=False");
        c.Open();
        return c;
    }

    /// <summary>The status the back end answers a history read made with <paramref name="token"/> (401 once it is revoked).</summary>
    public async Task<int> HistoryStatus(int account, string token)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(ServerBase, Endpoints.Select))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["query"] = Statements.SelectHistory(account) }),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var answer = await client.SendAsync(request);
        return (int)answer.StatusCode;
    }

    /// <summary>Signs up an account directly (name, e-mail or "0", password or "0"); its id and token.</summary>
    public async Task<(int Id, string Token)> SignUp(string name = "Guest0000000000", string email = "0", string pass = "0")
    {
        using var client = new HttpClient();
        using var form = new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["name"] = name, ["email"] = email, ["facebook"] = "0", ["apple"] = "0", ["pass"] = pass, ["lg"] = "en", ["platform"] = "1", ["split"] = "1",
        });
        using var answer = await client.PostAsync(new Uri(ServerBase, Endpoints.SignUp), form);
        answer.EnsureSuccessStatusCode();
        var id = int.Parse((await answer.Content.ReadAsStringAsync()).Split('&')[0], CultureInfo.InvariantCulture);
        return (id, answer.Headers.GetValues(Endpoints.TokenHeader).Single());
    }

    /// <summary>Signs in directly; the back end's answer ("id", "0" unknown address, "-1" wrong password).</summary>
    public async Task<string> SignIn(string email, string pass)
    {
        using var client = new HttpClient();
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["email"] = email, ["pass"] = pass });
        using var answer = await client.PostAsync(new Uri(ServerBase, Endpoints.SignIn), form);
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadAsStringAsync()).Trim();
    }

    /// <summary>Starts a play of a session for an account, as the player's tracker does; the new history id.</summary>
    public async Task<int> StartPlay(int account, string token, int session)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(ServerBase, Endpoints.TrackerManager))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["idSession"] = session.ToString(CultureInfo.InvariantCulture), ["idUser"] = account.ToString(CultureInfo.InvariantCulture) }),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var answer = await client.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        return int.Parse((await answer.Content.ReadAsStringAsync()).Trim(), CultureInfo.InvariantCulture);
    }

    /// <summary>The history rows of an account, read through the gateway as the application reads them.</summary>
    public async Task<List<Historique>> History(int account, string token)
    {
        using var client = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(ServerBase, Endpoints.Select))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string> { ["query"] = Statements.SelectHistory(account) }),
        };
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        var answer = await client.SendAsync(request);
        answer.EnsureSuccessStatusCode();
        return JsonHelper.getJsonArray<Historique>(await answer.Content.ReadAsStringAsync());
    }
}

/// <summary>One request the application sent, as it left the HTTP layer.</summary>
public sealed record Sent(string Method, string Path, Dictionary<string, string> Form, string Authorization)
{
    public string Query => Form.GetValueOrDefault("query") ?? "";

    /// <summary>The answer's status once it came (0 before, or when the request never got one).</summary>
    public int Status { get; set; }
}

/// <summary>
/// Sits between the application's HTTP layer and the network: notes every request and can hold one back (the way a
/// slow network would) or drop it before it leaves (the way a broken one would). The answers are the real server's.
/// </summary>
public sealed class Wire : DelegatingHandler
{
    public Wire() => InnerHandler = new SocketsHttpHandler();

    public ConcurrentQueue<Sent> Sent { get; } = new();

    /// <summary>Returns a task to wait on before the request goes out (null: at once).</summary>
    public Func<Sent, Task?>? Hold { get; set; }

    /// <summary>True drops the request with a transport error.</summary>
    public Func<Sent, bool>? Drop { get; set; }

    public IEnumerable<Sent> To(string path) => Sent.Where(s => s.Path == "/" + path || s.Path.EndsWith("/" + path, StringComparison.Ordinal));

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var body = request.Content == null ? "" : await request.Content.ReadAsStringAsync(cancellationToken);
        var form = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in body.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = pair.IndexOf('=');
            form[WebUtility.UrlDecode(eq < 0 ? pair : pair[..eq])] = WebUtility.UrlDecode(eq < 0 ? "" : pair[(eq + 1)..]);
        }
        var sent = new Sent(request.Method.Method, request.RequestUri?.AbsolutePath ?? "", form, request.Headers.Authorization?.ToString() ?? "");
        Sent.Enqueue(sent);
        if (Hold?.Invoke(sent) is { } wait) await wait.WaitAsync(cancellationToken);
        if (Drop?.Invoke(sent) == true) throw new HttpRequestException("dropped on the way");
        var answer = await base.SendAsync(request, cancellationToken);
        sent.Status = (int)answer.StatusCode;
        return answer;
    }
}

/// <summary>
/// A fresh application per test: its own data folder and preferences, the store and the bridges pointed at the
/// back end given (or at an address where nothing listens), a headless stage whose clock the test moves.
/// </summary>
[Collection(StoreCollection.Name)]
public abstract class StartupTestBase : IDisposable
{
    /// <summary>An address where nothing listens: every request fails at once.</summary>
    public static readonly Uri Nowhere = new("http://127.0.0.1:1/");

    protected readonly ScratchFolder Dir = new();
    protected readonly Wire Wire = new();
    protected readonly Http Http;
    protected readonly AppFolders Folders;
    protected readonly Preferences Prefs;
    protected readonly List<string> Opened = [];
    protected HeadlessHost Host = null!;

    protected StartupTestBase()
    {
        data.Reset();
        TesselManager.Reset();
        AttributionSetup.Reset();
        Facebook.Reset();
        // A ping an earlier test sent ahead is not this one's.
        special.TakePingAhead();
        Links.Open = url => { Opened.Add(url); return true; };
        content.LoadedFromFiles = false;
        Http = new Http(Wire);
        Folders = AppFolders.Resolve(Path.Combine(Dir.Path, "data"));
        Directory.CreateDirectory(Folders.DataFolder);
        Prefs = Preferences.Open(Folders.ConfigFolder);
        AppStart.LoadTerms("en");
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        data.Reset();
        TesselManager.Reset();
        AttributionSetup.Reset();
        Facebook.Reset();
        Links.Reset();
        Http.Dispose();
        Wire.Dispose();
        Dir.Dispose();
    }

    protected Stage Stage => Host.Stage;

    /// <summary>A new process's stage, talking to <paramref name="server"/> (its CDN under "cdn/").</summary>
    protected void NewHost(Uri? server)
    {
        Host = new HeadlessHost();
        AppStart.RegisterScenes(Host.Stage);
        AppStart.Configure(Host.Stage, Folders, server, server == null ? null : new Uri(server, "cdn/"), Prefs, Http);
    }

    /// <summary>Starts the application on the loading scene.</summary>
    protected void Launch(Uri? server)
    {
        NewHost(server);
        Stage.LoadScene(LoadingScene.Name);
        Host.Frame();
    }

    protected bool RunUntilScene(string name, double realSeconds = 20) => Host.RunUntil(() => Stage.SceneName == name, realSeconds);

    protected bool RunUntil(Func<bool> condition, double realSeconds = 20) => Host.RunUntil(condition, realSeconds);

    /// <summary>Marks this device as signed in as <paramref name="account"/>.</summary>
    protected void SignedInAs((int Id, string Token) account)
    {
        Prefs.SetInt(PrefKeys.PlayerId, account.Id);
        Prefs.SetString(PrefKeys.SessionTokenKey, account.Token);
    }

    protected string SaveFile(string name) => Path.Combine(Folders.DataFolder, "Save", name);

    /// <summary>The dialog shown now (title and message), if any.</summary>
    protected (string Title, string Message)? Dialog
    {
        get
        {
            var root = Stage.Modals.FirstOrDefault(m => m.Name == Dialogs.RootName && !m.IsDestroyed);
            if (root == null) return null;
            // A dialog asked without a title has no title line.
            var title = root.Find("Card/Title") is { } t ? HeadlessHost.TextOf(t) : "";
            return (title, HeadlessHost.TextOf(root.Get("Card/Message")));
        }
    }

    /// <summary>Presses a button of the dialog shown now ("Ok" or "Cancel").</summary>
    protected void PressDialog(string button = Dialogs.PositiveName) => Host.Click(Dialogs.RootName + "/Card/Buttons/" + button);

    /// <summary>Runs an online start to "main" so the save files and the icon cache exist.</summary>
    protected void OnlineStartToMain(Uri server)
    {
        Launch(server);
        Assert.True(RunUntilScene(MainScene.Name), "the online start did not reach main; log: " + string.Join(" | ", data.ListDebug));
    }
}
