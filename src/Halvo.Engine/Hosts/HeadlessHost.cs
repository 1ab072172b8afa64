using System.Numerics;

namespace Halvo.Engine;

/// <summary>
/// The same stage as the window with no window: a null renderer and a hand-moved clock. Tests step frames, move the
/// clock, tap and drag nodes by path, type, and read texts.
/// </summary>
public sealed class HeadlessHost
{
    public const double FrameSeconds = 1.0 / 60;
    // Never set: waiting on it lets real time pass. One for every host, so there is nothing to dispose per host.
    static readonly ManualResetEventSlim Pause = new(false);

    public HeadlessHost(ManualClock? clock = null)
    {
        Clock = clock ?? new ManualClock();
        Stage = new Stage(Clock);
        Renderer = new NullRenderer();
        Painter = new Painter(Renderer);
        Painter.SetViewport(Stage.CanvasSize, 450, 800);
    }

    /// <summary>A frame without input, the same each time (the stage only reads it).</summary>
    static readonly InputFrame NoInput = new();

    public ManualClock Clock { get; }
    public Stage Stage { get; }
    public NullRenderer Renderer { get; }
    public Painter Painter { get; }

    /// <summary>Frames drawn so far (a frame is only drawn when something visible changed).</summary>
    public int FramesDrawn => Renderer.Frames;

    /// <summary>Runs one frame after moving the clock by <paramref name="seconds"/>.</summary>
    public void Frame(InputFrame? input = null, double seconds = FrameSeconds)
    {
        Clock.Advance(seconds);
        Stage.Tick(input ?? NoInput);
        if (Stage.NeedsRedraw) Stage.Draw(Painter);
    }

    /// <summary>
    /// One turn of the window's loop: moves the clock, then ticks and draws only when the stage asks for it.
    /// True when it ticked. Idle behaviour is tested with this rather than <see cref="Frame"/>, which always ticks.
    /// </summary>
    public bool Pump(double seconds = FrameSeconds)
    {
        Clock.Advance(seconds);
        var input = NoInput;
        var ticked = Stage.NeedsTick(input);
        if (ticked) Stage.Tick(input);
        if (Stage.NeedsRedraw) Stage.Draw(Painter);
        return ticked;
    }

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Frame();
    }

    /// <summary>Moves the clock by <paramref name="seconds"/> in frames of at most <paramref name="frame"/> seconds.</summary>
    public void Advance(double seconds, double frame = FrameSeconds)
    {
        while (seconds > 1e-9)
        {
            var s = Math.Min(frame, seconds);
            Frame(seconds: s);
            seconds -= s;
        }
    }

    /// <summary>
    /// Runs frames (the clock moving one frame each) until <paramref name="condition"/> holds; real time also passes,
    /// so HTTP requests to a real server can complete. False when it did not hold within <paramref name="realSeconds"/>.
    /// </summary>
    public bool RunUntil(Func<bool> condition, double realSeconds = 10)
    {
        var deadline = DateTime.UtcNow.AddSeconds(realSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return false;
            Frame();
            Pause.Wait(1);
        }
        return true;
    }

    public Node Node(string path) =>
        Stage.FindPath(path) ?? throw new InvalidOperationException($"no active object at '{path}' in scene '{Stage.SceneName}'");

    public Vector2 CenterOf(string path) => Node(path).WorldRect.Center;

    /// <summary>Presses and releases over the node's centre, two frames.</summary>
    public void Click(string path) => ClickAt(CenterOf(path));

    public void ClickAt(Vector2 p)
    {
        Frame(new InputFrame { Pointer = p, PointerPressed = true, PointerHeld = true });
        Frame(new InputFrame { Pointer = p, PointerReleased = true });
    }

    public void Drag(string path, float dx, float dy, int steps = 8)
    {
        var start = CenterOf(path);
        Frame(new InputFrame { Pointer = start, PointerPressed = true, PointerHeld = true });
        for (var i = 1; i <= steps; i++)
            Frame(new InputFrame { Pointer = start + new Vector2(dx, dy) * i / steps, PointerHeld = true });
        Frame(new InputFrame { Pointer = start + new Vector2(dx, dy), PointerReleased = true });
    }

    public void Scroll(string path, float wheel) => Frame(new InputFrame { Pointer = CenterOf(path), Wheel = wheel });

    public void Type(string text) => Frame(new InputFrame { Text = text });

    public void Press(Key key, bool ctrl = false, bool shift = false)
    {
        var f = new InputFrame { Ctrl = ctrl, Shift = shift };
        f.Keys.Add(key);
        Frame(f);
    }

    /// <summary>The text shown by the node at <paramref name="path"/> or its first text child.</summary>
    public string TextOf(string path) => TextOf(Node(path));

    public static string TextOf(Node node) =>
        (node.GetComponent<Text>() ?? node.GetComponentInChildren<Text>())?.Value
        ?? throw new InvalidOperationException($"'{node.FullPath}' shows no text");
}
