using System.Numerics;

namespace Halvo.Engine;

/// <summary>Where a group places children that do not fill it (the nine points of a rect).</summary>
public enum Alignment { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>Inner margins of a group, in canvas units.</summary>
public readonly record struct Padding(float Left, float Right, float Top, float Bottom)
{
    public static Padding All(float d) => new(d, d, d, d);
    public float Horizontal => Left + Right;
    public float Vertical => Top + Bottom;
}

/// <summary>
/// Overrides the sizes a layout group reads for this node. A negative value means "not set": the size then comes from
/// the node's own content (a group, a text) or its current size.
/// </summary>
public sealed class LayoutElement : Component
{
    float _minW = -1, _minH = -1, _prefW = -1, _prefH = -1, _flexW = -1, _flexH = -1;
    bool _ignore;

    public float MinWidth { get => _minW; set => Set(ref _minW, value); }
    public float MinHeight { get => _minH; set => Set(ref _minH, value); }
    public float PreferredWidth { get => _prefW; set => Set(ref _prefW, value); }
    public float PreferredHeight { get => _prefH; set => Set(ref _prefH, value); }

    /// <summary>Share of the space left over once every child has its preferred size.</summary>
    public float FlexibleWidth { get => _flexW; set => Set(ref _flexW, value); }
    public float FlexibleHeight { get => _flexH; set => Set(ref _flexH, value); }

    /// <summary>The groups leave this node where it is.</summary>
    public bool IgnoreLayout { get => _ignore; set { if (_ignore != value) { _ignore = value; Node?.Changed(); } } }

    void Set(ref float field, float value)
    {
        if (field == value) return;
        field = value;
        Node?.Changed();
    }
}

/// <summary>A component that can say how large its node wants to be (layout groups, fitted texts).</summary>
public interface ILayoutSource
{
    /// <summary>Preferred size on an axis (0 = width, 1 = height); <paramref name="otherAxis"/> is the size on the other axis when known.</summary>
    float PreferredSize(int axis, float otherAxis);

    float MinSize(int axis);
}

/// <summary>Reads the min, preferred and flexible sizes of a node the way the layout groups see them.</summary>
public static class LayoutUtility
{
    /// <summary>Children a group lays out: active ones not marked to be ignored.</summary>
    public static List<Node> LaidOutChildren(Node parent)
    {
        var list = new List<Node>();
        foreach (var c in parent.Children)
        {
            if (c.ActiveSelf && !c.IsDestroyed && c.GetComponent<LayoutElement>() is not { IgnoreLayout: true })
                list.Add(c);
        }

        return list;
    }

    public static float Min(Node n, int axis)
    {
        var e = n.GetComponent<LayoutElement>();
        var v = axis == 0 ? e?.MinWidth ?? -1 : e?.MinHeight ?? -1;
        if (v >= 0) return v;
        var src = n.GetComponent<ILayoutSource>();
        return src?.MinSize(axis) ?? 0;
    }

    /// <summary>
    /// Preferred size on an axis: a layout element's value, else what a group or text on the node computes, else 0
    /// for a node that flexes on that axis (it grows from nothing), else the node's current size.
    /// </summary>
    public static float Preferred(Node n, int axis, float otherAxis = -1)
    {
        var e = n.GetComponent<LayoutElement>();
        var min = Min(n, axis);
        var v = axis == 0 ? e?.PreferredWidth ?? -1 : e?.PreferredHeight ?? -1;
        if (v >= 0) return MathF.Max(v, min);
        if (n.GetComponent<ILayoutSource>() is { } src) return MathF.Max(src.PreferredSize(axis, otherAxis), min);
        if (n.GetComponent<Text>() is { } text) return MathF.Max(TextPreferred(text, axis, otherAxis), min);
        if (Flexible(n, axis) > 0) return min;
        return MathF.Max(DeclaredSize(n)[axis], min);
    }

    /// <summary>
    /// What a plain node asks for: the size it was given when built, not the one a group stretched it to since.
    /// A size set by code after the group placed it counts as newly declared.
    /// </summary>
    sealed class Placement { public Vector2 Declared, Placed; }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Node, Placement> Placements = new();

    static Vector2 DeclaredSize(Node n)
    {
        var now = n.Size;
        if (!Placements.TryGetValue(n, out var p)) return now;
        if (MathF.Abs(now.X - p.Placed.X) > 0.01f) p.Declared.X = now.X;
        if (MathF.Abs(now.Y - p.Placed.Y) > 0.01f) p.Declared.Y = now.Y;
        p.Placed = now;
        return p.Declared;
    }

    public static float Flexible(Node n, int axis)
    {
        var e = n.GetComponent<LayoutElement>();
        var v = axis == 0 ? e?.FlexibleWidth ?? -1 : e?.FlexibleHeight ?? -1;
        return MathF.Max(0, v);
    }

