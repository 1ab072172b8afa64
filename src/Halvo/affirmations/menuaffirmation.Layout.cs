using System.Numerics;
using Halvo.Engine;
using Halvo.menu;
using Halvo.sessions;

namespace Halvo.affirmations;

public sealed partial class menuaffirmation
{
    public const float WideHeight = 380, TextBlock = 130;

    /// <summary>
    /// The Affirmation tab: "SafeArea" with the "Header" (title, subtitle and "MenuButton"), the grid
    /// "Scroll View"/"Viewport"/"Content" holding the hidden card "Session" ("Back", the picture "Logo" over its
    /// "Frame", "Title" with its "Length"), and the "Empty" line.
    /// </summary>
    public static Node Build(Node parent)
    {
        var safe = CardGrid.Tab(parent, "TabAffirmation", "menu/tab/Affirmation", "affirm/subtitle", "affirm/empty");
        var container = CardGrid.Build(safe, "Content");
        var card = container.Add("Session");
        Ui.Panel(Ui.Fill(card, "Back"), Design.Palette.Surface, Design.Radius.Card).RaycastTarget = false;
        CardGrid.Picture(card, "Logo", Icons.Sound);
        var title = Ui.Label(card.Add("Title"), "", Design.Type.Body, Design.Palette.Text, TextAlign.Left, bold: true);
        title.VAlign = TextVAlign.Top;
        title.RaycastTarget = false;
        var length = Ui.Label(card.Get("Title").Add("Length"), "", Design.Type.Caption, Design.Palette.TextFaint, TextAlign.Left);
        length.RaycastTarget = false;
        ArrangeCard(card, CardGrid.HalfWidth(Stage.DefaultCanvas.X), wide: false);

        var tab = safe.Parent!;
        tab.AddComponent<menuaffirmation>();
        return tab;
    }

    /// <summary>
    /// A wide card is a banner: its picture on the left, the name and lengths beside it, on a soft card. A
    /// half-width card is its square picture with the name and lengths under it.
    /// </summary>
    static void ArrangeCard(Node card, float width, bool wide)
    {
        var pictureSize = wide ? WideHeight - 2 * Design.Space.M : width;
        CardGrid.Size(card, width, wide ? WideHeight : width + TextBlock);
        card.Get("Back").SetActive(wide);
        var at = wide ? new Vector2(Design.Space.M, -Design.Space.M) : Vector2.Zero;
        foreach (var name in (string[])["Frame", "Logo"])
        {
            Place(card.Get(name), at, new Vector2(pictureSize, pictureSize));
        }
        var title = card.Get("Title");
        var text = title.Require<Text>();
        text.Size = wide ? Design.Type.Heading : Design.Type.Body;
        var textWidth = wide ? width - pictureSize - 3 * Design.Space.M : width;
        // The name takes the lines it needs (two at most) and the lengths follow right under it.
        var lines = Math.Clamp(LayoutUtility.TextPreferred(text, 1, textWidth), text.Size * 1.3f, text.Size * 2.5f);
        // Beside the picture, the name and the lengths are centred on the card's height.
        var titleAt = wide ? new Vector2(pictureSize + 2 * Design.Space.M, -(WideHeight - lines - 60) / 2) : new Vector2(0, -pictureSize - Design.Space.S);
        Place(title, titleAt, new Vector2(textWidth, lines));
        var length = title.Get("Length");
        length.Anchor = new Vector2(0, 0);
        length.Pivot = new Vector2(0, 1);
        length.AnchoredPosition = new Vector2(0, wide ? -Design.Space.S : -4);
        length.SizeDelta = new Vector2(width, 50);
    }

    /// <summary>Puts a node at <paramref name="topLeft"/> from its parent's top-left corner (y down is negative).</summary>
    static void Place(Node node, Vector2 topLeft, Vector2 size)
    {
        node.AnchorMin = node.AnchorMax = new Vector2(0, 1);
        node.Pivot = new Vector2(0, 1);
        node.AnchoredPosition = topLeft;
        node.SizeDelta = size;
    }
}
