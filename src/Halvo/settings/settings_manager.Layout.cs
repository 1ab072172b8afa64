/*
 * Builds the node tree of the settings overlay in code: the header with its two tabs, then the
 * profile and settings panels on top of each other in one clipped area. BuildSettings fills the
 * settings list, with FoldOut and SubRow making the lists that open inside a card. No click is
 * wired here: the component's Awake finds the rows by path and name and binds them, so names and
 * nesting must change in both places together. Both panels are left active, and Start hides the
 * settings one.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.menu;

namespace Halvo.settings;

public sealed partial class settings_manager
{
    public const string RootName = "CanvasSettings";
    public const float TabWidth = 300, PanelsFromTop = Design.Size.HeaderHeight + Design.Space.S;

    /// <summary>
    /// The settings overlay: "SafeArea/Header" with "CloseButton" and the tabs "TabProfile" and "TabSettings", then
    /// the two panels under "SafeArea/Panels": "Profile" (the profile screen) and "Settings" (the list of entries).
    /// </summary>
    public static Node Build(Node parent)
    {
        var root = Ui.Fill(parent, RootName);
        Ui.Panel(root, Design.Palette.Night);
        var safe = Ui.Fill(root, "SafeArea");
        var header = LayoutKit.CloseHeader(safe, "");
        var tabs = Ui.Box(header, "Tabs", 0, 0, 2 * TabWidth + Design.Space.S, 84);
        // The tab centres lie half a tab and half a gap from the middle, which leaves S between
        // the tabs and fills the box exactly.
        TabButton(tabs, "TabProfile", "settings/tab profile", -(TabWidth + Design.Space.S) / 2);
        TabButton(tabs, "TabSettings", "settings/tab settings", (TabWidth + Design.Space.S) / 2);

        var panels = Ui.Fill(safe, "Panels", 0, 0, 0, PanelsFromTop);
        // Clips the panels to this area, since clicTab places the incoming one a whole canvas
        // width to the side before it slides in.
        panels.AddComponent<RectClip>();
        profile.profil_manager.Build(panels);
        BuildSettings(panels);
        // Added last, because Awake looks up nodes in both panels and the header.
        root.AddComponent<settings_manager>();
        return root;
    }

    /// <summary>
    /// The background sits on its own child "Image" so that ShowTabs can recolour it and "Text"
    /// separately. The colours set here are those of a tab that is off.
    /// </summary>
    static void TabButton(Node tabs, string name, string term, float x)
    {
        var button = Ui.Box(tabs, name, x, 0, TabWidth, 84);
        var bg = Ui.Fill(button, "Image");
        Ui.Panel(bg, Design.Palette.Card, Design.Radius.Pill);
        Ui.AddLabel(button, "Text", T(term), Design.Type.Caption, Design.Palette.TextSoft, TextAlign.Center, bold: true);
        button.AddComponent<Button>().Target = bg.Require<Image>();
    }

    // The entries, in cards by theme. The fold-out lists ("LanguageList", "Videos", "FollowList") sit in their card
    // right under the row that opens them.
    static void BuildSettings(Node panels)
    {
        var panel = Ui.Fill(panels, "Settings");
        var content = LayoutKit.ScrollColumn(panel, "Scroll", 0, Design.Space.S);

        LayoutKit.SectionTitle(content, "GeneralTitle", T("settings/general"));
        var general = LayoutKit.StackCard(content, "General");
        // The row shows the current language's name as that language's own texts give it.
        LayoutKit.ListRow(general, "LanguageButton", T("settings/language"), Localizer.Instance.TextIn("settings/language/self", Localizer.Instance.CurrentLanguageIndex));
        // The list must share its card with the row that opens it: on Escape, OnScreenKey looks
        // for that row under the list's parent to give it the focus.
        var languages = FoldOut(general, "LanguageList");
        var terms = Localizer.Instance;
        // One index serves the code, the self-name and the current-language test. Awake walks the
        // same codes to find these rows and pairs each with the entry of Languages at that index.
        for (var i = 0; i < terms.LanguageCodes.Count; i++)
        {
            var row = SubRow(languages, "Language_" + terms.LanguageCodes[i], terms.TextIn("settings/language/self", i));
            var dot = Ui.Box(row.Node, "Current", 0, 0, 28, 28);
            dot.Anchor = new Vector2(1, 0.5f);
            dot.AnchoredPosition = new Vector2(-Design.Space.L, 0);
            LayoutKit.Circle(dot, Design.Palette.Teal).RaycastTarget = false;
            // Decided once, at build: the dot does not move when another language is tapped.
            dot.SetActive(i == terms.CurrentLanguageIndex);
        }
        LayoutKit.ListRow(general, "VideosButton", T("settings/videos"));
        var videos = FoldOut(general, "Videos");
        // A name leads to several terms: "intro" gives the row "Video_intro" with the caption
        // "settings/video/intro", and a tap makes StartVideo read "videos/intro/url".
        foreach (var video in Videos)
        {
            SubRow(videos, "Video_" + video, T("settings/video/" + video));
        }

        LayoutKit.SectionTitle(content, "AccountTitle", T("settings/account"));
        var account = LayoutKit.StackCard(content, "Account");
        LayoutKit.ListRow(account, "InformationButton", T("settings/information"));

        LayoutKit.SectionTitle(content, "HelpTitle", T("settings/help"));
        var help = LayoutKit.StackCard(content, "Help");
        LayoutKit.ListRow(help, "ContactButton", T("settings/contact"));
        LayoutKit.ListRow(help, "RateButton", T("settings/rate"));
        LayoutKit.ListRow(help, "FollowButton", T("settings/follow"));
        var follow = FoldOut(help, "FollowList");
        // Awake binds these rows one by one by name, so a new place gets a row from this loop but
        // does nothing when tapped until a Bind is added there.
        foreach (var place in FollowPlaces)
        {
            SubRow(follow, "Follow" + place, T("settings/follow/" + place));
        }

        LayoutKit.SectionTitle(content, "LegalTitle", T("settings/legal"));
        var legal = LayoutKit.StackCard(content, "Legal");
        LayoutKit.ListRow(legal, "TermsButton", T("settings/terms"));
        LayoutKit.ListRow(legal, "PrivacyButton", T("settings/privacy"));

        var quit = content.Add("Quit");
        quit.SizeDelta = new Vector2(0, Design.Size.ButtonHeight + Design.Space.L);
        // The holder is L taller than the button, and moving the button down by L / 2 puts that
        // whole gap above it.
        var button = Ui.Box(quit, "QuitButton", 0, -Design.Space.L / 2, 600, Design.Size.ButtonHeight);
        Ui.Button(button, T("settings/quit"), ButtonStyle.Secondary);
    }

    /// <summary>A fold-out list inside a card: hidden until its row is tapped; its rows stack under it.</summary>
    static Node FoldOut(Node card, string name)
    {
        var list = card.Add(name);
        list.AddComponent<VerticalLayoutGroup>().Padding = new Padding(Design.Space.L, 0, 0, 0);
        list.SetActive(false);
        return list;
    }

    /// <summary>
    /// Returns the Button so that the caller can add to the row through its Node, as the language
    /// rows do with their dot.
    /// </summary>
    static Button SubRow(Node list, string name, string caption)
    {
        var row = LayoutKit.ListRow(list, name, caption);
        row.Node.Get("Chevron").SetActive(false);
        row.Node.Get("Caption").Require<Text>().Color = Design.Palette.TextSoft;
        return row;
    }

    static string T(string term) => Localizer.Instance.Text(term);
}
