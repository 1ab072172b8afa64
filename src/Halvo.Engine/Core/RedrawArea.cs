namespace Halvo.Engine;

/// <summary>
/// What the next frame must draw again: the whole window, or only the areas of the graphics that can tell what they
/// cover (a clock's text, the stretch of arc a ring moved by). Any other change asks for the whole window.
/// </summary>
internal sealed class RedrawArea
{
    readonly List<Graphic> _changed = new();
    bool _whole = true;

    /// <summary>Whether anything waits to be drawn.</summary>
    public bool Pending { get; private set; } = true;

    public void Whole()
    {
        Pending = true;
        _whole = true;
    }

    public void Add(Graphic graphic)
    {
        Pending = true;
        if (_whole || graphic._areaQueued) return;
        graphic._areaQueued = true;
        _changed.Add(graphic);
    }

    /// <summary>Takes what the frame about to be drawn covers, in canvas units: null for the whole window.</summary>
    public RectF? Take()
    {
        bool whole = _whole;
        RectF? area = null;
        foreach (var g in _changed)
        {
            g._areaQueued = false;
            if (whole) continue;
            if (g.ChangedArea() is { } a) area = area is { } sum ? sum.Union(a) : a;
            else whole = true;
        }
        _changed.Clear();
        _whole = false;
        Pending = false;
        return whole ? null : area;
    }
}
