/*
 * Builds a modal card out of nodes and hands it to the stage, then returns at once; the outcome
 * arrives only through the button listeners. Each listener destroys the whole root before it
 * invokes its action, so a message opened by that action does not share the screen with this one.
 */
using System.Numerics;
using Halvo.Engine;

namespace Halvo.menu;

/// <summary>
/// A modal message card over everything: title, text and one or two buttons ("FirstButton", "SecondButton").
/// Pressing a button closes the card, then runs its action.
/// </summary>
public static class MessageBox
{
    public const string NodeName = "MessageBox";

    public static Node? Show(Stage? stage, string title, string text, string cta1, Action? action1, string? cta2, Action? action2)
    {
        // Without a stage the text goes to the log only and neither action is run, so a caller
        // cannot count on a button press following.
        if (stage is null)
        {
            Log.Info("Message (no screen): " + text);
            return null;
        }
        var root = new Node(NodeName);
        Ui.Scrim(root);
        var card = Ui.Box(root, "Card", 0, 0, 900, 560);
        Ui.Panel(card, Design.Palette.Card, Design.Radius.Card);
        var titleNode = Ui.Box(card, "Title", 0, 180, 780, 90);
        Ui.Label(titleNode, title, Design.Type.Heading, Design.Palette.Text, TextAlign.Center, bold: true);
        var body = Ui.Box(card, "Text", 0, 30, 780, 200);
        Ui.Label(body, text, Design.Type.Body, Design.Palette.TextSoft, TextAlign.Center);
        bool two = cta2 is not null;
        // A lone button is centred and 560 wide; with a second caption both are 360 wide, at x 200
        // and -200.
        var first = Ui.AddButton(card, "FirstButton", cta1, two ? 200 : 0, -180, two ? 360 : 560);
        first.OnClick.AddListener(() =>
        {
            root.Destroy();
            if (action1 is null)
            {
                Log.Info("Ok pressed");
            }
            action1?.Invoke();
        });
        if (two)
        {
            var second = Ui.AddButton(card, "SecondButton", cta2!, -200, -180, 360, ButtonStyle.Secondary);
            second.OnClick.AddListener(() =>
            {
                root.Destroy();
                action2?.Invoke();
            });
        }
        card.Scale = new Vector2(1);
        stage.AddModal(root);
        return root;
    }
}
