/*
 * Exercises the routing of pointer input to widgets on a stage without a window. Each test builds
 * a few nodes, runs a frame, then sends clicks either at canvas points or at the centre of a named
 * node. Buttons made by AddButton append their own name to _clicks, so comparing that list shows
 * which widget took a tap, in what order, and that nothing else did. Offsets count from the canvas
 * centre at (540, 960), which is why the points are written as sums.
 */
using System.Numerics;

namespace Halvo.Engine.Tests;

public class PointerTest
{
    readonly HeadlessHost _host = new();
    readonly List<string> _clicks = new();

    /// <summary>
    /// x and y place the button's centre relative to the parent's centre, so the default size
    /// reaches 150 to either side and 100 up and down.
    /// </summary>
    Button AddButton(Node parent, string name, float x, float y, float w = 300, float h = 200)
    {
        var node = Ui.Box(parent, name, x, y, w, h);
        Ui.Panel(node, Design.Palette.Card);
        var b = node.AddComponent<Button>();
        b.OnClick.AddListener(() => _clicks.Add(name));
        return b;
    }

    Node Screen(string name, bool modal = false)
    {
        var n = new Node(name).Stretch();
        return modal ? _host.Stage.AddModal(n) : _host.Stage.AddRoot(n);
    }

    [Fact]
    public void AClickWhereTwoButtonsOverlapReachesTheTopmostOnly()
    {
        var screen = Screen("Screen");
        AddButton(screen, "Under", 0, 0);
        AddButton(screen, "Over", 100, 0);
        _host.Frame();
        // Under spans x 390 to 690 and Over 490 to 790, so 590 lies in both and 420 only in Under.
        _host.ClickAt(new Vector2(540 + 50, 960)); // inside both
        _host.ClickAt(new Vector2(540 - 120, 960)); // only under
        Assert.Equal(["Over", "Under"], _clicks);
    }

    [Fact]
    public void ALaterRootIsAboveAnEarlierOnesChildren()
    {
        var back = Screen("Back");
        var front = Screen("Front");
        // Back's button is created last, so creation order alone would put it on top; the order of
        // the roots has to win.
        AddButton(front, "Front", 0, 0);
        AddButton(back, "Back", 0, 0);
        _host.Frame();
        // The path only supplies a point to click, so Front, lying over that point, receives the
        // first tap.
        _host.Click("Back/Back");
        front.SetActive(false);
        _host.Click("Back/Back");
        Assert.Equal(["Front", "Back"], _clicks);
    }

    [Fact]
    public void ASwitchInsideATappableCardTakesItsOwnTap()
    {
        var screen = Screen("Screen");
        AddButton(screen, "Card", 0, 0, 900, 400);
        var toggle = Ui.Switch(Ui.Box(screen.Get("Card"), "Switch", 300, 0, 180, 120));
        _host.Frame();

        _host.Click("Card/Switch");
        // The switch covers x 750 to 930 and the card 90 to 990, so 240 is on the card alone. The
        // single "Card" entry comes from this tap and proves that the switch kept the first.
        _host.ClickAt(new Vector2(540 - 300, 960));

        Assert.True(toggle.IsOn);
        Assert.Equal(["Card"], _clicks);
    }

    [Fact]
    public void ALabelOverAButtonDoesNotTakeTheClick()
    {
        var screen = Screen("Screen");
        var button = Ui.AddButton(screen, "Start", "Start", 0, 0, 600);
        button.OnClick.AddListener(() => _clicks.Add("Start"));
        _host.Frame();
        _host.Click("Start/Text");
        Assert.Equal(["Start"], _clicks);
    }

    [Fact]
    public void AReleaseAwayFromThePressedButtonDoesNotClick()
    {
        var screen = Screen("Screen");
        AddButton(screen, "A", -300, 0);
        AddButton(screen, "B", 300, 0);
        _host.Frame();
        // Press and release go in as separate frames because they must happen at different points.
        _host.Frame(new InputFrame { Pointer = _host.CenterOf("A"), PointerPressed = true, PointerHeld = true });
        _host.Frame(new InputFrame { Pointer = _host.CenterOf("B"), PointerReleased = true });
        Assert.Empty(_clicks);
        Assert.False(_host.Node("A").Require<Button>().IsPressed);
    }

    [Theory]
    [InlineData(0f, 0f, "Modal")]     // on the modal's own button
    [InlineData(-300f, 500f, null)]   // on the scene's button, outside every widget of the modal
    public void AModalLayerSwallowsTapsMeantForTheSceneBelow(float x, float y, string? expected)
    {
        var screen = Screen("Screen");
        AddButton(screen, "Scene", -300, 500);
        AddButton(screen, "Centre", 0, 0);
        var modal = Screen("Layer", modal: true);
        AddButton(modal, "Modal", 0, 0);
        _host.Frame();
        _host.ClickAt(new Vector2(540 + x, 960 + y));
        // A null expectation means that the tap must reach no button at all.
        Assert.Equal(expected == null ? [] : [expected], _clicks);

        // Once the layer goes, the same tap reaches the scene.
        modal.Destroy();
        _clicks.Clear();
        _host.ClickAt(new Vector2(540 + x, 960 + y));
        Assert.Equal([x == 0 ? "Centre" : "Scene"], _clicks);
    }

    [Fact]
    public void OnlyTheTopmostOfTwoModalLayersTakesInputAndAHiddenOneNone()
    {
        Screen("Screen");
        var lower = Screen("Lower", modal: true);
        AddButton(lower, "LowerButton", 0, 0);
        var upper = Screen("Upper", modal: true);
        AddButton(upper, "UpperButton", 0, 500);
        _host.Frame();
        // UpperButton sits 500 away and does not cover this point, so it is the upper layer itself
        // that blocks the tap.
        _host.Click("LowerButton");
        Assert.Empty(_clicks);
        upper.SetActive(false);
        _host.Click("LowerButton");
        Assert.Equal(["LowerButton"], _clicks);
    }
}
