using Halvo.Contract;
using Halvo.Server.Data;
using Halvo.Server.Hosting;
using Microsoft.AspNetCore.Builder;

namespace Halvo.Server;

/// <summary>
/// Starts the back end inside the calling process: SQLite under <c>dataDir</c>, the CDN from <c>contentRoot</c>,
/// Kestrel on 127.0.0.1 with a free port, warnings-only logging. Used by the application when it is given no
/// server address, and by tests.
/// </summary>
public static class EmbeddedServer
{
    public static async Task<EmbeddedServerHandle> StartAsync(string dataDir, string contentRoot, CancellationToken ct = default)
    {
        var settings = new ServerSettings
        {
            Urls = "http://127.0.0.1:0",
            Data = dataDir,
            Content = contentRoot,
            LogLevel = "Warning",
        };
        return await StartAsync(settings, ct);
    }

    /// <summary>The same with full settings (a PostgreSQL database, other limits); the address is always loopback, free
    /// port, and only loopback names are answered.</summary>
    public static async Task<EmbeddedServerHandle> StartAsync(ServerSettings settings, CancellationToken ct = default)
    {
        settings.Urls = "http://127.0.0.1:0";
        settings.Embedded = true;
        settings.LoopbackOnly = true;
        var (app, db) = await HalvoApp.CreateAsync(settings, ct);
        try
        {
            await app.StartAsync(ct);
        }
        catch
        {
            await app.DisposeAsync();
            await db.DisposeAsync();
            throw;
        }
        var address = app.Urls.First();
        return new EmbeddedServerHandle(app, db, new Uri(address.TrimEnd('/') + "/"));
    }
}

/// <summary>A running embedded server; disposing it stops the server and closes the database.</summary>
public sealed class EmbeddedServerHandle : IAsyncDisposable
{
    readonly WebApplication _app;
    readonly Database _db;

    internal EmbeddedServerHandle(WebApplication app, Database db, Uri serverBase)
    {
        _app = app;
        _db = db;
        ServerBase = serverBase;
        CdnBase = new Uri(serverBase, Endpoints.Cdn + "/");
    }

    /// <summary>The server's base address, ending in "/": paths such as "ping.php" are relative to it.</summary>
    public Uri ServerBase { get; }

    /// <summary>ServerBase + "cdn/".</summary>
    public Uri CdnBase { get; }

    /// <summary>The server's database (tests look at how it learns of catalog changes).</summary>
    internal Database Database => _db;

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _db.DisposeAsync();
    }
}

/// <summary>No console lifetime: SIGTERM and SIGINT belong to the program the server runs in, which stops it last.</summary>
sealed class EmbeddedLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
