using System.Numerics;

namespace Halvo.Engine;

/// <summary>Which object the pointer is over, and whether input may reach an object.</summary>
public sealed partial class Stage
{
    /// <summary>The topmost live node under a canvas point that has a pointer-hit graphic.</summary>
    public Node? HitTest(Vector2 p)
    {
        if (_modals.Count > 0)
        {
            for (var i = _modals.Count - 1; i >= 0; i--)
            {
                var m = _modals[i];
                if (!m.ActiveInHierarchy) continue;
                return HitNode(m, p) ?? m; // a modal layer swallows taps outside its widgets
            }
        }
        for (var i = _roots.Count - 1; i >= 0; i--)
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
        for (var i = n.Children.Count - 1; i >= 0; i--)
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
}
