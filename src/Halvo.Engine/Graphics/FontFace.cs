using Raylib_cs;

namespace Halvo.Engine;

/// <summary>
/// A font file and its metrics. Advances are read once on the CPU at a reference size and scaled, so text measures
/// the same in a window and headless; the window's renderer rasterises glyphs at the exact pixel size drawn.
/// Covers Latin-1, Latin Extended-A and typographic punctuation; other characters draw as '?'.
/// </summary>
public sealed unsafe class FontFace
{
    const int ReferenceSize = 100;

    static readonly int[] s_codepoints = BuildCodepoints();
    readonly Dictionary<int, float> _advance = new();
    float _fallbackAdvance;

    FontFace(string name, byte[] data)
    {
        Name = name;
        Data = data;
    }

    public string Name { get; }
    internal byte[] Data { get; }
    internal static int[] Codepoints => s_codepoints;

    /// <summary>Whether the font file was read; a missing file leaves approximate metrics and no glyphs.</summary>
    public bool IsLoaded { get; private set; }

    const int NoBreakSpace = 0xA0;

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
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
        static uint U32(ReadOnlySpan<byte> b, int at) => (uint)(b[at] << 24 | b[at + 1] << 16 | b[at + 2] << 8 | b[at + 3]);
        if (d.Length < 12) return false;
        uint version = U32(d, 0);
        if (version != 0x00010000 && version != 0x74727565) return false; // 1.0 or 'true'; CFF outlines are not read
        int tables = d[4] << 8 | d[5];
        if (tables == 0 || 12 + tables * 16 > d.Length) return false;
        var required = new HashSet<string> { "cmap", "head", "hhea", "hmtx", "loca", "glyf", "maxp" };
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            string tag = System.Text.Encoding.ASCII.GetString(d.Slice(rec, 4));
            ulong offset = U32(d, rec + 8), length = U32(d, rec + 12);
            if (offset + length > (ulong)d.Length) return false;
            required.Remove(tag);
        }
        return required.Count == 0;
    }

    void ReadMetrics()
    {
        if (!LooksLikeTrueType(Data))
        {
            Log.Error($"font '{Name}' is not a complete TrueType font; text is drawn with placeholder metrics");
            _fallbackAdvance = 0.5f;
            return;
        }
        fixed (byte* d = Data)
        fixed (int* cps = s_codepoints)
        {
            var glyphs = Raylib.LoadFontData(d, Data.Length, ReferenceSize, cps, s_codepoints.Length, FontType.Default);
            if (glyphs == null)
            {
                Log.Error($"font '{Name}' is not a TrueType font; text is drawn with placeholder metrics");
                _fallbackAdvance = 0.5f;
                return;
            }
            for (int i = 0; i < s_codepoints.Length; i++)
                _advance[glyphs[i].Value] = glyphs[i].AdvanceX / (float)ReferenceSize;
            Raylib.UnloadFontData(glyphs, s_codepoints.Length);
        }
        // Some fonts give the no-break space (French "Halvo ?") no width: it is a space that does not break.
        if (_advance.GetValueOrDefault(NoBreakSpace) <= 0)
            _advance[NoBreakSpace] = _advance.GetValueOrDefault(' ');
        _fallbackAdvance = _advance.GetValueOrDefault('?', 0.5f);
        // The font's no-break spaces come out empty: French sets one before ? ! : ; and inside « ».
        foreach (var space in NoBreakSpaces) _advance[space] = _advance.GetValueOrDefault(' ', _fallbackAdvance);
        IsLoaded = true;
    }

    /// <summary>Advance of one character at size 1.</summary>
    public float Advance(int codepoint) => _advance.TryGetValue(codepoint, out var a) ? a : _fallbackAdvance;

    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var ch in text) w += Advance(ch);
        return w * size;
    }

    public bool HasGlyph(int codepoint) => _advance.ContainsKey(codepoint);

    /// <summary>No-break space and narrow no-break space: measured as a space, drawn as nothing.</summary>
    internal static readonly int[] NoBreakSpaces = [0x00A0, 0x202F];

    public override string ToString() => Name;
}
