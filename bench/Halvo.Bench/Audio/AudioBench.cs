using System.Diagnostics;
using System.Globalization;
using Halvo.Engine.Audio;
using Halvo.TestSupport;

namespace Halvo.Bench.Audio;

/// <summary>
/// "playing-audio": the CPU time this process spends playing an MP3 through the engine's media player for
/// a fixed stretch, against an mpv child process (<c>mpv --no-video</c>) playing the same file, in the same
/// run and on the same sound server. Without a sound server in the environment a private PulseAudio null
/// sink (real-time paced) is started. Options: <c>--seconds N</c> (default 30).
/// </summary>
public static class AudioBench
{
    public static int Run(string[] args)
    {
        var seconds = 30;
        var at = Array.IndexOf(args, "--seconds");
        if (at >= 0 && at + 1 < args.Length)
        {
            seconds = int.Parse(args[at + 1], CultureInfo.InvariantCulture);
        }
        var folder = Directory.CreateTempSubdirectory("halvo-audio-bench-").FullName;
        PulseSink? sink = null;
        try
        {
            sink = SoundServer.PrivateUnlessGiven();
            var file = MakeFile(folder, seconds + 10);
            Console.WriteLine($"file: {file} ({new FileInfo(file).Length / 1024} KiB, 44.1 kHz stereo, 128 kb/s)");

            // mpv before and after ours: its figure moves from run to run, the mean is the fairer yardstick.
            var mpvBefore = MpvYardstick.Measure(file, seconds, sink, 1);
            var ours = MeasureOurs(file, seconds);
            var mpvAfter = MpvYardstick.Measure(file, seconds, sink, 1);
            var mpv = (mpvBefore + mpvAfter) / 2;
            var ratio = ours / mpv;
            Console.WriteLine($"engine media player: {ours * 100:F2} % of one core");
            Console.WriteLine($"mpv --no-video:      {mpv * 100:F2} % of one core (before {mpvBefore * 100:F2}, after {mpvAfter * 100:F2})");
            Console.WriteLine($"ratio: {ratio:F2} (budget 1.5)");
            return 0;
        }
        finally
        {
            sink?.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    static string MakeFile(string folder, int seconds)
    {
        // Music-like content: a chord over pink noise, so the decoder does real work in every band.
        var wav = Path.Combine(folder, "bench.wav");
        AudioFiles.Run("sox", "-n", "-r", "44100", "-c", "2", "-b", "16", wav, "synth", seconds.ToString(CultureInfo.InvariantCulture),
            "pinknoise", "sine", "220", "sine", "330", "sine", "440", "remix", "-", "gain", "-n", "-6", "channels", "2");
        var mp3 = Path.Combine(folder, "bench.mp3");
        AudioFiles.Lame(wav, mp3, "-b 128");
        File.Delete(wav);
        return mp3;
    }

    static double MeasureOurs(string file, int seconds)
    {
        using var audio = new AudioSystem(new AudioOptions { Log = l => Console.WriteLine(l) });
        using var player = new MediaPlayer(audio);
        var id = player.Load(file);
        player.Play(id);
        var wait = Stopwatch.StartNew();
        while (player.PositionMs(id) < 1000 && wait.Elapsed < TimeSpan.FromSeconds(10))
        {
            Thread.Sleep(50);
        }
        var self = Process.GetCurrentProcess();
        self.Refresh();
        var cpu0 = self.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        var pos0 = player.PositionMs(id);
        // The main thread only checks in now and then, as a frame loop that is idle would.
        while (wall.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            Thread.Sleep(250);
        }
        self.Refresh();
        var cpu = self.TotalProcessorTime - cpu0;
        var played = player.PositionMs(id) - pos0;
        Console.WriteLine($"engine: {cpu.TotalMilliseconds:F0} ms CPU over {wall.Elapsed.TotalSeconds:F1} s; played {played / 1000.0:F1} s");
        return cpu.TotalSeconds / wall.Elapsed.TotalSeconds;
    }
}
