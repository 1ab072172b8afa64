using System.Collections.Concurrent;
using System.Numerics;

namespace Halvo.Engine;

/// <summary>
/// The engine: the scene tree, scenes by name, the frame loop's order, routines, timed calls, input and drawing.
/// A host (window or headless) calls <see cref="Tick"/> when <see cref="NeedsTick"/> says so and
/// <see cref="Draw"/> when <see cref="NeedsRedraw"/>; between them it sleeps, so an idle screen costs nothing.
/// </summary>
public sealed class Stage
{
    public static readonly Vector2 DefaultCanvas = new(1080, 1920);

    readonly List<Node> _roots = new();
    readonly List<Node> _modals = new();
    readonly Dictionary<string, Action<Stage>> _scenes = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<Action> _posted = new();
    readonly List<Component> _toStart = new();
    readonly PointerDispatcher _pointer;
    string? _pendingScene;
    readonly RedrawArea _redrawArea = new();
    bool _layout = true;
    double _lastTickSeconds = double.NaN;
    volatile bool _wake;
    bool _ticking;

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

    // ---- scenes ----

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

    // ---- tree ----

    public Node AddRoot(Node node)
    {
        if (node.Parent != null) node.SetParent(null);
        _roots.Add(node);
        node.AttachToStage(this);
        if (node.ActiveSelf) OnSubtreeEntered(node);
        return node;
    }

    /// <summary>Adds a modal layer: drawn above the scene, and while any is active only the topmost takes input.</summary>
    public Node AddModal(Node node)
    {
        if (node.Parent != null) node.SetParent(null);
        _modals.Add(node);
        node.AttachToStage(this);
        if (node.ActiveSelf) OnSubtreeEntered(node);
        return node;
    }

    internal void DetachRoot(Node node)
    {
        _roots.Remove(node);
        _modals.Remove(node);
        node.DetachFromStage();
    }

    internal int IndexOfRoot(Node node) => _roots.IndexOf(node) is var i && i >= 0 ? i : _modals.IndexOf(node);

    internal void MoveRoot(Node node, int index)
    {
        var list = _roots.Contains(node) ? _roots : _modals;
        list.Remove(node);
        list.Insert(Math.Clamp(index, 0, list.Count), node);
        RequestRedraw(layout: true);
    }

    readonly List<Node> _treeSnapshot = new();
    readonly List<Routine> _routinesThisFrame = new();

    /// <summary>Every node attached, drawing order, into a list kept for the next call (valid until then).</summary>
    List<Node> TreeSnapshot()
    {
        _treeSnapshot.Clear();
        for (int i = 0; i < _roots.Count; i++) _roots[i].CollectTree(_treeSnapshot);
        for (int i = 0; i < _modals.Count; i++) _modals[i].CollectTree(_treeSnapshot);
        return _treeSnapshot;
    }

    /// <summary>Every node attached, drawing order (scene roots, then modal layers).</summary>
    public IEnumerable<Node> AllNodes()
    {
        foreach (var r in _roots.ToArray()) foreach (var n in r.Descendants()) yield return n;
        foreach (var r in _modals.ToArray()) foreach (var n in r.Descendants()) yield return n;
    }

    /// <summary>The first active object with this name (scene objects, then modal layers).</summary>
    public Node? Find(string name)
    {
        foreach (var n in AllNodes()) if (n.Name == name && n.ActiveInHierarchy) return n;
        return null;
    }

