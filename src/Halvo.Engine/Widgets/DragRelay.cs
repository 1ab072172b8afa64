namespace Halvo.Engine;

/// <summary>
/// Hands a drag that a widget does not want (mostly along the other axis) to the nearest drag handler above it, so a
/// horizontal carousel inside a vertical list, or a slider in a scrolling row, lets the list scroll.
/// </summary>
sealed class DragRelay : ICloneableState
{
    Node? _target;

    public bool Active => _target != null;

    object ICloneableState.CloneState(CloneMap map) => new DragRelay();

    /// <summary>At the start of a drag: true when it was handed on (the widget then ignores it until it ends).</summary>
    public bool Begin(Component self, PointerEvent e, bool wantsHorizontal, bool wantsVertical)
    {
        _target = null;
        var mostlyX = MathF.Abs(e.Delta.X) > MathF.Abs(e.Delta.Y);
        if (mostlyX ? wantsHorizontal : wantsVertical) return false;
        for (var n = self.Node.Parent; n != null && _target == null; n = n.Parent)
            if (n.Components.Any(c => c is IDragHandler && c.Enabled)) _target = n;
        if (_target == null) return false;
        foreach (var h in _target.GetComponents<IBeginDragHandler>()) h.OnBeginDrag(e);
        return true;
    }

    public bool Drag(PointerEvent e)
    {
        if (_target == null) return false;
        foreach (var h in _target.GetComponents<IDragHandler>()) h.OnDrag(e);
        return true;
    }

    public bool End(PointerEvent e)
    {
        if (_target == null) return false;
        foreach (var h in _target.GetComponents<IEndDragHandler>()) h.OnEndDrag(e);
        _target = null;
        return true;
    }
}
