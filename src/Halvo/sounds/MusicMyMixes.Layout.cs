/*
 * Builds the node tree of the saved-mixes list, which the other half of the class brings to life.
 * Build lays out the screen, the scroll area and the empty notice, and BuildRow adds one hidden
 * row that ShowMix clones for each mix. The two halves meet only through node names: Awake and
 * ShowMix look up paths such as "Safe/ScrollMix/Viewport/Content", so a rename here must be made
 * there too.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.sounds;

public sealed partial class MusicMyMixes
{
    public const float RowHeight = 200, IconSize = 128;

    /// <summary>The saved mixes over the mixer: one row of sound icons a mix, the current one outlined.</summary>
    public static Node Build(Node parent)
    {
        var screen = Ui.Fill(parent, "MusicMyMixes");
        Ui.Panel(screen, Design.Palette.Night);
        // It leaves the tab bar in view: a layer of the keyboard all the same, so the mixer under it takes no keys.
        screen.AddComponent<KeyLayer>();
        var safe = Ui.Fill(screen, "Safe");
        MusicCurrentMix.OverlayHeader(safe, "Sounds/Favorites");
        var scroll = Ui.ScrollView(Ui.Fill(safe, "ScrollMix", 0, 0, 0, 220), vertical: true, Design.Space.S);
        scroll.Content!.Require<VerticalLayoutGroup>().Padding = new Padding(Design.Space.Margin, Design.Space.Margin, Design.Space.S, Design.Space.L);
        BuildRow(scroll.Content);
        var empty = LayoutKit.AtTop(safe, "Empty", 0, 420, 860, 200);
        Ui.Label(empty, MenuText.T("Sounds/No mix saved"), Design.Type.Body, Design.Palette.TextSoft, TextAlign.Center);
        // Added once the tree is complete, because Awake looks up the nodes built above.
        screen.AddComponent<MusicMyMixes>();
        return screen;
    }

    static void BuildRow(Node content)
    {
        var row = Ui.Box(content, "Entry", 0, 0, 0, RowHeight);
        row.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        var bg = Ui.Panel(row, Design.Palette.Surface, Design.Radius.Card);
        row.AddComponent<Button>().Target = bg;
        var highlight = Ui.Fill(row, "Highlight");
        var ring = Ui.Panel(highlight, Design.Palette.Teal, Design.Radius.Card);
        ring.Border = 6;
        // The ring covers the whole row, so it must let taps through to the row's button.
        ring.RaycastTarget = false;
        var list = Ui.Fill(row, "List", Design.Space.M, 0, 180, 0);
        var icons = list.AddComponent<HorizontalLayoutGroup>();
        icons.Spacing = Design.Space.S;
        icons.ChildAlignment = Alignment.MiddleLeft;
        icons.ChildForceExpandHeight = false;
        // Pattern for one icon: ShowMix hides it and clones it for each sound it finds.
        var mask = Ui.Box(list, "Mask", 0, 0, IconSize, IconSize);
        var size = mask.AddComponent<LayoutElement>();
        size.PreferredWidth = IconSize;
        size.PreferredHeight = IconSize;
        LayoutKit.Circle(mask, Design.Palette.Card).RaycastTarget = false;
        Ui.Panel(Ui.Fill(mask, "Logo"), Rgba.White, Design.Radius.Pill).RaycastTarget = false;
        // Shown when no entry resolves to a known sound, so a mix of three unknown ids counts as
        // empty.
        var none = Ui.Box(row, "EmptyMix", -100, 0, 700, 80);
        Ui.Label(none, MenuText.T("Sounds/Empty mix"), Design.Type.Caption, Design.Palette.TextFaint, TextAlign.Left);
        var remove = Ui.Box(row, "RemoveButton", 0, 0, 100, 100);
        remove.Anchor = new Vector2(1, 0.5f);
        remove.AnchoredPosition = new Vector2(-80, 0);
        LayoutKit.RoundButton(remove, Design.Palette.Card);
        LayoutKit.CloseGlyph(remove, Design.Palette.TextSoft);
        // Stays inactive because SelectMix and ShowEmpty take active children as the real rows.
        row.SetActive(false);
    }
}
