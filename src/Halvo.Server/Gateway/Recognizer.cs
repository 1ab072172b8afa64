/*
 * Turns the text of a gateway statement into one of a few typed records, or throws
 * StatementRefused, which the gateway answers with 400. Recognize tokenizes the text, picks Select
 * or Update by the first word, and both walk the tokens through one shared Reader that only moves
 * forward. The parsing methods consume tokens in the exact order of the accepted statement, so
 * their calls cannot be reordered. The resulting record carries only extracted values; the gateway
 * checks ownership and runs its own SQL for it.
 */
using Halvo.Contract;
using Halvo.Server.Data;

namespace Halvo.Server.Gateway;

/// <summary>A statement of the application's inventory, with its values extracted.</summary>
abstract record Statement
{
    /// <summary>
    /// The gateway compares this with the path the request came in on and refuses a mismatch before
    /// it opens a connection, so a new statement type must answer it correctly to be reachable.
    /// </summary>
    public abstract bool IsRead { get; }
}

/// <summary>SELECT * FROM `halvoaccount` WHERE `id` = n</summary>
sealed record ReadAccount(int Id) : Statement { public override bool IsRead => true; }

/// <summary>SELECT * FROM `halvosession` WHERE `idplayer` = n</summary>
sealed record ReadHistory(int PlayerId) : Statement { public override bool IsRead => true; }

/// <summary>A catalog list of one language, ordered by `ordre` (categories answer `name` only).</summary>
sealed record ReadCatalog(string Table, string Language) : Statement { public override bool IsRead => true; }

/// <summary>UPDATE `halvosession` SET `goto` = n WHERE `id` = h</summary>
sealed record SetProgress(int HistoryId, int Goto) : Statement { public override bool IsRead => false; }

/// <summary>UPDATE `halvoaccount` SET `lastopen` = CURRENT_TIMESTAMP, `nbropen` = `nbropen` + 1 WHERE `id` = n</summary>
sealed record RecordOpening(int AccountId) : Statement { public override bool IsRead => false; }

/// <summary>UPDATE `halvoaccount` SET text columns (goal, name, facebookid, email, password) WHERE `id` = n</summary>
sealed record UpdateAccount(int AccountId, IReadOnlyList<KeyValuePair<string, string>> Values) : Statement
{
    public override bool IsRead => false;
}

/// <summary>
/// Recognises the statements the application builds, and nothing else. Tables and columns are checked
/// against the inventory; values are taken out of the text and later bound as parameters, so the text
/// itself never reaches the database.
/// </summary>
static class Recognizer
{
    /// <summary>
    /// Table checks names against this list. A name added here without its own case in Select falls
    /// into the default branch there and is treated as a catalog table.
    /// </summary>
    static readonly string[] KnownTables = [Tables.Account, Tables.History, Tables.Programs, Tables.Sessions, Tables.Categories];

    /// <summary>
    /// Returns a record only when the whole text matches one accepted form; otherwise a
    /// StatementRefused leaves this method, with a message that the gateway passes on to the
    /// client.
    /// </summary>
    public static Statement Recognize(string text)
    {
        var r = new Reader(Tokenizer.Tokenize(text));
        Statement s;
        if (r.Peek.IsWord("SELECT"))
            s = Select(r);
        else if (r.Peek.IsWord("UPDATE"))
            s = Update(r);
        else if (r.Peek.IsWord("INSERT") || r.Peek.IsWord("DELETE") || r.Peek.IsWord("DROP"))
            throw new StatementRefused($"{r.Peek.Value.ToUpperInvariant()} is not accepted through the gateway");
        else
            throw new StatementRefused("only SELECT and UPDATE statements of the application are accepted");
        // Select and Update stop after their last expected token. Without this check, a tail such
        // as OR `id` = 2 after the id would be silently dropped instead of refused.
        if (!r.AtEnd)
            throw new StatementRefused($"unexpected {r.Peek} after the statement");
        return s;
    }

