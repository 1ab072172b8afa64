using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.Server;
using Halvo.sessions;
using Halvo.Tests.core;
using myclass;

namespace Halvo.Tests.sessions;

/// <summary>
/// A media player whose position follows the test's hand-moved clock while it plays. Durations are given per
/// file by the test (the files themselves are real files on disk, so the player's choice of file is real); like
/// the engine's decoders, it refuses a file that does not begin as MPEG audio does (a frame sync or an ID3 tag).
/// </summary>
public sealed class ClockMedia(ManualClock clock) : INativeMedia
{
    sealed class Item
    {
        public int Duration;
        public double Position;
        public bool Playing;
        public double Since;
        public float Volume = 1;
        public string Path = "";
    }

    readonly Dictionary<int, Item> _items = [];
    readonly Dictionary<string, int> _durations = new(StringComparer.Ordinal);
    int _next;

    public List<string> Loaded { get; } = [];

    /// <summary>False plays a machine without an audio device: nothing moves.</summary>
    public bool HasOutput { get; set; } = true;

    /// <summary>Every play asked for: the file and the clock's seconds at that moment.</summary>
    public List<(string Path, double At)> Plays { get; } = [];

    public void SetDuration(string path, int ms) => _durations[path] = ms;

    public int Load(string path)
    {
        Loaded.Add(path);
        if (!File.Exists(path) || !_durations.TryGetValue(path, out var d) || !LooksLikeAudio(path))
        {
            return -1;
        }
        _items[++_next] = new Item { Duration = d, Path = path };
        return _next;
    }

    static bool LooksLikeAudio(string path)
    {
        var head = new byte[3];
        using (var f = File.OpenRead(path))
        {
            if (f.Read(head, 0, 3) < 2)
            {
                return false;
            }
        }
        return head[0] == 0xFF && (head[1] & 0xE0) == 0xE0 || head[0] == 'I' && head[1] == 'D' && head[2] == '3';
    }

    double Now(Item i) => i.Playing && HasOutput ? Math.Min(i.Duration, i.Position + (clock.Seconds - i.Since) * 1000) : i.Position;

    public void Play(int id)
    {
        if (_items.TryGetValue(id, out var p))
        {
            Plays.Add((p.Path, clock.Seconds));
        }
        if (_items.TryGetValue(id, out var i) && !i.Playing)
        {
            i.Since = clock.Seconds;
            i.Playing = true;
        }
    }

    public void Pause(int id)
    {
        if (_items.TryGetValue(id, out var i) && i.Playing)
        {
            i.Position = Now(i);
            i.Playing = false;
        }
    }

    public void SeekTo(int id, int ms)
    {
        if (_items.TryGetValue(id, out var i))
        {
            i.Position = Math.Clamp(ms, 0, i.Duration);
            i.Since = clock.Seconds;
        }
    }

    public int PositionMs(int id) => _items.TryGetValue(id, out var i) ? (int)Now(i) : 0;
    public int DurationMs(int id) => _items.TryGetValue(id, out var i) ? i.Duration : 0;
    public bool IsPlaying(int id) => HasOutput && _items.TryGetValue(id, out var i) && i.Playing && Now(i) < i.Duration;
    public void SetVolume(int id, float volume)
    {
        if (_items.TryGetValue(id, out var i))
        {
            i.Volume = volume;
        }
    }

    public float VolumeOf(int id) => _items.TryGetValue(id, out var i) ? i.Volume : -1;
    public string PathOf(int id) => _items.TryGetValue(id, out var i) ? i.Path : "";
    public void Release(int id) => _items.Remove(id);
    public int Open => _items.Count;
}

/// <summary>
/// The session screens in a headless stage against the real back end started in-process with a temporary data
/// folder: a guest account signed up over HTTP, a small catalog in the store, the clock moved by hand.
/// </summary>
public abstract class PlayerTestBase : StoreTestBase, IAsyncLifetime
{
    protected readonly HeadlessHost Host = new();
    protected ClockMedia Media = null!;
    protected EmbeddedServerHandle Server = null!;
    protected Node Canvas = null!;
    protected ProgramV2 Foundation = null!, Stress = null!, Sleep = null!;
    /// <summary>
    /// Each value passed to KeepScreenOn, in call order, so a test can check the sequence as well
    /// as the last state.
    /// </summary>
    protected readonly List<bool> ScreenOn = [];
    protected int ShareCalls;
    protected byte[]? SharedPicture;
    Localizer? _terms;

