using System.Diagnostics;
using System.Text;

namespace Halvo.EndToEnd;

/// <summary>Runs the built application (its dll sits next to this test's own output) and collects what it printed.</summary>
internal static class AppProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr)
    {
        public override string ToString() => $"exit {ExitCode}\n--- stdout\n{Stdout}\n--- stderr\n{Stderr}";
    }

    public static string AppDll
    {
        get
        {
            var dll = Path.Combine(AppContext.BaseDirectory, "Halvo.dll");
            if (!File.Exists(dll)) throw new FileNotFoundException($"the application is not built next to the tests: {dll}");
            return dll;
        }
    }

    /// <summary>Where screenshots are kept to be looked at: $HALVO_ARTIFACTS, else "artifacts" beside the tests.</summary>
    public static string ArtifactDir
    {
        get
        {
            var dir = Environment.GetEnvironmentVariable("HALVO_ARTIFACTS") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "artifacts");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>The dotnet host that runs these tests, so the application runs on the same runtime.</summary>
    static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    /// <summary>
    /// Stops the notifier processes the application started for data folders under <paramref name="workDir"/>
    /// (they outlive the window by design), each by the process id it recorded.
    /// </summary>
    public static void StopNotifiers(string workDir)
    {
        if (!Directory.Exists(workDir)) return;
        foreach (var pidFile in Directory.EnumerateFiles(workDir, "notifier.pid", SearchOption.AllDirectories))
        {
            if (!int.TryParse(File.ReadAllText(pidFile).Trim(), out var pid)) continue;
            try
            {
                using var notifier = Process.GetProcessById(pid);
                // A recycled id may belong to anything else by now.
                var cmdline = File.Exists($"/proc/{pid}/cmdline") ? File.ReadAllText($"/proc/{pid}/cmdline") : "";
                if (!cmdline.Contains("--notifier", StringComparison.Ordinal)) continue;
                notifier.Kill();
                notifier.WaitForExit(5000);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
            {
                // Already gone.
            }
        }
    }

    /// <summary>
    /// Starts the application; the caller owns the process. When it ends, the notifier it started goes too, unless
    /// <paramref name="keepNotifier"/> (a test of the notifier itself, which stops it).
    /// </summary>
    public static Process Start(IEnumerable<string> args, string workDir, string? display, StringBuilder stdout, StringBuilder stderr,
        IReadOnlyDictionary<string, string>? environment = null, bool keepNotifier = false)
    {
        // Its own folders, so a run never touches the user's preferences or data.
        var env = new Dictionary<string, string?>
        {
            ["HOME"] = workDir,
            ["XDG_CONFIG_HOME"] = Path.Combine(workDir, "config"),
            ["XDG_DATA_HOME"] = Path.Combine(workDir, "data"),
            ["XDG_RUNTIME_DIR"] = workDir,
            ["DISPLAY"] = display,
            ["WAYLAND_DISPLAY"] = null,
        };
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) env[key] = value;
        var p = StartProgram(DotnetHost, [AppDll, .. args], workDir, env, stdout, stderr);
        if (!keepNotifier)
        {
            p.EnableRaisingEvents = true;
            p.Exited += (_, _) => StopNotifiers(workDir);
            if (p.HasExited) StopNotifiers(workDir);
        }
        return p;
    }

    /// <summary>Starts any program with its output collected; a null value removes that variable from its environment.</summary>
    public static Process StartProgram(string file, IEnumerable<string> args, string workDir, IReadOnlyDictionary<string, string?> environment,
        StringBuilder stdout, StringBuilder stderr)
    {
        var psi = new ProcessStartInfo(file)
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (key, value) in environment)
        {
            if (value is null) psi.Environment.Remove(key);
            else psi.Environment[key] = value;
        }
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Runs a started process to its end (killed after <paramref name="timeout"/>).</summary>
    public static async Task<Result> WaitAsync(Process p, StringBuilder stdout, StringBuilder stderr, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            throw new TimeoutException($"{p.StartInfo.FileName} did not end within {timeout.TotalSeconds} s\n{stdout}\n{stderr}");
        }
        await p.WaitForExitAsync(); // drains the output readers
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>Runs the application to its end (killed after <paramref name="timeout"/>).</summary>
    public static async Task<Result> RunAsync(IEnumerable<string> args, string workDir, string? display, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment = null, bool keepNotifier = false)
    {
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = Start(args, workDir, display, stdout, stderr, environment, keepNotifier);
        var result = await WaitAsync(p, stdout, stderr, timeout);
        if (!keepNotifier) StopNotifiers(workDir);
        return result;
    }
}
