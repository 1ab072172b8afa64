using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Halvo.Engine;

/// <summary>
/// Runs the stage in a raylib window (450 x 800 by default, resizable; the canvas is scaled to fit and letter-boxed).
/// A frame is drawn only when the stage asks for it; otherwise the loop sleeps until the window has an event, work is
/// posted to the stage, or the next timed call is due, so an idle screen wakes for nothing.
/// </summary>
public sealed class WindowHost : IDisposable
{
    readonly Stage _stage;
    WindowEvents? _events;
    RaylibRenderer? _renderer;
    Painter? _painter;
    bool _background;
    int _lastW, _lastH;

    public WindowHost(Stage stage) => _stage = stage;

    void Wake() => _events?.Wake();

    public string Title { get; set; } = "Halvo";

    /// <summary>A PNG for the window's icon (the title bar, the task switcher); none when null or missing.</summary>
    public string? IconPath { get; set; }
    public int Width { get; set; } = 450;
    public int Height { get; set; } = 800;

    /// <summary>Driven by --script: feeds input and decides when to stop.</summary>
    public ScriptRunner? Script { get; set; }

    /// <summary>Asks for a new window size (the window system may refuse or change it; see <see cref="WindowSize"/>).</summary>
    public void ResizeWindow(int width, int height) => Raylib.SetWindowSize(width, height);

    /// <summary>The window's size as last reported by the window system.</summary>
    public (int Width, int Height) WindowSize => (Raylib.GetRenderWidth(), Raylib.GetRenderHeight());

    public Painter Painter => _painter ?? throw new InvalidOperationException("the window is not open");

    /// <summary>Exit status the loop ended with (a failed script sets 1).</summary>
    public int ExitCode { get; private set; }

