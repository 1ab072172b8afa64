/*
 * Drives buttons, toggles and sliders through simulated clicks and drags, and checks both their
 * state and the events they raise. Each test builds its own WidgetScene, attaches listeners that
 * record what is reported, sends input through the scene's host and then compares. Positions are
 * worked out on a canvas whose centre is at x = 540, y = 960, so the numbers in the cases depend
 * on the box sizes used here.
 */
using System.Numerics;

namespace Halvo.Engine.Tests.Widgets;

public class ControlsTest
{
    [Theory]
    [InlineData("none", "B")]
    [InlineData("raise A", "A")]
    [InlineData("hide B", "A")]
    [InlineData("B lets taps through", "A")]
    [InlineData("A child of B", "Child")]
    public void A_click_reaches_only_the_topmost_of_overlapping_buttons(string change, string expected)
    {
        var s = new WidgetScene();
        var clicked = new List<string>();
        // The button's node name goes into the list on a click, so one list shows both who was hit
        // and how many were.
        Button Make(Node n) { var b = Ui.Button(n, n.Name); b.OnClick.AddListener(() => clicked.Add(n.Name)); return b; }
        var a = Make(s.Box("A", 400, 200));
        var b = Make(s.Box("B", 400, 200, 100, 0));
        switch (change)
        {
            case "raise A": a.Node.SetAsLastSibling(); break;
            case "hide B": b.Node.SetActive(false); break;
            case "B lets taps through": b.Node.AddComponent<CanvasGroup>().BlocksRaycasts = false; break;
            // Child is centred at 640 - 100 = 540 and is 100 wide, so its left edge lies right at
            // the click's x of 490.
            case "A child of B": Make(Ui.Box(b.Node, "Child", -100, 0, 100, 100)); break;
        }
        s.Host.Frame();
        // Both buttons cover the screen's centre.
        s.Host.ClickAt(new Vector2(540 - 50, 960));

        Assert.Equal([expected], clicked);
    }

    /// <summary>
    /// T0 starts on, and an expectedOn of -1 stands for no toggle. Tapping the active toggle, as in
    /// { 0 } or the second tap of { 1, 1 }, leaves it on unless AllowSwitchOff is set.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { 1 }, 1)]
    [InlineData(false, new[] { 1, 1 }, 1)]
    [InlineData(false, new[] { 0 }, 0)]
    [InlineData(false, new[] { 2, 0, 1 }, 1)]
    [InlineData(true, new[] { 1, 1 }, -1)]
    [InlineData(true, new[] { 0 }, -1)]
    [InlineData(true, new[] { 0, 2 }, 2)]
    public void Toggle_group_keeps_at_most_one_on(bool allowNone, int[] taps, int expectedOn)
    {
        var s = new WidgetScene();
        var groupNode = s.Box("Group", 900, 120);
        var group = groupNode.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowNone;
        var toggles = Enumerable.Range(0, 3)
            .Select(i => Ui.Chip(Ui.Box(groupNode, "T" + i, -300 + 300 * i, 0, 280, 120), "T" + i, group, on: i == 0))
            .ToArray();
        var changes = new List<string>();
        foreach (var t in toggles) t.OnValueChanged.AddListener(on => changes.Add(t.Node.Name + (on ? "+" : "-")));
        s.Host.Frame();

        foreach (var i in taps) s.Host.Click("Group/T" + i);

        var on = toggles.Where(t => t.IsOn).ToArray();
        Assert.True(on.Length <= 1, "at most one on");
        Assert.Equal(expectedOn < 0 ? null : toggles[expectedOn], group.ActiveToggle);
        // Every reported change matches the final state of its toggle.
        foreach (var t in toggles)
            if (changes.LastOrDefault(c => c.StartsWith(t.Node.Name, StringComparison.Ordinal)) is { } last) Assert.Equal(t.IsOn, last.EndsWith('+'));
    }

    [Fact]
    public void A_toggle_alone_flips_and_reports_each_change()
    {
        var s = new WidgetScene();
        var t = Ui.Switch(s.Box("Switch", Ui.SwitchWidth, Ui.SwitchHeight));
        var seen = new List<bool>();
        t.OnValueChanged.AddListener(seen.Add);
        s.Host.Click("Switch");
        s.Host.Click("Switch");
        s.Settle();
        Assert.Equal([true, false], seen);
        Assert.Equal(t.KnobOff, t.Knob!.AnchoredPosition);
    }

    // A slider 1000 wide with a 72-unit handle slides over 928 units: from x = 76 to x = 1004 on the canvas.
    [Theory]
    [InlineData(0f, 1f, false, 232f, 0.75f)]
    [InlineData(0f, 1f, false, -464f, 0f)]
    [InlineData(0f, 1f, false, 2000f, 1f)]
    [InlineData(0f, 1f, false, -2000f, 0f)]
    [InlineData(0f, 10f, true, 100f, 6f)]
    [InlineData(-1f, 1f, false, 464f, 1f)]
    public void Slider_follows_a_drag_from_its_centre(float min, float max, bool whole, float dx, float expected)
    {
        var s = new WidgetScene();
        var slider = Ui.Slider(s.Box("Slider", 1000, 80), 0, min, max);
        slider.WholeNumbers = whole;
        // NaN equals none of the expected values, so the test fails if the listener is not called.
        var last = float.NaN;
        slider.OnValueChanged.AddListener(v => last = v);
        s.Host.Frame();

        s.Host.Drag("Slider", dx, 5);
        s.Settle();

        Assert.Equal(expected, slider.Value, 3);
        Assert.Equal(expected, last, 3);
        // The handle sits at the stored value, not under the pointer: for 6 of 10 that is 632.8,
        // though the drag ended at 640.
        Assert.Equal(76 + 928 * slider.NormalizedValue, slider.Handle!.WorldRect.Center.X, 1);
    }

    [Fact]
    public void Slider_takes_the_value_under_a_tap()
    {
        var s = new WidgetScene();
        var slider = Ui.Slider(s.Box("Slider", 1000, 80), 0.5f);
        s.Host.Frame();
        s.Host.ClickAt(new Vector2(76 + 928 * 0.25f, 960));
        Assert.Equal(0.25f, slider.Value, 3);
    }
}
