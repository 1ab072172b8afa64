using System.Globalization;
using Halvo.gallery;
using Halvo.TestSupport;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// What the real application plays, captured from a real-time PulseAudio null sink while the gallery's sound check
/// runs in a window under Xvfb, and measured with sox.
/// </summary>
public sealed class SoundLevelWindowTest : IClassFixture<Xvfb>, IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    const string Status = "SoundCheck/Row/About/NowPlaying";
    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-sound-").FullName;

    public SoundLevelWindowTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    public sealed record Part(double Start, double End)
    {
        public double Length => End - Start;
        public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Start:0.000}–{End:0.000} s");
    }

    [NeedsFact(Needs.Window, Needs.Sound)]
    public async Task TheSoundCheckPlaysItsToneAtFullVolumeThenAtAQuarter()
    {
        var display = _x.Require();
        using var sink = PulseSink.Start(); // fails naming the apt packages when a tool is missing
        var script = Path.Combine(_dir, "sound.txt");
        File.WriteAllLines(script,
        [
            "click MotionTab",
            "expect-visible SoundCheck/Row/PlayButton",
            $"expect-text {Status} {SoundCheck.Intro}",
            "wait 0.5",
            "click SoundCheck/Row/PlayButton",
            $"expect-text {Status} {SoundCheck.Done}",
            "wait 0.3",
            "quit",
        ]);
        var recording = Path.Combine(_dir, "played.wav");
        sink.StartRecording(recording);
        AppProcess.Result run;
        try
        {
            run = await AppProcess.RunAsync(["--scene", "gallery", "--script", script], _dir, display, Timeout, sink.Environment);
        }
        finally
        {
            sink.StopRecording();
        }
        Assert.True(run.ExitCode == 0, run.ToString());

        var (mono, rate) = AudioFiles.ReadWavMono(recording);
        var parts = Sounding(mono, rate, threshold: 0.01, joinGap: 0.2);
        _out.WriteLine($"sounding parts: {string.Join(", ", parts)}");
        Assert.True(parts.Count == 2, $"expected the tone twice with a silence between, heard {parts.Count} part(s): {string.Join(", ", parts)}\n{run}");
        Assert.All(parts, p => Assert.True(p.Length > 1.2, $"a play was cut short: {p}"));

        // The middle second of each play, away from the tone's fades and the stream's start.
        var loud = PulseSink.Rms(recording, Middle(parts[0]), 1.0);
        var quiet = PulseSink.Rms(recording, Middle(parts[1]), 1.0);
        // lame decodes the shipped tone, so sox needs no MP3 support of its own.
        var decoded = Path.Combine(_dir, "tone.wav");
        AudioFiles.Run("lame", "--quiet", "--decode", SoundCheck.TonePath, decoded);
        var fileLevel = PulseSink.Rms(decoded, 0.25, 1.0);
        var ratio = loud / quiet;
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"RMS loud {loud:0.00000}, quiet {quiet:0.00000}, ratio {ratio:0.000} (file {fileLevel:0.00000})"));

        Assert.InRange(ratio, 4 * 0.9, 4 * 1.1);
        // Full volume is the file's own level, and what came out is the tone itself.
        Assert.InRange(loud / fileLevel, 0.9, 1.1);
        // sox estimates the pitch from sample-to-sample steps, so it is given one channel, not interleaved pairs.
        var pitch = PulseSink.SoxStat(recording, "Rough   frequency", "trim", Middle(parts[0]).ToString(CultureInfo.InvariantCulture), "1", "remix", "1");
        Assert.InRange(pitch, 420, 460);
    }

    static double Middle(Part p) => p.Start + (p.Length - 1.0) / 2;

    /// <summary>Stretches where the 10 ms RMS reaches <paramref name="threshold"/>, joined across shorter gaps than <paramref name="joinGap"/> s.</summary>
    internal static List<Part> Sounding(float[] mono, int rate, double threshold, double joinGap)
    {
        var window = rate / 100;
        var parts = new List<Part>();
        for (var w = 0; (w + 1) * window <= mono.Length; w++)
        {
            double sum = 0;
            for (var i = w * window; i < (w + 1) * window; i++) sum += mono[i] * mono[i];
            if (Math.Sqrt(sum / window) < threshold) continue;
            double start = (double)w * window / rate, end = (double)(w + 1) * window / rate;
            if (parts.Count > 0 && start - parts[^1].End < joinGap) parts[^1] = parts[^1] with { End = end };
            else parts.Add(new Part(start, end));
        }
        return parts;
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
