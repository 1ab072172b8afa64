/*
 * Tests message and choice dialogs through the node tree they create: texts, buttons, keyboard
 * handling, stacking and card layout. A dialog is opened on the stage of a ModalScreen, driven by
 * clicks or keys on paths below "Dialog", and then judged by which callbacks ran, which modals
 * remain and how many taps reached the scene. Captions vary from test to test, but the nodes are
 * found as "Ok" for the positive button and "Cancel" for the negative one.
 */
namespace Halvo.Engine.Tests;

public class DialogTest
{
    readonly ModalScreen _screen = new();
    HeadlessHost Host => _screen.Host;

    [Fact]
    public void AOneButtonMessageShowsItsTextsAndClosesOnItsButtonCallingTheActionOnce()
    {
        var pressed = 0;
        Dialogs.ShowMessage(Host.Stage, "Halvo", "Please connect to internet to use Halvo", "Ok", () => pressed++);
        _screen.Settle();
        Assert.Equal("Halvo", Host.TextOf("Dialog/Card/Title"));
        Assert.Equal("Please connect to internet to use Halvo", Host.TextOf("Dialog/Card/Message"));
        Assert.Equal("Ok", Host.TextOf("Dialog/Card/Buttons/Ok"));
        Assert.Null(Host.Stage.FindPath("Dialog/Card/Buttons/Cancel"));

        // Neither a tap beside the card nor one on its title may close the dialog, run the action
        // or reach the scene.
        _screen.TapAroundTheCard();
        Host.Click("Dialog/Card/Title");
        Assert.Equal((0, 0), (pressed, _screen.SceneTaps));

        // The point is taken before the click because the button no longer exists afterwards.
        var okCentre = Host.CenterOf("Dialog/Card/Buttons/Ok");
        Host.Click("Dialog/Card/Buttons/Ok");
        Assert.Equal(1, pressed);
        Assert.Null(Host.Stage.FindPath("Dialog"));
        Assert.Empty(Host.Stage.Modals);
        Host.ClickAt(okCentre); // the same spot now reaches the screen
        Assert.Equal((1, 1), (pressed, _screen.SceneTaps));
    }

    [Fact]
    public void AOneButtonMessageWithoutAnActionJustCloses()
    {
        // The action is optional; the button closes the dialog without one.
        Dialogs.ShowMessage(Host.Stage, "Halvo", "Saved", "Ok");
        Host.Click("Dialog/Card/Buttons/Ok");
        Assert.Empty(Host.Stage.Modals);
    }

    [Theory]
    [InlineData("Ok", "positive")]
    [InlineData("Cancel", "negative")]
    public void ATwoButtonDialogCallsTheActionOfThePressedButtonOnly(string button, string expected)
    {
        var called = new List<string>();
        Dialogs.ShowChoice(Host.Stage, "Stop the session?", "Your progress will be kept.", "Stop", "Continue",
            () => called.Add("positive"), () => called.Add("negative"));
        Assert.Equal("Stop", Host.TextOf("Dialog/Card/Buttons/Ok"));
        Assert.Equal("Continue", Host.TextOf("Dialog/Card/Buttons/Cancel"));
        Host.Click("Dialog/Card/Buttons/" + button);
        // The extra steps give a late second callback or a leaked tap the chance to show up.
        Host.Step(3);
        Assert.Equal([expected], called);
        Assert.Empty(Host.Stage.Modals);
        Assert.Equal(0, _screen.SceneTaps);
    }

    [Fact]
    public void AnActionMayOpenTheNextDialogWhichThenTakesTheTaps()
    {
        var stage = Host.Stage;
        Dialogs.ShowChoice(stage, "Delete account?", "This cannot be undone.", "Delete", "Keep",
            () => Dialogs.ShowMessage(stage, "Halvo", "Account deleted", "Ok"), () => { });
        Host.Click("Dialog/Card/Buttons/Ok");
        Assert.Equal("Account deleted", Host.TextOf("Dialog/Card/Message"));
        // One modal left means that the first dialog closed although its own action opened
        // another.
        Assert.Single(stage.Modals);
    }

    [Fact]
    public void TheNewestOfTwoOpenDialogsIsTheOneClickedAndTheOlderStaysBelow()
    {
        var stage = Host.Stage;
        var first = new List<string>();
        Dialogs.ShowMessage(stage, "One", "First", "Ok", () => first.Add("one"));
        Dialogs.ShowMessage(stage, "Two", "Second", "Ok", () => first.Add("two"));
        // Both dialogs have the same node paths, so the lookup has to find the newest. Closing
        // "Two" then makes the identical click reach "One".
        Host.Click("Dialog/Card/Buttons/Ok");
        Host.Click("Dialog/Card/Buttons/Ok");
        Assert.Equal(["two", "one"], first);
    }

