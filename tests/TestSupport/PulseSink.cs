using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Halvo.TestSupport;

/// <summary>
/// A private, real-time PulseAudio server with one null sink ("cap") whose monitor can be recorded: what a
/// program plays through it can be captured with parec and measured with sox. The server runs with HOME and
/// XDG_RUNTIME_DIR in a temporary folder, so it never meets the user's own sound server. Both processes are
/// stopped by their PID.
/// </summary>
public sealed class PulseSink : IDisposable
{
    public const string AptPackages = "pulseaudio pulseaudio-utils sox libsox-fmt-mp3 lame";

    readonly string _root;
    readonly Process _server;
    Process? _recorder;

    PulseSink(string root, Process server, string socket)
    {
        _root = root;
        _server = server;
        Socket = socket;
    }

    /// <summary>The server's socket; clients find it through <see cref="Environment"/>.</summary>
    public string Socket { get; }

    /// <summary>The names of the variables in <see cref="Environment"/>.</summary>
    public static readonly IReadOnlyList<string> VariableNames = ["PULSE_SERVER", "PULSE_COOKIE", "PULSE_SINK"];

    /// <summary>Variables that send a client (a child process, or this one) to this server.</summary>
    public IReadOnlyDictionary<string, string> Environment => new Dictionary<string, string>
    {
        ["PULSE_SERVER"] = "unix:" + Socket,
        ["PULSE_COOKIE"] = Path.Combine(_root, ".config", "pulse", "cookie"),
        ["PULSE_SINK"] = "cap",
    };

    /// <summary>Fails with the apt packages to install when a tool is missing.</summary>
    public static void RequireTools()
    {
        string[] tools = ["pulseaudio", "pactl", "parec", "sox", "soxi", "lame"];
        var missing = tools.Where(t => OnPath.Find(t) is null).ToList();
        if (missing.Count > 0)
        {
            throw new InvalidOperationException(
                $"audio tests need {string.Join(", ", missing)}: install them with `apt-get install {AptPackages}`");
        }
    }

    public static PulseSink Start()
    {
        RequireTools();
        var root = Directory.CreateTempSubdirectory("halvo-pulse-").FullName;
        var runtime = Path.Combine(root, "run");
        Directory.CreateDirectory(runtime);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(runtime, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        var psi = new ProcessStartInfo("pulseaudio")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "-L", "module-native-protocol-unix", "-L", "module-null-sink sink_name=cap" })
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["HOME"] = root;
        psi.Environment["XDG_RUNTIME_DIR"] = runtime;
        psi.Environment.Remove("PULSE_SERVER");
        var server = Process.Start(psi) ?? throw new InvalidOperationException("pulseaudio did not start");
        var log = new System.Text.StringBuilder();
        server.ErrorDataReceived += (_, e) => { lock (log) { log.AppendLine(e.Data); } };
        server.OutputDataReceived += (_, e) => { lock (log) { log.AppendLine(e.Data); } };
        server.BeginErrorReadLine();
        server.BeginOutputReadLine();
        var sink = new PulseSink(root, server, Path.Combine(runtime, "pulse", "native"));
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (!(File.Exists(sink.Socket) && sink.Pactl("set-default-sink", "cap") == 0))
        {
            if (server.HasExited || DateTime.UtcNow > deadline)
            {
                sink.Dispose();
                lock (log)
                {
                    throw new InvalidOperationException("pulseaudio with a null sink did not come up:\n" + log);
                }
            }
            Thread.Sleep(50);
        }
        return sink;
    }

    /// <summary>Points this process's own native audio clients (raylib, libpulse) at the sink.</summary>
    public void ApplyToCurrentProcess()
    {
        foreach (var (key, value) in Environment)
        {
            if (setenv(key, value, 1) != 0)
            {
                throw new InvalidOperationException($"setenv {key} failed");
            }
            System.Environment.SetEnvironmentVariable(key, value);
        }
    }

    /// <summary>
    /// Starts capturing the sink's output into a WAV file (16-bit stereo at the sink's rate). With
    /// <paramref name="latencyMs"/> the recorder asks for that latency and writes as it hears, so the file's length
    /// tells the time (by default it writes in chunks of a few hundred milliseconds).
    /// </summary>
    public void StartRecording(string wavPath, int? latencyMs = null)
    {
        StopRecording();
        var psi = new ProcessStartInfo("parec") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-d", "cap.monitor", "--file-format=wav", wavPath })
        {
            psi.ArgumentList.Add(a);
        }
        if (latencyMs is { } latency)
        {
            psi.ArgumentList.Add("--latency-msec=" + latency.ToString(CultureInfo.InvariantCulture));
        }
        foreach (var (k, v) in Environment)
        {
            psi.Environment[k] = v;
        }
        _recorder = Process.Start(psi) ?? throw new InvalidOperationException("parec did not start");
        var deadline = DateTime.UtcNow.AddSeconds(5);
        while (!File.Exists(wavPath) && !_recorder.HasExited && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(10);
        }
        if (_recorder.HasExited)
        {
            throw new InvalidOperationException("parec stopped at once: " + _recorder.StandardError.ReadToEnd());
        }
    }

    /// <summary>Ends the capture cleanly (SIGINT lets parec finish the WAV header).</summary>
    public void StopRecording()
    {
        if (_recorder is null)
        {
            return;
        }
        StopByPid(_recorder, 2);
        _recorder = null;
    }

    /// <summary>RMS amplitude (0..1) of a sound file, as sox measures it.</summary>
    public static double Rms(string path) => SoxStat(path, "RMS     amplitude");

    /// <summary>RMS amplitude of a stretch of a sound file (seconds from its start).</summary>
    public static double Rms(string path, double start, double length) => SoxStat(path, "RMS     amplitude",
        "trim", start.ToString(CultureInfo.InvariantCulture), length.ToString(CultureInfo.InvariantCulture));

    public static double SoxStat(string path, string field, params string[] effects)
    {
        var psi = new ProcessStartInfo("sox") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { path, "-n" }.Concat(effects).Append("stat"))
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        var m = Regex.Match(err, Regex.Escape(field) + @":\s+(-?[0-9.eE+-]+)");
        if (!m.Success)
        {
            throw new InvalidOperationException($"sox stat of {path} gave no '{field}':\n{err}");
        }
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    public void Dispose()
    {
        StopRecording();
        StopByPid(_server, 15);
        _server.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
            // A socket still being torn down; the temp folder is cleaned by the system later.
        }
    }

    /// <summary>How many streams play into the server now.</summary>
    public int Streams()
    {
        var psi = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "list", "short", "sink-inputs" })
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (k, v) in Environment)
        {
            psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode == 0 ? output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length : 0;
    }

    int Pactl(params string[] args)
    {
        var psi = new ProcessStartInfo("pactl") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        foreach (var (k, v) in Environment)
        {
            psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    static void StopByPid(Process process, int signal)
    {
        if (process.HasExited)
        {
            return;
        }
        _ = kill(process.Id, signal);
        if (!process.WaitForExit(5000))
        {
            process.Kill();
            process.WaitForExit();
        }
    }

    [DllImport("libc")]
    static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc")]
    static extern int kill(int pid, int signal);
}
