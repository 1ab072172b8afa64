/*
 * Checks when a routine, an iterator passed to StartRoutine, is resumed, and what ends it. What
 * the body yields decides the wait: a time, a frame, a condition, a task, an inner iterator or
 * another routine. Nothing runs by itself: the headless host moves the stage on through Frame,
 * Step, Advance, Pump or RunUntil, and the tests then look at what the bodies recorded. Times are
 * multiples of 0.25, which a double holds exactly, so sums can be compared for equality.
 */
using System.Collections;

namespace Halvo.Engine.Tests;

public class RoutineTest
{
    readonly HeadlessHost _host = new();

    [Fact]
    public void WaitSecondsResumesOnTheFirstFrameItsTimeHasCome()
    {
        var probe = Probe.On(_host);
        var log = new List<double>();
        IEnumerator Body()
        {
            log.Add(_host.Stage.Time);
            yield return Wait.Seconds(1);
            log.Add(_host.Stage.Time);
        }
        probe.StartRoutine(Body());
        _host.Frame(seconds: 0.25);
        // Single fails unless the body has run up to its wait by now; later times are measured
        // from this one.
        var started = log.Single();
        _host.Frame(seconds: 0.5);
        // 0.5 + 0.25 makes 0.75 of the 1 second, so nothing may resume yet; the next 0.25 reaches
        // it exactly and must be enough.
        _host.Frame(seconds: 0.25);
        Assert.Single(log);
        _host.Frame(seconds: 0.25);
        Assert.Equal([started, started + 1], log);
    }

    [Fact]
    public void ARoutineThatDestroysItsOwnNodeEndsQuietly()
    {
        var probe = Probe.On(_host);
        IEnumerator Body()
        {
            yield return null;
            // This ends the routine from inside its own body, which must count as a normal end and
            // not as a fault.
            probe.Node.Destroy();
        }
        var routine = probe.StartRoutine(Body());
        _host.Step(3);
        Assert.True(routine.IsDone);
        Assert.Null(routine.Fault);
        Assert.True(probe.Node.IsDestroyed);
    }

    [Fact]
    public void FrameAndNullResumeOnTheNextFrameEach()
    {
        var probe = Probe.On(_host);
        var frames = new List<long>();
        IEnumerator Body()
        {
            frames.Add(_host.Stage.FrameCount);
            yield return Wait.Frame;
            frames.Add(_host.Stage.FrameCount);
            yield return null;
            frames.Add(_host.Stage.FrameCount);
        }
        probe.StartRoutine(Body());
        _host.Step(5);
        Assert.Equal(3, frames.Count);
        // Each of the two yields costs one frame: a body first run in frame n records n, n + 1 and
        // n + 2.
        Assert.Equal([frames[0], frames[0] + 1, frames[0] + 2], frames);
    }

    [Fact]
    public void WaitUntilResumesOnTheFrameTheConditionHolds()
    {
        var probe = Probe.On(_host);
        bool open = false, passed = false;
        IEnumerator Body()
        {
            yield return Wait.Until(() => open);
            passed = true;
        }
        probe.StartRoutine(Body());
        _host.Step(10);
        Assert.False(passed);
        Assert.True(_host.Stage.NeedsTick(), "a condition is polled every frame");
        open = true;
        // A single frame has to do, since the condition already holds when it starts.
        _host.Frame();
        Assert.True(passed);
    }

    [Fact]
    public void ATaskResumesTheRoutineOnceCompletedWhateverItsOutcome()
    {
        var probe = Probe.On(_host);
        var ok = new TaskCompletionSource<int>();
        var failed = new TaskCompletionSource<int>();
        var seen = new List<string>();
        IEnumerator Body()
        {
            yield return ok.Task;
            seen.Add($"ok {ok.Task.Status}");
            yield return failed.Task;
            seen.Add($"failed {failed.Task.Status}");
        }
        probe.StartRoutine(Body());
        // Lets the body reach its wait on the first task before NeedsTick is asked.
        _host.Step(3);
        Assert.False(_host.Stage.NeedsTick(), "a routine waiting on a task does not keep frames coming");
        ok.SetResult(1);
        Assert.True(_host.RunUntil(() => seen.Count == 1));
        // The exception is not thrown into the body: it runs on after the yield and reads the
        // Faulted status itself.
        failed.SetException(new IOException("offline"));
        Assert.True(_host.RunUntil(() => seen.Count == 2));
        Assert.Equal(["ok RanToCompletion", "failed Faulted"], seen);
    }

