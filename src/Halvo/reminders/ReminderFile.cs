using Halvo.Engine;
using myclass;

namespace Halvo.reminders;

/// <summary>Reading "ReminderList.json": a damaged file is set aside (never overwritten by the next save), odd records mended.</summary>
public static class ReminderFile
{
    public const string DamagedSuffix = ".damaged";

    /// <summary>The saved reminders, or null when there are none; a file that does not read is moved aside first.</summary>
    public static List<Reminder>? Read()
    {
        var list = data.ReadSaveList<Reminder>(SaveFiles.ReminderList);
        if (list is null && data.SaveExists(SaveFiles.ReminderList))
        {
            var path = data.SaveFolder + "/" + SaveFiles.ReminderList;
            try
            {
                File.Move(path, path + DamagedSuffix, overwrite: true);
                data.AddDebug("Reminder list damaged; set aside as " + SaveFiles.ReminderList + DamagedSuffix);
                Log.Warn("The reminder list " + path + " is damaged; set aside as " + path + DamagedSuffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warn("The reminder list " + path + " is damaged and could not be set aside: " + e.Message);
            }
        }
        if (list is not null)
        {
            Normalise(list);
        }
        return list;
    }

    /// <summary>Every reminder gets exactly seven day flags (missing days off, extra ones dropped) and an id list.</summary>
    public static void Normalise(List<Reminder> list)
    {
        list.RemoveAll(r => r is null);
        foreach (var r in list)
        {
            var days = r.bDays ?? [];
            if (days.Length != 7)
            {
                var seven = new bool[7];
                Array.Copy(days, seven, Math.Min(7, days.Length));
                r.bDays = seven;
            }
            r.idsNotif ??= [];
            r.hours ??= "";
            r.mins ??= "";
            r.strLastReminder ??= "";
        }
    }
}
