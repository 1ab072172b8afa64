using System.Collections;
using System.Numerics;

namespace Halvo.Engine;

/// <summary>A named pose of an animated node: any of position, scale and alpha (null = left as it is).</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name) => Name = name;

    public string Name { get; }
    public Vector2? Position { get; set; }
    public Vector2? Scale { get; set; }
    public float? Alpha { get; set; }
}

/// <summary>
/// A way from one state (or from any, when <see cref="From"/> is null) to another: taken when its
/// <see cref="Trigger"/> is set, or, without a trigger, after <see cref="After"/> seconds in the state.
/// </summary>
public sealed class AnimatorTransition
{
    public string? From { get; init; }
    public required string To { get; init; }
    public string? Trigger { get; init; }
    public float After { get; init; }
    public float Duration { get; init; } = Design.Motion.Normal;
    public Ease Ease { get; init; } = Ease.InOutCubic;
}

/// <summary>
/// A small state machine of poses. States and transitions are defined in code; <see cref="SetTrigger"/> fires a
/// transition from the current state whose trigger it is (a trigger no transition takes stays set until one does or
/// <see cref="ResetTrigger"/>), <see cref="Play"/> jumps to a state. A transition tweens the node from where it is to
/// the target state's pose; timed transitions (no trigger) chain states into loops (a breathing guide). Everything
/// runs in one routine that ends when nothing is timed, and <see cref="Speed"/> 0 freezes it without using frames.
/// Being enabled or shown again starts over from <see cref="DefaultState"/> (the first state added unless set).
/// </summary>
public sealed class Animator : Component
{
    readonly Graph _graph = new();
    readonly Triggers _triggers = new();
    string? _default;
    AnimatorState? _current, _next;
    AnimatorTransition? _active;
    (Vector2 Position, Vector2 Scale, float Alpha) _from;
    float _elapsed, _timeInState, _speed = 1;
    bool _fresh;
    double _holdSince = double.NaN;
    Routine? _run;

    /// <summary>The node that moves; this component's node by default.</summary>
    public Node? Target { get; set; }

    /// <summary>Raised with a state's name each time it is reached.</summary>
    public Signal<string> OnStateEntered { get; private set; } = new();

    public string DefaultState
    {
        get => _default ?? "";
        set => _default = value;
    }

    /// <summary>The state the node is in; during a transition, the one it is leaving.</summary>
    public string CurrentState => _current?.Name ?? "";

    /// <summary>The state a running transition goes to, or null.</summary>
    public string? NextState => _next?.Name;

    public bool IsInTransition => _next != null;

    public bool IsInState(string name) => _current?.Name == name;

    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    public float Speed
    {
        get => _speed;
        set
        {
            value = MathF.Max(0, value);
            if (value == _speed) return;
            // A hold in progress keeps the time it has served at the old speed.
            if (!double.IsNaN(_holdSince) && Node?.Stage != null) _timeInState += (float)(Stage.Time - _holdSince) * _speed;
            _holdSince = double.NaN;
            _speed = value;
            StopRoutine(_run);
            _run = null;
            EnsureRunning();
        }
    }

    Node Moving => Target ?? Node;

    public AnimatorState AddState(string name, Vector2? position = null, Vector2? scale = null, float? alpha = null)
    {
        var s = new AnimatorState(name) { Position = position, Scale = scale, Alpha = alpha };
        _graph.States[name] = s;
        _default ??= name;
        return s;
    }

    public AnimatorState State(string name) =>
        _graph.States.TryGetValue(name, out var s) ? s : throw new ArgumentException($"animator on '{Node.FullPath}' has no state '{name}'");

    public AnimatorTransition AddTransition(string? from, string to, string? trigger = null, float duration = Design.Motion.Normal,
        Ease ease = Ease.InOutCubic, float after = 0)
    {
        if (from != null) State(from);
        State(to);
        // A timed loop that takes no time would never give the frame back.
        if (trigger == null && after <= 0 && duration <= 0)
            throw new ArgumentException($"a timed transition {from ?? "*"} -> {to} needs a hold or a duration above 0");
        var t = new AnimatorTransition { From = from, To = to, Trigger = trigger, Duration = duration, Ease = ease, After = after };
        _graph.Transitions.Add(t);
        return t;
    }