    public async Task InitializeAsync()
    {
        Media = new ClockMedia(Host.Clock);
        NativeMedia.Instance = Media;
        PlayerServices.Reset();
        TesselManager.Configure(Host.Stage);
        PlayerServices.KeepScreenOn = on => ScreenOn.Add(on);
        PlayerServices.OpenUrl = _ => { };
        // Sharing succeeds at once: done receives true before Share returns, and SharedPicture
        // holds only the latest picture.
        PlayerServices.Share = (_, _, picture, done) => { ShareCalls++; SharedPicture = picture; done?.Invoke(true); };
        // A constant 0 makes the random choice repeatable; DisposeAsync puts a real random source
        // back.
        GameOver.Random01 = () => 0;
        var terms = new Localizer(_ => { });
        terms.LoadFolder(Path.Combine(AppContext.BaseDirectory, "Assets", "terms"));
        terms.LoadText("key\ten\tfr\nShareLevelUp\tquote_en_\tquote_fr_\nShareLevelUpNumber\t1\t1\n", "test");
        // Keep the previous localizer so that DisposeAsync can restore it for later tests.
        _terms = Localizer.Instance;
        Localizer.Instance = terms;

        Directory.CreateDirectory(Dir.File("content/cdn/halvo/quotes"));
        // The picture name starts with the English quote prefix loaded above, and the file is in
        // the content folder before the server starts on it.
        await File.WriteAllBytesAsync(Dir.File("content/cdn/halvo/quotes/quote_en_0.jpg"), TestPictures.Jpeg());
        Server = await EmbeddedServer.StartAsync(Dir.File("server"), Dir.File("content"));
        // Both addresses come from the started server, and they have to be set before SignUpGuest,
        // which builds its request URL through data.
        data.ServerBase = Server.ServerBase;
        data.CdnBase = Server.CdnBase;
        await SignUpGuest();

        Canvas = Host.Stage.AddRoot(new Node("Canvas"));
        Canvas.Stretch();
        BuildCatalog();
        Host.Step();
    }

    public async Task DisposeAsync()
    {
        // Iterate over a copy, because destroying a root may change the collection being walked.
        foreach (var root in Host.Stage.Roots.ToList())
        {
            root.Destroy();
        }
        NativeMedia.Instance = null;
        PlayerServices.Reset();
        TesselManager.Reset();
        GameOver.Random01 = () => System.Random.Shared.NextDouble();
        Localizer.Instance = _terms ?? new Localizer();
        await Server.DisposeAsync();
    }

    protected async Task SignUpGuest(string email = "0")
    {
        // The answer's body is the new account id as plain text, which int.Parse reads below; a
        // body that is not a number fails the setup. The session token is stored before data.user
        // is set, and a refused token fails the test as well.
        var answer = data.Http.PostForm(data.ServerUrl(Endpoints.SignUp), [new("name", "Guest 42"), new("email", email), new("pass", "0"), new("lg", "en")]);
        await answer.Completion;
        Assert.True(answer.Succeeded, answer.Error);
        Assert.True(data.StoreSessionToken(answer));
        data.user = new User { id = int.Parse(answer.Text.Trim(), System.Globalization.CultureInfo.InvariantCulture), email = email, level = 1 };
    }

    /// <summary>
    /// Signs up an e-mail account on the back end, then signs in with the real sign-in form, which keeps the address
    /// the end-of-program report is sent with. The form then opens the loading scene: the canvas is made anew.
    /// </summary>
    protected async Task SignInWithTheForm(string email)
    {
        var up = data.Http.PostForm(data.ServerUrl(Endpoints.SignUp), [new("name", "Calm"), new("email", email), new("pass", "secret-pass"), new("lg", "en")]);
        await up.Completion;
        Assert.True(up.Succeeded, up.Error);
        Host.Stage.RegisterScene(LoadingScene.Name, _ => { });
        var login = register_login.BuildLayout(Canvas).AddComponent<register_login>();
        login.fieldEmail!.Text = email;
        login.fieldPass!.Text = "secret-pass";
        login.Login();
        Assert.True(Host.RunUntil(() => Host.Stage.SceneName == LoadingScene.Name), "the sign-in did not go through");
        data.user = new User { id = data.Prefs.GetInt(PrefKeys.PlayerId), email = email, level = 1 };
        Canvas = Host.Stage.AddRoot(new Node("Canvas"));
        Canvas.Stretch();
        Host.Step();
    }

