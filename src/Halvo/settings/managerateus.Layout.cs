/*
 * Builds the rate-us panel in code and returns its component, which Open hands to the caller. The
 * buttons are wired here and not in an Awake: "RateButton" runs clickyes and "CloseButton" runs
 * clickno, and both end by destroying the whole panel.
 */
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.settings;

public sealed partial class managerateus
{
    public const string RootName = "RateUs";

    /// <summary>A veil and a card: a star, "Title", "Text", "RateButton" and "CloseButton" (not now).</summary>
    static managerateus Build(Node parent)
    {
        var (root, card) = LayoutKit.VeiledCard(parent, RootName, "Card", 1080 - 2 * Design.Space.Margin, 760);
        var star = LayoutKit.AtTop(card, "Star", 0, 120, 120, 120).AddComponent<Image>();
        star.Sprite = Halvo.sessions.Icons.StarFull;
        star.Color = Design.Palette.Sand;
        star.RaycastTarget = false;
        LayoutKit.Label(card, "Title", MenuText.T("rateus/Enjoy Halvo?"), 0, 130, 820, 80, Design.Type.Heading, Design.Palette.Text, bold: true);
        LayoutKit.Label(card, "Text", MenuText.T("rateus/Let us know"), 0, 20, 820, 130, Design.Type.Body, Design.Palette.TextSoft);
        // Created before the buttons, because their listeners are methods of this instance.
        var c = root.AddComponent<managerateus>();
        var rate = Ui.AddButton(card, "RateButton", MenuText.T("rateus/Rate"), 0, -140, 820);
        rate.IsDefault = true;
        rate.OnClick.AddListener(c.clickyes);
        Ui.AddButton(card, "CloseButton", MenuText.T("rateus/notnow"), 0, -285, 820, ButtonStyle.Ghost).OnClick.AddListener(c.clickno);
        return c;
    }
}
