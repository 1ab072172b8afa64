using System.Diagnostics;

namespace Halvo.EndToEnd;

/// <summary>
/// A virtual X display for the window tests: Xvfb picks a free display number itself and prints it
/// (-displayfd 1), so parallel runs never race for one. Stopped by its own process id.
/// </summary>
public sealed class Xvfb : IDisposable
{
    public const string Screen = "1280x1024x24";
    readonly Process? _process;

    public Xvfb()
    {
        var exe = Halvo.TestSupport.OnPath.Find("Xvfb");
        if (exe == null)
        {
            Error = "Xvfb is not installed: the window tests need the Debian package 'xvfb' (apt-get install xvfb)";
            return;
        }
        var psi = new ProcessStartInfo(exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", Screen, "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        _process = Process.Start(psi)!;
        _process.ErrorDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        var line = _process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        if (line == null || !int.TryParse(line.Trim(), out var number))
        {
            Error = $"Xvfb did not start (printed '{line}')";
            return;
        }
        Display = $":{number}";
    }

    /// <summary>The display to put in DISPLAY, or null when Xvfb is missing or did not start (see <see cref="Error"/>).</summary>
    public string? Display { get; }
    public string? Error { get; }

    /// <summary>The display, or a failure naming what to install.</summary>
    public string Require() => Display ?? throw new InvalidOperationException(Error);

    public void Dispose()
    {
        if (_process == null) return;
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }
}
