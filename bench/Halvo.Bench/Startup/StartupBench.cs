using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Halvo.Bench.Startup;

/// <summary>
/// Wall time from process start to the first interactive frame of "main" (the application prints it, measured
/// from its own process start time), and the process's peak resident memory (VmHWM, polled from /proc), in a real
/// window under Xvfb with the demo catalog:
/// <list type="bullet">
/// <item>online: against the back end the application starts in its own process (the database already made);</item>
/// <item>offline: the same data folder with an unreachable back end, from the save files;</item>
/// <item>offline, large: save files grown to 30 programs and 2,000 plays of history.</item>
/// </list>
/// The application measured is the Release build beside the bench (dotnet Halvo.dll), or with --app DIR the
/// program in DIR: artifacts/run, the form tools/run.sh starts (compiled ahead of time), or one published by
/// tools/install.sh --publish DIR (without installing it).
/// With --timeline, each case also lists the application's start milestones (HALVO_START_TIMELINE), the median
/// over the counted runs. With --against DIR, the program in DIR (published, or a build's output folder) is measured
/// too, one run of each in turn, as the yardstick of the same sitting: on a shared machine only that ratio means much.
/// usage: startup [--runs N] [--app DIR] [--against DIR] [--timeline]
/// </summary>
public static partial class StartupBench
{
    public static int Run(string[] args)
    {
        var runs = (int)Option(args, "--runs", 7);
        _timeline = args.Contains("--timeline");
        if (!TryFolder(args, "--app", out var app) || !TryFolder(args, "--against", out var against)) return 2;
        // The program measured, then the yardstick; null is the Release build beside the bench.
        var apps = against == null ? new List<string?> { app } : [app, against];
        using var x = XServer.Start();
        if (x == null) return 2;
        var home = Directory.CreateTempSubdirectory("halvo-startup-bench-").FullName;
        try
        {
            var dataDir = Path.Combine(home, "halvo");
            var signUp = Script(home, "signup", "expect-scene opening", "call manageregister.GuestRegister", "expect-scene main", "wait 0.5", "quit");
            if (Launch(x, home, app, ["--data-dir", dataDir, "--script", signUp]) == null) { Console.Error.WriteLine("the first run (sign-up) failed"); return 1; }
            var toMain = Script(home, "main", "expect-scene main", "wait 0.3", "quit");
            Console.WriteLine($"display {x.Display}; {runs} runs each (the first of each is a warm-up, not counted)");
            Console.WriteLine("application: " + Describe(app));
            if (against != null) Console.WriteLine("against:     " + Describe(against) + ", one run of each in turn");
            Console.WriteLine();
            Console.WriteLine($"{"case",-34} {"median ms",10} {"min ms",8} {"max ms",8} {"peak MB",9}");

            var largeDir = Path.Combine(home, "large");
            CopyFolder(dataDir, largeDir);
            Grow(Path.Combine(largeDir, "Save"), programs: 30, plays: 2000);
            var online = Case(x, home, runs, apps, "online (embedded back end)", ["--data-dir", dataDir, "--script", toMain]);
            var offline = Case(x, home, runs, apps, "offline (save files)", ["--data-dir", dataDir, "--script", toMain, "--server", "http://127.0.0.1:1/"]);
            var large = Case(x, home, runs, apps, "offline, 30 programs, 2000 plays", ["--data-dir", largeDir, "--script", toMain, "--server", "http://127.0.0.1:1/"]);

            Console.WriteLine();
            Console.WriteLine($"goals: online at most 600 ms: {Verdict(online, 600)}; online peak at most 160 MB: {PeakVerdict(online, 160)}; "
                + $"offline with 30 programs and 2000 plays at most 700 ms: {Verdict(large, 700)}");
            return online.Count > 0 && offline.Count > 0 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>One case for every program, in turns; printed, with the ratio to the yardstick. The measured program's samples.</summary>
    static List<Sample> Case(XServer x, string home, int runs, List<string?> apps, string name, string[] args)
    {
        var samples = apps.Select(_ => new List<Sample>()).ToList();
        for (var i = 0; i < runs; i++)
        {
            for (var a = 0; a < apps.Count; a++)
                if (Launch(x, home, apps[a], args) is { } s && i > 0) samples[a].Add(s);
        }

        Print(name, samples[0]);
        if (apps.Count > 1)
        {
            Print("  against", samples[1]);
            if (samples[0].Count > 0 && samples[1].Count > 0)
                Console.WriteLine($"  {"ratio of medians",-32} {Median(samples[0]) / Median(samples[1]),10:0.00} {"",17} {samples[0].Max(x => x.PeakMb) - samples[1].Max(x => x.PeakMb),9:+0.0;-0.0;0.0}");
        }
        return samples[0];
    }

    static string Describe(string? app) =>
        app != null ? Path.Combine(app, "Halvo") : AppDll + " (Release build, through dotnet)";

    /// <summary>The folder given after <paramref name="option"/>, which must hold a Halvo program; false (said) when it does not.</summary>
    static bool TryFolder(string[] args, string option, out string? folder)
    {
        folder = null;
        var i = Array.IndexOf(args, option);
        if (i < 0) return true;
        if (i + 1 >= args.Length || !File.Exists(Path.Combine(args[i + 1], "Halvo")))
        {
            Console.Error.WriteLine($"{option} DIR: DIR must hold a Halvo program (bash tools/install.sh --publish DIR, or a build's output folder)");
            return false;
        }
        folder = Path.GetFullPath(args[i + 1]);
        return true;
    }

    sealed record Sample(double Ms, double PeakMb, List<(double Ms, string What)> Milestones);

    static string Verdict(List<Sample> s, double goal) => s.Count == 0 ? "no data" : Median(s) <= goal ? "met" : "NOT met";

    static string PeakVerdict(List<Sample> s, double goal) => s.Count == 0 ? "no data" : s.Max(x => x.PeakMb) <= goal ? "met" : "NOT met";

    static double Median(List<Sample> s) => Median(s.Select(x => x.Ms));

    static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        return v.Count % 2 == 1 ? v[v.Count / 2] : (v[v.Count / 2 - 1] + v[v.Count / 2]) / 2;
    }

    static void Print(string name, List<Sample> s)
    {
        if (s.Count == 0) { Console.WriteLine($"{name,-34} no successful run"); return; }
        Console.WriteLine($"{name,-34} {Median(s),10:0} {s.Min(x => x.Ms),8:0} {s.Max(x => x.Ms),8:0} {s.Max(x => x.PeakMb),9:0.0}");
        if (!_timeline) return;
        // The n-th time a milestone is met in a run is its own row (the scene built, a frame shown).
        static List<string> Keys(Sample run) => run.Milestones
            .Select((m, i) => m.What + " #" + run.Milestones.Take(i).Count(o => o.What == m.What)).ToList();
        foreach (var key in Keys(s[0]))
        {
            var times = s.SelectMany(run => run.Milestones.Where((_, i) => Keys(run)[i] == key).Select(m => m.Ms)).ToList();
            var what = key.EndsWith(" #0", StringComparison.Ordinal) ? key[..^3] : key;
            Console.WriteLine($"    {Median(times),8:0} ms  {what}");
        }
    }

    [GeneratedRegex(@"main: interactive (\d+) ms after the process started")]
    private static partial Regex InteractiveLine();

    [GeneratedRegex(@"^start: (\d+) (.+)$")]
    private static partial Regex MilestoneLine();

    /// <summary>One run of the application to its end; null when it failed or never reported "main".</summary>
    static Sample? Launch(XServer x, string home, string? app, string[] args)
    {
        var psi = new ProcessStartInfo(app != null ? Path.Combine(app, "Halvo") : DotnetHost)
        {
            UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true,
        };
        if (app == null) psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        psi.Environment["HOME"] = home;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        if (_timeline) psi.Environment["HALVO_START_TIMELINE"] = "1";
        double? ms = null;
        var milestones = new List<(double, string)>();
        using var p = Process.Start(psi)!;
        void Read(string? line)
        {
            if (line == null) return;
            var m = InteractiveLine().Match(line);
            if (m.Success) ms = double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
            var mark = MilestoneLine().Match(line);
            if (mark.Success)
                lock (milestones) milestones.Add((double.Parse(mark.Groups[1].Value, CultureInfo.InvariantCulture), mark.Groups[2].Value));
        }
        p.OutputDataReceived += (_, e) => Read(e.Data);
        p.ErrorDataReceived += (_, e) => Read(e.Data);
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        long peakKb = 0;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!p.HasExited && DateTime.UtcNow < deadline)
        {
            peakKb = Math.Max(peakKb, PeakKb(p.Id));
            p.WaitForExit(15);
        }
        if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(5000); return null; }
        p.WaitForExit();
#pragma warning disable CA1508 // set by the output handlers
        if (p.ExitCode != 0 || ms == null) return null;
#pragma warning restore CA1508
        return new Sample(ms.Value, peakKb / 1024.0, milestones);
    }

    static long PeakKb(int pid)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
            }
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        return 0;
    }

    /// <summary>Adds programs (copies of the saved ones under new ids) and plays of history to the save files.</summary>
    static void Grow(string save, int programs, int plays)
    {
        var progPath = Path.Combine(save, "ProgramList.json");
        var prog = JsonNode.Parse(File.ReadAllText(progPath))!["array"]!.AsArray();
        var originals = prog.Select(n => n!.DeepClone()).ToList();
        for (var id = 5000; prog.Count < programs; id++)
        {
            var copy = originals[(id - 5000) % originals.Count]!.DeepClone();
            copy["id"] = id;
            copy["name"] = copy["name"] + " " + id.ToString(CultureInfo.InvariantCulture);
            prog.Add(copy);
        }
        File.WriteAllText(progPath, new JsonObject { ["array"] = prog.DeepClone() }.ToJsonString());

        var sessions = JsonNode.Parse(File.ReadAllText(Path.Combine(save, "SessionsList.json")))!["array"]!.AsArray()
            .Select(n => (int)n!["id"]!).ToList();
        var history = new JsonArray();
        var day = new DateTime(2025, 1, 1, 9, 0, 0);
        for (var i = 0; i < plays; i++)
        {
            history.Add(new JsonObject
            {
                ["id"] = 100000 + i, ["session"] = sessions[i % sessions.Count], ["idplayer"] = 1, ["language"] = 0, ["start"] = 1,
                ["timeload"] = 0, ["rate"] = 0, ["datestart"] = day.AddHours(i * 7).ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture),
                ["campagne"] = "", ["playlist"] = "", ["tag"] = "", ["Feedback"] = "", ["goto"] = i % 3 == 0 ? 50 : 100,
            });
        }
        File.WriteAllText(Path.Combine(save, "Historique.json"), new JsonObject { ["array"] = history }.ToJsonString());
    }

    static void CopyFolder(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        // Covers a source without subfolders, where the loop above creates nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal), overwrite: true);
    }

    static string Script(string home, string name, params string[] lines)
    {
        var path = Path.Combine(home, name + ".txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    static bool _timeline;

    static string AppDll => Path.Combine(AppContext.BaseDirectory, "Halvo.dll");

    /// <summary>
    /// Reuses the dotnet that runs this benchmark when there is one; otherwise "dotnet" is looked
    /// up on the PATH.
    /// </summary>
    static string DotnetHost => Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    static double Option(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        // A missing or unreadable value gives the fallback without an error.
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : fallback;
    }

    /// <summary>A private Xvfb for the runs, stopped by its own process id.</summary>
    sealed class XServer : IDisposable
    {
        readonly Process _process;

        XServer(Process process, string display) { _process = process; Display = display; }

        public string Display { get; }

        public static XServer? Start()
        {
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // "-displayfd 1" lets Xvfb pick a free display and write its number to standard
            // output.
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception) { Console.Error.WriteLine("Xvfb is not installed (apt-get install xvfb)"); return null; }
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            // Blocks until Xvfb reports its display number, so no client starts before that. The
            // line is null if Xvfb ends without printing, and the parse then fails.
            var line = p.StandardOutput.ReadLine();
            if (!int.TryParse(line?.Trim(), out var n)) { Console.Error.WriteLine("Xvfb did not start"); p.Kill(); return null; }
            return new XServer(p, $":{n}");
        }

        public void Dispose()
        {
            if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); }
            _process.Dispose();
        }
    }
}
