using System.Globalization;

namespace Halvo;

/// <summary>
/// Every statement the application sends to the gateway, one builder each. Values are only ever written in the
/// safe form: integers from integer variables, texts single-quoted with their quotes doubled. Table and column
/// names are the back end's, from the shared contract.
/// </summary>
public static class Statements
{
    /// <summary>The columns late account creation may set.</summary>
    public static readonly IReadOnlySet<string> AccountColumns = new HashSet<string>(Columns.LateAccount, StringComparer.Ordinal);

    /// <summary>The account row of a player (read one row).</summary>
    public static string SelectAccount(int playerId)
        => "SELECT * FROM " + Q(Tables.Account) + " WHERE " + Q(Columns.Id) + " = " + Int(playerId);

    /// <summary>Category names of a catalog language (read many).</summary>
    public static string SelectCategories(string language)
        => "SELECT " + Q(Columns.Name) + " FROM " + Q(Tables.Categories) + ByLanguage(language);

    /// <summary>Programs of a catalog language (read many).</summary>
    public static string SelectPrograms(string language)
        => "SELECT * FROM " + Q(Tables.Programs) + ByLanguage(language);

    /// <summary>Sessions of a catalog language (read many).</summary>
    public static string SelectSessions(string language)
        => "SELECT * FROM " + Q(Tables.Sessions) + ByLanguage(language);

    /// <summary>The play history of a player (read many).</summary>
    public static string SelectHistory(int playerId)
        => "SELECT * FROM " + Q(Tables.History) + " WHERE " + Q(Columns.PlayerId) + " = " + Int(playerId);

    /// <summary>Progress of a play saved when the application quit during it (write).</summary>
    public static string UpdateHistoryProgress(int historyId, int progress)
        => "UPDATE " + Q(Tables.History) + " SET " + Q(Columns.Progress) + " = " + Int(progress) + WhereId(historyId);

    /// <summary>The application was opened (write).</summary>
    public static string UpdateAppOpened(int userId)
        => "UPDATE " + Q(Tables.Account) + " SET " + Q(Columns.LastOpen) + " = CURRENT_TIMESTAMP, " + Q(Columns.OpenCount) + " = " + Q(Columns.OpenCount) + " + 1" + WhereId(userId);

    /// <summary>A play repaired as finished (write).</summary>
    public static string RepairHistory(int historyId) => UpdateHistoryProgress(historyId, 100);

    /// <summary>The goal chosen in the onboarding (write).</summary>
    public static string UpdateGoal(int userId, string goal)
        => "UPDATE " + Q(Tables.Account) + " SET " + Q(Columns.Goal) + " = " + special.SqlText(goal) + WhereId(userId);

    /// <summary>Late account creation: any non-empty subset of name, facebookid, email, password (write).</summary>
    /// <exception cref="ArgumentException">The set is empty or names another column.</exception>
    public static string UpdateAccount(int userId, IReadOnlyDictionary<string, string> values)
    {
        if (values.Count == 0)
        {
            throw new ArgumentException("at least one column must be set", nameof(values));
        }
        foreach (var key in values.Keys)
        {
            if (!AccountColumns.Contains(key))
            {
                throw new ArgumentException($"\"{key}\" is not a column late account creation sets", nameof(values));
            }
        }
        return special.CreateUpdateString(Tables.Account, values, userId);
    }

    static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A table or column name as the gateway reads it, in backquotes.</summary>
    static string Q(string name) => "`" + name + "`";

    static string WhereId(int id) => " WHERE " + Q(Columns.Id) + " = " + Int(id);

    static string ByLanguage(string language)
        => " WHERE " + Q(Columns.Language) + " = " + special.SqlText(language) + " ORDER BY " + Q(Columns.Order) + " ASC";
}
