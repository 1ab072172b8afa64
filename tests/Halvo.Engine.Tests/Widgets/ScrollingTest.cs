/*
 * Drives scroll views, carousels and pickers with simulated drags and wheel turns on a headless
 * stage and checks where they come to rest. Each test builds its scene with List, Pages or Hours,
 * moves it by SlowDrag, which ends at rest, or by Host.Drag, and runs Settle where a snap or glide
 * has to finish before the values are read. World y grows upward, and a vertical offset grows as
 * the content moves up.
 */
using System.Globalization;
using System.Numerics;

namespace Halvo.Engine.Tests.Widgets;

public class ScrollingTest
{
    /// <summary>A vertical list 1000 high holding 20 rows of 150: 2000 units to scroll.</summary>
    static (WidgetScene, ScrollView) List(int rows = 20, bool vertical = true)
    {
        var s = new WidgetScene();
        // Twenty rows of 150 without spacing make 3000 along the scrolling axis. The vertical view
        // shows 1000 of that; a sideways one shows 800, which leaves 2200 to scroll.
        var view = Ui.ScrollView(s.Box("List", 800, 1000), vertical, spacing: 0);
        for (var i = 0; i < rows; i++)
            Ui.Panel(Ui.Box(view.Content!, "Row" + i, 0, 0, 150, 150), Design.Palette.Card);
        s.Settle();
        return (s, view);
    }

    /// <summary>
    /// The range ends at 3000 - 1000 = 2000, so a drag of 5000 stops there, and a downward drag
    /// from the top stays at 0.
    /// </summary>
    [Theory]
    [InlineData(500, 500)]
    [InlineData(1999, 1999)]
    [InlineData(5000, 2000)]
    [InlineData(-300, 0)]
    public void A_drag_moves_the_content_within_its_range(float up, float expectedOffset)
    {
        var (s, view) = List();
        Assert.Equal(3000, view.Content!.Size.Y, 3);

        s.SlowDrag("List", 0, up);
        s.Settle();

        Assert.Equal(expectedOffset, view.Offset.Y, 1);
        // The normalized position runs from 1 at the top to 0 at the bottom: offset 500 gives 1 -
        // 500 / 2000 = 0.75.
        Assert.Equal(1 - expectedOffset / 2000, view.VerticalNormalizedPosition, 3);
        // The first row is where the offset says.
        Assert.Equal(view.Viewport!.WorldRect.YMax + expectedOffset, view.Content.Get("Row0").WorldRect.YMax, 1);
    }

    /// <summary>
    /// One wheel unit is worth 160 and a negative turn scrolls down: -2 from 0 gives 320, while
    /// from 1900 it would give 2220 and is held at 2000.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(0, -2, 320)]
    [InlineData(0, -100, 2000)]
    [InlineData(1900, -2, 2000)]
    [InlineData(1000, 1, 840)]
    public void The_wheel_scrolls_by_steps_and_stops_at_the_ends(float startOffset, float wheel, float expectedOffset)
    {
        var (s, view) = List();
        view.Offset = new Vector2(0, startOffset);
        s.Host.Scroll("List", wheel);
        Assert.Equal(expectedOffset, view.Offset.Y, 1);
    }

    [Fact]
    public void A_flick_glides_on_then_the_glide_ends()
    {
        var (s, view) = List();
        // Four steps for 400 units with no pause before the release leave the content with speed,
        // which a SlowDrag would have lost.
        s.Host.Drag("List", 0, 400, steps: 4);
        var released = view.Offset.Y;
        Assert.True(view.IsGliding);
        s.Settle();

        Assert.False(view.IsGliding);
        Assert.False(s.Stage.IsAnimating);
        Assert.True(view.Offset.Y > released + 100, $"glided from {released} to {view.Offset.Y}");
        Assert.InRange(view.Offset.Y, 0, 2000);
    }

    [Fact]
    public void Content_smaller_than_the_view_does_not_move()
    {
        // Three rows make 450 in a view of 1000, so there is no range at all; the normalized
        // position must still read 1, not the result of a division by zero.
        var (s, view) = List(rows: 3);
        s.SlowDrag("List", 0, 300);
        s.Host.Scroll("List", -5);
        Assert.Equal(Vector2.Zero, view.Offset);
        Assert.Equal(1, view.VerticalNormalizedPosition);
    }

