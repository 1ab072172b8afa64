using Halvo.Engine;

namespace Halvo.menu;

public sealed partial class firstTuto
{
    /// <summary>The first-visit tip: a soft veil and a card near the top or near the tab bar.</summary>
    public static Node Build(Node parent)
    {
        var root = Ui.Fill(parent, "TutoMainMenu");
        Ui.Panel(root, Design.Palette.Night.WithAlpha(0.6f));
        // A tap anywhere dismisses the tip; from the keyboard, Enter (its button) or Escape.
        var veil = root.AddComponent<Button>();
        veil.Focusable = false;
        veil.IsCancel = true;
        Placement(root, "Top", top: true);
        Placement(root, "Bottom", top: false);
        root.AddComponent<firstTuto>();
        return root;
    }

    static void Placement(Node root, string name, bool top)
    {
        var place = Ui.Fill(root, name);
        // Room for a title of two lines and a text of three: French titles wrap.
        var card = top
            ? LayoutKit.AtTop(place, "Card", 0, 560 + Design.Space.M, 900, 540)
            : LayoutKit.AtBottom(place, "Card", 0, Design.Size.TabBarHeight + 320, 900, 540);
        Ui.Panel(card, Design.Palette.CardRaised, Design.Radius.Card);
        var accent = LayoutKit.AtTop(card, "Accent", 0, 30, 120, 10);
        Ui.Panel(accent, Design.Palette.Teal, Design.Radius.Pill);
        LayoutKit.Label(card, "Title", "", 0, 150, 780, 130, Design.Type.Heading, Design.Palette.Text, bold: true);
        LayoutKit.Label(card, "Descr", "", 0, -20, 780, 170, Design.Type.Body, Design.Palette.TextSoft);
        Ui.AddButton(card, "OkButton", MenuText.T("short/ok"), 0, -190, 360).IsDefault = true;
    }

    // Between the accent and the button: the title and its text as one block, centred, however many lines each takes.
    const float TextZoneTop = 215, TextZoneBottom = -105;

    /// <summary>Sets the title right above its text, the pair centred, so a one-line title leaves no hole.</summary>
    static void Settle(Text title, Text descr)
    {
        float titleH = title.PreferredHeightFor(title.Node.Size.X), descrH = descr.PreferredHeightFor(descr.Node.Size.X);
        var gap = titleH > 0 && descrH > 0 ? Design.Space.S : 0;
        var top = (TextZoneTop + TextZoneBottom + titleH + gap + descrH) / 2;
        title.Node.AnchoredPosition = new(0, top - titleH / 2);
        title.Node.SizeDelta = new(title.Node.SizeDelta.X, titleH);
        descr.Node.AnchoredPosition = new(0, top - titleH - gap - descrH / 2);
        descr.Node.SizeDelta = new(descr.Node.SizeDelta.X, descrH);
    }
}
