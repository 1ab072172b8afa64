using System.Globalization;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.Engine.Net;
using Halvo.Engine.Storage;
using Halvo.Server;
using Halvo.TestSupport;
using myclass;

namespace Halvo.EndToEnd;

/// <summary>
/// One road through a player in a real window, in this process: the display of the fixture, real sound on a private
/// PulseAudio sink (recorded while the window runs), the real back end on the demo content, a guest signed up and
/// the catalog read as the load sequence reads it. Disposing stops the back end and the sound server.
/// </summary>
sealed class QuietRoad : IAsyncDisposable
{
    readonly PulseSink _sink;
    readonly Http _http = new();
    EmbeddedServerHandle _server = null!;

    public string Folder { get; }

    int _runs;

    /// <summary>The capture of the last run.</summary>
    public string Recording => Path.Combine(Folder, "played" + _runs + ".wav");

    /// <summary>True once a run's screen asked for the scene "main" (a way back to the menu).</summary>
    public bool MainLoaded { get; private set; }

    /// <summary>The wall-clock moment of the capture's first sample, to place what was heard in time.</summary>
    public DateTime RecordingStarted { get; private set; }

    QuietRoad(string folder, PulseSink sink)
    {
        Folder = folder;
        _sink = sink;
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    public static async Task<QuietRoad> Open(string display, string folder)
    {
        // The window library reads the C environment, which Environment.SetEnvironmentVariable does not change.
        Assert.Equal(0, setenv("DISPLAY", display, 1));
        var sink = PulseSink.Start();
        sink.ApplyToCurrentProcess();
        var road = new QuietRoad(folder, sink);
        await road.Prepare();
        return road;
    }

    async Task Prepare()
    {
        _server = await EmbeddedServer.StartAsync(Path.Combine(Folder, "server"), Halvo.TestSupport.DemoContent.Folder);
        data.Reset();
        data.persistentDataPath = Path.Combine(Folder, "data");
        Directory.CreateDirectory(data.persistentDataPath);
        data.Prefs = Preferences.Open(Path.Combine(Folder, "config"));
        data.Http = _http;
        data.ServerBase = _server.ServerBase;
        data.CdnBase = _server.CdnBase;
        var terms = new Localizer(_ => { });
        terms.LoadFolder(Path.Combine(AppContext.BaseDirectory, "Assets", "terms"));
        Localizer.Instance = terms;

        var signUp = _http.PostForm(data.ServerUrl(Endpoints.SignUp), [new("name", "Guest"), new("email", "0"), new("pass", "0"), new("lg", "en")]);
        await signUp.Completion;
        Assert.True(data.StoreSessionToken(signUp), signUp.ToString());
        data.user = new User { id = int.Parse(signUp.Text.Trim(), CultureInfo.InvariantCulture), level = 1 };
        Assert.True(await content.FillCatalog("en"), "the demo catalog could not be read");
    }

    /// <summary>Keeps a session's audio where the player looks for it, as the program screen's download does.</summary>
    public async Task<string> Keep(SessionV2 ses)
    {
        var path = data.GetAudioPath(ses)!;
        var download = _http.DownloadToFile(data.CdnUrl(CdnFolders.Audio, ses.url, ".mp3")!, path, TimeSpan.FromSeconds(60));
        await download.Completion;
        Assert.True(download.Succeeded, download.ToString());
        return path;
    }

    /// <summary>
    /// Opens a window, lets <paramref name="open"/> put a screen on its canvas, records what is heard while
    /// <paramref name="script"/> drives it, and returns the script's exit code and the stage (its objects stay).
    /// </summary>
    public (int Code, Stage Stage) Run(IEnumerable<string> script, Action<Node> open)
    {
        _runs++;
        var stage = new Stage(new SystemClock());
        MainLoaded = false;
        stage.RegisterScene("main", _ => MainLoaded = true);
        int code;
        using (var host = new WindowHost(stage) { Script = ScriptRunner.Parse("road", string.Join('\n', script)) })
        using (AudioService.Start(stage))
        {
            // The players reach this run's audio service, not an earlier run's.
            sessions.NativeMedia.Instance = null;
            host.Open();
            TesselManager.Configure(stage);
            var canvas = stage.AddRoot(new Node("Canvas"));
            canvas.Stretch();
            _sink.StartRecording(Recording, latencyMs: 10);
            RecordingStarted = FirstSampleMoment(Recording);
            open(canvas);
            code = host.Run();
            _sink.StopRecording();
        }
        return (code, stage);
    }

    /// <summary>
    /// When the capture's first sample was heard: the recorder writes what it hears every few milliseconds, so the
    /// moment of each look less the length already written bounds it from above; the smallest of a second of looks
    /// is within a few milliseconds of it.
    /// </summary>
    static DateTime FirstSampleMoment(string wav)
    {
        const int header = 44;
        var best = DateTime.MaxValue;
        var started = DateTime.UtcNow;
        int bytesPerSecond = 0, looks = 0;
        while (looks < 200 && DateTime.UtcNow < started.AddSeconds(10))
        {
            var written = new FileInfo(wav).Length - header;
            var now = DateTime.Now;
            if (written > 0)
            {
                bytesPerSecond = bytesPerSecond > 0 ? bytesPerSecond : BytesPerSecond(wav);
                var first = now - TimeSpan.FromSeconds((double)written / bytesPerSecond);
                best = first < best ? first : best;
                looks++;
            }
            Thread.Sleep(5);
        }
        Assert.True(best != DateTime.MaxValue, "the recorder wrote nothing");
        return best;
    }

    /// <summary>Rate × channels × bytes a sample, from the capture's header.</summary>
    static int BytesPerSecond(string wav)
    {
        var head = new byte[36];
        using (var f = new FileStream(wav, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
        {
            f.ReadExactly(head);
        }
        int channels = BitConverter.ToInt16(head, 22), rate = BitConverter.ToInt32(head, 24), bits = BitConverter.ToInt16(head, 34);
        return rate * channels * bits / 8;
    }

    /// <summary>The back end's history of the guest, once <paramref name="condition"/> holds (10 s at most).</summary>
    public static async Task<List<Historique>> History(Func<List<Historique>, bool> condition)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            var rows = (await data.ReadHistory(data.user.id)).Value ?? [];
            if (condition(rows) || DateTime.UtcNow > deadline)
            {
                return rows;
            }
            await Task.Delay(100);
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _server.DisposeAsync();
        _http.Dispose();
        _sink.Dispose();
        data.Reset();
    }
}
