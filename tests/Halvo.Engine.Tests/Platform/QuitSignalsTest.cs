using System.Diagnostics;
using System.Runtime.InteropServices;
using Halvo.Engine.Platform;

namespace Halvo.Engine.Tests.Platform;

public sealed class QuitSignalsTest
{
    readonly MainQueue _main = new();
    readonly LogLines _log = new();

    [Theory]
    [InlineData(PosixSignal.SIGTERM, 15)]
    [InlineData(PosixSignal.SIGINT, 2)]
    public async Task A_real_signal_becomes_one_quit_request_on_the_main_thread(PosixSignal signal, int number)
    {
        // A background job of a non-interactive shell starts with SIGINT ignored, and the runtime keeps an
        // inherited ignore (a process group of our own would not change it): such a process must not quit on it.
        var ignored = IgnoredOnEntry(number);
        using var signals = new QuitSignals(_main.Post, _log.Add);
        var requests = new List<PosixSignal>();
        var onMain = new List<bool>();
        signals.QuitRequested += s => { requests.Add(s); onMain.Add(_main.IsRunningCallbacks); };

        // Sent by another process, as a terminal or a session manager would; the registration
        // holds back the default (ending this test process).
        await Send(number);
        // An ignored one is gone at once: one that got through would be handled before a SIGTERM sent after it.
        if (ignored) await Send(15);
        await _main.DrainUntil(() => requests.Count > 0, "quit request");

        Assert.Equal([ignored ? PosixSignal.SIGTERM : signal], requests);
        Assert.Equal([true], onMain);
        Assert.True(signals.IsQuitRequested);
    }

    [Fact]
    public void A_second_signal_is_let_through_so_a_hung_application_can_still_be_stopped()
    {
        using var signals = new QuitSignals(_main.Post, _log.Add);
        var requests = 0;
        signals.QuitRequested += _ => requests++;
        var first = new PosixSignalContext(PosixSignal.SIGTERM);
        var second = new PosixSignalContext(PosixSignal.SIGINT);

        signals.OnSignal(first);
        Assert.Equal(0, requests); // not before the main thread runs it
        signals.OnSignal(second);
        _main.Drain();

        // Cancel true holds back the default action for the first signal; false lets the second
        // end the process. Only one request is counted although both signals came before the
        // drain.
        Assert.Equal((true, false, 1), (first.Cancel, second.Cancel, requests));
    }

    static async Task Send(int number)
    {
        using var sender = Process.Start("kill", ["-" + number, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        await sender.WaitForExitAsync();
        Assert.Equal(0, sender.ExitCode);
    }

    /// <summary>Whether this process ignores the signal (the runtime never changes an inherited ignore, so this is how it started).</summary>
    static bool IgnoredOnEntry(int number)
    {
        var mask = File.ReadLines("/proc/self/status").Single(l => l.StartsWith("SigIgn:", StringComparison.Ordinal))[7..].Trim();
        return (ulong.Parse(mask, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture) & (1UL << (number - 1))) != 0;
    }
}
