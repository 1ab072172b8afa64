namespace Halvo.Engine;

/// <summary>Drawing the tree: scene roots, then modal layers, the letter-box bars and the focus ring.</summary>
public sealed partial class Stage
{
    public Rgba ClearColor { get; set; } = new(18, 24, 38);

    /// <summary>
    /// Draws the frame: the whole window, or when only graphics that know their area changed and the renderer can
    /// show part of a frame, the same tree drawn and shown only inside that area.
    /// </summary>
    public void Draw(Painter painter)
    {
        if (_redrawArea.Take(_areas) && painter.Regions(_areas, _regions))
            foreach (var region in _regions) DrawFrame(painter, region);
        else
            DrawFrame(painter, null);
        FrameShown?.Invoke();
    }

    readonly List<RectF> _areas = new();
    readonly List<PixelRect> _regions = new();

    /// <summary>The whole tree, drawn and shown over the window or only inside <paramref name="region"/>.</summary>
    void DrawFrame(Painter painter, PixelRect? region)
    {
        painter.BeginFrame(ClearColor, region);
        painter.Edge = ClearColor;
        // Drawing changes nothing in the tree, so it walks the live lists.
        for (var i = 0; i < _roots.Count; i++) DrawNode(painter, _roots[i]);
        for (var i = 0; i < _modals.Count; i++) DrawNode(painter, _modals[i]);
        // The bars of a window of another shape than the canvas continue the screen's own background.
        painter.FillOutsideCanvas();
        Keyboard.DrawRing(painter);
        painter.EndFrame();
    }

    /// <summary>Raised once a drawn frame was handed to the window (swapped or copied to it).</summary>
    public event Action? FrameShown;

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A fault barrier: a graphic that cannot draw is logged and the rest of the frame is drawn.")]
    static void DrawNode(Painter p, Node n)
    {
        if (!n.ActiveSelf || n.IsDestroyed) return;
        float alpha = p.Alpha, dim = p.Dim;
        n.GetComponent<ISubtreeTint>()?.Tint(p);
        var group = n.GetComponent<CanvasGroup>();
        if (group != null)
        {
            if (group.Alpha <= 0) return;
            p.Alpha = alpha * group.Alpha;
        }
        var rect = n.WorldRect;
        var components = n.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic { Enabled: true } g)
            {
                try { g.Draw(p, rect); }
                catch (Exception e) { Log.Error($"{g.GetType().Name} on '{n.FullPath}' could not draw: {e.Message}"); }
                if (g is Image { Sprite: null, Fill: FillMethod.None, Border: 0 } flat) p.NoteFill(rect, flat.Color);
            }
        }

        var clip = n.GetComponent<RectClip>() != null;
        if (clip) p.PushClip(rect);
        if (!clip || rect.W > 0 && rect.H > 0)
            for (var i = 0; i < n.Children.Count; i++) DrawNode(p, n.Children[i]);
        if (clip) p.PopClip();
        p.Alpha = alpha;
        p.Dim = dim;
    }
}
