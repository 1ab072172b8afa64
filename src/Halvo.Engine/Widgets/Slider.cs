using System.Numerics;

namespace Halvo.Engine;

/// <summary>
/// A horizontal slider. A press sets the value under the pointer and a drag follows it. The value runs from
/// <see cref="MinValue"/> at the left end of the slide area to <see cref="MaxValue"/> at its right end; the slide
/// area is the node's width less the handle's width, so the handle stays inside at both ends. The
/// <see cref="Fill"/> node grows from the left to the handle's centre and the <see cref="Handle"/> is centred on the value.
/// </summary>
public sealed class Slider : Component, IPointerDownHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, ILayoutController, IFocusable
{
    float _min, _max = 1, _value;
    bool _whole;

    public Signal<float> OnValueChanged { get; private set; } = new();

    public bool Interactable { get; set; } = true;
    public Node? Fill { get; set; }
    public Node? Handle { get; set; }

    public float MinValue { get => _min; set { _min = value; Value = _value; Node?.Changed(); } }
    public float MaxValue { get => _max; set { _max = value; Value = _value; Node?.Changed(); } }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool WholeNumbers { get => _whole; set { _whole = value; Value = _value; } }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>The value as 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : (_value - _min) / (_max - _min);
        set => Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        if (_whole) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        Node?.Changed();
        if (notify) OnValueChanged.Invoke(v);
    }

    float HandleWidth => Handle?.Size.X ?? 0;

    readonly DragRelay _relay = new();

    float _valueAtPress;

    public void OnPointerDown(PointerEvent e)
    {
        _valueAtPress = _value;
        Follow(e.Position);
    }

    /// <summary>A mostly vertical drag belongs to the list the slider sits in; the press that began it is undone.</summary>
    public void OnBeginDrag(PointerEvent e)
    {
        if (_relay.Begin(this, e, wantsHorizontal: true, wantsVertical: false)) Value = _valueAtPress;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!_relay.Drag(e)) Follow(e.Position);
    }

    public void OnEndDrag(PointerEvent e) => _relay.End(e);

    void Follow(Vector2 canvasPoint)
    {
        if (!Interactable || !Stage.IsInteractable(Node)) return;
        var rect = Node.LocalRect;
        var local = Node.Parent != null ? Node.Parent.ToLocal(canvasPoint) : canvasPoint;
        // The node's own scale is around its pivot; undo it to read the point in the rect.
        var pv = new Vector2(rect.X + rect.W * Node.Pivot.X, rect.Y + rect.H * Node.Pivot.Y);
        local = pv + (local - pv) / Node.Scale;
        var half = HandleWidth / 2;
        var span = rect.W - 2 * half;
        NormalizedValue = span <= 0 ? 0 : (local.X - rect.X - half) / span;
    }

    bool IFocusable.CanFocus => Interactable && Enabled;

    /// <summary>Left and Right move it by a twentieth of its range (a whole step at least), Home and End to its ends.</summary>
    bool IFocusable.OnFocusedKey(Key key, bool ctrl, bool shift)
    {
        if (!Interactable || !Stage.IsInteractable(Node)) return false;
        var step = (_max - _min) / 20;
        if (_whole) step = MathF.Sign(step) * MathF.Max(1, MathF.Abs(MathF.Round(step)));
        switch (key)
        {
            case Key.Left: Value = _value - step; return true;
            case Key.Right: Value = _value + step; return true;
            case Key.Home: Value = _min; return true;
            case Key.End: Value = _max; return true;
            default: return false;
        }
    }

    /// <summary>Places the fill and the handle for the current value.</summary>
    public bool DoLayout()
    {
        var size = Node.Size;
        var half = HandleWidth / 2;
        var x = half + (size.X - 2 * half) * NormalizedValue;
        var moved = false;
        if (Handle != null)
        {
            var at = new Vector2(x - size.X / 2, 0);
            if (Handle.AnchoredPosition != at || Handle.AnchorMin != new Vector2(0.5f)) { Handle.Anchor = new Vector2(0.5f); Handle.AnchoredPosition = at; moved = true; }
        }
        if (Fill != null)
        {
            // Anchored to the left edge, pivot left, height kept.
            var h = Fill.SizeDelta.Y;
            if (Fill.AnchorMin != new Vector2(0, 0.5f) || Fill.Pivot != new Vector2(0, 0.5f)) { Fill.Anchor = new Vector2(0, 0.5f); Fill.Pivot = new Vector2(0, 0.5f); moved = true; }
            // The fill's parent may be inset (a "Fill Area"): measure the handle's centre from its left edge.
            var left = Fill.Parent != null && Fill.Parent != Node ? Fill.Parent.LocalRect.X - Node.LocalRect.X : 0;
            var sd = new Vector2(MathF.Max(0, x - left), h);
            if (Fill.SizeDelta != sd || Fill.AnchoredPosition != Vector2.Zero) { Fill.SizeDelta = sd; Fill.AnchoredPosition = Vector2.Zero; moved = true; }
        }
        return moved;
    }
}
