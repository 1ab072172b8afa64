using System.Numerics;

namespace Halvo.Engine;

/// <summary>
/// An on/off control. A tap flips it (or, in a <see cref="ToggleGroup"/>, turns it on). Its look follows the state:
/// <see cref="Checkmark"/> is shown only when on; the <see cref="Track"/> takes <see cref="OnColor"/> or
/// <see cref="OffColor"/>; a <see cref="Knob"/> slides between <see cref="KnobOff"/> and <see cref="KnobOn"/>;
/// a <see cref="Label"/> takes <see cref="LabelOnColor"/> or <see cref="LabelOffColor"/>.
/// </summary>
public sealed class Toggle : Component, IPointerClickHandler, IFocusable
{
    bool _isOn;
    ToggleGroup? _group;
    Routine? _slide;

    public Signal<bool> OnValueChanged { get; private set; } = new();

    public bool Interactable { get; set; } = true;

    public Graphic? Checkmark { get; set; }
    public Image? Track { get; set; }
    public Rgba OnColor { get; set; } = Design.Palette.Teal;
    public Rgba OffColor { get; set; } = Design.Palette.Line;
    public Node? Knob { get; set; }
    public Vector2 KnobOn { get; set; }
    public Vector2 KnobOff { get; set; }
    public Text? Label { get; set; }
    public Rgba LabelOnColor { get; set; } = Design.Palette.OnAccent;
    public Rgba LabelOffColor { get; set; } = Design.Palette.TextSoft;

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>Sets the state without telling the listeners (restoring a saved choice).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
        }
    }

    // A copy of a toggle joins the group its original was in.
    protected internal override void Awake() => _group?.Register(this);

    protected internal override void Start() => ApplyLook(animate: false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        // A group that must keep one on refuses to turn off its last one.
        if (!value && _group != null && !_group.AllowSwitchOff && _group.ActiveToggle == this && !_group.Releasing) return;
        _isOn = value;
        if (value) _group?.NotifyOn(this, notify);
        ApplyLook(animate: Node?.IsLive == true && _started);
        if (notify) OnValueChanged.Invoke(value);
        _group?.NotifyChanged(this, notify);
    }

    public void OnPointerClick(PointerEvent e) => Flip();

    void Flip()
    {
        if (!Interactable || !Stage.IsInteractable(Node)) return;
        if (_group != null && _isOn && !_group.AllowSwitchOff) return;
        IsOn = !_isOn;
    }

    bool IFocusable.CanFocus => Interactable && Enabled;

    /// <summary>Enter and Space flip it as a tap does.</summary>
    bool IFocusable.OnFocusedKey(Key key, bool ctrl, bool shift)
    {
        if (key is not (Key.Enter or Key.Space)) return false;
        Flip();
        return true;
    }

    void ApplyLook(bool animate)
    {
        if (Checkmark != null) Checkmark.Enabled = _isOn;
        if (Label != null) Label.Color = _isOn ? LabelOnColor : LabelOffColor;
        if (!animate)
        {
            if (Track != null) Track.Color = _isOn ? OnColor : OffColor;
            if (Knob != null) Knob.AnchoredPosition = _isOn ? KnobOn : KnobOff;
            return;
        }
        StopRoutine(_slide);
        var moves = new List<System.Collections.IEnumerator>();
        if (Track != null) moves.Add(Tween.Color(Track, _isOn ? OnColor : OffColor, Design.Motion.Fast));
        if (Knob != null) moves.Add(Tween.Move(Knob, _isOn ? KnobOn : KnobOff, Design.Motion.Fast));
        if (moves.Count > 0) _slide = StartRoutine(Tween.Together(moves.ToArray()));
        Redraw();
    }

    protected internal override void OnDestroy() => Group = null;
}

/// <summary>
/// Keeps at most one of its toggles on. Without <see cref="AllowSwitchOff"/> one always stays on: tapping the one
/// that is on does nothing.
/// </summary>
public sealed class ToggleGroup : Component
{
    readonly List<Toggle> _toggles = new();

    public bool AllowSwitchOff { get; set; }

    /// <summary>Raised with the toggle that is on now, or null when none is.</summary>
    public Signal<Toggle?> OnChanged { get; private set; } = new();

    public IReadOnlyList<Toggle> Toggles => _toggles;
    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);
    internal bool Releasing { get; private set; }

    internal void Register(Toggle t)
    {
        if (_toggles.Contains(t)) return;
        _toggles.Add(t);
        // A toggle that joins already on wins only when none is on yet.
        if (t.IsOn && _toggles.Any(o => o != t && o.IsOn)) { Releasing = true; t.SetIsOnWithoutNotify(false); Releasing = false; }
    }

    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyOn(Toggle on, bool notify)
    {
        Releasing = true;
        try
        {
            foreach (var t in _toggles.ToArray())
            {
                if (t != on && t.IsOn)
                {
                    if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
                }
            }
        }
        finally { Releasing = false; }
    }

    internal void NotifyChanged(Toggle changed, bool notify)
    {
        if (!notify || Releasing) return;
        OnChanged.Invoke(ActiveToggle);
    }

    /// <summary>Turns every toggle off (even without <see cref="AllowSwitchOff"/>).</summary>
    public void SetAllTogglesOff()
    {
        Releasing = true;
        try { foreach (var t in _toggles.ToArray()) t.IsOn = false; }
        finally { Releasing = false; }
        OnChanged.Invoke(null);
    }
}
