using System.Net.Mail;

namespace Halvo.Server.Accounts;

/// <summary>
/// The one rule for an e-mail address the server stores or mails: a single address of sane length, nothing
/// around it (no list, no display name, no line break), so that a recovery mail has exactly one recipient.
/// </summary>
static class Emails
{
    public const int MaxLength = 254;

    /// <summary>The texts that mean "no address" (guests, social accounts without one).</summary>
    public static bool IsNone(string? e) => string.IsNullOrEmpty(e) || e == "0";

    public static bool IsValid(string? e)
    {
        if (e is null || e.Length is < 3 or > MaxLength)
            return false;
        var at = e.IndexOf('@');
        if (at is < 1 or > 64 || at != e.LastIndexOf('@') || at == e.Length - 1)
            return false;
        foreach (var ch in e)
        {
            if (char.IsWhiteSpace(ch) || char.IsControl(ch) || ch is ',' or ';' or '<' or '>' or '"' or '(' or ')' or '[' or ']' or '\\')
                return false;
        }
        var domain = e[(at + 1)..];
        if (domain.StartsWith('.') || domain.EndsWith('.') || domain.Contains("..", StringComparison.Ordinal))
            return false;
        return MailAddress.TryCreate(e, out var parsed) && parsed.Address == e && parsed.DisplayName.Length == 0;
    }
}
