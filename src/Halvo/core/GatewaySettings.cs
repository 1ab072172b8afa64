using System.Text.Json;

namespace Halvo;

/// <summary>
/// The two base URLs: the back-end server and the content-delivery network. Taken from <c>--server URL</c> and
/// <c>--cdn URL</c>, else from the settings file "halvo.json" in the configuration folder
/// (<c>{"server": "https://…/", "cdn": "https://…/"}</c>). With no server the application starts its embedded
/// one. A server given without a CDN serves the CDN itself under "cdn/".
/// </summary>
public sealed class GatewaySettings
{
    public const string FileName = "halvo.json";

    /// <summary>The back-end base URL, or null to start the embedded back end.</summary>
    public Uri? Server { get; init; }

    /// <summary>The CDN base URL, or null when the embedded back end will give it.</summary>
    public Uri? Cdn { get; init; }

    /// <summary>Reads the settings; command-line values win over the file's.</summary>
    /// <exception cref="FormatException">A URL is malformed, or the settings file does not parse.</exception>
    public static GatewaySettings Load(IReadOnlyList<string> args, string configFolder)
    {
        string? fileServer = null, fileCdn = null;
        var path = Path.Combine(configFolder, FileName);
        if (File.Exists(path))
        {
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(path));
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                {
                    throw new FormatException($"{path}: the settings must be a JSON object such as {{\"server\": \"https://example.org/\"}}");
                }
                fileServer = Text(doc.RootElement, "server", path);
                fileCdn = Text(doc.RootElement, "cdn", path);
            }
            catch (JsonException e)
            {
                throw new FormatException($"{path} does not parse: {e.Message}", e);
            }
        }
        var server = Argument(args, "--server") ?? fileServer;
        var cdn = Argument(args, "--cdn") ?? fileCdn;
        var serverUri = server is null ? null : BaseUri(server, "--server");
        var cdnUri = cdn is null ? (serverUri is null ? null : new Uri(serverUri, "cdn/")) : BaseUri(cdn, "--cdn");
        return new GatewaySettings { Server = serverUri, Cdn = cdnUri };
    }

    /// <summary>An absolute http(s) URL ending with "/", so paths join under it.</summary>
    public static Uri BaseUri(string text, string what)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new FormatException($"{what}: \"{text}\" is not an http:// or https:// URL");
        }
        return uri.AbsoluteUri.EndsWith('/') ? uri : new Uri(uri.AbsoluteUri + "/");
    }

    static string? Text(JsonElement root, string name, string path)
    {
        if (!root.TryGetProperty(name, out var value) || value.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        return value.ValueKind == JsonValueKind.String
            ? value.GetString()
            : throw new FormatException($"{path}: \"{name}\" must be a text (a URL)");
    }

    static string? Argument(IReadOnlyList<string> args, string flag)
    {
        for (var i = 0; i < args.Count; i++)
        {
            if (args[i] == flag)
            {
                return i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)
                    ? args[i + 1]
                    : throw new FormatException($"{flag} needs a URL: {flag} URL");
            }
            if (args[i].StartsWith(flag + "=", StringComparison.Ordinal))
            {
                return args[i][(flag.Length + 1)..];
            }
        }
        return null;
    }
}
