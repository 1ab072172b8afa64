namespace Halvo.Engine;

/// <summary>
/// Message boxes drawn by the engine as modal layers: a title, a message and one or two buttons on a calm card.
/// Nothing below the layer takes a tap or a key while it is shown. Pressing a button closes the dialog, then calls the
/// button's action; Enter presses the positive button, Escape the negative one (the only one in a message). Children are named "Dialog/Card/Title", "Dialog/Card/Message", "Dialog/Card/Buttons/Ok" and
/// (two buttons) "Dialog/Card/Buttons/Cancel".
/// </summary>
public static class Dialogs
{
    public const string RootName = "Dialog";
    public const string PositiveName = "Ok";
    public const string NegativeName = "Cancel";

    /// <summary>One button <paramref name="button"/>; pressing it calls <paramref name="onPressed"/> when given.</summary>
    public static Node ShowMessage(Stage stage, string title, string message, string button, Action? onPressed = null)
    {
        var card = Begin(title, message);
        var root = card.Root;
        void Press() => Close(root, onPressed);
        card.Buttons((PositiveName, button, ButtonStyle.Primary, Press));
        card.Keys(Press, Press);
        return card.Show(stage);
    }

    /// <summary>
    /// A positive button <paramref name="positive"/> calling <paramref name="onPositive"/> and a negative one
    /// <paramref name="negative"/> calling <paramref name="onNegative"/>.
    /// </summary>
    public static Node ShowChoice(Stage stage, string title, string message, string positive, string negative,
        Action onPositive, Action onNegative)
    {
        var card = Begin(title, message);
        var root = card.Root;
        void Positive() => Close(root, onPositive);
        void Negative() => Close(root, onNegative);
        card.Buttons(
            (PositiveName, positive, ButtonStyle.Primary, Positive),
            (NegativeName, negative, ButtonStyle.Secondary, Negative));
        card.Keys(Positive, Negative);
        return card.Show(stage);
    }

    static ModalCard Begin(string title, string message)
    {
        var card = new ModalCard(RootName);
        // A question asked without a title starts with its words, not with the room of a missing line.
        if (title.Length > 0) card.Label("Title", title, Design.Type.Heading, Design.Palette.Text, bold: true);
        card.Label("Message", message, Design.Type.Body, Design.Palette.TextSoft, gapAfter: Design.Space.L);
        return card;
    }

    // Closed before the action runs, so an action may open the next dialog, and a second tap finds nothing to press.
    static void Close(Node root, Action? action)
    {
        if (root.IsDestroyed) return;
        root.Destroy();
        action?.Invoke();
    }
}
