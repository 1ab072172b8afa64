using System.Diagnostics;

namespace Halvo.TestSupport;

/// <summary>
/// A private D-Bus session bus (Debian dbus-daemon) on a socket in a temporary folder: what a test's programs meet
/// as their desktop session, never the user's own bus. Stopped by its process id.
/// </summary>
public sealed class SessionBus : IDisposable
{
    readonly Process _daemon;
    readonly ScratchFolder _folder;

    SessionBus(ScratchFolder folder, Process daemon, string address)
    {
        _folder = folder;
        _daemon = daemon;
        Address = address;
    }

    /// <summary>The bus address, for DBUS_SESSION_BUS_ADDRESS.</summary>
    public string Address { get; }

    public static async Task<SessionBus> StartAsync()
    {
        var folder = new ScratchFolder();
        // Its own configuration: the standard session one also offers every service the machine could start
        // (a notification daemon installed on it, say), which a test's bus must not.
        var config = folder.File("bus.conf");
        File.WriteAllText(config, $"""
            <!DOCTYPE busconfig PUBLIC "-//freedesktop//DTD D-Bus Bus Configuration 1.0//EN" "http://www.freedesktop.org/standards/dbus/1.0/busconfig.dtd">
            <busconfig>
              <type>session</type>
              <listen>unix:path={folder.File("bus")}</listen>
              <auth>EXTERNAL</auth>
              <policy context="default">
                <allow send_destination="*" eavesdrop="true"/>
                <allow eavesdrop="true"/>
                <allow own="*"/>
              </policy>
            </busconfig>
            """);
        var info = new ProcessStartInfo("dbus-daemon") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "--config-file=" + config, "--nofork", "--nopidfile", "--print-address=1" })
            info.ArgumentList.Add(argument);
        Process daemon;
        try
        {
            daemon = Process.Start(info) ?? throw new InvalidOperationException("dbus-daemon did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            folder.Dispose();
            throw new InvalidOperationException("dbus-daemon is missing: install the Debian package dbus-daemon", e);
        }
        daemon.ErrorDataReceived += (_, _) => { };
        daemon.BeginErrorReadLine();
        var address = await daemon.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30))
            ?? throw new InvalidOperationException("dbus-daemon printed no address");
        return new SessionBus(folder, daemon, address.Trim());
    }

    public void Dispose()
    {
        try
        {
            if (!_daemon.HasExited)
            {
                _daemon.Kill();
                _daemon.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
        }
        _daemon.Dispose();
        _folder.Dispose();
    }
}
