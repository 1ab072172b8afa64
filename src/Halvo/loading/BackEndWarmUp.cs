using Halvo.Engine;

namespace Halvo;

/// <summary>
/// The embedded back end's first requests are slow (its routing is built on first use, the form reader, the
/// database's first query, the HTTP client's own first use: ~130 ms); made once on the thread pool while the window
/// opens, the load sequence's own requests find both sides warm. A ping and a catalog read, both harmless; the
/// application's own HTTP layer is left alone, so what it counts and logs is only what the load sequence sent.
/// </summary>
public static class BackEndWarmUp
{
    public static async Task RunAsync(Uri serverBase)
    {
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
            using (await client.PostAsync(new Uri(serverBase, Endpoints.Ping), new FormUrlEncodedContent([])).ConfigureAwait(false)) { }
            var read = new FormUrlEncodedContent([new("query", Statements.SelectCategories("en"))]);
            using (await client.PostAsync(new Uri(serverBase, Endpoints.Select), read).ConfigureAwait(false)) { }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            // The load sequence meets the same problem and says so; a warm-up that did not happen costs only time.
            Log.Info("halvo: warming the embedded back end: " + e.Message);
        }
    }
}
