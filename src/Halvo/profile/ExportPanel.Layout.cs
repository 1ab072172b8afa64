using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.menu;

namespace Halvo.profile;

public sealed partial class ExportPanel
{
    public const string RootName = "CanvasExport";

    /// <summary>
    /// A veil over the screen and a card: "Card/Title", "Card/Description", the "Card/Folder" field (its caption in
    /// "Card/FolderCaption"), "Card/Message" (the outcome), "Card/ExportButton" and "Card/CloseButton".
    /// </summary>
    public static Node Build(Node parent)
    {
        var root = Ui.Fill(parent, RootName);
        Ui.Scrim(root);
        var card = Ui.Box(root, "Card", 0, 0, Stage.DefaultCanvas.X - 2 * Design.Space.XL, 0);
        Ui.Panel(card, Design.Palette.Card, Design.Radius.Card);
        var y = Design.Space.L;
        Ui.Label(LayoutKit.TopBand(card, "Title", y, 90, Design.Space.L), T("export/Title"), Design.Type.Heading, Design.Palette.Text,
            TextAlign.Center, bold: true);
        y += 90 + Design.Space.S;
        var description = Ui.Label(LayoutKit.TopBand(card, "Description", y, 200, Design.Space.L), T("export/Description"), Design.Type.Body,
            Design.Palette.TextSoft, TextAlign.Center);
        description.VAlign = TextVAlign.Top;
        y += 200 + Design.Space.S;
        Ui.Label(LayoutKit.TopBand(card, "FolderCaption", y, 50, Design.Space.L), T("export/Folder"), Design.Type.Small, Design.Palette.TextFaint);
        y += 50 + Design.Space.XS;
        Ui.InputField(LayoutKit.TopBand(card, "Folder", y, 120, Design.Space.L));
        y += 120 + Design.Space.S;
        var message = Ui.Label(LayoutKit.TopBand(card, "Message", y, 170, Design.Space.L), "", Design.Type.Caption, Design.Palette.TextSoft,
            TextAlign.Center);
        message.VAlign = TextVAlign.Top;
        y += 170 + Design.Space.S;
        Ui.Button(LayoutKit.TopBand(card, "ExportButton", y, Design.Size.ButtonHeight, Design.Space.L), T("export/Export"), ButtonStyle.Primary);
        y += Design.Size.ButtonHeight + Design.Space.S;
        Ui.Button(LayoutKit.TopBand(card, "CloseButton", y, Design.Size.ButtonHeight, Design.Space.L), T("export/Cancel"), ButtonStyle.Secondary);
        y += Design.Size.ButtonHeight + Design.Space.L;
        // As tall as what it holds, with the same margin below the last button as above the title.
        card.SizeDelta = new System.Numerics.Vector2(card.SizeDelta.X, y);
        root.AddComponent<ExportPanel>();
        return root;
    }

    /// <summary>The row of the profile's data area that opens the panel.</summary>
    public static void AddRow(Node actions) =>
        LayoutKit.ListRow(actions, "ExportButton", T("export/Title")).Node.AddComponent<ExportRow>();

    static string T(string term) => Localizer.Instance.Text(term);
}
