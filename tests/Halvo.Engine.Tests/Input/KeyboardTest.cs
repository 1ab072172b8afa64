/*
 * Drives the stage with key presses and checks where the focus goes, which button is pressed and
 * which field takes the typing. Most tests build a screen with the helpers, let the host run a
 * frame so that widgets have their places, then press keys and read Focused or the names collected
 * in _pressed. The rules covered are tab and arrow order, the default and cancel buttons, layers
 * that keep keys from what lies below, giving the focus back, scrolling to it, and the keys a
 * control uses itself. The ring test uses a recorded stage instead, because it looks at what is
 * drawn.
 */
using Halvo.Engine.Tests.Graphics;

namespace Halvo.Engine.Tests;

public class KeyboardTest
{
    readonly HeadlessHost _host = new();
    readonly List<string> _pressed = new();

    /// <summary>A full-screen opaque screen (a layer of its own), as the application's screens are.</summary>
    Node Screen(string name, Node? parent = null)
    {
        // Without a parent the screen is a root of the stage; with one it is the parent's last
        // child so far and lies over the earlier ones.
        var n = parent == null ? _host.Stage.AddRoot(new Node(name)) : parent.Add(name);
        n.Stretch();
        Ui.Panel(n, Design.Palette.Night);
        return n;
    }

    /// <summary>
    /// The name is the node's name, the caption and the entry in _pressed. Escape goes by some of
    /// these names, so they matter to the tests.
    /// </summary>
    Button AddButton(Node parent, string name, float x, float y, float w = 300)
    {
        var b = Ui.AddButton(parent, name, name, x, y, w);
        b.OnClick.AddListener(() => _pressed.Add(name));
        return b;
    }

    static InputField AddField(Node parent, string name, float y, ContentType type = ContentType.Standard) =>
        Ui.InputField(Ui.Box(parent, name, 0, y, 800, Design.Size.FieldHeight), name, type);

    Node? Focused => _host.Stage.Keyboard.Focused;

    [Fact]
    public void TabWalksTheFormInTreeOrderAndWhatIsTypedGoesToTheFocusedField()
    {
        var form = Screen("Form");
        var name = AddField(form, "Name", 600);
        var email = AddField(form, "Email", 450);
        var pass = AddField(form, "Pass", 300, ContentType.Password);
        AddButton(form, "Submit", 0, 100);
        _host.Frame();

        // With nothing focused, the first Tab goes to the first stop of the tree.
        _host.Press(Key.Tab);
        _host.Type("Léa");
        _host.Press(Key.Tab);
        _host.Type("lea@example.org");
        _host.Press(Key.Tab);
        _host.Type("secret");
        Assert.Equal(("Léa", "lea@example.org", "secret"), (name.Text, email.Text, pass.Text));
        // The label shows one bullet for each of the six letters, while the field's Text keeps
        // what was typed.
        Assert.Equal("••••••", pass.TextComponent!.Value);

        _host.Press(Key.Tab);
        Assert.Equal("Submit", Focused?.Name);
        Assert.False(pass.IsFocused, "leaving a field ends its edit");
        // Submit is the last of four stops, so Tab goes round to the first, and Shift+Tab from
        // there goes back to the last.
        _host.Press(Key.Tab);
        Assert.Equal("Name", Focused?.Name);
        _host.Press(Key.Tab, shift: true);
        Assert.Equal("Submit", Focused?.Name);
        _host.Press(Key.Tab, shift: true);
        Assert.True(pass.IsFocused);
    }

    [Fact]
    public void EnterInAFieldEndsTheEditThenPressesTheDefaultButtonButAFocusedButtonWins()
    {
        var form = Screen("Form");
        var field = AddField(form, "Name", 500);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        AddButton(form, "Other", 0, 300);
        AddButton(form, "Submit", 0, 100).IsDefault = true;
        _host.Frame();

        _host.Press(Key.Tab);
        _host.Type("Léa");
        _host.Press(Key.Enter);
        // Other comes first in the tree, yet Enter presses Submit, because only Submit is marked
        // as the default.
        Assert.Equal(["Léa"], ended);
        Assert.Equal(["Submit"], _pressed);
        // Typing after Enter goes on in the field the focus rests on.
        _host.Type("h");
        Assert.Equal("Léah", field.Text);
        _host.Press(Key.Enter);
        Assert.Equal(["Submit", "Submit"], _pressed);
        _pressed.Clear();

        // Leaves the field for a button: Enter now presses that button and not the default, and
        // Space does the same.
        _host.Press(Key.Tab);
        Assert.Equal("Other", Focused?.Name);
        _host.Press(Key.Enter);
        _host.Press(Key.Space);
        Assert.Equal(["Other", "Other"], _pressed);
    }