    [Fact]
    public void A_question_without_a_title_starts_with_its_message_where_a_title_would_stand()
    {
        Dialogs.ShowChoice(Host.Stage, "Halvo", "Restart now?", "Ok", "No", () => { }, () => { });
        Host.Step();
        // Y grows upwards, so YMax is the top edge and the difference is the gap between the
        // card's top and the title's.
        var titled = Host.Node("Dialog/Card").WorldRect.YMax - Host.Node("Dialog/Card/Title").WorldRect.YMax;
        // The titled dialog has to close first, or the paths below could not be told apart from
        // the next one's.
        Host.Click("Dialog/Card/Buttons/" + Dialogs.NegativeName);
        Dialogs.ShowChoice(Host.Stage, "", "Restart now?", "Ok", "No", () => { }, () => { });
        Host.Step();
        Assert.Null(Host.Stage.FindPath("Dialog/Card/Title"));
        var untitled = Host.Node("Dialog/Card").WorldRect.YMax - Host.Node("Dialog/Card/Message").WorldRect.YMax;
        // The two gaps must agree to one decimal place.
        Assert.Equal(titled, untitled, 1);
    }

    [Theory]
    [InlineData("Short", "Ok", "")]
    [InlineData("A much longer message that needs several lines on the card, because it explains at length what is going to happen next and why.", "Yes", "No")]
    [InlineData("Two long captions stack", "Continue with the session", "Go back to the menu")]
    public void TheCardHoldsItsSectionsTopToBottomInsideTheCanvas(string message, string positive, string negative)
    {
        if (negative.Length == 0) Dialogs.ShowMessage(Host.Stage, "Halvo", message, positive);
        else Dialogs.ShowChoice(Host.Stage, "Halvo", message, positive, negative, () => { }, () => { });
        Host.Step();
        var card = Host.Node("Dialog/Card").WorldRect;
        var canvas = new RectF(0, 0, Host.Stage.CanvasSize.X, Host.Stage.CanvasSize.Y);
        RectAssert.Inside(card, canvas);
        var title = Host.Node("Dialog/Card/Title").WorldRect;
        var text = Host.Node("Dialog/Card/Message").WorldRect;
        // Reading the children rather than fixed names lets the same checks serve one button or
        // two, in a row or stacked.
        var buttons = Host.Node("Dialog/Card").Find("Buttons")!.Children.Select(b => b.WorldRect).ToList();
        Assert.True(title.Y >= text.YMax, "the title is above the message");
        foreach (var b in buttons)
        {
            Assert.True(text.Y >= b.YMax, "the buttons are below the message");
            RectAssert.Inside(b, card);
        }
        // Compares neighbours, so with a single button there is nothing to check.
        for (var i = 1; i < buttons.Count; i++) Assert.False(buttons[i].Overlaps(buttons[i - 1]));
        // Each caption fits its button on one line.
        foreach (var b in Host.Node("Dialog/Card").Find("Buttons")!.Children)
        {
            var caption = b.Find("Text")!.Require<Text>();
            Assert.True(caption.PreferredWidth <= b.WorldRect.W, $"'{caption.Value}' fits");
        }
        // The line count only feeds the failure text; the check itself compares heights at the
        // width the message was given.
        var lines = Host.Node("Dialog/Card/Message").Require<Text>().LinesFor(text.W).Count;
        Assert.True(text.H >= Host.Node("Dialog/Card/Message").Require<Text>().PreferredHeightFor(text.W), $"{lines} line(s) fit");
    }

    [Fact]
    public void ADialogTakesTheKeyboardAwayFromAFieldBelow()
    {
        var field = Host.Stage.Roots[0].AddComponent<KeyCatcher>();
        Host.Stage.SetFocus(field);
        // The field has focus when the dialog opens, so an empty result shows that opening alone
        // diverts the keys.
        Dialogs.ShowMessage(Host.Stage, "Halvo", "Busy", "Ok");
        Host.Type("abc");
        Assert.Equal("", field.Typed);
    }

    [Theory]
    [InlineData(1, Key.Enter, "only")]
    [InlineData(1, Key.Escape, "only")]
    [InlineData(2, Key.Enter, "positive")]
    [InlineData(2, Key.Escape, "negative")]
    public void EnterAndEscapePressTheDialogsButtons(int buttons, Key key, string expected)
    {
        var called = new List<string>();
        if (buttons == 1) Dialogs.ShowMessage(Host.Stage, "Halvo", "Saved", "Ok", () => called.Add("only"));
        else Dialogs.ShowChoice(Host.Stage, "Halvo", "Stop?", "Stop", "Continue", () => called.Add("positive"), () => called.Add("negative"));
        Host.Step();
        Host.Press(Key.Tab); // other keys do nothing
        Assert.Empty(called);
        Host.Press(key);
        Host.Press(key); // the dialog is gone: nothing more happens
        Assert.Equal([expected], called);
        Assert.Empty(Host.Stage.Modals);
        // No field had focus before the dialog, so none may be left holding it after the close.
        Assert.Null(Host.Stage.Focus);
    }
}
