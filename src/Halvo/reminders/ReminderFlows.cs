using Halvo.Engine;
using myclass;

namespace Halvo.reminders;

/// <summary>
/// Adding, editing and deleting a reminder as a screen offers them: the editor opens under the node given, and a
/// confirmed change is saved to the reminder list and its notifications scheduled again. A cancelled editor
/// changes nothing.
/// </summary>
public static class ReminderFlows
{
    /// <summary>A reminder proposed now: every day, at the current time, switched on.</summary>
    public static Reminder Propose(bool isSleep)
    {
        var now = data.LocalNow();
        return new Reminder
        {
            hours = now.Hour.ToString(System.Globalization.CultureInfo.InvariantCulture),
            mins = now.Minute.ToString(System.Globalization.CultureInfo.InvariantCulture),
            bDays = [true, true, true, true, true, true, true],
            Sleep = isSleep,
            on = true,
            idsNotif = [],
            dateLastReminder = now,
        };
    }

    /// <summary>Opens the editor on a new reminder; on confirm it joins the list and <paramref name="added"/> gets it.</summary>
    public static void Add(Node editorParent, bool isSleep, Action<Reminder>? added = null)
    {
        reminder_manager.Open(editorParent, Propose(isSleep), r =>
        {
            if (r is null)
            {
                return;
            }
            data.Reminders.Add(r);
            notification_manager.Rearm(r);
            added?.Invoke(r);
        });
    }

    /// <summary>Opens the editor on <paramref name="r"/>; on confirm its notifications are replaced and <paramref name="edited"/> is called.</summary>
    public static void Edit(Node editorParent, Reminder r, Action<Reminder>? edited = null)
    {
        reminder_manager.Open(editorParent, r, result =>
        {
            if (result is null)
            {
                return;
            }
            notification_manager.Rearm(result);
            edited?.Invoke(result);
        });
    }

    /// <summary>Removes the reminder from the list, saves it and cancels its notifications. No confirmation is asked.</summary>
    public static void Delete(Reminder r)
    {
        data.Reminders.Remove(r);
        data.SaveReminder();
        notification_manager.Forget(r);
    }
}
