using System.Numerics;

namespace Halvo.Engine;

/// <summary>
/// The engine: the scene tree (Stage.Tree.cs), scenes by name, the frame loop's order (Stage.Frame.cs), hit testing
/// (Stage.HitTesting.cs) and drawing (Stage.Drawing.cs).
/// A host (window or headless) calls <see cref="Tick"/> when <see cref="NeedsTick"/> says so and
/// <see cref="Draw"/> when <see cref="NeedsRedraw"/>; between them it sleeps, so an idle screen costs nothing.
/// </summary>
public sealed partial class Stage
{
    public static readonly Vector2 DefaultCanvas = new(1080, 1920);

    readonly Dictionary<string, Action<Stage>> _scenes = new(StringComparer.Ordinal);
    readonly PointerDispatcher _pointer;
    string? _pendingScene;

    public Stage(IClock clock)
    {
        Clock = clock;
        Timers = new Timers(this);
        _pointer = new PointerDispatcher(this);
        Keyboard = new KeyboardFocus(this);
    }

    public IClock Clock { get; }
    public Vector2 CanvasSize { get; private set; } = DefaultCanvas;

    /// <summary>Engine time: seconds of ticks since start.</summary>
    public double Time { get; private set; }

    /// <summary>Seconds since the previous tick, capped at 0.1 so animations do not jump after an idle pause.</summary>
    public float DeltaTime { get; private set; }

    /// <summary>
    /// Engine time as of this moment: the frame's time during a tick, and between ticks the time the next tick would
    /// see (an idle stage does not tick, so <see cref="Time"/> alone would be stale there).
    /// </summary>
    public double TimeNow => _ticking || double.IsNaN(_lastTickSeconds) ? Time : Time + (Clock.Seconds - _lastTickSeconds);

    public long FrameCount { get; private set; }
    public DateTime Now => Clock.Now;

    /// <summary>Frames per second while something animates (the loading scene asks for 30).</summary>
    public int TargetFrameRate { get; set; } = 60;

    public string SceneName { get; private set; } = "";
    public IReadOnlyList<Node> Roots => _roots;
    public IReadOnlyList<Node> Modals => _modals;
    internal List<Routine> Routines { get; } = new();
    public Timers Timers { get; }
    public Node? FocusedNode => (_focus as Component)?.Node;
    IKeyboardHandler? _focus;

    /// <summary>Tab, the arrows, Enter and Escape on the topmost layer, and the focus ring.</summary>
    public KeyboardFocus Keyboard { get; }

    /// <summary>The window went to the background (minimised or hidden) or came back.</summary>
    public event Action<bool>? BackgroundChanged;

    /// <summary>The application is about to end (window closed, SIGTERM, SIGINT).</summary>
    public event Action? Quitting;

    public event Action<string>? SceneLoaded;

    public bool QuitRequested { get; private set; }

    public void RegisterScene(string name, Action<Stage> build) => _scenes[name] = build;
    public bool HasScene(string name) => _scenes.ContainsKey(name);
    public IEnumerable<string> SceneNames => _scenes.Keys;

    /// <summary>Loads a scene at the end of this frame: every root not marked to survive is destroyed first.</summary>
    public void LoadScene(string name)
    {
        if (!_scenes.ContainsKey(name)) throw new ArgumentException($"unknown scene '{name}' (known: {string.Join(", ", _scenes.Keys)})");
        _pendingScene = name;
    }

    void DoLoadScene(string name)
    {
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesSceneLoad) root.Destroy();
        foreach (var m in _modals.ToArray())
            if (!m.SurvivesSceneLoad) m.Destroy();
        SceneName = name;
        _scenes[name](this);
        RequestRedraw(layout: true);
        SceneLoaded?.Invoke(name);
    }

    public void SetFocus(IKeyboardHandler? handler)
    {
        if (_focus == handler) return;
        var old = _focus;
        _focus = handler;
        old?.OnFocusChanged(false);
        handler?.OnFocusChanged(true);
        if (handler is Component { Node: { } node } and IFocusable) Keyboard.Remember(node);
        RequestRedraw();
    }

    public IKeyboardHandler? Focus => _focus;

    public void SetBackground(bool background) => BackgroundChanged?.Invoke(background);

    /// <summary>Asks the host to end: <see cref="Quitting"/> runs first.</summary>
    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Safe(() => Quitting?.Invoke(), "quit handlers");
        // A sleeping host must not wait for its next due call to see it.
        Wake();
    }
}
