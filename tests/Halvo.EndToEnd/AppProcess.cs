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

    /// <summary>Starts the application; the caller owns the process.</summary>
    public static Process Start(IEnumerable<string> args, string workDir, string? display, StringBuilder stdout, StringBuilder stderr,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var psi = new ProcessStartInfo(DotnetHost)
        {
            WorkingDirectory = workDir,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Its own folders, so a run never touches the user's preferences or data.
        psi.Environment["HOME"] = workDir;
        psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(workDir, "config");
        psi.Environment["XDG_DATA_HOME"] = Path.Combine(workDir, "data");
        psi.Environment["XDG_RUNTIME_DIR"] = workDir;
        if (display != null) psi.Environment["DISPLAY"] = display;
        else psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) psi.Environment[key] = value;
        var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Runs the application to its end (killed after <paramref name="timeout"/>).</summary>
    public static async Task<Result> RunAsync(IEnumerable<string> args, string workDir, string? display, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? environment = null)
    {
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        using var p = Start(args, workDir, display, stdout, stderr, environment);
        using var cts = new CancellationTokenSource(timeout);
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
            throw new TimeoutException($"the application did not end within {timeout.TotalSeconds} s\n{stderr}");
        }
        await p.WaitForExitAsync(); // drains the output readers
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }
}
