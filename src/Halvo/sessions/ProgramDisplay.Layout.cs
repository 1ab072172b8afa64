/*
 * Builds the catalog's tree: a clipped scroll view holding a "CategoryEntry" template with a
 * "Program" tile template inside it. The component added at the end hides both, then ShowCategory
 * clones the block for a category and ShowProg clones the tile within that block for a program.
 * Both look nodes up by path, such as "Title/SessionNbr", so a rename here must be matched there.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.sessions;

public sealed partial class ProgramDisplay
{
    public const float TileWidth = 480, TileHeight = 500, LogoSize = 360;

    /// <summary>The catalog panel: a clipped viewport whose content receives one block per category.</summary>
    public static Node Build(Node parent)
    {
        var panel = Ui.Fill(parent, "ProgramsPanel");
        var viewport = Ui.Fill(panel, "Viewport");
        viewport.AddComponent<RectClip>();
        Ui.Panel(viewport, Rgba.Transparent);
        var content = LayoutKit.TopBand(viewport, "Content", 0, 0);
        var scroll = panel.AddComponent<ScrollView>();
        scroll.Viewport = viewport;
        scroll.Content = content;

        // A starting height only: ShowCategory replaces it with Stagger's, 1300 for three programs
        // (200 plus two rows of 550).
        var block = LayoutKit.TopBand(content, "CategoryEntry", 0, BlockBaseHeight);
        // The category's name is a section title on the left, like the tab's own title: words, not a button.
        var title = LayoutKit.TopBand(block, "Title", 0, TitleHeight, Design.Space.Margin);
        var caption = Ui.Box(title, "Image", 0, 0, 400, TitleHeight);
        caption.Anchor = new Vector2(0, 0.5f);
        // Pivoted on its left edge, so it grows rightwards when ShowCategory fits its width to the
        // name.
        caption.Pivot = new Vector2(0, 0.5f);
        var heading = Ui.AddLabel(caption, "Text", "", Design.Type.Heading, Design.Palette.Sand, TextAlign.Left, bold: true);
        heading.Wrap = false;
        var tag = Ui.Box(block, "BeginnerTag", 0, -TitleHeight / 2, 260, 64);
        tag.Anchor = new Vector2(0, 1);
        tag.Pivot = new Vector2(0, 0.5f);
        Ui.Panel(tag, Design.Palette.Lavender.WithAlpha(0.22f), Design.Radius.Pill);
        Ui.AddLabel(tag, "Text", MenuText.T("catalog/beginner"), Design.Type.Small, Design.Palette.Lavender, TextAlign.Center, bold: true);
        tag.SetActive(false);

        var tile = LayoutKit.AtTop(block, "Program", 0, -FirstRowY, TileWidth, TileHeight);
        var frame = Ui.Box(tile, "Frame", 0, 60, LogoSize, LogoSize);
        Ui.Panel(frame, Design.Palette.Card, Design.Radius.Card).RaycastTarget = false;
        var logo = Ui.Box(tile, "Logo", 0, 60, LogoSize, LogoSize);
        // Starts transparent because OnLiveChanged takes any colour but opaque white as a picture
        // still to load.
        var img = Ui.Panel(logo, Rgba.White.WithAlpha(0), Design.Radius.Card);
        img.PreserveAspect = true;
        logo.AddComponent<Button>().Target = img;
        var fresh = Ui.Box(tile, "New", 130, 215, 150, 54);
        // The badge overlaps the logo's top right corner, so it must let taps through to the
        // button.
        Ui.Panel(fresh, Design.Palette.Rose, Design.Radius.Pill).RaycastTarget = false;
        Ui.AddLabel(fresh, "Text", MenuText.T("catalog/new"), Design.Type.Small, Design.Palette.OnAccent, TextAlign.Center, bold: true);
        var name = Ui.Box(tile, "Title", 0, -170, TileWidth, 60);
        Ui.Label(name, "", Design.Type.Body, Design.Palette.Text, TextAlign.Center, bold: true).Wrap = false;
        var count = Ui.Box(name, "SessionNbr", 0, -52, TileWidth, 44);
        Ui.Label(count, "", Design.Type.Caption, Design.Palette.TextFaint, TextAlign.Center);
        tile.AnchoredPosition = new Vector2(0, FirstRowY);

        // Added last, so the nodes Awake looks up already exist.
        panel.AddComponent<ProgramDisplay>();
        return panel;
    }
}
