using System.Numerics;

namespace Halvo.Engine;

/// <summary>A rectangle in window pixels, y down, (X, Y) the top-left corner.</summary>
public readonly record struct PixelRect(float X, float Y, float W, float H);

public enum FillMethod { None, Horizontal, Radial }

/// <summary>The drawing primitives of the engine, in window pixels. Shapes are anti-aliased.</summary>
public interface IRenderer
{
    void Begin(Rgba clear);

    /// <summary>Begins a frame that draws and shows only <paramref name="region"/> (whole pixels); the rest stays as shown.</summary>
    void Begin(Rgba clear, PixelRect region) => Begin(clear);

    /// <summary>Whether <see cref="Begin(Rgba, PixelRect)"/> shows only its region, the rest of the window kept.</summary>
    bool PresentsRegions => false;

    void End();

    /// <summary>A rounded rectangle, optionally only its border (<paramref name="border"/> &gt; 0 = outline width).</summary>
    void RoundRect(PixelRect r, float radius, Rgba color, float border = 0);

    /// <summary>An arc of a ring. Angles in degrees, 0 = twelve o'clock, clockwise.</summary>
    void Arc(Vector2 center, float radius, float thickness, float startDeg, float sweepDeg, Rgba color, bool roundCaps);

    /// <summary>A picture, with rounded corners and an optional fill (radial from twelve o'clock clockwise, or from the left).</summary>
    void Picture(Sprite sprite, PixelRect dest, Rgba tint, float radius, FillMethod fill, float amount);

    /// <summary>
    /// Draws one line of text whose top-left is <paramref name="topLeft"/>, laid out at <paramref name="pixelSize"/>
    /// and drawn <paramref name="scale"/> times as large (a label zooming with its screen keeps its glyphs and lines).
    /// </summary>
    void Text(FontFace face, float pixelSize, string text, Vector2 topLeft, Rgba color, float scale = 1);

    void PushClip(PixelRect r);
    void PopClip();

    /// <summary>Writes what was last drawn to a PNG file.</summary>
    bool Screenshot(string path);
}

/// <summary>Draws nothing (headless host).</summary>
public sealed class NullRenderer : IRenderer
{
    public int Frames { get; private set; }
    public void Begin(Rgba clear) => Frames++;
    public void End() { }
    public void RoundRect(PixelRect r, float radius, Rgba color, float border = 0) { }
    public void Arc(Vector2 center, float radius, float thickness, float startDeg, float sweepDeg, Rgba color, bool roundCaps) { }
    public void Picture(Sprite sprite, PixelRect dest, Rgba tint, float radius, FillMethod fill, float amount) { }
    public void Text(FontFace face, float pixelSize, string text, Vector2 topLeft, Rgba color, float scale = 1) { }
    public void PushClip(PixelRect r) { }
    public void PopClip() { }
    public bool Screenshot(string path) => false;
}