    static Statement Select(Reader r)
    {
        r.Word("SELECT");
        bool star;
        string? column = null;
        if (r.Peek.IsSymbol('*'))
        {
            r.Next();
            star = true;
        }
        else
        {
            // Here column is set and star is false; with * it is the reverse, column staying null.
            // The checks after the table name is known rely on that pairing.
            column = r.Identifier("a column or *");
            star = false;
            if (r.Peek.IsSymbol(','))
                throw new StatementRefused("this select takes a single column");
        }
        r.Word("FROM");
        var table = Table(r);
        r.Word("WHERE");
        var whereColumn = r.Identifier("a column");
        r.Symbol('=');

        switch (table)
        {
            case Tables.Account:
                RequireStar(star, column, table);
                RequireColumn(whereColumn, Columns.Id, table);
                return new ReadAccount(r.Integer());
            case Tables.History:
                RequireStar(star, column, table);
                RequireColumn(whereColumn, Columns.PlayerId, table);
                return new ReadHistory(r.Integer());
            // Table has already limited the names, so only the programs, sessions and categories
            // tables get here.
            default:
                if (table == Tables.Categories)
                {
                    if (star || column != Columns.Name)
                        throw new StatementRefused($"`{table}` answers the column `name` only");
                }
                else
                {
                    RequireStar(star, column, table);
                }
                RequireColumn(whereColumn, Columns.Language, table);
                var language = r.Text();
                r.Word("ORDER");
                r.Word("BY");
                // The ordering must be written out in full, ASC included, but it is only checked:
                // the record keeps just the table and the language.
                RequireColumn(r.Identifier("a column"), Columns.Order, table);
                r.Word("ASC");
                return new ReadCatalog(table, language);
        }
    }

    static Statement Update(Reader r)
    {
        r.Word("UPDATE");
        var table = Table(r);
        r.Word("SET");
        if (table == Tables.History)
        {
            RequireColumn(r.Identifier("a column"), Columns.Progress, table);
            r.Symbol('=');
            var progress = r.Integer();
            // Both ends are accepted: 0 and 100 pass, 101 is refused.
            if (progress is < 0 or > 100)
                throw new StatementRefused("`goto` is a percentage from 0 to 100");
            return new SetProgress(WhereId(r), progress);
        }
        if (table != Tables.Account)
            throw new StatementRefused($"`{table}` cannot be changed through the gateway");

        // The first column decides which form of account update is parsed, and the two cannot be
        // mixed: starting with `goal` and adding `lastopen` is refused, and so is the reverse.
        var first = r.Identifier("a column");
        if (first is Columns.LastOpen or Columns.OpenCount)
        {
            var seen = new HashSet<string>();
            var col = first;
            while (true)
            {
                if (!seen.Add(col))
                    throw new StatementRefused($"`{col}` is set twice");
                r.Symbol('=');
                if (col == Columns.LastOpen)
                {
                    r.Word("CURRENT_TIMESTAMP");
                }
                else if (col == Columns.OpenCount)
                {
                    RequireColumn(r.Identifier("`nbropen`"), Columns.OpenCount, table);
                    r.Symbol('+');
                    // RecordOpening has no field for the amount, and the gateway's own update adds
                    // exactly 1, so another number could not be honoured.
                    if (r.Integer() != 1)
                        throw new StatementRefused("`nbropen` only grows by 1");
                }
                else
                {
                    throw new StatementRefused($"`{col}` is not set together with `lastopen` and `nbropen`");
                }
                if (!r.Peek.IsSymbol(','))
                    break;
                r.Next();
                col = r.Identifier("a column");
            }
            // Only two column names get through the loop and repeats are refused, so a count of 2
            // means both were set, in either order. Setting `lastopen` alone gives 1 and is
            // refused.
            if (seen.Count != 2)
                throw new StatementRefused("the opening update sets both `lastopen` and `nbropen`");
            return new RecordOpening(WhereId(r));
        }

        var values = new List<KeyValuePair<string, string>>();
        var col2 = first;
        while (true)
        {
            // Only the listed text columns may be set. The message separates columns that exist
            // but are closed to this statement, such as `id` or `password_hash`, from names that
            // are unknown.
            if (!Columns.AccountTexts.Contains(col2))
            {
                throw new StatementRefused(Tables.AccountColumns.Any(c => c.Name == col2) || col2 is Columns.LastOpen or "password_hash"
                    ? $"`{col2}` cannot be set this way"
                    : $"unknown column `{col2}` of `{table}`");
            }

            // The gateway later builds a dictionary keyed by column from these values, which would
            // throw on a repeated key.
            if (values.Any(v => v.Key == col2))
                throw new StatementRefused($"`{col2}` is set twice");
            r.Symbol('=');
            values.Add(new(col2, r.Text()));
            if (!r.Peek.IsSymbol(','))
                break;
            r.Next();
            col2 = r.Identifier("a column");
        }
        return new UpdateAccount(WhereId(r), values);
    }

