/*
 * Exercises the hold that ScreenSleepControl takes on the screensaver over D-Bus, and what it does
 * when the bus or the service is missing. Two tests serve a fake screensaver on a private bus and
 * point the control at that bus; the rest give it a bus with no such service, no usable address,
 * or a socket that stays silent. Outcomes are read from IsInhibited, from the fake's holds and
 * calls, and from the lines gathered in _log.
 */
using Halvo.Engine.Platform;
using Halvo.TestSupport;

namespace Halvo.Engine.Tests.Platform;

public sealed class ScreenSleepControlTest
{
    readonly LogLines _log = new();

    [NeedsFact(Needs.Bus)]
    public async Task The_screensaver_is_held_while_asked_and_released_after()
    {
        await using var bus = await PrivateBus.StartAsync();
        var saver = new FakeScreenSaver();
        await bus.ServeAsync("org.freedesktop.ScreenSaver", saver);
        using var control = new ScreenSleepControl(_log.Add, bus.Address);

        await control.Inhibit();
        // A second request while held must not reach the service: Held stays 1 and Assert.Single
        // below accepts one recorded call.
        await control.Inhibit();
        Assert.True(control.IsInhibited);
        Assert.Equal(1, saver.Held);
        Assert.Equal("Halvo", Assert.Single(saver.Calls).Arguments[0]);

        await control.Release();
        Assert.False(control.IsInhibited);
        Assert.Equal(0, saver.Held);
        // Single also fails on a second UnInhibit, so two requests are paid back by one release.
        Assert.True((bool)saver.Calls.Single(c => c.Member == "UnInhibit").Arguments[1]);

        await control.Inhibit();
        Assert.Equal(1, saver.Held);
        Assert.Empty(_log.Lines);
    }

    [NeedsFact(Needs.Bus)]
    public async Task Asking_and_releasing_quickly_ends_released()
    {
        await using var bus = await PrivateBus.StartAsync();
        var saver = new FakeScreenSaver();
        await bus.ServeAsync("org.freedesktop.ScreenSaver", saver);
        using var control = new ScreenSleepControl(_log.Add, bus.Address);

        // The first three tasks are not awaited, so the requests can overlap; once the last
        // release completes, no earlier request may still leave a hold behind.
        _ = control.Inhibit();
        _ = control.Release();
        _ = control.Inhibit();
        await control.Release();

        Assert.False(control.IsInhibited);
        Assert.Equal(0, saver.Held);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("unix:path=/nonexistent/halvo-bus")]
    public async Task Without_a_session_bus_nothing_breaks_and_it_is_said_once(string? address)
    {
        using var control = new ScreenSleepControl(_log.Add, address);

        await control.Inhibit();
        await control.Release();
        // The second failed request must stay silent, hence the single log line below.
        await control.Inhibit();

        Assert.False(control.IsInhibited);
        Assert.Single(_log.Lines);
    }

    [Fact]
    public async Task Closing_does_not_wait_for_a_bus_that_never_answers()
    {
        // A bus socket that takes the connection and never says a word, as a stopped bus daemon does.
        using var folder = new TempFolder();
        var path = folder.Combine("silent-bus");
        using var silent = new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified);
        silent.Bind(new System.Net.Sockets.UnixDomainSocketEndPoint(path));
        silent.Listen(1);
        using var control = new ScreenSleepControl(_log.Add, "unix:path=" + path);
        var asking = control.Inhibit();
        // Accepting proves the control has connected before it is disposed; without this, Dispose
        // could run before there was a connection to wait for.
        using var connected = await silent.AcceptAsync().WaitAsync(TimeSpan.FromSeconds(30));

        // Run on another thread so that a blocking Dispose shows up as a timeout below.
        var closing = Task.Run(control.Dispose);

        await closing.WaitAsync(TimeSpan.FromSeconds(30)); // only guards a hang
        Assert.False(asking.IsCompleted);
        Assert.Equal(1, _log.Count("a connection still waited for the bus when closing"));
    }

    [NeedsFact(Needs.Bus)]
    public async Task Without_a_screensaver_service_nothing_breaks_and_it_is_said_once()
    {
        await using var bus = await PrivateBus.StartAsync();
        using var control = new ScreenSleepControl(_log.Add, bus.Address);

        await control.Inhibit();
        await control.Release();
        await control.Inhibit();

        Assert.False(control.IsInhibited);
        Assert.Equal(1, _log.Count("Screen sleep cannot be prevented"));
    }
}
