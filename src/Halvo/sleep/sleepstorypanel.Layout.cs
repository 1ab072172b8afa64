using System.Numerics;
using Halvo.Engine;
using Halvo.menu;
using Halvo.sessions;

namespace Halvo.sleep;

public sealed partial class sleepstorypanel
{
    public const float TextBlock = 130, DownloadSize = 96;

    /// <summary>
    /// The Sleep tab: "SafeArea" with the "Header" (title, subtitle and "MenuButton"), the grid
    /// "Scroll View"/"Viewport"/"StoryContainer" holding the hidden card "Classic" ("Mask" with "Logo", "New",
    /// "Tonight" and the "Download" button, then "Title" and "Length"), and the "Empty" line.
    /// </summary>
    public static Node Build(Node parent)
    {
        var safe = CardGrid.Tab(parent, "TabSleep", "menu/tab/Sleep", "sleep/subtitle", "sleep/empty");
        BuildCard(CardGrid.Build(safe, "StoryContainer"));
        var tab = safe.Parent!;
        tab.AddComponent<sleepstorypanel>();
        return tab;
    }

    static void BuildCard(Node container)
    {
        var card = container.Add("Classic");
        var mask = card.Add("Mask");
        mask.AnchorMin = new Vector2(0, 1);
        mask.AnchorMax = new Vector2(1, 1);
        mask.Pivot = new Vector2(0.5f, 1);
        CardGrid.Picture(mask, "Logo", Icons.Moon);
        Badge(mask, "New", "catalog/new", Design.Palette.Rose, right: true);
        Badge(mask, "Tonight", "sleep/tonight", Design.Palette.Lavender, right: false);

        var download = mask.Add("Download");
        download.Anchor = new Vector2(1, 0);
        download.Pivot = new Vector2(1, 0);
        download.AnchoredPosition = new Vector2(-Design.Space.S, Design.Space.S);
        download.SizeDelta = new Vector2(DownloadSize, DownloadSize);
        LayoutKit.RoundButton(download, Design.Palette.Night.WithAlpha(0.72f));
        SessionPlayer.IconIn(download, "Arrow", Icons.Download, 48, Design.Palette.Text);
        SessionPlayer.IconIn(download, "Kept", Icons.Check, 48, Design.Palette.Teal).SetActive(false);
        var progress = Ui.Fill(download, "Progress").AddComponent<Ring>();
        progress.Thickness = 6;
        progress.Color = Design.Palette.Sand;
        progress.Amount = 0;
        progress.RaycastTarget = false;
        progress.Node.SetActive(false);

        var title = TextLine(card, "Title", Design.Type.Body, Design.Palette.Text, bold: true, 100);
        title.VAlign = TextVAlign.Top;
        title.LineSpacing = 1.05f;
        TextLine(card, "Length", Design.Type.Caption, Design.Palette.TextFaint, bold: false, 48);
        SizeCard(card, CardGrid.HalfWidth(Stage.DefaultCanvas.X));
    }

    static void Badge(Node mask, string name, string term, Rgba color, bool right)
    {
        var badge = mask.Add(name);
        badge.Anchor = new Vector2(right ? 1 : 0, 1);
        badge.Pivot = new Vector2(right ? 1 : 0, 1);
        badge.AnchoredPosition = new Vector2(right ? -Design.Space.S : Design.Space.S, -Design.Space.S);
        var text = Ui.AddLabel(badge, "Text", MenuText.T(term), Design.Type.Small, Design.Palette.OnAccent, TextAlign.Center, bold: true);
        text.Wrap = false;
        badge.SizeDelta = new Vector2(text.PreferredWidth + 2 * Design.Space.S, 54);
        Ui.Panel(badge, color, Design.Radius.Pill).RaycastTarget = false;
        badge.SetActive(false);
    }

    static Text TextLine(Node card, string name, float size, Rgba color, bool bold, float height)
    {
        var node = card.Add(name);
        node.AnchorMin = new Vector2(0, 1);
        node.AnchorMax = new Vector2(1, 1);
        node.Pivot = new Vector2(0.5f, 1);
        node.SizeDelta = new Vector2(0, height);
        var text = Ui.Label(node, "", size, color, TextAlign.Left, bold);
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>
    /// A card <paramref name="width"/> wide: a square picture, then the name (one or two lines) and the length
    /// under it. Every card keeps room for two lines, so the rows stay even.
    /// </summary>
    public static void SizeCard(Node card, float width)
    {
        CardGrid.Size(card, width, width + TextBlock);
        card.Get("Mask").SizeDelta = new Vector2(0, width);
        var title = card.Get("Title");
        title.AnchoredPosition = new Vector2(0, -width - Design.Space.S);
        var lines = LayoutUtility.TextPreferred(title.Require<Text>(), 1, width);
        card.Get("Length").AnchoredPosition = new Vector2(0, -width - Design.Space.S - Math.Clamp(lines, 52, 100) - 4);
    }

    /// <summary>A kept story shows a check where its download button was; the button then takes no tap.</summary>
    static void ShowKept(Node card, bool kept)
    {
        var download = card.Get("Mask/Download");
        download.Get("Arrow").SetActive(!kept);
        download.Get("Kept").SetActive(kept);
        download.Require<Button>().Interactable = !kept;
    }
}
