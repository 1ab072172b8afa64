using System.Data.Common;
using System.Text;
using System.Text.Json;
using Halvo.Contract;
using Halvo.Server.Accounts;
using Halvo.Server.Data;
using Halvo.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Halvo.Server.Gateway;

/// <summary>
/// The three gateway paths: one write and two reads, each taking a statement in the form field "query".
/// A statement is recognised first (<see cref="Recognizer"/>), then its own parameterised query runs; the
/// account named by the statement must be the token's, except for the catalog, which anyone may read.
/// </summary>
static class GatewayEndpoints
{
    /// <summary>
    /// Write takes updates; Many answers an array of rows and Single one row as an object, or 404
    /// when there is none.
    /// </summary>
    enum Path { Write, Many, Single }

    public static IEndpointRouteBuilder MapGateway(this IEndpointRouteBuilder app, ServerContext sc)
    {
        app.MapPost("/" + Endpoints.Write, ctx => Handle(ctx, sc, Path.Write));
        app.MapPost("/" + Endpoints.Select, ctx => Handle(ctx, sc, Path.Many));
        app.MapPost("/" + Endpoints.SelectSingle, ctx => Handle(ctx, sc, Path.Single));
        return app;
    }

    static async Task Handle(HttpContext ctx, ServerContext sc, Path path)
    {
        var fields = await Fields.FormAsync(ctx);
        var query = fields.Text("query");
        if (query is null)
        {
            await Answer.BadRequest(ctx, "the form field \"query\" is missing");
            return;
        }
        Statement s;
        try
        {
            s = Recognizer.Recognize(query);
        }
        catch (StatementRefused e)
        {
            await Answer.BadRequest(ctx, "statement refused: " + e.Message);
            return;
        }
        if (s.IsRead != (path != Path.Write))
        {
            await Answer.BadRequest(ctx, s.IsRead ? "a select is sent to a read path" : "an update is sent to the write path");
            return;
        }

        if (s is ReadCatalog { } many && path == Path.Many)
        {
            // The cache opens a connection only when the catalog changed since it was read.
            var json = await sc.Db.Catalog.GetAsync(many.Table, many.Language, ctx.RequestAborted);
            ctx.Response.ContentType = "application/json; charset=utf-8";
            ctx.Response.ContentLength = json.Length;
            await ctx.Response.Body.WriteAsync(json, ctx.RequestAborted);
            return;
        }

        await using var c = await sc.Db.OpenAsync(ctx.RequestAborted);
        if (s is ReadCatalog cat)
        {
            var (sql, columns) = Reads.Catalog(cat.Table);
            await WriteRowsAsync(ctx, c, path, sql, columns, ("@lg", cat.Language));
            return;
        }

        var account = await Auth.AccountAsync(ctx, sc, c);
        if (account is null)
        {
            await Answer.Unauthorized(ctx);
            return;
        }
        switch (s)
        {
            case ReadAccount ra when ra.Id == account:
                await WriteRowsAsync(ctx, c, path, Reads.Account, Tables.AccountColumns, ("@id", ra.Id));
                return;
            case ReadHistory rh when rh.PlayerId == account:
                await WriteRowsAsync(ctx, c, path, Reads.History, Tables.HistoryColumns, ("@id", rh.PlayerId));
                return;
            case SetProgress sp:
                await SetProgressAsync(ctx, c, sp, account.Value);
                return;
            case RecordOpening ro when ro.AccountId == account:
                await c.ExecAsync("UPDATE halvoaccount SET \"lastopen\" = @now, \"nbropen\" = \"nbropen\" + 1 WHERE \"id\" = @id",
                    ("@now", Clock.Moment()), ("@id", ro.AccountId));
                await Answer.Text(ctx, "1");
                return;
            case UpdateAccount ua when ua.AccountId == account:
                await UpdateAccountAsync(ctx, c, ua);
                return;
            default:
                await Answer.Forbidden(ctx);
                return;
        }
    }

