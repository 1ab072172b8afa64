using Halvo.Contract;

namespace Halvo.TestSupport;

/// <summary>The repository's demo content, found the way the application finds its bundled content.</summary>
public static class DemoContent
{
    public static string Folder => ContentFolder.Find() ?? throw new InvalidOperationException("no content folder with cdn/ above " + AppContext.BaseDirectory);

    public static string Catalog => ContentFolder.Catalog(Folder);

    /// <summary>A shipped ambient sound's MP3 ("rain").</summary>
    public static string Sound(string name) => ContentFolder.CdnFile(Folder, CdnFolders.Sound + name + ".mp3");
}
