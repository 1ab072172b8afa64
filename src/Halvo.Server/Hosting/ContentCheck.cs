using System.Data.Common;
using Halvo.Server.Cdn;
using Halvo.Server.Data;

namespace Halvo.Server.Hosting;

/// <summary>
/// Whether the server has something to serve: its CDN folder exists and holds files, and the catalog has programs.
/// A server without them would answer every client with an empty catalog and missing audio, so it refuses to start
/// and /health reports it.
/// </summary>
static class ContentCheck
{
    /// <summary>Null when the CDN folder is there and not empty; otherwise one line saying what is wrong.</summary>
    public static string? Problem(ContentPaths content)
    {
        if (!Directory.Exists(content.CdnDir))
            return $"the content folder {content.CdnDir} does not exist (set Content, --content or HALVO_CONTENT)";
        try
        {
            if (!Directory.EnumerateFileSystemEntries(content.CdnDir).Any())
                return $"the content folder {content.CdnDir} is empty";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the content folder {content.CdnDir} cannot be read: {e.Message}";
        }
        return null;
    }

    /// <summary>Null when the catalog has programs; otherwise the line /health answers.</summary>
    public static async Task<string?> CatalogProblemAsync(DbConnection c) =>
        await Schema.CatalogIsEmptyAsync(c) ? "the catalog has no programs (import one with: Halvo.Server import FILE)" : null;
}
