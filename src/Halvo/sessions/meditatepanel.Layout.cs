/*
 * Lays out the meditation tab: a top bar, a strip of five sub-tab buttons and five panels filling
 * the space below. BuildTab creates every panel up front, leaves only the programs visible, and
 * hands the panels to the tabresizer on the strip, which each panel's HomeDragabble also receives.
 * The meditatepanel component itself only connects the settings button.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;
using Halvo.sounds;

namespace Halvo.sessions;

public sealed partial class meditatepanel
{
    /// <summary>
    /// The strip is 100 high and centred on StripFromTop, so it runs from 200, where the top bar
    /// ends, to 300; the panels start 30 below it.
    /// </summary>
    public const float TopHeight = 200, StripFromTop = 250, PanelsFromTop = 330;

    /// <summary>The meditation tab: its top bar, a strip with the "Programs", "Favorites", "Offline", "SOS" and "Timer" sub-tabs, and their panels.</summary>
    public static Node BuildTab(Node parent, Node? tip)
    {
        var tab = Ui.Fill(parent, "TabMeditate");
        Ui.Panel(tab, Design.Palette.Night);
        var safe = Ui.Fill(tab, "SafeArea");
        BuildTop(safe, "menu/tab/Meditate");

        // The strip before the panels: Tab reaches the sub-tabs before the list below them.
        var strip = LayoutKit.TopBand(safe, "Strip", StripFromTop - 50, 100, Design.Space.Margin);
        // The active flag only picks the starting colours, so it has to agree with the one panel
        // left visible below.
        SubTabButton(strip, "Programs", "menu/meditate/programs", active: true);
        SubTabButton(strip, "Favorites", "menu/meditate/favorites", active: false);
        SubTabButton(strip, "Offline", "menu/meditate/offline", active: false);
        SubTabButton(strip, "SOS", "menu/meditate/sos", active: false);
        SubTabButton(strip, "Timer", "menu/meditate/timer", active: false);

        var panels = Ui.Fill(safe, "Panels", 0, 0, 0, PanelsFromTop);
        var programs = ProgramDisplay.Build(panels);
        var favorites = FavoriteManager.Build(panels);
        var offline = Offline.Build(panels);
        var sos = sosscreen.Build(panels);
        var timer = sleep.freemeditation.Build(panels);
        foreach (var hidden in new[] { favorites, offline, sos, timer }) hidden.SetActive(false);

        var resizer = strip.AddComponent<tabresizer>();
        // The panels are listed in the same order as the strip's buttons; a new sub-tab should
        // take the same position in both, and join the hidden list unless it opens first.
        resizer.Panels = [programs, favorites, offline, sos, timer];
        foreach (var panel in resizer.Panels)
        {
            HomeDragabble.Attach(panel, resizer);
        }
        resizer.TutoMainMenu = tip;

        // Awake looks for "SafeArea/Top/SettingsButton" beneath its own node, so the component
        // belongs on the tab rather than on the bar.
        tab.AddComponent<meditatepanel>();
        return tab;
    }

    /// <summary>The top bar: the tab's title on the left, the settings button on the right.</summary>
    public static Node BuildTop(Node safe, string titleTerm)
    {
        // The names "Top" and "SettingsButton" are part of the path by which Awake connects the
        // button. BuildTop adds no click handler itself, so whoever uses the bar must connect it.
        var top = LayoutKit.TopBand(safe, "Top", 0, TopHeight, Design.Space.Margin);
        var title = Ui.Box(top, "Title", -80, -10, 760, 110);
        Ui.Label(title, MenuText.T(titleTerm), Design.Type.Title, Design.Palette.Text, TextAlign.Left, bold: true);
        var settings = Ui.Box(top, "SettingsButton", 0, -10, 112, 112);
        settings.Anchor = new Vector2(1, 0.5f);
        // Moving the anchor to the right edge makes x count from there; -56 is half the button's
        // width of 112, which brings its right side level with the bar's.
        settings.AnchoredPosition = new Vector2(-56, -10);
        LayoutKit.RoundButton(settings, Design.Palette.Card);
        LayoutKit.MenuGlyph(settings, Design.Palette.TextSoft);
        return top;
    }

    static void SubTabButton(Node strip, string name, string term, bool active)
    {
        var button = Ui.Box(strip, name, 0, 0, 240, 75);
        var bg = Ui.Fill(button, "Image");
        Ui.Panel(bg, active ? Design.Palette.Teal : Design.Palette.Card, Design.Radius.Pill);
        var text = Ui.Fill(button, "Text");
        Ui.Label(text, MenuText.T(term), Design.Type.Caption, active ? Design.Palette.OnAccent : Design.Palette.TextSoft, TextAlign.Center, bold: true);
        // The background lies in the child "Image", not on the button's own node, so the button
        // has to be told which image is its target.
        button.AddComponent<Button>().Target = bg.GetComponent<Image>();
    }
}
