using System.Collections;
using System.Globalization;
using System.Numerics;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.menu;
using Halvo.reminders;
using myclass;

namespace Halvo.profile;

/// <summary>
/// The profile panel of the settings overlay: who the user is (name, picture, rank and points), what they did
/// (finished sessions, minutes, the current day streak beside the best one), a Monday-first month calendar marking
/// the days with a finished session, whose tapped day lists its sessions to play again; and, for a guest, the
/// invitation to create an account.
/// </summary>
public sealed partial class profil_manager : Component
{
    public Text? tmpName, tmpSessionOver, tmpMinutes, tmpStreak, tmpStreakBest, tmpPointRanking, tmpMonth, tmpDaySelected;
    public Image? imgAvatar;
    public Node? parentCalendar, rectHistory, NoAccountObject, parentReminders;
    public menumanager? manager;

    /// <summary>Months between the month shown and the current one.</summary>
    public int iMonthDecal;

    Text? _initial;
    Node? _noSession, _data;

    /// <summary>The first day of the month shown.</summary>
    public DateTime MonthShown { get; private set; }

    protected override void Awake()
    {
        var content = Node.Get("Scroll/Viewport/Content");
        var identity = content.Get("Identity");
        tmpName = identity.Get("Name").Require<Text>();
        tmpPointRanking = identity.Get("Rank").Require<Text>();
        imgAvatar = identity.Get("Avatar/Picture").Require<Image>();
        _initial = identity.Get("Avatar/Initial").Require<Text>();
        var stats = content.Get("Stats");
        tmpSessionOver = stats.Get("Sessions/Value").Require<Text>();
        tmpMinutes = stats.Get("Minutes/Value").Require<Text>();
        tmpStreak = stats.Get("Streak/Value").Require<Text>();
        tmpStreakBest = stats.Get("Streak/Best").Require<Text>();
        var calendar = content.Get("Calendar");
        tmpMonth = calendar.Get("Head/Month").Require<Text>();
        parentCalendar = calendar.Get("Days");
        tmpDaySelected = calendar.Get("DaySelected/Text").Require<Text>();
        rectHistory = calendar.Get("History/HistoryEntry");
        _noSession = calendar.Get("History/NoSession");
        NoAccountObject = content.Get("NoAccount");
        _data = content.Get("Data");
        calendar.Get("Head/PreviousMonth").Require<Button>().OnClick.AddListener(previousmonth);
        calendar.Get("Head/NextMonth").Require<Button>().OnClick.AddListener(nextmonth);
        NoAccountObject.Get("CreateAccountButton").Require<Button>().OnClick.AddListener(CreateAccount);
        parentReminders = content.Get("Reminders");
        content.Get("AddReminders/AddMeditationReminder").Require<Button>().OnClick.AddListener(() => AddReminder(false));
        content.Get("AddReminders/AddSleepReminder").Require<Button>().OnClick.AddListener(() => AddReminder(true));
    }

    protected override void Start()
    {
        manager = menumanager.Find(Stage);
        rectHistory!.SetActive(false);
        NoAccountObject!.SetActive(IsGuest(data.user));
        _data!.SetActive(_data.Get("Actions").Children.Count > 0);
        ShowFacts();
        if (data.user.facebookid.Length > 3)
        {
            loadfbpicture();
        }
        iMonthDecal = 0;
        showcalendar();
        foreach (var r in data.Reminders)
        {
            ShowReminder(r);
        }
        ShowOlderReminders();
    }

    /// <summary>A guest has neither an e-mail address nor a Facebook id (each "0" for a guest).</summary>
    public static bool IsGuest(User u) => u.email.Length <= 2 && u.facebookid.Length <= 2;

    void ShowFacts()
    {
        ShowName();
        tmpSessionOver!.Value = Int(data.SessionOver);
        tmpMinutes!.Value = Int(data.Minutes);
        int current = data.CurrentDaysInARow(), best = data.GetDaysInARow();
        tmpStreak!.Value = Int(current);
        tmpStreakBest!.Value = best > current ? T("profile/best").Replace("{0}", Int(best), StringComparison.Ordinal) : "";
        tmpPointRanking!.Value = T("profile/rank" + Int(data.Level)) + "  -  " + T("profile/points").Replace("{0}", Int(data.Points), StringComparison.Ordinal);
    }

