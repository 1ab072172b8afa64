using System.Globalization;
using Halvo.Engine;
using Halvo.menu;
using myclass;

namespace Halvo.reminders;

/// <summary>
/// The reminder editor: an hour and a minute picker and seven day toggles, Monday first. <see cref="show"/> edits
/// a reminder; its callback is called exactly once, with the reminder on confirm and with null on cancel, and the
/// editor then removes itself. Nothing is written into the reminder before confirm.
/// </summary>
public sealed partial class reminder_manager : Component
{
    public Picker? hoursVerticalScroller, minutesVerticalScroller;
    public Node? objWarningDay;
    public Text? tmpTitle;
    public Text[] tmpsDays = new Text[7];
    public Node[] DaysActif = new Node[7];
    public Rgba colOn = Design.Palette.OnAccent, colOff = Design.Palette.TextSoft;
    public Rgba bgOn = Design.Palette.Teal, bgOff = Design.Palette.Card;

    public Action<Reminder?>? action;
    public Reminder? reminder;
    readonly bool[] _days = new bool[7];

    /// <summary>The editor built under <paramref name="parent"/> (any node; it covers the parent) and opened on a reminder.</summary>
    public static reminder_manager Open(Node parent, Reminder reminder, Action<Reminder?> action)
    {
        var editor = Build(parent).Require<reminder_manager>();
        editor.show(reminder, action);
        return editor;
    }

    protected override void Awake()
    {
        hoursVerticalScroller = Node.Find("SafeArea/Time/HoursPicker")?.GetComponent<Picker>();
        minutesVerticalScroller = Node.Find("SafeArea/Time/MinutesPicker")?.GetComponent<Picker>();
        objWarningDay = Node.Find("SafeArea/WarningDay");
        tmpTitle = Node.Find("SafeArea/Header/Title")?.GetComponent<Text>();
        for (var i = 0; i < 7; i++)
        {
            var day = Node.Find("SafeArea/Days/Day" + i.ToString(CultureInfo.InvariantCulture));
            tmpsDays[i] = day?.Find("Text")?.GetComponent<Text>()!;
            DaysActif[i] = day?.Find("Marker")!;
            var val = i;
            day?.GetComponent<Button>()?.OnClick.AddListener(() => changeDay(val));
        }
        Node.Find("SafeArea/Buttons/ConfirmButton")?.GetComponent<Button>()?.OnClick.AddListener(clickConfirm);
        Node.Find("SafeArea/Buttons/CloseButton")?.GetComponent<Button>()?.OnClick.AddListener(clickCancel);
    }

    public void show(Reminder reminder2, Action<Reminder?> action2)
    {
        reminder = reminder2;
        action = action2;
        objWarningDay?.SetActive(false);
        if (tmpTitle is not null)
        {
            tmpTitle.Value = MenuText.T(reminder2.Sleep ? "reminder/title sleep" : "reminder/title meditate");
        }
        SnapToId(ParseClamped(reminder2.hours, 23), ParseClamped(reminder2.mins, 59));
        for (var i = 0; i < 7; i++)
        {
            _days[i] = i < reminder2.bDays.Length && reminder2.bDays[i];
        }
        hideShowDays();
    }

    /// <summary>Puts both pickers on the reminder's time at once, so a quick confirm keeps it.</summary>
    void SnapToId(int iHour, int iMinute)
    {
        Log.Info("Snap to " + iHour.ToString(CultureInfo.InvariantCulture) + ":" + iMinute.ToString(CultureInfo.InvariantCulture));
        hoursVerticalScroller?.SnapTo(iHour, animate: false);
        minutesVerticalScroller?.SnapTo(iMinute, animate: false);
    }

    static int ParseClamped(string text, int max)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? Math.Clamp(v, 0, max) : 0;

    public void hideShowDays()
    {
        for (var i = 0; i < 7; i++)
        {
            if (tmpsDays[i] is { } label)
            {
                label.Color = _days[i] ? colOn : colOff;
                if (label.Node.Parent?.GetComponent<Image>() is { } bg)
                {
                    bg.Color = _days[i] ? bgOn : bgOff;
                }
            }
            DaysActif[i]?.SetActive(!_days[i]);
        }
    }

    public void changeDay(int val)
    {
        if (val < 0 || val > 6)
        {
            return;
        }
        _days[val] = !_days[val];
        objWarningDay?.SetActive(false);
        hideShowDays();
    }

    /// <summary>The working copy of the days (what a confirm would store).</summary>
    public IReadOnlyList<bool> Days => _days;

    public void clickConfirm()
    {
        if (reminder is null)
        {
            return;
        }
        if (!_days.Any(d => d))
        {
            objWarningDay?.SetActive(true);
            return;
        }
        reminder.hours = TwoDigits(hoursVerticalScroller?.SelectedLabel ?? reminder.hours);
        reminder.mins = TwoDigits(minutesVerticalScroller?.SelectedLabel ?? reminder.mins);
        reminder.bDays = (bool[])_days.Clone();
        Close(reminder);
    }

    public void clickCancel() => Close(null);

    void Close(Reminder? result)
    {
        var pending = action;
        action = null;
        Node.Destroy();
        pending?.Invoke(result);
    }

    static string TwoDigits(string s) => s.Length == 1 ? "0" + s : s;

    static string TwoDigits(int i) => i.ToString("00", CultureInfo.InvariantCulture);
}
