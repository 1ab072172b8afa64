namespace Halvo.Contract;

/// <summary>Kind of a record column: how it is stored and how it is written in JSON answers.</summary>
public enum ColumnKind { Int, Text }

public sealed record Column(string Name, ColumnKind Kind);

/// <summary>
/// The tables the gateway's statements name. Their columns are the field names of the application's records, so a
/// row is written as the record's JSON form; anything else in a table (password hash, platform, ...) is never
/// listed here and therefore never answered.
/// </summary>
public static class Tables
{
    public const string Account = "halvoaccount";
    public const string History = "halvosession";
    public const string Programs = "halvo_list_program";
    public const string Sessions = "halvo_list_sessions";
    public const string Categories = "halvo_category";

    static Column I(string n) => new(n, ColumnKind.Int);
    static Column T(string n) => new(n, ColumnKind.Text);

    public static readonly Column[] AccountColumns =
        [I(Columns.Id), I(Columns.OpenCount), I(Columns.Language), I("level"), T(Columns.Name), T(Columns.FacebookId), T(Columns.Email),
         T("datecreate"), T(Columns.Goal)];

    public static readonly Column[] HistoryColumns =
        [I(Columns.Id), I("session"), I(Columns.PlayerId), I(Columns.Language), I("start"), I("timeload"), I("rate"), T("datestart"),
         T("campagne"), T("playlist"), T("tag"), T("Feedback"), I(Columns.Progress)];

    public static readonly Column[] ProgramColumns =
        [I(Columns.Id), I("skill"), I(Columns.Order), I("isnew"), T(Columns.Language), T(Columns.Name), T("description"), T("image"),
         T("video"), T("thunbmail"), T("category"), T("audiopreview")];

    public static readonly Column[] SessionColumns =
        [I(Columns.Id), I("program"), I(Columns.Order), I("point"), I("minutes"), I("affaudionumber"), I("isnew"), T(Columns.Language),
         T(Columns.Name), T("url"), T("image")];

    public static readonly Column[] CategoryColumns = [T(Columns.Name), T(Columns.Language), I(Columns.Order)];
}

/// <summary>The columns the statements name in their conditions, orders and updates.</summary>
public static class Columns
{
    public const string Id = "id";
    public const string PlayerId = "idplayer";
    public const string Language = "language";
    public const string Order = "ordre";
    public const string Name = "name";
    /// <summary>A play's progress, a percentage.</summary>
    public const string Progress = "goto";
    public const string LastOpen = "lastopen";
    public const string OpenCount = "nbropen";
    public const string Goal = "goal";
    public const string FacebookId = "facebookid";
    public const string Email = "email";
    public const string Password = "password";

    /// <summary>The account columns late account creation may set.</summary>
    public static readonly IReadOnlyList<string> LateAccount = [Name, FacebookId, Email, Password];

    /// <summary>The account columns the gateway lets the application set to a text: the onboarding's goal and late account creation's.</summary>
    public static readonly IReadOnlyList<string> AccountTexts = [Goal, .. LateAccount];
}
