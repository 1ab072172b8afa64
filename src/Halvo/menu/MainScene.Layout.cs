/*
 * Builds the node tree of the main scene and fills it from the loaded data. BuildLayout makes the
 * fixed frame with empty texts, before the component exists; Start then calls Fill, which writes
 * the greeting and adds headings and program rows to the scroll view. FetchAndPlay calls
 * ShowNowPlaying at each change of a session's state. The methods find nodes by path, so the names
 * given in BuildLayout must match those looked up later.
 */
using System.Globalization;
using System.Numerics;
using Halvo.Engine;
using Halvo.platform;
using myclass;

namespace Halvo;

public sealed partial class MainScene
{
    /// <summary>
    /// Also sets where a row's texts begin, so a larger icon pushes them right.
    /// </summary>
    const float IconSize = 120;

    /// <summary>
    /// "MainMenu": "Background", "SafeArea/Header" ("Title", "Greeting"), "SafeArea/NowPlaying" (hidden until a
    /// session starts) and "SafeArea/List", a scroll view whose content holds a "Category_…" heading per category
    /// followed by a "Program_…" row per program of it.
    /// </summary>
    static Node BuildLayout()
    {
        var root = new Node("MainMenu");
        root.Stretch();
        Ui.Panel(Ui.Fill(root, "Background"), Design.Palette.Night);
        var safe = Ui.Fill(root, "SafeArea", Design.Space.Margin, 0, Design.Space.Margin, Design.Space.XL);

        var header = Ui.Box(safe, "Header", 0, 0, 0, 220);
        // With anchors on both sides the width of 0 is relative to the parent, which gives the
        // full width; the top pivot makes y the distance down from the top edge.
        header.AnchorMin = new Vector2(0, 1); header.AnchorMax = new Vector2(1, 1); header.Pivot = new Vector2(0.5f, 1);
        var title = Ui.Box(header, "Title", 0, 0, 0, 100);
        title.AnchorMin = new Vector2(0, 1); title.AnchorMax = new Vector2(1, 1); title.Pivot = new Vector2(0.5f, 1);
        Localize.Bind(Ui.Label(title, "", Design.Type.Title, Design.Palette.Text, bold: true), "main/Title");
        var greet = Ui.Box(header, "Greeting", 0, -110, 0, 70);
        greet.AnchorMin = new Vector2(0, 1); greet.AnchorMax = new Vector2(1, 1); greet.Pivot = new Vector2(0.5f, 1);
        Ui.Label(greet, "", Design.Type.Body, Design.Palette.TextSoft);
        var offline = Ui.Box(header, "Offline", 0, -50, 240, 72);
        // Hangs from the header's top right corner. Its centre lies 50 below the top, level with
        // the middle of the 100-high title.
        offline.Anchor = new Vector2(1, 1);
        offline.Pivot = new Vector2(1, 0.5f);
        Ui.Panel(offline, Design.Palette.Sand.WithAlpha(0.16f), Design.Radius.Pill);
        Localize.Bind(Ui.AddLabel(offline, "Text", "", Design.Type.Small, Design.Palette.Sand, TextAlign.Center, bold: true), "main/Offline");
        offline.SetActive(false);

        // Starts 240 down, 20 below the 220-high header, and ends at 410. Inside its 170, the name
        // takes 70 (less 80 below and 20 above) and the state 60 (less 20 and 90).
        var now = Ui.Box(safe, "NowPlaying", 0, -240, 0, 170);
        now.AnchorMin = new Vector2(0, 1); now.AnchorMax = new Vector2(1, 1); now.Pivot = new Vector2(0.5f, 1);
        Ui.Panel(now, Design.Palette.TealDeep.WithAlpha(0.35f), Design.Radius.Card);
        var nowName = Ui.Fill(now, "Name", Design.Space.L, 80, Design.Space.L, 20);
        Ui.Label(nowName, "", Design.Type.Body, Design.Palette.Text, bold: true);
        var nowState = Ui.Fill(now, "State", Design.Space.L, 20, Design.Space.L, 90);
        Ui.Label(nowState, "", Design.Type.Caption, Design.Palette.Sand);
        now.SetActive(false);

        // The top inset of 240 leaves out the header and a gap of 20. The hidden "NowPlaying" band
        // lies over this same area, so ShowNowPlaying has to move the list down.
        var list = Ui.Fill(safe, "List", 0, 0, 0, 240);
        Ui.ScrollView(list, vertical: true, spacing: Design.Space.S);
        return root;
    }

