/*
 * Answers GET and HEAD requests for content files. Serve checks the requested path and looks for a
 * regular file there; failing that, it asks the Assembler for a built one, handing it
 * MayBuildAsync as the callback that counts the build against the caller. Both routes end in one
 * file path, sent with validators and range support.
 */
using System.Globalization;
using Halvo.Contract;
using Halvo.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Halvo.Server.Cdn;

/// <summary>
/// The content-delivery folders under "cdn/": files of the content root, and the long audio files assembled
/// from clips. Answers carry ETag and Last-Modified, honour conditional requests and byte ranges (players seek
/// in audio and resume downloads).
/// </summary>
static class CdnEndpoints
{
    static readonly FileExtensionContentTypeProvider Types = new();

    public static IEndpointRouteBuilder MapCdn(this IEndpointRouteBuilder app, ServerContext sc, ILogger log)
    {
        app.MapMethods("/" + Endpoints.Cdn + "/{**path}", ["GET", "HEAD"], ctx => Serve(ctx, sc, log));
        return app;
    }

    static async Task Serve(HttpContext ctx, ServerContext sc, ILogger log)
    {
        var relative = ContentPaths.SafeRelative(ctx.Request.RouteValues["path"] as string);
        var file = relative is null ? null : ContentPaths.Under(sc.Content.CdnDir, relative);
        if (relative is null || file is null)
        {
            await Answer.Refuse(ctx, StatusCodes.Status404NotFound, "no such file");
            return;
        }
        // The resolved path replaces the requested one, so the file opened below is the one that
        // was checked, not a link leading to it.
        if (ContentPaths.RegularFileInside(sc.Content.CdnDir, file) is { } real)
        {
            file = real;
        }
        else
        {
            try
            {
                // Cancellation by a departing client is not among the exceptions caught below, so
                // it leaves this method unanswered.
                file = await Assembler.FileForAsync(sc.Content, sc.Settings, relative, () => MayBuildAsync(ctx, sc), ctx.RequestAborted);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or System.Text.Json.JsonException)
            {
                log.LogError("Cannot assemble {Path}: {Reason}", relative, e.Message);
                await Answer.Refuse(ctx, StatusCodes.Status500InternalServerError, "this file cannot be built");
                return;
            }
            // Tested before the null check, since an answer already begun cannot be turned into a
            // 404.
            if (ctx.Response.HasStarted)
                return; // refused a build: 429 answered
            if (file is null)
            {
                await Answer.Refuse(ctx, StatusCodes.Status404NotFound, "no such file");
                return;
            }
        }
        var info = new FileInfo(file);
        // The type follows the extension in the requested path, whatever the resolved or assembled
        // file is called.
        if (!Types.TryGetContentType(relative, out var type))
            type = "application/octet-stream";
        var modified = new DateTimeOffset(info.LastWriteTimeUtc);
        // Length and write time in hex, inside the quotes an ETag requires: 4096 bytes gives
        // "1000-" and then the ticks. A change to either makes a new tag.
        var etag = new EntityTagHeaderValue("\"" + info.Length.ToString("x", CultureInfo.InvariantCulture) + "-" +
                                            info.LastWriteTimeUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"");
        ctx.Response.Headers.CacheControl = "public, max-age=3600";
        await Results.File(file, type, lastModified: modified, entityTag: etag, enableRangeProcessing: true).ExecuteAsync(ctx);
    }

    /// <summary>Counts a build for the caller's address; false (429 answered) when the address builds too much.</summary>
    static async Task<bool> MayBuildAsync(HttpContext ctx, ServerContext sc)
    {
        await using var c = await sc.Db.OpenAsync(ctx.RequestAborted);
        // RefusedAsync returns true for a refusal, hence the negation.
        return !await Accounts.Throttle.RefusedAsync(ctx, sc, c, "assemble", sc.Settings.Throttle.AssemblyPerClient);
    }
}
