using Halvo.Engine;
using Halvo.sounds;
using Halvo.TestSupport;

namespace Halvo.Bench.Playing;

/// <summary>
/// "playing-mix": the session player on screen (a real window; under Xvfb without a display) playing a Foundation
/// session of the demo catalog with a background mix chosen in its mix control, so two streams play at once, each
/// at its own volume; the CPU of this whole process against `mpv --no-video` playing the same voice file and the same
/// mix file together through `amix`, in the same run and on the same sound server. Option: <c>--seconds N</c>
/// (default 30).
/// </summary>
public static class PlayingMixBench
{
    const string Mix = "seaside";

    public static int Run(string[] args)
    {
        var seconds = 30;
        var at = Array.IndexOf(args, "--seconds");
        if (at >= 0 && at + 1 < args.Length)
        {
            seconds = int.Parse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        Log.ConsoleLevel = Log.Level.Warning;
        var folder = Directory.CreateTempSubdirectory("halvo-playing-mix-bench-").FullName;
        PulseSink? sink = null;
        try
        {
            sink = SoundServer.PrivateUnlessGiven();
            var (server, ses, voice) = PlayingBench.Prepare(folder).GetAwaiter().GetResult();
            var mixFile = Path.Combine(folder, "mix.mp3");
            var url = mixmanager.MixUrl(Mix, (float)AudioFiles.SoxiSeconds(voice))!;
            var download = data.Http.DownloadToFile(url, mixFile, TimeSpan.FromSeconds(60));
            download.Completion.GetAwaiter().GetResult();
            if (!download.Succeeded)
            {
                throw new InvalidOperationException("the mix could not be had: " + download.Error);
            }
            Console.WriteLine($"session: {ses.name} ({new FileInfo(voice).Length / 1024} KiB) with the mix {Mix} ({new FileInfo(mixFile).Length / 1024} KiB)");
            string[] both = [voice, "--external-file=" + mixFile, "--lavfi-complex=[aid1][aid2]amix[ao]"];
            // mpv before and after ours: its figure moves from run to run, the mean is the fairer yardstick.
            var mpvBefore = MpvYardstick.Measure([both], seconds, sink, PlayingBench.Settle, "mpv amix");
            var playing = "";
            var (ours, redraws) = PlayingBench.MeasureOurs(ses, voice, seconds, player =>
            {
                var control = (mixmanager)player.mix;
                control.ClickMix(Mix);
                control.Invoke(() => playing = control.currentMix, PlayingBench.Settle);
            });
            var mpv = (mpvBefore + MpvYardstick.Measure([both], seconds, sink, PlayingBench.Settle, "mpv amix")) / 2;
            if (playing != Mix)
            {
                throw new InvalidOperationException("the mix was not playing when the measure started");
            }
            Console.WriteLine($"session player with a background mix: {ours * 100:F2} % of one core, {redraws / (double)seconds:F1} redraws a second");
            Console.WriteLine($"mpv --no-video, the two files through amix: {mpv * 100:F2} % of one core");
            Console.WriteLine($"ratio: {ours / mpv:F2} (goal 1.0)");
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            return 0;
        }
        finally
        {
            sink?.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }
}
