/*
 * Builds the end-of-session screen and stacks its cards. Create calls Build, which lays out the
 * fixed layers, the scroll area and the four cards, and then Show, which looks the nodes up by
 * name, fills them and attaches most of the clicks. Texts that depend on the session therefore
 * start empty here. Restack sets the cards' final positions, and it has to run again whenever a
 * card is hidden, removed or resized. Renaming a node breaks the lookups in Show, LevelStep and
 * the review code.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.sessions;

public sealed partial class GameOver
{
    public const string RootName = "GameOver";
    const float CardWidth = 1080 - 2 * Design.Space.Margin;
    const float CardPad = Design.Space.L;
    const float Inner = CardWidth - 2 * CardPad;
    const float Gap = Design.Space.M;

    /// <summary>
    /// The end screen's tree: "Background", "BlackCover", and "SafeArea" with "Header" (BackButton, Title) and
    /// "Scroll/Viewport/GameOverContainer" holding the cards "CardResult", "CardNext", "CardReview", "CardShare".
    /// </summary>
    static GameOver Build(Node parent)
    {
        var root = parent.Add(RootName).Stretch();
        // One opaque layer under the cards, which also takes the taps that miss them.
        Ui.Panel(Ui.Fill(root, "Background"), Design.Palette.Night);
        // Show turns this dimming layer on only for a session of the Sleep program.
        var cover = Ui.Fill(root, "BlackCover");
        Ui.Panel(cover, Rgba.Black.WithAlpha(0.35f)).RaycastTarget = false;
        cover.SetActive(false);

        var safe = Ui.Fill(root, "SafeArea");
        var header = LayoutKit.TopBand(safe, "Header", Design.Space.S, Design.Size.HeaderHeight);
        var back = Ui.Box(safe, "BackButton", 0, 0, 120, 120);
        back.Anchor = new Vector2(0, 1);
        // The button is a child of the safe area, not of the header, so its centre is worked out
        // by hand: half its width in from the margin, and level with the middle of the header
        // band.
        back.AnchoredPosition = new Vector2(Design.Space.Margin + 60, -Design.Space.S - Design.Size.HeaderHeight / 2);
        Ui.Panel(back, Design.Palette.CardRaised, Design.Radius.Pill);
        back.AddComponent<Button>();
        Icon(back, "Icon", Icons.ChevronLeft, 56, Design.Palette.TextSoft);
        var title = Ui.Label(Ui.Box(header, "Title", 0, 0, 700, 90), T("gameover/title"), Design.Type.Heading, Design.Palette.Text, TextAlign.Center, bold: true);
        title.Wrap = false;

        var scroll = Ui.Fill(safe, "Scroll", 0, 0, 0, Design.Size.HeaderHeight + Design.Space.S);
        var viewport = Ui.Fill(scroll, "Viewport");
        viewport.AddComponent<RectClip>();
        var container = viewport.Add("GameOverContainer");
        container.AnchorMin = new Vector2(0, 1);
        container.AnchorMax = new Vector2(1, 1);
        container.Pivot = new Vector2(0.5f, 1);
        // The width follows the viewport. Restack replaces the height, and the top pivot makes the
        // container grow downwards.
        container.SizeDelta = new Vector2(0, 2000);

        BuildResult(container);
        BuildNext(container);
        BuildReview(container);
        BuildShare(container);
        MakeScrollable(scroll, viewport, container);

        levelup.Build(root);

        var c = root.AddComponent<GameOver>();
        c.starFull = Icons.StarFull;
        c.starEmpty = Icons.StarEmpty;
        c.tagFull = Design.Palette.Teal;
        c.tagEmpty = Design.Palette.CardRaised;
        // Wired here rather than where the button is built, because the listener needs the
        // component instance.
        back.Require<Button>().OnClick.AddListener(c.Back);
        return c;
    }

    /// <summary>
    /// Adds a card hanging from the container's top edge, so Restack can place it with a negative
    /// offset alone. Creation order is stacking order, since Restack walks the container's
    /// children.
    /// </summary>
    static Node Card(Node container, string name, float height)
    {
        var card = container.Add(name);
        card.Anchor = new Vector2(0.5f, 1);
        card.Pivot = new Vector2(0.5f, 1);
        card.SizeDelta = new Vector2(CardWidth, height);
        Ui.Panel(card, Design.Palette.Card, Design.Radius.Card);
        return card;
    }

    /// <summary>A child placed from the card's top edge, centred across.</summary>
    static Node Row(Node card, string name, float top, float height, float width = Inner, float x = 0)
    {
        var n = card.Add(name);
        n.Anchor = new Vector2(0.5f, 1);
        n.Pivot = new Vector2(0.5f, 1);
        n.AnchoredPosition = new Vector2(x, -top);
        n.SizeDelta = new Vector2(width, height);
        return n;
    }

    static Text Heading(Node card, string term, float top = CardPad)
    {
        var t = Ui.Label(Row(card, "Heading", top, 60), T(term), Design.Type.Caption, Design.Palette.TextSoft, bold: true);
        t.Wrap = false;
        return t;
    }

    /// <summary>A session line: its picture in "LogoBackground/Logo", its number "tmpId" and its title "tmptitle".</summary>
    static Node SessionLine(Node card, float top)
    {
        var line = Row(card, "Session", top, 170);
        // The picture and badge let taps through, so this invisible panel gives the line a surface
        // of its own; BuildNext turns the line into a button.
        Ui.Panel(line, Rgba.Transparent);
        var logoBg = Ui.Box(line, "LogoBackground", 0, 0, 170, 170);
        logoBg.Anchor = new Vector2(0, 0.5f);
        logoBg.AnchoredPosition = new Vector2(85, 0);
        Ui.Panel(logoBg, Design.Palette.CardRaised, Design.Radius.Small).RaycastTarget = false;
        var logo = Ui.Fill(logoBg, "Logo", 10, 10, 10, 10).AddComponent<Image>();
        logo.PreserveAspect = true;
        logo.RaycastTarget = false;
        logo.Color = Rgba.White;
        // The session's number in a disc on the picture's corner.
        var badge = Ui.Box(line, "tmpId", 0, 0, 64, 64);
        badge.Anchor = new Vector2(0, 0.5f);
        // Measured to the badge's centre from the line's left middle: the disc spans -18 to 46
        // across and overhangs the picture's top left corner.
        badge.AnchoredPosition = new Vector2(14, 70);
        Ui.Panel(badge, Design.Palette.Teal, Design.Radius.Pill).RaycastTarget = false;
        // The text belongs to the badge node itself, so ShowSession can set the number and hide
        // the whole disc through "tmpId".
        var id = Ui.Label(badge, "", Design.Type.Small, Design.Palette.OnAccent, TextAlign.Center, bold: true);
        id.Wrap = false;
        var title = Ui.Label(Ui.Box(line, "tmptitle", 0, 0, Inner - 210, 130), "", Design.Type.Body, Design.Palette.Text, bold: true);
        title.Node.Anchor = new Vector2(0, 0.5f);
        // With the pivot on the left, BuildNext can narrow the title and only its right end moves.
        title.Node.Pivot = new Vector2(0, 0.5f);
        title.Node.AnchoredPosition = new Vector2(210, 0);
        return line;
    }

    static void BuildResult(Node container)
    {
        var card = Card(container, "CardResult", 620);
        Heading(card, "gameover/finished");
        SessionLine(card, CardPad + 90);
        var lotus = Ui.Label(Row(card, "LotusEarnTxt", CardPad + 290, 60), "", Design.Type.Body, Design.Palette.Sand, bold: true);
        lotus.Wrap = false;
        // The two level names each take half the inner width, centred a quarter to either side, so
        // they meet in the middle.
        var current = Ui.Label(Row(card, "CurrentLevel", CardPad + 380, 50, Inner / 2, -Inner / 4), "", Design.Type.Small, Design.Palette.TextSoft);
        current.Wrap = false;
        var nextLevel = Ui.Label(Row(card, "NextLevel", CardPad + 380, 50, Inner / 2, Inner / 4), "", Design.Type.Small, Design.Palette.TextSoft, TextAlign.Right);
        nextLevel.Wrap = false;
        var bar = Row(card, "BackgroundBar", CardPad + 450, 28);
        Ui.Panel(bar, Design.Palette.CardRaised, Design.Radius.Pill);
        var fill = Ui.Fill(bar, "ProgressBar").AddComponent<Image>();
        fill.Color = Design.Palette.Sand;
        fill.CornerRadius = Design.Radius.Pill;
        fill.Fill = FillMethod.Horizontal;
        // Progress is drawn by this fraction, not by resizing the node; AnimLotusBar moves it from
        // 0 to 1 at most.
        fill.FillAmount = 0;
        fill.RaycastTarget = false;
    }

    static void BuildNext(Node container)
    {
        var card = Card(container, "CardNext", 350);
        Heading(card, "gameover/next");
        var line = SessionLine(card, CardPad + 90);
        line.AddComponent<Button>();
        var play = Ui.Box(line, "PlayIcon", 0, 0, 110, 110);
        play.Anchor = new Vector2(1, 0.5f);
        play.AnchoredPosition = new Vector2(-55, 0);
        Ui.Panel(play, Design.Palette.Teal, Design.Radius.Pill).RaycastTarget = false;
        Icon(play, "Icon", Icons.Play, 56, Design.Palette.OnAccent).AnchoredPosition = new Vector2(4, 0);
        // Gives up 140 on the right: 110 for the play disc and 30 of space before it.
        line.Get("tmptitle").SizeDelta = new Vector2(Inner - 210 - 140, 130);
    }

    static void BuildReview(Node container)
    {
        var card = Card(container, "CardReview", 1070);
        Heading(card, "gameover/review");
        var stars = Row(card, "ListStars", CardPad + 90, 150);
        for (var i = 1; i <= 5; i++)
        {
            // Names count from 1 because the number is also the rating sent. Rate1 sits at -340,
            // Rate3 at 0 and Rate5 at 340.
            var star = Ui.Box(stars, "Rate" + Int(i), (i - 3) * 170, 0, 150, 150);
            Ui.Panel(star, Rgba.Transparent);
            star.AddComponent<Button>();
            Icon(star, "Star", Icons.StarEmpty, 120, Design.Palette.Sand);
        }

        // Both titles share one place in this row and ReviewSide shows one of them at a time.
        var side = Row(card, "Sides", CardPad + 270, 70);
        var good = Ui.Label(Row(side, "GoodTitle", 0, 60), T("gameover/review good"), Design.Type.Body, Design.Palette.Text, bold: true);
        good.Wrap = false;
        var bad = Ui.Label(Row(side, "BadTitle", 0, 60), T("gameover/review bad"), Design.Type.Body, Design.Palette.Text, bold: true);
        bad.Wrap = false;
        bad.Node.SetActive(false);

        var tagText = Row(card, "TagText", CardPad + 370, 360);
        var list = Row(tagText, "listTag", 0, 360);
        for (var i = 1; i <= 6; i++)
        {
            // Two columns, filled row by row: tag 4 gives column 1 and row 1, so it sits on the
            // right, 120 down.
            int col = (i - 1) % 2, row = (i - 1) / 2;
            var w = (Inner - Design.Space.S) / 2;
            var tag = Row(list, "Res" + Int(i), row * 120, 100, w, (col == 0 ? -1 : 1) * (w + Design.Space.S) / 2);
            var bg = Ui.Panel(Ui.Fill(tag, "Image"), Design.Palette.CardRaised, Design.Radius.Pill);
            tag.AddComponent<Button>().Target = bg;
            // The dot marks the chosen tag and is switched by MarkTag; the caption beside it is
            // reworded by ReviewSide after a low rating.
            var dot = Ui.Label(Ui.Fill(tag, "Text", 36, 0, 0, 0), "\u2022", Design.Type.Body, Design.Palette.OnAccent, bold: true);
            dot.Node.SetActive(false);
            var caption = Ui.Label(Ui.Fill(tag, "Label", 70, 0, 30, 0), T("gameover/tag" + Int(i)), Design.Type.Caption, Design.Palette.Text);
            caption.Wrap = false;
        }

        // Must come after the "Sides" row is placed, because the card's animator takes that row as
        // its target and reads its position as the resting point of both sides.
        BuildReviewField(card, CardPad + 770);
    }

    /// <summary>
    /// Lays the card out for a picture 560 high. Show attaches the clicks only when online, and the
    /// card is removed when offline or when no picture can be loaded.
    /// </summary>
    static void BuildShare(Node container)
    {
        var card = Card(container, "CardShare", 900);
        Heading(card, "gameover/share");
        var image = Row(card, "Image", CardPad + 90, 560);
        Ui.Panel(image, Design.Palette.CardRaised, Design.Radius.Small);
        image.AddComponent<Button>();
        var picture = Ui.Fill(image, "Picture").AddComponent<Image>();
        // Invisible until LoadShareImage sets a sprite and turns the colour white, so no blank
        // block covers the loading text.
        picture.Color = Rgba.Transparent;
        picture.CornerRadius = Design.Radius.Small;
        picture.RaycastTarget = false;
        Ui.Label(Ui.Fill(image, "Loading"), T("gameover/loading picture"), Design.Type.Caption, Design.Palette.TextFaint, TextAlign.Center);
        var button = Row(card, "ShareButton", CardPad + 690, Design.Size.ButtonHeight, 600);
        Ui.Button(button, T("gameover/share button"));
    }

    /// <summary>Stacks the cards shown from the top, a gap apart, and sizes the container to them.</summary>
    void Restack()
    {
        // The connection check and the picture download end later and call this too, possibly
        // after the screen has gone.
        if (tContainer is null || tContainer.IsDestroyed)
        {
            return;
        }
        var y = Design.Space.S;
        foreach (var card in tContainer.Children)
        {
            // A hidden card, such as CardNext after a program's last session, takes no space and
            // leaves no gap.
            if (!card.ActiveSelf || card.IsDestroyed)
            {
                continue;
            }
            if (card.Name == "CardShare" && card.Find("Image") is { } image && card.Find("ShareButton") is { } button)
            {
                // The picture's height follows its aspect ratio, so the button and the card's
                // height are recomputed from it before the next card is placed.
                button.AnchoredPosition = new Vector2(0, -(CardPad + 90 + image.Height + Design.Space.M));
                card.Height = CardPad + 90 + image.Height + Design.Space.M + Design.Size.ButtonHeight + CardPad;
            }
            card.AnchoredPosition = new Vector2(0, -y);
            y += card.Height + Gap;
        }
        // y already includes the gap after the last card; the extra space lets that card scroll
        // clear of the bottom edge.
        tContainer.Height = y + Design.Space.XL;
    }

    /// <summary>
    /// Icons ignore taps so that the button they sit on receives them.
    /// </summary>
    static Node Icon(Node parent, string name, Sprite? sprite, float size, Rgba color)
    {
        var node = Ui.Box(parent, name, 0, 0, size, size);
        var img = node.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        img.RaycastTarget = false;
        return node;
    }
}
