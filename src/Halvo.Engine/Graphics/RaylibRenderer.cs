/*
 * Draws the engine's primitives with raylib calls between a Begin and End. Rounded shapes, arcs
 * and pictures are textured quads run through one shader whose uniforms SetShape fills, while
 * plain rectangles and text leave that shader first. raylib queues quads and draws them later, so
 * a change of uniforms or scissor has to flush the queue first, or earlier quads would take the
 * new state. The current region, the clip stack and the shader flag carry that state from call to
 * call. End flushes what is left, takes a requested screenshot and hands the frame to the
 * presenter.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Halvo.Engine;

/// <summary>
/// Draws with raylib in the window: shapes through <see cref="ShapeShader"/>, pictures as textures uploaded on first
/// use, text from glyph atlases rasterised at the exact pixel size drawn (one atlas per face and size for the usual
/// characters, and one per character for the others: symbols, emoji, other scripts).
/// Create it after the window exists and dispose it before the window closes.
/// </summary>
public sealed unsafe class RaylibRenderer : IRenderer, IDisposable
{
    readonly Shader _shader;
    readonly Texture2D _white;
    readonly int _locMode, _locSize, _locRadius, _locBorder, _locArc, _locCaps, _locFill, _locAmount;
    /// <summary>
    /// Codepoint is -1 in the key of the atlas that holds a face's usual characters, which no real
    /// code point can equal.
    /// </summary>
    readonly Dictionary<(FontFace Face, int Px, int Codepoint), GlyphAtlas> _atlases = new();
    readonly List<Sprite> _uploaded = new();
    readonly Stack<PixelRect> _clips = new();
    readonly FramePresenter _present = new();
    /// <summary>
    /// The whole-pixel part of the window being drawn, or null for all of it; set by Begin, cleared
    /// by End, and the limit clips fall back to.
    /// </summary>
    PixelRect? _region;
    bool _inShader;
    string? _pendingShot;
    bool _shotOk;

    public RaylibRenderer()
    {
        _shader = Raylib.LoadShaderFromMemory(null, ShapeShader.Fragment);
        _locMode = Raylib.GetShaderLocation(_shader, "mode");
        _locSize = Raylib.GetShaderLocation(_shader, "size");
        _locRadius = Raylib.GetShaderLocation(_shader, "radius");
        _locBorder = Raylib.GetShaderLocation(_shader, "border");
        _locArc = Raylib.GetShaderLocation(_shader, "arc");
        _locCaps = Raylib.GetShaderLocation(_shader, "caps");
        _locFill = Raylib.GetShaderLocation(_shader, "fillMode");
        _locAmount = Raylib.GetShaderLocation(_shader, "amount");
        // One white pixel stretched over each shape: the quad's texture coordinates then run from
        // 0 to 1 across it, and the colour comes from the tint alone.
        var img = Raylib.GenImageColor(1, 1, Color.White);
        _white = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
    }

    public void Begin(Rgba clear)
    {
        _region = null;
        _present.Prepare();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(C(clear));
    }

    public void Begin(Rgba clear, PixelRect region)
    {
        _region = Whole(region);
        _present.Prepare();
        Raylib.BeginDrawing();
        // Set before the clear, which obeys the scissor: the other way round, the pixels outside
        // the region, meant to stay as shown, would be wiped.
        Scissor(_region.Value);
        Raylib.ClearBackground(C(clear));
    }

    public bool PresentsRegions => _present.ShowsRegions;

    public void End()
    {
        EndShader();
        if (_pendingShot != null)
        {
            // Quads still queued are not in the back buffer yet and would be missing from the
            // picture. The capture also comes before Show, since a swap need not leave the back
            // buffer's contents intact.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            _shotOk = Raylib.ExportImage(img, _pendingShot);
            Raylib.UnloadImage(img);
            _pendingShot = null;
        }
        // EndDrawing would also read the window's events: the host does that once it has slept.
        Rlgl.DrawRenderBatchActive();
        if (_region != null) Rlgl.DisableScissorTest();
        _present.Show(_region);
        _region = null;
    }

    /// <summary>Captures the next frame drawn into <paramref name="path"/> (the host draws one at once).</summary>
    public bool Screenshot(string path)
    {
        // Only notes the path, so the true returned means accepted, not written. End does the
        // export, and a second call before then replaces the first path.
        _pendingShot = path;
        return true;
    }

    /// <summary>
    /// Outcome of the last export made by End; a shot still pending does not change it.
    /// </summary>
    public bool LastScreenshotSucceeded => _shotOk;

    static Color C(Rgba c) => new(c.R, c.G, c.B, c.A);

    void UseShader()
    {
        if (_inShader) return;
        Raylib.BeginShaderMode(_shader);
        _inShader = true;
    }

    void EndShader()
    {
        if (!_inShader) return;
        Raylib.EndShaderMode();
        _inShader = false;
    }

    /// <summary>
    /// Sets the uniforms for the one quad the caller draws next. The mode is 0 for a rectangle, 1
    /// for an arc and 2 for a picture; an arc passes its thickness as the border, and its start and
    /// sweep in radians as the arc.
    /// </summary>
    void SetShape(int mode, PixelRect r, float radius, float border, Vector2 arc = default, bool caps = false, int fill = 0, float amount = 1)
    {
        UseShader();
        // Uniforms apply to a whole batch when it is drawn, so the previous shape must go out
        // before its values are overwritten. Each shape therefore costs its own draw call.
        Rlgl.DrawRenderBatchActive();
        Raylib.SetShaderValue(_shader, _locMode, mode, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locSize, new Vector2(r.W, r.H), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locRadius, radius, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locBorder, border, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_shader, _locArc, arc, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_shader, _locCaps, caps ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locFill, fill, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_shader, _locAmount, amount, ShaderUniformDataType.Float);
    }

    public void RoundRect(PixelRect r, float radius, Rgba color, float border = 0)
    {
        if (r.W <= 0 || r.H <= 0) return;
        if (radius < 0.5f && border <= 0)
        {
            // Square fills (backdrops, veils) need no distance field: far cheaper over a whole window.
            EndShader();
            Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.W, r.H), C(color));
            return;
        }
        SetShape(0, r, radius, border);
        Raylib.DrawTexturePro(_white, new Rectangle(0, 0, 1, 1), new Rectangle(r.X, r.Y, r.W, r.H), Vector2.Zero, 0, C(color));
    }

    public void Arc(Vector2 center, float radius, float thickness, float startDeg, float sweepDeg, Rgba color, bool roundCaps)
    {
        // The ring straddles its radius, so half its thickness lies outside, plus two pixels for
        // the soft edge. A radius of 20 and thickness of 6 give 25, a quad 50 pixels wide.
        var half = radius + thickness / 2 + 2;
        var r = new PixelRect(center.X - half, center.Y - half, half * 2, half * 2);
        float start = startDeg * MathF.PI / 180, sweep = Math.Clamp(sweepDeg, 0, 360) * MathF.PI / 180;
        SetShape(1, r, radius, thickness, new Vector2(start, sweep), roundCaps);
        Raylib.DrawTexturePro(_white, new Rectangle(0, 0, 1, 1), new Rectangle(r.X, r.Y, r.W, r.H), Vector2.Zero, 0, C(color));
    }

    public void Picture(Sprite sprite, PixelRect dest, Rgba tint, float radius, FillMethod fill, float amount)
    {
        if (dest.W <= 0 || dest.H <= 0) return;
        var tex = Upload(sprite);
        if (tex is not { } t) return;
        // The fill goes to the shader as the enum's number, so reordering FillMethod would change
        // what the shader receives.
        SetShape(2, dest, radius, 0, fill: (int)fill, amount: amount);
        Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(dest.X, dest.Y, dest.W, dest.H), Vector2.Zero, 0, C(tint));
    }

    Texture2D? Upload(Sprite sprite)
    {
        if (sprite.GpuHandle is Texture2D existing) return existing;
        if (!sprite.HasImage) return null;
        var tex = Raylib.LoadTextureFromImage(sprite.Image);
        // Trilinear filtering needs the mipmaps, so they are made first. The call updates the
        // struct's mipmap count, which is why the handle is stored only afterwards.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
        sprite.GpuHandle = tex;
        sprite.ReleaseImage();
        sprite.OnDispose = s =>
        {
            if (s.GpuHandle is Texture2D t) Raylib.UnloadTexture(t);
            s.GpuHandle = null;
            _uploaded.Remove(s);
        };
        _uploaded.Add(sprite);
        return tex;
    }

    public void Text(FontFace face, float pixelSize, string text, Vector2 topLeft, Rgba color, float scale = 1)
    {
        var px = (int)MathF.Round(pixelSize);
        if (px < 4 || px * scale < 1) return;
        if (!face.IsLoaded)
        {
            // A font that could not be read still shows its texts, in raylib's own small font.
            EndShader();
            Raylib.DrawTextEx(Raylib.GetFontDefault(), text, topLeft, px * scale, px * scale / 10f, C(color));
            return;
        }
        EndShader();
        var tint = C(color);
        var pen = topLeft.X;
        var baseline = topLeft.Y + face.Ascent * px * scale;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (FontFace.IsInvisible(cp)) continue;
            var (drawn, glyph) = face.Resolve(cp);
            // White space moves the pen but asks for no atlas, which also keeps the no-break
            // spaces from drawing anything.
            if (!Rune.IsWhiteSpace(rune))
            {
                // A fallback face is drawn at its own size for the same em, on this face's baseline.
                var fpx = drawn == face ? px : Math.Max(1, (int)MathF.Round(px * face.SizeOf(drawn)));
                // With em ratios of 1.2 here and 1.5 in the fallback, a px of 16 becomes 16 * 1.25
                // = 20.
                var atlas = AtlasFor(drawn, fpx, glyph);
                var i = atlas.Index(glyph);
                if (i >= 0)
                {
                    var rec = atlas.Recs[i];
                    var g = atlas.Glyphs[i];
                    // Only the drawn position is rounded; the pen keeps its fraction, so rounding
                    // errors do not add up along the line.
                    var x = MathF.Round(pen + g.OffsetX * scale);
                    // OffsetY counts down from the glyph's own line top, so taking away its face's
                    // ascent makes it relative to the baseline. With an ascent of 0.8 at 20
                    // pixels, an offset of 5 becomes 5 - 16 = -11, or 11 pixels above the
                    // baseline.
                    var y = baseline + (g.OffsetY - drawn.Ascent * fpx) * scale;
                    Raylib.DrawTexturePro(atlas.Texture, rec, new Rectangle(x, y, rec.Width * scale, rec.Height * scale), Vector2.Zero, 0, tint);
                }
            }
            // Advances by the unrounded size, so the line comes out as wide as FontFace.Measure
            // says, even though glyphs are rasterised at the rounded one.
            pen += face.Advance(cp) * pixelSize * scale;
        }
    }

    /// <summary>The atlas of the face's usual characters at a size, or a small one of its own for any other character.</summary>
    GlyphAtlas AtlasFor(FontFace face, int px, int codepoint)
    {
        // The binary search relies on FontFace.Codepoints being in ascending order; a character
        // added out of order could be missed and get an atlas of its own.
        var usual = Array.BinarySearch(FontFace.Codepoints, codepoint) >= 0;
        var key = (face, px, usual ? -1 : codepoint);
        if (_atlases.TryGetValue(key, out var a)) return a;
        if (_atlases.Count > 256)
        {
            foreach (var old in _atlases.Values) old.Dispose();
            _atlases.Clear();
        }
        a = new GlyphAtlas(face, px, usual ? FontFace.Codepoints : [codepoint]);
        _atlases[key] = a;
        return a;
    }

    public void PushClip(PixelRect r)
    {
        Flush();
        // Stored as given, not cut by the outer clip: the caller passes the intersection, as
        // Painter.PushClip does.
        _clips.Push(r);
        ApplyClip();
    }

    public void PopClip()
    {
        // What was queued inside the clip must be drawn before the scissor returns to the outer
        // clip, the region or none. Each call needs a matching PushClip, as popping an empty stack
        // throws.
        Flush();
        _clips.Pop();
        if (_clips.Count > 0) ApplyClip();
        else if (_region is { } region) Scissor(region);
        else Rlgl.DisableScissorTest();
    }

    /// <summary>The innermost clip, inside the frame's region when only part of the window is drawn.</summary>
    void ApplyClip()
    {
        var r = Whole(_clips.Peek());
        if (_region is { } region)
        {
            float x0 = MathF.Max(r.X, region.X), y0 = MathF.Max(r.Y, region.Y);
            float x1 = MathF.Min(r.X + r.W, region.X + region.W), y1 = MathF.Min(r.Y + r.H, region.Y + region.H);
            // A clip ending at x 50 and a region starting at 60 would give a width of -10. GL
            // rejects negative sizes and keeps the old scissor, so the width becomes 0 and nothing
            // is drawn.
            r = new PixelRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
        }
        Scissor(r);
    }

    static PixelRect Whole(PixelRect r) => new(MathF.Floor(r.X), MathF.Floor(r.Y), MathF.Ceiling(r.W), MathF.Ceiling(r.H));

    /// <summary>Limits drawing to a rectangle of whole window pixels (y down; GL counts from the bottom).</summary>
    static void Scissor(PixelRect r)
    {
        Rlgl.EnableScissorTest();
        // In a window 600 pixels high, a rectangle at y 100 and 50 high has its lower edge at 600
        // - 150 = 450 from the bottom.
        Rlgl.Scissor((int)r.X, Raylib.GetRenderHeight() - (int)(r.Y + r.H), (int)r.W, (int)r.H);
    }

    static void Flush() => Rlgl.DrawRenderBatchActive();

    public void Dispose()
    {
        foreach (var a in _atlases.Values) a.Dispose();
        _atlases.Clear();
        // Loops over a copy because the callback set in Upload removes the sprite from the list.
        foreach (var s in _uploaded.ToArray()) s.Dispose();
        Raylib.UnloadTexture(_white);
        Raylib.UnloadShader(_shader);
    }

    sealed class GlyphAtlas : IDisposable
    {
        readonly Dictionary<int, int> _index = new();

        public GlyphAtlas(FontFace face, int px, int[] cps)
        {
            fixed (byte* d = face.Data)
            fixed (int* c = cps)
            {
                var glyphs = Raylib.LoadFontData(d, face.Data.Length, px, c, cps.Length, FontType.Default);
                Rectangle* recs = null;
                // Packs the glyphs with two pixels of padding, so bilinear sampling at a glyph's
                // edge does not pick up its neighbour.
                var img = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, px, 2, 0);
                Texture = Raylib.LoadTextureFromImage(img);
                Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
                Raylib.UnloadImage(img);
                // Positions and offsets are copied into managed arrays, so raylib's own memory can
                // be freed below. One index serves both arrays, and _index finds it from the code
                // point.
                Recs = new Rectangle[cps.Length];
                Glyphs = new (float OffsetX, float OffsetY)[cps.Length];
                for (var i = 0; i < cps.Length; i++)
                {
                    Recs[i] = recs[i];
                    Glyphs[i] = (glyphs[i].OffsetX, glyphs[i].OffsetY);
                    _index[glyphs[i].Value] = i;
                }
                Raylib.MemFree(recs);
                Raylib.UnloadFontData(glyphs, cps.Length);
            }
        }

        public Texture2D Texture { get; }
        public Rectangle[] Recs { get; }
        public (float OffsetX, float OffsetY)[] Glyphs { get; }

        public int Index(int cp) => _index.TryGetValue(cp, out var i) ? i : -1;

        public void Dispose() => Raylib.UnloadTexture(Texture);
    }
}
