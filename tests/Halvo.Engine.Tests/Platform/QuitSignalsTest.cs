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
        using var signals = new QuitSignals(_main.Post, _log.Add);
        var requests = new List<PosixSignal>();
        var onMain = new List<bool>();
        signals.QuitRequested += s => { requests.Add(s); onMain.Add(_main.IsRunningCallbacks); };

        // Sent by another process, as a terminal or a session manager would; the registration
        // holds back the default (ending this test process).
        using (var sender = Process.Start("kill", ["-" + number, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
        {
            await sender.WaitForExitAsync();
            Assert.Equal(0, sender.ExitCode);
        }
        await _main.DrainUntil(() => requests.Count > 0, "quit request");

        Assert.Equal([signal], requests);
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

        Assert.Equal((true, false, 1), (first.Cancel, second.Cancel, requests));
    }
}