    [Fact]
    public void EscapePressesTheTopmostBackOrCloseButtonUnlessTheScreenTakesEscapeItself()
    {
        var screen = Screen("Screen");
        AddButton(screen, "BackButton", -300, 800);
        var overlay = Screen("Overlay", screen);
        AddButton(overlay, "CloseButton", 300, 800);
        var disabled = AddButton(overlay, "BackButton", -300, 800);
        // The disabled button comes after CloseButton in the same overlay, so Escape has to pass
        // over it to reach one that can be pressed.
        disabled.Interactable = false;
        _host.Frame();

        _host.Press(Key.Escape);
        Assert.Equal(["CloseButton"], _pressed);

        // The component reports the key as taken, so Escape goes no further and _pressed stays as
        // it was.
        var own = overlay.AddComponent<EscapeTaker>();
        _host.Press(Key.Escape);
        Assert.Equal(1, own.Taken);
        Assert.Equal(["CloseButton"], _pressed);

        // Turning the overlay off takes its buttons and its key handler out together, and Escape
        // reaches the screen's own BackButton.
        overlay.SetActive(false);
        _host.Press(Key.Escape);
        Assert.Equal(["CloseButton", "BackButton"], _pressed);

        // A cancel of another name is marked.
        AddButton(screen, "Skip", 0, -800).IsCancel = true;
        _host.Press(Key.Escape);
        Assert.Equal(["CloseButton", "BackButton", "Skip"], _pressed);
    }

    sealed class EscapeTaker : Component, IScreenKeyHandler
    {
        public int Taken;
        /// <summary>
        /// The count rises only for Escape, and being above zero afterwards it makes the result
        /// true. Other keys return false and are left to the stage.
        /// </summary>
        public bool OnScreenKey(Key key, bool ctrl, bool shift) => key == Key.Escape && ++Taken > 0;
    }

    [Fact]
    public void KeysReachOnlyTheTopmostLayerAndACoveredFieldStopsTakingTheTyping()
    {
        var screen = Screen("Screen");
        var field = AddField(screen, "Name", 500);
        AddButton(screen, "Below", 0, 0).IsDefault = true;
        _host.Frame();
        _host.Press(Key.Tab);
        Assert.True(field.IsFocused);

        // An overlay that is only a veil covers the screen: nothing below it is a stop, and Enter finds no default.
        var veil = screen.Add("Veil");
        Ui.Scrim(veil);
        AddButton(veil, "Above", 0, -400);
        _host.Frame();
        // The focus was on Name when the veil came, so this text would land there if a covered
        // field still took typing.
        _host.Type("x");
        Assert.Equal("", field.Text);
        // The layer has a single stop, so a second Tab comes round to the same button.
        _host.Press(Key.Tab);
        _host.Press(Key.Tab);
        Assert.Equal("Above", Focused?.Name);
        Assert.Equal(["Above"], _host.Stage.Keyboard.Focusables().Select(n => n.Name));

        // A panel that does not cover the screen is no layer: the screen and the panel share the keyboard.
        veil.Destroy();
        var card = Ui.Box(screen, "Card", 0, -600, 600, 300);
        Ui.Panel(card, Design.Palette.Card);
        AddButton(card, "InCard", 0, 0);
        _host.Frame();
        // The stops follow the tree, so the card's button comes after those the screen had before
        // it.
        Assert.Equal(["Name", "Below", "InCard"], _host.Stage.Keyboard.Focusables().Select(n => n.Name));
        _host.Press(Key.Enter);
        Assert.Equal(["Below"], _pressed);
    }

