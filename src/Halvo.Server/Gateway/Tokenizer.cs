/*
 * Turns statement text into a flat list of tokens in one left-to-right pass, or refuses it whole
 * by throwing StatementRefused. At each position one branch consumes a complete token and moves
 * the index past it, so characters inside a quoted text never reach the checks for comments,
 * semicolons or parentheses. What no branch accepts is refused at the end of the loop, so the
 * earlier refusals only give a clearer reason. No state outlives a call.
 */
using System.Globalization;
using System.Text;

namespace Halvo.Server.Gateway;

enum TokenKind { Word, Identifier, Text, Integer, Symbol }

/// <summary>One lexical unit: a bare keyword, a backquoted name, a literal or a single-character symbol.</summary>
readonly record struct Token(TokenKind Kind, string Value, long Number = 0)
{
    /// <summary>
    /// The kind is compared too, so the text 'select' or the name `select` never passes for the
    /// keyword, in whatever case it is written.
    /// </summary>
    public bool IsWord(string w) => Kind == TokenKind.Word && string.Equals(Value, w, StringComparison.OrdinalIgnoreCase);
    public bool IsSymbol(char c) => Kind == TokenKind.Symbol && Value.Length == 1 && Value[0] == c;

    /// <summary>
    /// A text literal shows as "a text", which keeps its content out of any message built from a
    /// token.
    /// </summary>
    public override string ToString() => Kind switch
    {
        TokenKind.Identifier => "`" + Value + "`",
        TokenKind.Text => "a text",
        TokenKind.Integer => Value,
        _ => Value,
    };
}

/// <summary>Refusal of a statement; the message is one line, safe to send back.</summary>
sealed class StatementRefused(string reason) : Exception(reason);

/// <summary>
/// Splits a statement into tokens. It accepts only what the application's builders write: keywords, names in
/// backquotes, single-quoted texts with doubled quotes, decimal integers and the symbols * , = + - .
/// Comments, semicolons, parentheses, other quotes and escapes are refused here, before any shape is looked at.
/// </summary>
static class Tokenizer
{
    public const int MaxLength = 200_000;

    public static List<Token> Tokenize(string text)
    {
        // Counted in UTF-16 units before any work is done; exactly 200,000 still passes.
        if (text.Length > MaxLength)
            throw new StatementRefused("statement too long");
        var tokens = new List<Token>();
        var i = 0;
        while (i < text.Length)
        {
            var c = text[i];
            if (c is ' ' or '\t' or '\r' or '\n')
            {
                i++;
                continue;
            }
            if (c == '-' && i + 1 < text.Length && text[i + 1] == '-' || c == '#' || c == '/' && i + 1 < text.Length && text[i + 1] == '*')
                throw new StatementRefused("comments are not accepted");
            if (c == ';')
                throw new StatementRefused("only one statement is accepted, without ';'");
            if (c is '(' or ')')
                throw new StatementRefused("parentheses are not accepted (no functions or sub-selects)");
            if (c == '`')
            {
                var end = text.IndexOf('`', i + 1);
                if (end < 0)
                    throw new StatementRefused("unterminated name in backquotes");
                var name = text.Substring(i + 1, end - i - 1);
                // Two adjacent backquotes give an empty name, which All alone would let through.
                if (name.Length == 0 || !name.All(ch => char.IsAsciiLetterOrDigit(ch) || ch == '_'))
                    throw new StatementRefused("names are letters, digits and '_'");
                tokens.Add(new Token(TokenKind.Identifier, name));
                i = end + 1;
                continue;
            }
            if (c == '\'')
            {
                var sb = new StringBuilder();
                var j = i + 1;
                while (true)
                {
                    if (j >= text.Length)
                        throw new StatementRefused("unterminated text literal");
                    // A quote followed by another stands for one quote and the text goes on; a
                    // quote alone ends it. So 'it''s' yields it's, and '' yields an empty text,
                    // because the second quote has no third after it.
                    if (text[j] == '\'')
                    {
                        if (j + 1 < text.Length && text[j + 1] == '\'')
                        {
                            sb.Append('\'');
                            j += 2;
                            continue;
                        }
                        break;
                    }
                    if (text[j] == '\0')
                        throw new StatementRefused("texts may not contain the NUL character");
                    sb.Append(text[j]);
                    j++;
                }
                tokens.Add(new Token(TokenKind.Text, sb.ToString()));
                i = j + 1;
                continue;
            }
            // A minus joins the number unless the last token is a name, integer or text. A bare
            // word does not count as such: LIMIT -1 gives the integer -1, while 5 -1 leaves the
            // minus to the refusal at the end of the loop.
            if (char.IsAsciiDigit(c) || c == '-' && i + 1 < text.Length && char.IsAsciiDigit(text[i + 1]) && !PrecededByOperand(tokens))
            {
                var j = i + 1;
                while (j < text.Length && char.IsAsciiDigit(text[j]))
                    j++;
                // Without this check 12abc would split into the integer 12 and the word abc.
                if (j < text.Length && (char.IsAsciiLetter(text[j]) || text[j] is '.' or '_'))
                    throw new StatementRefused("numbers are decimal integers");
                var s = text[i..j];
                // Parsing as long and then narrowing to the int range refuses 2147483648 but
                // accepts -2147483648; digits too many for a long fail in TryParse. The token
                // keeps the spelling as well: -007 has Value "-007" and Number -7.
                if (!long.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) || n is < int.MinValue or > int.MaxValue)
                    throw new StatementRefused("integer out of range");
                tokens.Add(new Token(TokenKind.Integer, s, n));
                i = j;
                continue;
            }
            if (char.IsAsciiLetter(c) || c == '_')
            {
                var j = i + 1;
                while (j < text.Length && (char.IsAsciiLetterOrDigit(text[j]) || text[j] == '_'))
                    j++;
                tokens.Add(new Token(TokenKind.Word, text[i..j]));
                i = j;
                continue;
            }
            if (c is '*' or ',' or '=' or '+')
            {
                tokens.Add(new Token(TokenKind.Symbol, c.ToString()));
                i++;
                continue;
            }
            if (c is '"')
                throw new StatementRefused("double quotes are not accepted: names go in backquotes, texts in single quotes");
            throw new StatementRefused($"character '{Printable(c)}' is not accepted");
        }
        // Text of nothing but whitespace ends here, so a returned list holds at least one token.
        if (tokens.Count == 0)
            throw new StatementRefused("empty statement");
        return tokens;
    }

    // "`nbropen` + 1" or "x -1": a minus right after a value is an operator, which no statement uses.
    static bool PrecededByOperand(List<Token> tokens) =>
        tokens.Count > 0 && tokens[^1].Kind is TokenKind.Identifier or TokenKind.Integer or TokenKind.Text;

    static string Printable(char c) => char.IsControl(c) ? $"\\u{(int)c:x4}" : c.ToString();
}
