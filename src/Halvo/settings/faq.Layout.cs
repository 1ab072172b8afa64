/*
 * Builds the node tree of the help screen in code; faq's Awake and click handlers then work on it
 * by node name. Build lays out the header, the scrolling list and the contact button. Item makes
 * the three hidden templates, which Place later clones, renames, fills and shows for a question or
 * an answer. A node renamed here must be renamed in those lookups too.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.settings;

public sealed partial class faq
{
    public const string RootName = "Help";

    /// <summary>
    /// The help screen: "SafeArea" with "Header" (BackButton, Title), the list "Scroll View/Viewport/Content" holding
    /// the hidden templates "MainStep", "SubStep1" and "Result", and "ContactButton" at the bottom.
    /// </summary>
    static Node Build(Node parent)
    {
        var (root, safe) = LayoutKit.Page(parent, RootName, T("FAQ/Title"));

        // Room for the contact button with a gap of M below and above it, as its centre goes at M
        // plus half its height.
        const float footer = Design.Size.ButtonHeight + 2 * Design.Space.M;
        var scroll = Ui.Fill(safe, "Scroll View", 0, footer, 0, Design.Size.HeaderHeight + Design.Space.M);
        var view = Ui.ScrollView(scroll, spacing: Design.Space.S);
        var content = view.Content!;
        content.Require<VerticalLayoutGroup>().Padding = new Padding(Design.Space.Margin, Design.Space.Margin, 0, Design.Space.L);

        Item(content, "MainStep", Design.Palette.Card, Design.Type.Body, Design.Palette.Text, bold: true, indent: 0, glyph: true);
        var sub = Item(content, "SubStep1", Design.Palette.Surface, Design.Type.Body, Design.Palette.Text, bold: false, indent: Design.Space.L, glyph: false);
        var accent = sub.Add("Accent");
        accent.AddComponent<LayoutElement>().IgnoreLayout = true;
        accent.AnchorMin = new Vector2(0, 0);
        accent.AnchorMax = new Vector2(0, 1);
        accent.AnchoredPosition = new Vector2(Design.Space.M, 0);
        // The anchors stretch the bar over the item's height, so a negative height shortens it: an
        // item 2 * M + 60 high gets a bar of 60.
        accent.SizeDelta = new Vector2(6, -2 * Design.Space.M);
        Ui.Panel(accent, Design.Palette.Teal.WithAlpha(0.6f), Design.Radius.Pill).RaycastTarget = false;
        var result = Item(content, "Result", Rgba.Transparent, Design.Type.Body, Design.Palette.TextSoft, bold: false, indent: Design.Space.L, glyph: false);
        result.Get("Text").AddComponent<tmp_Click_Listener>();

        var contact = LayoutKit.AtBottom(safe, "ContactButton", 0, Design.Space.M + Design.Size.ButtonHeight / 2, 1080 - 2 * Design.Space.Margin, Design.Size.ButtonHeight);
        Ui.Button(contact, T("FAQ/Contact button"), ButtonStyle.Secondary);

        // Added last, so that Awake finds the finished tree whenever it runs.
        root.AddComponent<faq>();
        return root;
    }

    /// <summary>A list item: a card sized to its wrapped "Text"; the main questions carry a "+" that turns to "−" when open.</summary>
    static Node Item(Node content, string name, Rgba background, float size, Rgba color, bool bold, float indent, bool glyph)
    {
        var item = content.Add(name);
        var bg = Ui.Panel(item, background, Design.Radius.Small);
        var group = item.AddComponent<VerticalLayoutGroup>();
        // The mark is 50 wide and ends M from the right edge, so a padding of M + 70 keeps the
        // wrapped text 20 clear of it.
        var right = glyph ? Design.Space.M + 70 : Design.Space.M;
        group.Padding = new Padding(Design.Space.M + indent, right, Design.Space.M, Design.Space.M);
        var text = Ui.Label(item.Add("Text"), "", size, color, TextAlign.Left, bold);
        text.VAlign = TextVAlign.Top;
        // ShowMain and ShowSub1 require a Button on their clones; ShowResult adds no click
        // handler, so the answer goes without.
        if (name != "Result") item.AddComponent<Button>().Target = bg;
        if (glyph)
        {
            var mark = item.Add("Glyph");
            mark.AddComponent<LayoutElement>().IgnoreLayout = true;
            mark.Anchor = new Vector2(1, 0.5f);
            mark.AnchoredPosition = new Vector2(-Design.Space.M - 25, 0);
            mark.SizeDelta = new Vector2(50, 60);
            Ui.Label(mark, "+", Design.Type.Heading, Design.Palette.Teal, TextAlign.Center);
        }
        item.SetActive(false);
        return item;
    }
}
