/*
 * Starts mpv on a file, lets it settle, then compares two CPU readings taken around a timed sleep.
 * The result is CPU seconds over wall seconds, so 0.6 s of CPU in 30 s returns 0.02, or 2 % of one
 * core.
 */
using System.Diagnostics;
using Halvo.TestSupport;

namespace Halvo.Bench;

/// <summary>The yardstick of the audio benchmarks: the CPU that `mpv --no-video` takes to play the same file.</summary>
internal static class MpvYardstick
{
    /// <summary>Share of one core mpv used over <paramref name="seconds"/>, measured after <paramref name="settle"/> seconds of start-up.</summary>
    public static double Measure(string file, int seconds, PulseSink? sink, double settle)
    {
        var psi = new ProcessStartInfo("mpv") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in new[] { "--no-video", "--really-quiet", "--no-config", "--ao=pulse", file })
        {
            psi.ArgumentList.Add(a);
        }
        // The child inherits this process's environment; the sink's variables are laid over it,
        // and with a null sink the inherited sound server stays in force.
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
        using var mpv = started ?? throw new InvalidOperationException("mpv did not start");
        // Both redirected pipes are drained in the background, because a full pipe would block
        // mpv.
        _ = mpv.StandardOutput.ReadToEndAsync();
        _ = mpv.StandardError.ReadToEndAsync();
        Thread.Sleep(TimeSpan.FromSeconds(settle));
        mpv.Refresh();
        // The baseline is read after settling, so the CPU spent on start-up drops out of the
        // difference.
        var cpu0 = mpv.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        mpv.Refresh();
        var cpu = mpv.TotalProcessorTime - cpu0;
        double elapsed = wall.Elapsed.TotalSeconds;
        bool stillPlaying = !mpv.HasExited;
        mpv.Kill();
        mpv.WaitForExit();
        Console.WriteLine($"mpv: {cpu.TotalMilliseconds:F0} ms CPU over {elapsed:F1} s{(stillPlaying ? "" : " (it exited early!)")}");
        return cpu.TotalSeconds / elapsed;
    }
}
