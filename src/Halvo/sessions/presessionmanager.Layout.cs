/*
 * Builds the node tree of the program screen and puts the presessionmanager component on its root.
 * A fixed header, title, count and first-week note sit in the safe area above a scroll view, and
 * the round program icon lies over them on the root. The scroll content is anchored at its bottom
 * edge and stacks upwards from the footer, with the progress band and the session container both
 * starting at FooterHeight. One row from presession_entry.Build goes into the container. Name,
 * count and description start as empty labels.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.sessions;

public sealed partial class presessionmanager
{
    /// <summary>
    /// PathX is measured from the middle of the width; the rows' numbers and the progress band
    /// share it, which keeps them on one vertical line.
    /// </summary>
    public const float IconSize = 250, IconFromTop = 250, FooterHeight = 460, PathX = -370, DownloadAllWidth = 400, OfflineMarkSize = 50;

    /// <summary>
    /// The path's view holds the footer and two whole rows: its top edge falls in the gap above a card, so the
    /// screen opens with no sliver of a card under the header.
    /// </summary>
    public static readonly float ScrollFromTop =
        Stage.DefaultCanvas.Y - (FooterHeight + 2 * RowHeight + (RowHeight - presession_entry.CardHeight) / 2);

    /// <summary>
    /// The program screen. The scroll content holds, from the bottom up: the footer (description and video), then
    /// the path of sessions with the band rising behind their numbers.
    /// </summary>
    public static Node Build(Node parent)
    {
        var root = Ui.Fill(parent, "CanvasPreSession");
        Ui.Panel(root, Design.Palette.Night);

        var safe = Ui.Fill(root, "SafeArea");
        var header = LayoutKit.TopBand(safe, "Header", 0, Design.Size.HeaderHeight, Design.Space.Margin);
        var close = Ui.Box(header, "CloseButton", 0, 0, 112, 112);
        close.Anchor = new Vector2(0, 0.5f);
        // Half the button's width, so its left edge lies on the header's margin; the download
        // button does the same on the right with half of DownloadAllWidth.
        close.AnchoredPosition = new Vector2(56, 0);
        LayoutKit.RoundButton(close, Design.Palette.Card);
        LayoutKit.CloseGlyph(close, Design.Palette.TextSoft);
        var all = Ui.Box(header, "DownloadAllButton", 0, 0, DownloadAllWidth, 100);
        all.Anchor = new Vector2(1, 0.5f);
        all.AnchoredPosition = new Vector2(-DownloadAllWidth / 2, 0);
        Ui.Button(all, MenuText.T("presession/downloadall"), ButtonStyle.Secondary);
        // Relies on Ui.Button having made a child named "Text"; without it this line throws.
        all.Find("Text")!.GetComponent<Text>()!.Size = Design.Type.Caption;
        // Offline the button is faded, with the rows' offline mark before its words.
        SessionPlayer.IconIn(all, "Offline", Icons.Offline, OfflineMarkSize, Design.Palette.Text).SetActive(false);

        var title = LayoutKit.TopBand(safe, "Title", 420, 80, Design.Space.Margin);
        // Kept to one line: the band is 80 high from 420, and the session count starts right under
        // it at 500.
        Ui.Label(title, "", Design.Type.Title, Design.Palette.Text, TextAlign.Center, bold: true).Wrap = false;
        var count = LayoutKit.TopBand(safe, "SessionNumber", 500, 50, Design.Space.Margin);
        Ui.Label(count, "", Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Center);
        var week = LayoutKit.AtTop(safe, "FirstWeekInfo", 0, 580, 900, 64);
        Ui.Panel(week, Design.Palette.Lavender.WithAlpha(0.18f), Design.Radius.Pill);
        Ui.AddLabel(week, "Text", MenuText.T("presession/firstweek"), Design.Type.Small, Design.Palette.Lavender, TextAlign.Center, bold: true);
        // Hidden until something switches it on.
        week.SetActive(false);

        var scroll = Ui.Fill(safe, "Scroll", 0, 0, 0, ScrollFromTop);
        var viewport = Ui.Fill(scroll, "Viewport");
        // Clips the rows to the viewport, so that they do not slide over the title when scrolled.
        viewport.AddComponent<RectClip>();
        var content = viewport.Add("Content");
        content.AnchorMin = Vector2.Zero;
        content.AnchorMax = new Vector2(1, 0);
        // With anchors and pivot at the bottom, a greater height extends the content upwards and
        // the footer keeps its place.
        content.Pivot = new Vector2(0.5f, 0);
        // Only the footer's height counts here, because the session container still has none.
        content.SizeDelta = new Vector2(0, FooterHeight);
        // Draws nothing, but unlike the decorations it stays a raycast target, so the viewport has
        // a surface for touches between the rows.
        Ui.Panel(viewport, Rgba.Transparent);
        var scroller = scroll.AddComponent<ScrollView>();
        scroller.Viewport = viewport;
        scroller.Content = content;

        // Added before the container, so the band is drawn behind the numbers. Its pivot is at the
        // bottom and its height 0: it rises from the footer's top edge as its height is set.
        var band = content.Add("BackgroundProgress");
        band.Anchor = new Vector2(0.5f, 0);
        band.Pivot = new Vector2(0.5f, 0);
        band.AnchoredPosition = new Vector2(PathX, FooterHeight);
        band.SizeDelta = new Vector2(44, 0);
        Ui.Panel(band, presession_entry.Blue.WithAlpha(0.25f), Design.Radius.Pill).RaycastTarget = false;

        var container = content.Add("SessionContainer");
        container.AnchorMin = Vector2.Zero;
        container.AnchorMax = new Vector2(1, 0);
        container.Pivot = new Vector2(0.5f, 0);
        // The path starts exactly where the footer ends; this offset, the band's and the content's
        // height must keep using the same FooterHeight.
        container.AnchoredPosition = new Vector2(0, FooterHeight);
        container.SizeDelta = new Vector2(0, 0);
        presession_entry.Build(container);

        var footer = content.Add("Footer");
        footer.AnchorMin = Vector2.Zero;
        footer.AnchorMax = new Vector2(1, 0);
        footer.Pivot = new Vector2(0.5f, 0);
        // The footer is shortened by Space.M and raised by the same amount, which leaves a gap
        // below it while its top edge still meets FooterHeight.
        footer.SizeDelta = new Vector2(-2 * Design.Space.Margin, FooterHeight - Design.Space.M);
        footer.AnchoredPosition = new Vector2(0, Design.Space.M);
        Ui.Panel(footer, Design.Palette.Surface, Design.Radius.Card);
        // The footer has two columns around its centre: the texts span -445 to 25 and the video 60
        // to 440, leaving 35 between them.
        var about = Ui.Box(footer, "About", -210, 150, 470, 50);
        Ui.Label(about, MenuText.T("presession/about"), Design.Type.Caption, Design.Palette.Sand, TextAlign.Left, bold: true);
        var descr = Ui.Box(footer, "Description", -210, -30, 470, 300);
        Ui.Label(descr, "", Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Left).VAlign = TextVAlign.Top;
        var video = Ui.Box(footer, "Video", 250, 0, 380, 340);
        // Raised by 30, the picture spans -100 to 160 in the video box, which leaves room for the
        // caption at -170 to -120.
        var thumb = Ui.Box(video, "Thumbnail", 0, 30, 380, 260);
        var thumbImg = Ui.Panel(thumb, Design.Palette.Card, Design.Radius.Small);
        thumbImg.RaycastTarget = false;
        var play = Ui.Box(thumb, "Play", 0, 0, 110, 110);
        LayoutKit.Circle(play, Design.Palette.Night.WithAlpha(0.7f)).RaycastTarget = false;
        SessionPlayer.IconIn(play, "Glyph", Icons.Play, 64, Design.Palette.Text);
        // Fills the whole video box, so a tap beside the picture counts as well as one on it.
        var videoButton = Ui.Fill(video, "VideoButton");
        LayoutKit.HitArea(videoButton);
        LayoutKit.Label(video, "Caption", MenuText.T("presession/video"), 0, -145, 380, 50, Design.Type.Small, Design.Palette.TextSoft, bold: true);

        // A child of the root, not of the safe area, and added after it, so the icon is drawn over
        // the header and scroll view.
        var iconHolder = LayoutKit.AtTop(root, "iconBackground", 0, IconFromTop, IconSize, IconSize);
        LayoutKit.Circle(iconHolder, Design.Palette.Surface).RaycastTarget = false;
        var icon = Ui.Box(iconHolder, "Icon", 0, 0, IconSize - 30, IconSize - 30);
        // Transparent at first, so that no white disc shows before there is a picture.
        var iconImg = Ui.Panel(icon, Rgba.White.WithAlpha(0), Design.Radius.Pill);
        iconImg.PreserveAspect = true;
        iconImg.RaycastTarget = false;
        // An empty node with the same offset and size as iconBackground: it marks the icon's place
        // without drawing anything. Change both calls together.
        LayoutKit.AtTop(root, "IconPlacement", 0, IconFromTop, IconSize, IconSize);

        // Added last, when the named nodes of the screen already exist.
        root.AddComponent<presessionmanager>();
        return root;
    }
}
