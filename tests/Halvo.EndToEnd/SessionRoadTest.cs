using System.Globalization;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.Engine.Net;
using Halvo.Engine.Storage;
using Halvo.Server;
using Halvo.sessions;
using Halvo.TestSupport;
using myclass;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// The road of one session from the player on, in a real window under Xvfb with real sound on a private
/// PulseAudio sink and the real back end on the demo content: a guest plays the first Foundation session to its
/// natural end, gives 4 stars, a tag and a comment, and goes back. The back end then holds the listening with
/// progress 100 and the review; the store marks the session finished; what was played is not silence.
/// </summary>
[Collection(InProcessWindow.Name)]
public sealed class SessionRoadTest : IClassFixture<Xvfb>, IDisposable
{
    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-road-").FullName;

    public SessionRoadTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    public void Dispose()
    {
        data.Reset();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    static string Content()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            var content = Path.Combine(d.FullName, "content");
            if (Directory.Exists(Path.Combine(content, "cdn")))
                return content;
        }
        throw new InvalidOperationException("the demo content (content/cdn) was not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public async Task A_guest_plays_the_first_Foundation_session_to_its_end_and_reviews_it()
    {
        // The window library reads the C environment, which Environment.SetEnvironmentVariable does not change.
        Assert.Equal(0, setenv("DISPLAY", _x.Require(), 1));
        using var sink = PulseSink.Start();
        sink.ApplyToCurrentProcess();
        await using var server = await EmbeddedServer.StartAsync(Path.Combine(_dir, "server"), Content());

        data.Reset();
        data.persistentDataPath = Path.Combine(_dir, "data");
        Directory.CreateDirectory(data.persistentDataPath);
        data.Prefs = Preferences.Open(Path.Combine(_dir, "config"));
        using var http = new Http();
        data.Http = http;
        data.ServerBase = server.ServerBase;
        data.CdnBase = server.CdnBase;
        var terms = new Localizer(_ => { });
        terms.LoadFolder(Path.Combine(AppContext.BaseDirectory, "Assets", "terms"));
        Localizer.Instance = terms;

        // A guest, as the account screens sign one up.
        var signUp = http.PostForm(data.ServerUrl(Endpoints.SignUp), [new("name", "Guest"), new("email", "0"), new("pass", "0"), new("lg", "en")]);
        await signUp.Completion;
        Assert.True(data.StoreSessionToken(signUp), signUp.ToString());
        data.user = new User { id = int.Parse(signUp.Text.Trim(), CultureInfo.InvariantCulture) };

        // The catalog as the load sequence reads it, and the session's audio as the program screen keeps it.
        var programs = (await data.ReadPrograms("en")).Value!;
        var sessions = (await data.ReadSessions("en")).Value!;
        foreach (var p in programs)
            p.sessions = sessions.Where(s => s.program == p.id).OrderBy(s => s.ordre).ToList();
        data.program = programs;
        data.session = sessions.OrderBy(s => s.id).ToList();
        data.user.level = 1;
        var foundation = data.ProgramType("Foundation")!;
        var first = foundation.sessions[0];
        var audio = data.GetAudioPath(first)!;
        var download = http.DownloadToFile(data.CdnUrl(CdnFolders.Audio, first.url, ".mp3")!, audio, TimeSpan.FromSeconds(60));
        await download.Completion;
        Assert.True(download.Succeeded, download.ToString());
        double seconds = AudioFiles.SoxiSeconds(audio);
        _out.WriteLine($"{first.name}: {seconds:F1} s");

        var playing = Path.Combine(Artifacts.Dir, "road-player-playing.png");
        var end = Path.Combine(Artifacts.Dir, "road-end-screen.png");
        var levelUp = Path.Combine(Artifacts.Dir, "road-level-up.png");
        // Heard from the start for a while, then forward to the last stretch, which plays out to the natural end.
        int jumps = Math.Max(0, (int)((seconds - 30) / 15));
        double left = seconds - 6 - jumps * 15;
        var lines = new List<string>
        {
            "expect-visible SessionPlayer/Player/Play",
            "click SessionPlayer/Player",
            "wait 6",
            $"shot {playing}",
        };
        for (int i = 0; i < jumps; i++)
            lines.Add("click SessionPlayer/Vertical/ActionButton/Skip15");
        lines.AddRange([
            $"wait {(left + SessionPlayer.EndDelay + 1).ToString(CultureInfo.InvariantCulture)}",
            "expect-visible GameOver/SafeArea/Header/Title",
            // A first finished session raises the level: its screen comes over the cards once the bar has filled.
            "expect-visible GameOver/LevelUp/Screen/ShareButton",
            $"shot {levelUp}",
            "click GameOver/LevelUp/Screen/CloseButton",
            "click CardReview/ListStars/Rate4",
            "click CardReview/TagText/listTag/Res1",
            "drag GameOver/SafeArea/Scroll/Viewport 0 300",
            "wait 1.5",
            "click CardReview/FieldReview",
            "type A calm start to the day",
            "key Enter",
            "wait 0.5",
            $"shot {end}",
            "click GameOver/SafeArea/BackButton",
            "expect-scene main",
            "quit",
        ]);
        var script = ScriptRunner.Parse("road", string.Join('\n', lines));

        var stage = new Stage(new SystemClock());
        bool mainLoaded = false;
        stage.RegisterScene("main", _ => mainLoaded = true);
        var wav = Path.Combine(_dir, "played.wav");
        int code;
        using (var host = new WindowHost(stage) { Script = script })
        using (AudioService.Start(stage))
        {
            host.Open();
            var canvas = stage.AddRoot(new Node("Canvas"));
            canvas.Stretch();
            sink.StartRecording(wav);
            SessionPlayer.Create(canvas, first, "", false);
            code = host.Run();
            sink.StopRecording();
        }
        _out.WriteLine($"screenshots: {playing}, {levelUp}, {end}");
        Assert.Equal(0, code);
        Assert.True(mainLoaded);

        // The back end holds the listening, finished and reviewed.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        Historique? row = null;
        while (DateTime.UtcNow < deadline)
        {
            var read = await data.ReadHistory(data.user.id);
            row = read.Value?.SingleOrDefault(h => h.session == first.id);
            if (row is { @goto: 100, rate: 4 } && row.tag.Length > 0 && row.Feedback.Length > 0)
                break;
            await Task.Delay(100);
        }
        Assert.NotNull(row);
        Assert.Equal((100, 4, "calm", "A calm start to the day"), (row.@goto, row.rate, row.tag, row.Feedback));
        // The program screen marks finished sessions from these lists.
        Assert.Contains(first.id, data.HistoryIds);
        Assert.Single(data.historique, h => h.session == first.id && h.@goto == 100);
        // What was played was heard.
        double rms = PulseSink.Rms(wav);
        _out.WriteLine($"captured RMS {rms:F4}");
        Assert.True(rms > 0.005, $"the captured audio is silent (RMS {rms})");
    }
}
