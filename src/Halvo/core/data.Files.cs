using System.Globalization;
using System.Text.Json;
using Halvo.Engine.Storage;
using myclass;

namespace Halvo;

/// <summary>A colour with components 0..1.</summary>
public readonly record struct ColorF(float R, float G, float B, float A);

// Local files: media paths, save files, dates derived after loading, records kept in preferences.
public static partial class data
{
    /// <summary>Account creation and reminder moments.</summary>
    public const string FormatMoment = "yyyy-MM-dd HH:mm:ss";
    /// <summary>The start of a play: a 12-hour clock without marker, as stored files and the back end hold it; only its day is meaningful.</summary>
    public const string FormatPlayStart = "yyyy-MM-dd hh:mm:ss";
    /// <summary>Practice days.</summary>
    public const string FormatDay = "yyyy-MM-dd";

    static readonly string[] DateFormats = [FormatMoment, "yyyy-MM-dd H:mm:ss", FormatDay];

    /// <summary>A date-time in one of the fixed formats above, always with the invariant culture.</summary>
    public static string FormatDate(DateTime value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>The folder of the save files.</summary>
    public static string SaveFolder => persistentDataPath + SaveFiles.Folder;

    /// <summary>"blue" gives the application's blue; every other text (even "Blue") cyan.</summary>
    public static ColorF GetColor(string strColor)
        => strColor == "blue" ? new ColorF(0f, 0.5765f, 0.839f, 1f) : new ColorF(0f, 1f, 1f, 1f);

    /// <summary>
    /// The local audio file of a session: "/audio_sleep" + url + ".mp3" for a story of the sleep program,
    /// "/audio_" + url + ".mp3" otherwise. Null when the session's url is not a safe file name.
    /// </summary>
    public static string? GetAudioPath(SessionV2 ses)
    {
        var sleep = ProgramType("Sleep");
        var isStory = sleep is not null && ReferenceEquals(ProgramById(ses.program), sleep);
        return LocalMediaPath(isStory ? MediaFiles.AudioSleepPrefix : MediaFiles.AudioPrefix, ses.url, ".mp3");
    }

    /// <summary>
    /// A media file in the data folder: prefix + name + suffix ("/pic_" + image + ".png"). Null, with a debug line,
    /// when the name taken from the catalog could reach outside the folder; null without one when it is empty.
    /// </summary>
    public static string? LocalMediaPath(string prefix, string? name, string suffix)
        => CheckName(name) ? persistentDataPath + prefix + name + suffix : null;

    /// <summary>A file of a CDN folder (<see cref="CdnFolders"/>): base + folder + escaped name. Null when the name is unsafe or no CDN is set.</summary>
    public static string? CdnUrl(string folder, string? name, string suffix = "")
    {
        if (!CheckName(name) || CdnBase is null)
        {
            return null;
        }
        return CdnBase.AbsoluteUri + folder + Uri.EscapeDataString(name + suffix);
    }

    static bool CheckName(string? name)
    {
        if (special.IsSafeName(name))
        {
            return true;
        }
        if (!string.IsNullOrEmpty(name))
        {
            AddDebug("Refused file name from the catalog: \"" + Printable(name) + "\"");
        }
        return false;
    }

    static string Printable(string s)
        => string.Concat(s.Select(ch => char.IsControl(ch) ? "\\u" + ((int)ch).ToString("x4", CultureInfo.InvariantCulture) : ch.ToString()));

    public static bool SaveUserData() => WriteSave(SaveFiles.UserData, JsonHelper.RecordToJson(user));
    public static bool SaveSession() => WriteSave(SaveFiles.SessionsList, JsonHelper.ToJson(session));
    public static bool SaveProgram() => WriteSave(SaveFiles.ProgramList, JsonHelper.ToJson(program));
    public static bool SaveCategories() => WriteSave(SaveFiles.CategoryList, JsonHelper.ToJson(Categories));
    public static bool SaveHistory() => WriteSave(SaveFiles.Historique, JsonHelper.ToJson(historique));
    public static bool SaveReminder() => WriteSave(SaveFiles.ReminderList, JsonHelper.ToJson(Reminders));

    /// <summary>Writes a list to a save file in its wrapper form (mixes, previously seen sessions).</summary>
    public static bool SaveList<T>(string fileName, List<T> list) => WriteSave(fileName, JsonHelper.ToJson(list));

    /// <summary>
    /// Replaces a save file whole and atomically: a crash mid-write leaves the earlier file. A failure is written
    /// to the debug log and leaves the earlier file; false then.
    /// </summary>
    public static bool WriteSave(string fileName, string json)
    {
        try
        {
            AtomicFile.WriteAllText(SaveFolder + "/" + fileName, json);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AddDebug("Cannot save " + fileName + ": " + e.Message);
            return false;
        }
    }

    /// <summary>True when the save file exists.</summary>
    public static bool SaveExists(string fileName) => File.Exists(SaveFolder + "/" + fileName);

    /// <summary>
    /// Reads a wrapped list from a save file. Null when the file is missing, and also when it cannot be read or
    /// does not parse (with a debug line naming it): a damaged file counts as missing, so the rest of the start
    /// goes on and nothing partial replaces the store's list.
    /// </summary>
    public static List<T>? ReadSaveList<T>(string fileName)
        => ReadSave(fileName, JsonHelper.UnwrapList<T>);

    /// <summary>Reads a single record (no wrapper) from a save file; null when missing or damaged, as above.</summary>
    public static T? ReadSaveRecord<T>(string fileName) where T : class
        => ReadSave(fileName, JsonHelper.RecordFromJson<T>);

    /// <summary>
    /// Whether a start without the network is possible: the session list must exist and read. A damaged
    /// "SessionsList.json" rules it out exactly as a missing one does.
    /// </summary>
    public static bool LocalStartPossible() => ReadSaveList<SessionV2>(SaveFiles.SessionsList) is not null;

    static T? ReadSave<T>(string fileName, Func<string, T> parse) where T : class
    {
        var path = SaveFolder + "/" + fileName;
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return null;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            AddDebug("Save file " + fileName + " cannot be read (" + e.Message + "); treated as missing");
            return null;
        }
        try
        {
            return parse(text);
        }
        catch (JsonException e)
        {
            AddDebug("Save file " + fileName + " is damaged (" + e.Message + "); treated as missing");
            return null;
        }
    }