    [Fact]
    public void NestedRoutinesRunToTheirEndBeforeTheOuterGoesOn()
    {
        var probe = Probe.On(_host);
        var log = new List<string>();
        IEnumerator Inner(string name)
        {
            log.Add(name + " in");
            yield return Wait.Seconds(0.5);
            log.Add(name + " out");
        }
        IEnumerator Outer()
        {
            yield return Inner("a");
            yield return Inner("b");
            log.Add("outer done");
        }
        var routine = probe.StartRoutine(Outer());
        // Each inner routine waits 0.5 seconds, so 0.75 covers the first but not the second; the
        // 1.25 reached below covers both, with one frame to spare for the start.
        _host.Advance(0.75, frame: 0.25);
        Assert.Equal(["a in", "a out", "b in"], log);
        _host.Advance(0.5, frame: 0.25);
        Assert.Equal(["a in", "a out", "b in", "b out", "outer done"], log);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void ARoutineWaitingOnAnotherResumesWhenTheOtherEndsEvenWithNothingElseToDo()
    {
        var probe = Probe.On(_host);
        var outerDone = false;
        IEnumerator Sleeper() { yield return Wait.Seconds(1); }
        IEnumerator Outer()
        {
            // This yields the handle of a routine that runs on its own, not an iterator as in the
            // nested case. The stage must keep asking for ticks until the sleeper is due and the
            // outer one has resumed, or the 20 pumps below run out.
            yield return probe.StartRoutine(Sleeper());
            outerDone = true;
        }
        probe.StartRoutine(Outer());
        // Tick only when the stage asks, as the window does.
        for (var i = 0; i < 20 && !outerDone; i++) _host.Pump(0.25);
        Assert.True(outerDone);
    }

    [Fact]
    public void AFailingRoutineEndsAloneWithItsFaultAndTheFrameGoesOn()
    {
        var probe = Probe.On(_host);
        var healthy = 0;
        IEnumerator Bad() { yield return null; throw new InvalidDataException("broken"); }
        IEnumerator Good() { while (true) { healthy++; yield return null; } }
        var bad = probe.StartRoutine(Bad());
        probe.StartRoutine(Good());
        _host.Step(4);
        Assert.True(bad.IsDone);
        // The exception ends up in Fault and does not escape from Step.
        Assert.IsType<InvalidDataException>(bad.Fault);
        // One count for each of the four frames, including the one in which the other routine
        // threw.
        Assert.Equal(4, healthy);
    }

    [Theory]
    [InlineData("destroy node")]
    [InlineData("destroy parent")]
    [InlineData("deactivate node")]
    [InlineData("deactivate parent")]
    [InlineData("stop all")]
    public void ARoutineStopsWithItsNodeOrWhenAllAreStopped(string how)
    {
        // The probes sit on a child and on its parent, so a stop that should reach only the
        // child's routines can be told from one that takes both.
        var parent = _host.Stage.AddRoot(new Node("Parent"));
        var node = parent.Add("Child");
        var probe = node.AddComponent<Probe>();
        var other = parent.AddComponent<Probe>();
        _host.Frame();
        int ticks = 0, otherTicks = 0;
        // The loop never ends by itself, so IsDone can only come from the stop being tested.
        IEnumerator Count(Action tick) { while (true) { tick(); yield return Wait.Seconds(0.25); } }
        var routine = probe.StartRoutine(Count(() => ticks++));
        // A second routine on the same component shows that the stop reaches both, not just the
        // first.
        var second = probe.StartRoutine(Count(() => { }));
        other.StartRoutine(Count(() => otherTicks++));
        _host.Advance(0.5, frame: 0.25);
        Assert.True(ticks > 0);

        switch (how)
        {
            case "destroy node": node.Destroy(); break;
            case "destroy parent": parent.Destroy(); break;
            case "deactivate node": node.SetActive(false); break;
            case "deactivate parent": parent.SetActive(false); break;
            case "stop all": probe.StopAllRoutines(); break;
        }
        int before = ticks, otherBefore = otherTicks;
        // One second is four periods of 0.25, ample time for a surviving routine to tick again.
        _host.Advance(1, frame: 0.25);
        Assert.Equal(before, ticks);
        Assert.True(routine.IsDone && second.IsDone);
        // A routine of another component keeps going unless its own node went too.
        if (how.EndsWith("parent", StringComparison.Ordinal)) Assert.Equal(otherBefore, otherTicks); else Assert.True(otherTicks > otherBefore);
        // Reactivating does not bring a stopped routine back.
        if (how.StartsWith("deactivate", StringComparison.Ordinal)) { node.SetActive(true); parent.SetActive(true); _host.Advance(1, frame: 0.25); Assert.Equal(before, ticks); }
    }
}