    public void Open()
    {
        UseRendererSettings();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow);
        Raylib.InitWindow(Width, Height, Title);
        if (!Raylib.IsWindowReady()) throw new WindowUnavailableException("the window could not be opened on this display");
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(270, 480);
        if (IconPath != null && File.Exists(IconPath))
        {
            var icon = Raylib.LoadImage(IconPath);
            if (icon.Width > 0) Raylib.SetWindowIcon(icon);
            Raylib.UnloadImage(icon);
        }
        _renderer = new RaylibRenderer();
        _painter = new Painter(_renderer);
        _events = new WindowEvents();
        _stage.Woken += Wake;
        Resize();
    }

    /// <summary>
    /// Under Mesa's software rasteriser (llvmpipe) every frame wakes one rasterising thread per core. This window is
    /// small and, while a session plays, redraws about once a second: waking the threads costs more than they save
    /// (measured for the playing session: 3.2 % of a core with a thread per core, 2.2 % with one). The variable is
    /// only read by llvmpipe, so other drivers are untouched, and a value the user set is kept. It must be in the
    /// native environment before the window's context is made: .NET's own environment copy is not what Mesa reads.
    /// Public so that a yardstick loop draws with the same settings.
    /// </summary>
    public static void UseRendererSettings()
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            if (getenv("LP_NUM_THREADS") == IntPtr.Zero) _ = setenv("LP_NUM_THREADS", "1", 0); // without it the renderer only spawns more threads
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc.so.6", CharSet = CharSet.Ansi)]
    static extern IntPtr getenv(string name);

    [DllImport("libc.so.6", CharSet = CharSet.Ansi)]
    static extern int setenv(string name, string value, int overwrite);

    void Resize()
    {
        _lastW = Raylib.GetRenderWidth();
        _lastH = Raylib.GetRenderHeight();
        _painter!.SetViewport(_stage.CanvasSize, _lastW, _lastH);
        Node.InvalidateAll();
        _stage.RequestRedraw(layout: true);
    }

    public int Run()
    {
        if (_painter == null) Open();
        var clock = _stage.Clock;
        while (true)
        {
            var passStart = clock.Seconds;
            if (Raylib.WindowShouldClose()) _stage.Quit();
            if (_stage.QuitRequested && (Script == null || Script.Finished)) break;

            if (Raylib.GetRenderWidth() != _lastW || Raylib.GetRenderHeight() != _lastH) Resize();
            var bg = Raylib.IsWindowMinimized() || Raylib.IsWindowHidden();
            if (bg != _background) { _background = bg; _stage.SetBackground(bg); }

            var input = ReadInput();
            if (Script != null)
            {
                Script.Feed(_stage, input, this);
                if (Script.Finished)
                {
                    ExitCode = Script.ExitCode;
                    if (Script.ExitCode != 0 || Script.QuitRequested) { _stage.Quit(); break; }
                }
            }

            if (_stage.NeedsTick(input)) _stage.Tick(input);

            var draw = _stage.NeedsRedraw || Script?.WantsShot == true;
            if (draw)
            {
                var shot = Script?.WantsShot == true ? Script.TakeShotPath() : null;
                if (shot != null) _renderer!.Screenshot(shot);
                _stage.Draw(_painter!);
                if (shot != null) Script!.ShotTaken(_renderer!.LastScreenshotSucceeded);
            }

            // A script that ended while drawing (a screenshot not written) leaves now, not after the next event.
            if (Script is { Finished: true } ended && (ended.ExitCode != 0 || ended.QuitRequested)) continue;

            // Pace: animations at the target rate (input waits for the next frame); otherwise sleep until the window
            // has an event, work is posted or a call is due.
            if (_stage.IsAnimating || Script?.Busy == true)
                _events!.Wait(Math.Max(0, 1.0 / Math.Max(1, _stage.TargetFrameRate) - (clock.Seconds - passStart)), windowEvents: false);
            else
                _events!.Wait(_stage.SecondsUntilNextWake(), windowEvents: true);
            // raylib ignores exposures: what was uncovered is drawn again.
            if (_events.TakeExposure()) _stage.RequestRedraw();
            Raylib.PollInputEvents();
        }
        return ExitCode;
    }

    // One input frame for every turn of the loop, filled anew each time: a still loop allocates nothing.
    readonly InputFrame _input = new();
    readonly System.Text.StringBuilder _typed = new();

    InputFrame ReadInput()
    {
        var f = _input;
        f.Keys.Clear();
        var scale = new Vector2(Raylib.GetRenderWidth() / (float)Math.Max(1, Raylib.GetScreenWidth()),
                                Raylib.GetRenderHeight() / (float)Math.Max(1, Raylib.GetScreenHeight()));
        f.Pointer = _painter!.ToCanvas(Raylib.GetMousePosition() * scale);
        f.PointerPressed = Raylib.IsMouseButtonPressed(MouseButton.Left);
        f.PointerReleased = Raylib.IsMouseButtonReleased(MouseButton.Left);
        f.PointerHeld = Raylib.IsMouseButtonDown(MouseButton.Left);
        f.Wheel = Raylib.GetMouseWheelMove();
        f.Ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        f.Shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        foreach (var (rk, k) in KeyMap)
            if (Raylib.IsKeyPressed(rk) || Raylib.IsKeyPressedRepeat(rk)) f.Keys.Add(k);
        _typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c >= 32) _typed.Append(char.ConvertFromUtf32(c));
        f.Text = _typed.Length > 0 ? _typed.ToString() : "";
        if (f.Ctrl && f.Keys.Contains(Key.V))
        {
            var clip = Clipboard;
            if (!string.IsNullOrEmpty(clip)) f.Text += clip.ReplaceLineEndings(" ");
        }
        return f;
    }

    static readonly (KeyboardKey, Key)[] KeyMap =
    [
        (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.A, Key.A), (KeyboardKey.C, Key.C),
        (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X), (KeyboardKey.Space, Key.Space),
        (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        (KeyboardKey.Zero, Key.Digit0), (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5), (KeyboardKey.Six, Key.Digit6), (KeyboardKey.Seven, Key.Digit7),
        (KeyboardKey.Eight, Key.Digit8), (KeyboardKey.Nine, Key.Digit9),
    ];

    public static string Clipboard
    {
        get => Raylib.GetClipboardText_() ?? "";
        set => Raylib.SetClipboardText(value);
    }

    public void Dispose()
    {
        if (_renderer == null) return;
        _stage.Woken -= Wake;
        _events?.Dispose();
        _renderer.Dispose();
        _renderer = null;
        Raylib.CloseWindow();
    }
}

/// <summary>The display refused the window.</summary>
public sealed class WindowUnavailableException(string message) : Exception(message);
