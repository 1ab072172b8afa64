using System.Diagnostics;
using Halvo.TestSupport;

namespace Halvo.Bench;

/// <summary>The yardstick of the audio benchmarks: the CPU that `mpv --no-video` takes to play the same files.</summary>
static class MpvYardstick
{
    /// <summary>Share of one core mpv used over <paramref name="seconds"/>, measured after <paramref name="settle"/> seconds of start-up.</summary>
    public static double Measure(string file, int seconds, PulseSink? sink, double settle) =>
        Measure([[file]], seconds, sink, settle, "mpv");

    /// <summary>
    /// Share of one core that mpv processes running side by side used in all, one process per argument list (each
    /// gets the options every measure uses in front of its own).
    /// </summary>
    public static double Measure(IReadOnlyList<string[]> processes, int seconds, PulseSink? sink, double settle, string label)
    {
        var started = processes.Select(args => Start(args, sink)).ToList();
        try
        {
            Thread.Sleep(TimeSpan.FromSeconds(settle));
            var cpu0 = started.Select(Cpu).ToList();
            var wall = Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
            var cpu = started.Select((p, i) => Cpu(p) - cpu0[i]).Aggregate(TimeSpan.Zero, (a, b) => a + b);
            var elapsed = wall.Elapsed.TotalSeconds;
            var stillPlaying = started.All(p => !p.HasExited);
            Console.WriteLine($"{label}: {cpu.TotalMilliseconds:F0} ms CPU over {elapsed:F1} s{(stillPlaying ? "" : " (one exited early!)")}");
            return cpu.TotalSeconds / elapsed;
        }
        finally
        {
            foreach (var p in started)
            {
                if (!p.HasExited)
                {
                    p.Kill();
                }
                p.WaitForExit();
                p.Dispose();
            }
        }
    }

    static TimeSpan Cpu(Process p)
    {
        p.Refresh();
        return p.TotalProcessorTime;
    }

    static readonly string[] QuietFlags = ["--no-video", "--really-quiet", "--no-config", "--ao=pulse"];

    static Process Start(string[] args, PulseSink? sink)
    {
        var psi = new ProcessStartInfo("mpv") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in QuietFlags.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }
        if (sink is not null)
        {
            foreach (var (k, v) in sink.Environment)
            {
                psi.Environment[k] = v;
            }
        }
        Process? started;
        try
        {
            started = Process.Start(psi);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("mpv is needed for the comparison: apt-get install mpv");
        }
        var mpv = started ?? throw new InvalidOperationException("mpv did not start");
        _ = mpv.StandardOutput.ReadToEndAsync();
        _ = mpv.StandardError.ReadToEndAsync();
        return mpv;
    }
}
