/*
 * Builds the node trees of two modal layers, the message dialog and the busy veil, and turns the
 * veil's arc. NativeDialog.Show calls Build, adds its component to the returned root and finds the
 * buttons by path, so the node names must stay in step with it. The card's height depends on the
 * measured message, so Build first makes the card with height zero, then sizes it and places the
 * rows.
 */
using System.Numerics;
using Halvo.Engine;

namespace Halvo.platform;

public sealed partial class NativeDialog
{
    const float CardWidth = 880;

    /// <summary>
    /// "NativeDialog": a veil, and a card "Panel" holding "Title", "Message" and the buttons "PositiveButton"
    /// (and "NegativeButton" when a second text is given), stacked under the message.
    /// </summary>
    internal static Node Build(string title, string message, string positive, string? negative)
    {
        var root = new Node("NativeDialog");
        Ui.Scrim(root);

        var panel = Ui.Box(root, "Panel", 0, 0, CardWidth, 0);
        Ui.Panel(panel, Design.Palette.Surface, Design.Radius.Card);
        float inner = CardWidth - 2 * Design.Space.L;

        var titleText = Ui.Label(Ui.Box(panel, "Title", 0, 0, inner, Design.Type.Heading * 1.4f), title, Design.Type.Heading,
            Design.Palette.Text, TextAlign.Center, bold: true);
        var messageNode = Ui.Box(panel, "Message", 0, 0, inner, 0);
        var messageText = Ui.Label(messageNode, message, Design.Type.Body, Design.Palette.TextSoft, TextAlign.Center);
        // Must come before the measuring below, so that the height found is that of the spaced
        // lines.
        messageText.LineSpacing = 1.35f;
        // The floor of one body size keeps a row for an empty message.
        float messageH = MathF.Max(Design.Type.Body, messageText.PreferredHeightFor(inner));
        messageNode.SizeDelta = new Vector2(inner, messageH);

        // Null alone leaves out the second button; an empty string still gets one.
        int buttons = negative == null ? 1 : 2;
        // The same steps as the walk down y below: the last button ends one Space.L above the
        // card's lower edge. A row added to one must be added to the other.
        float height = Design.Space.L + titleText.Node.SizeDelta.Y + Design.Space.S + messageH + Design.Space.L
            + buttons * Design.Size.ButtonHeight + (buttons - 1) * Design.Space.S + Design.Space.L;
        panel.SizeDelta = new Vector2(CardWidth, height);

        // Top to bottom, from the card's centre.
        float y = height / 2 - Design.Space.L;
        titleText.Node.AnchoredPosition = new Vector2(0, y - titleText.Node.SizeDelta.Y / 2);
        y -= titleText.Node.SizeDelta.Y + Design.Space.S;
        messageNode.AnchoredPosition = new Vector2(0, y - messageH / 2);
        y -= messageH + Design.Space.L;
        Ui.AddButton(panel, "PositiveButton", positive, 0, y - Design.Size.ButtonHeight / 2, inner);
        if (negative != null)
        {
            y -= Design.Size.ButtonHeight + Design.Space.S;
            Ui.AddButton(panel, "NegativeButton", negative, 0, y - Design.Size.ButtonHeight / 2, inner, ButtonStyle.Secondary);
        }
        return root;
    }

    /// <summary>"LockScreen": a veil that takes every tap, with a slowly turning arc in its centre.</summary>
    internal static Node BuildLockScreen()
    {
        var root = new Node("LockScreen");
        Ui.Scrim(root);
        var spin = Ui.Box(root, "Spinner", 0, 0, 140, 140);
        var track = spin.AddComponent<Ring>();
        track.Color = Design.Palette.Line;
        track.Thickness = 10;
        var arc = Ui.Fill(spin, "Arc").AddComponent<Ring>();
        arc.Color = Design.Palette.Teal;
        arc.Thickness = 10;
        arc.Amount = 0.28f;
        spin.AddComponent<BusySpin>().Arc = arc;
        return root;
    }
}

/// <summary>Turns an arc while its overlay is shown.</summary>
public sealed class BusySpin : Component
{
    public Ring? Arc { get; set; }

    protected override void Start() => StartRoutine(Turn());

    System.Collections.IEnumerator Turn()
    {
        // A null Arc ends the routine, and setting Arc later does not resume it.
        while (Arc != null)
        {
            // The remainder keeps the angle under a full turn: at 358 with a DeltaTime of 0.02,
            // 358 + 6 = 364 becomes 4.
            Arc.StartAngle = (Arc.StartAngle + 300 * Stage.DeltaTime) % 360;
            yield return Wait.Frame;
        }
    }
}