    /// <summary>A text's own size: its one-line width, or its wrapped height at the given (or current) width.</summary>
    public static float TextPreferred(Text text, int axis, float width)
    {
        if (axis == 0) return text.PreferredWidth;
        if (width < 0) width = text.Node.Size.X;
        return MathF.Ceiling(text.PreferredHeightFor(width));
    }

    /// <summary>Puts a node's rect at (x, yTop) from its parent's upper-left corner with the given size; true when it moved.</summary>
    internal static bool Place(Node child, float x, float yTop, float w, float h)
    {
        var p = Placements.GetValue(child, c => new Placement { Declared = c.Size, Placed = c.Size });
        DeclaredSize(child);
        p.Placed = new Vector2(w, h);
        var top = new Vector2(0, 1);
        if (child.AnchorMin != top || child.AnchorMax != top) { child.AnchorMin = top; child.AnchorMax = top; }
        var size = new Vector2(w, h);
        var pivot = child.Pivot;
        var pos = new Vector2(x + w * pivot.X, -yTop - h + h * pivot.Y);
        var moved = child.SizeDelta != size || child.AnchoredPosition != pos;
        child.SizeDelta = size;
        child.AnchoredPosition = pos;
        return moved;
    }

    internal static float AlignFactor(Alignment a, int axis) => axis == 0
        ? (int)a % 3 * 0.5f
        : (int)a / 3 * 0.5f;
}

/// <summary>What a group does with its children's sizes.</summary>
public abstract class LayoutGroup : Component, ILayoutController, ILayoutSource
{
    Padding _padding;
    float _spacing;
    Alignment _alignment = Alignment.UpperLeft;

    public Padding Padding { get => _padding; set { if (_padding != value) { _padding = value; Node?.Changed(); } } }
    public float Spacing { get => _spacing; set { if (_spacing != value) { _spacing = value; Node?.Changed(); } } }
    public Alignment ChildAlignment { get => _alignment; set { if (_alignment != value) { _alignment = value; Node?.Changed(); } } }

    public abstract bool DoLayout();
    public abstract float PreferredSize(int axis, float otherAxis);
    public virtual float MinSize(int axis) => axis == 0 ? _padding.Horizontal : _padding.Vertical;
}

/// <summary>
/// Stacks children along one axis with spacing, inside padding. On each axis the group may set its children's sizes
/// (<see cref="ControlChildWidth"/>/<see cref="ControlChildHeight"/>): along the stacking axis each gets its
/// preferred size plus a share of the room left by its flexible size (force-expand counts as flexible 1); across,
/// each gets its preferred size or, when it flexes, the whole inner size. Children smaller than the group are placed
/// by <see cref="LayoutGroup.ChildAlignment"/>.
/// </summary>
public abstract class StackLayoutGroup : LayoutGroup
{
    bool _controlW = true, _controlH = true, _expandW, _expandH;

    protected abstract int MainAxis { get; }

    public bool ControlChildWidth { get => _controlW; set { _controlW = value; Node?.Changed(); } }
    public bool ControlChildHeight { get => _controlH; set { _controlH = value; Node?.Changed(); } }
    public bool ChildForceExpandWidth { get => _expandW; set { _expandW = value; Node?.Changed(); } }
    public bool ChildForceExpandHeight { get => _expandH; set { _expandH = value; Node?.Changed(); } }

    bool Controls(int axis) => axis == 0 ? _controlW : _controlH;
    bool Expands(int axis) => axis == 0 ? _expandW : _expandH;
    float Pad(int axis) => axis == 0 ? Padding.Horizontal : Padding.Vertical;

    float ChildFlex(Node c, int axis) => MathF.Max(LayoutUtility.Flexible(c, axis), Expands(axis) ? 1 : 0);

    float ChildPreferred(Node c, int axis, float other) =>
        Controls(axis) ? LayoutUtility.Preferred(c, axis, other) : axis == 0 ? c.Size.X : c.Size.Y;

    /// <summary>Cross-axis size of each child given the inner cross size.</summary>
    float CrossSize(Node c, int cross, float inner, float mainSize)
    {
        if (!Controls(cross)) return cross == 0 ? c.Size.X : c.Size.Y;
        var min = LayoutUtility.Min(c, cross);
        if (ChildFlex(c, cross) > 0) return MathF.Max(inner, min);
        return Math.Clamp(LayoutUtility.Preferred(c, cross, mainSize), min, MathF.Max(min, inner));
    }

