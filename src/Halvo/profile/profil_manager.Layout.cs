/*
 * Creates the node tree of the profile panel and the texts that don't depend on the user; the
 * other half of the class fills in names, figures, days and reminders. The two halves meet through
 * node names: Awake finds its nodes by paths such as "Stats/Streak/Best", so renaming or moving a
 * node here means changing the path there too. Build runs once per panel, while BuildDayCell is
 * called again for each cell whenever showcalendar draws a month. Nodes for data that may be
 * absent start inactive and are switched on later.
 */
using System.Numerics;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.menu;

namespace Halvo.profile;

public sealed partial class profil_manager
{
    /// <summary>
    /// Seven cells and six gaps take 7 * 112 + 6 * 14 = 868 units, and an eighth cell would need
    /// 994. Grid sets no column count, so the width available to it has to stay between the two for
    /// a week to fill one row.
    /// </summary>
    public const float CellSize = 112, CellGap = 14, AvatarSize = 200;

    /// <summary>
    /// The profile panel "Profile": its scroll "Scroll/Viewport/Content" holds "Identity" (avatar, "Name", "Rank"),
    /// the guest banner "NoAccount" ("CreateAccountButton"), "Stats" ("Sessions", "Minutes", "Streak", each with a
    /// "Value"), the "Calendar" card ("Head" with "PreviousMonth", "Month", "NextMonth"; "Weekdays"; the day grid
    /// "Days"; "DaySelected"; the day's "History" list with its hidden entry template "HistoryEntry" and "NoSession"),
    /// the reminder cards under "Reminders" with "AddReminders" ("AddMeditationReminder", "AddSleepReminder"), and the
    /// data area "Data".
    /// </summary>
    public static Node Build(Node parent)
    {
        var panel = Ui.Fill(parent, "Profile");
        var content = LayoutKit.ScrollColumn(panel, "Scroll", 0, Design.Space.M);
        // The sections join the same scroll column, so the order of these calls is their order on
        // screen.
        BuildIdentity(content);
        BuildGuestBanner(content);
        BuildStats(content);
        BuildCalendar(content);
        BuildReminders(content);
        BuildDataArea(content);
        // Added last, because Awake looks up the nodes built above and needs them to exist.
        panel.AddComponent<profil_manager>();
        return panel;
    }

    /// <summary>
    /// The avatar holds both an initial and a picture, of which one shows at a time: the initial
    /// first, then the picture once LoadPicture has loaded it.
    /// </summary>
    static void BuildIdentity(Node content)
    {
        var identity = content.Add("Identity");
        var stack = identity.AddComponent<VerticalLayoutGroup>();
        // Without forced expansion the avatar keeps its 200 units; the labels ask for the full
        // width themselves through WideLabel.
        stack.ChildForceExpandWidth = false;
        stack.ChildAlignment = Alignment.UpperCenter;
        stack.Spacing = Design.Space.S;
        stack.Padding = new Padding(0, 0, Design.Space.S, 0);
        var avatar = identity.Add("Avatar");
        avatar.SizeDelta = new Vector2(AvatarSize, AvatarSize);
        LayoutKit.Circle(avatar, Design.Palette.CardRaised);
        Ui.AddLabel(avatar, "Initial", "", Design.Type.Display, Design.Palette.Sand, TextAlign.Center, bold: true);
        var picture = Ui.Fill(avatar, "Picture");
        Ui.Panel(picture, Rgba.White, Design.Radius.Pill).PreserveAspect = true;
        picture.SetActive(false);
        WideLabel(identity, "Name", Design.Type.Heading, Design.Palette.Text, bold: true);
        WideLabel(identity, "Rank", Design.Type.Caption, Design.Palette.Sand, bold: false);
    }

    static void WideLabel(Node parent, string name, float size, Rgba color, bool bold)
    {
        var node = parent.Add(name);
        node.AddComponent<LayoutElement>().FlexibleWidth = 1;
        Ui.Label(node, "", size, color, TextAlign.Center, bold);
    }

    /// <summary>
    /// Built for every user; Start leaves it visible only when IsGuest holds, and refreshprofile
    /// hides it once an account is created.
    /// </summary>
    static void BuildGuestBanner(Node content)
    {
        var banner = LayoutKit.StackCard(content, "NoAccount", Design.Space.L, Design.Space.S);
        banner.Require<Image>().Color = Design.Palette.Lavender.WithAlpha(0.16f);
        Ui.Label(banner.Add("Title"), T("profile/guest title"), Design.Type.Heading, Design.Palette.Text, bold: true);
        Ui.Label(banner.Add("Text"), T("profile/guest text"), Design.Type.Caption, Design.Palette.TextSoft);
        var space = banner.Add("Space");
        space.SizeDelta = new Vector2(0, Design.Space.XS);
        var button = banner.Add("CreateAccountButton");
        button.SizeDelta = new Vector2(0, Design.Size.ButtonHeight);
        Ui.Button(button, T("profile/guest button"));
    }

