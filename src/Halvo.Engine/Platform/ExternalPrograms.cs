using System.Diagnostics;
using System.Text;

namespace Halvo.Engine.Platform;

/// <summary>What an external program left behind: its exit status and what it printed.</summary>
public sealed record ProgramResult(int ExitCode, string Output, string Error)
{
    public bool Succeeded => ExitCode == 0;
}

/// <summary>
/// Finds and runs the desktop's helper programs (systemd-run, notify-send, xdg-open, players).
/// Every program is started with an argument list, never through a shell, so no text we pass
/// (a notification body, a link) can be read as a command. The search path is injectable so a
/// test can put its own recording programs first without touching the process environment.
/// </summary>
public sealed class ExternalPrograms
{
    // A program file that was just written may still be held open for writing by a child that
    // another thread forked at that moment (until that child execs); starting it then fails with
    // ETXTBSY for a few milliseconds. Such a start is tried again.
    const int TextFileBusy = 26;
    const int StartAttempts = 5;
    readonly string[] _folders;

    /// <summary>Programs found on the process's own PATH.</summary>
    public static ExternalPrograms FromEnvironment() =>
        new(Environment.GetEnvironmentVariable("PATH") ?? "/usr/local/bin:/usr/bin:/bin");

    public ExternalPrograms(string searchPath)
    {
        SearchPath = searchPath;
        _folders = searchPath.Split(':', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The PATH used to find programs; also given to the programs we start.</summary>
    public string SearchPath { get; }

    /// <summary>Full path of an executable file named <paramref name="name"/>, or null.</summary>
    public string? Find(string name)
    {
        foreach (var folder in _folders)
        {
            var candidate = Path.Combine(folder, name);
            try
            {
                if (File.Exists(candidate)
                    && (OperatingSystem.IsWindows() || (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0))
                {
                    return candidate;
                }
            }
            catch (IOException)
            {
                // An unreadable folder on PATH is skipped like a missing one.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
        return null;
    }

    /// <summary>
    /// Runs a program to its end and captures what it printed. A program that outlives
    /// <paramref name="timeout"/> is killed and reported as failed (exit code -1).
    /// A program that cannot be started is reported the same way, with the reason as error text.
    /// </summary>
    public async Task<ProgramResult> RunAsync(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        using var process = new Process { StartInfo = CreateStartInfo(program, arguments, capture: true) };
        var output = new StringBuilder();
        var error = new StringBuilder();
        process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (error) error.AppendLine(e.Data); };
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                process.Start();
                break;
            }
            catch (System.ComponentModel.Win32Exception ex) when (ex.NativeErrorCode == TextFileBusy && attempt < StartAttempts)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(20 * attempt)).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or ArgumentException)
            {
                return new ProgramResult(-1, "", $"{Path.GetFileName(program)} could not be started: {ex.Message}");
            }
        }
        process.StandardInput.Close();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            await process.WaitForExitAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            try { process.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            return new ProgramResult(-1, output.ToString(), $"{Path.GetFileName(program)} did not finish within {timeout.TotalSeconds:0.#} s");
        }
        // The parameterless wait drains the redirected streams to their end.
        await process.WaitForExitAsync(CancellationToken.None).ConfigureAwait(false);
        lock (output) lock (error)
            return new ProgramResult(process.ExitCode, output.ToString(), error.ToString().Trim());
    }

    /// <summary>
    /// Starts a long-lived program (a video player) and calls <paramref name="onExit"/> with its exit
    /// code when it ends, on whatever thread saw the exit. Returns false when it could not be started.
    /// </summary>
    public bool Start(string program, IReadOnlyList<string> arguments, Action<int> onExit, out string? error)
    {
        // Disposed by its Exited handler once it ends, or here when it cannot start.
#pragma warning disable CA2000
        var process = new Process { StartInfo = CreateStartInfo(program, arguments, capture: false), EnableRaisingEvents = true };
#pragma warning restore CA2000
        process.Exited += (_, _) =>
        {
            var code = process.ExitCode;
            process.Dispose();
            onExit(code);
        };
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                process.Start();
                break;
            }
            catch (System.ComponentModel.Win32Exception ex) when (ex.NativeErrorCode == TextFileBusy && attempt < StartAttempts)
            {
                SpinWait.SpinUntil(() => false, 10 * attempt);
            }
            catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or ArgumentException)
            {
                process.Dispose();
                error = $"{Path.GetFileName(program)} could not be started: {ex.Message}";
                return false;
            }
        }
        error = null;
        return true;
    }

    ProcessStartInfo CreateStartInfo(string program, IReadOnlyList<string> arguments, bool capture)
    {
        var info = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = capture,
            RedirectStandardOutput = capture,
            RedirectStandardError = capture,
        };
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        info.Environment["PATH"] = SearchPath;
        return info;
    }
}