    [Fact]
    public void AModalLayerTakesTheKeysEvenWhileItFadesIn()
    {
        Screen("Screen");
        // This is the stage's only root so far, hence index 0.
        AddButton(_host.Stage.Roots[0], "BackButton", 0, 800);
        _host.Frame();
        var closed = new List<string>();
        Dialogs.ShowChoice(_host.Stage, "Leave?", "Your progress is kept.", "Leave", "Stay", () => closed.Add("Leave"), () => closed.Add("Stay"));
        // One frame is too short for the fade to end, so Escape arrives while the dialog is still
        // coming in. Passed on to the screen below, it would press BackButton.
        _host.Frame();
        _host.Press(Key.Escape);
        Assert.Equal(["Stay"], closed);
        Assert.Empty(_pressed);
    }

    [Fact]
    public void TabGoesOnFromAWidgetThatIsNoStopForAMoment()
    {
        var screen = Screen("Sounds");
        AddButton(screen, "First", 0, 600);
        var loading = AddButton(screen, "Second", 0, 300);
        AddButton(screen, "Third", 0, 0);
        _host.Frame();
        _host.Press(Key.Tab);
        _host.Press(Key.Tab);
        // Chosen, it loads: no stop until it is ready, and the focus it had goes on from where it is.
        loading.Interactable = false;
        _host.Frame();
        _host.Press(Key.Tab);
        Assert.Equal("Third", Focused?.Name);
        // Puts the focus on the widget that is still no stop, to check that walking backwards also
        // starts from its place.
        _host.Stage.Keyboard.Focus(loading.Node);
        _host.Press(Key.Tab, shift: true);
        Assert.Equal("First", Focused?.Name);
    }

    [Fact]
    public void ArrowsMoveToTheNearestWidgetInTheirDirection()
    {
        var screen = Screen("Grid");
        // a b c
        // d   e   (e sits lower right, nearer across than the far "c" row below it)
        AddButton(screen, "a", -350, 300);
        AddButton(screen, "b", 0, 300);
        AddButton(screen, "c", 350, 300);
        AddButton(screen, "d", -350, 0);
        AddButton(screen, "e", 250, -20);
        _host.Frame();

        var walk = new List<string?>();
        // From c at (350, 300), Down picks e, 100 across and 320 down, over d, 700 across and 300
        // down. Left from e then reaches d, though d lies 20 higher.
        foreach (var key in new[] { Key.Down, Key.Right, Key.Up, Key.Right, Key.Down, Key.Left, Key.Up, Key.Up })
        {
            _host.Press(key);
            walk.Add(Focused?.Name);
        }
        // Down with nothing focused starts at the first; an arrow with nothing that way stays.
        Assert.Equal(["a", "b", "b", "c", "e", "d", "a", "a"], walk);
    }

    [Fact]
    public void TheRingIsDrawnAroundAWidgetTheKeyboardFocusedAndATapHidesIt()
    {
        var recorded = new RecordedStage();
        var stage = recorded.Stage;
        Ui.Panel(recorded.Root, Design.Palette.Night);
        Ui.AddButton(recorded.Root, "Start", "Start", 0, 0, 600, ButtonStyle.Secondary);
        stage.Tick(new InputFrame());
        // Draws without ticking, so it shows the state left by the last tick. It looks for the
        // ring's colour, which works only while no other shape in the scene has that colour.
        bool Ring() { stage.Draw(recorded.Painter); return recorded.Renderer.Shapes.Any(s => s.Color == stage.Keyboard.RingColor); }

        Assert.False(Ring());
        var tab = new InputFrame();
        tab.Keys.Add(Key.Tab);
        stage.Tick(tab);
        Assert.True(Ring());
        // The ring is the last shape drawn, over the screen and its button.
        var ring = recorded.Renderer.Shapes.Last();
        var button = recorded.Painter.ToPixels(stage.FindPath("Start")!.WorldRect);
        Assert.True(ring.Rect.X < button.X && ring.Rect.W > button.W, "the ring lies around the button");

        stage.Tick(new InputFrame { Pointer = new(100, 100), PointerPressed = true, PointerHeld = true });
        Assert.False(Ring());
    }