    static async Task WriteRowsAsync(HttpContext ctx, DbConnection c, Path path, string sql, Column[] columns, params (string, object?)[] args)
    {
        await using var cmd = c.Command(sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ctx.RequestAborted);
        // The first row is fetched before anything is written, while the status can still become
        // 404. For Many the test stops at the path, so the reader is still before its first row
        // when WriteArrayAsync gets it, and an empty result is not a 404.
        if (path == Path.Single && !await r.ReadAsync(ctx.RequestAborted))
        {
            await Answer.Refuse(ctx, StatusCodes.Status404NotFound, "no such row");
            return;
        }
        ctx.Response.ContentType = "application/json; charset=utf-8";
        await using var w = new Utf8JsonWriter(ctx.Response.BodyWriter, RowWriter.Options);
        if (path == Path.Single)
            RowWriter.WriteRow(w, r, columns);
        else
            await RowWriter.WriteArrayAsync(w, r, columns, ctx.RequestAborted);
        await w.FlushAsync(ctx.RequestAborted);
    }

    static async Task SetProgressAsync(HttpContext ctx, DbConnection c, SetProgress sp, int account)
    {
        // The owner check is part of the update itself; a miss is then told apart as "not yours" or "absent".
        var n = await c.ExecAsync("UPDATE halvosession SET \"goto\" = @g WHERE \"id\" = @h AND \"idplayer\" = @a",
            ("@g", sp.Goto), ("@h", sp.HistoryId), ("@a", account));
        if (n > 0)
        {
            await Answer.Text(ctx, "1");
            return;
        }
        // Reached only when nothing was updated. A row found here belongs to another account,
        // giving forbidden; no row gives 404.
        var exists = await c.ScalarAsync("SELECT 1 FROM halvosession WHERE \"id\" = @h", ("@h", sp.HistoryId));
        if (exists is null)
            await Answer.Refuse(ctx, StatusCodes.Status404NotFound, "no such history row");
        else
            await Answer.Forbidden(ctx);
    }

    /// <summary>Why the values of an account update are refused (400), or null when they may be stored.</summary>
    static string? Invalid(UpdateAccount ua)
    {
        var values = ua.Values.ToDictionary(v => v.Key, v => v.Value);
        if (values.TryGetValue("email", out var email))
        {
            // No address only beside a social id (a Facebook account need not give one); otherwise a single address.
            var social = values.TryGetValue("facebookid", out var fb) && fb is not ("0" or "");
            if (Emails.IsNone(email) ? !social : !Emails.IsValid(email))
                return "`email` is not a valid address";
        }
        if (values.TryGetValue("facebookid", out var facebook) && (facebook.Length > AccountEndpoints.MaxName || facebook.Any(char.IsControl)))
            return "`facebookid` is not a valid id";
        if (values.TryGetValue("password", out var password) && password.Length > AccountEndpoints.MaxPassword)
            return $"a password has at most {AccountEndpoints.MaxPassword} characters";
        return null;
    }

    static async Task UpdateAccountAsync(HttpContext ctx, DbConnection c, UpdateAccount ua)
    {
        if (Invalid(ua) is { } reason)
        {
            await Answer.BadRequest(ctx, reason);
            return;
        }
        var set = new StringBuilder();
        var args = new List<(string, object?)> { ("@id", ua.AccountId) };
        var i = 0;
        string? password = null;
        foreach (var (column, value) in ua.Values)
        {
            if (set.Length > 0)
                set.Append(", ");
            var p = "@v" + i++;
            if (column == "password")
            {
                // The text is never stored: a hash, or no password at all for the "0" of social accounts.
                password = value;
                set.Append("\"password_hash\" = ").Append(p);
                args.Add((p, Passwords.IsNone(value) ? null : Passwords.Hash(value)));
            }
            else
            {
                // Column names come from the recogniser's fixed list, never from the statement text.
                set.Append(Sql.Quote(Columns.AccountTexts.First(x => x == column))).Append(" = ").Append(p);
                args.Add((p, value));
            }
        }
        // This statement turns a guest into an account; an account that has a password keeps it (a token alone
        // must not replace it: that goes through recovery, which proves the address).
        var where = password is null ? "\"id\" = @id" : "\"id\" = @id AND \"password_hash\" IS NULL";
        int n;
        try
        {
            n = await c.ExecAsync($"UPDATE halvoaccount SET {set} WHERE {where}", [.. args]);
        }
        catch (DbException e) when (Sql.IsUniqueViolation(e))
        {
            await Answer.Refuse(ctx, StatusCodes.Status409Conflict, "an account with this e-mail address or identity exists");
            return;
        }
        if (n == 0 && password is not null)
        {
            await Answer.Forbidden(ctx, "this account has a password: it is changed through password recovery");
            return;
        }
        if (password is not null && !Passwords.IsNone(password))
            await Auth.RevokeOthersAsync(ctx, c, ua.AccountId);
        await Answer.Text(ctx, "1");
    }
}
