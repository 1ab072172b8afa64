using System.Numerics;

namespace Halvo.Engine;

/// <summary>
/// The keyboard conventions every screen gets. Keys reach only the topmost layer: the last active modal layer, or
/// else the last object in drawing order that covers the whole canvas and takes taps (a screen's opaque background,
/// an overlay's veil) or wears a <see cref="KeyLayer"/>, together with everything drawn after it. A key goes, until
/// one takes it, to:
/// the focused text field; the focused widget (<see cref="IFocusable"/>: Enter and Space press a button);
/// the layer's <see cref="IScreenKeyHandler"/>s, topmost first (the layer's parents included);
/// then the conventions: Tab and Shift+Tab step through the layer's focusable widgets in tree order, the arrows
/// move to the nearest one in their direction (Up and Down with none that way, PageUp, PageDown, Home and End scroll
/// the layer's list), Enter presses the layer's default button
/// (<see cref="Button.IsDefault"/>), and Escape presses its topmost active "BackButton" or "CloseButton" (or a
/// button marked <see cref="Button.IsCancel"/>).
/// The focused widget wears a ring while the keyboard moved it there; a tap hides the ring. Each layer remembers its
/// focus, so closing an overlay gives the focus back to the widget that opened it.
/// </summary>
public sealed class KeyboardFocus
{
    public const string BackButtonName = "BackButton", CloseButtonName = "CloseButton";

    /// <summary>Gap between a widget and its ring, and the ring's width, in canvas units.</summary>
    public const float RingGap = 10, RingWidth = 6;

    readonly Stage _stage;
    readonly Dictionary<Node, Node> _remembered = new();
    // By a screen's path too: a screen loaded anew (the main scene after a session) is another object at the same place.
    readonly Dictionary<string, string> _rememberedPath = new();
    Node? _current;

    internal KeyboardFocus(Stage stage) => _stage = stage;

    /// <summary>The focused widget's object, when it is live on the topmost layer.</summary>
    public Node? Focused => Current(Scan());

    /// <summary>Whether the ring is drawn (the keyboard moved the focus; no tap since).</summary>
    public bool RingShown { get; private set; }

    /// <summary>Light, not teal: teal marks what is chosen (a sound, a chip, a switch on), and the ring must stand apart from it.</summary>
    public Rgba RingColor { get; set; } = Design.Palette.Text;

    /// <summary>The topmost layer now (see the class comment), or null on an empty stage.</summary>
    public Node? Layer => Scan().Layer;

    /// <summary>The focusable widgets of the topmost layer, in tree order.</summary>
    public IReadOnlyList<Node> Focusables() => Scan().Focusables;

    /// <summary>Focuses a widget as Tab would (the ring shows): a text field takes the typing.</summary>
    public void Focus(Node node)
    {
        RingShown = true;
        MoveTo(node);
    }

    /// <summary>Tab (or Shift+Tab with <paramref name="back"/>): the next focusable widget, round the layer.</summary>
    public void Next(bool back = false)
    {
        var scope = Scan();
        var list = scope.Focusables;
        if (list.Count == 0) return;
        var current = Current(scope);
        var i = current == null ? -1 : IndexIn(list, current);
        var next = i >= 0 ? (i + (back ? list.Count - 1 : 1)) % list.Count
            : current != null ? scope.NeighbourOf(current, back)
            : back ? list.Count - 1 : 0;
        Focus(list[next]);
        Entered(list[next], back);
    }

    static void Entered(Node node, bool back)
    {
        foreach (var f in node.GetComponents<IFocusEntered>()) f.FocusEntered(back);
    }

    static int IndexIn(List<Node> list, Node node)
    {
        for (var i = 0; i < list.Count; i++) if (list[i] == node) return i;
        return -1;
    }