    /// <summary>
    /// Reads the closing WHERE `id` = n of an update. Callers run it after the assignments are
    /// consumed, and anything behind the number is left for Recognize to refuse.
    /// </summary>
    static int WhereId(Reader r)
    {
        r.Word("WHERE");
        RequireColumn(r.Identifier("a column"), Columns.Id, "the row");
        r.Symbol('=');
        return r.Integer();
    }

    static string Table(Reader r)
    {
        var t = r.Identifier("a table");
        if (!KnownTables.Contains(t))
            throw new StatementRefused($"unknown table `{t}`");
        return t;
    }

    static void RequireStar(bool star, string? column, string table)
    {
        if (!star)
            throw new StatementRefused($"`{table}` is read with * (column `{column}` alone is not a statement of the application)");
    }

    /// <summary>
    /// The comparison is exact, including case. The last argument only serves the message: table
    /// names get backquotes, while a phrase such as "the row" is printed as it is.
    /// </summary>
    static void RequireColumn(string actual, string expected, string table)
    {
        if (actual != expected)
            throw new StatementRefused($"column `{actual}` is not accepted here for {(table.StartsWith("halvo", StringComparison.Ordinal) ? "`" + table + "`" : table)} (expected `{expected}`)");
    }

    /// <summary>
    /// A cursor over the tokens. The reading methods consume a token before checking it and never
    /// step back, since a mismatch ends the whole recognition with an exception.
    /// </summary>
    sealed class Reader(List<Token> tokens)
    {
        int _pos;

        public bool AtEnd => _pos >= tokens.Count;

        public Token Peek => AtEnd ? new Token(TokenKind.Symbol, "the end of the statement") : tokens[_pos];

        public Token Next()
        {
            var t = Peek;
            _pos++;
            return t;
        }

        public void Word(string w)
        {
            var t = Next();
            if (!t.IsWord(w))
            {
                throw new StatementRefused(t.Kind == TokenKind.Word && KnownFunction(t.Value)
                    ? "function calls are not accepted"
                    : $"expected {w} but found {t}");
            }
        }

        public void Symbol(char c)
        {
            var t = Next();
            if (!t.IsSymbol(c))
                throw new StatementRefused($"expected '{c}' but found {t}");
        }

        public string Identifier(string what)
        {
            var t = Next();
            if (t.Kind != TokenKind.Identifier)
                throw new StatementRefused($"expected {what} in backquotes but found {t}");
            return t.Value;
        }

        public int Integer()
        {
            var t = Next();
            if (t.Kind != TokenKind.Integer)
                throw new StatementRefused(t.Kind == TokenKind.Word ? $"expected an integer but found {t.Value}" : $"expected an integer but found {t}");
            return (int)t.Number;
        }

        public string Text()
        {
            var t = Next();
            if (t.Kind != TokenKind.Text)
                throw new StatementRefused($"expected a quoted text but found {t}");
            return t.Value;
        }

        /// <summary>
        /// Affects only the wording of the refusal in Word: a word that is not the expected one is
        /// refused whether or not it is listed here.
        /// </summary>
        static bool KnownFunction(string w) => w.ToUpperInvariant() is "SLEEP" or "CHAR" or "CONCAT" or "LOAD_FILE" or "BENCHMARK" or "VERSION" or "DATABASE" or "USER";
    }
}
