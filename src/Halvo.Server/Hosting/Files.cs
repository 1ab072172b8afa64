namespace Halvo.Server.Hosting;

/// <summary>Whole-file writes that never leave a half-written file behind.</summary>
internal static class Files
{
    /// <summary>Writes a temporary file in the same folder, flushes it to disk and renames it over the target.</summary>
    public static async Task WriteAtomicallyAsync(string path, ReadOnlyMemory<byte> bytes)
    {
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        await using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, useAsync: true))
        {
            await fs.WriteAsync(bytes);
            fs.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Moves a finished temporary file into place (same folder), after flushing it.</summary>
    public static void Publish(string tmp, string path)
    {
        using (var fs = new FileStream(tmp, FileMode.Open, FileAccess.ReadWrite))
            fs.Flush(flushToDisk: true);
        File.Move(tmp, path, overwrite: true);
    }
}
