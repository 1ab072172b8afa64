using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Halvo.TestSupport;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// The desktop's media controls on a private session bus: while a session plays, dbus-send reads the player's
/// metadata and state as a panel does and sends PlayPause as a media key does; what is heard on the PulseAudio sink
/// stops and starts again with it; once the player closes the application leaves the bus's list of players.
/// The session's audio is replaced by a steady tone so that silence means the player stopped, not a pause in a voice.
/// </summary>
public sealed partial class MediaKeysTest : IClassFixture<Xvfb>, IDisposable
{
    const string Name = "org.mpris.MediaPlayer2.halvo";
    const string ObjectPath = "/org/mpris/MediaPlayer2";
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-mpris-").FullName;

    public MediaKeysTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    /// <summary>The demo content with the first Foundation session's audio replaced by a tone; its id and title.</summary>
    (string Content, int Session, string Title) ToneContent()
    {
        var demo = DemoContent.Folder;
        var first = FirstSession.Of(DemoContent.Catalog);

        var content = Path.Combine(_dir, "content");
        var halvo = Path.Combine(content, "cdn", "halvo");
        Directory.CreateDirectory(halvo);
        File.CreateSymbolicLink(Path.Combine(content, "catalog"), Path.Combine(demo, "catalog"));
        File.CreateSymbolicLink(Path.Combine(content, "assemble.json"), Path.Combine(demo, "assemble.json"));
        foreach (var entry in Directory.EnumerateFileSystemEntries(Path.Combine(demo, "cdn", "halvo")))
            File.CreateSymbolicLink(Path.Combine(halvo, Path.GetFileName(entry)), entry);
        // A file in the CDN folder is served as it stands, before any assembly of clips.
        AudioFiles.ToneMp3(halvo, first.Url, 90, amplitude: 0.3);
        return (content, first.Id, first.Name);
    }

    [NeedsFact(Needs.Window, Needs.Sound, Needs.Bus)]
    public async Task A_media_key_pauses_and_resumes_the_session_the_panel_shows()
    {
        var display = _x.Require();
        var (content, session, title) = ToneContent();
        using var bus = await SessionBus.StartAsync();
        using var sink = PulseSink.Start();

        var script = Path.Combine(_dir, "keys.txt");
        File.WriteAllLines(script,
        [
            .. FirstSession.GuestStartsPlaying(session),
            "expect-visible SessionPlayer/Player/Pause",
            // The media key pauses: the screen shows the play button again; a second press resumes.
            "expect-visible SessionPlayer/Player/Play",
            "expect-visible SessionPlayer/Player/Pause",
            "wait 2",
            "click SessionPlayer/Header/CloseButton",
            "click Quitting/Card/YesButton",
            "expect-scene main",
            // Time for the test to see the player leave the bus while the application still runs.
            "wait 6",
            "quit",
        ]);
        var env = new Dictionary<string, string>(sink.Environment) { ["DBUS_SESSION_BUS_ADDRESS"] = bus.Address, ["HALVO_CONTENT"] = content };
        var wav = Path.Combine(_dir, "keys.wav");
        sink.StartRecording(wav);
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var app = AppProcess.Start(["--script", script], _dir, display, stdout, stderr, env);
        string Failure() { lock (stderr) return $"\n--- stderr\n{stderr}"; }

        await Until(() => Ask(bus, "org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.NameHasOwner", "string:" + Name).Contains("boolean true"), app, "the player on the bus" + Failure());
        await Until(() => Status(bus) == "Playing", app, "PlaybackStatus Playing" + Failure());
        var metadata = Property(bus, "Metadata");
        _out.WriteLine(metadata);
        Assert.Equal(title, Entry(metadata, "xesam:title", "string"));
        Assert.Equal("Foundation", Entry(metadata, "xesam:album", "string"));
        var length = long.Parse(Entry(metadata, "mpris:length", "int64"), CultureInfo.InvariantCulture);
        Assert.InRange(length, 89_000_000, 91_000_000);
        Assert.Equal("Halvo", Ask(bus, Name, ObjectPath, "org.freedesktop.DBus.Properties.Get", "string:org.mpris.MediaPlayer2", "string:Identity").Split('"')[1]);

        // Each key is pressed once the capture itself shows the sound it should change (the first sound has its own
        // latency, more so on a busy machine); the capture's length at that moment marks the key on its own clock.
        await Until(() => Trailing(wav, loud: true) >= 10, app, "a second of sound heard" + Failure());
        var pressed = CapturedSeconds(wav);
        Ask(bus, Name, ObjectPath, "org.mpris.MediaPlayer2.Player.PlayPause");
        await Until(() => Status(bus) == "Paused", app, "PlaybackStatus Paused" + Failure());
        await Until(() => Trailing(wav, loud: false) >= 20, app, "two seconds of silence after the key" + Failure());
        var resumedAt = CapturedSeconds(wav);
        Ask(bus, Name, ObjectPath, "org.mpris.MediaPlayer2.Player.PlayPause");
        await Until(() => Status(bus) == "Playing", app, "PlaybackStatus Playing again" + Failure());
        await Until(() => Trailing(wav, loud: true) >= 10, app, "a second of sound after the second key" + Failure());

        // Closed: the player leaves the bus while the application stays on main.
        await Until(() => Ask(bus, "org.freedesktop.DBus", "/org/freedesktop/DBus", "org.freedesktop.DBus.NameHasOwner", "string:" + Name).Contains("boolean false"), app, "the player gone from the bus" + Failure());
        Assert.False(app.HasExited, "the application ended before the player left the bus" + Failure());

        using (var cts = new CancellationTokenSource(Timeout)) await app.WaitForExitAsync(cts.Token);
        app.WaitForExit();
        sink.StopRecording();
        Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}{Failure()}");

