using System.Collections;

namespace Halvo.Engine;

/// <summary>
/// A busy indicator: a faint ring with a bright arc turning around it. It turns only while its node is shown (the
/// routine starts when the node becomes live and the stage ends it when the node is hidden), so a hidden spinner
/// costs nothing.
/// </summary>
public sealed class Spinner : Graphic
{
    float _angle;

    public Spinner()
    {
        RaycastTarget = false;
        Color = Design.Palette.Teal;
    }

    public Rgba TrackColor { get; set; } = Design.Palette.Line;
    public float Thickness { get; set; } = 14;

    /// <summary>Length of the bright arc, in degrees.</summary>
    public float Sweep { get; set; } = 100;

    /// <summary>Turns a second.</summary>
    public float TurnsPerSecond { get; set; } = 0.9f;

    public float Angle => _angle;
    public bool IsSpinning { get; private set; }

    protected internal override void OnLiveChanged(bool live)
    {
        IsSpinning = false;
        if (live && Enabled) { IsSpinning = true; StartRoutine(Spin()); }
    }

    protected internal override void OnEnabledChanged(bool enabled)
    {
        if (!enabled) { StopAllRoutines(); IsSpinning = false; }
        else if (Node.IsLive && !IsSpinning) { IsSpinning = true; StartRoutine(Spin()); }
    }

    IEnumerator Spin()
    {
        while (true)
        {
            _angle = (_angle + 360 * TurnsPerSecond * Stage.DeltaTime) % 360;
            Redraw();
            yield return null;
        }
    }

    protected internal override void Draw(Painter p, RectF rect)
    {
        var radius = MathF.Min(rect.W, rect.H) / 2 - Thickness / 2;
        p.Arc(rect.Center, radius, Thickness, 0, 360, TrackColor, roundCaps: false);
        // The arc breathes a little as it turns, which reads as motion even in a still screenshot.
        var sweep = Sweep * (0.75f + 0.25f * MathF.Sin(_angle * MathF.PI / 180));
        p.Arc(rect.Center, radius, Thickness, _angle, sweep, Color, roundCaps: true);
    }
}
