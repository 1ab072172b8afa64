using Halvo.Engine;
using Halvo.Engine.Net;

namespace Halvo;

/// <summary>
/// The first requests between the application and its embedded back end are slow (the HTTP client's first use, the
/// back end's first connection, form reading and database query: ~100 ms); made once on the thread pool while the
/// window opens, the load sequence's own requests find both sides warm. A ping and a catalog read, both harmless,
/// through a private instance of the application's HTTP layer: the shared one counts and logs only what the load
/// sequence sends.
/// </summary>
public static class BackEndWarmUp
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(5);

    public static async Task RunAsync(Uri serverBase)
    {
        using var http = new Http();
        var ping = await http.PostForm(new Uri(serverBase, Endpoints.Ping).ToString(), [], Timeout).Completion.ConfigureAwait(false);
        var read = await http.PostForm(new Uri(serverBase, Endpoints.Select).ToString(), [new("query", Statements.SelectCategories("en"))], Timeout)
            .Completion.ConfigureAwait(false);
        // The load sequence meets the same problem and says so; a warm-up that did not happen costs only time.
        if ((ping.Error ?? read.Error) is { } error) Log.Info("halvo: warming the embedded back end: " + error);
    }
}
