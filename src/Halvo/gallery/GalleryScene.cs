using Halvo.Engine;

namespace Halvo.gallery;

/// <summary>Every widget of the engine on one screen, for screenshots and the window tests.</summary>
public static class GalleryScene
{
    public const string Name = "gallery";

    public static void Build(Stage stage)
    {
        var root = stage.AddRoot(new Node("Gallery"));
        root.Stretch();
        Ui.Panel(root, Design.Palette.Night);
        var safe = Ui.Fill(root, "SafeArea", Design.Space.Margin, Design.Space.L, Design.Space.Margin, Design.Space.XL);

        var title = Ui.Box(safe, "Title", 0, 0, 0, 110);
        title.AnchorMin = new(0, 1); title.AnchorMax = new(1, 1); title.Pivot = new(0.5f, 1);
        Ui.Label(title, "Widget gallery", Design.Type.Title, bold: true);

        var card = Ui.Box(safe, "Card", 0, -160, 0, 420);
        card.AnchorMin = new(0, 1); card.AnchorMax = new(1, 1); card.Pivot = new(0.5f, 1);
        Ui.Panel(card, Design.Palette.Card, Design.Radius.Card);
        var cardText = Ui.Fill(card, "Body", 56, 56, 56, 56);
        Ui.Label(cardText, "Breathe in slowly through the nose, and let the breath go without effort. Élan, œuvre, Łódź, naïve — every accent draws.", Design.Type.Body, Design.Palette.TextSoft).VAlign = TextVAlign.Top;

        var ringNode = Ui.Box(safe, "Ring", -250, 60, 300, 300);
        var track = ringNode.AddComponent<Ring>();
        track.Color = Design.Palette.Line; track.Thickness = 18;
        var arcNode = Ui.Fill(ringNode, "Progress");
        var arc = arcNode.AddComponent<Ring>();
        arc.Color = Design.Palette.Teal; arc.Thickness = 18; arc.Amount = 0.62f;
        Ui.AddLabel(ringNode, "Time", "06:12", Design.Type.Heading, align: TextAlign.Center, bold: true);

        var pill = Ui.Box(safe, "Chip", 250, 140, 340, 96);
        Ui.Panel(pill, Design.Palette.Lavender.WithAlpha(0.25f), Design.Radius.Pill);
        Ui.AddLabel(pill, "Text", "Beginner", Design.Type.Caption, Design.Palette.Lavender, TextAlign.Center, bold: true);

        var outline = Ui.Box(safe, "Outline", 250, -10, 340, 140);
        Ui.Panel(outline, Design.Palette.Sand, Design.Radius.Card).Border = 4;
        Ui.AddLabel(outline, "Text", "Outline", Design.Type.Caption, Design.Palette.Sand, TextAlign.Center);

        var primary = Ui.AddButton(safe, "PrimaryButton", "Start session", 0, -420, 760);
        var secondary = Ui.AddButton(safe, "SecondaryButton", "Later", 0, -580, 760, ButtonStyle.Secondary);
        var status = Ui.Box(safe, "Status", 0, -720, 900, 80);
        var statusText = Ui.Label(status, "Tap a button", Design.Type.Caption, Design.Palette.TextFaint, TextAlign.Center);
        primary.OnClick.AddListener(() => statusText.Value = "Started");
        secondary.OnClick.AddListener(() => statusText.Value = "Later");
    }
}
