using System.Text.Json;
using Halvo.Engine;
using Halvo.Engine.Net;
using myclass;

namespace Halvo;

/// <summary>
/// The outcome of a gateway read. <see cref="Ok"/> false on a transport error, a time-out, an error status or
/// an answer that is not the JSON expected; the caller then keeps its earlier data.
/// </summary>
public sealed class GatewayRead<T> where T : class
{
    GatewayRead(T? value, string? error, int statusCode)
    {
        Value = value;
        Error = error;
        StatusCode = statusCode;
    }

    public bool Ok => Error is null;
    /// <summary>The rows read; null when the read failed.</summary>
    public T? Value { get; }
    public string? Error { get; }
    /// <summary>The HTTP status, 0 when no answer arrived.</summary>
    public int StatusCode { get; }

    internal static GatewayRead<T> Success(T value, int status) => new(value, null, status);
    internal static GatewayRead<T> Failure(string error, int status) => new(null, error, status);
}

// The back-end gateway client: writes are fire-and-forget POSTs; reads are awaited by the loading routines.
public static partial class data
{
    static Uri? _server;
    static Uri? _cdn;

    /// <summary>The back end's base URL (ends with "/"); null until configured.</summary>
    public static Uri? ServerBase { get => _server; set => _server = WithSlash(value); }

    /// <summary>The CDN's base URL (ends with "/"); null until configured.</summary>
    public static Uri? CdnBase { get => _cdn; set => _cdn = WithSlash(value); }