    [Fact]
    public void ClosingAnOverlayGivesTheFocusBackToTheWidgetThatOpenedIt()
    {
        var screen = Screen("List");
        AddButton(screen, "First", 0, 300);
        var open = AddButton(screen, "Second", 0, 100);
        Node? overlay = null;
        open.OnClick.AddListener(() =>
        {
            overlay = Screen("Overlay", screen);
            // The handler captures the variable and not its value, so it destroys whichever
            // overlay was opened last.
            AddButton(overlay, "CloseButton", 0, 800).OnClick.AddListener(() => overlay.Destroy());
        });
        _host.Frame();
        _host.Press(Key.Tab);
        _host.Press(Key.Tab);
        _host.Press(Key.Enter);
        _host.Frame();
        // The focus does not stay on the covered button, nor does it jump into the overlay; the
        // next Tab enters it.
        Assert.Null(Focused);
        _host.Press(Key.Tab);
        Assert.Equal("CloseButton", Focused?.Name);
        // Escape finds CloseButton by its name and presses it, which destroys the overlay. The
        // frame after it lets the focus go back.
        _host.Press(Key.Escape);
        _host.Frame();
        Assert.True(overlay!.IsDestroyed);
        Assert.Equal("Second", Focused?.Name);
        Assert.True(_host.Stage.Keyboard.RingShown);
    }

    [Fact]
    public void AListMadeAnewUnderAnOverlayOrAScreenLoadedAgainGetsTheFocusBackAtTheSamePlace()
    {
        // Without an argument this makes a new root screen; with one it only adds the list again.
        // The names are the same both times, and so are the paths.
        Node Catalog(Node? screen = null)
        {
            screen ??= Screen("Catalog");
            var list = screen.Add("List");
            AddButton(list, "Program1", 0, 300);
            AddButton(list, "Program2", 0, 0);
            return screen;
        }
        var screen = Catalog();
        _host.Frame();
        // Two Tabs leave the focus on Program2, the widget whose place is followed through the
        // rest of the test.
        _host.Press(Key.Tab);
        _host.Press(Key.Tab);
        var overlay = Screen("Overlay", screen);
        _host.Frame();
        // The session played over it changed the catalog: the list is made anew.
        screen.Get("List").Destroy();
        Catalog(screen);
        overlay.Destroy();
        _host.Frame();
        // The focused node is a new object, so it is compared by its path and not with the node
        // that had the focus before.
        Assert.Equal("Catalog/List/Program2", Focused?.FullPath);

        // The whole screen loaded again, as the main scene is after a session.
        screen.Destroy();
        Catalog();
        _host.Frame();
        Assert.Equal("Catalog/List/Program2", Focused?.FullPath);
    }

    [Fact]
    public void TabToARowBelowTheFoldScrollsItIntoView()
    {
        var screen = Screen("Screen");
        var list = Ui.ScrollView(Ui.Box(screen, "List", 0, 0, 900, 600));
        for (var i = 0; i < 12; i++)
        {
            var row = list.Content!.Add("Row" + i);
            row.AddComponent<LayoutElement>().PreferredHeight = 150;
            Ui.Button(row, "Row " + i);
        }
        _host.Frame();
        Assert.Equal(12, _host.Stage.Keyboard.Focusables().Count);
        // The eighth Tab reaches Row7, whose lower edge is 8 x 150 = 1200 down the list. The view
        // is 600 high, so it has to scroll by at least 600 to show the whole row.
        for (var i = 0; i < 8; i++) _host.Press(Key.Tab);
        var view = list.Viewport!.WorldRect;
        var row7 = _host.Node("Row7").WorldRect;
        Assert.Equal("Row7", Focused?.Name);
        Assert.True(row7.Y >= view.Y && row7.YMax <= view.YMax, $"row {row7} shown in {view}");
    }

