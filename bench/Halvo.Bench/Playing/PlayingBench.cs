using System.Diagnostics;
using System.Globalization;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.Engine.Net;
using Halvo.Engine.Storage;
using Halvo.Server;
using Halvo.sessions;
using Halvo.TestSupport;
using myclass;

namespace Halvo.Bench.Playing;

/// <summary>
/// "playing": the session player on screen (a real window; run it under Xvfb on a machine without a display),
/// playing a Foundation session of the demo catalog with its ring moving, for a fixed stretch; the CPU time of
/// this whole process against an mpv child process (<c>mpv --no-video</c>) playing the same file, in the same
/// run and on the same sound server. The back end runs embedded and idle. Without a sound server in the
/// environment a private PulseAudio null sink is started.
/// Options: <c>--seconds N</c> (default 30); <c>--shots DIR</c> instead writes screenshots of the player
/// playing, its quit panel and the end screen into DIR.
/// </summary>
public static class PlayingBench
{
    /// <summary>Seconds each player plays before its measure starts.</summary>
    internal const double Settle = 5;

    public static int Run(string[] args)
    {
        var seconds = 30;
        var at = Array.IndexOf(args, "--seconds");
        if (at >= 0 && at + 1 < args.Length)
        {
            seconds = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        }
        at = Array.IndexOf(args, "--shots");
        var shots = at >= 0 && at + 1 < args.Length ? Path.GetFullPath(args[at + 1]) : null;
        Log.ConsoleLevel = Log.Level.Warning;

        var folder = Directory.CreateTempSubdirectory("halvo-playing-bench-").FullName;
        PulseSink? sink = null;
        try
        {
            sink = SoundServer.PrivateUnlessGiven();
            var (server, ses, file) = Prepare(folder).GetAwaiter().GetResult();
            Console.WriteLine($"session: {ses.name} ({new FileInfo(file).Length / 1024} KiB)");
            if (shots is not null)
            {
                Directory.CreateDirectory(shots);
                var code = Shoot(ses, file, shots);
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
                return code;
            }
            // mpv before and after ours: its figure moves from run to run, the mean is the fairer yardstick.
            var mpvBefore = MpvYardstick.Measure(file, seconds, sink, Settle);
            var (ours, redraws) = MeasureOurs(ses, file, seconds);
            var mpv = (mpvBefore + MpvYardstick.Measure(file, seconds, sink, Settle)) / 2;
            var audioOnly = MeasureAudioOnly(file, seconds);
            Console.WriteLine($"session player (window, ring, audio): {ours * 100:F2} % of one core, {redraws / (double)seconds:F1} redraws a second");
            Console.WriteLine($"  of which the audio alone (no window): {audioOnly * 100:F2} % of one core");
            Console.WriteLine($"mpv --no-video:                       {mpv * 100:F2} % of one core");
            Console.WriteLine($"ratio: {ours / mpv:F2} (budget 1.5)");
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 0;
        }
        finally
        {
            sink?.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The embedded back end on the demo content, a guest account, the catalog, and a session's audio on disk.</summary>
    internal static async Task<(EmbeddedServerHandle, SessionV2, string)> Prepare(string folder)
    {
        var demo = AppStart.FindContentRoot() ?? throw new InvalidOperationException("the demo content (content/cdn) was not found above " + AppContext.BaseDirectory);
        var server = await EmbeddedServer.StartAsync(Path.Combine(folder, "server"), demo);
        data.Reset();
        data.persistentDataPath = Path.Combine(folder, "data");
        Directory.CreateDirectory(data.persistentDataPath);
        data.Prefs = Preferences.InMemory();
        data.Http = new Http();
        data.ServerBase = server.ServerBase;
        data.CdnBase = server.CdnBase;
        var terms = new Localizer(_ => { });
        terms.LoadFolder(Path.Combine(AppContext.BaseDirectory, "Assets", "terms"));
        Localizer.Instance = terms;

        var signUp = data.Http.PostForm(data.ServerUrl(Endpoints.SignUp), [new("name", "Bench"), new("email", "0"), new("pass", "0"), new("lg", "en")]);
        await signUp.Completion;
        data.StoreSessionToken(signUp);
        data.user = new User { id = int.Parse(signUp.Text.Trim(), CultureInfo.InvariantCulture), level = 2 };

        if (!await content.FillCatalog("en")) throw new InvalidOperationException("the demo catalog could not be read");
        data.user.level = 2;
        var foundation = data.ProgramType("Foundation") ?? throw new InvalidOperationException("the demo catalog has no Foundation program");
        // The longest session that has a next one, so the end screen shows every card.
        var ses = foundation.sessions.SkipLast(1).OrderByDescending(s => s.minutes).First();
        // A few finished plays, so the end screen's bar has somewhere to start from.
        foreach (var s in foundation.sessions.Take(2))
        {
            data.historique.Add(new Historique { id = s.id, session = s.id, @goto = 100, date = DateTime.Now.AddDays(-1) });
        }

        var file = data.GetAudioPath(ses)!;
        var download = data.Http.DownloadToFile(data.CdnUrl(CdnFolders.Audio, ses.url, ".mp3")!, file, TimeSpan.FromSeconds(60));
        await download.Completion;
        if (!download.Succeeded)
        {
            throw new InvalidOperationException("the session's audio could not be had: " + download.Error);
        }
        return (server, ses, file);
    }

    static (Stage, WindowHost, Node) Window()
    {
        var stage = new Stage(new SystemClock());
        var host = new WindowHost(stage);
        host.Open();
        TesselManager.Configure(stage);
        var canvas = stage.AddRoot(new Node("Canvas"));
        canvas.Stretch();
        stage.ClearColor = Design.Palette.Night;
        return (stage, host, canvas);
    }

    /// <summary>The player on screen playing <paramref name="file"/>; <paramref name="started"/> adds to it once it plays.</summary>
    internal static (double Cpu, long Redraws) MeasureOurs(SessionV2 ses, string file, int seconds, Action<SessionPlayer>? started = null)
    {
        var (stage, host, canvas) = Window();
        using (host)
        using (AudioService.Start(stage))
        {
            NativeMedia.Instance = null;
            var player = SessionPlayer.Create(canvas, ses, file, false);
            var probe = canvas.AddComponent<Probe>();
            player.PlayPause();
            started?.Invoke(player);
            var self = Process.GetCurrentProcess();
            TimeSpan cpu0 = default;
            long frames0 = 0;
            var wall = new Stopwatch();
            // Time to settle (window up, audio device open, the code's second compilation done), then the measured stretch.
            probe.Invoke(() =>
            {
                self.Refresh();
                cpu0 = self.TotalProcessorTime;
                frames0 = probe.Redraws;
                wall.Start();
            }, Settle);
            probe.Invoke(stage.Quit, Settle + seconds);
            host.Run();
            self.Refresh();
            var cpu = self.TotalProcessorTime - cpu0;
            Console.WriteLine($"player: {cpu.TotalMilliseconds:F0} ms CPU over {wall.Elapsed.TotalSeconds:F1} s; clock at {player.tmpTime.Value}");
            return (cpu.TotalSeconds / wall.Elapsed.TotalSeconds, probe.Redraws - frames0);
        }
    }

    /// <summary>The same file through the engine's media player with no window: what the audio itself costs.</summary>
    static double MeasureAudioOnly(string file, int seconds)
    {
        var stage = new Stage(new SystemClock());
        using var audio = AudioService.Start(stage);
        var player = AudioService.Player!;
        var id = player.Load(file);
        player.Play(id);
        Thread.Sleep((int)(Settle * 1000));
        var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpu0 = self.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(seconds * 1000);
        self.Refresh();
        var cpu = self.TotalProcessorTime - cpu0;
        player.Release(id);
        Console.WriteLine($"audio alone: {cpu.TotalMilliseconds:F0} ms CPU over {wall.Elapsed.TotalSeconds:F1} s");
        return cpu.TotalSeconds / wall.Elapsed.TotalSeconds;
    }

    /// <summary>Counts the frames shown (a frame drawn in two pieces is one frame), and runs the measure's timed calls.</summary>
    sealed class Probe : Component
    {
        public long Redraws;

        protected override void Start() => Stage.FrameShown += () => Redraws++;
    }

    static int Shoot(SessionV2 ses, string file, string dir)
    {
        var script = ScriptRunner.Parse("shots", string.Join('\n',
            "call SessionPlayer.PlayPause",
            "wait 4.2",
            $"shot {Path.Combine(dir, "player-playing.png")}",
            "call SessionPlayer.Back",
            "wait 0.5",
            $"shot {Path.Combine(dir, "player-quit.png")}",
            "call SessionPlayer.QuitNo",
            "call SessionPlayer.GameOver",
            "wait 3.5",
            $"shot {Path.Combine(dir, "end-screen.png")}",
            "call GameOver.ReviewSession 4",
            "call GameOver.ClickTag 1",
            "drag GameOver/SafeArea/Scroll/Viewport 0 200",
            "wait 1.5",
            $"shot {Path.Combine(dir, "end-screen-review.png")}",
            "drag GameOver/SafeArea/Scroll/Viewport 0 1200",
            "wait 1.5",
            $"shot {Path.Combine(dir, "end-screen-share.png")}",
            "quit"));
        // The end screen as most sessions leave it: the same level, no rating request over the cards.
        data.user.level = data.LevelFor(data.Points + ses.point);
        GameOver.Random01 = () => 0;
        var (stage, host, canvas) = Window();
        using (host)
        using (AudioService.Start(stage))
        {
            NativeMedia.Instance = null;
            host.Script = script;
            SessionPlayer.Create(canvas, ses, file, false);
            var code = host.Run();
            Console.WriteLine(code == 0 ? "screenshots in " + dir : "the screenshot script failed");
            return code;
        }
    }
}