    static void BuildStats(Node content)
    {
        var stats = content.Add("Stats");
        stats.SizeDelta = new Vector2(0, 230);
        var row = stats.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = Design.Space.S;
        row.ChildForceExpandWidth = true;
        // Each name becomes the tile's node name, which Awake uses in paths such as
        // "Minutes/Value", while the term only supplies the caption.
        foreach (var (name, term) in (ReadOnlySpan<(string, string)>)[("Sessions", "profile/sessions"), ("Minutes", "profile/minutes"), ("Streak", "profile/streak")])
        {
            var tile = stats.Add(name);
            tile.SizeDelta = new Vector2(0, 230);
            Ui.Panel(tile, Design.Palette.Surface, Design.Radius.Card);
            LayoutKit.Label(tile, "Value", "0", 0, 44, 280, 90, Design.Type.Title, Design.Palette.Text, bold: true).Wrap = false;
            LayoutKit.Label(tile, "Label", T(term), 0, -30, 280, 50, Design.Type.Small, Design.Palette.TextSoft).Wrap = false;
        }
        // Only the streak tile has this line; ShowFacts leaves it empty unless the best streak is
        // longer than the current one.
        LayoutKit.Label(stats.Get("Streak"), "Best", "", 0, -72, 280, 40, Design.Type.Small, Design.Palette.TextFaint).Wrap = false;
    }

    static void BuildCalendar(Node content)
    {
        LayoutKit.SectionTitle(content, "CalendarTitle", T("profile/calendar"));
        var card = LayoutKit.StackCard(content, "Calendar", Design.Space.M, Design.Space.S);
        var head = card.Add("Head");
        head.SizeDelta = new Vector2(0, 110);
        MonthButton(head, "PreviousMonth", "‹", -1);
        MonthButton(head, "NextMonth", "›", 1);
        LayoutKit.Label(head, "Month", "", 0, 0, 560, 90, Design.Type.Body, Design.Palette.Text, bold: true).Wrap = false;

        var weekdays = Grid(card, "Weekdays");
        // One comma-separated text holds the names, which must start with Monday because
        // MonthCells starts its weeks there.
        var names = T("profile/weekdays").Split(',');
        // Seven cells are made whatever the text holds, so the columns still match the days:
        // missing names leave blank cells and extra ones are ignored.
        for (var i = 0; i < 7; i++)
        {
            var day = weekdays.Add("Day" + i);
            day.SizeDelta = new Vector2(CellSize, 50);
            Ui.AddLabel(day, "Text", i < names.Length ? names[i].Trim() : "", Design.Type.Small, Design.Palette.TextFaint, TextAlign.Center, bold: true);
        }
        Grid(card, "Days");

        var selected = card.Add("DaySelected");
        selected.SizeDelta = new Vector2(0, 90);
        var title = Ui.Label(Ui.Fill(selected, "Text", Design.Space.S, 0, 0, 0), "", Design.Type.Body, Design.Palette.Sand, bold: true);
        title.VAlign = TextVAlign.Bottom;
        // clickDate reveals this node as the parent of its "Text", so the label has to remain a
        // direct child.
        selected.SetActive(false);
        var history = card.Add("History");
        history.AddComponent<VerticalLayoutGroup>().Spacing = Design.Space.XS;
        // showNextHistory clones this entry and puts each clone at the template's own index, which
        // keeps the clones in history order and above "NoSession". Clones are renamed, so clearing
        // the list spares the template.
        BuildHistoryEntry(history).SetActive(false);
        var none = history.Add("NoSession");
        none.SizeDelta = new Vector2(0, 80);
        Ui.Label(Ui.Fill(none, "Text", Design.Space.S, 0, 0, 0), T("profile/no session"), Design.Type.Caption, Design.Palette.TextFaint);
        none.SetActive(false);
    }

    static void MonthButton(Node head, string name, string glyph, int side)
    {
        var b = Ui.Box(head, name, 0, 0, 96, 96);
        b.Anchor = new Vector2(side < 0 ? 0 : 1, 0.5f);
        // Moves the button inwards by half its width of 96: side -1 gives +48 from the left edge,
        // side 1 gives -48 from the right edge.
        b.AnchoredPosition = new Vector2(-side * 48, 0);
        LayoutKit.RoundButton(b, Design.Palette.Card);
        Ui.AddLabel(b, "Glyph", glyph, Design.Type.Heading, Design.Palette.TextSoft, TextAlign.Center).RaycastTarget = false;
    }

    // Seven columns of cells: the grid wraps after the seventh.
    static Node Grid(Node card, string name)
    {
        var grid = card.Add(name);
        var flow = grid.AddComponent<FlowLayoutGroup>();
        // The weekday row and the day grid share this spacing and the cell width, which keeps each
        // heading above its column.
        flow.Spacing = CellGap;
        flow.RowSpacing = CellGap;
        flow.ChildAlignment = Alignment.UpperCenter;
        return grid;
    }

