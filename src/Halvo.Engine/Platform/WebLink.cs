namespace Halvo.Engine.Platform;

/// <summary>Which addresses may be handed to the desktop's programs.</summary>
public static class WebLink
{
    /// <summary>
    /// The address as it will be passed on, or null with a reason. Only absolute addresses of the
    /// given schemes pass; control characters, a leading "-" (read as an option by the receiving
    /// program) and web addresses without a host are refused.
    /// </summary>
    public static string? Check(string? text, IReadOnlyCollection<string> schemes, out string reason)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            reason = "empty address";
            return null;
        }
        var trimmed = text.Trim();
        if (trimmed.StartsWith('-') || trimmed.Any(char.IsControl))
        {
            reason = "malformed address";
            return null;
        }
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var uri))
        {
            reason = "not an absolute address";
            return null;
        }
        var scheme = uri.Scheme.ToLowerInvariant();
        if (!schemes.Contains(scheme))
        {
            reason = $"scheme \"{scheme}\" is not allowed";
            return null;
        }
        if ((scheme == "http" || scheme == "https") && string.IsNullOrEmpty(uri.Host))
        {
            reason = "web address without a host";
            return null;
        }
        reason = "";
        return uri.AbsoluteUri;
    }
}