    [Fact]
    public void AWidgetOffTheCanvasIsNoStopButARowOfAListScrolledAwayIs()
    {
        var screen = Screen("Screen");
        AddButton(screen, "Shown", 0, 300);
        // Waiting a screen height below its place, to slide in.
        AddButton(screen, "Below", 0, -300 - 1920);
        var list = Ui.ScrollView(Ui.Box(screen, "List", 0, -400, 900, 300));
        // Six rows of 150 in a view of 300: only two fit at a time, yet all six are stops, since
        // the list can scroll to them.
        for (var i = 0; i < 6; i++)
        {
            var row = list.Content!.Add("Row" + i);
            row.AddComponent<LayoutElement>().PreferredHeight = 150;
            Ui.Button(row, "Row " + i);
        }
        // A list slid off the side of the screen offers none of its rows.
        var aside = Ui.ScrollView(Ui.Box(screen, "Aside", 1080, 0, 900, 300));
        Ui.Button(aside.Content!.Add("Hidden"), "Hidden").Node.AddComponent<LayoutElement>().PreferredHeight = 150;
        _host.Frame();
        Assert.Equal(["Shown", "Row0", "Row1", "Row2", "Row3", "Row4", "Row5"], _host.Stage.Keyboard.Focusables().Select(n => n.Name));
    }

    [Fact]
    public void AnOverlayMarkedAsALayerTakesTheKeysWithWhatIsDrawnAfterIt()
    {
        var screen = Screen("Screen");
        AddButton(screen, "Under", 0, 600).IsDefault = true;
        // Leaves 190 free at the bottom, from -960 to -770 on a canvas 1920 high; the tab bar's
        // button sits in the middle of that strip, at -865.
        var tabArea = Ui.Fill(screen, "TabArea", 0, 190, 0, 0);
        AddButton(screen, "TabBar", 0, -865);
        var overlay = Ui.Fill(tabArea, "Editor");
        Ui.Panel(overlay, Design.Palette.Night);
        AddButton(overlay, "Save", 0, 0).IsDefault = true;
        AddButton(overlay, "CloseButton", 0, 800).OnClick.AddListener(() => overlay.Destroy());
        _host.Frame();
        // Leaving the tab bar uncovered, the editor is no layer of its own: the screen under it shares the keys.
        Assert.Contains("Under", _host.Stage.Keyboard.Focusables().Select(n => n.Name));

        overlay.AddComponent<KeyLayer>();
        _host.Frame();
        // Under comes before the marked overlay in the tree and drops out. TabBar comes after it,
        // is drawn over it and stays a stop.
        Assert.Equal(["Save", "CloseButton", "TabBar"], _host.Stage.Keyboard.Focusables().Select(n => n.Name));
        // Under and Save are both marked as default, but only Save is within reach of the keys
        // now.
        _host.Press(Key.Enter);
        _host.Press(Key.Escape);
        _host.Frame();
        Assert.Equal(["Save", "CloseButton"], _pressed);
        Assert.True(overlay.IsDestroyed);
    }

    [Fact]
    public void ArrowsWithNothingThatWayAndThePageKeysReadOnThroughAPageOfText()
    {
        var screen = Screen("Terms");
        AddButton(screen, "BackButton", -300, 850);
        var page = Ui.ScrollView(Ui.Box(screen, "Page", 0, -100, 900, 1500));
        var text = page.Content!.Add("Text");
        // A text of 6000 in a view of 1500 is four pages long, so a page down and a step up both
        // have room to move. It is no stop, which leaves BackButton as the only one.
        text.AddComponent<LayoutElement>().PreferredHeight = 6000;
        _host.Frame();
        float Offset() => page.Offset.Y;

        // With nothing focused, the first Down only takes the focus and does not scroll.
        _host.Press(Key.Down);
        Assert.Equal("BackButton", Focused?.Name);
        Assert.Equal(0, Offset());
        // No widget lies below BackButton, so the key scrolls the page by one wheel step.
        _host.Press(Key.Down);
        Assert.Equal(page.WheelStep, Offset(), 1);
        _host.Press(Key.PageDown);
        Assert.True(Offset() > 1000, $"a page down reaches {Offset()}");
        _host.Press(Key.End);
        // Range is the furthest the page can scroll, and the offset grows from zero at the top.
        Assert.Equal(page.Range.Y, Offset(), 1);
        _host.Press(Key.Up);
        Assert.Equal(page.Range.Y - page.WheelStep, Offset(), 1);
        _host.Press(Key.Home);
        Assert.Equal(0, Offset());
        // Scrolling has left the focus alone, though the page was read to its end and back.
        Assert.Equal("BackButton", Focused?.Name);
    }

