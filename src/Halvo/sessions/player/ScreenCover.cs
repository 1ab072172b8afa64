using Halvo.Engine;

namespace Halvo.sessions;

/// <summary>
/// Lets a full-screen, opaque screen stop the drawing of what it hides: everything drawn before it is faded to
/// nothing (still live: its routines and downloads go on, and it shows again as it was when the cover is lifted),
/// and the screen's own plain background becomes the window's clear colour. A redraw then costs only the covering
/// screen's own shapes, which matters under software rendering, where each full-window layer is a full fill.
/// </summary>
public sealed class ScreenCover
{
    readonly Stage _stage;
    readonly Rgba _clear;
    readonly Image _background;
    readonly Rgba _backgroundColor;
    readonly List<(CanvasGroup Group, float Alpha)> _hidden = [];
    bool _lifted;

    ScreenCover(Stage stage, Image background)
    {
        _stage = stage;
        _clear = stage.ClearColor;
        _background = background;
        _backgroundColor = background.Color;
    }

    /// <summary>Covers what <paramref name="screen"/> hides; <paramref name="background"/> is its opaque full-screen image.</summary>
    public static ScreenCover Apply(Node screen, Image background)
    {
        var stage = screen.Stage ?? throw new InvalidOperationException("the screen is not on a stage");
        var cover = new ScreenCover(stage, background);
        for (var n = screen; ; n = n.Parent)
        {
            var siblings = n.Parent?.Children ?? stage.Roots;
            foreach (var before in siblings.TakeWhile(s => s != n).ToList())
            {
                cover.Hide(before);
            }
            if (n.Parent is null)
            {
                break;
            }
        }
        stage.ClearColor = background.Color;
        // Still there to take the taps that miss a control; the clear colour paints it.
        background.Color = background.Color.WithAlpha(0);
        return cover;
    }

    /// <summary>The colour the screen's background now has (the window is cleared with it).</summary>
    public void SetColor(Rgba color)
    {
        if (!_lifted)
        {
            _stage.ClearColor = color;
        }
    }

    void Hide(Node node)
    {
        var group = node.GetComponent<CanvasGroup>() ?? node.AddComponent<CanvasGroup>();
        _hidden.Add((group, group.Alpha));
        group.Alpha = 0;
    }

    /// <summary>Shows again what was hidden, as it was, unless something else faded it meanwhile.</summary>
    public void Lift()
    {
        if (_lifted)
        {
            return;
        }
        _lifted = true;
        foreach (var (group, alpha) in _hidden)
        {
            if (group.Node is { IsDestroyed: false } && group.Alpha == 0)
            {
                group.Alpha = alpha;
            }
        }
        _stage.ClearColor = _clear;
        if (_background.Node is { IsDestroyed: false })
        {
            _background.Color = _backgroundColor;
        }
        _stage.RequestRedraw();
    }
}
