using System.Collections;
using System.Numerics;
using Halvo.Engine;

namespace Halvo.menu;

/// <summary>
/// The grid of picture cards of the Sleep and Affirmation tabs: a vertical "Scroll View" whose content wraps its
/// cards into rows, two half-width cards a row (a wide card takes a row alone, a lone last card is centred), and pictures that show a calm
/// placeholder until they load, or when they cannot.
/// </summary>
public static class CardGrid
{
    /// <summary>Side padding of the grid and gap between two cards: together the 300 units a row of two gives up.</summary>
    public const float Side = 100, Gap = 100, RowGap = 64;

    /// <summary>The width of a half-width card in a container of <paramref name="containerWidth"/>.</summary>
    public static float HalfWidth(float containerWidth) => (containerWidth - 2 * Side - Gap) * 0.5f;

    /// <summary>The width of a card alone on its row.</summary>
    public static float WideWidth(float containerWidth) => containerWidth - 2 * Side;

    /// <summary>Room the header of a card tab takes above its grid.</summary>
    public const float HeaderHeight = 300;

    /// <summary>
    /// A card tab named <paramref name="name"/>: its night panel and "SafeArea", with the "Header" (the tab's title,
    /// a subtitle and the "MenuButton") and the hidden "Empty" line shown when the grid has no card. Returns the
    /// "SafeArea", where the grid goes.
    /// </summary>
    public static Node Tab(Node parent, string name, string titleTerm, string subtitleTerm, string emptyTerm)
    {
        var tab = Ui.Fill(parent, name);
        Ui.Panel(tab, Design.Palette.Night);
        var safe = Ui.Fill(tab, "SafeArea");
        var header = Halvo.sessions.meditatepanel.BuildTop(safe, titleTerm);
        header.Name = "Header";
        header.Get("SettingsButton").Name = "MenuButton";
        LayoutKit.Label(header, "Subtitle", MenuText.T(subtitleTerm), -80, -110, 760, 60, Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Left);
        var empty = LayoutKit.AtTop(safe, "Empty", 0, HeaderHeight + 300, 860, 200);
        Ui.Label(empty, MenuText.T(emptyTerm), Design.Type.Body, Design.Palette.TextFaint, TextAlign.Center);
        empty.SetActive(false);
        return safe;
    }

    /// <summary>"Scroll View"/"Viewport"/<paramref name="containerName"/> under <paramref name="safe"/>, below its header.</summary>
    public static Node Build(Node safe, string containerName)
    {
        var view = Ui.Fill(safe, "Scroll View", 0, 0, 0, HeaderHeight);
        var viewport = Ui.Fill(view, "Viewport");
        viewport.AddComponent<RectClip>();
        Ui.Panel(viewport, Rgba.Transparent);
        var container = LayoutKit.TopBand(viewport, containerName, 0, 0);
        var flow = container.AddComponent<FlowLayoutGroup>();
        flow.Padding = new Padding(Side, Side, Design.Space.S, Design.Space.XL);
        flow.Spacing = Gap;
        flow.RowSpacing = RowGap;
        flow.ChildAlignment = Alignment.UpperCenter;
        container.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = view.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = container;
        return container;
    }

    /// <summary>
    /// A rounded picture area: a card-coloured "Frame" with a <paramref name="placeholder"/> glyph, and the picture
    /// <paramref name="name"/> above it (transparent until loaded), which also takes the card's taps.
    /// </summary>
    public static Image Picture(Node parent, string name, Sprite? placeholder)
    {
        var frame = Ui.Fill(parent, "Frame");
        Ui.Panel(frame, Design.Palette.Surface, Design.Radius.Card).RaycastTarget = false;
        Halvo.sessions.SessionPlayer.IconIn(frame, "Placeholder", placeholder, 120, Design.Palette.Line);
        var img = Ui.Panel(Ui.Fill(parent, name), Rgba.White.WithAlpha(0), Design.Radius.Card);
        img.Node.AddComponent<Button>().Target = img;
        return img;
    }

    /// <summary>Loads a catalog picture into <paramref name="img"/> and fades it in; one that cannot be had leaves the placeholder showing.</summary>
    public static IEnumerator ShowPicture(string image, Image img)
    {
        yield return data.FetchIcon(image, img);
        if (img.Sprite is not null)
        {
            yield return data.FadeIn(img);
        }
    }

    /// <summary>Sets a card's size for the flow layout (its preferred size) and its picture's square.</summary>
    public static void Size(Node card, float width, float height)
    {
        var e = card.GetComponent<LayoutElement>() ?? card.AddComponent<LayoutElement>();
        e.PreferredWidth = width;
        e.PreferredHeight = height;
        card.SizeDelta = new Vector2(width, height);
    }

    /// <summary>A tab's menu button opens the settings only when a settings screen is registered; otherwise it is not shown.</summary>
    public static void BindMenuButton(Node? button, Action open)
    {
        if (button is null)
        {
            return;
        }
        button.SetActive(MenuServices.OpenSettings is not null);
        button.GetComponent<Button>()?.OnClick.AddListener(open);
    }
}
