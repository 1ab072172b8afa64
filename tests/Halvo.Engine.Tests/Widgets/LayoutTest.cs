/*
 * Checks the sizes and positions that the layout groups and the content size fitter give to nodes.
 * Each test builds a small tree in a WidgetScene, sets the layout options, calls Settle so that
 * layout has run, and compares the result with sums worked out by hand. Positions are mostly read
 * through Offset, as distances from the parent's top left corner, which keeps them independent of
 * where the parent lies on the canvas.
 */
namespace Halvo.Engine.Tests.Widgets;

public class LayoutTest
{
    /// <summary>Distance of a child's left and top edges from its parent's left and top edges.</summary>
    static (float Left, float Top) Offset(Node child)
    {
        var p = child.Parent!.LocalRect;
        var r = child.LocalRect;
        // Y grows upwards, so YMax is the top edge and a child further down gets a larger Top.
        return (r.X - p.X, p.YMax - r.YMax);
    }

    [Fact]
    public void Vertical_group_stacks_inside_padding_and_reports_its_preferred_height()
    {
        var s = new WidgetScene();
        var box = s.Box("List", 600, 1000);
        var g = box.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom: the width left for children is 600 - 10 - 20 =
        // 570, and the first one starts 30 from the top.
        g.Padding = new Padding(10, 20, 30, 40);
        g.Spacing = 15;
        float[] heights = [100, 200, 50];
        var kids = heights.Select((h, i) => Ui.Box(box, "C" + i, 0, 0, 50, h)).ToArray();
        s.Settle();

        Assert.Equal((10f, 30f), Offset(kids[0]));
        // Each top adds the height above and the spacing: 30 + 100 + 15 = 145, then 145 + 200 + 15
        // = 360.
        Assert.Equal((10f, 145f), Offset(kids[1]));
        Assert.Equal((10f, 360f), Offset(kids[2]));
        Assert.All(kids, k => Assert.Equal(570, k.Size.X, 3));
        Assert.Equal(heights, kids.Select(k => k.Size.Y));
        // Axis 1 is height and axis 0 is width.
        Assert.Equal(30 + 100 + 15 + 200 + 15 + 50 + 40, LayoutUtility.Preferred(box, 1), 3);
        // The children have been stretched to 570 by now, but the preferred width still counts the
        // 50 they were made with. Otherwise the result would depend on the layout it is meant to
        // guide.
        Assert.Equal(10 + 50 + 20, LayoutUtility.Preferred(box, 0), 3);
    }

    /// <summary>
    /// The stack is 100 + 10 + 200 = 310 high, so 690 of the 1000 is free: centring puts A at 345
    /// and lower alignment at 690, with B 110 further down. Sideways each child is aligned by its
    /// own width, so in the middle A gets (600 - 100) / 2 = 250 and B 150.
    /// </summary>
    [Theory]
    [InlineData(Alignment.UpperLeft, 0, 0, 0, 110)]
    [InlineData(Alignment.MiddleCenter, 250, 345, 150, 455)]
    [InlineData(Alignment.LowerRight, 500, 690, 300, 800)]
    [InlineData(Alignment.UpperRight, 500, 0, 300, 110)]
    public void Vertical_group_aligns_children_that_do_not_fill_it(Alignment alignment, float left0, float top0, float left1, float top1)
    {
        var s = new WidgetScene();
        var box = s.Box("List", 600, 1000);
        var g = box.AddComponent<VerticalLayoutGroup>();
        // With both width options off the children keep their own widths; stretched to 600 they
        // would leave nothing to align.
        g.ControlChildWidth = false;
        g.ChildForceExpandWidth = false;
        g.Spacing = 10;
        g.ChildAlignment = alignment;
        var a = Ui.Box(box, "A", 0, 0, 100, 100);
        var b = Ui.Box(box, "B", 0, 0, 300, 200);
        s.Settle();

        Assert.Equal((left0, top0), Offset(a));
        Assert.Equal((left1, top1), Offset(b));
        Assert.Equal(new System.Numerics.Vector2(300, 200), b.Size);
    }

