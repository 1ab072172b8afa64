using System.Collections;

namespace Halvo.Engine;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Lifecycle: Awake when added (or cloned), Start once before the first
/// frame in which the node is live, Update on every frame the stage runs while live and enabled, OnDestroy when the
/// node is destroyed. The stage does not run frames while nothing happens, so work that needs every frame belongs
/// in a routine (which keeps frames coming) rather than in Update.
/// Routines and timed calls belong to the component that started them and stop with it.
/// </summary>
public abstract class Component
{
    internal bool _started;
    bool _enabled = true;
    internal List<Routine> _routines = new();
    internal List<TimerHandle> _timers = new();

    public Node Node { get; internal set; } = null!;

    /// <summary>The stage of the node; only valid while the node is attached.</summary>
    public Stage Stage => Node.Stage ?? throw new InvalidOperationException($"{GetType().Name} on '{Node.FullPath}' is not on a stage");

    public bool Enabled
    {
        get => _enabled;
        set { if (_enabled != value) { _enabled = value; Node?.Changed(); OnEnabledChanged(value); } }
    }

    public bool IsLive => Node != null && Node.IsLive && _enabled;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called after <see cref="Enabled"/> changed (a disabled component's routines stop on the next frame).</summary>
    protected internal virtual void OnEnabledChanged(bool enabled) { }

    /// <summary>Called when the node becomes live or stops being live (activation, attach, detach).</summary>
    protected internal virtual void OnLiveChanged(bool live) { }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A fault barrier: an OnDestroy that throws is logged and the rest of the tree is still destroyed.")]
    internal void RunOnDestroy()
    {
        StopAllRoutines();
        CancelAllInvokes();
        // A failing clean-up must not leave the rest of the tree (or a scene load) half destroyed.
        try { OnDestroy(); }
        catch (Exception e) { Log.Error($"{GetType().Name}.OnDestroy on '{Node?.FullPath}' failed: {e}"); }
    }

    /// <summary>Forgets what belongs to the original's run (start, routines, calls); the enabled flag is kept.</summary>
    internal void ResetRuntimeState()
    {
        _started = false;
        _routines = new List<Routine>();
        _timers = new List<TimerHandle>();
    }

    /// <summary>Asks for the screen to be drawn again.</summary>
    protected void Redraw() => Node?.Stage?.RequestRedraw();

    // ---- routines ----

    /// <summary>Starts a routine owned by this component; it first runs on the next frame.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var r = new Routine(this, routine);
        _routines.Add(r);
        Stage.Routines.Add(r);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        routine.Stop();
        _routines.Remove(routine);
    }

    /// <summary>Stops every routine this component started.</summary>
    public void StopAllRoutines()
    {
        foreach (var r in _routines.ToArray()) r.Stop();
        _routines.Clear();
    }

    // ---- timed calls ----

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> seconds of engine time.</summary>
    public TimerHandle Invoke(Action action, double delay)
    {
        var h = Stage.Timers.Add(this, action, delay, interval: -1);
        _timers.Add(h);
        return h;
    }

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> seconds, then every <paramref name="interval"/> seconds.</summary>
    public TimerHandle InvokeRepeating(Action action, double delay, double interval)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(interval);
        var h = Stage.Timers.Add(this, action, delay, interval);
        _timers.Add(h);
        return h;
    }

    public void CancelAllInvokes()
    {
        foreach (var t in _timers.ToArray()) t.Cancel();
        _timers.Clear();
    }

    internal void Forget(Routine r) => _routines.Remove(r);
    internal void Forget(TimerHandle t) => _timers.Remove(t);
}
