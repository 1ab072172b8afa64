using System.Data.Common;
using System.Globalization;
using System.Text;
using Halvo.Contract;
using Halvo.Server.Data;
using Halvo.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Halvo.Server.Reports;

/// <summary>
/// The server clock, the combined start, the launch report, survey answers and the milestone reports
/// (level reached, day streak, Foundation session finished). Reports name the account by e-mail or id;
/// it must be the token's own.
/// </summary>
static class ReportEndpoints
{
    const int MaxText = 4000;

    public static IEndpointRouteBuilder MapReports(this IEndpointRouteBuilder app, ServerContext sc)
    {
        app.MapMethods("/" + Endpoints.Ping, ["GET", "POST"], ctx => Answer.Text(ctx, Clock.UnixNow().ToString(CultureInfo.InvariantCulture)));
        app.MapPost("/" + Endpoints.StartingUp, ctx => StartingUp(ctx, sc));
        app.MapPost("/" + Endpoints.LaunchApp, ctx => LaunchApp(ctx, sc));
        app.MapMethods("/" + Endpoints.AnswerQuestion, ["GET", "POST"], ctx => AnswerQuestion(ctx, sc));
        app.MapGet("/" + Endpoints.LevelUp, ctx => Milestone(ctx, sc, "levelup", "level"));
        app.MapGet("/" + Endpoints.DaysInARow, ctx => Milestone(ctx, sc, "daysinarow", "daysinarow"));
        app.MapGet("/" + Endpoints.EndFundation, ctx => Milestone(ctx, sc, "endfundation", "session"));
        return app;
    }

    /// <summary>
    /// Six lines: the server's Unix time, the account row as a one-element array, then the categories,
    /// programs, sessions of the language and the account's history, each a compact JSON array. The opening is
    /// counted here, after the row is read (the application adds the 1 itself).
    /// </summary>
    static async Task StartingUp(HttpContext ctx, ServerContext sc)
    {
        var f = await Fields.FormAsync(ctx);
        var id = f.Int("id");
        var language = f.Text("language") ?? "";
        if (id is null)
        {
            await Answer.BadRequest(ctx, "the field \"id\" is needed");
            return;
        }
        await using var c = await sc.Db.OpenAsync(ctx.RequestAborted);
        if (!await Auth.IsOwnerAsync(ctx, sc, c, id))
        {
            return;
        }
        var text = new StringBuilder()
            .Append(Clock.UnixNow().ToString(CultureInfo.InvariantCulture)).Append('\n')
            .Append(await RowWriter.ArrayTextAsync(c, Reads.Account, Tables.AccountColumns, ("@id", id.Value))).Append('\n')
            .Append(Encoding.UTF8.GetString(await sc.Db.Catalog.GetAsync(Tables.Categories, language, ctx.RequestAborted, c))).Append('\n')
            .Append(Encoding.UTF8.GetString(await sc.Db.Catalog.GetAsync(Tables.Programs, language, ctx.RequestAborted, c))).Append('\n')
            .Append(Encoding.UTF8.GetString(await sc.Db.Catalog.GetAsync(Tables.Sessions, language, ctx.RequestAborted, c))).Append('\n')
            .Append(await RowWriter.ArrayTextAsync(c, Reads.History, Tables.HistoryColumns, ("@id", id.Value)))
            .ToString();
        await c.ExecAsync("UPDATE halvoaccount SET \"lastopen\" = @now, \"nbropen\" = \"nbropen\" + 1 WHERE \"id\" = @id",
            ("@now", Clock.Moment()), ("@id", id.Value));
        await Answer.Text(ctx, text);
    }

    static async Task LaunchApp(HttpContext ctx, ServerContext sc)
    {
        var f = await Fields.FormAsync(ctx);
        await using var c = await sc.Db.OpenAsync(ctx.RequestAborted);
        var account = await OwnerByEmailAsync(ctx, sc, c, f.Text("email"));
        if (account is null)
            return;
        await c.ExecAsync("UPDATE halvoaccount SET \"lastopen\" = @now WHERE \"id\" = @id", ("@now", Clock.Moment()), ("@id", account.Value));
        await Answer.Text(ctx, "1");
    }

    /// <summary>A survey answer, as form fields (a free text is not put in a URL) or, from older clients, in the query.</summary>
    static async Task AnswerQuestion(HttpContext ctx, ServerContext sc)
    {
        var q = HttpMethods.IsPost(ctx.Request.Method) ? await Fields.FormAsync(ctx) : Fields.Query(ctx);
        var player = q.Int("playerid");
        var question = q.Text("question") ?? "";
        var answer = q.Text("answer") ?? "";
        if (player is null || question.Length == 0 || question.Length > MaxText || answer.Length > MaxText || (question + answer).Contains('\0'))
        {
            await Answer.BadRequest(ctx, "\"playerid\", \"question\" and \"answer\" are needed");
            return;
        }
        await using var c = await sc.Db.OpenAsync(ctx.RequestAborted);
        if (!await Auth.IsOwnerAsync(ctx, sc, c, player))
        {
            return;
        }
        await c.ExecAsync("INSERT INTO halvo_answer (\"account\", \"question\", \"answer\", \"received\") VALUES (@a, @q, @x, @now)",
            ("@a", player.Value), ("@q", question), ("@x", answer), ("@now", Clock.Moment()));
        await Answer.Text(ctx, "1");
    }

    static async Task Milestone(HttpContext ctx, ServerContext sc, string kind, string valueField)
    {
        var q = Fields.Query(ctx);
        var value = q.Int(valueField);
        if (value is null)
        {
            await Answer.BadRequest(ctx, $"\"{valueField}\" is a whole number");
            return;
        }
        await using var c = await sc.Db.OpenAsync(ctx.RequestAborted);
        var account = await OwnerByEmailAsync(ctx, sc, c, q.Text("email"));
        if (account is null)
            return;
        await c.ExecAsync("INSERT INTO halvo_report (\"account\", \"kind\", \"value\", \"received\") VALUES (@a, @k, @v, @now)",
            ("@a", account.Value), ("@k", kind), ("@v", value.Value), ("@now", Clock.Moment()));
        await Answer.Text(ctx, "1");
    }

    /// <summary>The token's account when its e-mail is the one named; otherwise answers 401/403 and gives null.</summary>
    static async Task<int?> OwnerByEmailAsync(HttpContext ctx, ServerContext sc, DbConnection c, string? email)
    {
        var account = await Auth.AccountAsync(ctx, sc, c);
        if (account is null)
        {
            await Answer.Unauthorized(ctx);
            return null;
        }
        var own = (string?)await c.ScalarAsync("SELECT \"email\" FROM halvoaccount WHERE \"id\" = @id", ("@id", account.Value));
        if (own is null || own == "0" || !string.Equals(own, email?.Trim(), StringComparison.OrdinalIgnoreCase))
        {
            await Answer.Forbidden(ctx);
            return null;
        }
        return account;
    }
}
