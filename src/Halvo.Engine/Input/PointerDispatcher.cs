using System.Numerics;

namespace Halvo.Engine;

/// <summary>
/// Turns the pointer of each frame into events: press and release go to the topmost hit object (bubbling up to the
/// first that handles them); a move beyond <see cref="DragThreshold"/> starts a drag on the nearest drag handler,
/// and if that is not the pressed object the click is cancelled; a release over the pressed object clicks it.
/// </summary>
sealed class PointerDispatcher
{
    public const float DragThreshold = 12f;

    readonly Stage _stage;
    Node? _pressed;
    Node? _pressTarget;
    Node? _dragTarget;
    bool _dragging;
    bool _clickEligible;
    Vector2 _pressPos, _last;

    public PointerDispatcher(Stage stage) => _stage = stage;

    public bool IsDragging => _dragging;

    /// <summary>Whether a held pointer at <paramref name="pos"/> has moved since the last frame (a drag needs that frame).</summary>
    public bool WantsMove(Vector2 pos) => _pressed != null && pos != _last;

    public void Dispatch(InputFrame f)
    {
        var pos = f.Pointer;
        if (f.PointerPressed)
        {
            _pressPos = pos; _last = pos; _dragging = false; _clickEligible = true;
            _pressed = _stage.HitTest(pos);
            _stage.Keyboard.PointerPressed(_pressed);
            // The nearest object that takes presses or taps: a switch inside a tappable card gets its own tap.
            _pressTarget = Bubble<IPointerDownHandler, IPointerClickHandler>(_pressed);
            _dragTarget = Bubble<IDragHandler>(_pressed);
            var e = new PointerEvent { Position = pos, PressPosition = pos };
            Send<IPointerDownHandler>(_pressTarget, h => h.OnPointerDown(e));
            if (_stage.FocusedNode != null && (_pressed == null || !IsWithin(_pressed, _stage.FocusedNode)))
                _stage.SetFocus(null);
        }

        if (f.PointerHeld && _pressed != null && !f.PointerPressed)
        {
            var delta = pos - _last;
            if (!_dragging && _dragTarget != null && Vector2.Distance(pos, _pressPos) > DragThreshold)
            {
                _dragging = true;
                var begin = new PointerEvent { Position = pos, PressPosition = _pressPos, Delta = pos - _pressPos };
                Send<IBeginDragHandler>(_dragTarget, h => h.OnBeginDrag(begin));
                if (_dragTarget != _pressTarget)
                {
                    var up = new PointerEvent { Position = pos, PressPosition = _pressPos };
                    Send<IPointerUpHandler>(_pressTarget, h => h.OnPointerUp(up));
                    _clickEligible = false;
                    _pressTarget = null;
                }
                delta = pos - _pressPos;
                var first = new PointerEvent { Position = pos, PressPosition = _pressPos, Delta = delta };
                Send<IDragHandler>(_dragTarget, h => h.OnDrag(first));
            }
            else if (_dragging && delta != Vector2.Zero)
            {
                var e = new PointerEvent { Position = pos, PressPosition = _pressPos, Delta = delta };
                Send<IDragHandler>(_dragTarget, h => h.OnDrag(e));
            }
            _last = pos;
        }

        if (f.PointerReleased && _pressed != null)
        {
            var e = new PointerEvent { Position = pos, PressPosition = _pressPos, Delta = pos - _last };
            if (_dragging)
                Send<IEndDragHandler>(_dragTarget, h => h.OnEndDrag(e));
            Send<IPointerUpHandler>(_pressTarget, h => h.OnPointerUp(e));
            if (_clickEligible && _pressTarget != null)
            {
                var over = _stage.HitTest(pos);
                if (over != null && Bubble<IPointerClickHandler>(over) == _pressTarget && _pressTarget.IsLive)
                    Send<IPointerClickHandler>(_pressTarget, h => h.OnPointerClick(e));
            }
            _pressed = null; _pressTarget = null; _dragTarget = null; _dragging = false;
        }

        if (f.Wheel != 0)
        {
            var target = Bubble<IScrollHandler>(_stage.HitTest(pos));
            var e = new PointerEvent { Position = pos, PressPosition = pos, Wheel = f.Wheel };
            Send<IScrollHandler>(target, h => h.OnScroll(e));
        }
    }

    static bool IsWithin(Node n, Node ancestor)
    {
        for (var p = n; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    static Node? Bubble<T1, T2>(Node? n) where T1 : class where T2 : class
    {
        for (; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
                if ((c is T1 || c is T2) && c.Enabled) return n;
        }

        return null;
    }

    static Node? Bubble<T>(Node? n) where T : class
    {
        for (; n != null; n = n.Parent)
        {
            foreach (var c in n.Components)
                if (c is T && c.Enabled) return n;
        }

        return null;
    }

    /// <summary>Calls each handler of the node; one that throws is logged and the others still run.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A fault barrier: a pointer handler that throws is logged and the other handlers still run.")]
    static void Send<T>(Node? n, Action<T> call) where T : class
    {
        foreach (var h in Handlers<T>(n))
        {
            try { call(h); }
            catch (Exception e) { Log.Error($"{h.GetType().Name} on '{n!.FullPath}' failed to handle the pointer: {e}"); }
        }
    }

    static List<T> Handlers<T>(Node? n) where T : class
    {
        var list = new List<T>();
        if (n == null || !n.IsLive) return list;
        foreach (var c in n.Components) if (c is T t && c.Enabled) list.Add(t);
        return list;
    }
}
