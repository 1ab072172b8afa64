using System.Globalization;

namespace Halvo;

/// <summary>
/// Every statement the application sends to the gateway, one builder each. Values are only ever written in the
/// safe form: integers from integer variables, texts single-quoted with their quotes doubled. Table and column
/// names are fixed texts of this file.
/// </summary>
public static class Statements
{
    /// <summary>The columns late account creation may set.</summary>
    public static readonly IReadOnlySet<string> AccountColumns = new HashSet<string>(StringComparer.Ordinal) { "name", "facebookid", "email", "password" };

    /// <summary>The account row of a player (read one row).</summary>
    public static string SelectAccount(int playerId)
        => "SELECT * FROM `halvoaccount` WHERE `id` = " + Int(playerId);

    /// <summary>Category names of a catalog language (read many).</summary>
    public static string SelectCategories(string language)
        => "SELECT `name` FROM `halvo_category` WHERE `language` = " + special.SqlText(language) + " ORDER BY `ordre` ASC";

    /// <summary>Programs of a catalog language (read many).</summary>
    public static string SelectPrograms(string language)
        => "SELECT * FROM `halvo_list_program` WHERE `language` = " + special.SqlText(language) + " ORDER BY `ordre` ASC";

    /// <summary>Sessions of a catalog language (read many).</summary>
    public static string SelectSessions(string language)
        => "SELECT * FROM `halvo_list_sessions` WHERE `language` = " + special.SqlText(language) + " ORDER BY `ordre` ASC";

    /// <summary>The play history of a player (read many).</summary>
    public static string SelectHistory(int playerId)
        => "SELECT * FROM `halvosession` WHERE `idplayer` = " + Int(playerId);

    /// <summary>Progress of a play saved when the application quit during it (write).</summary>
    public static string UpdateHistoryProgress(int historyId, int progress)
        => "UPDATE `halvosession` SET `goto` = " + Int(progress) + " WHERE `id` = " + Int(historyId);

    /// <summary>The application was opened (write).</summary>
    public static string UpdateAppOpened(int userId)
        => "UPDATE `halvoaccount` SET `lastopen` = CURRENT_TIMESTAMP, `nbropen` = `nbropen` + 1 WHERE `id` = " + Int(userId);

    /// <summary>A play repaired as finished (write).</summary>
    public static string RepairHistory(int historyId) => UpdateHistoryProgress(historyId, 100);

    /// <summary>The goal chosen in the onboarding (write).</summary>
    public static string UpdateGoal(int userId, string goal)
        => "UPDATE `halvoaccount` SET `goal` = " + special.SqlText(goal) + " WHERE `id` = " + Int(userId);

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
        return special.CreateUpdateString("halvoaccount", values, userId);
    }

    private static string Int(int value) => value.ToString(CultureInfo.InvariantCulture);
}
