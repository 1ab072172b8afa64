using System.Diagnostics;
using System.Globalization;
using Halvo.Engine.Audio;
using Halvo.TestSupport;

namespace Halvo.Bench.Mixer;

/// <summary>
/// "mixer": five ambient sounds of the demo content playing at once. The engine alone (five looping clips), against
/// one mpv mixing the same five files with amix and against five mpv processes, one a file, in the same run and on
/// the same sound server. Options: <c>--seconds N</c> (default 30).
/// </summary>
public static class MixerBench
{
    const double Settle = 5;

    public static readonly string[] Sounds = ["rain", "waves", "wind", "birds", "fire"];

    public static int Run(string[] args)
    {
        int seconds = 30;
        int at = Array.IndexOf(args, "--seconds");
        if (at >= 0 && at + 1 < args.Length)
        {
            seconds = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        }
        PulseSink? sink = null;
        try
        {
            if (Environment.GetEnvironmentVariable("PULSE_SERVER") is null)
            {
                sink = PulseSink.Start();
                sink.ApplyToCurrentProcess();
            }
            var files = SoundFiles();
            double amix = MpvYardstick.Measure([AmixArgs(files)], seconds, sink, Settle, "mpv amix");
            double engine = MeasureEngine(files, seconds);
            double five = MpvYardstick.Measure(files.Select(f => new[] { "--loop-file=inf", f }).ToList(), seconds, sink, Settle, "5 × mpv");
            Console.WriteLine($"engine, five looping clips: {engine * 100:F2} % of one core ({engine / amix:F2} × amix)");
            Console.WriteLine($"mpv amix of the five:       {amix * 100:F2} % of one core");
            Console.WriteLine($"five mpv processes:         {five * 100:F2} % of one core ({five / amix:F2} × amix)");
            return 0;
        }
        finally
        {
            sink?.Dispose();
        }
    }

    /// <summary>The five sound files of the demo content.</summary>
    public static List<string> SoundFiles()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string folder = Path.Combine(dir.FullName, "content", "cdn", "halvo", "sound");
            if (Directory.Exists(folder))
            {
                return Sounds.Select(s => Path.Combine(folder, s + ".mp3")).ToList();
            }
        }
        throw new InvalidOperationException("the demo content (content/cdn/halvo/sound) was not found above " + AppContext.BaseDirectory);
    }

    /// <summary>One mpv playing the first file with the others as external tracks, mixed by amix, looping.</summary>
    public static string[] AmixArgs(IReadOnlyList<string> files) =>
    [
        "--loop-file=inf", files[0], "--external-files=" + string.Join(':', files.Skip(1)),
        "--lavfi-complex=" + string.Concat(files.Select((_, i) => $"[aid{i + 1}]")) + $"amix=inputs={files.Count}[ao]",
    ];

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
