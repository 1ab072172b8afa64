using System.Collections;
using System.Numerics;

namespace Halvo.Engine;

/// <summary>
/// What the carousel and the picker share: a content node moved along one axis by drags (and the wheel), a position
/// in canvas units from the first item, and a snap routine that eases to an item and then ends.
/// A drag mostly across the axis is handed to the nearest drag handler above (a vertical scroll view).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1033", Justification = "Its kinds are sealed and take its focus as it is.")]
public abstract class SnappingList : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILayoutController, IFocusable
{
    float _position;
    float _velocity;
    double _lastDragTime;
    Routine? _snap;
    readonly DragRelay _relay = new();
    int _index;

    public Node? Content { get; set; }

    /// <summary>Speed (canvas units a second) above which a release carries on to the next item.</summary>
    public float FlickSpeed { get; set; } = 900;

    /// <summary>Raised with the new index when the selected item changes (by a drag, the wheel or code).</summary>
    public Signal<int> OnIndexChanged { get; private set; } = new();

    protected abstract int Axis { get; }

    /// <summary>Distance between two items along the axis.</summary>
    protected abstract float Pitch { get; }

    protected int Count => Content == null ? 0 : LayoutUtility.LaidOutChildren(Content).Count;

    protected int Index => _index;

    /// <summary>Position along the axis, in canvas units from the first item (0 = first item centred).</summary>
    public float Position
    {
        get => _position;
        private set
        {
            var max = MathF.Max(0, (Count - 1) * Pitch);
            value = Math.Clamp(value, 0, max);
            if (_position == value) return;
            _position = value;
            Node.Changed();
        }
    }

    public bool IsSnapping => _snap is { IsDone: false };

    /// <summary>Whether Tab and the arrows stop on it; its arrow keys then move to the previous or next item.</summary>
    public bool Focusable { get; set; }

    /// <summary>The keys that go to the previous and to the next item.</summary>
    protected abstract (Key Previous, Key Next) StepKeys { get; }

    bool IFocusable.CanFocus => Focusable && Enabled;

    bool IFocusable.OnFocusedKey(Key key, bool ctrl, bool shift)
    {
        if (key == StepKeys.Previous && Index > 0) { SnapTo(Index - 1); return true; }
        if (key == StepKeys.Next && Index < Count - 1) { SnapTo(Index + 1); return true; }
        return false;
    }

    /// <summary>Moves to item <paramref name="index"/> (clamped), easing there unless <paramref name="animate"/> is false.</summary>
    public void SnapTo(int index, bool animate = true)
    {
        index = Math.Clamp(index, 0, Math.Max(0, Count - 1));
        StopRoutine(_snap);
        _snap = null;
        SetIndex(index);
        if (!animate || Node.Stage == null) { Position = index * Pitch; return; }
        float from = _position, to = index * Pitch;
        if (from == to) return;
        _snap = StartRoutine(Tween.Value(Stage, from, to, Design.Motion.Normal, v => Position = v, Ease.OutCubic));
    }

    void SetIndex(int index)
    {
        if (_index == index) return;
        _index = index;
        OnIndexChanged.Invoke(index);
        IndexChanged(index);
    }

    protected virtual void IndexChanged(int index) { }

    /// <summary>Canvas drag delta to movement of the position (a drag right moves back towards the first page).</summary>
    protected abstract float PositionDelta(Vector2 delta);

    public void OnBeginDrag(PointerEvent e)
    {
        if (_relay.Begin(this, e, Axis == 0, Axis == 1)) return;
        StopRoutine(_snap);
        _snap = null;
        _velocity = 0;
        _lastDragTime = Stage.Time;
    }

    public void OnDrag(PointerEvent e)
    {
        if (_relay.Drag(e)) return;
        var scale = Node.WorldScale;
        var d = PositionDelta(new Vector2(e.Delta.X / scale.X, e.Delta.Y / scale.Y));
        Position += d;
        var dt = Math.Max(Stage.Time - _lastDragTime, 1.0 / 240);
        _velocity = _velocity * 0.4f + d / (float)dt * 0.6f;
        _lastDragTime = Stage.Time;
    }

    public void OnEndDrag(PointerEvent e)
    {
        if (_relay.End(e)) return;
        if (Stage.Time - _lastDragTime > 0.1) _velocity = 0;
        SnapTo(ReleaseTarget(_position, _velocity));
    }

    /// <summary>
    /// Where a release lands: the item nearest the position, except that a quick flick that has not yet passed the
    /// half-way point carries on to the neighbour in the flick's direction.
    /// </summary>
    protected virtual int ReleaseTarget(float position, float velocity)
    {
        if (Pitch <= 0) return _index;
        var nearest = (int)MathF.Round(position / Pitch);
        if (MathF.Abs(velocity) > FlickSpeed)
        {
            var dir = MathF.Sign(velocity);
            var from = dir > 0 ? (int)MathF.Floor(position / Pitch) : (int)MathF.Ceiling(position / Pitch);
            if (nearest == from) nearest = from + dir;
        }
        return Math.Clamp(nearest, 0, Math.Max(0, Count - 1));
    }

    public void OnScroll(PointerEvent e)
    {
        if (e.Wheel == 0) return;
        // Away from the user goes back one item.
        SnapTo(_index - Math.Sign(e.Wheel));
    }

    public abstract bool DoLayout();

