/*
 * Serves the GET and POST of one page where the holder of a mailed token sets a new password. Both
 * handlers turn the token into an account through AccountOfAsync. Show then prints a form that
 * carries the token in a hidden field, and Submit looks the token up again before it changes
 * anything, as the link may have lapsed meanwhile. The new hash and the deletion of the account's
 * reset and session rows go into one transaction. Both handlers answer through Page, which sets
 * the protective headers; LinkBase stands apart and only yields the start of a link.
 */
using System.Globalization;
using System.Net;
using Halvo.Server.Data;
using Halvo.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Halvo.Server.Accounts;

/// <summary>
/// The small page a recovery mail links to: a form for a new password. A link works once, for an hour;
/// setting a password also signs the account out everywhere.
/// </summary>
static class ResetPage
{
    /// <summary>
    /// The lookup below compares the stored "expires" with the current time and never reads this
    /// value, so changing it does not alter rows already written.
    /// </summary>
    public const int LifetimeSeconds = 3600;
    /// <summary>
    /// Feeds the server's check, its error text and the form's minlength attributes, so the three
    /// stay in step.
    /// </summary>
    const int MinLength = 5;

    public static void MapResetPage(this IEndpointRouteBuilder app, ServerContext sc)
    {
        app.MapGet("/halvo/reset", ctx => Show(ctx, sc));
        app.MapPost("/halvo/reset", ctx => Submit(ctx, sc));
    }

