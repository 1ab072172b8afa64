using System.Numerics;
using Halvo.Engine;

namespace Halvo.sessions;

/// <summary>
/// The player's and end screen's icons, drawn once in white from their shapes (smoothed edges) and kept for the
/// process; an image tints them with its colour. Shapes are described on a square from -1 to 1, y up.
/// </summary>
public static class Icons
{
    const int Size = 128, Samples = 4;
    static readonly Dictionary<string, Sprite?> Cache = new(StringComparer.Ordinal);

    public static Sprite? Play => Get("play", (x, y) => InPolygon(x, y, Triangle));
    public static Sprite? Pause => Get("pause", (x, y) => MathF.Abs(y) < 0.72f && MathF.Abs(MathF.Abs(x) - 0.34f) < 0.16f);
    public static Sprite? Moon => Get("moon", (x, y) => x * x + y * y < 0.72f && (x - 0.36f) * (x - 0.36f) + (y - 0.3f) * (y - 0.3f) > 0.42f);
    public static Sprite? Close => Get("close", (x, y) => Segment(x, y, -0.55f, -0.55f, 0.55f, 0.55f) < 0.11f || Segment(x, y, -0.55f, 0.55f, 0.55f, -0.55f) < 0.11f);
    public static Sprite? ChevronLeft => Get("chevronleft", (x, y) => Segment(x, y, 0.25f, 0.6f, -0.35f, 0f) < 0.11f || Segment(x, y, -0.35f, 0f, 0.25f, -0.6f) < 0.11f);
    public static Sprite? HeartFull => Get("heartfull", (x, y) => InHeart(x, y, 1f));
    public static Sprite? HeartEmpty => Get("heartempty", (x, y) => InHeart(x, y, 1f) && !InHeart(x, y, 0.78f));
    public static Sprite? StarFull => Get("starfull", (x, y) => InPolygon(x, y, StarOuter));
    public static Sprite? StarEmpty => Get("starempty", (x, y) => InPolygon(x, y, StarOuter) && !InPolygon(x, y, StarInner));

    /// <summary>A bin: a lid with its handle over a tapering body with two slits.</summary>
    public static Sprite? Bin => Get("bin", (x, y) =>
        (MathF.Abs(y - 0.62f) < 0.07f && MathF.Abs(x) < 0.72f)
        || (y > 0.62f && y < 0.84f && MathF.Abs(x) < 0.24f && !(y < 0.76f && MathF.Abs(x) < 0.12f))
        || (InPolygon(x, y, BinBody)
            && !(MathF.Abs(MathF.Abs(x) - 0.2f) < 0.06f && y < 0.3f && y > -0.66f)));

    /// <summary>A round arrow turning back (true) or forward, open at the top, for the 15-second jumps.</summary>
    public static Sprite? Jump(bool back) => Get(back ? "jumpback" : "jumpforward", (x, y) =>
    {
        var px = back ? -x : x;
        var r = MathF.Sqrt(px * px + y * y);
        var angle = MathF.Atan2(px, y) * 180 / MathF.PI; // 0 at twelve o'clock, clockwise positive
        var ring = MathF.Abs(r - 0.74f) < 0.075f && !(angle > -55 && angle < 0);
        return ring || InPolygon(px, y, JumpHead);
    });

    /// <summary>Three rounded bars of different heights: a sound.</summary>
    public static Sprite? Sound => Get("sound", (x, y) =>
        Segment(x, y, -0.5f, -0.3f, -0.5f, 0.3f) < 0.13f || Segment(x, y, 0f, -0.65f, 0f, 0.65f) < 0.13f
        || Segment(x, y, 0.5f, -0.42f, 0.5f, 0.42f) < 0.13f);

    /// <summary>A bell: a dome widening to its rim, a knob on top and the clapper under it.</summary>
    public static Sprite? Bell => Get("bell", (x, y) =>
    {
        var t = Math.Clamp((0.55f - y) / 1.0f, 0, 1);
        var body = y <= 0.55f && y >= -0.42f && MathF.Abs(x) <= 0.2f + 0.45f * MathF.Pow(t, 0.7f);
        var rim = Segment(x, y, -0.68f, -0.48f, 0.68f, -0.48f) < 0.09f;
        var knob = Vector2.Distance(new(x, y), new(0, 0.62f)) < 0.12f;
        var clapper = Vector2.Distance(new(x, y), new(0, -0.72f)) < 0.15f;
        return body || rim || knob || clapper;
    });

    /// <summary>An arrow down onto a line: keep on this device.</summary>
    public static Sprite? Download => Get("download", (x, y) =>
        Segment(x, y, 0, 0.7f, 0, -0.2f) < 0.1f || InPolygon(x, y, DownloadHead)
        || Segment(x, y, -0.6f, -0.72f, 0.6f, -0.72f) < 0.1f);

