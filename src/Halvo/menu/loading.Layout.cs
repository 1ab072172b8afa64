/*
 * Builds the download overlay; its node names "Progress", "Progress/Text" and "CancelButton" are
 * the paths the component's Awake looks up.
 */
#pragma warning disable CS8981
using System.Numerics;
using Halvo.Engine;

namespace Halvo.menu;

public sealed partial class loading
{
    /// <summary>The download overlay: a veil, a caption, the bar with its percentage, and a cancel button.</summary>
    public static Node Build(Node parent)
    {
        var root = parent.Add("DownloadOverlay");
        Ui.Scrim(root).Color = Design.Palette.Night.WithAlpha(0.94f);
        LayoutKit.Label(root, "Title", MenuText.T("menu/loading/title"), 0, 160, 900, 90, Design.Type.Heading, Design.Palette.Text, bold: true);
        var track = Ui.Box(root, "Track", 0, 0, BarWidth, 25);
        Ui.Panel(track, Design.Palette.Line, Design.Radius.Pill).RaycastTarget = false;
        var bar = Ui.Box(root, "Progress", -BarWidth / 2, 0, 0, 25);
        // The pivot on the left edge keeps that edge fixed while UpdatePourcent changes the width:
        // at 0.5 the bar is 500 wide and runs from x -500 to 0.
        bar.Pivot = new Vector2(0, 0.5f);
        Ui.Panel(bar, Design.Palette.Teal, Design.Radius.Pill).RaycastTarget = false;
        var text = bar.Add("Text");
        text.Anchor = new Vector2(0, 0.5f);
        // The text is a child of the growing bar, so it is anchored to the bar's left edge and
        // offset by half the full width; that keeps it centred over the track at any percentage.
        text.AnchoredPosition = new Vector2(BarWidth / 2, 70);
        text.SizeDelta = new Vector2(400, 70);
        Ui.Label(text, "0%", Design.Type.Body, Design.Palette.TextSoft, TextAlign.Center, bold: true);
        Ui.AddButton(root, "CancelButton", MenuText.T("short/cancel"), 0, -200, 480, ButtonStyle.Secondary);
        root.AddComponent<loading>();
        return root;
    }
}
