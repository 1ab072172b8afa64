/*
 * Builds the level-up screen and hands the component its nodes and click handlers directly, so
 * most of them need no lookup by path. The tree is returned inactive. Once started, the component
 * keeps it at zero scale until the quote picture has loaded; sharing then leads to the end button,
 * the thanks and the closing. Only "Screen" is looked up by name, in Start and LoadQuote, so that
 * name must stay.
 */
using Halvo.Engine;

namespace Halvo.sessions;

public sealed partial class levelup
{
    public const string RootName = "LevelUp";

    /// <summary>
    /// The level-up screen, hidden until activated: a veil and a card ("Screen") with the level's name, the quote
    /// picture ("Quote" with its "Mask"), the share button, the end button, the thanks and a close button.
    /// </summary>
    public static levelup Build(Node parent)
    {
        var root = parent.Add(RootName);
        Ui.Scrim(root);
        var screen = Ui.Box(root, "Screen", 0, 0, 920, 1300);
        Ui.Panel(screen, Design.Palette.Card, Design.Radius.Card);
        var title = Ui.Label(Ui.Box(screen, "Title", 0, 540, 780, 70), T("levelup/title"), Design.Type.Caption, Design.Palette.Sand, TextAlign.Center, bold: true);
        title.Wrap = false;
        var level = Ui.Label(Ui.Box(screen, "Level", 0, 460, 780, 90), "", Design.Type.Title, Design.Palette.Text, TextAlign.Center, bold: true);
        level.Wrap = false;
        // The height of 680 is provisional: LoadQuote resets it to width / aspect, so a picture of
        // aspect 1.5 becomes 780 by 520.
        var quote = Ui.Box(screen, "Quote", 0, 20, 780, 680);
        var picture = quote.AddComponent<Image>();
        // Without a sprite the image would show as a plain block; LoadQuote turns it white
        // together with setting the sprite.
        picture.Color = Rgba.Transparent;
        picture.CornerRadius = Design.Radius.Small;
        picture.RaycastTarget = false;
        var veil = Ui.Fill(quote, "Mask");
        Ui.Panel(veil, Design.Palette.Night.WithAlpha(0.35f), Design.Radius.Small).RaycastTarget = false;
        veil.SetActive(false);

        var share = Ui.AddButton(screen, "ShareButton", T("levelup/share"), 0, -470, 600);
        // Same place and size as the share button, which stays active when this one appears;
        // endshare hides both and shows the thanks in their place.
        var end = Ui.AddButton(screen, "EndShareButton", T("levelup/end share"), 0, -470, 600, ButtonStyle.Secondary);
        end.Node.SetActive(false);
        // Enter takes the card's main button, whichever of the two is shown.
        share.IsDefault = end.IsDefault = true;
        var thanks = Ui.Box(screen, "Thanks", 0, -470, 780, 90);
        Ui.Label(thanks, T("levelup/thanks"), Design.Type.Body, Design.Palette.Success, TextAlign.Center, bold: true);
        thanks.SetActive(false);
        // Positions count from the card's centre, so the button ends 25 short of the card's right
        // and top edges (460 - 435 and 650 - 625).
        var close = Ui.Box(screen, "CloseButton", 380, 570, 110, 110);
        Ui.Panel(close, Design.Palette.CardRaised, Design.Radius.Pill);
        close.AddComponent<Button>();
        var icon = Ui.Box(close, "Icon", 0, 0, 48, 48).AddComponent<Image>();
        icon.Sprite = Icons.Close;
        icon.Color = Design.Palette.TextSoft;
        icon.RaycastTarget = false;

        var c = root.AddComponent<levelup>();
        // This is the whole root, veil included, not the "Screen" card: scaling it to zero hides
        // everything at once.
        c.rectscreen = root;
        c.imgQutoe = picture;
        c.objBtnShare = share.Node;
        c.BtnEndShare = end.Node;
        c.objThanksShare = thanks;
        c.mask = veil;
        share.OnClick.AddListener(c.clicksharefacebook);
        end.OnClick.AddListener(c.endshare);
        close.Require<Button>().OnClick.AddListener(c.back);
        root.SetActive(false);
        return c;
    }
}
