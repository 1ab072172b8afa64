using System.Numerics;

namespace Halvo.Engine;

public enum TextAlign { Left, Center, Right }
public enum TextVAlign { Top, Middle, Bottom }

/// <summary>
/// A label: wrapped at word boundaries to its rect's width, aligned, measured with the font's real advances.
/// Link spans written <c>&lt;link="id"&gt;words&lt;/link&gt;</c> are drawn as links and found by <see cref="LinkAt"/>.
/// </summary>
public sealed partial class Text : Graphic
{
    string _value = "";
    string _markup = "";
    float _size = 44;
    FontFace? _face;
    TextAlign _align;
    TextVAlign _valign = TextVAlign.Middle;
    bool _wrap = true;
    float _lineSpacing = 1.3f;
    List<string>? _lines;
    /// <summary>
    /// Width that _lines was wrapped to. Only one result is kept, so asking for alternating widths
    /// wraps again each time.
    /// </summary>
    float _linesWidth = -1;

    public Text() => RaycastTarget = false;

    /// <summary>The text shown; set with link markup, read without it.</summary>
    public string Value
    {
        get => _value;
        set { value ??= ""; if (_markup != value) { _markup = value; _value = ParseLinks(value); _lines = null; RedrawArea(); Node?.ContentChanged(); } }
    }

    /// <summary>Type size in canvas units.</summary>
    public float Size { get => _size; set { if (_size != value) { _size = value; _lines = null; Redraw(); } } }
    public FontFace Face { get => _face ??= Fonts.Regular; set { _face = value; _lines = null; Redraw(); } }
    public TextAlign Align { get => _align; set { _align = value; Redraw(); } }
    public TextVAlign VAlign { get => _valign; set { _valign = value; Redraw(); } }
    public bool Wrap { get => _wrap; set { _wrap = value; _lines = null; Redraw(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Redraw(); } }

    /// <summary>Width of the text on one line (longest explicit line), in canvas units.</summary>
    public float PreferredWidth
    {
        get
        {
            float w = 0;
            foreach (var line in _value.Split('\n')) w = MathF.Max(w, Face.Measure(line, _size));
            // Rounding up leaves room for the longest line, so a rect given this width does not
            // wrap it over a fraction of a unit.
            return MathF.Ceiling(w);
        }
    }

    /// <summary>Height the text needs when wrapped to <paramref name="width"/>.</summary>
    public float PreferredHeightFor(float width)
    {
        var n = LinesFor(width).Count;
        return n == 0 ? 0 : _size + (n - 1) * _size * _lineSpacing;
    }

    /// <summary>
    /// Without a node the width is unlimited, so only explicit newlines count.
    /// </summary>
    public float PreferredHeight => PreferredHeightFor(Node?.Size.X ?? float.MaxValue);

    public IReadOnlyList<string> LinesFor(float width)
    {
        if (_lines != null && _linesWidth == width) return _lines;
        _linesWidth = width;
        _lines = TextWrap.Lines(_value, Face, _size, _wrap ? width : float.MaxValue);
        return _lines;
    }

    protected internal override void Draw(Painter p, RectF rect)
    {
        _drawn = true;
        _drawnArea = Area(rect);
        if (_value.Length == 0) return;
        // A label zooming with its screen keeps the lines of its own size, drawn larger or smaller.
        var scale = DrawScale;
        if (scale <= 0) return;
        var lines = LinesFor(rect.W / scale);
        LinesDrawn = lines;
        for (var i = 0; i < lines.Count; i++)
        {
            if (_links.Count == 0) p.Text(Face, _size, lines[i], LineTopLeft(rect, lines, i), Color, scale);
            else DrawLinkedLine(p, lines, i, LineTopLeft(rect, lines, i));
        }
    }

    bool _drawn;
    RectF? _drawnArea;

    protected internal override RectF? ChangedArea()
    {
        if (!_drawn || Node == null) return null;
        var now = Area(Node.WorldRect);
        return _drawnArea is { } before ? (now is { } n ? before.Union(n) : before) : now;
    }

    /// <summary>
    /// Where the label's glyphs can reach inside <paramref name="rect"/>: each line's box with room for descenders,
    /// accents and glyphs wider than their advance. Null when it shows nothing.
    /// </summary>
    RectF? Area(RectF rect)
    {
        var scale = DrawScale;
        if (_value.Length == 0 || scale <= 0) return null;
        var lines = LinesFor(rect.W / scale);
        var size = _size * scale;
        RectF? area = null;
        for (var i = 0; i < lines.Count; i++)
        {
            var topLeft = LineTopLeft(rect, lines, i);
            var box = new RectF(topLeft.X - size / 2, topLeft.Y - 1.6f * size, Face.Measure(lines[i], _size) * scale + size, 2f * size);
            area = area is { } a ? a.Union(box) : box;
        }
        return area;
    }

    /// <summary>The lines the label was last drawn on (scripts check a label's wrapping while its screen zooms).</summary>
    public IReadOnlyList<string> LinesDrawn { get; private set; } = [];

    /// <summary>How much larger than its own size the label is drawn (a screen zooming in): 1 at rest.</summary>
    float DrawScale => Node?.WorldScale.Y ?? 1;

    /// <summary>Where line <paramref name="i"/> of the wrapped text starts (its top-left corner) inside <paramref name="rect"/>.</summary>
    Vector2 LineTopLeft(RectF rect, IReadOnlyList<string> lines, int i)
    {
        var scale = DrawScale;
        var lineH = _size * _lineSpacing * scale;
        var total = _size * scale + (lines.Count - 1) * lineH;
        var top = _valign switch
        {
            TextVAlign.Top => rect.YMax,
            TextVAlign.Bottom => rect.Y + total,
            _ => rect.Y + rect.H / 2 + total / 2,
        };
        var w = Face.Measure(lines[i], _size) * scale;
        var x = _align switch
        {
            TextAlign.Center => rect.X + (rect.W - w) / 2,
            TextAlign.Right => rect.XMax - w,
            _ => rect.X,
        };
        return new Vector2(x, top - i * lineH);
    }
}

static class TextWrap
{
    /// <summary>Breaks at explicit newlines, then at blanks so each line fits; a word longer than the width is cut.</summary>
    public static List<string> Lines(string text, FontFace face, float size, float width)
    {
        var result = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            if (face.Measure(para, size) <= width) { result.Add(para); continue; }
            var words = para.Split(' ');
            var line = "";
            foreach (var word in words)
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (face.Measure(candidate, size) <= width) { line = candidate; continue; }
                if (line.Length > 0) result.Add(line);
                line = word;
                while (line.Length > 1 && face.Measure(line, size) > width)
                {
                    var cut = line.Length - 1;
                    while (cut > 1 && face.Measure(line.AsSpan(0, cut), size) > width) cut--;
                    // Never between the two halves of one character (an emoji).
                    if (char.IsLowSurrogate(line[cut])) cut += cut > 1 ? -1 : 1;
                    result.Add(line[..cut]);
                    line = line[cut..];
                }
            }
            result.Add(line);
        }
        return result;
    }
}
