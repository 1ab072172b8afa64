using System.Data.Common;
using System.Diagnostics;
using Halvo.Contract;
using Halvo.Server.Data;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Halvo.Server.Hosting;

static class Middleware
{
    /// <summary>Any fault becomes a one-line 500 (or the 400 of a malformed request); details go to the log only.</summary>
    public static void UseGenericErrors(this WebApplication app, ILogger log) => app.Use(async (ctx, next) =>
    {
        try
        {
            await next(ctx);
        }
        catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
        {
            // The client went away; nothing to answer.
        }
        catch (BadHttpRequestException e) when (!ctx.Response.HasStarted)
        {
            await Answer.Refuse(ctx, e.StatusCode, "request refused: " + e.Message);
        }
        catch (InvalidDataException e) when (!ctx.Response.HasStarted)
        {
            await Answer.BadRequest(ctx, "request refused: " + e.Message);
        }
        catch (System.Data.Common.DbException e) when (Sql.IsMissingAccount(e) && !ctx.Response.HasStarted)
        {
            // The account was deleted while this request ran: nothing was written for it, and its tokens are gone.
            ctx.Response.Clear();
            await Answer.Unauthorized(ctx);
        }
        catch (Exception e) when (!ctx.Response.HasStarted)
        {
            // Only the kind of fault and the path: a message could quote a value, and values may be private.
            log.LogError("Request {Method} {Path} failed: {Fault}", ctx.Request.Method, ctx.Request.Path.Value, e.GetType().Name);
            ctx.Response.Clear();
            await Answer.Refuse(ctx, StatusCodes.Status500InternalServerError, "internal error");
        }
    });

    /// <summary>
    /// Runs a request once more when its first database command met a connection the database had dropped (after
    /// a PostgreSQL restart every pooled connection is such a one): the pool is emptied and the request runs again
    /// on a connection made for it. Only then: a request that had done anything in the database is never repeated.
    /// </summary>
    public static void UseReconnect(this WebApplication app, Database db)
    {
        // A SQLite file has no connection for a server to drop.
        if (db.Dialect == Dialect.Postgres)
            app.Use((ctx, next) => RunWithReconnect(ctx, next, db));
    }

    static async Task RunWithReconnect(HttpContext ctx, RequestDelegate next, Database db)
    {
        var commands = RequestCommands.Begin();
        try
        {
            await next(ctx);
        }
        catch (Exception e) when (Sql.IsBrokenConnection(e) && commands.NothingRan && !ctx.Response.HasStarted)
        {
            db.ClearPool();
            ctx.Response.Clear();
            commands.Again();
            await next(ctx);
        }
    }

    /// <summary>
    /// Answers only the Host names of the settings: loopback names always, and on a server (not the embedded one) the
    /// host of PublicUrl and AllowedHosts. A page in a browser that rebinds its own name to our address is refused.
    /// </summary>
    public static void UseHostCheck(this WebApplication app, ServerSettings s)
    {
        var allowed = new HashSet<string>(["localhost", "127.0.0.1", "[::1]"], StringComparer.OrdinalIgnoreCase);
        if (!s.LoopbackOnly)
        {
            if (s.AllowedHosts.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Any(h => h == "*"))
                return;
            foreach (var h in s.AllowedHosts.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
                allowed.Add(h.Split(':')[0]);
            if (s.PublicUrl.Length > 0)
                allowed.Add(new Uri(s.PublicUrl).Host);
        }
        app.Use((ctx, next) => allowed.Contains(ctx.Request.Host.Host)
            ? next(ctx)
            : Answer.BadRequest(ctx, "this server does not answer the name " + Printable(ctx.Request.Host.Host)));
    }

    static string Printable(string host) => host.Length <= 100 && host.All(ch => ch > ' ' && ch < 127) ? "'" + host + "'" : "given";

    /// <summary>One line per request: method, path (never the query, which may carry a reset token), status, time.</summary>
    public static void UseRequestLog(this WebApplication app, ILogger log) => app.Use(async (ctx, next) =>
    {
        var started = Stopwatch.GetTimestamp();
        await next(ctx);
        if (log.IsEnabled(LogLevel.Information))
        {
            log.LogInformation("{Method} {Path} {Status} {Ms:0.0} ms", ctx.Request.Method, ctx.Request.Path.Value,
            ctx.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
    });

    /// <summary>
    /// /health: "ok" when the database and the content are sound, or 503 with the first problem found. Each check gives null when well, else what is wrong; the
    /// database check reads the disk (integrity, schema version), not a pooled connection's memory of it.
    /// </summary>
    public static void MapHealth(this IEndpointRouteBuilder app, ServerContext sc)
    {
        Func<CancellationToken, Task<string?>>[] checks =
        [
            async ct => await Storage.ProblemAsync(sc.Db, ct) is { } db ? "database: " + db : null,
            async ct =>
            {
                await using var c = await sc.Db.OpenAsync(ct);
                return ContentCheck.Problem(sc.Content) ?? await ContentCheck.CatalogProblemAsync(c);
            },
        ];
        app.MapGet("/" + Endpoints.Health, async ctx =>
        {
            foreach (var check in checks)
            {
                string? problem;
                try
                {
                    problem = await check(ctx.RequestAborted);
                }
                catch (Exception e) when (e is System.Data.Common.DbException or IOException or TimeoutException)
                {
                    problem = "database: it does not answer (" + e.GetType().Name + ")";
                }
                if (problem is not null)
                {
                    await Answer.Refuse(ctx, StatusCodes.Status503ServiceUnavailable, "unhealthy: " + problem);
                    return;
                }
            }
            await Answer.Text(ctx, "ok");
        });
    }
}

static class Logs
{
    public static void Configure(ILoggingBuilder logging, ServerSettings s)
    {
        logging.ClearProviders();
        if (!Enum.TryParse<LogLevel>(s.LogLevel, ignoreCase: true, out var level))
            level = LogLevel.Information;
        logging.SetMinimumLevel(level);
        logging.AddFilter("Microsoft", (LogLevel l) => l >= LogLevel.Warning && l >= level);
        if (s.LogSink is not null)
            logging.AddProvider(s.LogSink);
        switch (s.LogFormat.ToLowerInvariant())
        {
            case "none":
                break;
            case "json":
                logging.AddJsonConsole(o => o.UseUtcTimestamp = true);
                break;
            default:
                logging.AddSimpleConsole(o =>
                {
                    o.SingleLine = true;
                    o.TimestampFormat = "HH:mm:ss ";
                });
                break;
        }
    }
}
