using System.Numerics;

namespace Halvo.Engine;

/// <summary>
/// Draws in canvas units (y up) through a renderer working in window pixels: the canvas is scaled to fit the
/// window and centred (letter-boxed). Carries the alpha of fading parents and the clip of masking parents.
/// </summary>
public sealed class Painter
{
    readonly Stack<RectF> _clips = new();

    public Painter(IRenderer renderer) => Renderer = renderer;

    public IRenderer Renderer { get; }
    public float PixelsPerUnit { get; private set; } = 1;
    public Vector2 Offset { get; private set; }
    public Vector2 Canvas { get; private set; } = Stage.DefaultCanvas;
    public float Alpha { get; set; } = 1;

    /// <summary>Multiplies colours (a pressed button is drawn a little darker).</summary>
    public float Dim { get; set; } = 1;
    public RectF? Clip => _clips.Count > 0 ? _clips.Peek() : null;

    /// <summary>The window's size in pixels.</summary>
    public Vector2 Window { get; private set; }

    /// <summary>
    /// The colour the canvas's edges show this frame: the clear colour under every full-canvas flat fill drawn so
    /// far (a screen's background, a veil over it). The letter-box bars take it.
    /// </summary>
    public Rgba Edge { get; set; }

    public void SetViewport(Vector2 canvas, float windowW, float windowH)
    {
        Window = new Vector2(windowW, windowH);
        Canvas = canvas;
        PixelsPerUnit = MathF.Min(windowW / canvas.X, windowH / canvas.Y);
        Offset = new Vector2((windowW - canvas.X * PixelsPerUnit) / 2, (windowH - canvas.Y * PixelsPerUnit) / 2);
    }

    public PixelRect ToPixels(RectF r) =>
        new(Offset.X + r.X * PixelsPerUnit, Offset.Y + (Canvas.Y - r.YMax) * PixelsPerUnit, r.W * PixelsPerUnit, r.H * PixelsPerUnit);

    public Vector2 ToPixels(Vector2 p) => new(Offset.X + p.X * PixelsPerUnit, Offset.Y + (Canvas.Y - p.Y) * PixelsPerUnit);

    /// <summary>Window pixel to canvas point.</summary>
    public Vector2 ToCanvas(Vector2 px) => new((px.X - Offset.X) / PixelsPerUnit, Canvas.Y - (px.Y - Offset.Y) / PixelsPerUnit);

    public bool IsVisible(RectF r) => Clip is not { } c || c.Overlaps(r);

    /// <summary>The part of the window this frame draws and shows (whole pixels), or null for all of it.</summary>
    public PixelRect? Region { get; private set; }

    /// <summary>Begins a frame over the window, or only over <paramref name="region"/> (see <see cref="Regions"/>).</summary>
    public void BeginFrame(Rgba clear, PixelRect? region)
    {
        Region = region;
        if (region is { } r) Renderer.Begin(clear, r);
        else Renderer.Begin(clear);
    }

    public void EndFrame()
    {
        Renderer.End();
        Region = null;
    }

    /// <summary>
    /// The window's pixels around <paramref name="areas"/> (canvas units), two more on each side for anti-aliased
    /// edges, into <paramref name="regions"/>: false when the renderer cannot show part of a frame or the parts
    /// together pass half the window (drawing it whole then costs no more).
    /// </summary>
    public bool Regions(List<RectF> areas, List<PixelRect> regions)
    {
        regions.Clear();
        if (!Renderer.PresentsRegions) return false;
        float pixels = 0;
        foreach (var area in areas)
        {
            var p = ToPixels(area);
            float x0 = MathF.Max(0, MathF.Floor(p.X) - 2), y0 = MathF.Max(0, MathF.Floor(p.Y) - 2);
            float x1 = MathF.Min(Window.X, MathF.Ceiling(p.X + p.W) + 2), y1 = MathF.Min(Window.Y, MathF.Ceiling(p.Y + p.H) + 2);
            if (x1 <= x0 || y1 <= y0) continue;
            regions.Add(new PixelRect(x0, y0, x1 - x0, y1 - y0));
            pixels += (x1 - x0) * (y1 - y0);
        }
        return regions.Count > 0 && pixels <= Window.X * Window.Y / 2;
    }

    /// <summary>Whether a shape over these pixels can show in this frame's region.</summary>
    bool InRegion(PixelRect px) =>
        Region is not { } r || px.X < r.X + r.W && r.X < px.X + px.W && px.Y < r.Y + r.H && r.Y < px.Y + px.H;

