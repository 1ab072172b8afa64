using System.Numerics;

namespace Halvo.Engine.Tests.Graphics;

/// <summary>A renderer that keeps what it was asked to draw, so a test can see what reached the screen.</summary>
sealed class RecordingRenderer : IRenderer
{
    public sealed record Shape(PixelRect Rect, Rgba Color);
    public sealed record Picture(Sprite Sprite, PixelRect Rect);
    public sealed record Line(FontFace Face, string Text, float PixelSize = 0, float Scale = 1);

    public List<Shape> Shapes { get; } = [];
    public List<Picture> Pictures { get; } = [];
    public List<Line> Lines { get; } = [];

    public void Begin(Rgba clear)
    {
        Shapes.Clear();
        Pictures.Clear();
        Lines.Clear();
    }

    public void End() { }
    public void RoundRect(PixelRect r, float radius, Rgba color, float border = 0) => Shapes.Add(new Shape(r, color));
    public void Arc(Vector2 center, float radius, float thickness, float startDeg, float sweepDeg, Rgba color, bool roundCaps) { }
    void IRenderer.Picture(Sprite sprite, PixelRect dest, Rgba tint, float radius, FillMethod fill, float amount) => Pictures.Add(new Picture(sprite, dest));
    public void Text(FontFace face, float pixelSize, string text, Vector2 topLeft, Rgba color, float scale = 1) =>
        Lines.Add(new Line(face, text, pixelSize, scale));
    public void PushClip(PixelRect r) { }
    public void PopClip() { }
    public bool Screenshot(string path) => false;
}

/// <summary>A stage of the default canvas drawn through a <see cref="RecordingRenderer"/> in a 450 x 800 window.</summary>
sealed class RecordedStage
{
    readonly ManualClock _clock = new();

    public RecordedStage()
    {
        Stage = new Stage(_clock);
        Painter = new Painter(Renderer);
        Painter.SetViewport(Stage.CanvasSize, 450, 800);
        Root = Stage.AddRoot(new Node("Screen"));
        Root.Stretch();
    }

    public Stage Stage { get; }
    public Node Root { get; }
    public RecordingRenderer Renderer { get; } = new();
    public Painter Painter { get; }

    /// <summary>One frame: update and lay out, then draw.</summary>
    public void Frame()
    {
        _clock.Advance(1.0 / 60);
        Stage.Tick(new InputFrame());
        Stage.Draw(Painter);
    }
}

/// <summary>Engine log lines mentioning a word (other tests log at the same time, so lines are picked by what they name).</summary>
sealed class LogCapture : IDisposable
{
    readonly List<(Log.Level Level, string Text)> _lines = [];

    public LogCapture() => Log.Line += OnLine;

    public List<(Log.Level Level, string Text)> Naming(string word)
    {
        lock (_lines) return _lines.Where(l => l.Text.Contains(word, StringComparison.Ordinal)).ToList();
    }

    void OnLine(Log.Level level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    public void Dispose() => Log.Line -= OnLine;
}
