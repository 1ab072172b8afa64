using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Halvo.Engine;
using Raylib_cs;

namespace Halvo.Bench.Idle;

/// <summary>
/// CPU of the gallery standing still in a real window, against a plain raylib loop redrawing the same gallery at
/// 60 frames per second, both under one Xvfb in the same run. Each runs as a child process; its CPU time (user +
/// system, every thread) is read from /proc/PID/stat over the measured window, after a warm-up. The X server's own
/// CPU over the same window is shown beside it (a redrawing loop also makes the server work).
/// CPU times are counted in clock ticks (1/100 s on Linux), so a 10 s window resolves 0.1 % of a core.
/// usage: idle [--seconds S] [--warmup S]
/// </summary>
public static class IdleBench
{
    const string PlainLoopFlag = "--plain-loop";

    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == PlainLoopFlag) return PlainLoop();
        double seconds = Option(args, "--seconds", 10), warmup = Option(args, "--warmup", 3);

        using var x = XServer.Start();
        if (x == null) return 2;
        Console.WriteLine($"display {x.Display}; warm-up {warmup:0.#} s, measured {seconds:0.#} s each");

        var app = Measure("idle gallery (the app)", x, [AppDll, "--scene", "gallery"], warmup, seconds);
        var loop = Measure("plain loop at 60 fps", x, [BenchDll, "idle", PlainLoopFlag], warmup, seconds);
        if (app == null || loop == null) return 1;

        Console.WriteLine();
        Console.WriteLine($"{"",-26} {"CPU s",8} {"% core",8} {"Xvfb % core",12}");
        foreach (var m in new[] { app, loop })
            Console.WriteLine($"{m.Name,-26} {m.CpuSeconds,8:0.000} {m.Percent,8:0.00} {m.ServerPercent,12:0.00}");
        Console.WriteLine($"ratio plain loop / idle app: {(app.CpuSeconds > 0 ? loop.CpuSeconds / app.CpuSeconds : double.PositiveInfinity):0.0}x");
        Console.WriteLine($"goal: idle app under 1 % of a core: {(app.Percent < 1 ? "met" : "NOT met")}");
        return 0;
    }

    sealed record Measurement(string Name, double CpuSeconds, double Percent, double ServerPercent);

    static Measurement? Measure(string name, XServer x, string[] args, double warmup, double seconds)
    {
        var psi = new ProcessStartInfo(DotnetHost) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = x.Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        // Its own preference and data folders: the measurement never touches the user's.
        var home = Directory.CreateTempSubdirectory("halvo-idle-").FullName;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        using var p = Process.Start(psi)!;
        string? lastLine = null;
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lastLine = e.Data; };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine($"  [{name}] {e.Data}"); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(warmup));
            if (p.HasExited) { Console.Error.WriteLine($"{name}: ended early with status {p.ExitCode}"); return null; }
            double c0 = CpuSeconds(p.Id), s0 = CpuSeconds(x.Pid);
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            double c1 = CpuSeconds(p.Id), s1 = CpuSeconds(x.Pid);
            var elapsed = wall.Elapsed.TotalSeconds;
            var m = new Measurement(name, c1 - c0, 100 * (c1 - c0) / elapsed, 100 * (s1 - s0) / elapsed);
            Console.WriteLine($"{name}: {m.CpuSeconds:0.000} s of CPU in {elapsed:0.0} s = {m.Percent:0.00} % of a core" +
                (lastLine is { } rate ? $" ({rate})" : ""));
            return m;
        }
        finally
        {
            if (!p.HasExited) { p.Kill(); p.WaitForExit(5000); }
            try { Directory.Delete(home, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>User + system CPU seconds of a process, all its threads, from /proc/PID/stat.</summary>
    static double CpuSeconds(int pid)
    {
        var stat = File.ReadAllText($"/proc/{pid}/stat");
        // The command name (field 2) is in parentheses and may hold spaces: count fields after the last ')'.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        long utime = long.Parse(fields[11], CultureInfo.InvariantCulture), stime = long.Parse(fields[12], CultureInfo.InvariantCulture);
        return (utime + stime) / (double)ClockTicks;
    }

    static readonly long ClockTicks = sysconf(2) is var t && t > 0 ? t : 100; // _SC_CLK_TCK

    [DllImport("libc", SetLastError = false)]
    static extern long sysconf(int name);

    /// <summary>
    /// A plain raylib loop: the gallery drawn every frame at 60 frames per second, whatever changed, with the
    /// rasteriser settings and window flags the app's window uses.
    /// </summary>
    static int PlainLoop()
    {
        WindowHost.UseRendererSettings();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(450, 800, "Halvo plain loop");
        var stage = new Stage(new SystemClock());
        AppStart.RegisterScenes(stage);
        stage.LoadScene("gallery");
        stage.Tick();
        using (var renderer = new RaylibRenderer())
        {
            var painter = new Painter(renderer);
            painter.SetViewport(stage.CanvasSize, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            var second = Stopwatch.StartNew();
            var frame = Stopwatch.StartNew();
            var frames = 0;
            while (!Raylib.WindowShouldClose())
            {
                stage.Draw(painter);
                // The renderer presents; pacing and the window's events are the loop's own, as in the app.
                var left = 1.0 / 60 - frame.Elapsed.TotalSeconds;
                if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
                frame.Restart();
                Raylib.PollInputEvents();
                frames++;
                if (second.Elapsed.TotalSeconds >= 1)
                {
                    Console.WriteLine($"{frames / second.Elapsed.TotalSeconds:0} frames/s");
                    frames = 0;
                    second.Restart();
                }
            }
        }
        Raylib.CloseWindow();
        return 0;
    }

    static string AppDll => Beside("Halvo.dll");
    static string BenchDll => Beside("Halvo.Bench.dll");

    static string Beside(string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, file);
        if (!File.Exists(path)) throw new FileNotFoundException($"{file} is not built next to the bench", path);
        return path;
    }

    static string DotnetHost => Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    static double Option(string[] args, string name, double fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    /// <summary>An Xvfb on a display it picks itself (-displayfd), stopped by its own process id.</summary>
    sealed class XServer : IDisposable
    {
        readonly Process _process;

        XServer(Process process, string display) { _process = process; Display = display; }

        public string Display { get; }
        public int Pid => _process.Id;

        public static XServer? Start()
        {
            var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
            Process p;
            try { p = Process.Start(psi)!; }
            catch (System.ComponentModel.Win32Exception)
            {
                Console.Error.WriteLine("Xvfb is not installed: the idle benchmark needs the Debian package 'xvfb' (apt-get install xvfb)");
                return null;
            }
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLine();
            if (!int.TryParse(line?.Trim(), out var n))
            {
                Console.Error.WriteLine($"Xvfb did not start (printed '{line}')");
                p.Kill();
                p.Dispose();
                return null;
            }
            return new XServer(p, $":{n}");
        }

        public void Dispose()
        {
            if (!_process.HasExited) { _process.Kill(); _process.WaitForExit(5000); }
            _process.Dispose();
        }
    }
}
