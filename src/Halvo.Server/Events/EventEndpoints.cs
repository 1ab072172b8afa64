using System.Text.Json;
using Halvo.Contract;
using Halvo.Server.Data;
using Halvo.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Halvo.Server.Events;

/// <summary>
/// Usage and attribution events, each kept with its service ("usage" when a client does not say). Some arrive
/// before any account exists (the sign-up screen's own event), so a token is optional: with a valid one the event
/// is filed under its account, otherwise it is anonymous.
/// </summary>
static class EventEndpoints
{
    const int MaxName = 100, MaxParams = 8000;
    static readonly string[] Services = ["usage", "attribution"];

    public static IEndpointRouteBuilder MapEvents(this IEndpointRouteBuilder app, ServerContext sc)
    {
        app.MapPost("/" + Endpoints.Event, ctx => Receive(ctx, sc));
        return app;
    }

    static async Task Receive(HttpContext ctx, ServerContext sc)
    {
        var f = await Fields.FormAsync(ctx);
        var name = f.Text("name") ?? "";
        var parameters = f.Text("params") ?? "{}";
        var service = f.Text("service") ?? Services[0];
        if (name.Length is 0 or > MaxName || name.Any(char.IsControl))
        {
            await Answer.BadRequest(ctx, "\"name\" is the event's name (1 to 100 characters)");
            return;
        }
        if (parameters.Length > MaxParams || parameters.Contains('\0') || !IsJsonObject(parameters))
        {
            await Answer.BadRequest(ctx, "\"params\" is a JSON object of the event's parameters");
            return;
        }
        if (!Services.Contains(service))
        {
            await Answer.BadRequest(ctx, "\"service\" is \"usage\" or \"attribution\"");
            return;
        }
        await using var c = await sc.Db.OpenAsync(ctx.RequestAborted);
        var account = await Auth.AccountAsync(ctx, sc, c);
        if (account is null && await Accounts.Throttle.RefusedAsync(ctx, sc, c, "event", sc.Settings.Throttle.AnonymousEventsPerClient))
            return;
        await c.ExecAsync("INSERT INTO halvo_event (\"account\", \"name\", \"params\", \"service\", \"received\") VALUES (@a, @n, @p, @s, @now)",
            ("@a", account), ("@n", name), ("@p", parameters), ("@s", service), ("@now", Clock.Moment()));
        await Answer.Text(ctx, "1");
    }

    /// <summary>
    /// Valid JSON is not enough: [1] or 5 parses but is refused, as is malformed text.
    /// </summary>
    static bool IsJsonObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