    void ShowName()
    {
        var name = data.user.name;
        tmpName!.Value = name;
        var first = StringInfo.GetNextTextElementLength(name) is var n and > 0 ? name[..n] : "";
        _initial!.Value = first.ToUpperInvariant();
    }

    /// <summary>After a late account: the new name and picture, and no more invitation.</summary>
    public void refreshprofile()
    {
        ShowName();
        if (data.user.facebookid.Length > 3)
        {
            loadfbpicture();
        }
        NoAccountObject?.SetActive(false);
    }

    /// <summary>The Facebook picture of the account, where the Facebook service gives one.</summary>
    public void loadfbpicture()
    {
        if (Facebook.Provider.PictureUrl(data.user.facebookid) is { } url)
        {
            StartRoutine(LoadPicture(url));
        }
    }

    IEnumerator LoadPicture(string url)
    {
        var request = data.Http.Get(url, null, TimeSpan.FromSeconds(15));
        yield return request.Completion;
        if (request.Succeeded && Sprite.FromBytes(request.Bytes, "profile picture") is { } sprite)
        {
            imgAvatar!.Sprite = sprite;
            imgAvatar.Node.SetActive(true);
            _initial!.Node.SetActive(false);
        }
    }

    public void CreateAccount() => CreateLateAccount.Open(SettingsLayer(), this);

    // The screens the profile opens go over the whole settings overlay, not inside its panel.
    Node SettingsLayer()
    {
        var root = Node;
        while (root.Parent is { } p && root.Name != settings.settings_manager.RootName)
        {
            root = p;
        }
        return root.Parent ?? root;
    }

    // ---- reminders ----

    /// <summary>Reminders kept in the older form are shown (and can be removed) among the others.</summary>
    public const int OlderReminders = 5;

    /// <summary>A card for a reminder: a tap edits it, its × deletes it, each re-arming its notifications.</summary>
    public void ShowReminder(Reminder r) => ReminderCard.Create(parentReminders!, r, SettingsLayer());

    void ShowOlderReminders()
    {
        for (var id = 0; id < OlderReminders; id++)
        {
            reminder_preview.Build(parentReminders!, id, false, null);
            reminder_preview.Build(parentReminders!, id, true, null);
        }
    }

    /// <summary>Opens the editor on a new meditation or sleep reminder; once confirmed, it is scheduled and gets its card.</summary>
    public void AddReminder(bool isSleep) => ReminderFlows.Add(SettingsLayer(), isSleep, ShowReminder);

    // ---- calendar ----

    /// <summary>
    /// The cells of a month's grid, weeks from Monday to Sunday: the previous month's days before the first, the
    /// month's own days, then the next month's days up to a Sunday.
    /// </summary>
    public static List<(DateTime Day, bool InMonth)> MonthCells(DateTime first)
    {
        first = new DateTime(first.Year, first.Month, 1);
        var cells = new List<(DateTime, bool)>();
        var lead = MondayIndex(first);
        for (var i = lead; i > 0; i--)
        {
            cells.Add((first.AddDays(-i), false));
        }
        var days = DateTime.DaysInMonth(first.Year, first.Month);
        for (var d = 0; d < days; d++)
        {
            cells.Add((first.AddDays(d), true));
        }
        var next = first.AddDays(days);
        for (int i = 0, trail = (7 - MondayIndex(next)) % 7; i < trail; i++)
        {
            cells.Add((next.AddDays(i), false));
        }
        return cells;
    }

    static int MondayIndex(DateTime day) => ((int)day.DayOfWeek + 6) % 7;

