/*
 * Builds the tab bar's nodes and draws each tab's glyph from plain shapes. Build lays out the tabs
 * from TabNames, calls Glyph for each icon, and adds the component that handles taps and marking.
 * The two halves of the class are tied by node names: Awake finds a tab by its name, and Highlight
 * looks up "Circle", "Circle/Icon", "Text" and "Cut", so a renamed node silently loses its
 * behaviour.
 */
using System.Numerics;
using Halvo.Engine;

namespace Halvo.menu;

public sealed partial class bottommenubar
{
    public const float CircleSize = 96;

    /// <summary>The bar along the bottom edge with its four tab buttons.</summary>
    public static bottommenubar Build(Node parent)
    {
        var bar = parent.Add("bottombar");
        bar.AnchorMin = Vector2.Zero;
        bar.AnchorMax = new Vector2(1, 0);
        bar.Pivot = new Vector2(0.5f, 0);
        bar.SizeDelta = new Vector2(0, Design.Size.TabBarHeight);
        Ui.Panel(bar, Design.Palette.Surface);
        // A sibling of the bar, raised by the bar's height so that it lies along its top edge.
        var line = parent.Add("bottombarLine");
        line.AnchorMin = Vector2.Zero;
        line.AnchorMax = new Vector2(1, 0);
        line.Pivot = new Vector2(0.5f, 0);
        line.AnchoredPosition = new Vector2(0, Design.Size.TabBarHeight);
        line.SizeDelta = new Vector2(0, 2);
        Ui.Panel(line, Design.Palette.Line).RaycastTarget = false;

        var step = Stage.DefaultCanvas.X / TabNames.Length;
        for (var i = 0; i < TabNames.Length; i++)
        {
            var name = TabNames[i];
            // Offsets are taken from the bar's centre: with four tabs, i - 1.5 gives -1.5, -0.5,
            // 0.5 and 1.5 steps, so the row is centred and fills the canvas width.
            var tab = Ui.Box(bar, name, (i - (TabNames.Length - 1) / 2f) * step, 0, step, Design.Size.TabBarHeight);
            LayoutKit.HitArea(tab);
            var circle = Ui.Box(tab, "Circle", 0, 28, CircleSize, CircleSize);
            LayoutKit.Circle(circle, Rgba.Transparent).RaycastTarget = false;
            var icon = Ui.Box(circle, "Icon", 0, 0, 52, 52);
            Glyph(icon, name);
            var caption = Ui.Box(tab, "Text", 0, -52, step, 44);
            Ui.Label(caption, MenuText.T("menu/tab/" + name), Design.Type.Small, Rgba.White.WithAlpha(0.7f), TextAlign.Center, bold: true);
        }
        // Added once the tabs exist, because Awake searches for them by name to attach their
        // listeners.
        var c = bar.AddComponent<bottommenubar>();
        c.sprActive = Design.Palette.Surface.Lerp(Design.Palette.Teal, 0.22f);
        c.sprOff = Design.Palette.Surface;
        return c;
    }

    /// <summary>Each tab's glyph, drawn from shapes: a ring, a spark, a crescent, three bars.</summary>
    static void Glyph(Node icon, string tab)
    {
        switch (tab)
        {
            case menumanager.Meditate:
                LayoutKit.Circle(icon, Rgba.White, border: 6).RaycastTarget = false;
                LayoutKit.Circle(Ui.Box(icon, "Dot", 0, 0, 16, 16), Rgba.White).RaycastTarget = false;
                break;
            case menumanager.Affirmation:
                Ui.Panel(Ui.Box(icon, "Stem", 0, 0, 10, 50), Rgba.White, Design.Radius.Pill).RaycastTarget = false;
                Ui.Panel(Ui.Box(icon, "Arm", 0, 0, 50, 10), Rgba.White, Design.Radius.Pill).RaycastTarget = false;
                LayoutKit.Circle(Ui.Box(icon, "Core", 0, 0, 22, 22), Rgba.White).RaycastTarget = false;
                break;
            case menumanager.Sleep:
                LayoutKit.Circle(Ui.Box(icon, "Moon", 0, 0, 46, 46), Rgba.White).RaycastTarget = false;
                // Covers part of the moon in the bar's colour: its centre is about 16 units off
                // and its radius is 19, so it reaches past the moon's radius of 23 and leaves a
                // crescent. Highlight recolours it with the circle behind.
                LayoutKit.Circle(Ui.Box(icon, "Cut", 13, 9, 38, 38), Design.Palette.Surface).RaycastTarget = false;
                break;
            default:
                // Bars 9 wide are centred at -16, 0 and 16, leaving gaps of 7.
                float[] heights = [26, 48, 34];
                for (var i = 0; i < 3; i++)
                {
                    Ui.Panel(Ui.Box(icon, "Bar" + i, (i - 1) * 16, 0, 9, heights[i]), Rgba.White, Design.Radius.Pill).RaycastTarget = false;
                }
                break;
        }
    }
}