    [Fact]
    public void A_shrinking_content_pulls_the_view_back_into_range()
    {
        var (s, view) = List();
        // Position 0 is the bottom, offset 2000. With ten rows gone the content is 1500 high and
        // the largest offset drops to 500.
        view.VerticalNormalizedPosition = 0;
        for (var i = 10; i < 20; i++) view.Content!.Get("Row" + i).Destroy();
        s.Settle();
        Assert.Equal(500, view.Offset.Y, 1);
    }

    [Fact]
    public void A_horizontal_view_scrolls_sideways()
    {
        var (s, view) = List(vertical: false);
        Assert.Equal(3000, view.Content!.Size.X, 3);
        s.SlowDrag("List", -600, 0);
        Assert.Equal(600, view.Offset.X, 1);
        // Sideways the normalized position starts at 0 and grows with the offset: 600 of 2200 is
        // about 0.273.
        Assert.Equal(0.6f / 2.2f, view.HorizontalNormalizedPosition, 3);
    }

    [Fact]
    public void A_drag_on_a_button_in_the_list_scrolls_and_does_not_click()
    {
        var (s, view) = List();
        var clicks = 0;
        var b = Ui.Button(view.Content!.Get("Row0"), "Row");
        b.OnClick.AddListener(() => clicks++);
        s.Settle();
        // The press lands on the button, yet the list has to take over the gesture: the full 200
        // units of offset and no click at the release.
        s.SlowDrag("Row0", 0, 200);
        Assert.Equal(0, clicks);
        Assert.Equal(200, view.Offset.Y, 1);
    }

    [Fact]
    public void A_vertical_drag_on_a_slider_in_the_list_scrolls_and_leaves_the_value()
    {
        var (s, view) = List();
        var slider = Ui.Slider(Ui.Box(view.Content!.Get("Row3"), "Slider", 0, 0, 150, 80), 0.5f);
        s.Settle();
        // Mostly vertical movement belongs to the list even though it starts on the slider, and
        // the 30 units sideways must not leak into the value.
        s.SlowDrag("Row3/Slider", 30, 250);
        Assert.Equal(250, view.Offset.Y, 1);
        Assert.Equal(0.5f, slider.Value);

        // Mostly horizontal movement goes to the slider instead. SlowDrag looks up the slider's
        // centre anew, so it finds it at its scrolled place.
        s.SlowDrag("Row3/Slider", 40, 5);
        Assert.Equal(250, view.Offset.Y, 1);
        Assert.True(slider.Value > 0.5f);
    }

    // ---- carousel ----

    /// <summary>Three pages 1000 wide.</summary>
    static (WidgetScene, Carousel) Pages()
    {
        var s = new WidgetScene();
        var c = Ui.Carousel(s.Box("Carousel", 1000, 600));
        for (var i = 0; i < 3; i++) Ui.Panel(c.Content!.Add("Page" + i), Design.Palette.Card);
        s.Settle();
        return (s, c);
    }

    /// <summary>
    /// The resting page is the position rounded to whole pages of 1000: from page 1, dx 600 leaves
    /// 400 and gives page 0, while -499 leaves 1499 and stays on page 1. Drags past either end stop
    /// at the outer page.
    /// </summary>
    [Theory]
    [InlineData(0, -300, 0)]
    [InlineData(0, -700, 1)]
    [InlineData(1, 300, 1)]
    [InlineData(1, 600, 0)]
    [InlineData(1, -499, 1)]
    [InlineData(2, -800, 2)]
    [InlineData(0, -1800, 2)]
    [InlineData(0, 900, 0)]
    public void Carousel_snaps_to_the_nearest_page_after_a_drag(int start, float dx, int expected)
    {
        var (s, c) = Pages();
        // Runs before the listener is added, so reaching the start page is not counted as a
        // change.
        c.SetPage(start, animate: false);
        s.Settle();
        var changes = new List<int>();
        c.OnPageChanged.AddListener(changes.Add);

        s.SlowDrag("Carousel", dx, 0);
        s.Settle();

        Assert.Equal(expected, c.CurrentPage);
        Assert.Equal(expected * 1000, c.Position, 2);
        // Exactly one report for a new page and none on falling back to the start; going from 0 to
        // 2 must not report page 1 on the way.
        Assert.Equal(expected == start ? [] : new[] { expected }, changes);
        Assert.Equal(s.Root.Get("Carousel").WorldRect.X, c.Content!.Get("Page" + expected).WorldRect.X, 1);
        Assert.False(s.Stage.IsAnimating);
    }