    public override float PreferredSize(int axis, float otherAxis)
    {
        var kids = LayoutUtility.LaidOutChildren(Node);
        int main = MainAxis, cross = 1 - main;
        if (axis == main)
        {
            // The stacking axis of a vertical group depends on the children's widths (wrapped texts).
            var innerCross = (otherAxis >= 0 ? otherAxis : (cross == 0 ? Node.Size.X : Node.Size.Y)) - Pad(cross);
            float sum = 0;
            foreach (var c in kids)
            {
                var crossSize = main == 1 ? CrossSize(c, cross, innerCross, -1) : -1;
                sum += ChildPreferred(c, main, crossSize);
            }
            return sum + Spacing * Math.Max(0, kids.Count - 1) + Pad(main);
        }
        float max = 0;
        foreach (var c in kids) max = MathF.Max(max, ChildPreferred(c, cross, -1));
        return max + Pad(cross);
    }

    public override float MinSize(int axis)
    {
        var kids = LayoutUtility.LaidOutChildren(Node);
        float v = 0;
        foreach (var c in kids)
            v = axis == MainAxis ? v + LayoutUtility.Min(c, axis) : MathF.Max(v, LayoutUtility.Min(c, axis));
        if (axis == MainAxis) v += Spacing * Math.Max(0, kids.Count - 1);
        return v + Pad(axis);
    }

    public override bool DoLayout()
    {
        var kids = LayoutUtility.LaidOutChildren(Node);
        if (kids.Count == 0) return false;
        int main = MainAxis, cross = 1 - main;
        var size = Node.Size;
        var innerMain = (main == 0 ? size.X : size.Y) - Pad(main);
        var innerCross = (cross == 0 ? size.X : size.Y) - Pad(cross);

        var crossSizes = new float[kids.Count];
        var mainSizes = new float[kids.Count];
        // Across first: a wrapped text's height depends on the width it is given.
        if (main == 1)
            for (var i = 0; i < kids.Count; i++) crossSizes[i] = CrossSize(kids[i], cross, innerCross, -1);

        float sumPref = 0, sumMin = 0, sumFlex = 0;
        var mins = new float[kids.Count];
        var flex = new float[kids.Count];
        for (var i = 0; i < kids.Count; i++)
        {
            var c = kids[i];
            mainSizes[i] = ChildPreferred(c, main, main == 1 ? crossSizes[i] : -1);
            mins[i] = Controls(main) ? LayoutUtility.Min(c, main) : mainSizes[i];
            flex[i] = Controls(main) ? ChildFlex(c, main) : 0;
            sumPref += mainSizes[i]; sumMin += mins[i]; sumFlex += flex[i];
        }
        var gaps = Spacing * (kids.Count - 1);
        var room = innerMain - gaps;
        if (Controls(main))
        {
            if (room >= sumPref && sumFlex > 0)
            {
                for (var i = 0; i < kids.Count; i++) mainSizes[i] += (room - sumPref) * flex[i] / sumFlex;
            }
            else if (room < sumPref)
            {
                // Squeeze from preferred towards minimum sizes.
                var t = sumPref > sumMin ? Math.Clamp((room - sumMin) / (sumPref - sumMin), 0, 1) : 1;
                for (var i = 0; i < kids.Count; i++) mainSizes[i] = mins[i] + (mainSizes[i] - mins[i]) * t;
            }
        }
        if (main == 0)
            for (var i = 0; i < kids.Count; i++) crossSizes[i] = CrossSize(kids[i], cross, innerCross, mainSizes[i]);

        var used = mainSizes.Sum() + gaps;
        var lead = MathF.Max(0, innerMain - used);
        var alignMain = LayoutUtility.AlignFactor(ChildAlignment, main);
        // y grows upwards, so "upper" (factor 0) is the top of the group.
        var pos = (main == 0 ? Padding.Left : Padding.Top) + lead * alignMain;
        var alignCross = LayoutUtility.AlignFactor(ChildAlignment, cross);
        var moved = false;
        for (var i = 0; i < kids.Count; i++)
        {
            var crossPos = (cross == 0 ? Padding.Left : Padding.Top) + MathF.Max(0, innerCross - crossSizes[i]) * alignCross;
            moved |= main == 0
                ? LayoutUtility.Place(kids[i], pos, crossPos, mainSizes[i], crossSizes[i])
                : LayoutUtility.Place(kids[i], crossPos, pos, crossSizes[i], mainSizes[i]);
            pos += mainSizes[i] + Spacing;
        }
        return moved;
    }
}

/// <summary>Stacks children top to bottom. By default it sets their heights to their preferred heights and stretches their widths.</summary>
public sealed class VerticalLayoutGroup : StackLayoutGroup
{
    public VerticalLayoutGroup() => ChildForceExpandWidth = true;
    protected override int MainAxis => 1;
}

/// <summary>Places children left to right. By default it sets their widths to their preferred widths and stretches their heights.</summary>
public sealed class HorizontalLayoutGroup : StackLayoutGroup
{
    public HorizontalLayoutGroup() => ChildForceExpandHeight = true;
    protected override int MainAxis => 0;
}

/// <summary>
/// Places children at their preferred sizes left to right, starting a new row when the next one would pass the inner
/// width (cards that wrap into rows). Rows are <see cref="LayoutGroup.Spacing"/> apart horizontally and
/// <see cref="RowSpacing"/> vertically; each row is aligned by <see cref="LayoutGroup.ChildAlignment"/>, and its
/// children are aligned vertically within the row's height.
/// </summary>
public sealed class FlowLayoutGroup : LayoutGroup
{
    float _rowSpacing;

