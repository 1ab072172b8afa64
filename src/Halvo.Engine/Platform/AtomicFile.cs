using System.Runtime.InteropServices;

namespace Halvo.Engine.Platform;

/// <summary>
/// Whole-file replacement that never leaves a truncated file: the new content goes to a temporary
/// file in the same folder, is flushed to disk, renamed over the old file, and the folder is flushed
/// so the rename itself survives a power cut.
/// </summary>
internal static partial class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temporary = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, path, overwrite: true);
        }
        catch
        {
            TryDelete(temporary);
            throw;
        }
        FlushFolder(folder);
    }

    /// <summary>Moves a finished temporary file to a name that must not exist yet.</summary>
    public static bool TryMoveToNewName(string temporary, string path)
    {
        try
        {
            File.Move(temporary, path, overwrite: false);
            return true;
        }
        catch (IOException) when (File.Exists(path))
        {
            return false;
        }
    }

    public static void FlushFolder(string folder)
    {
        // .NET will not open a folder as a file, so the folder is flushed through libc.
        // Some file systems refuse it; the rename has still happened.
        var fd = open(folder, O_RDONLY | O_CLOEXEC);
        if (fd < 0)
            return;
        _ = fsync(fd);
        _ = close(fd);
    }

    private const int O_RDONLY = 0;
    private const int O_CLOEXEC = 0x80000;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync")]
    private static partial int fsync(int fd);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int close(int fd);

    public static void TryDelete(string path)
    {
        try { File.Delete(path); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
