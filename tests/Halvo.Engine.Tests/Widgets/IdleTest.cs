/*
 * Holds the engine to its rule that a screen on which nothing changes costs no frames. Each test
 * takes the mixed screen from Screen, lets it settle, and then checks what the stage still asks
 * for, by NeedsTick, by the count of drawn frames or by running layout once more. Settling has to
 * come first, because the first layout and any running motion draw frames of their own.
 */
using System.Numerics;

namespace Halvo.Engine.Tests.Widgets;

public class IdleTest
{
    /// <summary>One of every widget, as a real screen would hold them.</summary>
    static WidgetScene Screen()
    {
        var s = new WidgetScene();
        var col = s.Root.Add("Column").Stretch(64, 64, 64, 96);
        var g = col.AddComponent<VerticalLayoutGroup>();
        g.Spacing = Design.Space.M;
        Ui.Label(col.Add("Title"), "Settings", Design.Type.Title, bold: true);
        Ui.Switch(Ui.Box(col, "Switch", 0, 0, 0, Ui.SwitchHeight), on: true);
        var group = col.AddComponent<ToggleGroup>();
        Ui.Chip(Ui.Box(col, "Chip", 0, 0, 0, 96), "Sleep", group, on: true);
        Ui.Slider(Ui.Box(col, "Slider", 0, 0, 0, 80), 0.3f);
        Ui.InputField(Ui.Box(col, "Field", 0, 0, 0, Design.Size.FieldHeight), "Name");
        var list = Ui.ScrollView(Ui.Box(col, "List", 0, 0, 0, 400));
        // Ten rows of 100 are taller than the 400 of the list, so a drag has something to scroll.
        for (var i = 0; i < 10; i++) Ui.Label(Ui.Box(list.Content!, "Row" + i, 0, 0, 0, 100), "Row " + i);
        var c = Ui.Carousel(Ui.Box(col, "Carousel", 0, 0, 0, 200));
        for (var i = 0; i < 3; i++) Ui.Panel(c.Content!.Add("Page" + i), Design.Palette.Card);
        Ui.Picker(Ui.Box(col, "Picker", 0, 0, 0, 480), ["a", "b", "c"]);
        var anim = Ui.Box(col, "Tip", 0, 0, 0, 100).AddComponent<Animator>();
        anim.AddState("Hidden", alpha: 0);
        anim.AddState("Shown", alpha: 1);
        // A null source state lets the trigger start this transition from whichever state the
        // animator is in.
        anim.AddTransition(null, "Shown", "show");
        var busy = Ui.Box(col, "Busy", 0, 0, 0, 100);
        Ui.Spinner(busy);
        // A visible spinner keeps the stage animating, so the screen could not settle with it
        // shown.
        busy.SetActive(false);
        return s;
    }

    [Fact]
    public void A_still_screen_draws_nothing_once_settled()
    {
        var s = Screen();
        s.Settle();
        Assert.False(s.Stage.NeedsTick());
        var frames = s.Host.FramesDrawn;

        s.Host.Advance(5);

        Assert.Equal(frames, s.Host.FramesDrawn);
        Assert.False(s.Stage.IsAnimating);
        // Infinity rules out a timer due later than the five seconds tried above.
        Assert.Equal(double.PositiveInfinity, s.Stage.SecondsUntilNextWake());
    }

    [Fact]
    public void After_interaction_and_animation_the_screen_goes_idle_again()
    {
        var s = Screen();
        s.Settle();
        s.SlowDrag("List", 0, 150);
        s.Host.Drag("Carousel", -400, 0, steps: 3);
        s.Host.Scroll("Picker", -1);
        s.Stage.FindPath("Tip")!.Require<Animator>().SetTrigger("show");
        s.Host.Click("Field");
        s.Host.Type("Sam");
        // Enter ends the edit. A field left focused would keep its caret timer, and the blink
        // would draw frames during the final wait.
        s.Host.Press(Key.Enter);
        // The spinner guarantees that something is still moving at the check below, however
        // quickly the other motions end.
        s.Root.Get("Column/Busy").SetActive(true);
        s.Host.Advance(0.5);
        Assert.True(s.Stage.IsAnimating);
        s.Root.Get("Column/Busy").SetActive(false);

        s.Settle();
        var frames = s.Host.FramesDrawn;
        s.Host.Advance(5);
        Assert.Equal(frames, s.Host.FramesDrawn);
        Assert.False(s.Stage.NeedsTick());
    }

    [Fact]
    public void A_held_pointer_that_moves_asks_for_a_frame_and_a_still_one_does_not()
    {
        var s = Screen();
        s.Settle();
        var at = s.Host.CenterOf("List");
        s.Host.Frame(new InputFrame { Pointer = at, PointerPressed = true, PointerHeld = true });
        s.Settle();

        // The stage compares with the pointer of the frames already run: the same place needs no
        // tick, 30 units further does.
        Assert.False(s.Stage.NeedsTick(new InputFrame { Pointer = at, PointerHeld = true }));
        Assert.True(s.Stage.NeedsTick(new InputFrame { Pointer = at + new Vector2(0, 30), PointerHeld = true }));
        // Not pressed: moving the mouse over an idle screen costs nothing.
        s.Host.Frame(new InputFrame { Pointer = at, PointerReleased = true });
        s.Settle();
        Assert.False(s.Stage.NeedsTick(new InputFrame { Pointer = at + new Vector2(0, 30) }));
    }

    [Fact]
    public void The_layout_pass_moves_nothing_on_a_settled_screen()
    {
        var s = Screen();
        s.Settle();
        // The rectangles are stored before the extra pass, so even a node that moves and reports
        // nothing is caught.
        var rects = s.Stage.AllNodes().ToDictionary(n => n, n => n.WorldRect);
        s.Stage.Layout();
        foreach (var (n, r) in rects) Assert.Equal(r, n.WorldRect);
        Assert.All(s.Stage.AllNodes().SelectMany(n => n.Components).OfType<ILayoutController>(),
            lc => Assert.False(lc.DoLayout(), $"{lc.GetType().Name} on '{((Component)lc).Node.FullPath}' still moves"));
        // Guards against an empty pass: nodes that were never given a size would not move either.
        Assert.NotEqual(Vector2.Zero, s.Root.Get("Column/List").Size);
    }
}
