using System.Numerics;

namespace Halvo.Engine;

/// <summary>A tappable span of a text: characters [Start, Start + Length) of the shown text, and its link id.</summary>
public readonly record struct TextLink(int Start, int Length, string Id)
{
    public int End => Start + Length;
}

// Link spans: parsed from the markup when the value is set, drawn in the link colour with an underline, and found
// under a point for the pointer. Markup that does not read is shown as written, with no link.
public sealed partial class Text
{
    const string LinkOpen = "<link=", LinkClose = "</link>";

    List<TextLink> _links = [];
    IReadOnlyList<string>? _startsFor;
    int[] _lineStarts = [];

    /// <summary>The link spans of the shown text, in order.</summary>
    public IReadOnlyList<TextLink> Links => _links;

    /// <summary>Colour of link spans.</summary>
    public Rgba LinkColor { get; set; } = Design.Palette.Teal;

    /// <summary>
    /// The shown text of <paramref name="markup"/>, filling <see cref="Links"/>. Each link reads
    /// <c>&lt;link="id"&gt;words&lt;/link&gt;</c> (quotes optional); one that does not close, has no id or holds
    /// another link is shown as written, and the links after it still work.
    /// </summary>
    string ParseLinks(string markup)
    {
        _links = [];
        if (!markup.Contains(LinkOpen, StringComparison.Ordinal)) return markup;
        var shown = new System.Text.StringBuilder(markup.Length);
        var links = new List<TextLink>();
        var i = 0;
        while (i < markup.Length)
        {
            var open = markup.IndexOf(LinkOpen, i, StringComparison.Ordinal);
            if (open < 0)
            {
                shown.Append(markup, i, markup.Length - i);
                break;
            }
            shown.Append(markup, i, open - i);
            if (TryReadLink(markup, open, out var id, out var words, out var next))
            {
                links.Add(new TextLink(shown.Length, words.Length, id));
                shown.Append(words);
                i = next;
                continue;
            }
            Log.Warn($"text: link markup that does not read is shown as written: \"{Shorten(markup[open..])}\"");
            shown.Append(LinkOpen);
            i = open + LinkOpen.Length;
        }
        _links = links;
        return shown.ToString();
    }

    static bool TryReadLink(string s, int open, out string id, out string words, out int next)
    {
        id = words = "";
        next = open;
        var p = open + LinkOpen.Length;
        int idEnd;
        if (p < s.Length && s[p] == '"')
        {
            var quote = s.IndexOf('"', p + 1);
            if (quote < 0 || quote + 1 >= s.Length || s[quote + 1] != '>') return false;
            id = s[(p + 1)..quote];
            idEnd = quote + 2;
        }
        else
        {
            var gt = s.IndexOf('>', p);
            if (gt < 0) return false;
            id = s[p..gt];
            idEnd = gt + 1;
        }
        var close = s.IndexOf(LinkClose, idEnd, StringComparison.Ordinal);
        if (id.Trim().Length == 0 || id.IndexOfAny(['<', '>', '"', '\n']) >= 0 || close < 0) return false;
        words = s[idEnd..close];
        if (words.Contains(LinkOpen, StringComparison.Ordinal) || words.Length == 0) return false;
        next = close + LinkClose.Length;
        return true;
    }

    static string Shorten(string s) => s.Length <= 80 ? s : s[..80] + "…";

    /// <summary>Index in the shown text where each wrapped line begins (the wrap drops the blank or newline between lines).</summary>
    int[] LineStarts(IReadOnlyList<string> lines)
    {
        if (ReferenceEquals(_startsFor, lines)) return _lineStarts;
        var starts = new int[lines.Count];
        var cursor = 0;
        for (var i = 0; i < lines.Count; i++)
        {
            var at = lines[i].Length == 0 ? cursor : _value.IndexOf(lines[i], cursor, StringComparison.Ordinal);
            starts[i] = at < 0 ? cursor : at;
            cursor = starts[i] + lines[i].Length;
        }
        _startsFor = lines;
        _lineStarts = starts;
        return starts;
    }

    /// <summary>The pieces of line <paramref name="i"/>: (start in the line, length, link or null), in order.</summary>
    IEnumerable<(int From, int To, TextLink? Link)> Pieces(IReadOnlyList<string> lines, int i)
    {
        int start = LineStarts(lines)[i], end = start + lines[i].Length, cursor = start;
        foreach (var link in _links)
        {
            int a = Math.Max(link.Start, start), b = Math.Min(link.End, end);
            if (a >= b) continue;
            if (a > cursor) yield return (cursor - start, a - start, null);
            yield return (a - start, b - start, link);
            cursor = b;
        }
        if (cursor < end) yield return (cursor - start, end - start, null);
    }

    void DrawLinkedLine(Painter p, IReadOnlyList<string> lines, int i, Vector2 topLeft)
    {
        var line = lines[i];
        var scale = DrawScale;
        foreach (var (from, to, link) in Pieces(lines, i))
        {
            var x = topLeft.X + Face.Measure(line.AsSpan(0, from), _size) * scale;
            var piece = line[from..to];
            p.Text(Face, _size, piece, new Vector2(x, topLeft.Y), link is null ? Color : LinkColor, scale);
            if (link is null) continue;
            var thickness = MathF.Max(2, _size * 0.06f) * scale;
            p.RoundRect(new RectF(x, topLeft.Y - _size * 1.02f * scale, Face.Measure(piece, _size) * scale, thickness), 0, LinkColor);
        }
    }

    /// <summary>The id of the link drawn under <paramref name="point"/> (canvas units), or null.</summary>
    public string? LinkAt(Vector2 point)
    {
        foreach (var (id, box) in LinkBoxes())
            if (box.Contains(point)) return id;
        return null;
    }

    /// <summary>Where link <paramref name="index"/> of <see cref="Links"/> is drawn now, as one box round its pieces; null when it is not.</summary>
    public RectF? LinkBox(int index)
    {
        if (index < 0 || index >= _links.Count) return null;
        RectF? box = null;
        foreach (var (link, piece) in Boxes())
            if (link == _links[index]) box = box is { } b ? b.Union(piece) : piece;
        return box;
    }

    /// <summary>Where each link piece is drawn now (a link broken over two lines has two boxes).</summary>
    public IEnumerable<(string Id, RectF Box)> LinkBoxes()
    {
        foreach (var (link, box) in Boxes()) yield return (link.Id, box);
    }

    IEnumerable<(TextLink Link, RectF Box)> Boxes()
    {
        if (_links.Count == 0 || Node is null) yield break;
        var rect = Node.WorldRect;
        var scale = DrawScale;
        var lines = LinesFor(rect.W / scale);
        var lineH = _size * _lineSpacing * scale;
        for (var i = 0; i < lines.Count; i++)
        {
            var topLeft = LineTopLeft(rect, lines, i);
            foreach (var (from, to, link) in Pieces(lines, i))
            {
                if (link is not { } l) continue;
                var x0 = topLeft.X + Face.Measure(lines[i].AsSpan(0, from), _size) * scale;
                var x1 = topLeft.X + Face.Measure(lines[i].AsSpan(0, to), _size) * scale;
                // The box covers the line's whole height, so a tap between the lines still finds the nearer one.
                yield return (l, new RectF(x0, topLeft.Y - lineH, x1 - x0, lineH));
            }
        }
    }
}
