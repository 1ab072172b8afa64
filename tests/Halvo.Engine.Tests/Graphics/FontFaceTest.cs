/*
 * Loads a font from five kinds of unusable path and checks that the resulting face reports itself
 * unloaded, logs one error and still gives widths a label can be laid out with. The broken face is
 * measured against the real one and then drawn through a recorded stage, so both the metrics and
 * the wrapping are covered. The other tests take the shared faces and compare no-break spaces with
 * the plain space. Each test has its own scratch folder and log capture, which Dispose releases.
 */
using Halvo.TestSupport;

namespace Halvo.Engine.Tests.Graphics;

/// <summary>A font file that cannot be used: a clear log line, and text that still measures, wraps and draws its lines.</summary>
public sealed class FontFaceTest : IDisposable
{
    /// <summary>
    /// Must stay wider than 500 units at size 40 and hold single spaces, because the layout test
    /// expects it to wrap and rebuilds it from the drawn lines.
    /// </summary>
    const string Sentence = "Breathe in slowly, and let the breath go without effort";
    readonly ScratchFolder _dir = new();
    readonly LogCapture _log = new();

    public void Dispose()
    {
        // The capture is subscribed to a static event, so without this it would be kept alive and
        // go on collecting lines after the test.
        _log.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void A_no_break_space_is_as_wide_as_a_space_in_both_faces()
    {
        foreach (var face in new[] { Fonts.Regular, Fonts.Bold })
        {
            // Two widths of zero would also be equal, so the space has to have a width first.
            Assert.True(face.Advance(' ') > 0);
            Assert.Equal(face.Advance(' '), face.Advance('\u00a0'));
        }
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("empty")]
    [InlineData("folder")]
    [InlineData("truncated")]
    [InlineData("text")]
    public void An_unusable_font_file_is_logged_and_text_lays_out_with_placeholder_metrics(string what)
    {
        var name = "Face-" + what;
        var path = _dir.File(name + ".ttf");
        // For "missing" none of these conditions holds, and the path is left with nothing there.
        if (what == "empty") File.WriteAllBytes(path, []);
        if (what == "folder") Directory.CreateDirectory(path);
        if (what == "truncated") File.WriteAllBytes(path, File.ReadAllBytes(Path.Combine(Fonts.Folder, "Lato-Regular.ttf"))[..3000]);
        if (what == "text") File.WriteAllText(path, "this is a note, not a font; it is long enough to have a table directory");

        var face = FontFace.Load(path);

        Assert.False(face.IsLoaded);
        // The face's name picks its line out of the shared log, and Single also requires that
        // loading reports the failure just once.
        var line = Assert.Single(_log.Naming(name));
        Assert.Equal(Log.Level.Error, line.Level);
        Assert.Contains("placeholder metrics", line.Text, StringComparison.Ordinal);

        // Close enough to the real face that layouts keep their shape.
        var real = FontFace.Load(Path.Combine(Fonts.Folder, "Lato-Regular.ttf"));
        Assert.True(real.IsLoaded);
        Assert.InRange(face.Measure(Sentence, 40) / real.Measure(Sentence, 40), 0.5, 2.0);

        var scene = new RecordedStage();
        var text = Ui.Box(scene.Root, "Label", 0, 0, 500, 400).AddComponent<Text>();
        text.Face = face;
        text.Size = 40;
        text.Value = Sentence;
        scene.Frame();

        Assert.True(text.PreferredWidth > 500);
        Assert.True(text.PreferredHeight > text.Size, "a sentence wider than its label wraps onto more lines");
        var drawn = scene.Renderer.Lines;
        Assert.True(drawn.Count > 1, $"drew {drawn.Count} line(s)");
        Assert.All(drawn, l => Assert.Same(face, l.Face));
        // Wrapping drops the space at each break, so joining with one space gives the sentence
        // back only if no word was lost, repeated or cut.
        Assert.Equal(Sentence, string.Join(' ', drawn.Select(l => l.Text)));
    }

    [Theory]
    [InlineData('\u00a0')]
    [InlineData('\u202f')]
    public void A_no_break_space_is_as_wide_as_a_space_so_French_punctuation_keeps_its_gap(char space)
    {
        var face = Fonts.Regular;
        Assert.True(face.Advance(' ') > 0);
        Assert.InRange(face.Advance(space), face.Advance(' ') * 0.5f, face.Advance(' ') * 1.01f);
    }
}
