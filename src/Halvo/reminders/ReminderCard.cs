using System.Globalization;
using Halvo.Engine;
using myclass;

namespace Halvo.reminders;

/// <summary>
/// A card showing one reminder's time and days. Made by <see cref="Create"/>, a tap edits the reminder in the
/// editor and the × deletes it (the card then goes); both save the list and reschedule the notifications.
/// </summary>
public sealed partial class ReminderCard : Component
{
    public Reminder? reminder;

    /// <summary>Where the editor opens when the card is tapped.</summary>
    public Node? editorParent;

    /// <summary>Called after the reminder was deleted and the card removed.</summary>
    public Action<Reminder>? deleted;

    /// <summary>A card for <paramref name="r"/> under <paramref name="parent"/>, editable in an editor opened under <paramref name="editorParent"/>.</summary>
    public static ReminderCard Create(Node parent, Reminder r, Node editorParent, Action<Reminder>? deleted = null)
    {
        var card = Build(parent, r.Sleep).Require<ReminderCard>();
        card.editorParent = editorParent;
        card.deleted = deleted;
        card.Show(r);
        return card;
    }

    protected override void Awake()
    {
        Node.Find("Contour")?.GetComponent<Button>()?.OnClick.AddListener(Edit);
        Node.Find("Contour/DeleteButton")?.GetComponent<Button>()?.OnClick.AddListener(Delete);
    }

    /// <summary>Shows the reminder's hours, minutes and days.</summary>
    public void Show(Reminder r)
    {
        reminder = r;
        SetText("Contour/tmpHours", r.hours);
        SetText("Contour/tmpMinutes", r.mins);
        for (var i = 0; i < 7; i++)
        {
            Node.Find("Contour/DaysList/" + i.ToString(CultureInfo.InvariantCulture))?.SetActive(i < r.bDays.Length && r.bDays[i]);
        }
    }

    public void Edit()
    {
        if (reminder is { } r && editorParent is { IsDestroyed: false } parent)
        {
            ReminderFlows.Edit(parent, r, Show);
        }
    }

    public void Delete()
    {
        if (reminder is not { } r)
        {
            return;
        }
        ReminderFlows.Delete(r);
        Node.Destroy();
        deleted?.Invoke(r);
    }

    void SetText(string path, string value)
    {
        if (Node.Find(path)?.GetComponent<Text>() is { } t)
        {
            t.Value = value;
        }
    }
}
