namespace Halvo.Engine;

/// <summary>A scheduled call. Handles are never reused, so cancelling an old handle cannot cancel someone else's call.</summary>
public sealed class TimerHandle
{
    internal TimerHandle(long id, Component owner, Action action, double due, double interval)
    {
        Id = id; Owner = owner; Action = action; Due = due; Interval = interval;
    }

    public long Id { get; }
    internal Component Owner { get; }
    internal Action Action { get; }
    internal double Due { get; set; }
    internal double Interval { get; }
    public bool IsCancelled { get; private set; }
    public bool IsRepeating => Interval > 0;

    public void Cancel()
    {
        IsCancelled = true;
        Owner.Forget(this);
    }
}

/// <summary>The stage's timed calls, run in due order on the frame their time comes.</summary>
public sealed class Timers
{
    readonly List<TimerHandle> _entries = new();
    long _nextId = 1;
    readonly Stage _stage;

    internal Timers(Stage stage) => _stage = stage;

    internal TimerHandle Add(Component owner, Action action, double delay, double interval)
    {
        var h = new TimerHandle(_nextId++, owner, action, _stage.TimeNow + Math.Max(0, delay), interval);
        _entries.Add(h);
        return h;
    }

    public int Count => _entries.Count(e => !e.IsCancelled);

    internal double NextDue
    {
        get
        {
            var next = double.PositiveInfinity;
            foreach (var e in _entries) if (!e.IsCancelled && e.Due < next) next = e.Due;
            return next;
        }
    }

    readonly List<TimerHandle> _due = new();
    static readonly Comparison<TimerHandle> DueOrder = (a, b) => a.Due != b.Due ? a.Due.CompareTo(b.Due) : a.Id.CompareTo(b.Id);

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A fault barrier: a timed call that throws is logged and the other calls due still run.")]
    internal void Run(double now)
    {
        _entries.RemoveAll(e => e.IsCancelled);
        // Calls added while this pass runs wait for the next frame. The list is kept, so a pass allocates nothing.
        _due.Clear();
        foreach (var e in _entries) if (e.Due <= now) _due.Add(e);
        _due.Sort(DueOrder);
        foreach (var e in _due)
        {
            if (e.IsCancelled) continue;
            if (e.Owner.Node == null || e.Owner.Node.IsDestroyed) { e.Cancel(); continue; }
            if (e.IsRepeating)
            {
                // After a stall the calls missed are dropped and the rhythm starts again from now.
                e.Due += e.Interval;
                if (e.Due <= now) e.Due = now + e.Interval;
            }
            else
            {
                e.Cancel();
            }

            try { e.Action(); }
            catch (Exception ex) { Log.Error($"timed call of {e.Owner.GetType().Name} failed: {ex}"); }
        }
        _due.Clear();
        _entries.RemoveAll(e => e.IsCancelled);
    }
}