    [Fact]
    public void A_quick_short_flick_turns_one_page()
    {
        var (s, c) = Pages();
        // A slow drag of 300 falls back to page 0, so it is the speed at release that turns the
        // page here.
        s.Host.Drag("Carousel", -200, 0, steps: 3);
        s.Settle();
        Assert.Equal(1, c.CurrentPage);
    }

    [Fact]
    public void Set_page_eases_there_and_reports_the_page()
    {
        var (s, c) = Pages();
        var changes = new List<int>();
        c.OnPageChanged.AddListener(changes.Add);
        c.SetPage(2);
        // Three frames in, the position must lie strictly between the pages, which shows that
        // SetPage animates by default.
        s.Host.Step(3);
        Assert.InRange(c.Position, 0.01f, 1999);
        s.Settle();
        Assert.Equal(2000, c.Position, 2);
        // There is no page 7: the request must add no report to the one for page 2.
        c.SetPage(7);
        s.Settle();
        Assert.Equal([2], changes);
    }

    [Fact]
    public void A_vertical_drag_on_a_carousel_goes_to_the_list_around_it()
    {
        var (s, view) = List();
        var c = Ui.Carousel(Ui.Box(view.Content!.Get("Row2"), "Carousel", 0, 0, 150, 150));
        for (var i = 0; i < 3; i++) Ui.Panel(c.Content!.Add("Page" + i), Design.Palette.Card);
        s.Settle();
        s.SlowDrag("Row2/Carousel", 0, 300);
        s.Settle();
        Assert.Equal(300, view.Offset.Y, 1);
        Assert.Equal(0, c.CurrentPage);
    }

    // ---- picker ----

    static (WidgetScene, Picker) Hours()
    {
        var s = new WidgetScene();
        // Labels are padded to two digits, but the item nodes are named by the prefix and the
        // plain index, such as "Hour_4" for the label "04".
        var p = Ui.Picker(s.Box("Hours", 400, 720), Enumerable.Range(0, 24).Select(i => i.ToString("00", CultureInfo.InvariantCulture)), "Hour_");
        s.Settle();
        return (s, p);
    }

    /// <summary>
    /// Positions round to the nearest multiple of 240: 300 is 1.25 steps and gives 1, 370 is 1.54
    /// and gives 2, and 5 * 240 - 130 = 1070 is 4.46 and gives 4. Item 23 is the last stop.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 0)]
    [InlineData(0, 300, 1)]
    [InlineData(0, 370, 2)]
    [InlineData(5, -130, 4)]
    [InlineData(0, -500, 0)]
    [InlineData(20, 10000, 23)]
    public void Picker_settles_on_240_unit_steps_after_a_drag(int start, float up, int expected)
    {
        var (s, p) = Hours();
        p.SnapTo(start, animate: false);
        s.Settle();
        var values = new List<int>();
        p.OnValueChanged.AddListener(values.Add);

        s.SlowDrag("Hours", 0, up);
        s.Settle();

        Assert.Equal(expected, p.Value);
        Assert.Equal(expected * 240f, p.Position);
        Assert.Equal(expected.ToString("00", CultureInfo.InvariantCulture), p.SelectedLabel);
        Assert.Equal(expected == start ? [] : new[] { expected }, values);
        // The chosen item sits on the centre line.
        Assert.Equal(p.Node.WorldRect.Center.Y, p.Content!.Get("Hour_" + expected).WorldRect.Center.Y, 1);
    }

    /// <summary>
    /// A negative turn goes to the next item and a positive one to the previous; at 0 and 23 the
    /// picker stays put instead of wrapping round.
    /// </summary>
    [Theory]
    [InlineData(3, -1, 4)]
    [InlineData(3, 1, 2)]
    [InlineData(0, 1, 0)]
    [InlineData(23, -1, 23)]
    public void The_wheel_moves_the_picker_one_item(int start, float wheel, int expected)
    {
        var (s, p) = Hours();
        p.SnapTo(start, animate: false);
        s.Host.Scroll("Hours", wheel);
        s.Settle();
        Assert.Equal(expected, p.Value);
        Assert.Equal(expected * 240f, p.Position);
    }
}
