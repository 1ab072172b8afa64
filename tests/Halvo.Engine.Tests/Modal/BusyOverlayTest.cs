/*
 * Covers the overlay that blocks a stage during work: while shown it takes taps and keys and keeps
 * its spinner turning, and once hidden it leaves no modal, animation or scheduled wake behind.
 * ModalScreen supplies the host and a scene below whose SceneTaps counts the taps that get
 * through.
 */
namespace Halvo.Engine.Tests;

public class BusyOverlayTest
{
    readonly ModalScreen _screen = new();
    HeadlessHost Host => _screen.Host;

    /// <summary>
    /// Looked up anew on each access, since the node exists only while the overlay is shown.
    /// </summary>
    Spinner Spinner => Host.Node("BusyOverlay/Spinner").Require<Spinner>();
    float ArcAngle => Spinner.Angle;

    [Fact]
    public void WhileShownNoTapReachesTheScreenAndTheSpinnerTurns()
    {
        BusyOverlay.Set(Host.Stage, true);
        Host.Step();
        var a0 = ArcAngle;
        Host.Advance(0.25);
        var a1 = ArcAngle;
        Assert.NotEqual(a0, a1);
        Host.Click("BusyOverlay/Spinner");
        _screen.TapAroundTheCard();
        Assert.Equal(0, _screen.SceneTaps);
        Assert.True(BusyOverlay.IsShown(Host.Stage));
        var cover = Host.Node("BusyOverlay").WorldRect;
        Assert.Equal(new RectF(0, 0, Host.Stage.CanvasSize.X, Host.Stage.CanvasSize.Y), cover);
    }

    [Fact]
    public void WhileShownKeysDoNotReachAFieldBelow()
    {
        var field = Host.Stage.Roots[0].AddComponent<KeyCatcher>();
        Host.Stage.SetFocus(field);
        // This key arrives before the overlay opens and shows that the field really had focus.
        Host.Type("a");
        BusyOverlay.Show(Host.Stage);
        Host.Type("bc");
        Host.Press(Key.Enter);
        Assert.Equal("a", field.Typed);
    }

    [Fact]
    public void ShowingTwiceShowsOneOverlayAndHidingRemovesItAndEveryAnimation()
    {
        BusyOverlay.Set(Host.Stage, true);
        BusyOverlay.Set(Host.Stage, true);
        Host.Advance(0.5);
        Assert.Single(Host.Stage.Modals);
        Assert.True(Host.Stage.IsAnimating, "the spinner asks for frames");

        BusyOverlay.Set(Host.Stage, false);
        Host.Step();
        Assert.False(BusyOverlay.IsShown(Host.Stage));
        Assert.Empty(Host.Stage.Modals);
        Assert.False(Host.Stage.IsAnimating);
        Assert.Equal(double.PositiveInfinity, Host.Stage.SecondsUntilNextWake());
        var drawn = Host.FramesDrawn;
        // Five seconds pass in these steps, and an idle stage must not draw a single frame in
        // them.
        for (var i = 0; i < 20; i++) Assert.False(Host.Pump(0.25));
        Assert.Equal(drawn, Host.FramesDrawn);

        Host.ClickAt(new System.Numerics.Vector2(540, 960));
        Assert.Equal(1, _screen.SceneTaps);
        BusyOverlay.Set(Host.Stage, false); // hiding what is not shown is harmless
    }

    [Fact]
    public void TheSpinnerMakesAFullTurnInItsPeriod()
    {
        BusyOverlay.Show(Host.Stage);
        Host.Step();
        var start = ArcAngle;
        // A quarter of the period should turn the spinner by about 90 degrees.
        Host.Advance(1 / Spinner.TurnsPerSecond / 4, frame: 1.0 / 120);
        var quarter = ArcAngle;
        // Adding 360 before the remainder handles the wrap past a full turn: from 350 to 80 gives
        // -270, then 90. A spinner turning the other way would give about 270 and fail.
        Assert.InRange((quarter - start + 360) % 360, 80, 100);
    }
}