    /// <summary>
    /// Where typed text goes: the focused field when it is on the topmost layer, else the field the focus rests on
    /// (Enter ended its edit; typing goes on in it).
    /// </summary>
    internal IKeyboardHandler? TextTarget()
    {
        var scope = Scan();
        if (_stage.Focus is { } focus) return focus is not Component c || scope.Reaches(c.Node) ? focus : null;
        if (Current(scope)?.GetComponent<InputField>() is { CanFocusNow: true } field)
        {
            field.ActivateInputField();
            return field;
        }
        return null;
    }

    // ---- dispatch ----

    internal void Dispatch(Key key, bool ctrl, bool shift)
    {
        var scope = Scan();
        var focus = _stage.Focus;
        if (focus is Component fc && !scope.Reaches(fc.Node))
        {
            // A field of a screen now covered must not take what is typed.
            _stage.SetFocus(null);
            focus = null;
        }
        if (focus != null && focus.OnKeyDown(key, ctrl, shift)) return;

        var current = Current(scope);
        if (current != null)
        {
            foreach (var f in current.GetComponents<IFocusable>())
                if (f.CanFocus && f.OnFocusedKey(key, ctrl, shift)) return;
        }

        foreach (var handler in scope.ScreenKeys())
            if (handler.OnScreenKey(key, ctrl, shift)) return;

        switch (key)
        {
            case Key.Tab: Next(back: shift); break;
            // Up and Down with nothing to move to that way read on: a page of text has no widget to step through.
            case Key.Up: if (!Arrow(scope, new Vector2(0, 1))) Scroll(scope, current, Key.Up); break;
            case Key.Down: if (!Arrow(scope, new Vector2(0, -1))) Scroll(scope, current, Key.Down); break;
            case Key.Left: Arrow(scope, new Vector2(-1, 0)); break;
            case Key.Right: Arrow(scope, new Vector2(1, 0)); break;
            case Key.PageUp or Key.PageDown or Key.Home or Key.End: Scroll(scope, current, key); break;
            case Key.Enter: scope.Last(n => n.GetComponent<Button>() is { IsDefault: true, CanPress: true })?.Require<Button>().Press(); break;
            case Key.Escape: scope.Last(IsBackOrClose)?.Require<Button>().Press(); break;
        }
    }

    static bool IsBackOrClose(Node n) =>
        n.GetComponent<Button>() is { CanPress: true } b && (b.IsCancel || n.Name is BackButtonName or CloseButtonName);

    /// <summary>A tap: the ring goes; a tapped widget becomes the place Tab continues from.</summary>
    internal void PointerPressed(Node? hit)
    {
        if (RingShown) _stage.RequestRedraw();
        RingShown = false;
        for (var n = hit; n != null; n = n.Parent)
            if (n.GetComponent<IFocusable>() is { CanFocus: true }) { Remember(n); return; }
        // A tap on nothing to focus leaves the focus nowhere: typing goes nowhere, Tab starts over.
        _current = null;
        if (Scan().Layer is { } layer) { _remembered.Remove(layer); _rememberedPath.Remove(layer.FullPath); }
    }

    /// <summary>The arrows: the nearest widget whose centre lies in that direction, rows and columns first; false when there is none.</summary>
    bool Arrow(Scope scope, Vector2 dir)
    {
        var list = scope.Focusables;
        if (list.Count == 0) return false;
        var current = Current(scope);
        if (current == null) { Focus(dir.X + dir.Y < 0 ? list[0] : list[^1]); return true; }
        var from = current.WorldRect;
        Node? best = null;
        var bestScore = float.MaxValue;
        foreach (var n in list)
        {
            if (n == current) continue;
            var to = n.WorldRect;
            var along = Vector2.Dot(to.Center - from.Center, dir);
            if (along <= 1) continue;
            // Distance along the direction between facing edges, and the gap across it (0 when they overlap).
            var edge = dir.X != 0 ? Gap(from.X, from.XMax, to.X, to.XMax) : Gap(from.Y, from.YMax, to.Y, to.YMax);
            var across = dir.X != 0 ? Gap(from.Y, from.YMax, to.Y, to.YMax) : Gap(from.X, from.XMax, to.X, to.XMax);
            var offset = MathF.Abs(dir.X != 0 ? to.Center.Y - from.Center.Y : to.Center.X - from.Center.X);
            var score = edge + 3 * across + 0.1f * offset;
            if (score < bestScore) { bestScore = score; best = n; }
        }
        if (best == null) return false;
        Focus(best);
        Entered(best, back: dir.X + dir.Y > 0);
        return true;
    }

