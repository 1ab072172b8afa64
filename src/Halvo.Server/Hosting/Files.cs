namespace Halvo.Server.Hosting;

/// <summary>
/// Whole-file writes that never leave a half-written file behind, and the private modes of everything the server
/// writes: folders 0700, files 0600, whatever the umask (the data folder holds accounts, mail and tokens' hashes).
/// </summary>
static class Files
{
    public const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates a folder of ours (and any missing parent) 0700; an existing one is made 0700 too.</summary>
    public static void CreatePrivateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, PrivateFolder);
        File.SetUnixFileMode(path, PrivateFolder);
    }

    /// <summary>Makes an existing file of ours 0600 (files written before modes were enforced).</summary>
    public static void MakePrivate(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path))
            return;
        try
        {
            File.SetUnixFileMode(path, PrivateFile);
        }
        catch (FileNotFoundException)
        {
            // Removed since (SQLite drops its -wal and -shm files when the last connection closes): nothing to protect.
        }
    }

    /// <summary>A new file, 0600 from its creation on.</summary>
    public static FileStream CreatePrivate(string path, int bufferSize = 4096)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None, BufferSize = bufferSize, Options = FileOptions.Asynchronous,
        };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = PrivateFile;
        return new FileStream(path, options);
    }

    /// <summary>Writes a temporary file in the same folder, flushes it to disk and renames it over the target.</summary>
    public static async Task WriteAtomicallyAsync(string path, ReadOnlyMemory<byte> bytes)
    {
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        await using (var fs = CreatePrivate(tmp))
        {
            await fs.WriteAsync(bytes);
            // To the disk before the rename: no asynchronous flush reaches it.
#pragma warning disable CA1849
            fs.Flush(flushToDisk: true);
#pragma warning restore CA1849
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Moves a finished temporary file into place (same folder), after flushing it.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA3003", Justification = "Its one caller names the file by a hash inside our cache folder.")]
    public static void Publish(string tmp, string path)
    {
        using (var fs = new FileStream(tmp, FileMode.Open, FileAccess.ReadWrite))
            fs.Flush(flushToDisk: true);
        File.Move(tmp, path, overwrite: true);
    }
}
