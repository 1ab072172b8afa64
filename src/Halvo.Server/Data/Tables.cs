namespace Halvo.Server.Data;

/// <summary>Kind of a record column: how it is stored and how it is written in JSON answers.</summary>
internal enum ColumnKind { Int, Text }

internal sealed record Column(string Name, ColumnKind Kind);

/// <summary>
/// The record tables the application reads. Their columns are the field names of the application's records,
/// so a row is written as the record's JSON form; anything else in a table (password hash, platform, ...) is
/// never listed here and therefore never answered.
/// </summary>
internal static class Tables
{
    public const string Account = "halvoaccount";
    public const string History = "halvosession";
    public const string Programs = "halvo_list_program";
    public const string Sessions = "halvo_list_sessions";
    public const string Categories = "halvo_category";

    static Column I(string n) => new(n, ColumnKind.Int);
    static Column T(string n) => new(n, ColumnKind.Text);

    public static readonly Column[] AccountColumns =
        [I("id"), I("nbropen"), I("language"), I("level"), T("name"), T("facebookid"), T("email"), T("datecreate"), T("goal")];

    public static readonly Column[] HistoryColumns =
        [I("id"), I("session"), I("idplayer"), I("language"), I("start"), I("timeload"), I("rate"), T("datestart"),
         T("campagne"), T("playlist"), T("tag"), T("Feedback"), I("goto")];

    public static readonly Column[] ProgramColumns =
        [I("id"), I("skill"), I("ordre"), I("isnew"), T("language"), T("name"), T("description"), T("image"), T("video"),
         T("thunbmail"), T("category"), T("audiopreview")];

    public static readonly Column[] SessionColumns =
        [I("id"), I("program"), I("ordre"), I("point"), I("minutes"), I("affaudionumber"), I("isnew"), T("language"),
         T("name"), T("url"), T("image")];

    public static readonly Column[] CategoryColumns = [T("name"), T("language"), I("ordre")];

    /// <summary>The quoted column list of a select, in record order (quotes keep "Feedback" case on PostgreSQL).</summary>
    public static string SelectList(IEnumerable<Column> columns) => string.Join(", ", columns.Select(c => Quote(c.Name)));

    public static string Quote(string identifier) => "\"" + identifier + "\"";
}