    /// <summary>
    /// A day cell, "Day" + its number ("OtherMonth" for the days of the months around): its "Mark" (shown on a day
    /// with a finished session) behind its "Number".
    /// </summary>
    internal static Node BuildDayCell(Node grid, DateTime day, bool inMonth, bool today)
    {
        // Only days of the shown month get a distinct name, such as "Day31"; the neighbouring days
        // all share "OtherMonth".
        var cell = grid.Add(inMonth ? "Day" + day.Day.ToString(System.Globalization.CultureInfo.InvariantCulture) : "OtherMonth");
        cell.SizeDelta = new Vector2(CellSize, CellSize);
        // The tap belongs to the cell, where calendar_entry puts its button; the circles and the
        // number therefore opt out of raycasts.
        Ui.HitArea(cell);
        var mark = Ui.Fill(cell, "Mark");
        LayoutKit.Circle(mark, Design.Palette.Teal).RaycastTarget = false;
        mark.SetActive(false);
        var selected = Ui.Fill(cell, "Selected");
        LayoutKit.Circle(selected, Design.Palette.Lavender, border: 5).RaycastTarget = false;
        selected.SetActive(false);
        // Today can also appear as a leading or trailing day of a neighbouring month, where it
        // gets no ring.
        if (today && inMonth)
        {
            LayoutKit.Circle(Ui.Fill(cell, "Today"), Design.Palette.Sand, border: 4).RaycastTarget = false;
        }
        var number = Ui.AddLabel(cell, "Number", day.Day.ToString(System.Globalization.CultureInfo.InvariantCulture), Design.Type.Caption,
            inMonth ? Design.Palette.Text : Design.Palette.Line, TextAlign.Center, bold: inMonth);
        number.RaycastTarget = false;
        return cell;
    }

    // One session of the tapped day: its program's icon, its name, and a chevron when it can be played again.
    static Node BuildHistoryEntry(Node history)
    {
        var row = history.Add("HistoryEntry");
        row.SizeDelta = new Vector2(0, 124);
        var bg = Ui.Panel(row, Design.Palette.Card, Design.Radius.Small);
        row.AddComponent<Button>().Target = bg;
        var logoBg = Ui.Box(row, "LogoBackground", 0, 0, 92, 92);
        logoBg.Anchor = new Vector2(0, 0.5f);
        // 46 is half the disc's width of 92, leaving a margin of Space.S on its left.
        logoBg.AnchoredPosition = new Vector2(Design.Space.S + 46, 0);
        LayoutKit.Circle(logoBg, Design.Palette.Surface).RaycastTarget = false;
        var logo = Ui.Box(logoBg, "Logo", 0, 0, 80, 80);
        // Alpha 0 keeps the blank image from showing as a white disc; showNextHistory passes it to
        // MenuServices.LoadImage for the program's picture.
        var img = Ui.Panel(logo, Rgba.White.WithAlpha(0), Design.Radius.Pill);
        img.PreserveAspect = true;
        img.RaycastTarget = false;
        var title = Ui.Fill(row, "Title", 150, 0, 90, 0);
        Ui.Label(title, "", Design.Type.Caption, Design.Palette.Text, bold: true).Wrap = false;
        var chevron = Ui.Box(row, "Play", 0, 0, 40, 80);
        chevron.Anchor = new Vector2(1, 0.5f);
        chevron.AnchoredPosition = new Vector2(-Design.Space.M, 0);
        Ui.Label(chevron, "›", Design.Type.Heading, Design.Palette.TextFaint, TextAlign.Center);
        return row;
    }

    // The reminder cards stack in "Reminders"; the two add buttons sit under them.
    static void BuildReminders(Node content)
    {
        LayoutKit.SectionTitle(content, "RemindersTitle", T("profile/reminders"));
        // Starts empty: Start adds a card per reminder, and AddReminder adds one for each new
        // reminder confirmed.
        content.Add("Reminders").AddComponent<VerticalLayoutGroup>().Spacing = Design.Space.S;
        var add = content.Add("AddReminders");
        add.SizeDelta = new Vector2(0, Design.Size.ButtonHeight);
        var row = add.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = Design.Space.S;
        row.ChildForceExpandWidth = true;
        Ui.Button(add.Add("AddMeditationReminder"), T("profile/add meditation"), ButtonStyle.Secondary);
        Ui.Button(add.Add("AddSleepReminder"), T("profile/add sleep"), ButtonStyle.Secondary);
        // Two buttons share one row, so their captions get a smaller size; this has to follow both
        // Ui.Button calls, which create the "Text" nodes.
        foreach (var button in add.Children)
        {
            button.Get("Text").Require<Text>().Size = Design.Type.Caption;
        }
    }

    /// <summary>The data area, shown once it holds an action (its rows go under "Data/Actions").</summary>
    static void BuildDataArea(Node content)
    {
        var area = content.Add("Data");
        area.AddComponent<VerticalLayoutGroup>().Spacing = Design.Space.S;
        LayoutKit.SectionTitle(area, "Title", T("profile/data"));
        ExportPanel.AddRow(LayoutKit.StackCard(area, "Actions"));
        // Start turns the area on when "Actions" has at least one child.
        area.SetActive(false);
    }

    /// <summary>
    /// Looked up once, while building: the labels keep the string they were given.
    /// </summary>
    static string T(string term) => Localizer.Instance.Text(term);
}
