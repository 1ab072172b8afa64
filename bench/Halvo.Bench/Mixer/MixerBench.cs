using System.Diagnostics;
using System.Globalization;
using Halvo.Engine.Audio;
using Halvo.TestSupport;

namespace Halvo.Bench.Mixer;

/// <summary>
/// "mixer": five ambient sounds of the demo content playing at once. The application in a real window (run it under
/// Xvfb on a machine without a display) with the Sounds tab shown and still, and the engine alone (five looping
/// clips), against one mpv mixing the same five files with amix and against five mpv processes, one a file, in the
/// same run and on the same sound server. Options: <c>--seconds N</c> (default 30).
/// </summary>
public static class MixerBench
{
    const double Settle = 5;

    public static readonly string[] Sounds = ["rain", "waves", "wind", "birds", "fire"];

    public static int Run(string[] args)
    {
        var seconds = 30;
        var at = Array.IndexOf(args, "--seconds");
        if (at >= 0 && at + 1 < args.Length)
        {
            seconds = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        }
        PulseSink? sink = null;
        try
        {
            sink = SoundServer.PrivateUnlessGiven();
            var files = SoundFiles();
            // mpv's amix before and after the application: its figure moves from run to run, the mean is fairer.
            var amixBefore = MpvYardstick.Measure([AmixArgs(files)], seconds, sink, Settle, "mpv amix");
            var app = MeasureApp(files, seconds, sink);
            var amix = (amixBefore + MpvYardstick.Measure([AmixArgs(files)], seconds, sink, Settle, "mpv amix")) / 2;
            var engine = MeasureEngine(files, seconds);
            var five = MpvYardstick.Measure(files.Select(f => new[] { "--loop-file=inf", f }).ToList(), seconds, sink, Settle, "5 × mpv");
            Console.WriteLine($"application, Sounds tab still: {app * 100:F2} % of one core ({app / amix:F2} × amix, goal 0.75)");
            Console.WriteLine($"  the engine alone, five clips: {engine * 100:F2} % of one core ({engine / amix:F2} × amix)");
            Console.WriteLine($"mpv amix of the five:          {amix * 100:F2} % of one core");
            Console.WriteLine($"five mpv processes:            {five * 100:F2} % of one core ({five / amix:F2} × amix)");
            return 0;
        }
        finally
        {
            sink?.Dispose();
        }
    }

    /// <summary>The five sound files of the demo content.</summary>
    public static List<string> SoundFiles() => Sounds.Select(DemoContent.Sound).ToList();

    /// <summary>One mpv playing the first file with the others as external tracks, mixed by amix, looping.</summary>
    public static string[] AmixArgs(IReadOnlyList<string> files) =>
    [
        "--loop-file=inf", files[0], "--external-files=" + string.Join(':', files.Skip(1)),
        "--lavfi-complex=" + string.Concat(files.Select((_, i) => $"[aid{i + 1}]")) + $"amix=inputs={files.Count}[ao]",
    ];

    /// <summary>
    /// The application as a user runs it: a child process on the demo content, the five sounds started as a saved mix
    /// (their audio already kept, as after a first download), the Sounds tab then left still. Its whole CPU is measured.
    /// </summary>
    static double MeasureApp(IReadOnlyList<string> files, int seconds, PulseSink? sink)
    {
        var dir = Directory.CreateTempSubdirectory("halvo-mixer-bench-").FullName;
        try
        {
            var dataDir = Path.Combine(dir, "data");
            Directory.CreateDirectory(Path.Combine(dataDir, "Save"));
            var list = string.Join(",", Sounds.Select(s => "{\"id\":\"" + s + "\",\"volume\":0.5}"));
            File.WriteAllText(Path.Combine(dataDir, "Save", "MixesList.json"), "{\"array\":[{\"name\":\"Five\",\"list\":[" + list + "]}]}");
            foreach (var f in files)
            {
                File.Copy(f, Path.Combine(dataDir, "SOUND_" + Path.GetFileName(f)));
            }
            var ready = Path.Combine(dir, "playing.png");
            var script = Path.Combine(dir, "bench.txt");
            File.WriteAllLines(script,
            [
                "click HowDoYouFeelToday(Clone)/Safe/SkipButton",
                "click bottombar/Sounds",
                "click TutoMainMenu(Clone)/Bottom/Card/OkButton",
                "click CanvasMusic/SafeArea/ScrollTabs/Viewport/Content/Tab-2",
                "click MusicMyMixes/Safe/ScrollMix/Viewport/Content/Mix0",
                "click MusicMyMixes/Safe/Header/CloseButton",
                "expect-text CanvasMusic/SafeArea/ListBottom/MyMixButton/Circle/Text 5",
                "wait 2",
                $"shot {ready}",
                "wait " + (Settle + seconds + 30).ToString(CultureInfo.InvariantCulture),
                "quit",
            ]);
            var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "Halvo.dll"), "--scene", "main-preview", "--data-dir", dataDir, "--script", script })
            {
                psi.ArgumentList.Add(a);
            }
            psi.Environment["HOME"] = dir;
            foreach (var (k, v) in sink?.Environment ?? new Dictionary<string, string>())
            {
                psi.Environment[k] = v;
            }
            using var app = Process.Start(psi) ?? throw new InvalidOperationException("the application did not start");
            _ = app.StandardOutput.ReadToEndAsync();
            _ = app.StandardError.ReadToEndAsync();
            try
            {
                var wait = Stopwatch.StartNew();
                while (!File.Exists(ready))
                {
                    if (app.HasExited || wait.Elapsed > TimeSpan.FromSeconds(90))
                    {
                        throw new InvalidOperationException("the application did not reach the playing mixer (is DISPLAY set? run under xvfb-run -a)");
                    }
                    Thread.Sleep(100);
                }
                Thread.Sleep(TimeSpan.FromSeconds(Settle));
                app.Refresh();
                var cpu0 = app.TotalProcessorTime;
                var wall = Stopwatch.StartNew();
                Thread.Sleep(TimeSpan.FromSeconds(seconds));
                app.Refresh();
                var cpu = app.TotalProcessorTime - cpu0;
                Console.WriteLine($"application: {cpu.TotalMilliseconds:F0} ms CPU over {wall.Elapsed.TotalSeconds:F1} s");
                return cpu.TotalSeconds / wall.Elapsed.TotalSeconds;
            }
            finally
            {
                if (!app.HasExited)
                {
                    app.Kill();
                }
                app.WaitForExit();
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    static double MeasureEngine(IReadOnlyList<string> files, int seconds)
    {
        using var audio = new AudioSystem(new AudioOptions { Log = l => Console.WriteLine(l) });
        var clips = files.Select(f => audio.LoadLoopAsync(f).GetAwaiter().GetResult()).ToList();
        foreach (var c in clips)
        {
            c.Volume = 0.5f;
            c.Play();
        }
        Thread.Sleep(TimeSpan.FromSeconds(Settle));
        var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpu0 = self.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        self.Refresh();
        var cpu = self.TotalProcessorTime - cpu0;
        Console.WriteLine($"engine: {cpu.TotalMilliseconds:F0} ms CPU over {wall.Elapsed.TotalSeconds:F1} s");
        foreach (var c in clips)
        {
            c.Dispose();
        }
        return cpu.TotalSeconds / wall.Elapsed.TotalSeconds;
    }
}
