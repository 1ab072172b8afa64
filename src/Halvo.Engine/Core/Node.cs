using System.Numerics;
using System.Text;

namespace Halvo.Engine;

/// <summary>
/// A named object of the scene tree: children, an active flag, components and a rect laid out like a
/// phone UI's anchored rect, in canvas units (1080 x 1920, y up).
/// The rect is <see cref="AnchorMin"/>/<see cref="AnchorMax"/> within the parent's rect, grown by
/// <see cref="SizeDelta"/>, with the <see cref="Pivot"/> placed at <see cref="AnchoredPosition"/> from the
/// anchor reference point. <see cref="Scale"/> scales the node and its children around the pivot.
/// </summary>
public sealed class Node
{
    static long _version = 1;
    readonly List<Node> _children = new();
    readonly List<Component> _components = new();
    string _name;
    bool _active = true;
    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100, 100), _scale = Vector2.One;

    // Cached layout, valid while _cacheVersion == s_version.
    long _cacheVersion;
    RectF _localRect;
    Vector2 _mapScale = Vector2.One, _mapOffset;

    public Node(string name = "Node") => _name = name;

    public string Name { get => _name; set => _name = value; }
    public Node? Parent { get; private set; }
    public IReadOnlyList<Node> Children => _children;
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1721", Justification = "Components lists them all, GetComponents<T> those of one type.")]
    public IReadOnlyList<Component> Components => _components;

    /// <summary>The stage this node is attached to (through its root), or null while detached.</summary>
    public Stage? Stage => Root._stage;
    internal Stage? _stage;
    public Node Root { get { var n = this; while (n.Parent != null) n = n.Parent; return n; } }

    public bool IsDestroyed { get; private set; }

    /// <summary>Kept when another scene loads (set on a root node).</summary>
    public bool SurvivesSceneLoad { get; set; }

    public bool ActiveSelf => _active;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var n = this; n != null; n = n.Parent)
                if (!n._active) return false;
            return !IsDestroyed;
        }
    }

    /// <summary>True when active in the hierarchy and attached to a stage: its routines may run.</summary>
    public bool IsLive => Stage != null && ActiveInHierarchy;

    public void SetActive(bool active)
    {
        if (_active == active) return;
        var wasLive = IsLive;
        _active = active;
        Changed();
        if (wasLive && !IsLive) Stage?.OnSubtreeLeft(this);
        else if (!wasLive && IsLive) Stage?.OnSubtreeEntered(this);
    }

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Changed(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Changed(); } } }
    public Vector2 Scale { get => _scale; set { if (_scale != value) { _scale = value; Changed(); } } }

    /// <summary>Sets both anchors to a point.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1044", Justification = "Sets both corners at once; AnchorMin and AnchorMax read them.")]
    public Vector2 Anchor { set { _anchorMin = value; _anchorMax = value; Changed(); } }

    /// <summary>Anchors to the parent's whole rect, inset by the given margins (left, bottom, right, top).</summary>
    public Node Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One;
        _sizeDelta = new Vector2(-(left + right), -(top + bottom));
        _anchoredPosition = new Vector2((left - right) / 2, (bottom - top) / 2);
        Changed();
        return this;
    }

    /// <summary>Width and height in the node's own units.</summary>
    public Vector2 Size
    {
        get { Refresh(); return new Vector2(_localRect.W, _localRect.H); }
        set
        {
            var parent = ParentSize();
            SizeDelta = value - (_anchorMax - _anchorMin) * parent;
        }
    }

    public float Width { get => Size.X; set => Size = new Vector2(value, Size.Y); }
    public float Height { get => Size.Y; set => Size = new Vector2(Size.X, value); }

    /// <summary>The rect in the parent's space, before this node's scale.</summary>
    public RectF LocalRect { get { Refresh(); return _localRect; } }

    /// <summary>The rect in canvas space, with every scale applied.</summary>
    public RectF WorldRect
    {
        get
        {
            Refresh();
            var parentMapScale = Parent?.MapScale ?? Vector2.One;
            var parentMapOffset = Parent?.MapOffset ?? Vector2.Zero;
            // The node's own rect, expressed in its own space, equals its local rect (scale is around the pivot).
            var pv = PivotPoint();
            var min = pv + _scale * (new Vector2(_localRect.X, _localRect.Y) - pv);
            var size = _scale * new Vector2(_localRect.W, _localRect.H);
            var wmin = parentMapScale * min + parentMapOffset;
            var wsize = parentMapScale * size;
            return new RectF(wmin.X, wmin.Y, wsize.X, wsize.Y);
        }
    }

    /// <summary>Maps a point of this node's space to canvas space.</summary>
    public Vector2 ToWorld(Vector2 local) { Refresh(); return _mapScale * local + _mapOffset; }

    /// <summary>Maps a canvas point into this node's space.</summary>
    public Vector2 ToLocal(Vector2 world) { Refresh(); return (world - _mapOffset) / _mapScale; }

    /// <summary>Total scale from this node's space to canvas space.</summary>
    public Vector2 WorldScale { get { Refresh(); return _mapScale; } }

    internal Vector2 MapScale { get { Refresh(); return _mapScale; } }
    internal Vector2 MapOffset { get { Refresh(); return _mapOffset; } }

    Vector2 PivotPoint() => new(_localRect.X + _localRect.W * _pivot.X, _localRect.Y + _localRect.H * _pivot.Y);

    Vector2 ParentSize()
    {
        if (Parent != null) { var r = Parent.LocalRect; return new Vector2(r.W, r.H); }
        return Stage?.CanvasSize ?? Stage.DefaultCanvas;
    }

    void Refresh()
    {
        var version = Interlocked.Read(ref _version);
        if (_cacheVersion == version) return;
        RectF parentRect;
        Vector2 parentScale, parentOffset;
        if (Parent != null)
        {
            parentRect = Parent.LocalRect;
            parentScale = Parent.MapScale;
            parentOffset = Parent.MapOffset;
        }
        else
        {
            var c = _stage?.CanvasSize ?? Stage.DefaultCanvas;
            parentRect = new RectF(0, 0, c.X, c.Y);
            parentScale = Vector2.One;
            parentOffset = Vector2.Zero;
        }
        var pmin = new Vector2(parentRect.X, parentRect.Y);
        var psize = new Vector2(parentRect.W, parentRect.H);
        var aMin = pmin + psize * _anchorMin;
        var aMax = pmin + psize * _anchorMax;
        var size = aMax - aMin + _sizeDelta;
        var reference = Vector2.Lerp(aMin, aMax, _pivot);
        var pivotPos = reference + _anchoredPosition;
        var min = pivotPos - size * _pivot;
        _localRect = new RectF(min.X, min.Y, size.X, size.Y);
        // Own space -> parent space: x -> pivot + scale * (x - pivot).
        var ownToParentOffset = pivotPos - _scale * pivotPos;
        _mapScale = parentScale * _scale;
        _mapOffset = parentScale * ownToParentOffset + parentOffset;
        // The version read before computing: a change made meanwhile (by another stage's thread) stays visible.
        _cacheVersion = version;
    }

    /// <summary>Marks layout and drawing as stale.</summary>
    public void Changed()
    {
        Interlocked.Increment(ref _version);
        Stage?.RequestRedraw(layout: true);
    }

    /// <summary>What the node shows changed, not its rect: the layout runs again, which may resize it.</summary>
    internal void ContentChanged() => Stage?.RequestLayout();

    internal static void InvalidateAll() => Interlocked.Increment(ref _version);

    // ---- tree ----

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? (Stage?.IndexOfRoot(this) ?? 0);

    public Node AddChild(Node child, int index = -1)
    {
        child.SetParent(this, index);
        return child;
    }

    /// <summary>Creates a child node with the given name.</summary>
    public Node Add(string name) => AddChild(new Node(name));

    public void SetParent(Node? parent, int index = -1)
    {
        if (parent == this) throw new InvalidOperationException("a node cannot be its own parent");
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("a node cannot be moved under its own child");
        var wasLive = IsLive;
        var oldStage = Stage;
        if (Parent != null) Parent._children.Remove(this);
        else _stage?.DetachRoot(this);
        Parent = parent;
        if (parent != null)
        {
            if (index < 0 || index > parent._children.Count) parent._children.Add(this);
            else parent._children.Insert(index, this);
        }
        Changed();
        oldStage?.RequestRedraw(layout: true);
        if (wasLive && !IsLive) oldStage?.OnSubtreeLeft(this);
        else if (!wasLive && IsLive) Stage!.OnSubtreeEntered(this);
    }

    internal void AttachToStage(Stage stage) { _stage = stage; Changed(); }
    internal void DetachFromStage() { _stage = null; Changed(); }

    public void SetSiblingIndex(int index)
    {
        if (Parent == null) { Stage?.MoveRoot(this, index); return; }
        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
        Changed();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Finds a descendant by child path ("SafeArea/Header/CloseButton"), inactive ones included.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Node? next = null;
            foreach (var c in node._children)
                if (c._name == part && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            node = next;
        }
        return node;
    }

    /// <summary>Like <see cref="Find"/> but a missing child is a fault of the layout.</summary>
    public Node Get(string path) =>
        Find(path) ?? throw new InvalidOperationException($"'{FullPath}' has no child '{path}'");

    /// <summary>Adds this node and every descendant, depth first, to <paramref name="into"/>.</summary>
    internal void CollectTree(List<Node> into)
    {
        into.Add(this);
        for (var i = 0; i < _children.Count; i++) _children[i].CollectTree(into);
    }

    /// <summary>Every descendant, depth first, this node first.</summary>
    public IEnumerable<Node> Descendants(bool includeSelf = true)
    {
        if (includeSelf) yield return this;
        foreach (var c in _children.ToArray())
        {
            foreach (var d in c.Descendants(true))
                yield return d;
        }
    }

    public string FullPath
    {
        get
        {
            var parts = new List<string>();
            for (var n = this; n != null; n = n.Parent) parts.Add(n._name);
            parts.Reverse();
            var sb = new StringBuilder();
            foreach (var p in parts) { if (sb.Length > 0) sb.Append('/'); sb.Append(p); }
            return sb.ToString();
        }
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        return c;
    }

    public Component AddComponent(Component c)
    {
        AttachComponent(c);
        return c;
    }

    void AttachComponent(Component c)
    {
        if (c.Node != null) throw new InvalidOperationException("component already belongs to a node");
        c.Node = this;
        _components.Add(c);
        c.Awake();
        if (IsLive) Stage!.OnComponentEntered(c);
        Changed();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) return t;
        return null;
    }

    public T Require<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{FullPath}' has no {typeof(T).Name}");

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components) if (c is T t) yield return t;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in Descendants())
        {
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        foreach (var n in Descendants())
        {
            if (!includeInactive && !n.ActiveInHierarchy) continue;
            foreach (var c in n.GetComponents<T>()) yield return c;
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ---- lifetime ----

    /// <summary>Removes the node and its subtree; their components get OnDestroy and their routines stop.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        var stage = Stage;
        var wasLive = IsLive;
        if (wasLive) stage!.OnSubtreeLeft(this);
        foreach (var n in Descendants().Reverse().ToList())
        {
            foreach (var c in n._components.ToArray())
                c.RunOnDestroy();
            n.IsDestroyed = true;
        }
        if (Parent != null) Parent._children.Remove(this);
        else stage?.DetachRoot(this);
        Parent = null;
        stage?.RequestRedraw(layout: true);
        InvalidateAll();
    }

    /// <summary>
    /// Deep copy of this node, its subtree and their components, named "Name(Clone)" (children keep their names),
    /// added under <paramref name="parent"/> (or under this node's parent when null). See <see cref="CloneMap"/>.
    /// </summary>
    public Node Clone(Node? parent = null, bool keepName = false)
    {
        var map = new CloneMap();
        var copy = CopyTree(this, map);
        copy._name = keepName ? _name : _name + "(Clone)";
        foreach (var (orig, dup) in map.Components)
            CloneMap.CopyFields(orig, dup, map);
        foreach (var (_, dup) in map.Components)
            dup.Awake();
        var target = parent ?? Parent;
        if (target != null) target.AddChild(copy);
        else Stage?.AddRoot(copy);
        return copy;
    }

    static Node CopyTree(Node src, CloneMap map)
    {
        var n = new Node(src._name)
        {
            _active = src._active,
            _anchorMin = src._anchorMin, _anchorMax = src._anchorMax, _pivot = src._pivot,
            _anchoredPosition = src._anchoredPosition, _sizeDelta = src._sizeDelta, _scale = src._scale,
        };
        map.Nodes[src] = n;
        foreach (var c in src._components)
        {
            var dup = CloneMap.Blank(c);
            dup.Node = n;
            n._components.Add(dup);
            map.Components.Add((c, dup));
            map.ComponentMap[c] = dup;
        }
        foreach (var child in src._children)
        {
            if (child.IsDestroyed) continue;
            var cc = CopyTree(child, map);
            cc.Parent = n;
            n._children.Add(cc);
        }
        return n;
    }

    public override string ToString() => FullPath;
}
