using System.Runtime.InteropServices;
using Halvo.Contract;

namespace Halvo.Server.Cdn;

/// <summary>
/// Where the content lives: the content folder holds cdn/ (the files served), catalog/catalog.json and
/// assemble.json (long audio built from clips). The setting may name the content folder or its cdn/ folder;
/// left empty, the content beside the binary or above it (the repository's) is used, else the one above the
/// working folder.
/// </summary>
public sealed record ContentPaths(string ContentDir, string CdnDir)
{
    public string AssembleManifest => ContentFolder.AssembleManifest(ContentDir);

    public string Catalog => ContentFolder.Catalog(ContentDir);

    public static ContentPaths Resolve(string setting)
    {
        if (string.IsNullOrWhiteSpace(setting))
        {
            var found = ContentFolder.Find(AppContext.BaseDirectory) ?? ContentFolder.Find(Directory.GetCurrentDirectory())
                ?? Path.Combine(AppContext.BaseDirectory, ContentFolder.Name);
            return new ContentPaths(found, ContentFolder.Cdn(found));
        }
        var dir = Path.GetFullPath(setting);
        if (Directory.Exists(ContentFolder.Cdn(dir)))
            return new ContentPaths(dir, ContentFolder.Cdn(dir));
        if (string.Equals(Path.GetFileName(dir.TrimEnd(Path.DirectorySeparatorChar)), "cdn", StringComparison.Ordinal))
            return new ContentPaths(Path.GetDirectoryName(dir.TrimEnd(Path.DirectorySeparatorChar))!, dir);
        return new ContentPaths(dir, dir);
    }

    /// <summary>
    /// A relative path of the CDN ("halvo/sound/rain.mp3") made safe to open: no "..", no empty or hidden
    /// segment, no backslash or control character. Null when refused.
    /// </summary>
    public static string? SafeRelative(string? path)
    {
        if (string.IsNullOrEmpty(path) || path.Length > 512)
            return null;
        var segments = path.Split('/');
        foreach (var s in segments)
        {
            if (s.Length == 0 || s[0] == '.' || s.Any(ch => char.IsControl(ch) || ch is '\\' or ':'))
                return null;
        }
        return string.Join('/', segments);
    }

    /// <summary>The full path of a safe relative path under <paramref name="root"/>, or null when it would leave it.</summary>
    public static string? Under(string root, string relative)
    {
        var full = Path.GetFullPath(Path.Combine(root, relative.Replace('/', Path.DirectorySeparatorChar)));
        var r = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return full.StartsWith(r, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>
    /// The file a path names once every symbolic link on the way is followed, when that is a regular file inside
    /// <paramref name="root"/> (itself resolved); null otherwise. A link under the content folder to /etc or to the
    /// data folder therefore serves nothing, while the content folder itself may be a link.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA3003", Justification = "This is the check: the path is tested only once resolved and found inside the root.")]
    public static string? RegularFileInside(string root, string path)
    {
        var real = RealPath(path);
        var realRoot = RealPath(root);
        if (real is null || realRoot is null || !real.StartsWith(realRoot.TrimEnd('/') + "/", StringComparison.Ordinal))
            return null;
        return File.Exists(real) && !File.GetAttributes(real).HasFlag(FileAttributes.Directory) ? real : null;
    }

    static string? RealPath(string path)
    {
        if (OperatingSystem.IsWindows())
            return Path.GetFullPath(path);
        var p = realpath(path, IntPtr.Zero);
        if (p == IntPtr.Zero)
            return null;
        try
        {
            return Marshal.PtrToStringUTF8(p);
        }
        finally
        {
            free(p);
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern IntPtr realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, IntPtr resolved);

    [DllImport("libc")]
    static extern void free(IntPtr p);
}
