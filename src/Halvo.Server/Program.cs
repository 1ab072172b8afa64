using Halvo.Server.Accounts;
using Halvo.Server.Cdn;
using Halvo.Server.Data;
using Halvo.Server.Events;
using Halvo.Server.Gateway;
using Halvo.Server.Hosting;
using Halvo.Server.Reports;
using Halvo.Server.Tracking;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

// Halvo.Server serve | migrate | import FILE   (see README.md beside this file)
return await Commands.RunAsync(args);

namespace Halvo.Server
{
    /// <summary>The back end, feature by feature. Each line is one concern; its detail lives in its folder.</summary>
    public static class HalvoApp
    {
        internal static async Task<(WebApplication App, Database Db)> CreateAsync(ServerSettings settings, CancellationToken ct = default)
        {
            settings.Validate();                                                     // settings that cannot run safely stop the start
            var content = ContentPaths.Resolve(settings.Content);                  // content root: cdn/, catalog, assemble.json
            if (ContentCheck.Problem(content) is { } missing)                        // nothing to serve: refuse to start
                throw new StartRefusedException(missing);
            var db = Storage.Open(settings);                                         // SQLite under --data, or PostgreSQL with --db
            var notImported = await Storage.PrepareAsync(db, content, settings, ct); // migrations; first start imports the catalog

            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = "Halvo.Server" });
            builder.WebHost.UseKestrelCore().ConfigureKestrel(k =>                   // plain Kestrel; TLS is the proxy's
            {
                k.AddServerHeader = false;
                k.Limits.MaxRequestBodySize = 1 << 20;
            });
            builder.WebHost.UseUrls(settings.Urls);
            builder.Services.AddRoutingCore();
            if (settings.Embedded)                                                   // the embedding program quits on signals, not the server
                builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
            Logs.Configure(builder.Logging, settings);                               // console logs, never a password or token

            var app = builder.Build();
            var sc = new ServerContext(db, settings, content);
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Halvo.Server");
            db.CatalogVersion.Log = log;                                             // a lost PostgreSQL catalog listener is told
            if (notImported is not null)
                log.LogWarning("{Problem}", notImported);                            // a broken catalog file does not stop the start
            app.UseGenericErrors(log);                                               // 500 without SQL or stack trace
            app.UseHostCheck(settings);                                              // only the Host names configured (loopback when embedded)
            app.UseReconnect(db);                                                    // a request whose pooled connection died runs again
            if (settings.RequestLogging)
                app.UseRequestLog(log);                                              // off by default: it costs throughput

            app.MapReports(sc);                                                      // ping.php, combined start, launch, survey, milestones
            app.MapGateway(sc);                                                      // the SQL gateway: inventory statements only
            app.MapAccounts(sc);                                                     // sign-up, sign-in, recovery, mailing list, deletion, log-out
            app.MapTracking(sc);                                                     // listening tracker
            app.MapEvents(sc);                                                       // usage and attribution events
            app.MapCdn(sc, log);                                                     // cdn/: content files and assembled audio
            app.MapHealth(sc);                                                       // /health: the database answers, the content is there
            return (app, db);
        }
    }
}