    public float RowSpacing { get => _rowSpacing; set { if (_rowSpacing != value) { _rowSpacing = value; Node?.Changed(); } } }

    List<List<(Node Node, Vector2 Size)>> Rows(float innerWidth)
    {
        var rows = new List<List<(Node, Vector2)>>();
        List<(Node, Vector2)>? row = null;
        float x = 0;
        foreach (var c in LayoutUtility.LaidOutChildren(Node))
        {
            var w = MathF.Min(LayoutUtility.Preferred(c, 0), MathF.Max(0, innerWidth));
            var s = new Vector2(w, LayoutUtility.Preferred(c, 1, w));
            if (row == null || row.Count > 0 && x + Spacing + s.X > innerWidth + 0.01f)
            {
                row = new List<(Node, Vector2)>();
                rows.Add(row);
                x = s.X;
            }
            else
            {
                x += (row.Count > 0 ? Spacing : 0) + s.X;
            }

            row.Add((c, s));
        }
        return rows;
    }

    public override float PreferredSize(int axis, float otherAxis)
    {
        if (axis == 0)
        {
            // One long row.
            float w = 0; var n = 0;
            foreach (var c in LayoutUtility.LaidOutChildren(Node)) { w += LayoutUtility.Preferred(c, 0); n++; }
            return w + Spacing * Math.Max(0, n - 1) + Padding.Horizontal;
        }
        var width = (otherAxis >= 0 ? otherAxis : Node.Size.X) - Padding.Horizontal;
        var rows = Rows(width);
        float h = 0;
        foreach (var r in rows) h += r.Max(e => e.Size.Y);
        return h + RowSpacing * Math.Max(0, rows.Count - 1) + Padding.Vertical;
    }

    public override bool DoLayout()
    {
        var size = Node.Size;
        var inner = size.X - Padding.Horizontal;
        var rows = Rows(inner);
        float alignX = LayoutUtility.AlignFactor(ChildAlignment, 0), alignY = LayoutUtility.AlignFactor(ChildAlignment, 1);
        float total = 0;
        foreach (var r in rows) total += r.Max(e => e.Size.Y);
        total += RowSpacing * Math.Max(0, rows.Count - 1);
        var y = Padding.Top + MathF.Max(0, size.Y - Padding.Vertical - total) * alignY;
        var moved = false;
        foreach (var row in rows)
        {
            var rowH = row.Max(e => e.Size.Y);
            var rowW = row.Sum(e => e.Size.X) + Spacing * (row.Count - 1);
            var x = Padding.Left + MathF.Max(0, inner - rowW) * alignX;
            foreach (var (n, s) in row)
            {
                moved |= LayoutUtility.Place(n, x, y + (rowH - s.Y) * alignY, s.X, s.Y);
                x += s.X + Spacing;
            }
            y += rowH + RowSpacing;
        }
        return moved;
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>
/// Sizes its own node to its content: the preferred (or minimum) size of a group on the node, or of a text on it
/// (one-line width; height wrapped at the node's width). Grows from the pivot, so a content panel pivoted at its top
/// grows downwards.
/// </summary>
public sealed class ContentSizeFitter : Component, ILayoutController
{
    FitMode _h, _v;

    public FitMode HorizontalFit { get => _h; set { _h = value; Node?.Changed(); } }
    public FitMode VerticalFit { get => _v; set { _v = value; Node?.Changed(); } }

    float Measure(int axis, FitMode mode, float other)
    {
        if (mode == FitMode.MinSize) return LayoutUtility.Min(Node, axis);
        // The fitter's own node: read its source directly, not its layout element override of itself.
        if (Node.GetComponent<ILayoutSource>() is { } src) return src.PreferredSize(axis, other);
        if (Node.GetComponent<Text>() is { } text) return LayoutUtility.TextPreferred(text, axis, other);
        return LayoutUtility.Preferred(Node, axis, other);
    }

    public bool DoLayout()
    {
        var size = Node.Size;
        var want = size;
        if (_h != FitMode.Unconstrained) want.X = Measure(0, _h, -1);
        if (_v != FitMode.Unconstrained) want.Y = Measure(1, _v, want.X);
        if (MathF.Abs(want.X - size.X) < 0.01f && MathF.Abs(want.Y - size.Y) < 0.01f) return false;
        Node.Size = want;
        return true;
    }
}
