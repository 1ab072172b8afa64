/*
 * Makes components throw from a routine's wait condition, from OnDestroy and from a click handler,
 * and checks that the host's frames carry on around each fault. Each test first calls
 * CaptureErrors, which collects the error lines of the log, then runs the host and looks for the
 * exception's message among them. Log.Line is static, so each test runs the _cleanup actions in a
 * finally block to unsubscribe even when an assertion fails.
 */
using System.Collections;
using System.Numerics;

namespace Halvo.Engine.Tests;

/// <summary>One component's fault is logged and ends only its own work: the frame, the scene and the rest go on.</summary>
public class FaultIsolationTest
{
    readonly HeadlessHost _host = new();

    sealed class BadDestroy : Component
    {
        protected internal override void OnDestroy() => throw new InvalidOperationException("cleanup failed");
    }

    sealed class BadClick : Component, IPointerClickHandler
    {
        /// <summary>
        /// Raised before the throw, so it counts the clicks that reached the handler even though
        /// none returns normally.
        /// </summary>
        public int Clicks;
        public void OnPointerClick(PointerEvent e) { Clicks++; throw new InvalidOperationException("handler failed"); }
    }

    // Other tests log from their own threads meanwhile: the lines are read under the same lock they are added under.
    static List<string> Read(List<string> errors) { lock (errors) return [.. errors]; }

    /// <summary>
    /// The list may also receive errors logged by tests running at the same time, so callers look
    /// for their own message with Contains and do not count lines.
    /// </summary>
    List<string> CaptureErrors()
    {
        var errors = new List<string>();
        void OnLine(Log.Level level, string line) { if (level == Log.Level.Error) lock (errors) errors.Add(line); }
        Log.Line += OnLine;
        _cleanup.Add(() => Log.Line -= OnLine);
        return errors;
    }

    readonly List<Action> _cleanup = new();

    [Fact]
    public void AConditionThatThrowsEndsItsRoutineOnly()
    {
        var errors = CaptureErrors();
        try
        {
            var probe = Probe.On(_host);
            var healthy = 0;
            // The exception comes from the condition when the engine evaluates it, not from the
            // iterator's own body.
            IEnumerator Waiting() { yield return Wait.Until(() => throw new InvalidDataException("bad condition")); }
            IEnumerator Good() { while (true) { healthy++; yield return null; } }
            var bad = probe.StartRoutine(Waiting());
            probe.StartRoutine(Good());
            _host.Step(3);
            Assert.True(bad.IsDone);
            Assert.IsType<InvalidDataException>(bad.Fault);
            // The healthy routine adds one each time it is resumed, so three steps give 3 only if
            // the faulty one cost it no frame.
            Assert.Equal(3, healthy);
            Assert.Contains(Read(errors), e => e.Contains("bad condition"));
        }
        finally { _cleanup.ForEach(a => a()); }
    }

    [Fact]
    public void AThrowingOnDestroyStillDestroysTheWholeTreeAndTheSceneLoads()
    {
        var errors = CaptureErrors();
        try
        {
            // The throwing component sits on the root and a Probe on its child, so the child's
            // events tell whether destruction still covered the whole tree.
            _host.Stage.RegisterScene("a", s =>
            {
                var root = s.AddRoot(new Node("A"));
                root.AddComponent<BadDestroy>();
                root.Add("Child").AddComponent<Probe>();
            });
            _host.Stage.RegisterScene("b", s => s.AddRoot(new Node("B")));
            _host.Stage.LoadScene("a");
            _host.Frame();
            // Taken while scene "a" is loaded, since the path leads nowhere once "b" has replaced
            // it.
            var child = _host.Stage.FindPath("A/Child")!;
            _host.Stage.LoadScene("b");
            _host.Frame();
            Assert.Equal("b", _host.Stage.SceneName);
            Assert.Equal(["B"], _host.Stage.Roots.Select(r => r.Name));
            Assert.True(child.IsDestroyed);
            // The destroyed child still gives access to its Probe, whose "destroy" entry shows
            // that its own OnDestroy ran despite the root's exception.
            Assert.Equal(["start", "destroy"], child.Require<Probe>().Events);
            Assert.Contains(Read(errors), e => e.Contains("cleanup failed"));
        }
        finally { _cleanup.ForEach(a => a()); }
    }

    [Fact]
    public void AThrowingPointerHandlerDoesNotEndTheFrameOrTheNextClicks()
    {
        var errors = CaptureErrors();
        try
        {
            var screen = _host.Stage.AddRoot(new Node("Screen").Stretch());
            Ui.Panel(screen, Design.Palette.Night);
            var bad = screen.AddComponent<BadClick>();
            var probe = screen.AddComponent<Probe>();
            var calls = 0;
            _host.Frame();
            probe.InvokeRepeating(() => calls++, 0, 0.01);
            // Read after the repeating call is set up with no frame between, so the frames and the
            // calls are counted from the same point.
            var before = _host.Stage.FrameCount;
            _host.ClickAt(new Vector2(540, 960));
            // The second click shows that the handler is still called after it has thrown once.
            _host.ClickAt(new Vector2(540, 960));
            Assert.Equal(2, bad.Clicks);
            Assert.Equal(_host.Stage.FrameCount - before, calls); // every frame went on to its timed calls
            Assert.Contains(Read(errors), e => e.Contains("handler failed"));
        }
        finally { _cleanup.ForEach(a => a()); }
    }
}
