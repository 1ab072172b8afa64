/*
 * Checks that the host's loop does no work while the screen is still, and that it wakes for the
 * things that need it. Each test builds the same still screen, pumps the loop for a second so that
 * the first frames are over, and then makes one change: a new text, a timed call, a routine or a
 * posted action. PumpFor counts the turns that ticked, and the stage's NeedsTick, IsAnimating and
 * SecondsUntilNextWake show why a turn did or did not.
 */
using System.Collections;

namespace Halvo.Engine.Tests;

public class IdleTest
{
    readonly HeadlessHost _host = new();

    Node StillScreen()
    {
        var root = _host.Stage.AddRoot(new Node("Screen").Stretch());
        Ui.Panel(root, Design.Palette.Night);
        Ui.AddLabel(root, "Title", "Breathe", Design.Type.Title, bold: true);
        Ui.AddButton(root, "Start", "Start", 0, -300, 600);
        return root;
    }

    /// <summary>Runs the window's loop for a while; returns how many turns ticked.</summary>
    int PumpFor(double seconds, double turn = 0.25)
    {
        // Counts turns from zero, so PumpFor(1) makes four turns of 0.25 s. Quarters add up
        // exactly in binary, which keeps the number of turns and the wake times below exact.
        var ticks = 0;
        for (double t = 0; t < seconds; t += turn) if (_host.Pump(turn)) ticks++;
        return ticks;
    }

    [Fact]
    public void NothingTicksOrDrawsOnceNothingChanges()
    {
        StillScreen();
        PumpFor(1);
        // The count is taken after the screen has settled, so later frames can be told from those
        // of the first layout.
        var drawn = _host.FramesDrawn;
        Assert.True(drawn >= 1);
        Assert.False(_host.Stage.NeedsTick());
        Assert.False(_host.Stage.IsAnimating);
        Assert.Equal(0, PumpFor(30));
        Assert.Equal(drawn, _host.FramesDrawn);
        // With no timed call and no sleeping routine there is nothing to wake for, which reads as
        // infinity and not as zero.
        Assert.Equal(double.PositiveInfinity, _host.Stage.SecondsUntilNextWake());
    }

    [Fact]
    public void AChangeDrawsOneFrameAndThenTheScreenIsStillAgain()
    {
        var root = StillScreen();
        PumpFor(1);
        var drawn = _host.FramesDrawn;
        root.Find("Title")!.Require<Text>().Value = "Relax";
        Assert.True(_host.Stage.NeedsTick());
        // Twenty turns pass here, and only one of them may draw.
        PumpFor(5);
        Assert.Equal(drawn + 1, _host.FramesDrawn);
    }

    [Fact]
    public void TheWakeIsTheNextTimedCallOrSleepingRoutine()
    {
        var root = StillScreen();
        var probe = root.AddComponent<Probe>();
        PumpFor(1);
        probe.Invoke(() => { }, 3);
        IEnumerator Sleeper() { yield return Wait.Seconds(5); }
        probe.StartRoutine(Sleeper());
        // Two turns of 0.25 s leave 3 - 0.5 = 2.5 s for the call. The routine is due later, so the
        // call sets the wake.
        PumpFor(0.5);
        Assert.Equal(2.5, _host.Stage.SecondsUntilNextWake(), 9);
        Assert.False(_host.Stage.NeedsTick());
        // Moves the clock without a tick: the wake is reckoned from the current time, so 2.5 s
        // becomes 1.5 s.
        _host.Clock.Advance(1);
        Assert.Equal(1.5, _host.Stage.SecondsUntilNextWake(), 9);
        // Six turns, of which only the last reaches the call's time and ticks.
        var ticks = PumpFor(1.5);
        Assert.Equal(1, ticks);
        // The routine, 5 s after it went to sleep on the first turn (a quarter second) after it was started.
        Assert.Equal(5 + 0.25 - 3, _host.Stage.SecondsUntilNextWake(), 9);
        Assert.False(_host.Stage.IsAnimating, "sleeping is not animating");
    }

    [Fact]
    public void ACallScheduledBetweenTicksCountsItsDelayFromNowNotFromTheLastTick()
    {
        var root = StillScreen();
        var probe = root.AddComponent<Probe>();
        PumpFor(1);
        _host.Clock.Advance(60); // a minute with nothing to do: no tick
        var ran = false;
        probe.Invoke(() => ran = true, 2);
        // Counted from the last tick, the call would already be 58 s overdue.
        Assert.Equal(2, _host.Stage.SecondsUntilNextWake(), 9);
        // Seven turns stop a quarter second short of the delay, and the eighth reaches it.
        PumpFor(1.75);
        Assert.False(ran);
        PumpFor(0.25);
        Assert.True(ran);
    }

    [Fact]
    public void ARoutineRunningEveryFrameKeepsTheLoopAtItsRateUntilItEnds()
    {
        var root = StillScreen();
        var probe = root.AddComponent<Probe>();
        PumpFor(1);
        var label = root.Find("Title")!.Require<Text>();
        IEnumerator Count() { for (var i = 0; i < 10; i++) { label.Value = $"{i}"; yield return null; } }
        probe.StartRoutine(Count());
        Assert.True(_host.Stage.IsAnimating);
        // Ten frames that change the label, and the one in which the routine ends.
        Assert.Equal(11, PumpFor(1, HeadlessHost.FrameSeconds));
        Assert.False(_host.Stage.IsAnimating);
        Assert.Equal(0, PumpFor(5));
    }

    [Fact]
    public void ARoutineWaitingOnASleepingRoutineIsNotAnAnimation()
    {
        var root = StillScreen();
        var probe = root.AddComponent<Probe>();
        PumpFor(1);
        IEnumerator Sleeper() { yield return Wait.Seconds(2); }
        // The outer routine has no wait of its own; it is held by the inner one, so the inner
        // sleep decides whether the loop may rest.
        IEnumerator Outer() { yield return probe.StartRoutine(Sleeper()); }
        probe.StartRoutine(Outer());
        PumpFor(0.5);
        Assert.False(_host.Stage.IsAnimating);
        Assert.False(_host.Stage.NeedsTick());
    }

    [Fact]
    public async Task WorkPostedFromAnotherThreadWakesTheLoop()
    {
        StillScreen();
        PumpFor(1);
        var ran = false;
        // Awaiting the task makes sure the action has been posted before NeedsTick is asked; the
        // action itself runs in the pump that follows.
        await Task.Run(() => _host.Stage.Post(() => ran = true));
        Assert.True(_host.Stage.NeedsTick());
        _host.Pump();
        Assert.True(ran);
    }
}
