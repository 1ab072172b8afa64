namespace Halvo.Engine.Tests;

/// <summary>A scene with a button covering the whole canvas, to tell whether a tap got past a modal layer.</summary>
sealed class ModalScreen
{
    public HeadlessHost Host { get; } = new();
    public int SceneTaps { get; private set; }

    public ModalScreen()
    {
        var root = Host.Stage.AddRoot(new Node("Screen").Stretch());
        Ui.Panel(root, Design.Palette.Night);
        root.AddComponent<Button>().OnClick.AddListener(() => SceneTaps++);
        Host.Frame();
    }

    /// <summary>Lets a layer's fade-in finish.</summary>
    public void Settle() => Host.Advance(Design.Motion.Normal + 0.1);

    /// <summary>Taps the four corners of the canvas and its middle edges: all on the scrim, outside any card.</summary>
    public void TapAroundTheCard()
    {
        var c = Host.Stage.CanvasSize;
        foreach (var (x, y) in new[] { (5f, 5f), (c.X - 5, 5f), (5f, c.Y - 5), (c.X - 5, c.Y - 5), (c.X / 2, 5f), (c.X / 2, c.Y - 5) })
            Host.ClickAt(new System.Numerics.Vector2(x, y));
    }
}

static class RectAssert
{
    /// <summary>The inner rect lies within the outer one (to a hundredth of a unit).</summary>
    public static void Inside(RectF inner, RectF outer)
    {
        const float e = 0.01f;
        Assert.True(inner.X >= outer.X - e && inner.Y >= outer.Y - e && inner.XMax <= outer.XMax + e && inner.YMax <= outer.YMax + e,
            $"{inner} lies inside {outer}");
    }
}

/// <summary>A focused field of the screen below a modal layer: records what it was typed.</summary>
sealed class KeyCatcher : Component, IKeyboardHandler
{
    public string Typed { get; private set; } = "";
    public void OnKey(Key key, bool ctrl, bool shift) => Typed += $"[{key}]";
    public void OnText(string text) => Typed += text;
    public void OnFocusChanged(bool focused) { }
}
