/*
 * Drives swipeable panels through a headless host with synthetic pointer input, then checks where
 * a panel ends up, what its owner is told and how far its list scrolled. Strip builds tab panels
 * that share one resizer, while the settings and mixer tests build a single Panel and attach their
 * own drag component. Frames must run after building and before any drag, and time must be
 * advanced after a release so that the slide or spring-back ends before the final checks. Press,
 * Move and Release are used where the pointer's path matters; the host's Drag serves where only
 * the distance does.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;
using Halvo.sounds;
using Halvo.Tests.core;

namespace Halvo.Tests.sounds;

/// <summary>
/// The swipeable panels: a horizontal drag follows the pointer and, past a third of the canvas width, the panel
/// leaves and its owner switches; a vertical drag scrolls the panel's list and never moves the panel.
/// </summary>
public sealed class DragabbleTest : StoreTestBase
{
    /// <summary>
    /// Twenty such rows make 3000 units of content; the scrolling tests need the list to overflow
    /// its viewport, as they move it by up to 300.
    /// </summary>
    const float RowHeight = 150;
    readonly HeadlessHost _host = new();
    readonly Node _screen;

    public DragabbleTest()
    {
        _screen = new Node("Screen");
        _screen.Stretch();
        _host.Stage.AddRoot(_screen);
    }

    /// <summary>A full panel with a header and a vertical list of 20 rows below it.</summary>
    static Node Panel(Node parent, string name)
    {
        var panel = Ui.Fill(parent, name);
        Ui.Panel(panel, Design.Palette.Night);
        // The header fills the top 300 units and the list is inset by the same 300, so a press on
        // the header hits the panel but not the list.
        Ui.HitArea(LayoutKit.TopBand(panel, "Header", 0, 300));
        var list = Ui.Fill(panel, "List", 0, 0, 0, 300);
        var scroll = Ui.ScrollView(list);
        for (var i = 0; i < 20; i++)
        {
            var row = scroll.Content!.Add("Row" + i);
            row.SizeDelta = new Vector2(0, RowHeight);
            row.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
            Ui.HitArea(row);
        }
        return panel;
    }

    static ScrollView ListOf(Node panel) => panel.Get("List").Require<ScrollView>();

    tabresizer Strip(params string[] names)
    {
        var strip = Ui.Box(_screen, "Strip", 0, 900, 1000, 100);
        var panels = new List<Node>();
        foreach (var name in names)
        {
            var b = Ui.Box(strip, name, 0, 0, 10, 10);
            Ui.Panel(Ui.Fill(b, "Image"), Design.Palette.Card);
            Ui.Label(Ui.Fill(b, "Text"), name, Design.Type.Caption);
            b.AddComponent<Button>();
            data.Prefs.SetInt(PrefKeys.Tuto(name), 1);
            panels.Add(Panel(_screen, "Panel" + name));
        }
        var resizer = strip.AddComponent<tabresizer>();
        resizer.Panels = panels;
        // Attaching needs the resizer, which is created only once all buttons and panels exist,
        // hence a second loop.
        foreach (var p in panels)
        {
            HomeDragabble.Attach(p, resizer);
        }
        _host.Step(3);
        return resizer;
    }

    sealed class SettingsScreen : ISettingsTabs
    {
        /// <summary>
        /// Keeps every call in order, so a missing call and a repeated one both fail the
        /// comparison.
        /// </summary>
        public readonly List<string> Opened = [];

        public void clicTab(string str) => Opened.Add(str);
    }

    /// <summary>
    /// Each of these three helpers runs one frame. The press frame sets both pressed and held,
    /// moves keep held alone, and the release frame no longer reports the pointer as held.
    /// </summary>
    void Press(Vector2 p) => _host.Frame(new InputFrame { Pointer = p, PointerPressed = true, PointerHeld = true });

    void Move(Vector2 p) => _host.Frame(new InputFrame { Pointer = p, PointerHeld = true });

    void Release(Vector2 p) => _host.Frame(new InputFrame { Pointer = p, PointerReleased = true });

    /// <summary>
    /// The canvas is 1080 wide, so the threshold is 360: 359 springs back to A and 361 leaves.
    /// Going left from A leads to B; going right wraps round to C, the last tab.
    /// </summary>
    [Theory]
    [InlineData(-359, "A")]
    [InlineData(-361, "B")]
    [InlineData(359, "A")]
    [InlineData(361, "C")]
    public void A_home_panel_leaves_past_a_third_of_the_width_and_the_strip_switches(float dx, string shown)
    {
        var strip = Strip("A", "B", "C");
        var a = _host.Node("PanelA");
        Assert.Equal(360, a.Require<HomeDragabble>().iDiffMax);

        _host.Drag("PanelA/List/Viewport/Content/Row3", dx, 0);
        // Read before time is advanced: the panel is displaced by the whole drag, with no starting
        // distance subtracted.
        Assert.Equal(dx, a.AnchoredPosition.X, 0.01f);
        _host.Advance(0.5);

        Assert.Equal(shown, strip.strActive);
        if (shown == "A")
        {
            Assert.Equal(Vector2.Zero, a.AnchoredPosition);
            Assert.True(a.ActiveSelf);
        }
        else
        {
            Assert.False(a.ActiveSelf, "the panel that left hides itself");
            var next = _host.Node("Panel" + shown);
            Assert.Equal(0, next.AnchoredPosition.X);
            // The panel that came in can be swiped in its turn.
            _host.Drag("Panel" + shown + "/Header", -400, 0);
            _host.Advance(0.5);
            Assert.NotEqual(shown, strip.strActive);
        }
    }

    [Fact]
    public void A_drag_that_starts_vertical_scrolls_the_list_and_never_moves_the_panel()
    {
        Strip("A", "B");
        var a = _host.Node("PanelA");
        var list = ListOf(a);
        var start = _host.CenterOf("PanelA/List/Viewport/Content/Row2");

        Press(start);
        // This first move, 4 across and 60 up, fixes the drag as vertical. The later ones go 600
        // sideways, well past 360, and must still leave the panel at 0.
        Move(start + new Vector2(4, 60));
        Move(start + new Vector2(500, 90));
        Move(start + new Vector2(600, 120));
        Release(start + new Vector2(600, 120));
        _host.Advance(0.5);

        Assert.Equal(0, a.AnchoredPosition.X);
        // A lower bound, because the list may coast on after the release; that is also why it is
        // stopped before the second half.
        Assert.True(list.Offset.Y >= 120 - 0.01f, $"the list scrolled with the pointer (offset {list.Offset.Y})");
        Assert.True(a.ActiveSelf);

        // Started on the header, outside the list, a vertical drag still scrolls the list.
        list.StopMovement();
        // Back to the top, so that the offset counts from 0 and a drag of 200 should give about
        // 200.
        list.VerticalNormalizedPosition = 1;
        _host.Drag("PanelA/Header", 0, 200);
        Assert.InRange(list.Offset.Y, 199, 201);
        Assert.Equal(0, a.AnchoredPosition.X);
    }

    [Fact]
    public void A_horizontal_drag_does_not_scroll_the_list_and_gives_it_back_its_scrolling()
    {
        Strip("A", "B");
        var a = _host.Node("PanelA");
        var list = ListOf(a);
        var start = _host.CenterOf("PanelA/List/Viewport/Content/Row2");

        Press(start);
        // Mostly horizontal, so the panel takes the drag and the 80 units of vertical travel must
        // not reach the list. At 200 across the panel stays under 360 and springs back.
        Move(start + new Vector2(60, 10));
        Move(start + new Vector2(200, 80));
        Release(start + new Vector2(200, 80));
        Assert.Equal(0, list.Offset.Y, 0.01f);
        _host.Advance(0.5);

        Assert.True(list.Vertical);
        _host.Drag("PanelA/List/Viewport/Content/Row2", 0, 300);
        Assert.True(list.Offset.Y > 250);
    }

    [Fact]
    public void A_new_drag_during_the_spring_back_continues_from_where_the_panel_is()
    {
        var strip = Strip("A", "B");
        var a = _host.Node("PanelA");

        // 340 falls short of 360, so the panel starts back. Caught between -330 and -250, it then
        // gets 150 more and ends between -480 and -400, past the threshold; 150 counted from rest
        // would not be enough.
        _host.Drag("PanelA/Header", -340, 0);
        _host.Advance(0.05);
        var midway = a.AnchoredPosition.X;
        Assert.InRange(midway, -330, -250);

        // Another 150 units only passes the threshold when counted from where the spring-back was.
        _host.Drag("PanelA/Header", -150, 0);
        Assert.True(a.AnchoredPosition.X < midway - 100, $"the drag went on from {midway}, not from the rest ({a.AnchoredPosition.X})");
        _host.Advance(0.5);

        Assert.Equal("B", strip.strActive);
    }

    /// <summary>
    /// A left tab leaves only to the left and opens "Settings"; a right one leaves only to the
    /// right and opens "Profile". Null means the owner is not called. With dx = -400 the leaving
    /// panel comes to rest at -400 - 1080 = -1480.
    /// </summary>
    [Theory]
    [InlineData(true, -400, "Settings")]
    [InlineData(true, 400, null)]
    [InlineData(false, 400, "Profile")]
    [InlineData(false, -400, null)]
    public void A_settings_panel_leaves_only_to_its_own_side(bool leftTab, float dx, string? opened)
    {
        var owner = new SettingsScreen();
        var panel = Panel(_screen, "Settings");
        var drag = SettingsDragabble.Attach(panel, owner, leftTab, ListOf(panel));
        _host.Step(2);

        var start = _host.CenterOf("Settings/Header");
        Press(start);
        for (var i = 1; i <= 4; i++)
        {
            Move(start + new Vector2(dx * i / 4, 0));
        }
        Release(start + new Vector2(dx, 0));
        // A new drag at once on the panel: ignored while it leaves, followed while it springs back.
        var onScreen = new Vector2(dx < 0 ? panel.WorldRect.XMax - 150 : panel.WorldRect.X + 150, start.Y);
        // The press lands 150 units inside the edge still on the canvas, and the move pulls back
        // by the full dx. A leaving panel that followed it would miss its expected end position.
        Press(onScreen);
        Move(onScreen - new Vector2(dx, 0));
        Release(onScreen - new Vector2(dx, 0));
        _host.Advance(0.5);

        Assert.Equal(opened is null ? [] : [opened], owner.Opened);
        // Leaving slides one canvas width on from where the pointer let go; staying springs back.
        Assert.Equal(opened is null ? 0 : dx + 1080 * Math.Sign(dx), panel.AnchoredPosition.X, 0.01f);
        Assert.Equal(opened is not null, drag.bEnded);
    }

    [Fact]
    public void Thresholds_are_canvas_units_whatever_the_scale_of_the_panel()
    {
        var owner = new SettingsScreen();
        var half = Ui.Fill(_screen, "Half");
        // At half scale, 361 canvas units are 722 panel units. Measured in panel units, the first
        // drag of 359 would count as 718 and wrongly leave.
        half.Scale = new Vector2(0.5f, 0.5f);
        var panel = Panel(half, "Settings");
        SettingsDragabble.Attach(panel, owner, leftTab: true);
        _host.Step(2);

        _host.Drag("Settings/Header", -359, 0);
        _host.Advance(0.5);
        Assert.Empty(owner.Opened);
        Assert.Equal(0, panel.AnchoredPosition.X, 0.01f);

        _host.Drag("Settings/Header", -361, 0);
        Assert.Equal(-722, panel.AnchoredPosition.X, 0.1f);
        _host.Advance(0.5);
        Assert.Equal(["Settings"], owner.Opened);
        Assert.True(panel.WorldRect.XMax <= 0.01f, "the panel left the canvas entirely");
    }

    [Fact]
    public void The_mixer_panel_stays_off_screen_until_it_is_restored()
    {
        var panel = Panel(_screen, "Mixer");
        var drag = panel.AddComponent<MusicDragabble>();
        // Counts the event, so the last check also shows that the short drag of 200 after the
        // restore did not raise it again.
        var left = 0;
        drag.PanelLeft.AddListener(() => left++);
        _host.Step(2);

        _host.Drag("Mixer/Header", 500, 0);
        _host.Advance(0.5);
        Assert.Equal(1, left);
        Assert.True(panel.WorldRect.X >= 1080, "the panel is off the screen");

        // Takes effect at once: the position is checked without running a frame in between.
        drag.Restore();
        Assert.Equal(0, panel.AnchoredPosition.X);
        _host.Drag("Mixer/Header", 200, 0);
        Assert.Equal(200, panel.AnchoredPosition.X, 0.01f);
        _host.Advance(0.5);
        Assert.Equal(0, panel.AnchoredPosition.X, 0.01f);
        Assert.Equal(1, left);
    }
}
