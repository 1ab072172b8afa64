namespace Halvo.Engine.Tests.Graphics;

/// <summary>What a user typed is what they see: characters Lato lacks come from the symbol and emoji faces.</summary>
public sealed class FallbackFontTest
{
    static FontFace Face => Fonts.Regular;

    [Theory]
    [InlineData("é", "Lato-Regular")]
    [InlineData("Ω", "Lato-Regular")]      // Greek and Cyrillic are Lato's own, past the usual characters
    [InlineData("Ж", "Lato-Regular")]
    [InlineData("★", "NotoSansSymbols2-Regular")]
    [InlineData("✓", "NotoSansSymbols2-Regular")]
    [InlineData("😊", "NotoEmoji-Regular")]
    [InlineData("🙏", "NotoEmoji-Regular")]
    [InlineData("🧘", "NotoEmoji-Regular")]
    public void EachCharacterIsDrawnByAFaceThatHasIt(string text, string face)
    {
        var (drawn, cp) = Face.Resolve(char.ConvertToUtf32(text, 0));
        Assert.Equal(face, drawn.Name);
        Assert.Equal(char.ConvertToUtf32(text, 0), cp);
        Assert.True(drawn.HasGlyph(cp));
    }

    [Fact]
    public void AnEmojiTakesTheRoomOfOneCharacterAndJoinersNone()
    {
        float Width(string s) => Face.Measure(s, 40);
        // One emoji is one glyph of about a letter's width, not two question marks.
        Assert.InRange(Width("😊"), 0.5f * Width("M"), 2.5f * Width("M"));
        Assert.NotEqual(Width("??"), Width("😊"));
        Assert.Equal(Width("❤"), Width("❤\uFE0F"));
        Assert.Equal(Width("👩👧"), Width("👩\u200D👧"));
        // A character no face has is one '?'.
        Assert.Equal(Width("?"), Width("\U000F0000"));
    }

    [Fact]
    public void AWordCutToFitNeverSplitsAnEmoji()
    {
        var word = string.Concat(Enumerable.Repeat("🌿", 12));
        var lines = TextWrap.Lines(word, Face, 40, Face.Measure("🌿🌿🌿", 40) + 1);
        Assert.True(lines.Count > 1);
        Assert.All(lines, l => Assert.False(char.IsHighSurrogate(l[^1]) || char.IsLowSurrogate(l[0]), $"cut inside a character: {l}"));
        Assert.Equal(word, string.Concat(lines));
    }

    [Fact]
    public void ALabelDrawsItsEmojiAsTyped()
    {
        var scene = new RecordedStage();
        var label = Ui.Box(scene.Root, "Comment", 0, 0, 900, 200).AddComponent<Text>();
        label.Value = "Merci 🙏 ★";
        scene.Frame();
        Assert.Equal("Merci 🙏 ★", Assert.Single(scene.Renderer.Lines).Text);
    }
}

/// <summary>A screen that opens with a zoom: its labels keep the lines of their own size and are drawn scaled.</summary>
public sealed class ZoomingTextTest
{
    [Fact]
    public void DuringAZoomEveryLabelKeepsItsFinalLinesAndIsDrawnToScale()
    {
        var scene = new RecordedStage();
        var screen = Ui.Fill(scene.Root, "Program");
        var label = Ui.Box(screen, "Description", 0, 0, 600, 400).AddComponent<Text>();
        label.Value = "Ten short sessions to find your breath again, one quiet step after the other";
        scene.Frame();
        var final = scene.Renderer.Lines.Select(l => l.Text).ToList();
        Assert.True(final.Count > 1);
        var px = scene.Renderer.Lines[0].PixelSize;

        foreach (var s in new[] { 0.3f, 0.55f, 0.8f, 0.97f })
        {
            screen.Scale = new System.Numerics.Vector2(s);
            scene.Frame();
            Assert.Equal(final, scene.Renderer.Lines.Select(l => l.Text));
            Assert.All(scene.Renderer.Lines, l => Assert.Equal((px, s), (l.PixelSize, l.Scale)));
        }
    }
}

/// <summary>A window of another shape than the canvas: the bars beside it continue the screen's background.</summary>
public sealed class LetterboxTest
{
    [Theory]
    [InlineData(900, 800)]   // wider: bars left and right
    [InlineData(450, 1100)]  // taller: bars above and below
    public void TheBarsTakeTheColourOfTheScreenAndItsVeil(int w, int h)
    {
        var scene = new RecordedStage();
        scene.Painter.SetViewport(scene.Stage.CanvasSize, w, h);
        var player = Design.Palette.Surface;
        Ui.Panel(Ui.Fill(scene.Root, "Background"), player);
        Ui.Panel(Ui.Box(scene.Root, "Card", 0, 0, 600, 600), Design.Palette.Card);
        scene.Frame();
        var bars = scene.Renderer.Shapes.Where(s => s.Rect.X + s.Rect.W <= scene.Painter.Offset.X + 0.5f || s.Rect.Y + s.Rect.H <= scene.Painter.Offset.Y + 0.5f).ToList();
        Assert.NotEmpty(bars);
        Assert.All(bars, b => Assert.Equal(player, b.Color));

        // A half-transparent veil over the whole screen darkens the bars as it darkens the screen.
        Ui.Scrim(scene.Root.Add("Veil"));
        scene.Frame();
        var veiled = scene.Renderer.Shapes.Last();
        var veil = Design.Palette.Scrim;
        Assert.Equal(player.Lerp(veil with { A = 255 }, veil.A / 255f) with { A = 255 }, veiled.Color);
    }
}
