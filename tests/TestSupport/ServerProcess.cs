using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;

namespace Halvo.TestSupport;

/// <summary>
/// One back-end instance in a process of its own (<c>Halvo.Server serve</c> on a free loopback port), as a
/// deployment runs it: what it prints is kept, and it is stopped (or killed outright) by its process id.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _output = new();
    readonly TaskCompletionSource<Uri> _address = new(TaskCreationOptions.RunContinuationsAsynchronously);

    ServerProcess(ProcessStartInfo psi)
    {
        _process = new Process { StartInfo = psi };
        _process.OutputDataReceived += (_, e) => Line(e.Data);
        _process.ErrorDataReceived += (_, e) => Line(e.Data);
    }

    /// <summary>The instance's own address (not the proxy's), ending in "/".</summary>
    public Uri Address => _address.Task.IsCompletedSuccessfully ? _address.Task.GetAwaiter().GetResult() : throw new InvalidOperationException("not listening yet");

    public int Port => Address.Port;

    public int Pid => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>What the instance printed so far.</summary>
    public string Output { get { lock (_output) return _output.ToString(); } }

    /// <summary>The server's dll beside the running tests (a project reference copies it there).</summary>
    public static string ServerDll => Path.Combine(AppContext.BaseDirectory, "Halvo.Server.dll");

    /// <summary>
    /// Starts <c>serve</c> with the given settings (flags) on 127.0.0.1 and a free port; returns once it listens.
    /// <paramref name="cpus"/> (a taskset list such as "0-2") keeps it on those cores, as a machine of that size would.
    /// </summary>
    public static async Task<ServerProcess> StartAsync(IEnumerable<string> settings, TimeSpan timeout, string? cpus = null)
    {
        var psi = new ProcessStartInfo(cpus is null ? DotnetHost : "taskset") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        var command = new[] { ServerDll, "serve", "--urls", "http://127.0.0.1:0" }.Concat(settings);
        if (cpus is not null) command = new[] { "-c", cpus, DotnetHost }.Concat(command);
        foreach (var a in command)
            psi.ArgumentList.Add(a);
        var server = new ServerProcess(psi);
        server._process.Start();
        server._process.BeginOutputReadLine();
        server._process.BeginErrorReadLine();
        var first = await Task.WhenAny(server._address.Task, server._process.WaitForExitAsync(), Task.Delay(timeout));
        if (first != server._address.Task)
        {
            server.Dispose();
            throw new InvalidOperationException("the server did not start:\n" + server.Output);
        }
        return server;
    }

    void Line(string? line)
    {
        if (line is null) return;
        lock (_output) _output.AppendLine(line);
        if (ListeningLine().Match(line) is { Success: true } m) _address.TrySetResult(new Uri(m.Groups[1].Value + "/"));
    }

    /// <summary>Ends the process at once (SIGKILL), as a crash or the kernel's out-of-memory killer would.</summary>
    public void KillHard()
    {
        _ = kill(_process.Id, 9);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _ = kill(_process.Id, 15);
            if (!_process.WaitForExit(10_000))
            {
                _process.Kill();
                _process.WaitForExit();
            }
        }
        _process.Dispose();
    }

    static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } p && File.Exists(p) ? p : "dotnet";

    [GeneratedRegex(@"^Halvo server on (http://127\.0\.0\.1:\d+)")]
    private static partial Regex ListeningLine();

    [DllImport("libc")]
    static extern int kill(int pid, int signal);
}