    public void RoundRect(RectF r, float radius, Rgba color, float border = 0)
    {
        if (color.A == 0 || !IsVisible(r)) return;
        var px = ToPixels(r);
        if (!InRegion(px)) return;
        Renderer.RoundRect(px, radius * PixelsPerUnit, Apply(color), border * PixelsPerUnit);
    }

    public void Arc(Vector2 center, float radius, float thickness, float startDeg, float sweepDeg, Rgba color, bool roundCaps = true)
    {
        if (color.A == 0 || sweepDeg == 0) return;
        var c = ToPixels(center);
        var reach = (radius + thickness / 2) * PixelsPerUnit + 2;
        if (!InRegion(new PixelRect(c.X - reach, c.Y - reach, 2 * reach, 2 * reach))) return;
        Renderer.Arc(c, radius * PixelsPerUnit, thickness * PixelsPerUnit, startDeg, sweepDeg, Apply(color), roundCaps);
    }

    public void Picture(Sprite sprite, RectF r, Rgba tint, float radius = 0, FillMethod fill = FillMethod.None, float amount = 1)
    {
        if (tint.A == 0 || !IsVisible(r)) return;
        var px = ToPixels(r);
        if (!InRegion(px)) return;
        Renderer.Picture(sprite, px, Apply(tint), radius * PixelsPerUnit, fill, amount);
    }

    /// <summary>
    /// Text whose first line's top-left corner is at <paramref name="topLeft"/> (canvas units), of type size
    /// <paramref name="size"/> drawn <paramref name="scale"/> times as large.
    /// </summary>
    public void Text(FontFace face, float size, string text, Vector2 topLeft, Rgba color, float scale = 1)
    {
        if (color.A == 0 || text.Length == 0 || scale <= 0) return;
        var px = ToPixels(topLeft);
        // Outside the frame's region by its rows alone (its width would need measuring): glyphs reach from a little
        // above the line's top to well below it.
        var em = size * PixelsPerUnit * scale;
        if (Region is { } r && (px.Y - em / 2 > r.Y + r.H || px.Y + 2 * em < r.Y)) return;
        Renderer.Text(face, size * PixelsPerUnit, text, new Vector2(MathF.Round(px.X), MathF.Round(px.Y)), Apply(color), scale);
    }

    Rgba Apply(Rgba c)
    {
        c = c.Fade(Alpha);
        if (Dim >= 1) return c;
        byte D(byte v) => (byte)MathF.Round(v * Dim);
        return new Rgba(D(c.R), D(c.G), D(c.B), c.A);
    }

    /// <summary>Notes a flat fill drawn over <paramref name="r"/>: one that covers the canvas becomes its edge colour.</summary>
    public void NoteFill(RectF r, Rgba color)
    {
        if (r.X > 0.5f || r.Y > 0.5f || r.XMax < Canvas.X - 0.5f || r.YMax < Canvas.Y - 0.5f) return;
        var c = color.Fade(Alpha);
        Edge = Edge.Lerp(c with { A = 255 }, c.A / 255f) with { A = 255 };
    }

    /// <summary>Paints the window outside the canvas (the letter-box bars) in <see cref="Edge"/>.</summary>
    public void FillOutsideCanvas()
    {
        float w = Canvas.X * PixelsPerUnit, h = Canvas.Y * PixelsPerUnit;
        if (Offset.X >= 0.5f)
        {
            Renderer.RoundRect(new PixelRect(0, 0, Offset.X, Window.Y), 0, Edge);
            Renderer.RoundRect(new PixelRect(Offset.X + w, 0, Window.X - Offset.X - w, Window.Y), 0, Edge);
        }
        if (Offset.Y >= 0.5f)
        {
            Renderer.RoundRect(new PixelRect(0, 0, Window.X, Offset.Y), 0, Edge);
            Renderer.RoundRect(new PixelRect(0, Offset.Y + h, Window.X, Window.Y - Offset.Y - h), 0, Edge);
        }
    }

    public void PushClip(RectF r)
    {
        var clip = Clip is { } c ? c.Intersect(r) : r;
        _clips.Push(clip);
        Renderer.PushClip(ToPixels(clip));
    }

    public void PopClip()
    {
        _clips.Pop();
        Renderer.PopClip();
    }
}