    sealed class Links : ILinkTarget
    {
        public readonly List<string> Followed = new();
        public void linkClicked(string str) => Followed.Add(str);
    }

    [Fact]
    public void EachLinkOfATextIsAStopOfTabAndEnterFollowsIt()
    {
        var screen = Screen("Answer");
        AddButton(screen, "Before", 0, 600);
        var label = Ui.Label(Ui.Box(screen, "Text", 0, 200, 900, 300), "Open <link=\"Data\">your data</link> or <link=\"Contact\">write to us</link>.");
        var target = new Links();
        label.Node.AddComponent<tmp_Click_Listener>().faq = target;
        AddButton(screen, "After", 0, -300);
        _host.Frame();
        // The widget focused, or for the text the link the ring goes round.
        string Stop()
        {
            // The focused node is the same for both links, so they are told apart by the area the
            // ring goes round. A "?" means the text is focused at neither link, and an empty
            // string that nothing is focused.
            if (Focused is not { Name: "Text" } text) return Focused?.Name ?? "";
            var area = text.GetComponent<IFocusArea>()!.FocusArea;
            return area == label.LinkBox(0) ? "Data" : area == label.LinkBox(1) ? "Contact" : "?";
        }

        var walk = new List<string>();
        for (var i = 0; i < 4; i++) { _host.Press(Key.Tab); walk.Add(Stop()); }
        Assert.Equal(["Before", "Data", "Contact", "After"], walk);
        // Going back from After enters the text at its last link, not its first.
        _host.Press(Key.Tab, shift: true);
        Assert.Equal("Contact", Stop());
        _host.Press(Key.Enter);
        // An arrow moves between the links inside the text, and Space follows a link just as Enter
        // does.
        _host.Press(Key.Left);
        _host.Press(Key.Space);
        Assert.Equal(["Contact", "Data"], target.Followed);
        _host.Press(Key.Tab, shift: true);
        Assert.Equal("Before", Stop());
    }

    [Fact]
    public void FocusedControlsTakeTheirOwnKeys()
    {
        var screen = Screen("Controls");
        var toggle = Ui.Switch(Ui.Box(screen, "Switch", 0, 400, 200, 100));
        var slider = Ui.Slider(Ui.Box(screen, "Volume", 0, 200, 800, 100), 0.5f);
        var picker = Ui.Picker(Ui.Box(screen, "Minutes", 0, -300, 400, 600), ["5", "10", "15"]);
        _host.Frame();

        _host.Press(Key.Tab);
        _host.Press(Key.Space);
        Assert.True(toggle.IsOn);
        _host.Press(Key.Tab);
        // Each press adds 0.05, so two take the slider from 0.5 to 0.6.
        _host.Press(Key.Right);
        _host.Press(Key.Right);
        Assert.Equal(0.6f, slider.Value, 3);
        _host.Press(Key.End);
        Assert.Equal(1f, slider.Value);
        // The slider keeps Left and Right for itself but has no use for Down, which moves the
        // focus on to the picker.
        _host.Press(Key.Down);
        Assert.Equal("Minutes", Focused?.Name);
        _host.Press(Key.Down);
        Assert.Equal(1, picker.Value);
        // The first Up goes from entry 1 back to 0. The second finds no earlier entry, so the
        // value stays and the focus leaves for the slider above.
        _host.Press(Key.Up);
        _host.Press(Key.Up);
        Assert.Equal(0, picker.Value);
        Assert.Equal("Volume", Focused?.Name);
    }

    /// <summary>
    /// Names are read without regard to case, modifiers can be combined, and a bare digit means the
    /// digit key and not the enum's number.
    /// </summary>
    [Theory]
    [InlineData("Tab", Key.Tab, false, false)]
    [InlineData("shift+tab", Key.Tab, false, true)]
    [InlineData("Ctrl+1", Key.Digit1, true, false)]
    [InlineData("4", Key.Digit4, false, false)]
    [InlineData("Ctrl+Shift+PageDown", Key.PageDown, true, true)]
    public void KeyNamesReadModifiersAndBareDigits(string text, Key key, bool ctrl, bool shift)
    {
        Assert.True(KeyNames.TryParse(text, out var k, out var c, out var s));
        Assert.Equal((key, ctrl, shift), (k, c, s));
    }
}
