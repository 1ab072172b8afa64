using System.Collections;

namespace Halvo.Engine;

/// <summary>A cooperative routine resumed by the stage once per frame; see <see cref="Wait"/> for what it may yield.</summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> _stack = new();
    object? _waiting;
    double _resumeAt;
    bool _fresh = true;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component Owner { get; }
    public bool IsDone { get; private set; }

    /// <summary>An exception that ended the routine, if any (it is also logged).</summary>
    public Exception? Fault { get; private set; }

    public void Stop() { IsDone = true; _stack.Clear(); _waiting = null; }

    /// <summary>True while the routine needs the next frame to run (as opposed to sleeping until a time or a task).</summary>
    internal bool WantsFrame(double now) => !IsDone && (_fresh || _waiting switch
    {
        null => true,
        Wait.FrameWait => true,
        WaitUntil => true,
        Routine r => r.IsDone || r.WantsFrame(now),
        WaitSeconds => now >= _resumeAt,
        Task t => t.IsCompleted,
        _ => true,
    });

    /// <summary>True while the routine polls every frame (an animation), as opposed to sleeping or waiting on a task.</summary>
    internal bool WantsEveryFrame => !IsDone && (_fresh || _waiting switch
    {
        WaitSeconds or Task => false,
        Routine r => !r.IsDone && r.WantsEveryFrame,
        _ => true,
    });

    /// <summary>The engine time at which a sleeping routine wakes, or +inf when it waits on something else.</summary>
    internal double WakeTime => !IsDone && _waiting is WaitSeconds ? _resumeAt : double.PositiveInfinity;

    internal bool WaitsOnTask => !IsDone && _waiting is Task;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A fault barrier: a routine that throws ends itself (logged by Fail), not the frame.")]
    internal void Step(double now)
    {
        if (IsDone) return;
        bool ready;
        try { ready = _fresh || Ready(now); }
        catch (Exception e) { Fail(e); return; } // a condition that throws ends its routine, not the frame
        if (!ready) return;
        _fresh = false;
        while (_stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Fail(e); return; }
            // The body may have ended this routine itself (destroying its own node, say).
            if (IsDone) return;
            if (!moved) { _stack.Pop(); continue; }
            var y = top.Current;
            if (y is IEnumerator nested) { _stack.Push(nested); continue; }
            _waiting = y;
            if (y is WaitSeconds ws) _resumeAt = now + ws.Duration;
            else if (y is Task task) Owner.Node?.Stage?.WakeOn(task);
            if (y is WaitSeconds { Duration: <= 0 }) continue;
            return;
        }
        IsDone = true;
    }

    void Fail(Exception e)
    {
        Fault = e;
        Log.Error($"routine of {Owner.GetType().Name} on '{Owner.Node?.FullPath}' failed: {e}");
        Stop();
    }

    bool Ready(double now) => _waiting switch
    {
        null => true,
        Wait.FrameWait => true,
        WaitSeconds => now >= _resumeAt,
        WaitUntil u => u.Condition(),
        Task t => t.IsCompleted,
        Routine r => r.IsDone,
        _ => true,
    };
}
