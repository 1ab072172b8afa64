namespace Halvo.Engine;

/// <summary>The stage's tree: scene roots and modal layers, finding objects, components entering and leaving it.</summary>
public sealed partial class Stage
{
    readonly List<Node> _roots = new();
    readonly List<Node> _modals = new();

    /// <summary>Adds a root of the scene (drawn in the order added, under the modal layers).</summary>
    public Node AddRoot(Node node) => Attach(_roots, node);

    /// <summary>Adds a modal layer: drawn above the scene, and while any is active only the topmost takes input.</summary>
    public Node AddModal(Node node) => Attach(_modals, node);

    Node Attach(List<Node> layer, Node node)
    {
        if (node.Parent != null) node.SetParent(null);
        layer.Add(node);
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

    /// <summary>Every node attached, drawing order, into a list kept for the next call (valid until then).</summary>
    List<Node> TreeSnapshot()
    {
        _treeSnapshot.Clear();
        for (var i = 0; i < _roots.Count; i++) _roots[i].CollectTree(_treeSnapshot);
        for (var i = 0; i < _modals.Count; i++) _modals[i].CollectTree(_treeSnapshot);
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
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            if (cur == null || cur.Name != parts[i]) return false;
            cur = cur.Parent;
        }
        return true;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var n in AllNodes())
        {
            if (n.ActiveInHierarchy)
            {
                foreach (var c in n.Components)
                    if (c is T t && c.Enabled) return t;
            }
        }

        return null;
    }

    /// <summary>First active, enabled component whose type name is <paramref name="typeName"/>.</summary>
    public Component? FindComponent(string typeName)
    {
        foreach (var n in AllNodes())
        {
            if (n.ActiveInHierarchy)
            {
                foreach (var c in n.Components)
                    if (c.Enabled && (c.GetType().Name == typeName || c.GetType().FullName == typeName)) return c;
            }
        }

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
        {
            foreach (var c in n.Components)
            {
                // Routines belong to live objects: hiding or removing the object ends them.
                c.StopAllRoutines();
                c.OnLiveChanged(false);
                if (_focus == c as IKeyboardHandler) SetFocus(null);
            }
        }
    }
}