    /// <summary>Keeps the index and position in range when items come or go.</summary>
    protected void ClampToItems()
    {
        var n = Count;
        if (n == 0) return;
        if (_index > n - 1) SetIndex(n - 1);
        var max = (n - 1) * Pitch;
        if (_position > max && !IsSnapping) Position = max;
    }
}

/// <summary>
/// A horizontal, page-snapping carousel: each child of <see cref="SnappingList.Content"/> is a page as large as the
/// carousel, pages side by side <see cref="PageSpacing"/> apart. A drag follows the pointer and a release snaps to
/// the nearest page (a flick to the next one). <see cref="OnPageChanged"/> is raised with the page index each time it changes.
/// </summary>
public sealed class Carousel : SnappingList
{
    float _spacing;

    public float PageSpacing { get => _spacing; set { _spacing = value; Node?.Changed(); } }

    public Signal<int> OnPageChanged => OnIndexChanged;
    public int CurrentPage => Index;
    public int PageCount => Count;

    protected override int Axis => 0;
    protected override float Pitch => Node.Size.X + _spacing;
    protected override (Key Previous, Key Next) StepKeys => (Key.Left, Key.Right);

    public void SetPage(int page, bool animate = true) => SnapTo(page, animate);
    public void NextPage() => SnapTo(Index + 1);
    public void PreviousPage() => SnapTo(Index - 1);

    protected override float PositionDelta(Vector2 delta) => -delta.X;

    public override bool DoLayout()
    {
        if (Content == null) return false;
        ClampToItems();
        var size = Node.Size;
        var moved = false;
        var pages = LayoutUtility.LaidOutChildren(Content);
        for (var i = 0; i < pages.Count; i++)
            moved |= LayoutUtility.Place(pages[i], i * Pitch, 0, size.X, size.Y);
        moved |= PlaceContent(Content, new Vector2(-Position, 0));
        return moved;
    }

    internal static bool PlaceContent(Node content, Vector2 pos)
    {
        var moved = false;
        if (content.AnchorMin != Vector2.Zero || content.AnchorMax != Vector2.One) { content.Stretch(); moved = true; }
        if (content.AnchoredPosition != pos) { content.AnchoredPosition = pos; moved = true; }
        return moved;
    }
}

/// <summary>
/// A vertical snapping picker (hours, minutes): the children of <see cref="SnappingList.Content"/> are items
/// <see cref="ItemSpacing"/> (240) canvas units apart, the first one on the centre line and each next one below.
/// A drag or the wheel moves them, and the picker settles with the nearest item on the centre line. Items away from
/// the centre fade and shrink a little.
/// </summary>
public sealed class Picker : SnappingList
{
    float _spacing = 240;

    public Picker() => Focusable = true;

    protected override (Key Previous, Key Next) StepKeys => (Key.Up, Key.Down);

    public float ItemSpacing { get => _spacing; set { _spacing = value; Node?.Changed(); } }

    public Signal<int> OnValueChanged => OnIndexChanged;

    /// <summary>Index of the item on (or settling onto) the centre line.</summary>
    public int Value { get => Index; set => SnapTo(value); }

    /// <summary>The text of the item on the centre line ("" without a text).</summary>
    public string SelectedLabel
    {
        get
        {
            if (Content == null) return "";
            var items = LayoutUtility.LaidOutChildren(Content);
            if (items.Count == 0) return "";
            var t = items[Math.Clamp(Index, 0, items.Count - 1)].GetComponentInChildren<Text>(includeInactive: true);
            return t?.Value ?? "";
        }
    }

    protected override int Axis => 1;
    protected override float Pitch => _spacing;

    protected override float PositionDelta(Vector2 delta) => delta.Y;

    /// <summary>Replaces the items with one label each, named <paramref name="namePrefix"/> + index.</summary>
    public void SetItems(IEnumerable<string> labels, string namePrefix = "Item_", float textSize = Design.Type.Title)
    {
        if (Content == null) throw new InvalidOperationException("the picker has no content node");
        foreach (var c in Content.Children.ToArray()) c.Destroy();
        var i = 0;
        foreach (var label in labels)
        {
            var item = Content.Add(namePrefix + i++);
            item.AddComponent<CanvasGroup>();
            Ui.AddLabel(item, "Text", label, textSize, Design.Palette.Text, TextAlign.Center, bold: true);
        }
        SnapTo(Math.Min(Index, Math.Max(0, i - 1)), animate: false);
        Node.Changed();
    }

    public override bool DoLayout()
    {
        if (Content == null) return false;
        ClampToItems();
        var size = Node.Size;
        var moved = Carousel.PlaceContent(Content, new Vector2(0, Position));
        var items = LayoutUtility.LaidOutChildren(Content);
        for (var i = 0; i < items.Count; i++)
        {
            var h = MathF.Min(_spacing, size.Y);
            moved |= LayoutUtility.Place(items[i], 0, size.Y / 2 - h / 2 + i * _spacing, size.X, h);
            var d = MathF.Min(1, MathF.Abs(i * _spacing - Position) / (_spacing * 2));
            if (items[i].GetComponent<CanvasGroup>() is { } g) g.Alpha = 1 - 0.7f * d;
            var s = new Vector2(1 - 0.18f * d);
            if (items[i].Scale != s) { items[i].Scale = s; }
        }
        return moved;
    }
}
