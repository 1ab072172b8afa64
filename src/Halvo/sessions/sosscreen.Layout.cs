/*
 * Builds the SOS card with an empty title, description and picture, which the attached component
 * fills in from the SOS program.
 */
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.sessions;

public sealed partial class sosscreen
{
    /// <summary>The SOS card: a calm picture, the program's name and description, and one button to start.</summary>
    public static Node Build(Node parent)
    {
        var panel = Ui.Fill(parent, "SosPanel");
        var card = Ui.Fill(panel, "Card", Design.Space.Margin, Design.Space.L, Design.Space.Margin, Design.Space.M);
        Ui.Panel(card, Design.Palette.Surface, Design.Radius.Card);
        var icon = LayoutKit.AtTop(card, "Icon", 0, 330, 440, 440);
        LayoutKit.Circle(icon, Design.Palette.Rose.WithAlpha(0.16f));
        var picture = Ui.Box(icon, "Image", 0, 0, 340, 340);
        // Fully transparent at first: the component loads the picture only while the alpha is
        // below 255.
        var img = Ui.Panel(picture, Rgba.White.WithAlpha(0), Design.Radius.Pill);
        img.PreserveAspect = true;
        var title = LayoutKit.AtTop(card, "Title", 0, 640, 820, 90);
        Ui.Label(title, "", Design.Type.Title, Design.Palette.Text, TextAlign.Center, bold: true);
        var descr = LayoutKit.AtTop(card, "Descritpion", 0, 800, 800, 200);
        Ui.Label(descr, "", Design.Type.Body, Design.Palette.TextSoft, TextAlign.Center).VAlign = TextVAlign.Top;
        var start = LayoutKit.AtBottom(card, "StartSosButton", 0, 150, 640, Design.Size.ButtonHeight);
        Ui.Button(start, MenuText.T("sos/start"));
        // Attached to the card and not to the returned panel, because the component looks up
        // "Title", "Descritpion", "Icon/Image" and "StartSosButton" relative to its own node. The
        // names must match letter for letter.
        card.AddComponent<sosscreen>();
        return panel;
    }
}