    /// <summary>
    /// Scrolls the layer's list a step (Up, Down), a page (PageUp, PageDown) or to an end (Home, End): the vertical
    /// list holding the focused widget, else the largest one that can scroll.
    /// </summary>
    void Scroll(Scope scope, Node? current, Key key)
    {
        ScrollView? list = null;
        if (current != null)
        {
            foreach (var sv in Ancestors<ScrollView>(current))
                if (sv.Vertical && sv.Range.Y > 0) { list = sv; break; }
        }

        if (list == null)
        {
            float area = 0;
            foreach (var n in scope.ScrollViews)
            {
                var sv = n.Require<ScrollView>();
                var r = n.WorldRect;
                if (sv.Vertical && sv.Range.Y > 0 && r.W * r.H > area) { list = sv; area = r.W * r.H; }
            }
        }
        if (list == null) return;
        var page = MathF.Max(list.WheelStep, (list.Viewport ?? list.Node).LocalRect.H - Design.Space.XL);
        list.StopMovement();
        switch (key)
        {
            case Key.Up: list.ScrollBy(new Vector2(0, -list.WheelStep)); break;
            case Key.Down: list.ScrollBy(new Vector2(0, list.WheelStep)); break;
            case Key.PageUp: list.ScrollBy(new Vector2(0, -page)); break;
            case Key.PageDown: list.ScrollBy(new Vector2(0, page)); break;
            case Key.Home: list.VerticalNormalizedPosition = 1; break;
            case Key.End: list.VerticalNormalizedPosition = 0; break;
        }
        _stage.RequestRedraw();
    }