    void BuildCatalog()
    {
        Foundation = new ProgramV2 { id = 7, ordre = 1, skill = 0, name = "Foundation" };
        Stress = new ProgramV2 { id = 8, ordre = 3, skill = 1, name = "Stress less" };
        Sleep = new ProgramV2 { id = 9, ordre = 0, skill = 0, name = "Sleep stories" };
        for (var i = 1; i <= 3; i++)
        {
            Foundation.sessions.Add(new SessionV2 { id = 100 + i, program = 7, ordre = i, point = 10, minutes = 10, name = "Foundation " + i, url = "found" + i });
        }
        Stress.sessions.Add(new SessionV2 { id = 200, program = 8, ordre = 1, point = 10, minutes = 0, name = "Breathe", url = "breathe" });
        Sleep.sessions.Add(new SessionV2 { id = 300, program = 9, ordre = 0, point = 10, minutes = 30, name = "The lighthouse", url = "lighthouse" });
        data.program = [Foundation, Stress, Sleep];
        data.session = [.. data.program.SelectMany(p => p.sessions).OrderBy(s => s.id)];
    }

    protected SessionV2 Session(int id) => data.SessionById(id)!;

    /// <summary>Writes an audio file of the given length where a session would find it.</summary>
    protected string AudioFile(string fileName, int durationMs)
    {
        var path = data.persistentDataPath + fileName;
        // A few bytes are enough, because ClockMedia checks only that the file exists and takes
        // the length from SetDuration.
        File.WriteAllBytes(path, [0xFF, 0xFB, 0x50, 0xC4]);
        Media.SetDuration(path, durationMs);
        return path;
    }

    /// <summary>A player open on a kept file of the session, its registration answered.</summary>
    protected SessionPlayer OpenPlayer(SessionV2 ses, int durationMs)
    {
        // The file and its duration must be in place before the player is created, as loading an
        // unknown path returns -1.
        var path = AudioFile(MediaFiles.AudioPrefix + ses.url + ".mp3", durationMs);
        var player = SessionPlayer.Create(Canvas, ses, path, false);
        Assert.True(Host.RunUntil(() => player.tracker.IsRegistered), "the tracker was not registered");
        return player;
    }

    /// <summary>The history rows of the signed-in player on the back end.</summary>
    protected async Task<List<Historique>> ServerHistory()
    {
        var read = await data.ReadHistory(data.user.id);
        Assert.True(read.Ok, read.Error);
        return read.Value!;
    }

    /// <summary>Runs frames until the back end's history satisfies <paramref name="condition"/> (10 s of real time at most).</summary>
    protected async Task<List<Historique>> WaitForServer(Func<List<Historique>, bool> condition)
    {
        // The limit uses real time, not the manual clock, because the server answers over real
        // HTTP. Each round runs a frame, waits 20 ms and reads the rows again.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        var rows = await ServerHistory();
        while (!condition(rows))
        {
            Assert.True(DateTime.UtcNow < deadline, "the back end's history never matched; it holds: " + string.Join("; ", rows.Select(r => $"{r.id}:{r.session}:{r.@goto}:{r.rate}:{r.tag}:{r.Feedback}")));
            Host.Frame();
            await Task.Delay(20);
            rows = await ServerHistory();
        }
        return rows;
    }

    /// <summary>The reports of a kind the back end received for this account.</summary>
    protected List<long> Reports(string kind)
    {
        // Reads the server's database file directly, in read-only mode so the check cannot alter
        // it. Values come back in order of row id.
        using var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Dir.File("server/halvo.db") + ";Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT \"value\" FROM halvo_report WHERE \"kind\" = $k AND \"account\" = $a ORDER BY \"id\"";
        cmd.Parameters.AddWithValue("$k", kind);
        cmd.Parameters.AddWithValue("$a", data.user.id);
        var list = new List<long>();
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            list.Add(r.GetInt64(0));
        }
        return list;
    }
}

/// <summary>A tiny real JPEG (16 x 12, one colour) for the quote pictures.</summary>
public static class TestPictures
{
    public static byte[] Jpeg() => Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAgAAAQABAAD//gAQTGF2YzU5LjM3LjEwMAD/2wBDAAgEBAQEBAUFBQUFBQYGBgYGBgYGBgYGBgYHBwcICAgHBwcGBgcHCAgICAkJCQgICAgJCQoKCgwMCwsODg4RERT/xABMAAEBAAAAAAAAAAAAAAAAAAAABgEBAQAAAAAAAAAAAAAAAAAABAYQAQAAAAAAAAAAAAAAAAAAAAARAQAAAAAAAAAAAAAAAAAAAAD/wAARCAAMABADASIAAhEAAxEA/9oADAMBAAIRAxEAPwCwAJR7/9k=");
}
