namespace Halvo.Engine;

/// <summary>
/// A tappable object: tints its graphic while pressed and runs <see cref="OnClick"/> when tapped, or when Enter or
/// Space is pressed while it has the keyboard's focus.
/// </summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IFocusable, ISubtreeTint
{
    bool _interactable = true;
    bool _pressed;

    public Signal OnClick { get; private set; } = new();

    /// <summary>The graphic tinted on press; by default the first graphic of the node.</summary>
    public Graphic? Target { get; set; }

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; Node?.Changed(); } }
    }

    /// <summary>Enter presses it when the keyboard's focus is on no widget: a form's submit, a panel's main choice.</summary>
    public bool IsDefault { get; set; }

    /// <summary>Escape presses it, as it does a "BackButton" or "CloseButton": a panel's cancel or skip.</summary>
    public bool IsCancel { get; set; }

    /// <summary>Whether Tab and the arrows stop on it (off for a second hit area of the same choice).</summary>
    public bool Focusable { get; set; } = true;

    protected internal override void Awake() => Target ??= Node.GetComponent<Graphic>();

    public bool IsPressed => _pressed;

    public void OnPointerDown(PointerEvent e)
    {
        if (!CanPress) return;
        _pressed = true;
        Redraw();
    }

    public void OnPointerUp(PointerEvent e)
    {
        if (!_pressed) return;
        _pressed = false;
        Redraw();
    }

    public void OnPointerClick(PointerEvent e)
    {
        if (CanPress) OnClick.Invoke();
    }

    /// <summary>Presses it as a tap would (the keyboard); nothing when it is not interactable.</summary>
    public void Press()
    {
        if (CanPress) OnClick.Invoke();
    }

    public bool CanPress => _interactable && Enabled && Node is { IsLive: true } && Stage.IsInteractable(Node);

    bool IFocusable.CanFocus => Focusable && CanPress;

    bool IFocusable.OnFocusedKey(Key key, bool ctrl, bool shift)
    {
        if (key is not (Key.Enter or Key.Space)) return false;
        Press();
        return true;
    }

    /// <summary>Faded while not interactable, darker while pressed.</summary>
    void ISubtreeTint.Tint(Painter painter)
    {
        if (!_interactable) painter.Alpha *= 0.45f;
        else if (_pressed) painter.Dim *= 0.8f;
    }
}
