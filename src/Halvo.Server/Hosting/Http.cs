using System.Data.Common;
using System.Globalization;
using Halvo.Server.Accounts;
using Halvo.Server.Cdn;
using Halvo.Server.Data;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Primitives;

namespace Halvo.Server.Hosting;

/// <summary>What every feature's handlers share: the database and the settings. No request state.</summary>
sealed record ServerContext(Database Db, ServerSettings Settings, ContentPaths Content);

/// <summary>Plain-text answers. Refusals are one line, never SQL or a stack trace.</summary>
static class Answer
{
    public static Task Text(HttpContext ctx, string text, int status = StatusCodes.Status200OK)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/plain; charset=utf-8";
        return ctx.Response.WriteAsync(text);
    }

    public static Task Refuse(HttpContext ctx, int status, string reason) =>
        Text(ctx, reason.ReplaceLineEndings(" ") + "\n", status);

    public static Task BadRequest(HttpContext ctx, string reason) => Refuse(ctx, StatusCodes.Status400BadRequest, reason);

    public static Task Unauthorized(HttpContext ctx)
    {
        ctx.Response.Headers.WWWAuthenticate = "Bearer";
        return Refuse(ctx, StatusCodes.Status401Unauthorized, "a valid session token is needed (Authorization: Bearer ...)");
    }

    public static Task Forbidden(HttpContext ctx, string reason = "this belongs to another account") =>
        Refuse(ctx, StatusCodes.Status403Forbidden, reason);

    public static Task TooMany(HttpContext ctx, long retryAfterSeconds)
    {
        ctx.Response.Headers.RetryAfter = Math.Max(1, retryAfterSeconds).ToString(CultureInfo.InvariantCulture);
        return Refuse(ctx, StatusCodes.Status429TooManyRequests, "too many attempts, try again later");
    }
}

/// <summary>Form and query fields, read the same way for POST forms and GET queries.</summary>
sealed class Fields
{
    readonly Func<string, StringValues> _get;

    Fields(Func<string, StringValues> get) => _get = get;

    public static async Task<Fields> FormAsync(HttpContext ctx)
    {
        if (!ctx.Request.HasFormContentType)
            return new Fields(_ => StringValues.Empty);
        try
        {
            var form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
            return new Fields(k => form[k]);
        }
        catch (Exception e) when (e is InvalidDataException or IOException and not BadHttpRequestException && !ctx.RequestAborted.IsCancellationRequested)
        {
            // A body that does not read as the form it claims to be is the client's fault, not ours.
            throw new BadHttpRequestException("the form does not read", StatusCodes.Status400BadRequest, e);
        }
    }

    public static Fields Query(HttpContext ctx) => new(k => ctx.Request.Query[k]);

    public bool Has(string name) => _get(name).Count > 0;

    public string? Text(string name)
    {
        var v = _get(name);
        return v.Count == 0 ? null : v[0];
    }

    /// <summary>A decimal integer field; null when absent or not a whole number.</summary>
    public int? Int(string name) =>
        int.TryParse(Text(name)?.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) ? n : null;
}

/// <summary>The account behind the bearer token of a request.</summary>
static class Auth
{
    public static string? BearerToken(HttpContext ctx)
    {
        var h = ctx.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        if (!h.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
            return null;
        var token = h[scheme.Length..].Trim();
        return token.Length is > 0 and < 200 ? token : null;
    }

    /// <summary>
    /// The account id, or null for a missing, unknown, revoked or expired token. A token expires after the idle
    /// time of the settings; each use renews it (written at most once an hour, so a busy token costs no write).
    /// </summary>
    public static async Task<int?> AccountAsync(HttpContext ctx, ServerContext sc, DbConnection c)
    {
        var token = BearerToken(ctx);
        if (token is null)
            return null;
        var hash = Tokens.HashOf(token);
        var now = Clock.UnixNow();
        await using var cmd = c.Command("SELECT \"account\", \"used\" FROM halvo_token WHERE \"hash\" = @h AND \"used\" > @cut",
            ("@h", hash), ("@cut", now - sc.Settings.TokenIdleSeconds));
        int account;
        long used;
        await using (var r = await cmd.ExecuteReaderAsync(ctx.RequestAborted))
        {
            if (!await r.ReadAsync(ctx.RequestAborted))
                return null;
            account = Convert.ToInt32(r.GetValue(0), CultureInfo.InvariantCulture);
            used = Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture);
        }
        if (used < now - RenewSeconds)
            await c.ExecAsync("UPDATE halvo_token SET \"used\" = @now WHERE \"hash\" = @h", ("@now", now), ("@h", hash));
        return account;
    }

    const long RenewSeconds = 3600;

    /// <summary>
    /// Whether the caller's token is the account <paramref name="claimed"/>; otherwise answers 401 (no valid token)
    /// or 403 (another account's rows) and returns false.
    /// </summary>
    public static async Task<bool> IsOwnerAsync(HttpContext ctx, ServerContext sc, DbConnection c, int? claimed)
    {
        var account = await AccountAsync(ctx, sc, c);
        if (account is null)
        {
            await Answer.Unauthorized(ctx);
            return false;
        }
        if (claimed != account)
        {
            await Answer.Forbidden(ctx);
            return false;
        }
        return true;
    }

    /// <summary>Hands out a new token for an account (only its hash is stored) and drops the account's expired ones.</summary>
    public static async Task<string> IssueAsync(ServerContext sc, DbConnection c, int account)
    {
        var token = Tokens.New();
        var now = Clock.UnixNow();
        await c.ExecAsync("DELETE FROM halvo_token WHERE \"used\" <= @cut", ("@cut", now - sc.Settings.TokenIdleSeconds));
        await c.ExecAsync("INSERT INTO halvo_token (\"hash\", \"account\", \"created\", \"used\") VALUES (@h, @a, @t, @t)",
            ("@h", Tokens.HashOf(token)), ("@a", account), ("@t", now));
        return token;
    }

    /// <summary>Revokes every token of the account but the caller's (a password was set).</summary>
    public static Task RevokeOthersAsync(HttpContext ctx, DbConnection c, int account) =>
        c.ExecAsync("DELETE FROM halvo_token WHERE \"account\" = @a AND \"hash\" <> @h",
            ("@a", account), ("@h", BearerToken(ctx) is { } t ? Tokens.HashOf(t) : ""));
}

/// <summary>Date texts in the forms the application reads.</summary>
static class Clock
{
    /// <summary>"yyyy-MM-dd HH:mm:ss" in the server's local time (account creation, last opening).</summary>
    public static string Moment() => DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>The start of a listening: 12-hour clock without a marker, the form the application keeps in its history.</summary>
    public static string ListeningStart() => DateTime.Now.ToString("yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture);

    public static long UnixNow() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();
}
