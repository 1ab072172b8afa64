using System.Runtime.InteropServices;
using System.Text;

namespace Halvo.Engine.Storage;

/// <summary>The points of an atomic replacement, in the order they happen.</summary>
public enum AtomicWriteStep
{
    /// <summary>The temporary file beside the target has been created, still empty.</summary>
    TempCreated,
    /// <summary>Half of the content has been written to the temporary file.</summary>
    HalfWritten,
    /// <summary>All content written, not yet flushed to disk.</summary>
    Written,
    /// <summary>The temporary file has been flushed to the disk.</summary>
    Flushed,
    /// <summary>The temporary file has been renamed over the target.</summary>
    Renamed,
    /// <summary>The folder holding the target has been flushed.</summary>
    FolderSynced,
}

/// <summary>
/// Replaces whole files so that a crash at any moment leaves either the old file or the new one:
/// write a temporary file in the same folder, flush it to the disk, rename it over the target,
/// then flush the folder so the rename itself survives a power loss.
/// </summary>
public static partial class AtomicFile
{
    /// <summary>
    /// Called at every step of every write. Tests throw from it to interrupt a write at that point,
    /// the way a crash would. Null in production; process-wide, so such tests run one at a time.
    /// </summary>
    public static Action<string, AtomicWriteStep>? FaultHook { get; set; }

    /// <summary>What the application writes is the user's alone: files 0600 ...</summary>
    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>... and folders 0700, whatever the umask.</summary>
    public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Writes <paramref name="text"/> as UTF-8 (no byte-order mark), replacing the file whole.</summary>
    public static void WriteAllText(string path, string text, UnixFileMode mode = PrivateFile)
        => WriteAllBytes(path, new UTF8Encoding(false).GetBytes(text), mode);

    /// <summary>Writes <paramref name="content"/>, replacing the file whole; a missing folder is made private.</summary>
    /// <param name="mode">Permissions of the new file on Unix; private (0600) unless told otherwise.</param>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content, UnixFileMode mode = PrivateFile)
    {
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full) ?? throw new ArgumentException("A file path is needed.", nameof(path));
        CreatePrivateFolder(folder);
        var temp = Path.Combine(folder, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp");
        try
        {
            using (var stream = new FileStream(temp, NewFileOptions(mode)))
            {
                Step(full, AtomicWriteStep.TempCreated);
                var half = content.Length / 2;
                stream.Write(content[..half]);
                stream.Flush();
                Step(full, AtomicWriteStep.HalfWritten);
                stream.Write(content[half..]);
                Step(full, AtomicWriteStep.Written);
                stream.Flush(flushToDisk: true);
                Step(full, AtomicWriteStep.Flushed);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        Step(full, AtomicWriteStep.Renamed);
        SyncFolder(folder);
        Step(full, AtomicWriteStep.FolderSynced);
    }

    /// <summary>Options that create a new file with <paramref name="mode"/> from its first byte on.</summary>
    public static FileStreamOptions NewFileOptions(UnixFileMode mode = PrivateFile, int bufferSize = 4096, bool async = false)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = bufferSize,
            Options = async ? FileOptions.Asynchronous : FileOptions.None,
        };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = mode;
        }
        return options;
    }

    /// <summary>Creates a folder (and missing parents) 0700; an existing one is left as it is.</summary>
    public static void CreatePrivateFolder(string folder)
    {
        if (Directory.Exists(folder))
        {
            return;
        }
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, PrivateFolder);
        }
    }

    /// <summary>
    /// Makes a folder of ours private, created or not, with the files directly in it (written before modes were
    /// enforced, or in a --data-dir others can read).
    /// </summary>
    public static void MakePrivate(string folder)
    {
        CreatePrivateFolder(folder);
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        File.SetUnixFileMode(folder, PrivateFolder);
        foreach (var file in Directory.EnumerateFiles(folder))
        {
            File.SetUnixFileMode(file, PrivateFile);
        }
    }

    /// <summary>Moves a finished temporary file over <paramref name="path"/> and flushes the folder.</summary>
    /// <remarks>Used by downloads, which stream into a temporary file of their own.</remarks>
    public static void Commit(string tempPath, string path)
    {
        using (var stream = new FileStream(tempPath, FileMode.Open, FileAccess.ReadWrite))
        {
            stream.Flush(flushToDisk: true);
        }
        File.Move(tempPath, path, overwrite: true);
        SyncFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
    }

    /// <summary>A temporary file name beside <paramref name="path"/>, in the same folder so a rename is atomic.</summary>
    public static string TempPathBeside(string path)
    {
        var full = Path.GetFullPath(path);
        return Path.Combine(Path.GetDirectoryName(full)!, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
    }

    /// <summary>Moves a finished temporary file to a name that must not exist yet; false when it does.</summary>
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

    static void Step(string path, AtomicWriteStep step) => FaultHook?.Invoke(path, step);

    public static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    /// <summary>Flushes a folder's entries (the rename) to the disk; a no-op where folders cannot be opened.</summary>
    public static void SyncFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var fd = open(folder, O_RDONLY);
        if (fd < 0)
        {
            return;
        }
        _ = fsync(fd);
        _ = close(fd);
    }

    const int O_RDONLY = 0;

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int fsync(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
