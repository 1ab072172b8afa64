using System.Globalization;
using Halvo.Engine;

namespace Halvo.reminders;

/// <summary>
/// The card of a reminder kept in the older preference form ("Halvo_Reminder_Time_" + id and its "WeekDay_"
/// sibling, or the sleep prefix). It hides itself when that reminder does not exist; removing it deletes both
/// preferences and cancels the fifteen notification ids that form used.
/// </summary>
public sealed class reminder_preview : Component
{
    public const int IdsPerReminder = 15;

    public string id = "";
    public bool isSleep;
    public string strPPref = "";
    public Text? tmpHour, tmpMin;
    public Node?[] objDays = new Node?[7];

    /// <summary>What a tap on the card shows.</summary>
    public Node? reminder;

    /// <summary>An older-form card for reminder <paramref name="reminderId"/> under <paramref name="parent"/>; a tap shows <paramref name="onTap"/>.</summary>
    public static reminder_preview Build(Node parent, int reminderId, bool sleep, Node? onTap)
    {
        var card = ReminderCard.BuildLayout(parent, "ReminderPreview" + reminderId.ToString(CultureInfo.InvariantCulture), sleep);
        var preview = new reminder_preview { id = reminderId.ToString(CultureInfo.InvariantCulture), isSleep = sleep, reminder = onTap };
        card.AddComponent(preview);
        return preview;
    }

    protected override void Awake()
    {
        tmpHour = Node.Find("Contour/tmpHours")?.GetComponent<Text>();
        tmpMin = Node.Find("Contour/tmpMinutes")?.GetComponent<Text>();
        for (var i = 0; i < 7; i++)
        {
            objDays[i] = Node.Find("Contour/DaysList/" + i.ToString(CultureInfo.InvariantCulture));
        }
        Node.Find("Contour")?.GetComponent<Button>()?.OnClick.AddListener(click);
        Node.Find("Contour/DeleteButton")?.GetComponent<Button>()?.OnClick.AddListener(remove);
    }

    protected override void Start() => checkactivity();

    public void checkactivity()
    {
        strPPref = isSleep ? PrefKeys.SleepReminderPrefix : PrefKeys.ReminderPrefix;
        var timeKey = strPPref + PrefKeys.ReminderTimePart + id;
        if (!data.Prefs.HasKey(timeKey))
        {
            Node.SetActive(false);
            return;
        }
        var time = data.Prefs.GetString(timeKey).Split(':');
        if (tmpHour is not null) tmpHour.Value = time[0];
        if (tmpMin is not null) tmpMin.Value = time.Length > 1 ? time[1] : "";
        var days = data.Prefs.GetString(strPPref + PrefKeys.ReminderWeekDayPart + id).Split(':');
        for (var i = 0; i < 7; i++)
        {
            objDays[i]?.SetActive(i < days.Length && days[i] != "0");
        }
    }

    public void click() => reminder?.SetActive(true);

    public void remove()
    {
        data.Prefs.DeleteKey(strPPref + PrefKeys.ReminderTimePart + id);
        data.Prefs.DeleteKey(strPPref + PrefKeys.ReminderWeekDayPart + id);
        if (int.TryParse(id, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            var first = n * 100 + (isSleep ? 2000 : 1000);
            for (var i = 0; i < IdsPerReminder; i++)
            {
                TesselManager.CancelNotificationId(first + i);
            }
        }
        Node.SetActive(false);
    }
}