    /// <summary>
    /// The address the link starts with: the configured public address, else the loopback address the server
    /// listens on (mail then only goes to the outbox folder). Never the request's Host, which the caller chooses.
    /// Null when neither exists.
    /// </summary>
    public static string? LinkBase(HttpContext ctx, ServerSettings s)
    {
        if (s.PublicUrl.Length > 0)
            return s.PublicUrl.EndsWith('/') ? s.PublicUrl : s.PublicUrl + "/";
        var addresses = ctx.RequestServices.GetService<IServer>()?.Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        foreach (var a in addresses)
        {
            if (!Uri.TryCreate(a.Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "[::1]"), UriKind.Absolute, out var u))
                continue;
            if (u.IsLoopback)
                return $"{u.Scheme}://{u.Authority}/";
        }
        return null;
    }

    /// <summary>
    /// Null stands for an empty, overlong, unknown or expired token alike. A token from Tokens.New
    /// has 43 characters, so the limit of 200 only spares hashing and a query for oversized input.
    /// </summary>
    static async Task<int?> AccountOfAsync(ServerContext sc, System.Data.Common.DbConnection c, string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200)
            return null;
        // The table holds hashes, so the token is hashed before the search. The comparison is
        // strict: a row whose "expires" equals the current second is already over.
        var v = await c.ScalarAsync("SELECT \"account\" FROM halvo_reset WHERE \"hash\" = @h AND \"expires\" > @now",
            ("@h", Tokens.HashOf(token)), ("@now", Clock.UnixNow()));
        return v is null ? null : Convert.ToInt32(v, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Only reads: opening or reloading the link does not use it up, a successful Submit does.
    /// </summary>
    static async Task Show(HttpContext ctx, ServerContext sc)
    {
        var token = ctx.Request.Query["t"].ToString();
        await using var c = await sc.Db.OpenAsync(ctx.RequestAborted);
        if (await AccountOfAsync(sc, c, token) is null)
        {
            await Page(ctx, StatusCodes.Status404NotFound, "<p>This link is no longer valid. Ask for a new one in the application.</p>");
            return;
        }
        await Page(ctx, StatusCodes.Status200OK, Form(token, null));
    }

    static async Task Submit(HttpContext ctx, ServerContext sc)
    {
        var f = await Fields.FormAsync(ctx);
        var token = f.Text("t") ?? "";
        var pass = f.Text("pass") ?? "";
        var pass2 = f.Text("pass2") ?? "";
        await using var c = await sc.Db.OpenAsync(ctx.RequestAborted);
        var account = await AccountOfAsync(sc, c, token);
        if (account is null)
        {
            await Page(ctx, StatusCodes.Status404NotFound, "<p>This link is no longer valid. Ask for a new one in the application.</p>");
            return;
        }
        // The minlength in the form binds only browsers, so the length is checked here too. It
        // counts UTF-16 units, not visible characters.
        if (pass.Length < MinLength || pass.Length > 1024 || pass.Contains('\0'))
        {
            await Page(ctx, StatusCodes.Status400BadRequest, Form(token, $"The password needs at least {MinLength} characters."));
            return;
        }
        if (pass != pass2)
        {
            await Page(ctx, StatusCodes.Status400BadRequest, Form(token, "The two passwords differ."));
            return;
        }
        // Hashed before the transaction opens, because 210,000 PBKDF2 iterations are slow and
        // would otherwise hold it open.
        var hash = Passwords.Hash(pass);
        await using (var tx = await c.BeginTransactionAsync(ctx.RequestAborted))
        {
            // The first delete removes every outstanding link of the account, not just the one
            // used. If a statement throws, the transaction is disposed without a commit, and the
            // old password, links and sessions remain.
            foreach (var sql in new[]
            {
                "UPDATE halvoaccount SET \"password_hash\" = @p WHERE \"id\" = @a",
                "DELETE FROM halvo_reset WHERE \"account\" = @a",
                "DELETE FROM halvo_token WHERE \"account\" = @a",
            })
            {
                await using var cmd = tx.Command(sql, ("@p", hash), ("@a", account.Value));
                await cmd.ExecuteNonQueryAsync(ctx.RequestAborted);
            }
            await tx.CommitAsync(ctx.RequestAborted);
        }
        await Page(ctx, StatusCodes.Status200OK, "<p>Your password has been changed. You can sign in again in the application.</p>");
    }

    /// <summary>
    /// The relative action resolves against the page's own address, so the form also posts
    /// correctly when a public address adds a path in front of /halvo/reset.
    /// </summary>
    static string Form(string token, string? error) => $"""
        {(error is null ? "" : $"<p class=\"error\">{WebUtility.HtmlEncode(error)}</p>")}
        <form method="post" action="reset">
          <input type="hidden" name="t" value="{WebUtility.HtmlEncode(token)}">
          <label>New password <input type="password" name="pass" minlength="{MinLength}" required autocomplete="new-password"></label>
          <label>Once more <input type="password" name="pass2" minlength="{MinLength}" required autocomplete="new-password"></label>
          <button type="submit">Set the password</button>
        </form>
        """;

    /// <summary>
    /// The body is inserted as raw HTML, so callers must encode variable text first, as Form does.
    /// Status and headers have to be set before WriteAsync starts the response.
    /// </summary>
    static Task Page(HttpContext ctx, int status, string body)
    {
        ctx.Response.StatusCode = status;
        ctx.Response.ContentType = "text/html; charset=utf-8";
        var h = ctx.Response.Headers;
        h.CacheControl = "no-store";
        // The page's address carries the token in its query, so browsers are told not to pass it
        // on as a referrer.
        h["Referrer-Policy"] = "no-referrer";
        h["X-Content-Type-Options"] = "nosniff";
        // Blocks everything by default, scripts included; the inline style block and the form's
        // post to the same origin are the exceptions the page needs.
        h.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'; frame-ancestors 'none'";
        return ctx.Response.WriteAsync($$"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width">
            <title>Halvo: new password</title>
            <style>
              body { font-family: sans-serif; background: #f3f1ec; color: #2d3a3a; max-width: 28rem; margin: 3rem auto; padding: 0 1rem; }
              h1 { font-weight: 300; } label { display: block; margin: 1rem 0; } input { display: block; width: 100%; padding: .5rem; }
              button { padding: .6rem 1.2rem; border: 0; border-radius: 1.2rem; background: #5b8c85; color: white; }
              .error { color: #a33; }
            </style></head>
            <body><h1>Halvo</h1>
            {{body}}
            </body></html>
            """);
    }
}
