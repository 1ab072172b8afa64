namespace Halvo.Engine;

/// <summary>A component that draws inside its node's rect. Hit by the pointer when <see cref="RaycastTarget"/> is on.</summary>
public abstract class Graphic : Component
{
    Rgba _color = Rgba.White;

    public Rgba Color { get => _color; set { if (_color != value) { _color = value; Redraw(); } } }

    /// <summary>Whether pointer hits stop at this graphic (and reach its node's handlers).</summary>
    public bool RaycastTarget { get; set; } = true;

    protected internal abstract void Draw(Painter p, RectF rect);

    internal bool _areaQueued;

    /// <summary>Asks for only this graphic's own area to be drawn again (<see cref="ChangedArea"/>).</summary>
    protected void RedrawArea() => Node?.Stage?.RequestRedraw(this);

    /// <summary>
    /// For a graphic that redraws by area: the canvas area where it looks different from the frame last drawn (what it
    /// covered then and what it covers now). Null when it cannot tell: the whole window is drawn.
    /// </summary>
    protected internal virtual RectF? ChangedArea() => null;
}

/// <summary>A component that tints what its node and the node's children draw (a pressed button, a disabled one).</summary>
public interface ISubtreeTint
{
    /// <summary>Called before the node draws: multiplies the painter's alpha or dim for the subtree.</summary>
    void Tint(Painter painter);
}

/// <summary>Fades a subtree and can make it ignore the pointer.</summary>
public sealed class CanvasGroup : Component
{
    float _alpha = 1;

    public float Alpha { get => _alpha; set { if (_alpha != value) { _alpha = Math.Clamp(value, 0, 1); Redraw(); } } }
    public bool BlocksRaycasts { get; set; } = true;
    public bool Interactable { get; set; } = true;
}

/// <summary>Clips the drawing and the pointer hits of its children to its node's rect.</summary>
public sealed class RectClip : Component { }