    static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0, MathF.Max(b0 - a1, a0 - b1));

    void MoveTo(Node node)
    {
        Remember(node);
        foreach (var sv in Ancestors<ScrollView>(node)) sv.ScrollIntoView(node);
        if (node.GetComponent<InputField>() is { } field) field.ActivateInputField();
        else _stage.SetFocus(null);
        _stage.RequestRedraw();
    }

    /// <summary>The widget Tab goes on from (a field focused by a tap or by code too).</summary>
    internal void Remember(Node node)
    {
        _current = node;
        foreach (var dead in _remembered.Keys.Where(k => !k.IsLive).ToList()) _remembered.Remove(dead);
        if (Scan().Layer is { } layer)
        {
            _remembered[layer] = node;
            // Only a screen's: an overlay opened again is a new visit and starts at its top.
            if (layer.Parent == null) _rememberedPath[layer.FullPath] = node.FullPath;
        }
    }

    /// <summary>The focused widget if it is on the topmost layer, else the one that layer remembers.</summary>
    Node? Current(Scope scope)
    {
        if (_current != null && scope.Contains(_current)) return _current;
        if (scope.Layer == null) return null;
        if (_remembered.TryGetValue(scope.Layer, out var kept))
        {
            if (scope.Contains(kept))
            {
                _current = kept;
                return kept;
            }
            if (kept.IsLive) return null;
        }
        // A list made anew while an overlay covered it, or the whole screen loaded again (the main scene after a
        // session): the widget at the same place.
        if (_rememberedPath.TryGetValue(scope.Layer.FullPath, out var path))
        {
            foreach (var n in scope.Focusables)
            {
                if (n.FullPath == path)
                {
                    _remembered[scope.Layer] = n;
                    _current = n;
                    return n;
                }
            }
        }

        return null;
    }

    static IEnumerable<T> Ancestors<T>(Node node) where T : class
    {
        for (var n = node.Parent; n != null; n = n.Parent)
            if (n.GetComponent<T>() is { } c) yield return c;
    }

    // ---- the ring ----

    internal void DrawRing(Painter p)
    {
        if (!RingShown) return;
        var node = Current(Scan());
        if (node == null || node.GetComponent<InputField>() is { IsFocused: true }) return;
        RectF ring;
        float radius, width = RingWidth;
        if (node.GetComponent<IFocusArea>()?.FocusArea is { } area)
        {
            // A part of a text: a finer ring that keeps within the blanks around it, clear of the words beside.
            const float gap = 5;
            width = 4;
            ring = new RectF(area.X - gap, area.Y - 2, area.W + 2 * gap, area.H + 4);
            radius = 2 * gap;
        }
        else
        {
            var r = node.WorldRect;
            radius = MathF.Min(ShapeRadius(node, r) * node.WorldScale.Y, MathF.Min(r.W, r.H) / 2) + RingGap;
            ring = new RectF(r.X - RingGap, r.Y - RingGap, r.W + 2 * RingGap, r.H + 2 * RingGap);
        }
        p.Alpha = 1; p.Dim = 1;
        p.RoundRect(ring, radius, RingColor, width);
    }

    /// <summary>The roundness of the widget's shape: its own picture's, or that of a child drawn over its whole rect (a pill chip).</summary>
    static float ShapeRadius(Node node, RectF rect)
    {
        float radius = 0;
        foreach (var n in node.Children.Prepend(node))
        {
            if (n.ActiveSelf && n.GetComponent<Image>() is { } img && Math.Abs(n.WorldRect.W - rect.W) < 2 && Math.Abs(n.WorldRect.H - rect.H) < 2)
                radius = MathF.Max(radius, img.CornerRadius);
        }

        return radius;
    }

    // ---- the topmost layer ----

    Scope Scan()
    {
        var scope = new Scope();
        var canvas = new RectF(0, 0, _stage.CanvasSize.X, _stage.CanvasSize.Y);
        Node? modal = null;
        for (var i = _stage.Modals.Count - 1; i >= 0 && modal == null; i--)
            if (_stage.Modals[i].ActiveInHierarchy) modal = _stage.Modals[i];
        if (modal != null)
        {
            scope.Layer = modal;
            Walk(scope, modal, canvas, canvas, scrolls: false, findLayer: false);
        }
        else
        {
            foreach (var root in _stage.Roots.ToArray()) Walk(scope, root, canvas, canvas, scrolls: false, findLayer: true);
        }
        scope.Finish();
        return scope;
    }

    // Taps and keys alike: a group that lets taps through hides its subtree from the keyboard, one faded out (a layer
    // fading in) still takes keys but offers no widget to focus. A widget off the canvas (waiting below the screen to
    // slide in) is no stop; one of a list on the canvas is, wherever the list is scrolled.
    static void Walk(Scope scope, Node n, RectF clip, RectF canvas, bool scrolls, bool findLayer, bool faded = false)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        if (n.GetComponent<CanvasGroup>() is { } g)
        {
            if (!g.BlocksRaycasts) return;
            faded |= g.Alpha <= 0;
        }
        var rect = n.WorldRect;
        if (findLayer && (n.GetComponent<KeyLayer>() is { Enabled: true } || Covers(n, rect, clip, canvas)))
        {
            scope.Layer = n;
            scope.Start = scope.Nodes.Count;
        }
        scope.Nodes.Add(n);
        var visible = rect.W > 1 && rect.H > 1 && (scrolls || clip.Overlaps(rect));
        if (visible && !faded && n.GetComponent<IFocusable>() is { CanFocus: true } && Stage.IsInteractable(n)) scope.Candidates.Add(n);
        if (n.GetComponent<RectClip>() != null) clip = clip.Intersect(rect);
        if (n.GetComponent<ScrollView>() != null && clip.Overlaps(rect))
        {
            scrolls = true;
            if (!faded) scope.ScrollCandidates.Add(n);
        }
        foreach (var child in n.Children) Walk(scope, child, clip, canvas, scrolls, findLayer, faded);
    }

    static bool Covers(Node n, RectF rect, RectF clip, RectF canvas)
    {
        var shown = rect.Intersect(clip);
        if (shown.X > canvas.X + 0.5f || shown.Y > canvas.Y + 0.5f || shown.XMax < canvas.XMax - 0.5f || shown.YMax < canvas.YMax - 0.5f) return false;
        foreach (var c in n.Components)
            if (c is Graphic { RaycastTarget: true, Enabled: true }) return true;
        return false;
    }

    /// <summary>The live objects in drawing order, where the topmost layer starts among them, and its widgets.</summary>
    sealed class Scope
    {
        public readonly List<Node> Nodes = new();
        public readonly List<Node> Candidates = new();
        public readonly List<Node> ScrollCandidates = new();
        public readonly List<Node> ScrollViews = new();
        public Node? Layer;
        public int Start;
        public List<Node> Focusables = new();
        HashSet<Node> _inScope = new();

        public void Finish()
        {
            for (var i = Start; i < Nodes.Count; i++) _inScope.Add(Nodes[i]);
            foreach (var c in Candidates) if (_inScope.Contains(c)) Focusables.Add(c);
            foreach (var c in ScrollCandidates) if (_inScope.Contains(c)) ScrollViews.Add(c);
        }

        public bool Contains(Node n) => _inScope.Contains(n) && n.IsLive;

        /// <summary>
        /// For an object that is no stop now (a button waiting for its sound to load): the index in
        /// <see cref="Focusables"/> of the stop after it in tree order (before it, <paramref name="back"/>), round the layer.
        /// </summary>
        public int NeighbourOf(Node n, bool back)
        {
            var at = Nodes.IndexOf(n);
            if (at < 0 || Focusables.Count == 0) return back ? Focusables.Count - 1 : 0;
            var stops = new Dictionary<Node, int>();
            for (var k = 0; k < Focusables.Count; k++) stops[Focusables[k]] = k;
            for (var step = 1; step < Nodes.Count; step++)
            {
                var j = ((at + (back ? -step : step)) % Nodes.Count + Nodes.Count) % Nodes.Count;
                if (stops.TryGetValue(Nodes[j], out var k)) return k;
            }
            return back ? Focusables.Count - 1 : 0;
        }

        /// <summary>On the layer, or one of the layer's parents (a screen's controller on its root).</summary>
        public bool Reaches(Node n) => Contains(n) || IsAncestorOfLayer(n);

        bool IsAncestorOfLayer(Node n)
        {
            for (var p = Layer?.Parent; p != null; p = p.Parent) if (p == n) return true;
            return false;
        }

        public Node? Last(Func<Node, bool> match)
        {
            for (var i = Nodes.Count - 1; i >= Start; i--)
                if (match(Nodes[i])) return Nodes[i];
            return null;
        }

        /// <summary>The layer's key handlers, topmost first, then those of its parents, innermost first.</summary>
        public List<IScreenKeyHandler> ScreenKeys()
        {
            var list = new List<IScreenKeyHandler>();
            for (var i = Nodes.Count - 1; i >= Start; i--)
            {
                foreach (var c in Nodes[i].Components)
                    if (c is IScreenKeyHandler h && c.Enabled) list.Add(h);
            }

            for (var p = Layer?.Parent; p != null; p = p.Parent)
            {
                foreach (var c in p.Components)
                    if (c is IScreenKeyHandler h && c.Enabled) list.Add(h);
            }

            return list;
        }
    }
}

/// <summary>
/// Makes its object a layer of the keyboard though it leaves part of the canvas uncovered (an overlay of a tab that
/// leaves the tab bar in view): keys reach it and what is drawn after it, and nothing drawn before.
/// </summary>
public sealed class KeyLayer : Component;
