namespace Halvo.Engine;

/// <summary>
/// A picture or, without a sprite, a flat rounded shape of <see cref="Graphic.Color"/>. Fills cut it radially
/// (from twelve o'clock, clockwise) or horizontally (from the left). A fill only asks for a redraw when its visible
/// edge moves by half a pixel or more.
/// </summary>
public sealed class Image : Graphic
{
    Sprite? _sprite;
    float _radius, _fillAmount = 1, _border;
    FillMethod _fill;
    bool _preserveAspect;
    float _drawnFill = -1;

    public Sprite? Sprite { get => _sprite; set { if (_sprite != value) { _sprite = value; Redraw(); } } }
    public float CornerRadius { get => _radius; set { if (_radius != value) { _radius = value; Redraw(); } } }

    /// <summary>Above 0 draws only an outline of that width (shapes only).</summary>
    public float Border { get => _border; set { if (_border != value) { _border = value; Redraw(); } } }
    public FillMethod Fill { get => _fill; set { if (_fill != value) { _fill = value; Redraw(); } } }
    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; Redraw(); } }

    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            value = Math.Clamp(value, 0, 1);
            if (_fillAmount == value) return;
            _fillAmount = value;
            if (_fill == FillMethod.None) return;
            if (VisibleFill.Moved(_drawnFill, value, Node, _fill == FillMethod.Radial)) Redraw();
        }
    }

    protected internal override void Draw(Painter p, RectF rect)
    {
        _drawnFill = _fillAmount;
        if (_fill != FillMethod.None && _fillAmount <= 0) return;
        if (_sprite != null)
        {
            var r = rect;
            if (_preserveAspect)
            {
                var a = _sprite.Aspect;
                if (rect.W / rect.H > a) { var w = rect.H * a; r = new RectF(rect.X + (rect.W - w) / 2, rect.Y, w, rect.H); }
                else { var h = rect.W / a; r = new RectF(rect.X, rect.Y + (rect.H - h) / 2, rect.W, h); }
            }
            p.Picture(_sprite, r, Color, _radius, _fill, _fillAmount);
            return;
        }
        if (_fill == FillMethod.Horizontal)
        {
            var r = rect with { W = rect.W * _fillAmount };
            p.RoundRect(r, MathF.Min(_radius, r.W / 2), Color, _border);
            return;
        }
        if (_fill == FillMethod.Radial)
        {
            var radius = MathF.Min(rect.W, rect.H) / 2;
            p.Arc(rect.Center, radius / 2, radius, 0, 360 * _fillAmount, Color, roundCaps: false);
            return;
        }
        p.RoundRect(rect, _radius, Color, _border);
    }
}

/// <summary>A ring or an arc of it: a progress ring is a full track and an arc of <see cref="Amount"/>.</summary>
public sealed class Ring : Graphic
{
    float _thickness = 12, _amount = 1, _start;
    bool _roundCaps = true;
    float _drawn = -1;
    RectF _drawnRect;

    public float Thickness { get => _thickness; set { _thickness = value; Redraw(); } }
    public float StartAngle { get => _start; set { _start = value; Redraw(); } }
    public bool RoundCaps { get => _roundCaps; set { _roundCaps = value; Redraw(); } }

    public float Amount
    {
        get => _amount;
        set
        {
            value = Math.Clamp(value, 0, 1);
            if (_amount == value) return;
            _amount = value;
            if (VisibleFill.Moved(_drawn, value, Node, radial: true)) RedrawArea();
        }
    }

    protected internal override void Draw(Painter p, RectF rect)
    {
        _drawn = _amount;
        _drawnRect = rect;
        var radius = MathF.Min(rect.W, rect.H) / 2 - _thickness / 2;
        p.Arc(rect.Center, radius, _thickness, _start, 360 * _amount, Color, _roundCaps && _amount < 1);
    }

    /// <summary>The box around the stretch of ring between the amount drawn last and the amount now, caps included.</summary>
    protected internal override RectF? ChangedArea()
    {
        if (_drawn < 0 || Node == null || Node.WorldRect != _drawnRect) return null;
        var rect = _drawnRect;
        float lo = MathF.Min(_drawn, _amount), hi = MathF.Max(_drawn, _amount);
        // Crossing an end adds or removes a cap: the whole ring.
        if (lo <= 0 || hi >= 1) return rect;
        float radius = MathF.Min(rect.W, rect.H) / 2 - _thickness / 2, reach = _thickness + 2;
        var c = rect.Center;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        void Take(float degrees)
        {
            var a = degrees * MathF.PI / 180;
            float x = c.X + radius * MathF.Sin(a), y = c.Y + radius * MathF.Cos(a);
            x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x); y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
        }
        float from = _start + 360 * lo, to = _start + 360 * hi;
        Take(from);
        Take(to);
        // The arc bulges out where it passes a quarter (twelve, three, six or nine o'clock).
        for (var q = MathF.Ceiling(from / 90) * 90; q < to; q += 90) Take(q);
        return new RectF(x0 - reach, y0 - reach, x1 - x0 + 2 * reach, y1 - y0 + 2 * reach);
    }
}

/// <summary>Whether a fill's visible edge moved far enough to be worth drawing again.</summary>
static class VisibleFill
{
    public static bool Moved(float drawn, float now, Node? node, bool radial)
    {
        if (drawn < 0 || node == null) return true;
        if (now <= 0 || now >= 1 || drawn <= 0 || drawn >= 1) return true;
        var size = node.WorldRect;
        var length = radial ? MathF.PI * MathF.Min(size.W, size.H) : size.W;
        // Half a pixel at the largest window scale we expect (about 1 pixel per canvas unit).
        return MathF.Abs(now - drawn) * length >= 0.5f;
    }
}
