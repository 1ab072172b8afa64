namespace Halvo.Engine;

/// <summary>A tappable object: tints its graphic while pressed and runs <see cref="OnClick"/> when tapped.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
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

    bool CanPress => _interactable && Stage.IsInteractable(Node);

    /// <summary>How the graphic is tinted now: darker while pressed, faded while not interactable.</summary>
    public static float TintFactor(Button? b) => b == null ? 1 : !b._interactable ? 0.45f : b._pressed ? 0.8f : 1f;
}
