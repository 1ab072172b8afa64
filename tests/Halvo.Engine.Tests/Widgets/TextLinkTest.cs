/*
 * Checks how link markup in a text turns into tappable spans, from parsing to taps and drawing.
 * The first test reads the spans straight from a Text component without a stage; the other two lay
 * a label out for a frame, take the boxes from LinkBoxes and use their centres for taps or for
 * LinkAt. Recorder stands in for the two targets the click listener reports to.
 */
using System.Numerics;

namespace Halvo.Engine.Tests.Widgets;

public class TextLinkTest
{
    /// <summary>
    /// Keeps the ids in the order of the calls, so a test can compare both the taps and their
    /// sequence.
    /// </summary>
    sealed class Recorder : ILinkTarget
    {
        public List<string> Ids { get; } = [];
        public void linkClicked(string str) => Ids.Add(str);
    }

    /// <summary>
    /// Each span reads id:start:length, counted in the shown text: "Write to " is 9 characters, so
    /// "our team" is 9:8. Of nested links only the inner one counts, and the outer tags stay as
    /// text and shift it: 7 + 8 + 4 = 19.
    /// </summary>
    [Theory]
    [InlineData("Write to <link=\"Contact\">our team</link>.", "Write to our team.", "Contact:9:8")]
    [InlineData("<link=Data>Your data</link> and <link=\"Fix History\">the fix</link>", "Your data and the fix", "Data:0:9|Fix History:14:7")]
    [InlineData("No link at all", "No link at all", "")]
    [InlineData("Unclosed <link=\"Contact\">our team", "Unclosed <link=\"Contact\">our team", "")]
    [InlineData("No id <link=\"\">here</link>", "No id <link=\"\">here</link>", "")]
    [InlineData("Unclosed quote <link=\"Contact>x</link>", "Unclosed quote <link=\"Contact>x</link>", "")]
    [InlineData("Nested <link=a>one <link=b>two</link></link>", "Nested <link=a>one two</link>", "b:19:3")]
    [InlineData("<link=\"Contact\">broken, then <link=Data>fine</link>", "<link=\"Contact\">broken, then fine", "Data:29:4")]
    [InlineData("Stray </link> closing", "Stray </link> closing", "")]
    public void Link_markup_becomes_spans_and_markup_that_does_not_read_is_shown_as_written(string markup, string shown, string spans)
    {
        var t = new Node("T").AddComponent<Text>();
        t.Value = markup;

        // Value reads back the text without the accepted tags, not the markup that was assigned.
        Assert.Equal(shown, t.Value);
        Assert.Equal(spans, string.Join("|", t.Links.Select(l => $"{l.Id}:{l.Start}:{l.Length}")));
    }

    [Fact]
    public void A_tap_on_a_link_calls_both_targets_with_its_id_and_a_tap_beside_it_calls_none()
    {
        var s = new WidgetScene();
        var node = s.Box("Answer", 700, 400);
        var text = Ui.Label(node, "First words, then <link=\"Fix History\">repair my history</link> and more words after it, "
            + "wrapped over several lines until <link=\"Contact\">someone helps</link>.", Design.Type.Body);
        var listener = node.AddComponent<tmp_Click_Listener>();
        var faq = new Recorder();
        var login = new Recorder();
        listener.faq = faq;
        listener.login = login;
        // LinkBoxes is read after a frame, once the label has been laid out and wrapped.
        s.Host.Frame();

        var boxes = text.LinkBoxes().ToList();
        Assert.Contains(boxes, b => b.Id == "Fix History");
        Assert.Contains(boxes, b => b.Id == "Contact");
        foreach (var (id, box) in boxes) s.Host.ClickAt(box.Center);
        // A tap near the top left corner, away from the links, must add no id to either list.
        s.Host.ClickAt(new Vector2(node.WorldRect.X + 5, node.WorldRect.YMax - 5));

        // Built from the boxes and not from the two ids, because a link that wraps has a box on
        // each of its lines and is then tapped more than once.
        var expected = boxes.Select(b => b.Id).ToList();
        Assert.Equal(expected, faq.Ids);
        Assert.Equal(expected, login.Ids);
        Assert.True(boxes.All(b => node.WorldRect.Contains(b.Box.Center)), "every link is drawn inside the text's rect");
    }

    [Fact]
    public void A_link_wrapped_over_two_lines_is_tappable_on_both_and_drawn_in_the_link_colour()
    {
        var stage = new Graphics.RecordedStage();
        // At 420 wide the link cannot fit on one line, which the box count below confirms before
        // anything else is checked.
        var node = Ui.Box(stage.Root, "Answer", 0, 0, 420, 400);
        var text = Ui.Label(node, "Go <link=\"Data\">to the screen of your personal data</link> now", Design.Type.Body);
        stage.Frame();

        var boxes = text.LinkBoxes().ToList();
        Assert.True(boxes.Count >= 2, $"the long link should wrap, got {boxes.Count} box(es)");
        Assert.All(boxes, b => Assert.Equal("Data", text.LinkAt(b.Box.Center)));
        // Every word is drawn once, the link's own pieces among them.
        var drawn = string.Join(" ", stage.Renderer.Lines.Select(l => l.Text.Trim()));
        // Pieces are trimmed and joined with single spaces, so the comparison holds wherever the
        // lines break, yet a word drawn twice or left out still fails it.
        Assert.Equal("Go to the screen of your personal data now", string.Join(" ", drawn.Split(' ', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Contains(stage.Renderer.Shapes, sh => sh.Color == text.LinkColor);
    }
}
