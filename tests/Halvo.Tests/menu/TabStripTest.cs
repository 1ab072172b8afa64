/*
 * Tests the tabresizer component alone, on a small screen made by Build, with no back end or main
 * scene. Build lays out one button and one panel per name, hands the panels and a tip template to
 * the strip, and runs two frames so that it can set itself up. The tests then click buttons or
 * call the strip directly and advance time in steps around the slide, which is over within half a
 * second. Panels are matched to buttons by index, so _panels keeps the order of the names.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;
using Halvo.Tests.core;

namespace Halvo.Tests.menu;

/// <summary>The tab strip: buttons sized to their captions, slides from the pressed side, wrap-around swipes, tips.</summary>
public sealed class TabStripTest : StoreTestBase
{
    readonly HeadlessHost _host = new();
    readonly List<Node> _panels = [];
    tabresizer _strip = null!;

    static readonly Rgba On = Design.Palette.Teal, Off = Design.Palette.Card, TextOn = Design.Palette.OnAccent, TextOff = Design.Palette.TextSoft;

    /// <summary>
    /// Makes the screen and returns the strip once it has started. Preferences that the strip reads
    /// at start have to be set before this call.
    /// </summary>
    tabresizer Build(params string[] names)
    {
        var root = new Node("Screen");
        root.Stretch();
        var strip = Ui.Box(root, "Strip", 0, 800, 1000, 100);
        for (var i = 0; i < names.Length; i++)
        {
            // The size is a placeholder that the strip must replace, which the sizing test relies
            // on. The strip also expects the children "Image" and "Text" in each button.
            var b = Ui.Box(strip, names[i], 0, 0, 10, 10);
            Ui.Panel(Ui.Fill(b, "Image"), i == 0 ? On : Off);
            Ui.Label(Ui.Fill(b, "Text"), names[i] + " tab", Design.Type.Caption, i == 0 ? TextOn : TextOff);
            b.AddComponent<Button>();
            var panel = Ui.Fill(root, "Panel" + names[i]);
            _panels.Add(panel);
        }
        // An inactive template: the strip shows a copy of it, found as "Tip(Clone)", while the
        // template itself stays hidden.
        var tip = Ui.Fill(root, "Tip");
        tip.SetActive(false);
        tip.AddComponent<firstTuto>();
        _strip = strip.AddComponent<tabresizer>();
        // The strip gets its references before the root joins the stage, so they are in place when
        // its first frame runs.
        _strip.Panels = [.. _panels];
        _strip.TutoMainMenu = tip;
        _strip.TutoParent = root;
        _host.Stage.AddRoot(root);
        _host.Step(2);
        return _strip;
    }

    Node? Tip() => _host.Stage.FindPath("Tip(Clone)");

    [Fact]
    public void Buttons_are_sized_to_their_caption_and_the_first_opens_without_a_slide()
    {
        var strip = Build("A", "B", "C");

        foreach (var name in new[] { "A", "B", "C" })
        {
            var b = _host.Node("Strip/" + name);
            // The caption's preferred width plus 40, at a fixed height of 75: a caption 60 wide
            // gives a button of 100 by 75.
            Assert.Equal(new Vector2(b.Find("Text")!.GetComponent<Text>()!.PreferredWidth + 40, 75), b.SizeDelta);
        }
        Assert.Equal(["A", "B", "C"], strip.tabOrder);
        Assert.Equal("A", strip.strActive);
        Assert.True(_panels[0].ActiveSelf);
        Assert.Equal(0, _panels[0].AnchoredPosition.X);
        Assert.False(_panels[1].ActiveSelf || _panels[2].ActiveSelf);
        Assert.Null(Tip());
    }

    [Fact]
    public void A_press_slides_the_new_panel_in_from_its_side_and_the_old_one_out_the_other()
    {
        Build("A", "B", "C");
        // Starts from the middle tab, so that there is a neighbour on both sides to slide to.
        _host.Click("Strip/B");
        _host.Advance(0.5);
        var width = _host.Stage.CanvasSize.X;

        _host.Click("Strip/C");
        Assert.True(_panels[2].AnchoredPosition.X > 0, "C comes from the right");
        // A tenth of a second in, the slide is still under way and only the direction can be
        // checked. At 0.4 seconds it has ended and the exact positions hold.
        _host.Advance(0.1);
        Assert.True(_panels[1].AnchoredPosition.X < 0, "B leaves to the left");
        _host.Advance(0.3);
        Assert.Equal(0, _panels[2].AnchoredPosition.X);
        // The old panel is parked one full canvas width away and switched off, not destroyed, so
        // it can slide back in later.
        Assert.Equal(-width, _panels[1].AnchoredPosition.X);
        Assert.False(_panels[1].ActiveSelf);

        _host.Click("Strip/B");
        _host.Advance(0.5);
        _host.Click("Strip/A");
        Assert.True(_panels[0].AnchoredPosition.X < 0, "A comes from the left");
        _host.Advance(0.5);
        Assert.Equal(0, _panels[0].AnchoredPosition.X);
        // The mirror case: moving to a tab on the left pushes the old panel out to the right, so
        // its offset is positive.
        Assert.Equal(width, _panels[1].AnchoredPosition.X);
        Assert.Equal((On, TextOn), Colours("A"));
        Assert.Equal((Off, TextOff), Colours("B"));
    }

    (Rgba, Rgba) Colours(string name) =>
        (_host.Node("Strip/" + name + "/Image").GetComponent<Image>()!.Color, _host.Node("Strip/" + name + "/Text").GetComponent<Text>()!.Color);

    [Fact]
    public void Pressing_the_active_tab_changes_nothing()
    {
        var strip = Build("A", "B");
        _host.Click("Strip/B");
        _host.Advance(0.5);
        Tip()?.Destroy();
        data.Prefs.DeleteKey(PrefKeys.Tuto("B"));
        // Black is none of the strip's colours, so it survives only if the press repaints nothing.
        // The tip and its stored mark are cleared for the same reason.
        _host.Node("Strip/B/Image").GetComponent<Image>()!.Color = Rgba.Black;

        _host.Click("Strip/B");
        _host.Step();

        Assert.Equal(Rgba.Black, _host.Node("Strip/B/Image").GetComponent<Image>()!.Color);
        Assert.Equal(0, _panels[1].AnchoredPosition.X);
        Assert.Null(Tip());
        Assert.Equal("B", strip.strActive);
    }

    /// <summary>
    /// From C, a swipe to the right goes from index 2 past the end to 0, which is A. From A, one to
    /// the left goes from 0 to 2, which is C.
    /// </summary>
    [Theory]
    [InlineData("C", true, "A")]
    [InlineData("A", false, "C")]
    [InlineData("B", true, "C")]
    [InlineData("B", false, "A")]
    public void Swipes_wrap_around(string from, bool right, string to)
    {
        var strip = Build("A", "B", "C");
        strip.GoTab(from, true);
        _host.Advance(0.5);

        strip.SwitchTab(right);
        _host.Advance(0.5);

        Assert.Equal(to, strip.strActive);
        Assert.True(_panels[strip.iTabId(to)].ActiveSelf);
        // An unknown name gives -1 rather than an exception, so a caller has to check before using
        // it as an index.
        Assert.Equal(-1, strip.iTabId("Z"));
    }

    [Fact]
    public void A_sub_tab_shows_its_tip_the_first_time_unless_it_is_the_first()
    {
        var strip = Build("A", "B");
        _host.Click("Strip/B");
        _host.Step();
        Assert.NotNull(Tip());
        Assert.True(Tip()!.GetComponent<firstTuto>() is not null);
        // The mark is stored when the tip appears, which is why the second visit to B below shows
        // none.
        Assert.Equal(1, data.Prefs.GetInt(PrefKeys.Tuto("B")));
        Tip()!.Destroy();

        // B has to be left first, since pressing the active tab does nothing.
        _host.Click("Strip/A");
        _host.Advance(0.5);
        _host.Click("Strip/B");
        _host.Step();
        Assert.Null(Tip());
        Assert.False(data.Prefs.HasKey(PrefKeys.Tuto("A")));
    }

    [Fact]
    public void The_remembered_sub_tab_opens_first()
    {
        // Stored before Build, because the strip picks its first tab while it starts. Build paints
        // A as the active button, so C opening shows that the stored name wins over the layout.
        data.Prefs.SetString(PrefKeys.LastOpenenedTab, "C");
        var strip = Build("A", "B", "C");

        Assert.Equal("C", strip.strActive);
        Assert.True(_panels[2].ActiveSelf);
        Assert.False(_panels[0].ActiveSelf);
    }
}
