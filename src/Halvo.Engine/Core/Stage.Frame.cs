using System.Collections.Concurrent;

namespace Halvo.Engine;

/// <summary>The frame loop: what wakes it, whether a tick has work, the order of a frame, and the layout pass.</summary>
public sealed partial class Stage
{
    readonly ConcurrentQueue<Action> _posted = new();
    readonly List<Component> _toStart = new();
    readonly List<Routine> _routinesThisFrame = new();
    readonly RedrawArea _redrawArea = new();
    bool _layout = true;
    double _lastTickSeconds = double.NaN;
    volatile bool _wake;
    bool _ticking;

    /// <summary>Queues work from any thread to run at the start of the next frame; a sleeping host wakes for it.</summary>
    public void Post(Action action)
    {
        _posted.Enqueue(action);
        Wake();
    }

    /// <summary>Raised on the thread that posted work or ended an awaited task: the host ends its sleep.</summary>
    public event Action? Woken;

    internal void WakeOn(Task task) => task.ContinueWith(_ => Wake(), TaskScheduler.Default);

    void Wake()
    {
        _wake = true;
        Woken?.Invoke();
    }

    /// <summary>Asks for the whole window to be drawn again (and the layout to run when <paramref name="layout"/>).</summary>
    public void RequestRedraw(bool layout = false)
    {
        _redrawArea.Whole();
        if (layout) _layout = true;
    }

    /// <summary>Asks for only the area <paramref name="graphic"/> showed and shows now to be drawn again.</summary>
    internal void RequestRedraw(Graphic graphic) => _redrawArea.Add(graphic);

    /// <summary>Asks for the layout to run: what it moves asks for its own redraw.</summary>
    internal void RequestLayout() => _layout = true;

    public bool NeedsRedraw => _redrawArea.Pending;

    /// <summary>Whether a tick has work now: input, posted work, a due call or routine, a scene to load, a start.</summary>
    public bool NeedsTick(InputFrame? input = null)
    {
        if (input != null && !input.IsEmpty) return true;
        if (input is { PointerHeld: true } && _pointer.WantsMove(input.Pointer)) return true;
        if (_wake || !_posted.IsEmpty || _toStart.Count > 0 || _pendingScene != null || _layout || _redrawArea.Pending) return true;
        var now = Clock.Seconds;
        var t = double.IsNaN(_lastTickSeconds) ? Time : Time + (now - _lastTickSeconds);
        if (Timers.NextDue <= t) return true;
        foreach (var r in Routines) if (r.WantsFrame(t)) return true;
        return false;
    }

    /// <summary>True when some routine wants every frame (an animation): the host runs at the target rate.</summary>
    public bool IsAnimating
    {
        get
        {
            foreach (var r in Routines) if (r.WantsEveryFrame) return true;
            return false;
        }
    }

    /// <summary>Seconds of clock time until the next timed call or sleeping routine is due (+inf when none).</summary>
    public double SecondsUntilNextWake()
    {
        var next = Timers.NextDue;
        foreach (var r in Routines) next = Math.Min(next, r.WakeTime);
        if (double.IsInfinity(next)) return double.PositiveInfinity;
        var elapsed = double.IsNaN(_lastTickSeconds) ? 0 : Clock.Seconds - _lastTickSeconds;
        return Math.Max(0, next - Time - elapsed);
    }

    /// <summary>
    /// One frame, in this order: time; work posted from other threads; Start of newly live components (before input,
    /// so a tap on the first frame of a screen reaches the buttons it bound); input; Update; routines; timed calls;
    /// a scene load asked for during the frame; layout. Work queued while a pass runs waits for the next frame.
    /// </summary>
    public void Tick(InputFrame? input = null)
    {
        var now = Clock.Seconds;
        var dt = double.IsNaN(_lastTickSeconds) ? 0 : now - _lastTickSeconds;
        _lastTickSeconds = now;
        Time += dt;
        DeltaTime = (float)Math.Min(dt, 0.1);
        FrameCount++;
        _wake = false;
        _ticking = true;
        try { RunFrame(input); }
        finally { _ticking = false; }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A fault barrier: an Update that throws is logged and the frame goes on.")]
    void RunFrame(InputFrame? input)
    {
        var posted = _posted.Count;
        for (var i = 0; i < posted && _posted.TryDequeue(out var a); i++) Safe(a, "posted work");

        RunStarts();

        if (input != null) DispatchInput(input);

        // The nodes and routines as the pass starts: what a pass adds waits for the next frame. The lists are kept
        // from frame to frame, so a frame allocates nothing of its own.
        foreach (var n in TreeSnapshot())
        {
            if (!n.ActiveInHierarchy) continue;
            var components = n.Components;
            for (var i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.Enabled || !c._started) continue;
                try { c.Update(); }
                catch (Exception e) { Log.Error($"{c.GetType().Name}.Update failed: {e}"); }
            }
        }

        _routinesThisFrame.Clear();
        _routinesThisFrame.AddRange(Routines);
        foreach (var r in _routinesThisFrame)
        {
            if (r.IsDone) continue;
            if (!r.Owner.IsLive) { r.Stop(); continue; }
            r.Step(Time);
        }
        Routines.RemoveAll(r => r.IsDone);
        foreach (var r in _routinesThisFrame) if (r.IsDone) r.Owner.Forget(r);
        _routinesThisFrame.Clear();

        Timers.Run(Time);

        if (_pendingScene != null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            DoLoadScene(name);
            RunStarts();
        }

        if (_layout) Layout();
    }

    void RunStarts()
    {
        while (_toStart.Count > 0)
        {
            var batch = _toStart.ToArray();
            _toStart.Clear();
            foreach (var c in batch)
            {
                if (c._started || !c.Node.IsLive) continue;
                c._started = true;
                Safe(c.Start, $"{c.GetType().Name}.Start");
            }
        }
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "The fault barrier of a component's callbacks: one that throws is logged and the frame goes on.")]
    static void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{what} failed: {e}"); }
    }

    void DispatchInput(InputFrame input)
    {
        _pointer.Dispatch(input);
        // Apart, so that a frame without keys makes no closure.
        if (input.Keys.Count > 0 || input.Text.Length > 0) DispatchKeys(input);
        if (!input.IsEmpty) RequestRedraw();
    }

    void DispatchKeys(InputFrame input)
    {
        foreach (var k in input.Keys) Safe(() => Keyboard.Dispatch(k, input.Ctrl, input.Shift), "key handler");
        if (input.Text.Length > 0 && Keyboard.TextTarget() is { } t) Safe(() => t.OnText(input.Text), "text handler");
    }

    /// <summary>Runs the layout components (groups, fitters) until positions settle.</summary>
    public void Layout()
    {
        _layout = false;
        for (var pass = 0; pass < 3; pass++)
        {
            var changed = false;
            foreach (var n in TreeSnapshot())
            {
                if (!n.ActiveInHierarchy) continue;
                var components = n.Components;
                for (var i = 0; i < components.Count; i++)
                    if (components[i] is ILayoutController lc && components[i].Enabled) changed |= lc.DoLayout();
            }
            if (!changed) break;
        }
        _layout = false;
    }
}

/// <summary>A component that positions or sizes nodes during the layout pass; returns true when it moved something.</summary>
public interface ILayoutController
{
    bool DoLayout();
}
