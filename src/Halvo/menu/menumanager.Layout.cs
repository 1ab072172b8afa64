using Halvo.Engine;

namespace Halvo.menu;

public sealed partial class menumanager
{
    /// <summary>A banner at the top of the screen that tells of a change of connectivity.</summary>
    public static Node BuildBanner(Node parent, string name, string term, Rgba accent)
    {
        var banner = Ui.Fill(parent, name);
        const float PillCentre = 90, PillHeight = 110, TextWidth = 700, TextHeight = 80;
        var pill = LayoutKit.AtTop(banner, "Pill", 0, PillCentre, 860, PillHeight);
        Ui.Panel(pill, Design.Palette.CardRaised, Design.Radius.Pill);
        var dot = Ui.Box(pill, "Dot", -370, 0, 28, 28);
        LayoutKit.Circle(dot, accent);
        var text = LayoutKit.Label(pill, "Text", MenuText.T(term), 20, 0, TextWidth, TextHeight, Design.Type.Caption, Design.Palette.Text, TextAlign.Center, bold: true);
        // A text that wraps (French) makes the pill taller rather than touch its edges.
        var lines = text.PreferredHeightFor(TextWidth);
        if (lines > TextHeight)
        {
            text.Node.SizeDelta = new(TextWidth, lines);
            var grown = lines + 2 * Design.Space.S;
            pill.SizeDelta = new(pill.SizeDelta.X, grown);
            pill.AnchoredPosition = new(0, -(PillCentre - PillHeight / 2 + grown / 2));
        }
        return banner;
    }
}
