using System.Globalization;
using System.Net;
using System.Text;

namespace Halvo;

/// <summary>Small helpers shared by many screens: statement building, the derived history lists, temporary files.</summary>
public static partial class special
{
    /// <summary>A text value in the safe form: single-quoted, every single quote doubled.</summary>
    public static string SqlText(string value) => "'" + (value ?? "").Replace("'", "''", StringComparison.Ordinal) + "'";

    /// <summary>
    /// UPDATE of <paramref name="strTable"/> setting each key of <paramref name="dic"/> (in its order) to its value
    /// as a quoted text, for the row whose <c>id</c> is <paramref name="id"/>.
    /// </summary>
    public static string CreateUpdateString(string strTable, IReadOnlyDictionary<string, string> dic, int id)
    {
        var sb = new StringBuilder("UPDATE ").Append(Name(strTable)).Append(" SET ");
        var first = true;
        foreach (var (key, value) in dic)
        {
            if (!first)
            {
                sb.Append(", ");
            }
            first = false;
            sb.Append(Name(key)).Append(" = ").Append(SqlText(value));
        }
        return sb.Append(" WHERE ").Append(Name(Columns.Id)).Append(" = ").Append(id.ToString(CultureInfo.InvariantCulture)).ToString();
    }

    /// <summary>INSERT into <paramref name="strTable"/> of the keys and values of <paramref name="dic"/>, as quoted texts.</summary>
    public static string CreateInsertString(string strTable, IReadOnlyDictionary<string, string> dic)
        => "INSERT INTO " + Name(strTable)
            + " (" + string.Join(", ", dic.Keys.Select(Name)) + ") VALUES ("
            + string.Join(", ", dic.Values.Select(SqlText)) + ");";

    /// <summary><paramref name="text"/> with only the first <paramref name="search"/> replaced.</summary>
    public static string ReplaceFirst(string text, string search, string replace)
    {
        if (string.IsNullOrEmpty(search))
        {
            return text;
        }
        var pos = text.IndexOf(search, StringComparison.Ordinal);
        return pos < 0 ? text : string.Concat(text.AsSpan(0, pos), replace, text.AsSpan(pos + search.Length));
    }

    /// <summary>Percent-encodes a text for a URL, a blank becoming "%20" (never "+").</summary>
    public static string MyEscapeURL(string url) => WebUtility.UrlEncode(url ?? "").Replace("+", "%20", StringComparison.Ordinal);

    /// <summary>
    /// True when a name taken from a catalog row can become a file name or a URL path: not empty, no "/" or "\",
    /// no "..", no control character. Anything else would reach outside the data folder or the CDN folder.
    /// </summary>
    public static bool IsSafeName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..", StringComparison.Ordinal))
        {
            return false;
        }
        foreach (var ch in name)
        {
            if (ch is '/' or '\\' || char.IsControl(ch))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Reports the application's launch for accounts with an e-mail address (fire and forget).</summary>
    public static void LaunchAppToServer()
    {
        var email = data.user.email ?? "";
        if (email.Length > 3)
        {
            data.Post(Endpoints.LaunchApp, [new("email", email)]);
        }
    }

    /// <summary>
    /// Rebuilds <see cref="data.HistoriesDate"/> (days with a finished play) and <see cref="data.HistoryIds"/>
    /// (sessions with a finished play): every play reaching 90 % counts, each day and id once, in history order.
    /// </summary>
    public static void SetHistoriqueIds()
    {
        var days = new List<string>();
        var ids = new List<int>();
        var seenDays = new HashSet<string>(StringComparer.Ordinal);
        var seenIds = new HashSet<int>();
        foreach (var h in data.historique)
        {
            if (h.@goto < 90)
            {
                continue;
            }
            var day = data.FormatDate(h.date, data.FormatDay);
            if (seenDays.Add(day))
            {
                days.Add(day);
            }
            if (seenIds.Add(h.session))
            {
                ids.Add(h.session);
            }
        }
        data.HistoriesDate = days;
        data.HistoryIds = ids;
    }

    /// <summary>Deletes the streamed audio of the last session and a background mix left behind, when present.</summary>
    public static void RemoveTemporaireFile()
    {
        foreach (var name in (string[])[MediaFiles.Temporaire, MediaFiles.TemporaireWav, MediaFiles.TemporaireMix])
        {
            var path = data.persistentDataPath + name;
            try
            {
                if (File.Exists(path))
                {
                    File.Delete(path);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                data.AddDebug("Cannot delete " + name + ": " + e.Message);
            }
        }
    }

    static string Name(string name)
        => name.Length > 0 && !name.Contains('`', StringComparison.Ordinal)
            ? "`" + name + "`"
            : throw new ArgumentException($"\"{name}\" cannot be a table or column name");
}
