/*
 * Builds the node tree of the feelings panel: title, wheel of bubbles, folded result list and skip
 * button. It only lays things out; the behaviour comes from the Today component, which finds these
 * nodes again by name and path, so a node renamed or moved here needs the same change in its
 * lookups. The title starts at scale zero and the list at height zero, and the component opens
 * both.
 */
using System.Globalization;
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.sessions;

public sealed partial class Today
{
    /// <summary>
    /// Neighbouring bubble centres lie 2 × 290 × sin 22.5° ≈ 222 apart, which leaves about 32
    /// between bubbles 190 wide.
    /// </summary>
    public const float WheelRadius = 290, BubbleSize = 190;

    /// <summary>
    /// Where the title's room is centred, below the top edge: a two-line title stays clear of the connectivity
    /// banner that may show across the top of the screen.
    /// </summary>
    public const float TitleFromTop = 225;

    /// <summary>The feelings' colours around the wheel.</summary>
    static readonly Rgba[] Tints =
    [
        Design.Palette.Teal, Design.Palette.Lavender, Design.Palette.Sand, Design.Palette.Rose,
        Design.Palette.TealDeep, Design.Palette.Lavender, Design.Palette.Sand, Design.Palette.Rose,
    ];

    /// <summary>The panel: a title, the wheel of eight feelings, the (closed) list of suggestions, and a skip button.</summary>
    public static Node Build(Node parent)
    {
        var root = Ui.Fill(parent, "HowDoYouFeelToday");
        Ui.Panel(root, Design.Palette.Night);
        var safe = Ui.Fill(root, "Safe", Design.Space.Margin, Design.Space.L, Design.Space.Margin, Design.Space.L);

        // Room for two lines of title (growing upwards) and two of subtitle (growing downwards), a small gap between.
        var mask = LayoutKit.AtTop(safe, "TitleMask", 0, TitleFromTop, 900, 300);
        // Hidden until ResizeTitle has set the width and puts the scale back to one.
        mask.Scale = Vector2.Zero;
        LayoutKit.Label(mask, "Title", MenuText.T("today/title"), 0, 67, 900, 156, Design.Type.Title, Design.Palette.Text, bold: true)
            .VAlign = TextVAlign.Bottom;
        LayoutKit.Label(mask, "Subtitle", MenuText.T("today/subtitle"), 0, -76, 900, 100, Design.Type.Caption, Design.Palette.TextSoft)
            .VAlign = TextVAlign.Top;

        // Holds the wheel with the outer half of its bubbles: 2 × (290 + 95) = 770.
        var circle = Ui.Box(safe, "Circle", 0, 150, 2 * (WheelRadius + BubbleSize / 2), 2 * (WheelRadius + BubbleSize / 2));
        var heart = Ui.Box(circle, "Heart", 0, 0, 210, 210);
        LayoutKit.Circle(heart, Design.Palette.Surface).RaycastTarget = false;
        LayoutKit.Circle(Ui.Box(heart, "Ring", 0, 0, 210, 210), Design.Palette.Line, border: 4).RaycastTarget = false;
        LayoutKit.Label(heart, "Text", MenuText.T("today/centre"), 0, 0, 180, 60, Design.Type.Caption, Design.Palette.TextSoft, bold: true);
        for (var i = 0; i < Feelings; i++)
        {
            // Starts at the top and goes clockwise by 45° a step: i = 0 lands at (0, 290), i = 2
            // at (290, 0).
            var angle = Math.PI / 2 - i * Math.PI / 4;
            var part = Ui.Box(circle, "Part" + i.ToString(CultureInfo.InvariantCulture),
                (float)(Math.Cos(angle) * WheelRadius), (float)(Math.Sin(angle) * WheelRadius), BubbleSize, BubbleSize);
            // Awake gives the three zones of a part the same click; the two plain hit areas give
            // up focus, which leaves it to ZoneButton1.
            var zone3 = Ui.Box(part, "ZoneButton3", 0, 0, BubbleSize + 30, BubbleSize + 30);
            LayoutKit.HitArea(zone3).Focusable = false;
            var zone1 = Ui.Fill(part, "ZoneButton1");
            var bubble = LayoutKit.Circle(zone1, Tints[i].WithAlpha(0.9f));
            zone1.AddComponent<Button>().Target = bubble;
            var zone2 = Ui.Box(part, "ZoneButton2", 0, 0, BubbleSize - 20, 80);
            LayoutKit.HitArea(zone2).Focusable = false;
            var label = Ui.Fill(zone2, "Text");
            var t = Ui.Label(label, MenuText.T("today/feeling/" + i.ToString(CultureInfo.InvariantCulture)), Design.Type.Small, Design.Palette.OnAccent, TextAlign.Center, bold: true);
            t.RaycastTarget = false;
        }

        var list = LayoutKit.AtTop(safe, "ResultList", 0, 1145, ListWidth, 0);
        // With its pivot on the top edge the list unfolds downwards as AnimFeeling raises its
        // height. The position is set again for the new pivot, 1145 below the top.
        list.Pivot = new Vector2(0.5f, 1);
        list.AnchoredPosition = new Vector2(0, -1145);
        list.AddComponent<RectClip>();
        var listTitle = LayoutKit.AtTop(list, "Title", 0, 30, ListWidth, 50);
        Ui.Label(listTitle, MenuText.T("today/suggested"), Design.Type.Caption, Design.Palette.TextFaint, TextAlign.Center, bold: true);
        // Template of a result: ShowResult clones it and fills Logo, Title and Title/SessionNbr by
        // these paths.
        var entry = LayoutKit.AtTop(list, "Entry", 0, 290, 440, 460);
        var logo = Ui.Box(entry, "Logo", 0, 50, 300, 300);
        var img = Ui.Panel(logo, Rgba.White.WithAlpha(0), Design.Radius.Card);
        img.PreserveAspect = true;
        logo.AddComponent<Button>().Target = img;
        var name = Ui.Box(entry, "Title", 0, -140, 440, 56);
        Ui.Label(name, "", Design.Type.Body, Design.Palette.Text, TextAlign.Center, bold: true).Wrap = false;
        Ui.Label(Ui.Box(name, "SessionNbr", 0, -48, 440, 40), "", Design.Type.Small, Design.Palette.TextFaint, TextAlign.Center);
        list.SetActive(false);

        var skip = LayoutKit.AtBottom(safe, "SkipButton", 0, 70, 420, 110);
        Ui.Button(skip, MenuText.T("today/skip"), ButtonStyle.Ghost).IsCancel = true;

        // Added last, so that the nodes Awake looks up already exist.
        root.AddComponent<Today>();
        return root;
    }
}