    /// <summary>
    /// Rows are appended and old ones are not cleared, so a second call on the same scene would
    /// list everything twice.
    /// </summary>
    void Fill()
    {
        var greeting = Node.Get("SafeArea/Header/Greeting").Require<Text>();
        var name = data.user.name;
        // An empty name, or one that begins with "Guest" in exactly that case, gets the general
        // welcome; the level follows either greeting.
        greeting.Value = (name.Length > 0 && !name.StartsWith("Guest", StringComparison.Ordinal)
                ? Localize.T("main/Hello").Replace("{name}", name, StringComparison.Ordinal)
                : Localize.T("main/Welcome"))
            + "  ·  " + Localize.T("main/Level").Replace("{level}", data.Level.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

        // The full name is needed because the local variable "content" declared below hides the
        // class of that name throughout the method.
        Node.Get("SafeArea/Header/Offline").SetActive(global::Halvo.content.LoadedFromFiles);
        var content = Node.Get("SafeArea/List").Require<ScrollView>().Content!;
        foreach (var category in data.Categories)
        {
            // Programs keep their order in data.program: ordre only filters here, and 0 or less
            // hides a program. A category left with none gets no heading.
            var programs = data.program.Where(p => p.category == category && p.ordre > 0).ToList();
            if (programs.Count == 0) continue;
            AddHeading(content, "Category_" + category, category);
            foreach (var p in programs) AddProgram(content, p);
        }
        // Either program may be null; the heading appears when at least one is there.
        var extras = new[] { data.ProgFreeMeditation, data.ProgRelaxingSound }.Where(p => p != null).ToList();
        if (extras.Count > 0)
        {
            AddHeading(content, "Category_Extras", Localize.T("main/More"));
            foreach (var p in extras) AddProgram(content, p!);
        }
    }

    static void AddHeading(Node content, string nodeName, string text)
    {
        var row = content.Add(nodeName);
        row.SizeDelta = new Vector2(0, 110);
        var label = Ui.Fill(row, "Text", 0, 0, 0, 24);
        // Bottom alignment sets the heading close to the rows it introduces, with the spare height
        // above it.
        Ui.Label(label, text, Design.Type.Heading, Design.Palette.Sand, bold: true).VAlign = TextVAlign.Bottom;
    }

    void AddProgram(Node content, ProgramV2 p)
    {
        var row = content.Add("Program_" + p.id.ToString(CultureInfo.InvariantCulture));
        row.SizeDelta = new Vector2(0, Design.Size.RowHeight + 20);
        Ui.Panel(row, Design.Palette.Card, Design.Radius.Card);
        var icon = Ui.Box(row, "Icon", 0, 0, IconSize, IconSize);
        icon.Anchor = new Vector2(0, 0.5f);
        icon.Pivot = new Vector2(0, 0.5f);
        icon.AnchoredPosition = new Vector2(Design.Space.M, 0);
        // Starts fully transparent because LoadImage fades in only a picture whose alpha is below
        // 255. It does so after a failed download too, which then reveals the built-in picture set
        // below.
        var img = Ui.Panel(icon, Rgba.White.WithAlpha(0), Design.Radius.Small);
        img.PreserveAspect = true;
        // Shown if the icon cannot be had.
        img.Sprite = data.BuiltInThumbnail(p.thunbmail) ?? data.BuiltInThumbnail(data.DefaultThumbnail);
        // One margin before the icon, the icon's 120 and one margin after it.
        var textLeft = Design.Space.M * 2 + IconSize;
        Ui.Label(Ui.Fill(row, "Name", textLeft, 80, Design.Space.M, 24), p.name, Design.Type.Body, Design.Palette.Text, bold: true);
        var count = p.sessions.Count;
        // Only a count of exactly 1 takes the singular text; 0 uses the plural one.
        Ui.Label(Ui.Fill(row, "Count", textLeft, 24, Design.Space.M, 96),
            Localize.T(count == 1 ? "main/One session" : "main/Sessions").Replace("{count}", count.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal),
            Design.Type.Caption, Design.Palette.TextSoft);
        // Each icon loads in its own routine, so the rows are complete without waiting for
        // downloads.
        if (p.image.Length > 0) StartRoutine(data.LoadImage(p.image, img));
    }

    /// <summary>
    /// Can be called again for each new state, as it only overwrites the texts and sets the same
    /// layout.
    /// </summary>
    void ShowNowPlaying(SessionV2 ses, string state)
    {
        var now = Node.Get("SafeArea/NowPlaying");
        now.Get("Name").Require<Text>().Value = ses.name;
        now.Get("State").Require<Text>().Value = state;
        now.SetActive(true);
        var list = Node.Get("SafeArea/List");
        // 430 is the band's top at 240, its height of 170 and a gap of 20, so the list starts
        // below the band.
        list.Stretch(0, 0, 0, 430);
    }
}
