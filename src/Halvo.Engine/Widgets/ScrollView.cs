using System.Collections;
using System.Numerics;

namespace Halvo.Engine;

/// <summary>
/// Scrolls a <see cref="Content"/> node inside a clipped <see cref="Viewport"/>, vertically and/or horizontally.
/// A drag moves the content with the pointer; on release it glides on (inertia) in a routine that slows down and
/// ends when it stops, so an idle list draws nothing. The wheel scrolls by <see cref="WheelStep"/>. The content
/// never leaves the viewport's range: its top stays at or above the viewport's top and its bottom at or below the
/// viewport's bottom (left/right likewise), and content smaller than the viewport stays at the start.
/// A drag mostly along an axis the view does not scroll is handed to the nearest drag handler above it (a swipeable
/// panel, a carousel), so views nest.
/// Positions: <see cref="VerticalNormalizedPosition"/> 1 = top, 0 = bottom; <see cref="HorizontalNormalizedPosition"/>
/// 0 = left, 1 = right.
/// </summary>
public sealed class ScrollView : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutController
{
    Vector2 _velocity;
    double _lastDragTime;
    Routine? _glide;
    readonly DragRelay _relay = new();

    public Node? Viewport { get; set; }
    public Node? Content { get; set; }
    public bool Vertical { get; set; } = true;
    public bool Horizontal { get; set; }
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the speed kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units scrolled per wheel step.</summary>
    public float WheelStep { get; set; } = 160;

    /// <summary>Raised with the normalized position whenever the content moves.</summary>
    public Signal<Vector2> OnValueChanged { get; private set; } = new();

    public Vector2 Velocity => _velocity;
    public bool IsGliding => _glide is { IsDone: false };

    RectF ViewRect => (Viewport ?? Node).LocalRect;

    /// <summary>How far the content can scroll on each axis (0 when it fits).</summary>
    public Vector2 Range
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var v = ViewRect; var c = Content.LocalRect;
            return new Vector2(MathF.Max(0, c.W - v.W), MathF.Max(0, c.H - v.H));
        }
    }

    /// <summary>Distance scrolled from the start (left, top) on each axis, in content units.</summary>
    public Vector2 Offset
    {
        get
        {
            if (Content == null) return Vector2.Zero;
            var v = ViewRect; var c = Content.LocalRect;
            return new Vector2(v.X - c.X, c.YMax - v.YMax);
        }
        set => MoveTo(value, notify: true);
    }

    public float VerticalNormalizedPosition
    {
        get => Range.Y <= 0 ? 1 : 1 - Offset.Y / Range.Y;
        set => Offset = new Vector2(Offset.X, (1 - Math.Clamp(value, 0, 1)) * Range.Y);
    }

    public float HorizontalNormalizedPosition
    {
        get => Range.X <= 0 ? 0 : Offset.X / Range.X;
        set => Offset = new Vector2(Math.Clamp(value, 0, 1) * Range.X, Offset.Y);
    }

    public Vector2 NormalizedPosition => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);

    /// <summary>Stops a glide in progress.</summary>
    public void StopMovement()
    {
        StopRoutine(_glide);
        _glide = null;
        _velocity = Vector2.Zero;
    }

    /// <summary>Sets the offset, clamped to the range; true when the content moved.</summary>
    bool MoveTo(Vector2 offset, bool notify)
    {
        if (Content == null) return false;
        var range = Range;
        var now = Offset;
        var want = new Vector2(Horizontal ? Math.Clamp(offset.X, 0, range.X) : Math.Clamp(now.X, 0, range.X),
                               Vertical ? Math.Clamp(offset.Y, 0, range.Y) : Math.Clamp(now.Y, 0, range.Y));
        var d = want - now;
        if (MathF.Abs(d.X) < 1e-3f && MathF.Abs(d.Y) < 1e-3f) return false;
        Content.AnchoredPosition += new Vector2(-d.X, d.Y);
        if (notify) OnValueChanged.Invoke(NormalizedPosition);
        return true;
    }

    /// <summary>Moves the content as a pointer moving by <paramref name="contentDelta"/> would.</summary>
    public bool ScrollBy(Vector2 contentDelta) => MoveTo(Offset + new Vector2(-contentDelta.X, contentDelta.Y), notify: true);

    /// <summary>Scrolls the least that shows <paramref name="node"/> (one of the content's objects) whole; true when it moved.</summary>
    public bool ScrollIntoView(Node node, float margin = Design.Space.S)
    {
        if (Content == null) return false;
        StopMovement();
        var view = (Viewport ?? Node).WorldRect;
        var r = node.WorldRect;
        var move = Vector2.Zero;
        if (Vertical)
        {
            if (r.YMax + margin > view.YMax || r.H + 2 * margin > view.H) move.Y = -(r.YMax + margin - view.YMax);
            else if (r.Y - margin < view.Y) move.Y = view.Y - (r.Y - margin);
        }
        if (Horizontal)
        {
            if (r.X - margin < view.X || r.W + 2 * margin > view.W) move.X = view.X - (r.X - margin);
            else if (r.XMax + margin > view.XMax) move.X = -(r.XMax + margin - view.XMax);
        }
        return move != Vector2.Zero && ScrollBy(ToContentUnits(move));
    }

    Vector2 ToContentUnits(Vector2 canvasDelta)
    {
        var scale = (Content?.Parent ?? Node).WorldScale;
        return new Vector2(canvasDelta.X / scale.X, canvasDelta.Y / scale.Y);
    }

    public void OnBeginDrag(PointerEvent e)
    {
        StopMovement();
        if (_relay.Begin(this, e, Horizontal, Vertical)) return;
        _lastDragTime = Stage.Time;
    }

    public void OnDrag(PointerEvent e)
    {
        if (_relay.Drag(e)) return;
        var d = ToContentUnits(e.Delta);
        ScrollBy(d);
        var dt = Math.Max(Stage.Time - _lastDragTime, 1.0 / 240);
        var inst = new Vector2(Horizontal ? d.X : 0, Vertical ? d.Y : 0) / (float)dt;
        _velocity = Vector2.Lerp(_velocity, inst, 0.6f);
        _lastDragTime = Stage.Time;
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (_relay.End(e)) return;
        // A finger that stopped before lifting throws nothing.
        if (Stage.Time - _lastDragTime > 0.1) _velocity = Vector2.Zero;
        if (Inertia && _velocity.Length() > MinSpeed) _glide = StartRoutine(Glide());
        else _velocity = Vector2.Zero;
    }

    const float MinSpeed = 20;

    IEnumerator Glide()
    {
        while (true)
        {
            yield return null;
            var dt = Stage.DeltaTime;
            _velocity *= MathF.Pow(DecelerationRate, dt);
            var before = Offset;
            ScrollBy(_velocity * dt);
            var after = Offset;
            // Reaching an end stops that axis.
            if (MathF.Abs(after.X - before.X) < 1e-3f) _velocity.X = 0;
            if (MathF.Abs(after.Y - before.Y) < 1e-3f) _velocity.Y = 0;
            if (_velocity.Length() < MinSpeed) { _velocity = Vector2.Zero; yield break; }
        }
    }

    public void OnScroll(PointerEvent e)
    {
        StopMovement();
        var step = e.Wheel * WheelStep;
        // Wheel away from the user goes back towards the start (top, or left in a horizontal-only view).
        if (Vertical) ScrollBy(new Vector2(0, -step));
        else if (Horizontal) ScrollBy(new Vector2(step, 0));
    }

    /// <summary>Keeps the content in range after it was resized.</summary>
    public bool DoLayout() => MoveTo(Offset, notify: true);
}
