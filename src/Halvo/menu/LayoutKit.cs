using System.Numerics;
using Halvo.Engine;

namespace Halvo.menu;

/// <summary>Placement helpers shared by the menu and session layouts (positions in canvas units).</summary>
public static class LayoutKit
{
    /// <summary>A child whose centre is <paramref name="fromTop"/> below its parent's top edge.</summary>
    public static Node AtTop(Node parent, string name, float x, float fromTop, float w, float h)
    {
        var n = parent.Add(name);
        n.Anchor = new Vector2(0.5f, 1);
        n.AnchoredPosition = new Vector2(x, -fromTop);
        n.SizeDelta = new Vector2(w, h);
        return n;
    }

    /// <summary>A child whose centre is <paramref name="fromBottom"/> above its parent's bottom edge.</summary>
    public static Node AtBottom(Node parent, string name, float x, float fromBottom, float w, float h)
    {
        var n = parent.Add(name);
        n.Anchor = new Vector2(0.5f, 0);
        n.AnchoredPosition = new Vector2(x, fromBottom);
        n.SizeDelta = new Vector2(w, h);
        return n;
    }

    /// <summary>A band across the parent's width at its top, <paramref name="h"/> high, inset by side margins.</summary>
    public static Node TopBand(Node parent, string name, float fromTop, float h, float margin = 0)
    {
        var n = parent.Add(name);
        n.AnchorMin = new Vector2(0, 1);
        n.AnchorMax = new Vector2(1, 1);
        n.Pivot = new Vector2(0.5f, 1);
        n.AnchoredPosition = new Vector2(0, -fromTop);
        n.SizeDelta = new Vector2(-2 * margin, h);
        return n;
    }

    /// <summary>A filled circle (or ring with <paramref name="border"/>).</summary>
    public static Image Circle(Node node, Rgba color, float border = 0)
    {
        var img = Ui.Panel(node, color, Design.Radius.Pill);
        img.Border = border;
        return img;
    }

    /// <summary>A transparent surface that takes taps, with a button on it.</summary>
    public static Button HitArea(Node node)
    {
        var img = Ui.Panel(node, Rgba.Transparent);
        var b = node.AddComponent<Button>();
        b.Target = img;
        return b;
    }

    /// <summary>A label in a new child box.</summary>
    public static Text Label(Node parent, string name, string text, float x, float y, float w, float h, float size,
        Rgba color, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var n = Ui.Box(parent, name, x, y, w, h);
        return Ui.Label(n, text, size, color, align, bold);
    }

    /// <summary>A round icon button of the header ("×" to close, three bars for the menu).</summary>
    public static Button RoundButton(Node node, Rgba background)
    {
        var img = Circle(node, background);
        var b = node.AddComponent<Button>();
        b.Target = img;
        return b;
    }

    /// <summary>Three short bars, the menu glyph, inside a node.</summary>
    public static void MenuGlyph(Node parent, Rgba color)
    {
        for (var i = -1; i <= 1; i++)
        {
            var bar = Ui.Box(parent, "Bar" + (i + 1), 0, i * 16, 44, 7);
            Ui.Panel(bar, color, Design.Radius.Pill).RaycastTarget = false;
        }
    }

    /// <summary>A screen's header band: a round "CloseButton" (×) on the left and a centred "Title".</summary>
    public static Node CloseHeader(Node safe, string title)
    {
        var header = TopBand(safe, "Header", 0, Design.Size.HeaderHeight, Design.Space.Margin);
        var close = Ui.Box(header, "CloseButton", 0, 0, 112, 112);
        close.Anchor = new Vector2(0, 0.5f);
        close.AnchoredPosition = new Vector2(56, 0);
        RoundButton(close, Design.Palette.Card);
        CloseGlyph(close, Design.Palette.TextSoft);
        Label(header, "Title", title, 0, 0, 680, 100, Design.Type.Heading, Design.Palette.Text, TextAlign.Center, bold: true).Wrap = false;
        return header;
    }

    /// <summary>A vertically scrolled column under a header, <paramref name="fromTop"/> below the top; its "Content" stacks.</summary>
    public static Node ScrollColumn(Node parent, string name, float fromTop, float spacing = Design.Space.M)
    {
        var scroll = Ui.Fill(parent, name, Design.Space.Margin, 0, Design.Space.Margin, fromTop);
        var view = Ui.ScrollView(scroll, vertical: true, spacing);
        view.Content!.Require<VerticalLayoutGroup>().Padding = new Padding(0, 0, 0, Design.Space.XL);
        return view.Content;
    }