    [Fact]
    public void Horizontal_group_shares_the_room_left_by_flexible_widths()
    {
        var s = new WidgetScene();
        var row = s.Box("Row", 1000, 200);
        var g = row.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = 20;
        var a = row.Add("A"); a.AddComponent<LayoutElement>().PreferredWidth = 100;
        // B names no preferred width and so adds nothing to the preferred total.
        var b = row.Add("B"); b.AddComponent<LayoutElement>().FlexibleWidth = 1;
        var c = row.Add("C"); var ce = c.AddComponent<LayoutElement>(); ce.FlexibleWidth = 3; ce.PreferredWidth = 50;
        s.Settle();

        // 960 of room, 150 preferred: the 810 left go 1:3 to B and C.
        Assert.Equal(100, a.Size.X, 3);
        // One share is 810 / 4 = 202.5. C gets three of them on top of its preferred 50, which
        // makes 657.5.
        Assert.Equal(202.5f, b.Size.X, 3);
        Assert.Equal(657.5f, c.Size.X, 3);
        Assert.Equal(120, Offset(b).Left, 3);
        Assert.Equal(342.5f, Offset(c).Left, 3);
        Assert.All(new[] { a, b, c }, n => Assert.Equal(200, n.Size.Y, 3));
    }

    /// <summary>
    /// Two children want 150 each but only 200 is there. The shortage of 100 is split evenly, which
    /// leaves both at 100, above their minimum of 50.
    /// </summary>
    [Fact]
    public void Horizontal_group_squeezes_children_towards_their_minimum_widths()
    {
        var s = new WidgetScene();
        var row = s.Box("Row", 200, 100);
        row.AddComponent<HorizontalLayoutGroup>();
        var kids = Enumerable.Range(0, 2).Select(i =>
        {
            var n = row.Add("C" + i);
            var e = n.AddComponent<LayoutElement>();
            e.PreferredWidth = 150; e.MinWidth = 50;
            return n;
        }).ToArray();
        s.Settle();

        Assert.All(kids, k => Assert.Equal(100, k.Size.X, 3));
    }

    [Fact]
    public void Text_preferred_width_comes_from_the_font_metrics_and_places_the_next_label()
    {
        var s = new WidgetScene();
        var row = s.Box("Row", 1000, 100);
        var g = row.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = 24;
        var narrow = Ui.Label(row.Add("Narrow"), "iiiiiiii", Design.Type.Body);
        var wide = Ui.Label(row.Add("Wide"), "WWWWWWWW", Design.Type.Body);
        var after = row.Add("After"); after.AddComponent<LayoutElement>().PreferredWidth = 10;
        s.Settle();

        // Checked first because without the font the widths below would come from placeholder
        // metrics.
        Assert.True(Fonts.Regular.IsLoaded, "the shipped font is read");
        // Placeholder metrics give every glyph the same advance; the real ones do not.
        Assert.True(wide.PreferredWidth > 2.5f * narrow.PreferredWidth, $"W {wide.PreferredWidth} vs i {narrow.PreferredWidth}");
        Assert.Equal(narrow.PreferredWidth, narrow.Node.Size.X, 3);
        Assert.Equal(wide.PreferredWidth, wide.Node.Size.X, 3);
        Assert.Equal(narrow.PreferredWidth + 24, Offset(wide.Node).Left, 3);
        // The third child comes after both labels and two gaps of 24.
        Assert.Equal(narrow.PreferredWidth + wide.PreferredWidth + 48, Offset(after).Left, 3);
    }

