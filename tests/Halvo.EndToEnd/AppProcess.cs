using System.Diagnostics;
using System.Text;

namespace Halvo.EndToEnd;

/// <summary>Runs the built application (its dll sits next to this test's own output) and collects what it printed.</summary>
static class AppProcess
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
        // A test that plays in this process points this process at its own sound server: a child plays to a sound
        // server only when its own test gives one, never to another test's, which may stop while it plays.
        foreach (var key in TestSupport.PulseSink.VariableNames) psi.Environment.Remove(key);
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
        PipesByProcess.AddOrUpdate(p, OutputPipes(p.Id));
        return p;
    }

    /// <summary>The pipes a started process writes its output into, as /proc names them ("pipe:[123]").</summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Process, string[]> PipesByProcess = new();

    static readonly int[] OutputFds = [1, 2];

    static string[] OutputPipes(int pid) =>
        [.. OutputFds.Select(fd => Link($"/proc/{pid}/fd/{fd}")).OfType<string>().Where(l => l.StartsWith("pipe:", StringComparison.Ordinal)).Distinct()];

    static string? Link(string path)
    {
        try { return new FileInfo(path).LinkTarget; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    static string Read(string path)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    /// <summary>A process as a line: its id, state, what it waits in and its command line.</summary>
    static string Describe(int pid)
    {
        var state = Read($"/proc/{pid}/status").Split('\n').FirstOrDefault(l => l.StartsWith("State:", StringComparison.Ordinal))?[6..].Trim();
        var cmdline = Read($"/proc/{pid}/cmdline").Replace('\0', ' ').Trim();
        return $"{pid} [{state}, in {Read($"/proc/{pid}/wchan")}] {cmdline}";
    }

    static IEnumerable<int> AllProcesses() =>
        Directory.EnumerateDirectories("/proc").Select(Path.GetFileName).Select(n => int.TryParse(n, out var pid) ? pid : -1).Where(pid => pid > 0);

    /// <summary>The process's descendants, from the parent ids in /proc.</summary>
    static List<int> Descendants(int root)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var pid in AllProcesses())
        {
            // "pid (name) state ppid ...": the name may hold spaces and parentheses, the last ')' ends it.
            var stat = Read($"/proc/{pid}/stat");
            var fields = stat[(stat.LastIndexOf(')') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length > 1 && int.TryParse(fields[1], out var parent))
            {
                if (!children.TryGetValue(parent, out var list)) children[parent] = list = [];
                list.Add(pid);
            }
        }
        var found = new List<int>();
        var next = new Queue<int>([root]);
        while (next.TryDequeue(out var pid))
        {
            foreach (var child in children.GetValueOrDefault(pid) ?? [])
            {
                found.Add(child);
                next.Enqueue(child);
            }
        }
        return found;
    }

    /// <summary>Processes other than this one that hold any of <paramref name="pipes"/> open.</summary>
    static List<int> Holders(string[] pipes) =>
        [.. AllProcesses().Where(pid => pid != Environment.ProcessId).Where(pid =>
        {
            try { return Directory.EnumerateFileSystemEntries($"/proc/{pid}/fd").Any(fd => Link(fd) is { } l && pipes.Contains(l)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        })];

    /// <summary>
    /// What keeps a run from ending: the process itself if it runs, its descendants, and whoever holds its output
    /// pipes (an exited process whose child inherited them has not ended for <see cref="Process.WaitForExitAsync"/>).
    /// </summary>
    static (string Text, List<int> Holders) Explain(Process p)
    {
        var text = new StringBuilder();
        var alive = !p.HasExited;
        text.AppendLine(alive ? "still running: " + Describe(p.Id) : $"it exited with {p.ExitCode}, but its output did not end");
        foreach (var pid in alive ? Descendants(p.Id) : []) text.AppendLine("  child: " + Describe(pid));
        var holders = PipesByProcess.TryGetValue(p, out var pipes) && pipes.Length > 0 ? Holders(pipes).Where(pid => pid != p.Id).ToList() : [];
        foreach (var pid in holders) text.AppendLine("  holds its output: " + Describe(pid));
        return (text.ToString(), holders);
    }

    static string Text(StringBuilder sb) { lock (sb) return sb.ToString(); }

    /// <summary>Runs a started process to its end (killed after <paramref name="timeout"/>, saying what was still there).</summary>
    public static async Task<Result> WaitAsync(Process p, StringBuilder stdout, StringBuilder stderr, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try { await p.WaitForExitAsync(cts.Token); }
        catch (OperationCanceledException)
        {
            var (why, holders) = Explain(p);
            try { p.Kill(entireProcessTree: true); }
            catch (InvalidOperationException) { }
            foreach (var pid in holders)
            {
                try { using var holder = Process.GetProcessById(pid); holder.Kill(); }
                catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
            }
            try { await p.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10)); }
            catch (TimeoutException) { }
            throw new TimeoutException($"{p.StartInfo.FileName} did not end within {timeout.TotalSeconds} s; {why}--- stdout\n{Text(stdout)}\n--- stderr\n{Text(stderr)}");
        }
        await p.WaitForExitAsync(); // drains the output readers
        return new Result(p.ExitCode, Text(stdout), Text(stderr));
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