    /// <summary>Draws the month <see cref="iMonthDecal"/> months from the current one.</summary>
    public void showcalendar()
    {
        foreach (var cell in parentCalendar!.Children.ToList())
        {
            cell.Destroy();
        }
        var now = data.LocalNow();
        MonthShown = new DateTime(now.Year, now.Month, 1).AddMonths(iMonthDecal);
        tmpMonth!.Value = MonthName(MonthShown.Month) + " " + MonthShown.Year.ToString("0000", CultureInfo.InvariantCulture);
        var practised = data.HistoriesDate.ToHashSet(StringComparer.Ordinal);
        foreach (var (day, inMonth) in MonthCells(MonthShown))
        {
            var cell = BuildDayCell(parentCalendar, day, inMonth, day.Date == now.Date);
            cell.Scale = Vector2.One;
            if (!inMonth)
            {
                continue;
            }
            var marked = practised.Contains(data.FormatDate(day, data.FormatDay));
            cell.Get("Mark").SetActive(marked);
            if (marked)
            {
                cell.Get("Number").Require<Text>().Color = Design.Palette.OnAccent;
            }
            var entry = cell.AddComponent<calendar_entry>();
            entry.manager = this;
            entry.date = day;
        }
    }

    public void nextmonth() => MoveMonth(1);

    public void previousmonth() => MoveMonth(-1);

    // No limit either way but the calendar's own (years 1 to 9999).
    void MoveMonth(int by)
    {
        var now = data.LocalNow();
        var first = new DateTime(now.Year, now.Month, 1);
        var months = (long)iMonthDecal + by;
        var target = (first.Year - 1) * 12L + first.Month - 1 + months;
        if (target < 0 || target >= 9999 * 12L)
        {
            return;
        }
        iMonthDecal = (int)months;
        showcalendar();
    }

    /// <summary>Lists the sessions finished (90 % or more) on that day, in history order.</summary>
    public void clickDate(DateTime date)
    {
        foreach (var cell in parentCalendar!.Children)
        {
            cell.Find("Selected")?.SetActive(cell.GetComponent<calendar_entry>()?.date.Date == date.Date);
        }
        tmpDaySelected!.Node.Parent!.SetActive(true);
        tmpDaySelected.Value = Int(date.Day) + " " + MonthName(date.Month) + " " + date.Year.ToString("0000", CultureInfo.InvariantCulture);
        foreach (var old in rectHistory!.Parent!.Children.Where(c => c.Name == HistoryName).ToList())
        {
            old.Destroy();
        }
        var shown = 0;
        foreach (var h in data.historique)
        {
            if (h.@goto >= 90 && bSameDay(h.date, date) && showNextHistory(h.session))
            {
                shown++;
            }
        }
        _noSession!.SetActive(shown == 0);
    }

    public const string HistoryName = "TemporaireHistory";

    /// <summary>Adds a session to the day's list; false (nothing shown) when its session or program is unknown.</summary>
    public bool showNextHistory(int sessionId)
    {
        if (data.SessionById(sessionId) is not { } ses || data.ProgramById(ses.program) is not { } prog)
        {
            return false;
        }
        var entry = rectHistory!.Clone(rectHistory.Parent, keepName: true);
        entry.SetSiblingIndex(rectHistory.SiblingIndex);
        entry.Name = HistoryName;
        entry.Scale = Vector2.One;
        entry.SetActive(true);
        entry.Get("Title").Require<Text>().Value = ses.name;
        StartRoutine(MenuServices.LoadImage(prog.image, entry.Get("LogoBackground/Logo").Require<Image>()));
        var replayable = CanReplay(ses);
        entry.Get("Play").SetActive(replayable);
        var button = entry.Require<Button>();
        button.Enabled = replayable;
        button.OnClick.AddListener(() => StartSession(ses));
        return true;
    }

    /// <summary>Free meditations and relaxing sounds are not played again from here.</summary>
    public static bool CanReplay(SessionV2 ses)
    {
        var prog = data.ProgramById(ses.program);
        return prog is not null && !ReferenceEquals(prog, data.ProgramType("FreeMeditation")) && !ReferenceEquals(prog, data.ProgramType("RelaxingSound"));
    }

    /// <summary>Plays a session of the day list again through the main menu.</summary>
    public void StartSession(SessionV2 ses)
    {
        if (CanReplay(ses))
        {
            (manager ?? menumanager.Find(Stage))?.LoadSession(ses, null);
        }
    }

    /// <summary>Whether two moments fall on the same calendar day.</summary>
    public static bool bSameDay(DateTime dt1, DateTime dt2) => data.FormatDate(dt1, data.FormatDay) == data.FormatDate(dt2, data.FormatDay);

    static string MonthName(int month) => T("month/" + Int(month));

    static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
}
