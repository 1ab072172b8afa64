/*
 * Checks that a clone of a widget row works independently of its template and of other clones.
 * Rows builds a list with a hidden template holding a chip, a slider, a switch and an animator;
 * the tests clone it, let the layout place the copies, then operate one and look at the others.
 * References inside the row must lead to the copy's own parts, while the toggle group, which sits
 * on the list outside the row, stays shared.
 */
using System.Numerics;

namespace Halvo.Engine.Tests.Widgets;

/// <summary>Screens build rows from hidden templates: a copy of a widget must work on its own.</summary>
public class CloneTest
{
    static (WidgetScene, Node Template) Rows()
    {
        var s = new WidgetScene();
        var list = s.Box("List", 1000, 1600);
        var col = list.AddComponent<VerticalLayoutGroup>();
        col.Spacing = 20;
        list.AddComponent<ToggleGroup>();
        // Its width of 0 is left to the vertical group, which sets the width of its children; the
        // height of 200 is the row's own.
        var row = Ui.Box(list, "Entry", 0, 0, 0, 200);
        Ui.Chip(Ui.Box(row, "Choice", -300, 0, 300, 120), "Pick", list.Require<ToggleGroup>());
        Ui.Slider(Ui.Box(row, "Slider", 200, 0, 500, 80), 0.5f);
        Ui.Switch(Ui.Box(row, "Switch", 400, 60, Ui.SwitchWidth, Ui.SwitchHeight));
        var anim = Ui.Box(row, "Badge", 0, 60, 80, 80).AddComponent<Animator>();
        anim.AddState("Idle", scale: Vector2.One);
        anim.AddState("Big", scale: new Vector2(1.5f));
        anim.AddTransition("Idle", "Big", "grow");
        // Hidden before the first frame, so copies are taken from a row that has never been shown.
        // They have to be activated by the test.
        row.SetActive(false);
        s.Host.Frame();
        return (s, row);
    }

    [Fact]
    public void Copied_toggles_join_the_group_and_stay_exclusive()
    {
        var (s, template) = Rows();
        var copies = Enumerable.Range(0, 3).Select(_ => { var c = template.Clone(); c.SetActive(true); return c; }).ToArray();
        s.Settle();
        var group = s.Root.Get("List").Require<ToggleGroup>();

        s.Host.ClickAt(copies[0].Get("Choice").WorldRect.Center);
        Assert.True(copies[0].Get("Choice").Require<Toggle>().IsOn);
        // Tapping a second copy must switch the first one off, which happens only if both copies
        // registered with the list's group when cloned.
        s.Host.ClickAt(copies[2].Get("Choice").WorldRect.Center);

        Assert.Equal(copies[2].Get("Choice").Require<Toggle>(), group.ActiveToggle);
        Assert.Single(copies, c => c.Get("Choice").Require<Toggle>().IsOn);
    }

    [Fact]
    public void A_copied_animator_and_slider_run_apart_from_their_original()
    {
        var (s, template) = Rows();
        var a = template.Clone(); a.SetActive(true);
        var b = template.Clone(); b.SetActive(true);
        s.Settle();

        a.Get("Badge").Require<Animator>().SetTrigger("grow");
        // 150 units right of the centre is still on the 500 wide slider, so the tap must give a
        // value above the 0.5 it started with.
        s.Host.ClickAt(b.Get("Slider").WorldRect.Center + new Vector2(150, 0));
        s.Settle();

        Assert.Equal("Big", a.Get("Badge").Require<Animator>().CurrentState);
        Assert.Equal(new Vector2(1.5f), a.Get("Badge").Scale);
        Assert.Equal("Idle", b.Get("Badge").Require<Animator>().CurrentState);
        // The trigger was set on one copy. Seeing it here would mean that copies and template
        // share animator state.
        Assert.False(template.Get("Badge").Require<Animator>().IsTriggerSet("grow"));
        Assert.True(b.Get("Slider").Require<Slider>().Value > 0.5f);
        Assert.Equal(0.5f, a.Get("Slider").Require<Slider>().Value);
        Assert.Equal(0.5f, template.Get("Slider").Require<Slider>().Value);
    }

    [Fact]
    public void A_copy_made_mid_animation_does_not_stop_the_original()
    {
        var (s, template) = Rows();
        template.SetActive(true);
        s.Settle();
        var original = template.Get("Switch").Require<Toggle>();
        s.Host.Click("List/Entry/Switch");
        Assert.True(s.Stage.IsAnimating, "the knob is sliding");

        var copy = template.Clone().Get("Switch").Require<Toggle>();
        // The copy needs a layout pass to get its place in the list before its rectangle is read
        // for the tap.
        s.Host.Frame();
        s.Host.ClickAt(copy.Node.WorldRect.Center);
        s.Settle();

        Assert.True(original.IsOn);
        // The original's slide must have run to its end, although it was cloned and its copy
        // tapped while the knob was moving.
        Assert.Equal(original.KnobOn, original.Knob!.AnchoredPosition);
        // The copy started on, as its original was; the tap turned it off.
        Assert.False(copy.IsOn);
        Assert.Equal(copy.KnobOff, copy.Knob!.AnchoredPosition);
    }
}