    /// <summary>A rounded card whose children stack top to bottom and set its height.</summary>
    public static Node StackCard(Node parent, string name, float padding = Design.Space.S, float spacing = 0)
    {
        var card = parent.Add(name);
        Ui.Panel(card, Design.Palette.Surface, Design.Radius.Card);
        var stack = card.AddComponent<VerticalLayoutGroup>();
        stack.Padding = Padding.All(padding);
        stack.Spacing = spacing;
        return card;
    }

    /// <summary>
    /// A tappable row of a list card: a caption on the left, a "Value" on the right and a chevron. Its own background
    /// darkens while pressed.
    /// </summary>
    public static Button ListRow(Node card, string name, string caption, string value = "")
    {
        var row = card.Add(name);
        row.SizeDelta = new Vector2(0, ListRowHeight);
        var bg = Ui.Panel(row, Design.Palette.Surface, Design.Radius.Small);
        var b = row.AddComponent<Button>();
        b.Target = bg;
        var text = Ui.Fill(row, "Caption", Design.Space.M, 0, 260, 0);
        Ui.Label(text, caption, Design.Type.Body, Design.Palette.Text).Wrap = false;
        var v = Ui.Fill(row, "Value", 420, 0, Design.Space.L + Design.Space.S, 0);
        Ui.Label(v, value, Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Right).Wrap = false;
        var chevron = Ui.Box(row, "Chevron", 0, 0, 40, 80);
        chevron.Anchor = new Vector2(1, 0.5f);
        chevron.AnchoredPosition = new Vector2(-Design.Space.M, 0);
        Ui.Label(chevron, "›", Design.Type.Heading, Design.Palette.TextFaint, TextAlign.Center);
        return b;
    }

    public const float ListRowHeight = 132;

    /// <summary>The caption of a section, above its card.</summary>
    public static Text SectionTitle(Node parent, string name, string title)
    {
        var n = parent.Add(name);
        n.SizeDelta = new Vector2(0, 70);
        var t = Ui.Label(Ui.Fill(n, "Text", Design.Space.S, 0, 0, 0), title, Design.Type.Caption, Design.Palette.Sand, bold: true);
        t.VAlign = TextVAlign.Bottom;
        return t;
    }

    /// <summary>The "×" glyph of a close button.</summary>
    public static void CloseGlyph(Node parent, Rgba color)
    {
        var t = Ui.AddLabel(parent, "Glyph", "×", Design.Type.Title, color, TextAlign.Center);
        t.RaycastTarget = false;
    }

    /// <summary>
    /// The top of a full-screen page: a "Header" band with a round "BackButton" (a chevron) on the left and the
    /// page's "Title" centred. Returns the header; the back button is its child.
    /// </summary>
    public static Node PageHeader(Node safe, string title)
    {
        var header = TopBand(safe, "Header", Design.Space.S, Design.Size.HeaderHeight, Design.Space.Margin);
        var back = header.Add("BackButton");
        back.Anchor = new Vector2(0, 0.5f);
        back.AnchoredPosition = new Vector2(60, 0);
        back.SizeDelta = new Vector2(120, 120);
        RoundButton(back, Design.Palette.CardRaised);
        var icon = Ui.Fill(back, "Icon", 30, 30, 30, 30);
        var img = icon.AddComponent<Image>();
        img.Sprite = Halvo.sessions.Icons.ChevronLeft;
        img.Color = Design.Palette.TextSoft;
        img.RaycastTarget = false;
        var t = Label(header, "Title", title, 0, 0, 680, 90, Design.Type.Heading, Design.Palette.Text, bold: true);
        t.Wrap = false;
        return header;
    }

    /// <summary>A full-screen page over <paramref name="parent"/>: an opaque background, "SafeArea" and its header.</summary>
    public static (Node Root, Node Safe) Page(Node parent, string name, string title)
    {
        var root = parent.Add(name).Stretch();
        Ui.Panel(root, Design.Palette.Night);
        var safe = Ui.Fill(root, "SafeArea");
        PageHeader(safe, title);
        return (root, safe);
    }

    /// <summary>A veil over <paramref name="parent"/> with a card of the given size centred on it.</summary>
    public static (Node Root, Node Card) VeiledCard(Node parent, string name, string cardName, float w, float h)
    {
        var root = parent.Add(name).Stretch();
        Ui.Panel(root, Design.Palette.Scrim);
        var card = Ui.Box(root, cardName, 0, 0, w, h);
        Ui.Panel(card, Design.Palette.Card, Design.Radius.Card);
        return (root, card);
    }
}
