using System.Collections.Concurrent;
using Raylib_cs;

namespace Halvo.Engine;

/// <summary>
/// A font file and its metrics. Advances are read on the CPU at a reference size and scaled, so text measures the
/// same in a window and headless; the window's renderer rasterises glyphs at the exact pixel size drawn. Text is
/// read by code point: a character this face lacks comes from the first of its <see cref="Fallbacks"/> that has it
/// (symbols, emoji), at the same em size and on the same baseline; one no face has draws as one '?'. Joiners and
/// variation selectors take no room.
/// </summary>
public sealed unsafe class FontFace
{
    const int ReferenceSize = 100;

    readonly ConcurrentDictionary<int, float> _advance = new();
    HashSet<int> _cmap = new();
    float _fallbackAdvance;

    FontFace(string name, byte[] data)
    {
        Name = name;
        Data = data;
    }

    public string Name { get; }
    internal byte[] Data { get; }

    /// <summary>The characters every atlas is made with; the rest are rasterised when first drawn.</summary>
    internal static int[] Codepoints { get; } = BuildCodepoints();

    /// <summary>Whether the font file was read; a missing file leaves approximate metrics and no glyphs.</summary>
    public bool IsLoaded { get; private set; }

    /// <summary>Faces asked, in order, for a character this one has no glyph for (read when first needed).</summary>
    public Lazy<IReadOnlyList<FontFace>>? Fallbacks { get; set; }

    /// <summary>Height of the ascent over the pixel size drawn (the baseline's distance from the line's top).</summary>
    internal float Ascent { get; private set; } = 0.8f;

    /// <summary>Pixel size over em size: the same pixel size draws a face whose ascent and descent span more ems smaller.</summary>
    internal float EmRatio { get; private set; } = 1.2f;

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (var c = 32; c <= 126; c++) list.Add(c);
        for (var c = 160; c <= 383; c++) list.Add(c);
        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x2039, 0x203A, 0x20AC, 0x2122, 0x2212]);
        return list.ToArray();
    }

    public static FontFace Load(string path)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"font '{path}' could not be read ({e.Message}); text is drawn with placeholder metrics");
            var missing = new FontFace(Path.GetFileNameWithoutExtension(path), []);
            missing._fallbackAdvance = 0.5f;
            return missing;
        }
        var face = new FontFace(Path.GetFileNameWithoutExtension(path), data);
        face.ReadMetrics();
        return face;
    }

    /// <summary>
    /// Whether the bytes hold a TrueType font whose tables all lie inside the file; the rasteriser trusts the
    /// table directory and would read past the end of a truncated file.
    /// </summary>
    internal static bool LooksLikeTrueType(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12) return false;
        var version = TrueType.U32(d, 0);
        if (version != 0x00010000 && version != 0x74727565) return false; // 1.0 or 'true'; CFF outlines are not read
        var tables = TrueType.U16(d, 4);
        if (tables == 0 || 12 + tables * 16 > d.Length) return false;
        var required = new HashSet<string> { "cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp" };
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(d.Slice(rec, 4));
            ulong offset = TrueType.U32(d, rec + 8), length = TrueType.U32(d, rec + 12);
            if (offset + length > (ulong)d.Length) return false;
            required.Remove(tag);
        }
        return required.Count == 0;
    }

    void ReadMetrics()
    {
        if (!LooksLikeTrueType(Data) || !TrueType.TryRead(Data, out var cmap, out var ascent, out var emRatio))
        {
            Log.Error($"font '{Name}' is not a complete TrueType font; text is drawn with placeholder metrics");
            _fallbackAdvance = 0.5f;
            return;
        }
        fixed (byte* d = Data)
        fixed (int* cps = Codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, Data.Length, ReferenceSize, cps, Codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                Log.Error($"font '{Name}' is not a TrueType font; text is drawn with placeholder metrics");
                _fallbackAdvance = 0.5f;
                return;
            }
            for (var i = 0; i < Codepoints.Length; i++)
                if (cmap.Contains(glyphs[i].Value)) _advance[glyphs[i].Value] = glyphs[i].AdvanceX / (float)ReferenceSize;
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
        }
        _cmap = cmap;
        Ascent = ascent;
        EmRatio = emRatio;
        _fallbackAdvance = _advance.GetValueOrDefault('?', 0.5f);
        // The font's no-break spaces come out empty: French sets one before ? ! : ; and inside « ».
        foreach (var space in NoBreakSpaces)
        {
            _advance[space] = _advance.GetValueOrDefault(' ', _fallbackAdvance);
            _cmap.Add(space);
        }
        IsLoaded = true;
    }

    /// <summary>Whether the file has a glyph for the character (not counting the fallbacks).</summary>
    public bool HasGlyph(int codepoint) => _cmap.Contains(codepoint);

    /// <summary>Characters drawn as nothing: joiners, variation selectors, tags.</summary>
    public static bool IsInvisible(int codepoint) =>
        codepoint is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF or >= 0xFE00 and <= 0xFE0F or >= 0xE0000 and <= 0xE007F;

    /// <summary>The face and character a code point is drawn with: this face, a fallback, or this face's '?'.</summary>
    public (FontFace Face, int Codepoint) Resolve(int codepoint)
    {
        if (HasGlyph(codepoint) || !IsLoaded) return (this, codepoint);
        if (Fallbacks?.Value is { } fallbacks)
        {
            foreach (var f in fallbacks)
                if (f.HasGlyph(codepoint)) return (f, codepoint);
        }

        return (this, '?');
    }

    /// <summary>Pixel size that gives <paramref name="fallback"/> the em size this face has at size 1.</summary>
    public float SizeOf(FontFace fallback) => fallback == this ? 1 : fallback.EmRatio / EmRatio;

    /// <summary>Advance of one character at size 1, from whichever face draws it.</summary>
    public float Advance(int codepoint)
    {
        if (IsInvisible(codepoint)) return 0;
        var (face, cp) = Resolve(codepoint);
        return face.OwnAdvance(cp) * SizeOf(face);
    }

    float OwnAdvance(int codepoint)
    {
        if (!IsLoaded || !HasGlyph(codepoint)) return _fallbackAdvance;
        // Looked up first: the method group would make a new delegate on every call.
        return _advance.TryGetValue(codepoint, out var advance) ? advance : _advance.GetOrAdd(codepoint, ReadAdvance);
    }

    float ReadAdvance(int codepoint)
    {
        fixed (byte* d = Data)
        {
            var glyph = Raylib.LoadFontData(d, Data.Length, ReferenceSize, &codepoint, 1, FontType.Default);
            if (glyph == null) return _fallbackAdvance;
            var a = glyph[0].AdvanceX / (float)ReferenceSize;
            Raylib.UnloadFontData(glyph, 1);
            return a;
        }
    }

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var r in text.EnumerateRunes()) w += Advance(r.Value);
        return w * size;
    }

    /// <summary>No-break space and narrow no-break space: measured as a space, drawn as nothing.</summary>
    internal static readonly int[] NoBreakSpaces = [0x00A0, 0x202F];

    public override string ToString() => Name;
}

