using System.Globalization;
using Halvo.Engine.Storage;

namespace Halvo.Engine.Platform;

/// <summary>
/// Saves a shared picture into the user's Pictures folder (as the desktop names it, else
/// ~/Pictures) under a name that never replaces an existing file.
/// </summary>
public sealed class PictureSaver
{
    static readonly byte[] PngSignature = [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];
    readonly Action<string> _log;
    readonly ExternalPrograms _programs;
    readonly string? _folder;
    readonly string _home;
    readonly Func<DateTime> _now;

    /// <param name="folder">Where to save; null finds the user's Pictures folder.</param>
    /// <param name="home">The home folder used for the fallback; null is the user's own.</param>
    public PictureSaver(Action<string> log, string? folder = null, ExternalPrograms? programs = null, string? home = null,
        Func<DateTime>? now = null)
    {
        _log = log;
        _folder = folder;
        _programs = programs ?? ExternalPrograms.FromEnvironment();
        _home = home ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        _now = now ?? (() => DateTime.Now);
    }

    /// <summary>
    /// Writes the PNG and returns its path, or null (with a log line saying why) when the bytes are
    /// not a PNG picture or the folder cannot be written.
    /// </summary>
    public async Task<string?> SaveAsync(ReadOnlyMemory<byte> png, string baseName = "Halvo")
    {
        if (png.Length < PngSignature.Length || !png.Span[..PngSignature.Length].SequenceEqual(PngSignature))
        {
            _log("Picture not saved: the data is not a PNG picture");
            return null;
        }
        var safeBase = string.Concat(baseName.Where(c => char.IsLetterOrDigit(c) || c is '-' or '_'));
        if (safeBase.Length == 0)
            safeBase = "Halvo";
        try
        {
            var folder = _folder ?? await FindPicturesFolder().ConfigureAwait(false);
            Directory.CreateDirectory(folder);
            var stamp = _now().ToString("yyyy-MM-dd HH.mm.ss", CultureInfo.InvariantCulture);
            var temporary = Path.Combine(folder, $".{safeBase}.{Guid.NewGuid():N}.tmp");
            await using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                await stream.WriteAsync(png).ConfigureAwait(false);
                // To the disk before the rename: no asynchronous flush reaches it.
#pragma warning disable CA1849
                stream.Flush(flushToDisk: true);
#pragma warning restore CA1849
            }
            // The final name is taken by a rename that refuses to replace, so two saves in the same
            // second (or a file the user already has) never overwrite each other.
            for (var n = 1; n < 10_000; n++)
            {
                var name = n == 1 ? $"{safeBase} {stamp}.png" : $"{safeBase} {stamp} ({n}).png";
                var path = Path.Combine(folder, name);
                if (AtomicFile.TryMoveToNewName(temporary, path))
                {
                    AtomicFile.SyncFolder(folder);
                    return path;
                }
            }
            AtomicFile.TryDelete(temporary);
            _log("Picture not saved: no free file name in " + folder);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log("Picture not saved: " + ex.Message);
            return null;
        }
    }

    /// <summary>The desktop's Pictures folder (xdg-user-dir PICTURES), or ~/Pictures.</summary>
    internal async Task<string> FindPicturesFolder()
    {
        var fallback = Path.Combine(_home, "Pictures");
        var tool = _programs.Find("xdg-user-dir");
        if (tool is null)
            return fallback;
        var result = await _programs.RunAsync(tool, ["PICTURES"], TimeSpan.FromSeconds(5)).ConfigureAwait(false);
        var answer = result.Output.Trim();
        // Without a configured folder xdg-user-dir answers the home folder itself; pictures do not
        // belong loose in there.
        if (!result.Succeeded || answer.Length == 0 || !Path.IsPathRooted(answer)
            || Path.TrimEndingDirectorySeparator(answer) == Path.TrimEndingDirectorySeparator(_home))
        {
            return fallback;
        }
        return answer;
    }
}
