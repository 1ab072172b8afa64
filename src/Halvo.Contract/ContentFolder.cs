namespace Halvo.Contract;

/// <summary>
/// The bundled content: a folder named "content" holding cdn/ (the files the CDN serves), catalog/catalog.json (the
/// catalog imported into an empty database) and assemble.json (long audio built from clips). A publish and the
/// installer put it beside the program; in the repository it sits at the top, above every build.
/// </summary>
public static class ContentFolder
{
    public const string Name = "content";

    /// <summary>The first "content" folder holding cdn/ at or above <paramref name="start"/> (the program's folder); null when there is none.</summary>
    public static string? Find(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, Name);
            if (Directory.Exists(Cdn(candidate))) return candidate;
        }
        return null;
    }

    public static string Cdn(string contentDir) => Path.Combine(contentDir, "cdn");

    public static string Catalog(string contentDir) => Path.Combine(contentDir, "catalog", "catalog.json");

    public static string AssembleManifest(string contentDir) => Path.Combine(contentDir, "assemble.json");

    /// <summary>A file the CDN serves at <paramref name="relative"/> ("halvo/sound/rain.mp3"), in the content folder.</summary>
    public static string CdnFile(string contentDir, string relative) => Path.Combine(Cdn(contentDir), relative.Replace('/', Path.DirectorySeparatorChar));
}