    /// <summary>A record kept as JSON in a preference; null when absent or when its text does not parse (debug line).</summary>
    public static T? ReadPrefRecord<T>(string key) where T : class
    {
        if (!Prefs.HasKey(key))
        {
            return null;
        }
        try
        {
            return JsonHelper.RecordFromJson<T>(Prefs.GetString(key));
        }
        catch (JsonException e)
        {
            AddDebug("Preference " + key + " is damaged (" + e.Message + "); treated as missing");
            return null;
        }
    }

    /// <summary>Keeps a record as JSON in a preference.</summary>
    public static void WritePrefRecord<T>(string key, T record) => Prefs.SetString(key, JsonHelper.RecordToJson(record));

    /// <summary>
    /// Reads a fixed-format date text ("yyyy-MM-dd HH:mm:ss", also the 12-hour form without marker, or
    /// "yyyy-MM-dd"). The invariant culture is used, so a device's calendar or separators never misread it.
    /// </summary>
    public static bool TryParseDate(string? text, out DateTime value)
    {
        var s = (text ?? "").Trim();
        return DateTime.TryParseExact(s, DateFormats, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out value)
            || DateTime.TryParse(s, CultureInfo.InvariantCulture, DateTimeStyles.AllowWhiteSpaces, out value);
    }

    /// <summary>Derives <c>dateCreateAccount</c> from <c>datecreate</c>; false (debug line) when it does not read.</summary>
    public static bool DeriveDates(User u)
    {
        if (TryParseDate(u.datecreate, out var d))
        {
            u.dateCreateAccount = d;
            return true;
        }
        u.dateCreateAccount = default;
        AddDebug("Unreadable account date \"" + u.datecreate + "\"");
        return false;
    }

    /// <summary>
    /// Derives every play's <c>date</c> from <c>datestart</c>. A date that does not read leaves that play at the
    /// default date (it keeps its points but marks no practice day) with a debug line; the rest load normally.
    /// </summary>
    public static int DeriveDates(List<Historique> list)
    {
        var failed = 0;
        foreach (var h in list)
        {
            if (TryParseDate(h.datestart, out var d))
            {
                h.date = d;
            }
            else
            {
                h.date = default;
                failed++;
                AddDebug("Unreadable play date \"" + h.datestart + "\" (history " + h.id.ToString(CultureInfo.InvariantCulture) + ")");
            }
        }
        return failed;
    }

    /// <summary>
    /// Derives every reminder's <c>dateLastReminder</c>: from <c>strLastReminder</c>, or when that is empty
    /// today at <c>hours</c>:<c>mins</c>. An unreadable text gives today at that hour, with a debug line.
    /// </summary>
    public static int DeriveDates(List<Reminder> list)
    {
        var failed = 0;
        foreach (var r in list)
        {
            var text = string.IsNullOrEmpty(r.strLastReminder)
                ? LocalNow().ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " " + r.hours + ":" + r.mins + ":00"
                : r.strLastReminder;
            if (TryParseDate(text, out var d))
            {
                r.dateLastReminder = d;
                continue;
            }
            failed++;
            AddDebug("Unreadable reminder date \"" + text + "\"");
            r.dateLastReminder = LocalNow().Date
                .AddHours(int.TryParse(r.hours, CultureInfo.InvariantCulture, out var hh) ? Math.Clamp(hh, 0, 23) : 0)
                .AddMinutes(int.TryParse(r.mins, CultureInfo.InvariantCulture, out var mm) ? Math.Clamp(mm, 0, 59) : 0);
        }
        return failed;
    }
}
