/*
 * Builds the history repair screen's node tree in code and puts the component on it last. Build
 * lays out the page, the scrolling list and the empty message, BuildRow adds one hidden row as the
 * list's template, and Place positions that row's labels. The component finds the nodes again by
 * path, such as "Scroll/Viewport/HistoryFixedContainer" or "Card/Status", and clones the template
 * for each listening, so a node renamed here must be renamed there too.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.sessions;

public sealed partial class historyfixed
{
    public const string RootName = "HistoryRepair";
    const float RowHeight = 260;

    /// <summary>
    /// The history repair screen: "SafeArea" with "Header" (BackButton, Title), "Intro", the list
    /// "Scroll/Viewport/HistoryFixedContainer" holding the hidden row "HistoryFixed", and "Empty".
    /// A row: "Card" with "ProgramName", "Date", "Status" and "ValidButton".
    /// </summary>
    static Node Build(Node parent)
    {
        var (root, safe) = LayoutKit.Page(parent, RootName, MenuText.T("history/Title"));
        var intro = LayoutKit.TopBand(safe, "Intro", Design.Size.HeaderHeight + Design.Space.M, 170, Design.Space.Margin);
        Ui.Label(intro, MenuText.T("history/Intro"), Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Center).VAlign = TextVAlign.Top;

        // The list starts at HeaderHeight + 250, below the 170-high intro band that starts at
        // HeaderHeight + Space.M.
        var scroll = Ui.Fill(safe, "Scroll", 0, 0, 0, Design.Size.HeaderHeight + 250);
        var view = Ui.ScrollView(scroll, spacing: Design.Space.S);
        var content = view.Content!;
        content.Name = "HistoryFixedContainer";
        content.Require<VerticalLayoutGroup>().Padding = new Padding(Design.Space.Margin, Design.Space.Margin, 0, Design.Space.L);
        BuildRow(content);

        var empty = LayoutKit.AtTop(safe, "Empty", 0, 700, 1080 - 2 * Design.Space.Margin, 300);
        Ui.Label(empty, MenuText.T("history/Empty"), Design.Type.Body, Design.Palette.TextFaint, TextAlign.Center);
        // Hidden until ShowHideEmpty has counted the rows; it then shows either this message or
        // the intro.
        empty.SetActive(false);

        // Awake looks up the nodes by path, so the tree has to be complete before the component is
        // used.
        root.AddComponent<historyfixed>();
        return root;
    }

    static void BuildRow(Node content)
    {
        var row = content.Add("HistoryFixed");
        row.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var card = Ui.Fill(row, "Card");
        Ui.Panel(card, Design.Palette.Card, Design.Radius.Card);
        // The three labels stack inside the row's 260: the name takes 40 to 120, the date 130 to
        // 180 and the status 185 to 235. A taller label needs the ones below it, and RowHeight,
        // moved as well.
        const float textW = 560;
        var name = LayoutKit.Label(card, "ProgramName", "", 0, 0, textW, 80, Design.Type.Body, Design.Palette.Text, TextAlign.Left, bold: true);
        Place(name.Node, Design.Space.L, 40);
        name.VAlign = TextVAlign.Top;
        var date = LayoutKit.Label(card, "Date", "", 0, 0, textW, 50, Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Left);
        Place(date.Node, Design.Space.L, 130);
        var status = LayoutKit.Label(card, "Status", "", 0, 0, textW, 50, Design.Type.Small, Design.Palette.Error, TextAlign.Left);
        Place(status.Node, Design.Space.L, 185);
        var valid = card.Add("ValidButton");
        valid.Anchor = new Vector2(1, 0.5f);
        valid.Pivot = new Vector2(1, 0.5f);
        // Anchor and pivot both sit on the right edge, so a negative x moves the button inwards:
        // its right edge ends Space.L - 20 from the card's.
        valid.AnchoredPosition = new Vector2(-Design.Space.L + 20, 0);
        valid.SizeDelta = new Vector2(300, Design.Size.ButtonHeight);
        Ui.Button(valid, MenuText.T("history/Valid"), ButtonStyle.Primary);
        valid.Get("Text").Require<Text>().Size = Design.Type.Caption;
        // The template stays inactive: ShowHisto activates only its clones, and Rows leaves the
        // template out.
        row.SetActive(false);
    }

    // A label's box placed from the card's upper-left corner.
    static void Place(Node n, float left, float top)
    {
        n.Anchor = new Vector2(0, 1);
        n.Pivot = new Vector2(0, 1);
        // The y axis points up, so a distance down from the top is negated: top 130 becomes y
        // -130.
        n.AnchoredPosition = new Vector2(left, -top);
    }
}