    /// <summary>
    /// Height depends on width here, so the group has to settle the width first. Width 500 leaves
    /// 460 inside the padding and the text wraps; 3000 leaves 2960 and it stays on one line.
    /// </summary>
    [Theory]
    [InlineData(500)]
    [InlineData(3000)]
    public void Vertical_group_gives_a_wrapped_text_the_height_for_the_width_it_gives_it(float width)
    {
        var s = new WidgetScene();
        var col = s.Box("Column", width, 100);
        var g = col.AddComponent<VerticalLayoutGroup>();
        g.Padding = Padding.All(20);
        // The fitter replaces the starting height of 100 with the text's height plus 40 of
        // padding.
        col.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var text = Ui.Label(col.Add("Body"), "Breathe in slowly through the nose, and let the breath go without effort.", Design.Type.Body);
        s.Settle();

        var inner = width - 40;
        var lines = text.LinesFor(inner).Count;
        Assert.Equal(inner, text.Node.Size.X, 3);
        // The preferred height is rounded up to a whole unit, so the comparison has to round as
        // well.
        Assert.Equal(MathF.Ceiling(text.PreferredHeightFor(inner)), text.Node.Size.Y, 3);
        Assert.Equal(text.Node.Size.Y + 40, col.Size.Y, 3);
        if (width < 1000) Assert.True(lines > 1, "a narrow column wraps the text");
        else Assert.Equal(1, lines);
    }

    [Fact]
    public void Content_size_fitter_sizes_a_label_to_its_text_and_follows_changes()
    {
        var s = new WidgetScene();
        var node = s.Box("Label", 10, 10);
        var text = Ui.Label(node, "Morning", Design.Type.Heading);
        // Without wrapping the preferred width is that of the whole line, whatever the node's
        // current width of 10.
        text.Wrap = false;
        var fit = node.AddComponent<ContentSizeFitter>();
        fit.HorizontalFit = FitMode.PreferredSize;
        fit.VerticalFit = FitMode.PreferredSize;
        s.Settle();
        var before = node.Size.X;
        Assert.Equal(text.PreferredWidth, before, 3);
        Assert.Equal(Design.Type.Heading, node.Size.Y, 3);

        text.Value = "Morning meditation";
        s.Settle();
        Assert.Equal(text.PreferredWidth, node.Size.X, 3);
        // Shows that the width really grew, and that the equality above is not between two stale
        // values.
        Assert.True(node.Size.X > before);
    }

    [Fact]
    public void Flow_group_wraps_children_into_rows()
    {
        var s = new WidgetScene();
        var box = s.Box("Cards", 1000, 100);
        var flow = box.AddComponent<FlowLayoutGroup>();
        flow.Spacing = 10;
        flow.RowSpacing = 20;
        // The box starts 100 high and must grow to hold both rows.
        box.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        (float W, float H)[] sizes = [(400, 100), (400, 150), (400, 100), (300, 50)];
        var kids = sizes.Select((z, i) => Ui.Box(box, "C" + i, 0, 0, z.W, z.H)).ToArray();
        s.Settle();

        // 400 + 10 + 400 fits in 1000, a third 400 does not: two rows of two; the second row starts below the taller card.
        Assert.Equal((0f, 0f), Offset(kids[0]));
        Assert.Equal((410f, 0f), Offset(kids[1]));
        Assert.Equal((0f, 170f), Offset(kids[2]));
        Assert.Equal((410f, 170f), Offset(kids[3]));
        Assert.Equal(150 + 20 + 100, box.Size.Y, 3);

        // Without child 1 the first row is only 100 high, so the next one starts at 100 + 20 =
        // 120. Child 3 would need 810 + 10 + 300 = 1120 in the first row.
        kids[1].SetActive(false);
        s.Settle();
        // A hidden child takes no room: 0 and 2 share the first row, 3 (which would pass 1000) starts the second.
        Assert.Equal((410f, 0f), Offset(kids[2]));
        Assert.Equal((0f, 120f), Offset(kids[3]));
    }

    [Fact]
    public void Layout_settles_and_reports_no_movement_once_placed()
    {
        var s = new WidgetScene();
        var box = s.Box("List", 600, 1000);
        var g = box.AddComponent<VerticalLayoutGroup>();
        Ui.Box(box, "A", 0, 0, 50, 100);
        s.Settle();
        // DoLayout returns whether it moved anything. Settle has already placed the child, so one
        // more pass must find nothing to do.
        Assert.False(g.DoLayout());
    }
}
