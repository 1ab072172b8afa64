/*
 * Builds the node tree of the download overlay, which Show creates before adding the component to
 * its root. Node names act as a contract: Awake looks up "Panel/Progress", its child "Text" and
 * "Panel/CancelButton", so renaming or moving one here breaks that lookup.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.platform;

namespace Halvo;

public sealed partial class loading
{
    /// <summary>
    /// "Loading": a veil and a card "Panel" with "Title", the track "Track", the bar "Progress" (left-anchored in the
    /// track, its child "Text" riding above its end) and "CancelButton".
    /// </summary>
    public static Node BuildLayout()
    {
        var root = new Node("Loading");
        Ui.Scrim(root);
        var panel = Ui.Box(root, "Panel", 0, 0, 1080, 560);
        Ui.Panel(panel, Design.Palette.Surface.WithAlpha(0f));
        Ui.Label(Ui.Box(panel, "Title", 0, 170, 900, 70), Localize.T("loading/Downloading"), Design.Type.Body,
            Design.Palette.Text, TextAlign.Center, bold: true);

        var track = Ui.Box(panel, "Track", 0, 0, BarLength, BarHeight);
        Ui.Panel(track, Design.Palette.Card, Design.Radius.Pill);

        var bar = panel.Add("Progress");
        bar.AnchorMin = bar.AnchorMax = new Vector2(0.5f, 0.5f);
        // Pivoting on the left edge makes the bar grow rightwards only when UpdatePourcent changes
        // its width.
        bar.Pivot = new Vector2(0, 0.5f);
        // Half of 1000 to the left of centre is -500, the left end of the centred track.
        bar.AnchoredPosition = new Vector2(-BarLength / 2, 0);
        bar.SizeDelta = new Vector2(0, BarHeight);
        Ui.Panel(bar, Design.Palette.Teal, Design.Radius.Pill);
        var text = bar.Add("Text");
        // Anchored to the bar's top right corner, the label follows its end: at 0.5 the bar is 500
        // wide and the label sits over the track's middle.
        text.AnchorMin = text.AnchorMax = new Vector2(1, 1);
        text.Pivot = new Vector2(0.5f, 0);
        text.AnchoredPosition = new Vector2(0, Design.Space.S);
        text.SizeDelta = new Vector2(220, 60);
        Ui.Label(text, "0%", Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Center, bold: true);

        Ui.AddButton(panel, "CancelButton", Localize.T("loading/Cancel"), 0, -190, 520, ButtonStyle.Secondary).IsCancel = true;
        return root;
    }
}