    public void SetTrigger(string name)
    {
        _triggers.Add(name);
        if (_started && IsLive && !IsInTransition) Evaluate();
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Jumps to a state at once (its pose applied, no tween).</summary>
    public void Play(string name)
    {
        var s = State(name);
        _next = null;
        _active = null;
        Apply(s, 1, full: true);
        Arrive(s);
    }

    /// <summary>Tweens to a state over <paramref name="duration"/> seconds, whatever the transitions say.</summary>
    public void CrossFade(string name, float duration = Design.Motion.Normal, Ease ease = Ease.InOutCubic) =>
        Begin(new AnimatorTransition { To = name, Duration = duration, Ease = ease });

    protected internal override void Awake()
    {
        // A copy's graph is its own: point at its states, not the original's.
        if (_current != null) _current = _graph.States.GetValueOrDefault(_current.Name);
        if (_next != null) _next = _graph.States.GetValueOrDefault(_next.Name);
    }

    protected internal override void Start()
    {
        if (_default != null) Play(_default);
    }

    protected internal override void OnEnabledChanged(bool enabled)
    {
        if (!enabled) { StopRoutine(_run); _run = null; return; }
        if (_started && Node.IsLive && _default != null) Play(_default);
    }

    protected internal override void OnLiveChanged(bool live)
    {
        _run = null; // the stage stops a hidden object's routines
        if (live && _started && Enabled && _default != null) Play(_default);
    }

    void Begin(AnimatorTransition t)
    {
        var to = State(t.To);
        var n = Moving;
        _from = (n.AnchoredPosition, n.Scale, n.GetComponent<CanvasGroup>()?.Alpha ?? 1);
        _active = t;
        _next = to;
        _elapsed = 0;
        if (t.Duration <= 0 || !IsLive) { Apply(to, 1, full: true); Arrive(to); return; }
        EnsureRunning();
    }

    void Arrive(AnimatorState s)
    {
        _holdSince = double.NaN;
        _current = s;
        _next = null;
        _active = null;
        _timeInState = 0;
        OnStateEntered.Invoke(s.Name);
        Evaluate();
    }

    /// <summary>Takes a triggered transition if one matches, or waits for a timed one.</summary>
    void Evaluate()
    {
        if (_current == null || IsInTransition) return;
        foreach (var t in _graph.Transitions)
        {
            if (t.Trigger != null && (t.From == null || t.From == _current.Name) && _triggers.Contains(t.Trigger))
            {
                _triggers.Remove(t.Trigger);
                Begin(t);
                return;
            }
        }

        if (Timed() != null) EnsureRunning();
    }

    AnimatorTransition? Timed()
    {
        foreach (var t in _graph.Transitions)
            if (t.Trigger == null && t.From == _current?.Name) return t;
        return null;
    }

    void EnsureRunning()
    {
        if (_run is { IsDone: false } || _speed == 0 || !IsLive || !_started && _current == null) return;
        _fresh = true;
        _run = StartRoutine(Run());
    }

    IEnumerator Run()
    {
        while (true)
        {
            var dt = _fresh ? 0 : Stage.DeltaTime * _speed;
            _fresh = false;
            if (_active != null && _next != null)
            {
                _elapsed += dt;
                var p = MathF.Min(1, _elapsed / _active.Duration);
                Apply(_next, Easing.Apply(_active.Ease, p), full: false);
                if (p >= 1)
                {
                    // Time past the end of the move counts towards the hold that follows.
                    var over = _elapsed - _active.Duration;
                    Arrive(_next);
                    if (_active == null) _timeInState = MathF.Max(0, over);
                    // Arrived with nothing to move: go straight on to the hold (or end) in this frame.
                    if (_active == null) continue;
                }
                yield return null;
            }
            else if (Timed() is { } timed)
            {
                // Holding still in a state: sleep until its timed transition is due rather than take frames.
                var left = timed.After - _timeInState;
                float late = 0;
                if (left > 0)
                {
                    var due = Stage.Time + left / _speed;
                    _holdSince = Stage.Time;
                    yield return Wait.Seconds(left / _speed);
                    _holdSince = double.NaN;
                    late = (float)(Stage.Time - due) * _speed;
                }
                else
                {
                    late = -left;
                }

                _timeInState = timed.After;
                Begin(timed);
                // The move starts where the hold really ended, not on the frame that noticed it.
                _elapsed = MathF.Max(0, late);
                _fresh = true;
            }
            else
            {
                yield break;
            }
        }
    }

    void Apply(AnimatorState s, float p, bool full)
    {
        var n = Moving;
        if (s.Position is { } pos) n.AnchoredPosition = full ? pos : Vector2.Lerp(_from.Position, pos, p);
        if (s.Scale is { } sc) n.Scale = full ? sc : Vector2.Lerp(_from.Scale, sc, p);
        if (s.Alpha is { } a) Tween.GroupOf(n).Alpha = full ? a : _from.Alpha + (a - _from.Alpha) * p;
    }

    /// <summary>The states and transitions; a copy of the animator gets its own.</summary>
    sealed class Graph : ICloneableState
    {
        public Dictionary<string, AnimatorState> States { get; } = new(StringComparer.Ordinal);
        public List<AnimatorTransition> Transitions { get; } = new();

        public object CloneState(CloneMap map)
        {
            var g = new Graph();
            foreach (var (name, s) in States)
                g.States[name] = new AnimatorState(name) { Position = s.Position, Scale = s.Scale, Alpha = s.Alpha };
            g.Transitions.AddRange(Transitions);
            return g;
        }
    }

    sealed class Triggers : HashSet<string>, ICloneableState
    {
        public Triggers() : base(StringComparer.Ordinal) { }
        public object CloneState(CloneMap map) => new Triggers();
    }
}
