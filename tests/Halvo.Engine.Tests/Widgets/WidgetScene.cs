using System.Numerics;

namespace Halvo.Engine.Tests.Widgets;

/// <summary>A headless stage with one full-screen root to build widgets on.</summary>
sealed class WidgetScene
{
    public WidgetScene()
    {
        Host = new HeadlessHost();
        Root = Host.Stage.AddRoot(new Node("Screen"));
        Root.Stretch();
        Ui.Panel(Root, Design.Palette.Night);
    }

    public HeadlessHost Host { get; }
    public Node Root { get; }
    public Stage Stage => Host.Stage;

    /// <summary>A child of the root of the given size, centred at (x, y) from the screen's centre.</summary>
    public Node Box(string name, float w, float h, float x = 0, float y = 0) => Ui.Box(Root, name, x, y, w, h);

    /// <summary>
    /// Runs frames until nothing is due within two seconds (routines ended or asleep for longer, layout settled), at
    /// most ten seconds of engine time.
    /// </summary>
    public void Settle()
    {
        for (var i = 0; i < 600 && (Stage.IsAnimating || Stage.NeedsTick() || Stage.SecondsUntilNextWake() <= 2); i++) Host.Frame();
    }

    /// <summary>A drag that stops still for a moment before letting go, so the release throws nothing.</summary>
    public void SlowDrag(string path, float dx, float dy)
    {
        var from = Host.CenterOf(path);
        var to = from + new Vector2(dx, dy);
        var steps = (int)MathF.Ceiling(MathF.Max(MathF.Abs(dx), MathF.Abs(dy)) / 20) + 1;
        Host.Frame(new InputFrame { Pointer = from, PointerPressed = true, PointerHeld = true });
        for (var i = 1; i <= steps; i++)
            Host.Frame(new InputFrame { Pointer = Vector2.Lerp(from, to, i / (float)steps), PointerHeld = true });
        for (var i = 0; i < 12; i++) Host.Frame(new InputFrame { Pointer = to, PointerHeld = true });
        Host.Frame(new InputFrame { Pointer = to, PointerReleased = true });
    }
}
