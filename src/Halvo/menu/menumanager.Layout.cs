using Halvo.Engine;

namespace Halvo.menu;

public sealed partial class menumanager
{
    /// <summary>A banner at the top of the screen that tells of a change of connectivity.</summary>
    public static Node BuildBanner(Node parent, string name, string term, Rgba accent)
    {
        var banner = Ui.Fill(parent, name);
        var pill = LayoutKit.AtTop(banner, "Pill", 0, 90, 860, 110);
        Ui.Panel(pill, Design.Palette.CardRaised, Design.Radius.Pill);
        var dot = Ui.Box(pill, "Dot", -370, 0, 28, 28);
        LayoutKit.Circle(dot, accent);
        LayoutKit.Label(pill, "Text", MenuText.T(term), 20, 0, 700, 80, Design.Type.Caption, Design.Palette.Text, TextAlign.Center, bold: true);
        return banner;
    }
}