/// <summary>The few tables of a TrueType file the engine reads itself: the character map and the line metrics.</summary>
static class TrueType
{
    public static uint U32(ReadOnlySpan<byte> b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
    public static int U16(ReadOnlySpan<byte> b, int at) => b[at] << 8 | b[at + 1];
    static int S16(ReadOnlySpan<byte> b, int at) => (short)U16(b, at);

    /// <summary>
    /// The code points with a glyph (cmap formats 4 and 12), the ascent over ascent minus descent, and that span
    /// over the em; false when a table is missing or lies outside the file.
    /// </summary>
    public static bool TryRead(byte[] data, out HashSet<int> codepoints, out float ascent, out float emRatio)
    {
        codepoints = new HashSet<int>();
        ascent = 0.8f; emRatio = 1.2f;
        try
        {
            var d = (ReadOnlySpan<byte>)data;
            int head = Table(d, "head"), hhea = Table(d, "hhea"), cmap = Table(d, "cmap");
            if (head < 0 || hhea < 0 || cmap < 0) return false;
            var unitsPerEm = U16(d, head + 18);
            int asc = S16(d, hhea + 4), desc = S16(d, hhea + 6);
            if (unitsPerEm <= 0 || asc - desc <= 0) return false;
            ascent = asc / (float)(asc - desc);
            emRatio = (asc - desc) / (float)unitsPerEm;
            var count = U16(d, cmap + 2);
            for (var i = 0; i < count; i++)
            {
                var sub = cmap + (int)U32(d, cmap + 4 + i * 8 + 4);
                switch (U16(d, sub))
                {
                    case 4: Format4(d, sub, codepoints); break;
                    case 12: Format12(d, sub, codepoints); break;
                }
            }
            return codepoints.Count > 0;
        }
        catch (ArgumentOutOfRangeException) { return false; }
        catch (IndexOutOfRangeException) { return false; }
    }

    static int Table(ReadOnlySpan<byte> d, string tag)
    {
        var tables = U16(d, 4);
        for (var i = 0; i < tables; i++)
        {
            var rec = 12 + i * 16;
            if (d[rec] == tag[0] && d[rec + 1] == tag[1] && d[rec + 2] == tag[2] && d[rec + 3] == tag[3]) return (int)U32(d, rec + 8);
        }
        return -1;
    }

    static void Format4(ReadOnlySpan<byte> d, int at, HashSet<int> into)
    {
        var segments = U16(d, at + 6) / 2;
        int ends = at + 14, starts = ends + 2 * segments + 2, deltas = starts + 2 * segments, offsets = deltas + 2 * segments;
        for (var s = 0; s < segments; s++)
        {
            int end = U16(d, ends + 2 * s), start = U16(d, starts + 2 * s), delta = S16(d, deltas + 2 * s), range = U16(d, offsets + 2 * s);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (range == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    glyph = U16(d, offsets + 2 * s + range + 2 * (c - start));
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) into.Add(c);
            }
        }
    }

    static void Format12(ReadOnlySpan<byte> d, int at, HashSet<int> into)
    {
        long groups = U32(d, at + 12);
        for (long g = 0; g < groups; g++)
        {
            var rec = at + 16 + (int)g * 12;
            uint first = U32(d, rec), last = U32(d, rec + 4), glyph = U32(d, rec + 8);
            for (var c = first; c <= last && c <= 0x10FFFF; c++)
                if (glyph + (c - first) != 0) into.Add((int)c);
        }
    }
}