        // On the capture's clock: sound up to the first key, silence from it (within the sink's latency) until the
        // second key, sound again from that one.
        var levels = Levels(wav, 0.1);
        _out.WriteLine($"keys at {pressed:F1} s and {resumedAt:F1} s of the capture; level every 0.1 s: {string.Join(' ', levels.Select(l => l.ToString("F2", CultureInfo.InvariantCulture)))}");
        int Window(double seconds) => Math.Clamp((int)(seconds * 10), 0, levels.Count);
        var stopped = levels.FindIndex(Window(pressed - 0.3), l => l < 0.002);
        Assert.True(stopped >= 0 && stopped <= Window(pressed + 1.0), $"the sound did not stop within a second of the key at {pressed:F1} s");
        Assert.All(levels.GetRange(Window(pressed - 1.0), Window(pressed - 0.3) - Window(pressed - 1.0)), l => Assert.True(l > 0.05, "it was not playing before the key"));
        var again = levels.FindIndex(stopped, l => l > 0.05);
        Assert.True(again >= Window(resumedAt - 0.3), $"the sound came back at {again / 10.0:F1} s, before the second key at {resumedAt:F1} s");
        Assert.True(again <= Window(resumedAt + 1.0), $"the sound did not come back within a second of the second key at {resumedAt:F1} s");
    }

    /// <summary>Seconds of sound the capture holds so far.</summary>
    static double CapturedSeconds(string wav) => Levels(wav, 0.1).Count / 10.0;

    /// <summary>How many of the capture's last 0.1 s windows are loud (or, with <paramref name="loud"/> false, quiet).</summary>
    static int Trailing(string wav, bool loud)
    {
        List<double> levels;
        try { levels = Levels(wav, 0.1); }
        catch (Exception e) when (e is InvalidDataException or IOException) { return 0; } // parec has not written its header yet
        var n = 0;
        for (var i = levels.Count - 1; i >= 0 && (loud ? levels[i] > 0.05 : levels[i] < 0.002); i--) n++;
        return n;
    }

    /// <summary>The recording's RMS level in steps of <paramref name="seconds"/>.</summary>
    static List<double> Levels(string wav, double seconds)
    {
        var (mono, rate) = AudioFiles.ReadWavMono(wav);
        var step = (int)(rate * seconds);
        var levels = new List<double>();
        for (var i = 0; i + step <= mono.Length; i += step)
        {
            double sum = 0;
            for (var j = i; j < i + step; j++) sum += mono[j] * mono[j];
            levels.Add(Math.Sqrt(sum / step));
        }
        return levels;
    }

    static string Status(SessionBus bus) => Property(bus, "PlaybackStatus").Split('"') is [_, var s, ..] ? s : "";

    static string Property(SessionBus bus, string name) =>
        Ask(bus, Name, ObjectPath, "org.freedesktop.DBus.Properties.Get", "string:org.mpris.MediaPlayer2.Player", "string:" + name);

    /// <summary>The value of one metadata entry, as dbus-send prints it ("string \"…\"", "int64 N").</summary>
    static string Entry(string metadata, string key, string type)
    {
        var m = Regex.Match(metadata, "string \"" + Regex.Escape(key) + "\"\\s*variant\\s*" + type + " (\"(?<v>[^\"]*)\"|(?<v>\\S+))");
        Assert.True(m.Success, $"no {key} in\n{metadata}");
        return m.Groups["v"].Value;
    }

    /// <summary>One call with dbus-send on the private bus; its printed reply, or "" when it failed.</summary>
    static string Ask(SessionBus bus, string destination, string path, string method, params string[] args)
    {
        var psi = new ProcessStartInfo("dbus-send") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "--session", "--print-reply", "--reply-timeout=5000", "--dest=" + destination, path, method }.Concat(args))
            psi.ArgumentList.Add(a);
        psi.Environment["DBUS_SESSION_BUS_ADDRESS"] = bus.Address;
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? output : "";
    }

    /// <summary>Waits for a condition the application brings about; fails when it ends first or never does.</summary>
    static async Task Until(Func<bool> condition, Process app, string what)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (!condition())
        {
            if (app.HasExited) throw new InvalidOperationException($"the application ended before {what}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException("never happened: " + what);
            await Task.Delay(50);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