    /// <summary>A check mark: kept, done.</summary>
    public static Sprite? Check => Get("check", (x, y) =>
        Segment(x, y, -0.6f, 0.02f, -0.16f, -0.42f) < 0.12f || Segment(x, y, -0.16f, -0.42f, 0.62f, 0.48f) < 0.12f);

    /// <summary>A cloud struck through: not while offline.</summary>
    public static Sprite? Offline => Get("offline", (x, y) =>
    {
        var cloud = Vector2.Distance(new(x, y), new(-0.38f, -0.12f)) < 0.3f || Vector2.Distance(new(x, y), new(0.05f, 0.12f)) < 0.42f
            || Vector2.Distance(new(x, y), new(0.45f, -0.14f)) < 0.28f || (x > -0.38f && x < 0.45f && y > -0.42f && y < -0.12f);
        var slash = Segment(x, y, -0.6f, 0.66f, 0.6f, -0.66f);
        return (cloud && slash > 0.2f) || slash < 0.09f;
    });

    // The outlines are made once: a shape's test runs for every sample of its picture (262,144 of them).
    static readonly Vector2[] Triangle = [new(-0.55f, -0.75f), new(0.8f, 0f), new(-0.55f, 0.75f)];
    static readonly Vector2[] StarOuter = Star(0.95f), StarInner = Star(0.7f);
    static readonly Vector2[] BinBody = [new(-0.58f, 0.48f), new(0.58f, 0.48f), new(0.46f, -0.86f), new(-0.46f, -0.86f)];
    static readonly Vector2[] JumpHead = [new(-0.02f, 0.98f), new(-0.02f, 0.5f), new(0.34f, 0.74f)];
    static readonly Vector2[] DownloadHead = [new(-0.42f, 0.05f), new(0.42f, 0.05f), new(0, -0.42f)];

    static Vector2[] Star(float outer)
    {
        var pts = new Vector2[10];
        for (var i = 0; i < 10; i++)
        {
            var r = i % 2 == 0 ? outer : outer * 0.42f;
            var a = MathF.PI / 2 + i * MathF.PI / 5;
            pts[i] = new Vector2(r * MathF.Cos(a), r * MathF.Sin(a) - 0.06f);
        }
        return pts;
    }

    static bool InHeart(float x, float y, float scale)
    {
        x /= 0.95f * scale;
        y = (y + 0.12f) / (0.95f * scale);
        var a = x * x + y * y - 1;
        return a * a * a - x * x * y * y * y <= 0;
    }

    static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        var p = new Vector2(x, y);
        var a = new Vector2(ax, ay);
        var ab = new Vector2(bx, by) - a;
        var t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
        return Vector2.Distance(p, a + t * ab);
    }

    static bool InPolygon(float x, float y, Vector2[] pts)
    {
        var inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            if ((pts[i].Y > y) != (pts[j].Y > y) &&
                x < (pts[j].X - pts[i].X) * (y - pts[i].Y) / (pts[j].Y - pts[i].Y) + pts[i].X)
            {
                inside = !inside;
            }
        }
        return inside;
    }

    /// <summary>
    /// Draws every icon now, off the window's thread at start-up: drawing them costs a noticeable part of the first
    /// main screen's build otherwise. An icon asked for meanwhile is drawn by whoever asks first.
    /// </summary>
    public static void Prepare()
    {
        foreach (var property in typeof(Icons).GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static))
        {
            property.GetValue(null);
        }
        Jump(back: true);
        Jump(back: false);
    }

    static Sprite? Get(string name, Func<float, float, bool> inside)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var cached))
            {
                return cached;
            }
        }
        var sprite = Sprite.FromBytes(PngWriter.Encode(Size, Size, Rasterize(inside)), "icon " + name);
        lock (Cache)
        {
            // Drawn twice at the same moment: the first one kept is the one everybody gets.
            if (Cache.TryGetValue(name, out var first))
            {
                sprite?.Dispose();
                return first;
            }
            Cache[name] = sprite;
            return sprite;
        }
    }

    static byte[] Rasterize(Func<float, float, bool> inside)
    {
        var rgba = new byte[Size * Size * 4];
        for (var row = 0; row < Size; row++)
        {
            for (var col = 0; col < Size; col++)
            {
                var hits = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var x = (col + (sx + 0.5f) / Samples) / Size * 2 - 1;
                        var y = 1 - (row + (sy + 0.5f) / Samples) / Size * 2;
                        if (inside(x, y))
                        {
                            hits++;
                        }
                    }
                }
                var o = (row * Size + col) * 4;
                rgba[o] = rgba[o + 1] = rgba[o + 2] = 255;
                rgba[o + 3] = (byte)(hits * 255 / (Samples * Samples));
            }
        }
        return rgba;
    }

}
