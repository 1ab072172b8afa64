namespace Halvo.Engine;

/// <summary>
/// What the next frame must draw again: the whole window, or only the areas of the graphics that can tell what they
/// cover (a clock's text, the stretch of arc a ring moved by). Any other change asks for the whole window.
/// </summary>
sealed class RedrawArea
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

    /// <summary>
    /// Takes what the frame about to be drawn covers, in canvas units, into <paramref name="areas"/> (kept by the
    /// caller): false for the whole window. Areas that overlap are joined; apart they stay apart (a clock's text and
    /// the tip of its ring are drawn as two small pieces, not as the box around both), up to a few.
    /// </summary>
    public bool Take(List<RectF> areas)
    {
        areas.Clear();
        var whole = _whole;
        foreach (var g in _changed)
        {
            g._areaQueued = false;
            if (whole) continue;
            if (g.ChangedArea() is { } a) Join(areas, a);
            else whole = true;
        }
        _changed.Clear();
        _whole = false;
        Pending = false;
        return !whole && areas.Count > 0;
    }

    const int MostAreas = 4;

    static void Join(List<RectF> areas, RectF area)
    {
        for (var i = 0; i < areas.Count; i++)
        {
            if (!areas[i].Overlaps(area)) continue;
            area = area.Union(areas[i]);
            areas.RemoveAt(i);
            i = -1; // the larger area may now meet one passed over
        }
        if (areas.Count == MostAreas)
        {
            foreach (var a in areas) area = area.Union(a);
            areas.Clear();
        }
        areas.Add(area);
    }
}
