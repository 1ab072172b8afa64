/*
 * Builds the node tree of one session row and puts the presession_entry component on it. The
 * component finds its parts by node path, such as "Card/DownloadButton/Arrow", so a renamed or
 * moved node is silently skipped there. Texts start empty and are filled by show. The marks for
 * finished, offline, progress and downloaded start hidden, and the component's methods switch them
 * on as the state changes.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.sessions;

public sealed partial class presession_entry
{
    /// <summary>
    /// NumberRing is also the border ShowFinishedMark restores on an unfinished number, and
    /// CardHeight enters the program screen's ScrollFromTop.
    /// </summary>
    public const float CardWidth = 700, CardHeight = 290, NumberSize = 112, NumberRing = 5;

    /// <summary>The row template "Session": a number on the path, its bullets and link, and the session's card.</summary>
    public static Node Build(Node container)
    {
        var pathX = presessionmanager.PathX;
        var row = container.Add("Session");
        row.Anchor = new Vector2(0.5f, 1);
        row.SizeDelta = new Vector2(Stage.DefaultCanvas.X, presessionmanager.RowHeight);
        // The whole row takes the tap its card takes; the keyboard stops on the card only.
        LayoutKit.HitArea(row).Focusable = false;

        // Centred half a row down and one row tall, the link runs from this number's centre to
        // that of the row below.
        var link = Ui.Box(row, "Connexion", pathX, -presessionmanager.RowHeight / 2, 10, presessionmanager.RowHeight);
        Ui.Panel(link, Blue, Design.Radius.Pill).RaycastTarget = false;
        link.SetActive(false);
        var b1 = Ui.Box(row, "BulletTop1", pathX, 112, 16, 16);
        LayoutKit.Circle(b1, Design.Palette.Line).RaycastTarget = false;
        var b2 = Ui.Box(row, "BulletTop2", pathX, 150, 16, 16);
        LayoutKit.Circle(b2, Design.Palette.Line).RaycastTarget = false;
        // The number's circle is only a ring, so this disc in the screen's own background colour
        // hides the link behind it.
        LayoutKit.Circle(Ui.Box(row, "Disc", pathX, 0, NumberSize, NumberSize), Design.Palette.Night).RaycastTarget = false;
        var number = Ui.Box(row, "Number", pathX, 0, NumberSize, NumberSize);
        LayoutKit.Circle(number, Rgba.White, border: NumberRing).RaycastTarget = false;
        Ui.AddLabel(number, "Text", "", Design.Type.Body, Rgba.White, TextAlign.Center, bold: true);
        // A finished session's disc is filled and checked instead of numbered.
        SessionPlayer.IconIn(number, "Check", Icons.Check, NumberSize * 0.62f, Design.Palette.Text).SetActive(false);

        // The card's left edge lies 110 right of the path: with PathX at -370 its centre is -370 +
        // 110 + 350 = 90 and it spans -260 to 440.
        var card = Ui.Box(row, "Card", pathX + 110 + CardWidth / 2, 0, CardWidth, CardHeight);
        var bg = Ui.Panel(card, Design.Palette.Card, Design.Radius.Card);
        card.AddComponent<Button>().Target = bg;
        // Columns inside the card: the icon spans -310 to -110, the texts -70 to 220, and the
        // download button 220 to 320, so wider texts would run under the button.
        var icon = Ui.Box(card, "Icon", -CardWidth / 2 + 40 + 100, 0, 200, 200);
        var iconImg = Ui.Panel(icon, Rgba.White.WithAlpha(0), Design.Radius.Small);
        iconImg.PreserveAspect = true;
        iconImg.RaycastTarget = false;
        // Room for three lines above the minutes; the name sits on its bottom line.
        var title = Ui.Box(card, "Title", 75, 55, 290, 140);
        var t = Ui.Label(title, "", Design.Type.Body, Rgba.White, TextAlign.Left, bold: true);
        t.VAlign = TextVAlign.Bottom;
        var minutes = Ui.Box(card, "Minutes", 75, -50, 290, 50);
        Ui.Label(minutes, "", Design.Type.Caption, Rgba.White, TextAlign.Left);

        var download = Ui.Box(card, "DownloadButton", CardWidth / 2 - 80, 0, 100, 100);
        var ring = LayoutKit.Circle(download, Design.Palette.Line, border: 4);
        download.AddComponent<Button>().Target = ring;
        var arrow = Ui.Box(download, "Arrow", 0, 4, 8, 36);
        Ui.Panel(arrow, Rgba.White, Design.Radius.Pill).RaycastTarget = false;
        // The tray is a child of the arrow, so hiding "Arrow" hides the whole download glyph.
        var tray = Ui.Box(arrow, "Tray", 0, -26, 34, 8);
        Ui.Panel(tray, Rgba.White, Design.Radius.Pill).RaycastTarget = false;
        SessionPlayer.IconIn(download, "Offline", Icons.Offline, 60, Design.Palette.TextSoft).SetActive(false);
        var progress = Ui.Fill(download, "Progress");
        var fill = Ui.Panel(progress, Design.Palette.Teal);
        // ShowProgress drives FillAmount while the request runs, so the disc sweeps round from
        // empty.
        fill.Fill = FillMethod.Radial;
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
        progress.SetActive(false);
        var done = Ui.Fill(download, "DownloadResult");
        LayoutKit.Circle(done, Design.Palette.Teal, border: 5).RaycastTarget = false;
        LayoutKit.Circle(Ui.Box(done, "Dot", 0, 0, 38, 38), Design.Palette.Teal).RaycastTarget = false;
        done.SetActive(false);

        // Added last, once the children that Awake looks up are in place.
        row.AddComponent<presession_entry>();
        return row;
    }
}
