/*
 * Lays out the news card with its texts still empty. Open calls Build and then Show, which fills
 * in the program and connects the buttons that open it. The node names are a contract: Awake and
 * Show find their nodes by these exact strings, so a rename must be made on both sides.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.settings;

public sealed partial class WhatsNew
{
    public const string RootName = "WhatsNew";
    const float CardW = 1080 - 2 * Design.Space.Margin, CardH = 1240;

    /// <summary>
    /// A veil and the "Background" card: "CloseButton", "Heading", the "Program" card (Icon, Title, SessionNumber),
    /// "PorgramDescriptionText" and "DiscoverNowButton".
    /// </summary>
    static WhatsNew Build(Node parent)
    {
        var (root, bg) = LayoutKit.VeiledCard(parent, RootName, "Background", CardW, CardH);

        var close = bg.Add("CloseButton");
        close.Anchor = new Vector2(1, 1);
        // The 50 is half the button's size, so with a centred pivot its edges sit one M inside the
        // corner.
        close.AnchoredPosition = new Vector2(-Design.Space.M - 50, -Design.Space.M - 50);
        close.SizeDelta = new Vector2(100, 100);
        LayoutKit.RoundButton(close, Design.Palette.CardRaised);
        LayoutKit.CloseGlyph(close, Design.Palette.TextSoft);

        var badge = LayoutKit.AtTop(bg, "Badge", 0, 110, 220, 64);
        Ui.Panel(badge, Design.Palette.Rose, Design.Radius.Pill);
        Ui.AddLabel(badge, "Text", MenuText.T("news/Badge"), Design.Type.Small, Design.Palette.OnAccent, TextAlign.Center, bold: true);
        // CardH / 2 - 220 is 400, which counted up from the middle lies 220 below the top edge.
        LayoutKit.Label(bg, "Heading", MenuText.T("news/Title"), 0, CardH / 2 - 220, CardW - 2 * Design.Space.L, 80, Design.Type.Heading, Design.Palette.Text, bold: true);

        var prog = LayoutKit.AtTop(bg, "Program", 0, 560, 480, 520);
        // Invisible, but it gives the button a surface covering the whole program card.
        var hit = Ui.Panel(prog, Rgba.Transparent);
        prog.AddComponent<Button>().Target = hit;
        var icon = LayoutKit.AtTop(prog, "Icon", 0, 170, 340, 340);
        var img = Ui.Panel(icon, Rgba.White, Design.Radius.Card);
        // Lets taps on the picture reach the panel behind it.
        img.RaycastTarget = false;
        LayoutKit.Label(prog, "Title", "", 0, -140, 480, 70, Design.Type.Body, Design.Palette.Text, bold: true);
        LayoutKit.Label(prog, "SessionNumber", "", 0, -205, 480, 50, Design.Type.Caption, Design.Palette.TextSoft);

        var description = LayoutKit.AtTop(bg, "PorgramDescriptionText", 0, 920, CardW - 2 * Design.Space.L, 150);
        Ui.Label(description, "", Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Center).VAlign = TextVAlign.Top;
        description.SetActive(false);

        var discover = LayoutKit.AtBottom(bg, "DiscoverNowButton", 0, Design.Space.L + Design.Size.ButtonHeight / 2, CardW - 2 * Design.Space.L, Design.Size.ButtonHeight);
        Ui.Button(discover, MenuText.T("news/Discover"));
        discover.SetActive(false);
        // Added last, so that Awake finds the finished tree and can activate the description and
        // button hidden above.
        return root.AddComponent<WhatsNew>();
    }
}
