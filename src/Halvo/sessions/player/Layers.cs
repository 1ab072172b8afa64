/*
 * Puts three kinds of modal layer on a stage: a busy veil, a two-button question and a share
 * sheet. Each one is built completely under its own root and then added with AddModal. No state is
 * kept between calls: the veil is found again by its name, and the other two are closed by their
 * own buttons.
 */
using Halvo.Engine;

namespace Halvo.sessions;

/// <summary>The busy veil over everything while the player loads its audio.</summary>
internal static class BusyLayer
{
    public const string RootName = "BusyOverlay";

    public static void Set(Stage stage, bool show)
    {
        // Calls are not counted: showing twice leaves one veil, and a single hide removes it.
        // Hiding when none is shown does nothing.
        var shown = stage.Modals.FirstOrDefault(m => m.Name == RootName && !m.IsDestroyed);
        if (!show)
        {
            shown?.Destroy();
            return;
        }
        if (shown is null)
        {
            var root = new Node(RootName);
            Ui.Scrim(root);
            stage.AddModal(root);
        }
    }
}

/// <summary>A two-button question over everything.</summary>
internal static class ChoiceLayer
{
    public static void Show(Stage stage, string title, string text, string cta1, Action a1, string cta2, Action a2)
    {
        var root = new Node("Dialog");
        Ui.Scrim(root);
        var card = Ui.Box(root, "Card", 0, 0, 900, 560);
        Ui.Panel(card, Design.Palette.Card, Design.Radius.Card);
        Ui.Label(Ui.Box(card, "Title", 0, 180, 780, 90), title, Design.Type.Heading, Design.Palette.Text, TextAlign.Center, bold: true);
        Ui.Label(Ui.Box(card, "Message", 0, 30, 780, 200), text, Design.Type.Body, Design.Palette.TextSoft, TextAlign.Center);
        void Press(Action a)
        {
            // Only the first press counts; a second one, on either button, finds the root
            // destroyed and runs no action.
            if (root.IsDestroyed) return;
            // The dialog goes before the action runs, so an action that opens another dialog does
            // not find this one still in place.
            root.Destroy();
            a();
        }
        Ui.AddButton(card, "Ok", cta1, 200, -180, 360).OnClick.AddListener(() => Press(a1));
        // The node name does not mean that nothing happens: this button runs a2 just as the other
        // runs a1.
        Ui.AddButton(card, "Cancel", cta2, -200, -180, 360, ButtonStyle.Secondary).OnClick.AddListener(() => Press(a2));
        stage.AddModal(root);
    }
}

/// <summary>The share sheet: the link and the picture; closing it reports true.</summary>
internal static class ShareLayer
{
    public static void Show(Stage stage, string title, string text, byte[]? picture, Action<bool>? action)
    {
        var root = new Node("SharePanel");
        Ui.Scrim(root);
        var card = Ui.Box(root, "Card", 0, 0, 900, 560);
        Ui.Panel(card, Design.Palette.Card, Design.Radius.Card);
        Ui.Label(Ui.Box(card, "Title", 0, 180, 780, 90), title, Design.Type.Heading, Design.Palette.Text, TextAlign.Center, bold: true);
        Ui.Label(Ui.Box(card, "Link", 0, 30, 780, 120), text, Design.Type.Caption, Design.Palette.Teal, TextAlign.Center);
        Ui.AddButton(card, "Done", "OK", 0, -180, 560).OnClick.AddListener(() =>
        {
            if (root.IsDestroyed) return;
            root.Destroy();
            Log.Info("Sharing flow is finished, User has retured to the app");
            // Reached only through this button, once, and after the sheet is gone; the result is
            // true in each case and the callback may be null.
            action?.Invoke(true);
        });
        stage.AddModal(root);
    }
}
