using System.Globalization;
using System.Text;
using Halvo.Engine.Localization;
using Halvo.Engine.Storage;
using myclass;

namespace Halvo.profile;

/// <summary>
/// The user's own history out of Halvo: a spreadsheet of every play (date, program, session, minutes, progress,
/// rating) and a calendar of the practice days, written side by side into a folder the user chose. Both files are
/// replaced whole or not at all.
/// </summary>
public static class HistoryExport
{
    public const string CsvName = "halvo-history.csv";
    public const string IcsName = "halvo-practice-days.ics";

    /// <summary>Column names of the spreadsheet, fixed so that a program reading it can rely on them.</summary>
    public static readonly string[] Columns = ["date", "program", "session", "minutes", "progress", "rating"];

    /// <summary>What an export did: the files written, or the reason nothing was.</summary>
    public sealed record Outcome(bool Ok, string Message, IReadOnlyList<string> Files);

    /// <summary>The folder offered first: the user's documents folder (XDG), else the home folder.</summary>
    public static string DefaultFolder()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var configured = XdgDocumentsDir(home);
        if (configured is not null) return configured;
        var documents = Path.Combine(home, "Documents");
        return Directory.Exists(documents) ? documents : home;
    }

    /// <summary>Writes both files of the store's history into <paramref name="folder"/> (made when missing).</summary>
    public static Outcome Write(string folder) =>
        Write(folder, data.historique, data.SessionById, data.ProgramById, data.user.id, DateTime.UtcNow);

    public static Outcome Write(string folder, IReadOnlyList<Historique> history, Func<int, SessionV2?> session,
        Func<int, ProgramV2?> program, int playerId, DateTime nowUtc)
    {
        if (string.IsNullOrWhiteSpace(folder))
            return Failed("export/NoFolder", "");
        string full;
        try { full = Path.GetFullPath(Environment.ExpandEnvironmentVariables(ExpandHome(folder.Trim()))); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return Failed("export/NotWritable", folder); }
        if (File.Exists(full))
            return Failed("export/NotAFolder", full);

        var csv = Csv(history, session, program);
        var ics = Ics(history, session, playerId, nowUtc);
        var csvPath = Path.Combine(full, CsvName);
        var icsPath = Path.Combine(full, IcsName);
        var csvExisted = File.Exists(csvPath);
        try
        {
            AtomicFile.WriteAllBytes(csvPath, csv);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed("export/NotWritable", full);
        }
        try
        {
            AtomicFile.WriteAllBytes(icsPath, ics);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One file without the other is half an export: take back the one just made.
            if (!csvExisted) TryDelete(csvPath);
            return Failed("export/NotWritable", full);
        }
        return new Outcome(true, Format("export/Done", full), [csvPath, icsPath]);
    }

    /// <summary>The spreadsheet: one row per play in history order, RFC 4180, UTF-8 with a byte-order mark.</summary>
    public static byte[] Csv(IReadOnlyList<Historique> history, Func<int, SessionV2?> session, Func<int, ProgramV2?> program)
    {
        var sb = new StringBuilder();
        sb.Append(string.Join(',', Columns)).Append("\r\n");
        foreach (var h in history)
        {
            var s = session(h.session);
            var p = s is null ? null : program(s.program);
            string[] cells =
            [
                Day(h) ?? "",
                p?.name ?? "",
                s?.name ?? "#" + Int(h.session),
                s is { minutes: > 0 } ? Int(s.minutes) : "",
                Int(Math.Clamp(h.@goto, 0, 100)),
                h.rate is >= 1 and <= 5 ? Int(h.rate) : "",
            ];
            sb.Append(string.Join(',', cells.Select(CsvCell))).Append("\r\n");
        }
        return [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(sb.ToString())];
    }

    /// <summary>
    /// The calendar: one all-day event per practice day (a play of 90 % or more, the rule of the profile's
    /// calendar), naming that day's sessions. RFC 5545: CRLF lines folded at 75 octets, texts escaped.
    /// </summary>
    public static byte[] Ics(IReadOnlyList<Historique> history, Func<int, SessionV2?> session, int playerId, DateTime nowUtc)
    {
        var days = new SortedDictionary<DateOnly, List<string>>();
        foreach (var h in history)
        {
            if (h.@goto < 90 || h.date == default) continue;
            var day = DateOnly.FromDateTime(h.date);
            if (!days.TryGetValue(day, out var names)) days[day] = names = [];
            names.Add(session(h.session)?.name ?? "#" + Int(h.session));
        }
        var sb = new StringBuilder();
        void Line(string text) => sb.Append(Fold(text)).Append("\r\n");
        Line("BEGIN:VCALENDAR");
        Line("VERSION:2.0");
        Line("PRODID:-//Halvo//History export//EN");
        Line("CALSCALE:GREGORIAN");
        Line("X-WR-CALNAME:" + Escape(Localizer.Instance.Text("export/CalendarName") is { Length: > 0 } n ? n : "Halvo"));
        var stamp = nowUtc.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        foreach (var (day, names) in days)
        {
            var d = day.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
            Line("BEGIN:VEVENT");
            Line($"UID:{d}-{Int(playerId)}@halvo.app");
            Line("DTSTAMP:" + stamp);
            Line("DTSTART;VALUE=DATE:" + d);
            Line("DTEND;VALUE=DATE:" + day.AddDays(1).ToString("yyyyMMdd", CultureInfo.InvariantCulture));
            Line("SUMMARY:" + Escape(Format("export/EventTitle", Int(names.Count))));
            Line("DESCRIPTION:" + Escape(string.Join("\n", names)));
            Line("TRANSP:TRANSPARENT");
            Line("END:VEVENT");
        }
        Line("END:VCALENDAR");
        return Encoding.UTF8.GetBytes(sb.ToString());
    }

    /// <summary>The day of a play, "yyyy-MM-dd"; null when its start date did not read.</summary>
    static string? Day(Historique h) => h.date == default ? null : data.FormatDate(h.date, data.FormatDay);

    static string CsvCell(string value) =>
        value.IndexOfAny([',', '"', '\r', '\n']) >= 0 ? "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : value;

    static string Escape(string text) => text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace(";", "\\;", StringComparison.Ordinal)
        .Replace(",", "\\,", StringComparison.Ordinal).Replace("\r\n", "\n", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    /// <summary>Folds a content line into pieces of at most 75 octets, never inside a UTF-8 character.</summary>
    static string Fold(string line)
    {
        var sb = new StringBuilder();
        var octets = 0;
        var e = StringInfo.GetTextElementEnumerator(line);
        while (e.MoveNext())
        {
            var element = e.GetTextElement();
            var size = Encoding.UTF8.GetByteCount(element);
            if (octets + size > 75)
            {
                sb.Append("\r\n ");
                octets = 1;
            }
            sb.Append(element);
            octets += size;
        }
        return sb.ToString();
    }

    static string ExpandHome(string path) =>
        path == "~" || path.StartsWith("~/", StringComparison.Ordinal)
            ? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile) + path[1..]
            : path;

    /// <summary>XDG_DOCUMENTS_DIR from ~/.config/user-dirs.dirs, when it names a folder that exists.</summary>
    static string? XdgDocumentsDir(string home)
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
        var file = Path.Combine(config, "user-dirs.dirs");
        if (!File.Exists(file)) return null;
        try
        {
            foreach (var line in File.ReadLines(file))
            {
                if (!line.StartsWith("XDG_DOCUMENTS_DIR=", StringComparison.Ordinal)) continue;
                var value = line["XDG_DOCUMENTS_DIR=".Length..].Trim().Trim('"').Replace("$HOME", home, StringComparison.Ordinal);
                return Directory.Exists(value) ? value : null;
            }
        }
        catch (IOException) { }
        return null;
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    static Outcome Failed(string term, string folder) => new(false, Format(term, folder), []);

    static string Format(string term, string value) => Localizer.Instance.Text(term).Replace("{0}", value, StringComparison.Ordinal);

    static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);
}