    /// <summary>Time-out of a gateway read.</summary>
    public static TimeSpan ReadTimeout { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>The URL of the read-many endpoint.</summary>
    /// <summary>The path of a URL without its query, for log lines (a query may carry an e-mail address).</summary>
    public static string PathOf(string url)
        => Uri.TryCreate(url, UriKind.Absolute, out var uri) ? uri.AbsolutePath : "(no URL)";

    public static string UrlSelect => ServerUrl(Endpoints.Select);

    /// <summary>The URL of the read-one-row endpoint.</summary>
    public static string UrlSelectSingle => ServerUrl(Endpoints.SelectSingle);

    /// <summary>The URL of a back-end path (<see cref="Endpoints"/>).</summary>
    public static string ServerUrl(string path)
        => (ServerBase ?? throw new InvalidOperationException("no back-end server is configured")).AbsoluteUri + path;

    /// <summary>The stored bearer token, or "" when none.</summary>
    public static string SessionToken => Prefs.GetString(PrefKeys.SessionTokenKey);

    /// <summary>
    /// Keeps the token a sign-up or sign-in answer carries (header X-Halvo-Token); every later request to the
    /// back end sends it. False when the answer has none.
    /// </summary>
    public static bool StoreSessionToken(HttpRequest answer)
    {
        var token = answer.GetResponseHeader(Endpoints.TokenHeader)?.Trim();
        if (string.IsNullOrEmpty(token))
        {
            return false;
        }
        Prefs.SetString(PrefKeys.SessionTokenKey, token);
        return true;
    }

    /// <summary>Sends one write statement to the gateway and returns at once; the answer is not read.</summary>
    public static HttpRequest sendPost(string str) => Post(Endpoints.Write, [new("query", str)]);

    /// <summary>POSTs form fields to a back-end path; fire and forget (a failure only reaches the console).</summary>
    public static HttpRequest Post(string path, IEnumerable<KeyValuePair<string, string>> fields, TimeSpan? timeout = null)
    {
        var request = Http.PostForm(ServerUrlOrEmpty(path), fields, timeout);
        _ = ReportFailure(request);
        return request;
    }

    /// <summary>Reads rows through the gateway (a JSON array); an empty array is an empty list, not a failure.</summary>
    public static async Task<GatewayRead<List<T>>> ReadRows<T>(string statement)
    {
        if (ServerBase is null)
        {
            return GatewayRead<List<T>>.Failure("no back-end server is configured", 0);
        }
        var request = Http.PostForm(UrlSelect, [new("query", statement)], ReadTimeout);
        await request.Completion.ConfigureAwait(false);
        if (!request.Succeeded)
        {
            return GatewayRead<List<T>>.Failure(request.Error ?? "failed", request.StatusCode);
        }
        var text = request.Text.Trim();
        if (!text.StartsWith('['))
        {
            return GatewayRead<List<T>>.Failure("the answer is not a JSON array", request.StatusCode);
        }
        try
        {
            return GatewayRead<List<T>>.Success(JsonHelper.getJsonArray<T>(text), request.StatusCode);
        }
        catch (JsonException e)
        {
            return GatewayRead<List<T>>.Failure("the answer does not parse: " + e.Message, request.StatusCode);
        }
    }

    /// <summary>Reads the first row through the gateway (one JSON object).</summary>
    public static async Task<GatewayRead<T>> ReadRow<T>(string statement) where T : class
    {
        if (ServerBase is null)
        {
            return GatewayRead<T>.Failure("no back-end server is configured", 0);
        }
        var request = Http.PostForm(UrlSelectSingle, [new("query", statement)], ReadTimeout);
        await request.Completion.ConfigureAwait(false);
        if (!request.Succeeded)
        {
            return GatewayRead<T>.Failure(request.Error ?? "failed", request.StatusCode);
        }
        var text = request.Text.Trim();
        if (!text.StartsWith('{'))
        {
            return GatewayRead<T>.Failure("the answer is not a JSON object", request.StatusCode);
        }
        try
        {
            return GatewayRead<T>.Success(JsonHelper.RecordFromJson<T>(text), request.StatusCode);
        }
        catch (JsonException e)
        {
            return GatewayRead<T>.Failure("the answer does not parse: " + e.Message, request.StatusCode);
        }
    }

    /// <summary>The account row of a player.</summary>
    public static Task<GatewayRead<User>> ReadAccount(int playerId) => ReadRow<User>(Statements.SelectAccount(playerId));

    /// <summary>The category names of a catalog language, in catalog order.</summary>
    public static async Task<GatewayRead<List<string>>> ReadCategories(string language)
    {
        var rows = await ReadRows<CatTemporaire>(Statements.SelectCategories(language)).ConfigureAwait(false);
        return rows.Ok
            ? GatewayRead<List<string>>.Success(rows.Value!.Select(c => c.name).ToList(), rows.StatusCode)
            : GatewayRead<List<string>>.Failure(rows.Error!, rows.StatusCode);
    }

    /// <summary>The programs of a catalog language.</summary>
    public static Task<GatewayRead<List<ProgramV2>>> ReadPrograms(string language) => ReadRows<ProgramV2>(Statements.SelectPrograms(language));

    /// <summary>The sessions of a catalog language.</summary>
    public static Task<GatewayRead<List<SessionV2>>> ReadSessions(string language) => ReadRows<SessionV2>(Statements.SelectSessions(language));

    /// <summary>The play history of a player (dates not yet derived).</summary>
    public static Task<GatewayRead<List<Historique>>> ReadHistory(int playerId) => ReadRows<Historique>(Statements.SelectHistory(playerId));

    // The token goes only to our own back end, never to a CDN on another host.
    static IEnumerable<KeyValuePair<string, string>> AuthorizationFor(Uri uri)
    {
        var server = ServerBase;
        if (server is null || !uri.AbsoluteUri.StartsWith(server.AbsoluteUri, StringComparison.OrdinalIgnoreCase))
        {
            return [];
        }
        var token = SessionToken;
        return token.Length == 0 ? [] : [new("Authorization", "Bearer " + token)];
    }

    static async Task ReportFailure(HttpRequest request)
    {
        await request.Completion.ConfigureAwait(false);
        if (!request.Succeeded)
        {
            Log.Warn("POST " + PathOf(request.Url) + " failed: " + request.Error);
        }
    }

    static string ServerUrlOrEmpty(string path) => ServerBase is null ? "" : ServerUrl(path);

    static Uri? WithSlash(Uri? uri)
        => uri is null || uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
}