    /// <summary>
    /// The topmost active object whose full path ends with <paramref name="path"/> ("SessionPlayer/Player"): a modal
    /// layer before the scene, a later sibling before an earlier one, a child before its parent.
    /// </summary>
    public Node? FindPath(string path)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        Node? best = null;
        foreach (var n in AllNodes())
            if (n.ActiveInHierarchy && EndsWith(n, parts)) best = n;
        return best;
    }

    static bool EndsWith(Node n, string[] parts)
    {
        var cur = n;
        for (int i = parts.Length - 1; i >= 0; i--)
        {
            if (cur == null || cur.Name != parts[i]) return false;
            cur = cur.Parent;
        }
        return true;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var n in AllNodes())
            if (n.ActiveInHierarchy)
                foreach (var c in n.Components)
                    if (c is T t && c.Enabled) return t;
        return null;
    }

    /// <summary>First active, enabled component whose type name is <paramref name="typeName"/>.</summary>
    public Component? FindComponent(string typeName)
    {
        foreach (var n in AllNodes())
            if (n.ActiveInHierarchy)
                foreach (var c in n.Components)
                    if (c.Enabled && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
        return null;
    }

    internal void OnSubtreeEntered(Node node)
    {
        foreach (var n in node.Descendants())
        {
            if (!n.ActiveInHierarchy) continue;
            foreach (var c in n.Components) OnComponentEntered(c);
        }
    }

    internal void OnComponentEntered(Component c)
    {
        if (!c._started && !_toStart.Contains(c)) _toStart.Add(c);
        c.OnLiveChanged(true);
    }

    internal void OnSubtreeLeft(Node node)
    {
        foreach (var n in node.Descendants())
            foreach (var c in n.Components)
            {
                // Routines belong to live objects: hiding or removing the object ends them.
                c.StopAllRoutines();
                c.OnLiveChanged(false);
                if (_focus == c as IKeyboardHandler) SetFocus(null);
            }
    }

    // ---- focus ----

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

    // ---- frame ----

    /// <summary>Queues work from any thread to run at the start of the next frame; a sleeping host wakes for it.</summary>
    public void Post(Action action)
    {
        _posted.Enqueue(action);
        Wake();
    }

    /// <summary>Raised on the thread that posted work or ended an awaited task: the host ends its sleep.</summary>
    public event Action? Woken;

    internal void WakeOn(Task task) => task.ContinueWith(_ => Wake(), TaskScheduler.Default);

    void Wake()
    {
        _wake = true;
        Woken?.Invoke();
    }

    /// <summary>Asks for the whole window to be drawn again (and the layout to run when <paramref name="layout"/>).</summary>
    public void RequestRedraw(bool layout = false)
    {
        _redrawArea.Whole();
        if (layout) _layout = true;
    }

    /// <summary>Asks for only the area <paramref name="graphic"/> showed and shows now to be drawn again.</summary>
    internal void RequestRedraw(Graphic graphic) => _redrawArea.Add(graphic);

    /// <summary>Asks for the layout to run: what it moves asks for its own redraw.</summary>
    internal void RequestLayout() => _layout = true;

    public bool NeedsRedraw => _redrawArea.Pending;

    /// <summary>Whether a tick has work now: input, posted work, a due call or routine, a scene to load, a start.</summary>
    public bool NeedsTick(InputFrame? input = null)
    {
        if (input != null && !input.IsEmpty) return true;
        if (input is { PointerHeld: true } && _pointer.WantsMove(input.Pointer)) return true;
        if (_wake || !_posted.IsEmpty || _toStart.Count > 0 || _pendingScene != null || _layout || _redrawArea.Pending) return true;
        double now = Clock.Seconds;
        double t = double.IsNaN(_lastTickSeconds) ? Time : Time + (now - _lastTickSeconds);
        if (Timers.NextDue <= t) return true;
        foreach (var r in Routines) if (r.WantsFrame(t)) return true;
        return false;
    }

    /// <summary>True when some routine wants every frame (an animation): the host runs at the target rate.</summary>
    public bool IsAnimating
    {
        get
        {
            foreach (var r in Routines) if (r.WantsEveryFrame) return true;
            return false;
        }
    }

    /// <summary>Seconds of clock time until the next timed call or sleeping routine is due (+inf when none).</summary>
    public double SecondsUntilNextWake()
    {
        double next = Timers.NextDue;
        foreach (var r in Routines) next = Math.Min(next, r.WakeTime);
        if (double.IsInfinity(next)) return double.PositiveInfinity;
        double elapsed = double.IsNaN(_lastTickSeconds) ? 0 : Clock.Seconds - _lastTickSeconds;
        return Math.Max(0, next - Time - elapsed);
    }

    /// <summary>
    /// One frame, in this order: time; work posted from other threads; Start of newly live components (before input,
    /// so a tap on the first frame of a screen reaches the buttons it bound); input; Update; routines; timed calls;
    /// a scene load asked for during the frame; layout. Work queued while a pass runs waits for the next frame.
    /// </summary>
    public void Tick(InputFrame? input = null)
    {
        double now = Clock.Seconds;
        double dt = double.IsNaN(_lastTickSeconds) ? 0 : now - _lastTickSeconds;
        _lastTickSeconds = now;
        Time += dt;
        DeltaTime = (float)Math.Min(dt, 0.1);
        FrameCount++;
        _wake = false;
        _ticking = true;
        try { RunFrame(input); }
        finally { _ticking = false; }
    }

    void RunFrame(InputFrame? input)
    {
        int posted = _posted.Count;
        for (int i = 0; i < posted && _posted.TryDequeue(out var a); i++) Safe(a, "posted work");

        RunStarts();

        if (input != null) DispatchInput(input);

        // The nodes and routines as the pass starts: what a pass adds waits for the next frame. The lists are kept
        // from frame to frame, so a frame allocates nothing of its own.
        foreach (var n in TreeSnapshot())
        {
            if (!n.ActiveInHierarchy) continue;
            var components = n.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (!c.Enabled || !c._started) continue;
                try { c.Update(); }
                catch (Exception e) { Log.Error($"{c.GetType().Name}.Update failed: {e}"); }
            }
        }

        _routinesThisFrame.Clear();
        _routinesThisFrame.AddRange(Routines);
        foreach (var r in _routinesThisFrame)
        {
            if (r.IsDone) continue;
            if (!r.Owner.IsLive) { r.Stop(); continue; }
            r.Step(Time);
        }
        Routines.RemoveAll(r => r.IsDone);
        foreach (var r in _routinesThisFrame) if (r.IsDone) r.Owner.Forget(r);
        _routinesThisFrame.Clear();

        Timers.Run(Time);

        if (_pendingScene != null)
        {
            var name = _pendingScene;
            _pendingScene = null;
            DoLoadScene(name);
            RunStarts();
        }

        if (_layout) Layout();
    }

    void RunStarts()
    {
        while (_toStart.Count > 0)
        {
            var batch = _toStart.ToArray();
            _toStart.Clear();
            foreach (var c in batch)
            {
                if (c._started || !c.Node.IsLive) continue;
                c._started = true;
                Safe(c.Start, $"{c.GetType().Name}.Start");
            }
        }
    }

    static void Safe(Action a, string what)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"{what} failed: {e}"); }
    }

    void DispatchInput(InputFrame input)
    {
        _pointer.Dispatch(input);
        // Apart, so that a frame without keys makes no closure.
        if (input.Keys.Count > 0 || input.Text.Length > 0) DispatchKeys(input);
        if (!input.IsEmpty) RequestRedraw();
    }

    void DispatchKeys(InputFrame input)
    {
        foreach (var k in input.Keys) Safe(() => Keyboard.Dispatch(k, input.Ctrl, input.Shift), "key handler");
        if (input.Text.Length > 0 && Keyboard.TextTarget() is { } t) Safe(() => t.OnText(input.Text), "text handler");
    }

    /// <summary>Runs the layout components (groups, fitters) until positions settle.</summary>
    public void Layout()
    {
        _layout = false;
        for (int pass = 0; pass < 3; pass++)
        {
            bool changed = false;
            foreach (var n in TreeSnapshot())
            {
                if (!n.ActiveInHierarchy) continue;
                var components = n.Components;
                for (int i = 0; i < components.Count; i++)
                    if (components[i] is ILayoutController lc && components[i].Enabled) changed |= lc.DoLayout();
            }
            if (!changed) break;
        }
        _layout = false;
    }

    // ---- hit testing and drawing ----

    /// <summary>The topmost live node under a canvas point that has a pointer-hit graphic.</summary>
    public Node? HitTest(Vector2 p)
    {
        if (_modals.Count > 0)
        {
            for (int i = _modals.Count - 1; i >= 0; i--)
            {
                var m = _modals[i];
                if (!m.ActiveInHierarchy) continue;
                return HitNode(m, p) ?? m; // a modal layer swallows taps outside its widgets
            }
        }
        for (int i = _roots.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(_roots[i], p);
            if (hit != null) return hit;
        }
        return null;
    }

    static Node? HitNode(Node n, Vector2 p)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return null;
        var group = n.GetComponent<CanvasGroup>();
        if (group != null && !group.BlocksRaycasts) return null;
        var rect = n.WorldRect;
        if (n.GetComponent<RectClip>() != null && !rect.Contains(p)) return null;
        for (int i = n.Children.Count - 1; i >= 0; i--)
        {
            var hit = HitNode(n.Children[i], p);
            if (hit != null) return hit;
        }
        foreach (var c in n.Components)
            if (c is Graphic { RaycastTarget: true, Enabled: true } && rect.Contains(p)) return n;
        return null;
    }

    /// <summary>Whether input may reach <paramref name="node"/>: no fading parent forbids it.</summary>
    public static bool IsInteractable(Node node)
    {
        for (var n = node; n != null; n = n.Parent)
            if (n.GetComponent<CanvasGroup>() is { Interactable: false }) return false;
        return true;
    }

    public Rgba ClearColor { get; set; } = new(18, 24, 38);

    /// <summary>
    /// Draws the frame: the whole window, or when only graphics that know their area changed and the renderer can
    /// show part of a frame, the same tree drawn and shown only inside that area.
    /// </summary>
    public void Draw(Painter painter)
    {
        var area = _redrawArea.Take();
        painter.BeginFrame(ClearColor, area);
        painter.Edge = ClearColor;
        // Drawing changes nothing in the tree, so it walks the live lists.
        for (int i = 0; i < _roots.Count; i++) DrawNode(painter, _roots[i]);
        for (int i = 0; i < _modals.Count; i++) DrawNode(painter, _modals[i]);
        // The bars of a window of another shape than the canvas continue the screen's own background.
        painter.FillOutsideCanvas();
        Keyboard.DrawRing(painter);
        painter.EndFrame();
        FrameShown?.Invoke();
    }

    /// <summary>Raised once a drawn frame was handed to the window (swapped or copied to it).</summary>
    public event Action? FrameShown;

    static void DrawNode(Painter p, Node n)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        float alpha = p.Alpha, dim = p.Dim;
        if (n.GetComponent<Button>() is { } button)
        {
            float f = Button.TintFactor(button);
            if (!button.Interactable) p.Alpha *= f; else p.Dim *= f;
        }
        var group = n.GetComponent<CanvasGroup>();
        if (group != null)
        {
            if (group.Alpha <= 0) return;
            p.Alpha = alpha * group.Alpha;
        }
        var rect = n.WorldRect;
        var components = n.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is Graphic { Enabled: true } g)
            {
                try { g.Draw(p, rect); }
                catch (Exception e) { Log.Error($"{g.GetType().Name} on '{n.FullPath}' could not draw: {e.Message}"); }
                if (g is Image { Sprite: null, Fill: FillMethod.None, Border: 0 } flat) p.NoteFill(rect, flat.Color);
            }
        bool clip = n.GetComponent<RectClip>() != null;
        if (clip) p.PushClip(rect);
        if (!clip || rect.W > 0 && rect.H > 0)
            for (int i = 0; i < n.Children.Count; i++) DrawNode(p, n.Children[i]);
        if (clip) p.PopClip();
        p.Alpha = alpha;
        p.Dim = dim;
    }

    // ---- lifecycle ----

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

/// <summary>A component that positions or sizes nodes during the layout pass; returns true when it moved something.</summary>
public interface ILayoutController
{
    bool DoLayout();
}
