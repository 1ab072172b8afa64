/*
 * Builds a list screen in code: BuildPanel makes the scrolling panel and its empty message, and
 * BuildRow adds one template row whose captions come from Text. Awake later finds
 * "Viewport/Content", "Session" and "Empty" by name, and AddRow clones the row and fills it in.
 * Node names and nesting here must therefore match the paths used there.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.sessions;

public abstract partial class LibraryList
{
    public const float RowHeight = 240, IconSize = 180;

    /// <summary>
    /// A list panel: "Viewport/Content" with the hidden row "Session", and "Empty". A row: "Logo/Icon", "Title",
    /// "SessionName", with <paramref name="stored"/> "Size" and "DeleteButton", and "CLickableZone" over the rest.
    /// </summary>
    protected static Node BuildPanel(Node parent, string name, string emptyTerm, bool stored)
    {
        var panel = Ui.Fill(parent, name);
        var view = Ui.ScrollView(panel, spacing: Design.Space.S);
        // The view is the panel itself, so the list is "Viewport/Content" from it.
        var content = view.Content!;
        content.Require<VerticalLayoutGroup>().Padding = new Padding(Design.Space.Margin, Design.Space.Margin, Design.Space.S, Design.Space.L);
        // The template row and the message are both left active here: Awake hides them, and
        // ShowHideEmpty brings the message back.
        BuildRow(content, stored);
        var empty = LayoutKit.AtTop(panel, "Empty", 0, 360, 1080 - 2 * Design.Space.XL, 300);
        Ui.Label(empty, MenuText.T(emptyTerm), Design.Type.Body, Design.Palette.TextFaint, TextAlign.Center);
        return panel;
    }

    static void BuildRow(Node content, bool stored)
    {
        var row = content.Add("Session");
        row.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        Ui.Panel(row, Design.Palette.Card, Design.Radius.Card);

        // A stored row keeps a strip of 170 on the right out of the tap zone, for the delete
        // button.
        var right = stored ? 170 : Design.Space.M;
        var zone = Ui.Fill(row, "CLickableZone", 0, 0, right, 0);
        LayoutKit.HitArea(zone);

        var logo = row.Add("Logo");
        logo.Anchor = new Vector2(0, 0.5f);
        logo.AnchoredPosition = new Vector2(Design.Space.M + IconSize / 2 - 10, 0);
        logo.SizeDelta = new Vector2(IconSize, IconSize);
        var icon = Ui.Fill(logo, "Icon");
        var img = Ui.Panel(icon, Rgba.White.WithAlpha(0), Design.Radius.Small + 10);
        // Lets a tap on the picture reach the zone behind it, which opens the program.
        img.RaycastTarget = false;

        var textX = Design.Space.M + IconSize + Design.Space.M;
        // Heights count from the row's middle: three lines sit at 50, -20 and -70, two at 30 and
        // -35.
        Text(row, "Title", textX, stored ? 50 : 30, 70, Design.Type.Body, Design.Palette.Text, bold: true);
        Text(row, "SessionName", textX, stored ? -20 : -35, 50, Design.Type.Caption, Design.Palette.TextSoft, bold: false);
        if (stored)
        {
            Text(row, "Size", textX, -70, 50, Design.Type.Caption, Design.Palette.TextFaint, bold: false);
            var delete = row.Add("DeleteButton");
            delete.Anchor = new Vector2(1, 0.5f);
            delete.AnchoredPosition = new Vector2(-Design.Space.M - 55, 0);
            delete.SizeDelta = new Vector2(110, 110);
            LayoutKit.RoundButton(delete, Design.Palette.CardRaised);
            var bin = Ui.Fill(delete, "Icon", 28, 28, 28, 28).AddComponent<Image>();
            bin.Sprite = Icons.Bin;
            bin.Color = Design.Palette.TextSoft;
            bin.RaycastTarget = false;
        }
    }

    static void Text(Node row, string name, float left, float y, float h, float size, Rgba color, bool bold)
    {
        var n = row.Add(name);
        n.AnchorMin = new Vector2(0, 0.5f);
        n.AnchorMax = new Vector2(1, 0.5f);
        n.Pivot = new Vector2(0, 0.5f);
        n.AnchoredPosition = new Vector2(left, y);
        // The anchors span the row, so this is a difference from its width: in a row 900 wide with
        // left at 240, the text is 470 wide and ends 190 before the right edge.
        n.SizeDelta = new Vector2(-left - 190, h);
        var t = Ui.Label(n, "", size, color, TextAlign.Left, bold);
        t.Wrap = false;
    }
}
