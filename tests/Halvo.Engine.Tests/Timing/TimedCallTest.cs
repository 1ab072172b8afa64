/*
 * Checks when calls scheduled with Invoke and InvokeRepeating run, how often, and what stops them.
 * Each test puts a Probe on the headless host, schedules lambdas that count or record, moves time
 * by hand with Advance, Frame or Step, and compares the result. The frame lengths a test picks
 * therefore decide which frame a call lands in.
 */
namespace Halvo.Engine.Tests;

public class TimedCallTest
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no timer or node carries over.
    /// </summary>
    readonly HeadlessHost _host = new();

    [Fact]
    public void AOnceCallRunsOnceWhenItsDelayHasPassed()
    {
        var probe = Probe.On(_host);
        var calls = 0;
        probe.Invoke(() => calls++, 1.5);
        // Five frames of 0.25 end at 1.25, one frame short of the 1.5 delay; the sixth reaches it.
        _host.Advance(1.25, frame: 0.25);
        Assert.Equal(0, calls);
        _host.Advance(0.25, frame: 0.25);
        Assert.Equal(1, calls);
        _host.Advance(5, frame: 0.25);
        Assert.Equal(1, calls);
        Assert.Equal(0, _host.Stage.Timers.Count);
    }

    [Fact]
    public void ARepeatingCallRunsAtItsIntervalUntilCancelled()
    {
        var probe = Probe.On(_host);
        var at = new List<double>();
        var handle = probe.InvokeRepeating(() => at.Add(_host.Stage.Time), 0.5, 1);
        var start = _host.Stage.Time;
        _host.Advance(2.75, frame: 0.25);
        Assert.Equal([start + 0.5, start + 1.5, start + 2.5], at);
        handle.Cancel();
        _host.Advance(3, frame: 0.25);
        Assert.Equal(3, at.Count);
        Assert.True(handle.IsCancelled);
    }

    [Fact]
    public void ARepeatingCallCancelledFromItsOwnActionDoesNotRunAgain()
    {
        var probe = Probe.On(_host);
        var calls = 0;
        TimerHandle? handle = null;
        // The lambda captures the variable, not its value, and reads it on the second run, after
        // the assignment.
        handle = probe.InvokeRepeating(() => { if (++calls == 2) handle!.Cancel(); }, 0, 0.25);
        _host.Advance(3, frame: 0.25);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void ALongFrameRunsAOnceCallOnceAndARepeatingCallOnce()
    {
        var probe = Probe.On(_host);
        int once = 0, repeating = 0;
        probe.Invoke(() => once++, 0.5);
        probe.InvokeRepeating(() => repeating++, 0.5, 0.5);
        // One frame spans twenty intervals of 0.5, yet the missed runs are not made up.
        _host.Frame(seconds: 10);
        Assert.Equal((1, 1), (once, repeating));
        // After the stall the rhythm starts again: no second call on the very next frame.
        _host.Frame(seconds: 0.25);
        Assert.Equal(1, repeating);
        _host.Frame(seconds: 0.25);
        Assert.Equal(2, repeating);
    }

    [Fact]
    public void HandlesAreNeverReusedSoAnOldHandleCannotCancelANewCall()
    {
        var probe = Probe.On(_host);
        int first = 0, second = 0;
        var old = probe.Invoke(() => first++, 0.25);
        _host.Advance(0.5, frame: 0.25);
        var fresh = probe.Invoke(() => second++, 0.25);
        // The old call has already run, so this cancel must find nothing to stop.
        old.Cancel();
        _host.Advance(0.5, frame: 0.25);
        Assert.Equal((1, 1), (first, second));
        Assert.NotEqual(old.Id, fresh.Id);
        Assert.NotSame(old, fresh);
    }

    [Fact]
    public void CallsOfADestroyedNodeAndCancelAllInvokesStopOnlyTheirOwn()
    {
        var doomed = Probe.On(_host, "Doomed");
        var quiet = Probe.On(_host, "Quiet");
        var kept = Probe.On(_host, "Kept");
        int doomedCalls = 0, quietCalls = 0, keptCalls = 0;
        doomed.InvokeRepeating(() => doomedCalls++, 0.25, 0.25);
        quiet.InvokeRepeating(() => quietCalls++, 0.25, 0.25);
        quiet.Invoke(() => quietCalls++, 0.5);
        kept.InvokeRepeating(() => keptCalls++, 0.25, 0.25);
        doomed.Node.Destroy();
        quiet.CancelAllInvokes();
        _host.Advance(1, frame: 0.25);
        // The kept call is due at 0.25, 0.5, 0.75 and 1, hence 4.
        Assert.Equal((0, 0, 4), (doomedCalls, quietCalls, keptCalls));
    }

    [Fact]
    public void ACallAddedByACallWaitsForTheNextFrame()
    {
        var probe = Probe.On(_host);
        var frames = new List<long>();
        probe.Invoke(() =>
        {
            frames.Add(_host.Stage.FrameCount);
            probe.Invoke(() => frames.Add(_host.Stage.FrameCount), 0);
        }, 0);
        _host.Step(3);
        // The first frame number serves as the base, so the test fixes the gap of one frame and
        // the count of two, not absolute numbers.
        Assert.Equal([frames[0], frames[0] + 1], frames);
    }
}
