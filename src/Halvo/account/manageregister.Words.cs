using System.Globalization;
using Halvo.Engine.Net;
using Halvo.platform;

namespace Halvo;

/// <summary>What the account forms say when the back end refused them or could not be reached.</summary>
public static class AccountWords
{
    /// <summary>A sign-up that failed: no connection, too many attempts, refused details, a taken identity, a server fault.</summary>
    public static string SignUpFailure(HttpRequest r) => r.StatusCode switch
    {
        400 => Localize.T("register/Signup refused"),
        409 => Localize.T("register/Account exists"),
        _ => Common(r),
    };

    /// <summary>A sign-in or recovery that got no answer it could use.</summary>
    public static string SignInFailure(HttpRequest r) => Common(r);

    static string Common(HttpRequest r) =>
        r.StatusCode == 429 ? TooManyAttempts(RetryAfter(r, DateTimeOffset.UtcNow))
        : r.StatusCode == 0 && !r.TimedOut ? Localize.T("register/No connection")
        : r.TimedOut ? Localize.T("register/No answer")
        : Localize.T("register/Server trouble");

    /// <summary>"Too many attempts: try again in N minutes" (a minute at least).</summary>
    public static string TooManyAttempts(TimeSpan wait)
    {
        var minutes = Math.Max(1, (int)Math.Ceiling(wait.TotalMinutes));
        return minutes == 1 ? Localize.T("register/Too many one")
            : Localize.T("register/Too many").Replace("{minutes}", minutes.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
    }

    /// <summary>The wait a 429 answer asks for: Retry-After in seconds or as a date; a minute when it says nothing usable.</summary>
    public static TimeSpan RetryAfter(HttpRequest r, DateTimeOffset now)
    {
        var value = r.GetResponseHeader("Retry-After")?.Trim() ?? "";
        if (long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds)) return TimeSpan.FromSeconds(Math.Min(seconds, 86400 * 7));
        if (DateTimeOffset.TryParse(value, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at) && at > now) return at - now;
        return TimeSpan.FromMinutes(1);
    }
}
