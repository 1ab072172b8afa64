using System.Globalization;
using Halvo.Contract;
using Halvo.Server.Data;
using Halvo.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Halvo.Server.Tracking;

/// <summary>
/// The listening tracker: one path, told apart by its fields. Registration ("idSession") creates a history row
/// and answers its id; progress, rate, tag and feedback update a row of the caller's own history.
/// </summary>
static class TrackerEndpoints
{
    /// <summary>
    /// Counted in UTF-16 units, as string.Length is; a text of exactly 50,000 still passes.
    /// </summary>
    const int MaxText = 50_000;

    public static IEndpointRouteBuilder MapTracking(this IEndpointRouteBuilder app, ServerContext sc)
    {
        app.MapPost("/" + Endpoints.TrackerManager, ctx => Handle(ctx, sc));
        return app;
    }

    static async Task Handle(HttpContext ctx, ServerContext sc)
    {
        var f = await Fields.FormAsync(ctx);
        var user = f.Int("idUser");
        if (user is null)
        {
            await Answer.BadRequest(ctx, "the field \"idUser\" is needed");
            return;
        }
        await using var c = await sc.Db.OpenAsync(ctx.RequestAborted);
        if (!await Auth.IsOwnerAsync(ctx, sc, c, user))
        {
            return;
        }
        if (f.Has("idSession"))
        {
            var session = f.Int("idSession");
            // The client's own clock says when its listening started, so its practice day is the user's, wherever
            // the server runs; an older client that sends none gets the server's time.
            var start = f.Text("datestart");
            if (session is null || start is not null && !DateTime.TryParseExact(start, "yyyy-MM-dd hh:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            {
                await Answer.BadRequest(ctx, "\"idSession\" is a whole number and \"datestart\" a time \"yyyy-MM-dd hh:mm:ss\"");
                return;
            }
            var id = await c.ScalarAsync("""
                INSERT INTO halvosession ("session", "idplayer", "start", "datestart", "goto") VALUES (@s, @p, 1, @d, 0)
                RETURNING "id"
                """, ("@s", session.Value), ("@p", user.Value), ("@d", start ?? Clock.ListeningStart()));
            await Answer.Text(ctx, Convert.ToInt64(id, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture));
            return;
        }

        var history = f.Int("idHistorique");
        if (history is null)
        {
            await Answer.BadRequest(ctx, "the field \"idHistorique\" is needed");
            return;
        }
        string set;
        (string, object?)[] args;
        if (f.Has("Progression"))
        {
            var progress = f.Int("Progression");
            var timeload = f.Has("timeload") ? f.Int("timeload") : 0;
            var playlist = f.Text("playlist") ?? "";
            if (progress is null or < 0 or > 100 || timeload is null || playlist.Length > MaxText || playlist.Contains('\0'))
            {
                await Answer.BadRequest(ctx, "\"Progression\" is a percentage 0..100 and \"timeload\" a whole number");
                return;
            }
            set = "\"goto\" = @g, \"timeload\" = @t, \"playlist\" = @pl";
            args = [("@g", progress.Value), ("@t", timeload.Value), ("@pl", playlist)];
        }
        else if (f.Has("Review"))
        {
            var rate = f.Int("Review");
            if (rate is null or < 1 or > 5)
            {
                await Answer.BadRequest(ctx, "\"Review\" is 1 to 5");
                return;
            }
            set = "\"rate\" = @r";
            args = [("@r", rate.Value)];
        }
        else if (f.Has("tag") || f.Has("Feedback"))
        {
            var column = f.Has("tag") ? "tag" : "Feedback";
            var text = f.Text(column) ?? "";
            if (text.Length > MaxText || text.Contains('\0'))
            {
                await Answer.BadRequest(ctx, $"\"{column}\" is too long or holds a NUL character");
                return;
            }
            set = column == "tag" ? "\"tag\" = @x" : "\"Feedback\" = @x";
            args = [("@x", text)];
        }
        else
        {
            await Answer.BadRequest(ctx, "expected \"idSession\", \"Progression\", \"Review\", \"tag\" or \"Feedback\"");
            return;
        }

        var n = await c.ExecAsync($"UPDATE halvosession SET {set} WHERE \"id\" = @h AND \"idplayer\" = @a",
            [.. args, ("@h", history.Value), ("@a", user.Value)]);
        if (n > 0)
            await Answer.Text(ctx, "1");
        else if (await c.ScalarAsync("SELECT 1 FROM halvosession WHERE \"id\" = @h", ("@h", history.Value)) is null)
            await Answer.Refuse(ctx, StatusCodes.Status404NotFound, "no such history row");
        else
            await Answer.Forbidden(ctx);
    }
}
