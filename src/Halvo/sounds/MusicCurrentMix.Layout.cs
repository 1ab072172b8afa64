/*
 * Builds the node tree of the mix editor: a header with a close button, a scrolling list holding
 * one hidden row, the empty-list line, and the save and favourites buttons. Awake and ShowMusic
 * look these nodes up by name, so the strings used here and the paths there must change together.
 * Most of Awake's lookups tolerate a missing node, so a renamed button would simply do nothing
 * when tapped.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;
using Halvo.sessions;

namespace Halvo.sounds;

public sealed partial class MusicCurrentMix
{
    public const float RowHeight = 190, HandleSize = 140, SliderWidth = 780;

    /// <summary>The editor over the mixer: one row a selected sound (its volume slider, its removal), save and the saved mixes.</summary>
    public static Node Build(Node parent)
    {
        var screen = Ui.Fill(parent, "MusicCurrentMix");
        Ui.Panel(screen, Design.Palette.Night);
        // It leaves the tab bar in view: a layer of the keyboard all the same, so the mixer under it takes no keys.
        screen.AddComponent<KeyLayer>();
        var safe = Ui.Fill(screen, "Safe");
        OverlayHeader(safe, "Sounds/Current mix");

        var scroll = Ui.ScrollView(Ui.Fill(safe, "ScrollMix", 0, 300, 0, 220), vertical: true, Design.Space.S);
        scroll.Content!.Require<VerticalLayoutGroup>().Padding = new Padding(Design.Space.Margin, Design.Space.Margin, Design.Space.S, Design.Space.S);
        BuildRow(scroll.Content);
        var empty = LayoutKit.AtTop(safe, "Empty", 0, 420, 860, 200);
        Ui.Label(empty, MenuText.T("Sounds/No sound selected"), Design.Type.Body, Design.Palette.TextSoft, TextAlign.Center);

        var bottom = LayoutKit.AtBottom(safe, "ListBottom", 0, 150, 1080 - 2 * Design.Space.Margin, Design.Size.ButtonHeight);
        // Offsets are from the bar's centre: this button covers -460 to 0 and the next one 40 to
        // 460, leaving a gap of 40.
        Ui.AddButton(bottom, "SaveMixButton", MenuText.T("Sounds/Save mix"), -230, 0, 460).IsDefault = true;
        var list = Ui.AddButton(bottom, "MixListButton", MenuText.T("Sounds/Favorites"), 250, 0, 420, ButtonStyle.Secondary);
        var badge = Ui.Box(list.Node, "Circle", 180, 34, 64, 64);
        LayoutKit.Circle(badge, Design.Palette.Lavender).RaycastTarget = false;
        // The "0" only holds the place until ShowSavedCount writes the number of saved mixes.
        Ui.AddLabel(badge, "Text", "0", Design.Type.Small, Design.Palette.OnAccent, TextAlign.Center, bold: true);
        // Added last, so the nodes that Awake searches for exist whenever it runs.
        screen.AddComponent<MusicCurrentMix>();
        return screen;
    }

    /// <summary>The title of an overlay of the mixer, on the left, and its close button ("×") on the right: the tabs' top bar.</summary>
    public static Node OverlayHeader(Node safe, string titleTerm)
    {
        var top = meditatepanel.BuildTop(safe, titleTerm);
        // Awake finds the button as "Safe/Header/CloseButton"; without these two renames Back
        // would never be attached to it.
        top.Name = "Header";
        var close = top.Get("SettingsButton");
        close.Name = "CloseButton";
        // Loops over a copy, since destroying a glyph can alter the child list being walked.
        foreach (var glyph in close.Children.ToList())
        {
            glyph.Destroy();
        }
        LayoutKit.CloseGlyph(close, Design.Palette.TextSoft);
        return top;
    }

    /// <summary>
    /// Builds the row that ShowMusic clones for each active sound, replacing the starting slider
    /// value with the sound's volume.
    /// </summary>
    static void BuildRow(Node content)
    {
        var row = Ui.Box(content, "Entry", 0, 0, 0, RowHeight);
        row.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        Ui.Panel(row, Design.Palette.Surface, Design.Radius.Card);
        var sliderNode = Ui.Box(row, "Slider", -60, 0, SliderWidth, HandleSize);
        var slider = Ui.Slider(sliderNode, 0.5f, 0, 1, HandleSize);
        var handle = slider.Handle!;
        handle.Require<Image>().Color = Design.Palette.CardRaised;
        var mask = Ui.Box(handle, "Mask", 0, 0, HandleSize - 16, HandleSize - 16);
        LayoutKit.Circle(mask, Design.Palette.Card).RaycastTarget = false;
        Ui.Panel(Ui.Fill(mask, "Logo"), Rgba.White, Design.Radius.Pill).RaycastTarget = false;
        // The names ride just above the track, beside the handle.
        const float textWidth = 420, gap = 12, above = 42;
        // Both names are children of the handle and so travel with it. Their centres lie 70 + 12 +
        // 210 = 292 from the handle's centre, and SliderChange shows the left one from 0.5
        // upwards, the right one below.
        var left = Ui.Box(handle, "LeftText", -(HandleSize / 2 + gap + textWidth / 2), above, textWidth, 60);
        Ui.Label(left, "", Design.Type.Caption, Design.Palette.Text, TextAlign.Right, bold: true).Wrap = false;
        var right = Ui.Box(handle, "RightText", HandleSize / 2 + gap + textWidth / 2, above, textWidth, 60);
        Ui.Label(right, "", Design.Type.Caption, Design.Palette.Text, TextAlign.Left, bold: true).Wrap = false;
        var remove = Ui.Box(row, "RemoveButton", 0, 0, 100, 100);
        remove.Anchor = new Vector2(1, 0.5f);
        remove.AnchoredPosition = new Vector2(-80, 0);
        LayoutKit.RoundButton(remove, Design.Palette.Card);
        LayoutKit.CloseGlyph(remove, Design.Palette.TextSoft);
        // Stays hidden as the template; ShowEmpty counts active children, so a visible one would
        // suppress the empty-list line.
        row.SetActive(false);
    }
}
