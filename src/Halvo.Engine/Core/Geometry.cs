/*
 * Immutable value types for layout and drawing: a float rectangle stored as corner plus size, and
 * a colour with one byte per channel. Operations that alter a value return a new one, so a caller
 * must keep the result.
 */
using System.Globalization;
using System.Numerics;

namespace Halvo.Engine;

/// <summary>An axis-aligned rectangle. In canvas space y grows upwards and (X, Y) is the lower-left corner.</summary>
public readonly record struct RectF(float X, float Y, float W, float H)
{
    public float XMax => X + W;
    public float YMax => Y + H;
    public Vector2 Center => new(X + W / 2, Y + H / 2);
    public Vector2 Size => new(W, H);

    /// <summary>
    /// Edges count as inside, so a point on the border shared by two rectangles is in both;
    /// Overlaps is strict and reports no overlap for such a pair.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= XMax && p.Y >= Y && p.Y <= YMax;

    public bool Overlaps(RectF o) => X < o.XMax && o.X < XMax && Y < o.YMax && o.Y < YMax;

    public RectF Intersect(RectF o)
    {
        float x0 = MathF.Max(X, o.X), y0 = MathF.Max(Y, o.Y);
        float x1 = MathF.Min(XMax, o.XMax), y1 = MathF.Min(YMax, o.YMax);
        // Disjoint inputs give zero size, not negative: x spans 0..10 and 20..30 yield X = 20, W =
        // 0.
        return new RectF(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The smallest rectangle holding both.</summary>
    public RectF Union(RectF o)
    {
        // An empty rectangle still counts by its position and can stretch the result.
        float x0 = MathF.Min(X, o.X), y0 = MathF.Min(Y, o.Y);
        return new RectF(x0, y0, MathF.Max(XMax, o.XMax) - x0, MathF.Max(YMax, o.YMax) - y0);
    }

    /// <summary>
    /// A negative d grows the rectangle. Past half the width, W stops at 0 but X still moves by the
    /// full d.
    /// </summary>
    public RectF Inset(float d) => new(X + d, Y + d, MathF.Max(0, W - 2 * d), MathF.Max(0, H - 2 * d));
}

/// <summary>A colour with straight (non-premultiplied) alpha.</summary>
public readonly record struct Rgba(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Rgba White = new(255, 255, 255);
    public static readonly Rgba Black = new(0, 0, 0);
    public static readonly Rgba Transparent = new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static Rgba Hex(string hex)
    {
        var s = hex.TrimStart('#');
        if (s.Length != 6 && s.Length != 8)
            throw new FormatException($"colour '{hex}' is not #RRGGBB or #RRGGBBAA");
        // The argument is a character offset, not a channel index; a non-hex character makes
        // byte.Parse throw FormatException.
        byte P(int i) => byte.Parse(s.AsSpan(i, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba(P(0), P(2), P(4), s.Length == 8 ? P(6) : (byte)255);
    }

    /// <summary>
    /// Clamping precedes the cast so that an alpha outside 0..1 saturates; 0.5 gives 127.5, rounded
    /// to 128.
    /// </summary>
    public Rgba WithAlpha(float alpha) => this with { A = (byte)Math.Clamp(MathF.Round(alpha * 255), 0, 255) };

    /// <summary>Multiplies the alpha, as a fading parent does.</summary>
    public Rgba Fade(float factor) => factor >= 1 ? this : this with { A = (byte)Math.Clamp(MathF.Round(A * factor), 0, 255) };

    public Rgba Lerp(Rgba to, float t)
    {
        t = Math.Clamp(t, 0, 1);
        // Byte subtraction is done in int, so falling channels work: 200 to 100 at 0.25 gives 175.
        // With t held to 0..1 the result stays between a and b and fits a byte.
        byte L(byte a, byte b) => (byte)MathF.Round(a + (b - a) * t);
        return new Rgba(L(R, to.R), L(G, to.G), L(B, to.B), L(A, to.A));
    }

    /// <summary>
    /// Alpha is written even when opaque, so Hex reads the text back to the same colour.
    /// </summary>
    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
