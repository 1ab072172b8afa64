/*
 * Joins MP3 clips, silences and repeats into one file when its CDN path is first asked for, then
 * answers from a cache folder. FileForAsync finds the manifest entry, derives a key from it and
 * returns the cached file if there is one. Otherwise it takes the key's semaphore, looks again,
 * asks mayBuild and lets BuildAsync write through a BoundedStream into a temporary file, which is
 * published under its final name before Trim runs. Parts reads the entry for both the key and the
 * build, so they agree on its meaning. The semaphores live in this process only.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Halvo.Server.Hosting;

namespace Halvo.Server.Cdn;

/// <summary>
/// Long audio files (stories of forty minutes, looped ambiences) are not kept in the repository: assemble.json
/// lists, per CDN path, clips, silences and repeats, and the file is joined from MP3 frames on first request.
/// The result is cached under the data folder by a key over the entry and its clips' sizes and dates, so a
/// changed clip or entry builds a new file. Concurrent first requests build it once.
/// </summary>
static class Assembler
{
    /// <summary>
    /// Limits one silence part, not the whole file; a larger value is clamped rather than refused,
    /// and so is a repeat count above MaxRepeat.
    /// </summary>
    const double MaxSilenceSeconds = 4 * 3600;
    const int MaxRepeat = 10_000;

    static readonly ConcurrentDictionary<string, SemaphoreSlim> Building = new();

    public static string CacheDir(ServerSettings s) => Path.Combine(s.Data, "cdn-cache");

    /// <summary>
    /// The assembled file for a CDN path, building it when needed; null when the path is not assembled, or when
    /// <paramref name="mayBuild"/> (asked before a build, which costs CPU and disk) refuses.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA3003", Justification = "The request path is only a key of our manifest; the file is named by its hash in our cache.")]
    public static async Task<string?> FileForAsync(ContentPaths content, ServerSettings settings, string relative, Func<Task<bool>> mayBuild, CancellationToken ct)
    {
        // The manifest is read again on each call, so an edited entry takes effect without a
        // restart.
        var entry = Entry(content, relative);
        if (entry is null)
            return null;
        var key = Key(content, relative, entry.Value);
        var dir = CacheDir(settings);
        var target = Path.Combine(dir, key + Path.GetExtension(relative));
        if (File.Exists(target))
            return target;

        var gate = Building.GetOrAdd(key, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(ct);
        try
        {
            // A caller that waited while another built the same key finds the finished file here
            // and neither builds nor asks mayBuild.
            if (File.Exists(target))
                return target;
            if (!await mayBuild())
                return null;
            Files.CreatePrivateFolder(dir);
            // Megabytes to bytes: 2 gives 2,097,152. The same figure limits a single file during
            // its build and the whole cache in Trim.
            var bound = (long)(settings.CdnCacheMegabytes * (1 << 20));
            // The random part keeps builds from sharing a temporary file, and the ".tmp" ending is
            // what makes Trim pass over files still being written.
            var tmp = target + "." + Guid.NewGuid().ToString("N") + ".tmp";
            try
            {
                // Leaving this block closes the file, so it is complete and flushed before
                // Publish. Disposing the bounded stream does not close the inner one; the outer
                // await using does.
                await using (var output = Files.CreatePrivate(tmp, 1 << 16))
                await using (var bounded = new BoundedStream(output, bound))
                    await BuildAsync(content, entry.Value, bounded, ct);
                Files.Publish(tmp, target);
                Trim(dir, bound, target);
            }
            finally
            {
                // Removes the partial file when a build fails, is cancelled or exceeds the bound.
                if (File.Exists(tmp))
                    File.Delete(tmp);
            }
            return target;
        }
        finally
        {
            gate.Release();
            // Removing by key and value takes out only this gate, not a newer one stored under the
            // same key. Callers already waiting still hold the semaphore, so it must not be
            // disposed here.
            Building.TryRemove(new KeyValuePair<string, SemaphoreSlim>(key, gate));
        }
    }

    /// <summary>Deletes the oldest assembled files until the cache is within its bound (the one just built stays).</summary>
    static void Trim(string dir, long bound, string keep)
    {
        // Ordered by write time, and a cache hit does not renew it, so a file's age counts from
        // its build and not from its last use.
        var files = new DirectoryInfo(dir).GetFiles().Where(f => !f.Name.EndsWith(".tmp", StringComparison.Ordinal)).OrderBy(f => f.LastWriteTimeUtc).ToList();
        var total = files.Sum(f => f.Length);
        foreach (var f in files)
        {
            if (total <= bound)
                break;
            if (f.FullName == keep)
                continue;
            // An IOException is swallowed and the loop goes on, so trouble with an old file does
            // not fail the request that has just built a new one.
            try
            {
                f.Delete(); // a request still reading it keeps its open file
                total -= f.Length;
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>A write-only stream that refuses to grow past the cache's bound (an entry must not fill the disk).</summary>
    sealed class BoundedStream(Stream inner, long bound) : Stream
    {
        long _written;

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _written;
        public override long Position { get => _written; set => throw new NotSupportedException(); }
        public override void Flush() => inner.Flush();
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        /// <summary>
        /// Goes through WriteAsync so that the bound is enforced in one place; it blocks until the
        /// write is done.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // Counted before the write, so the chunk that would cross the bound never reaches the
            // file. A total exactly equal to the bound is still accepted.
            _written += buffer.Length;
            if (_written > bound)
                throw new InvalidDataException("the assembled file would be larger than the audio cache may hold");
            return inner.WriteAsync(buffer, cancellationToken);
        }
    }

    static JsonElement? Entry(ContentPaths content, string relative)
    {
        if (!File.Exists(content.AssembleManifest))
            return null;
        using var doc = JsonDocument.Parse(File.ReadAllBytes(content.AssembleManifest));
        // The clone detaches the element from the document, which is disposed on return; without
        // it the caller would read a disposed document. Property names match case-sensitively.
        return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty(relative, out var e)
            ? e.Clone()
            : null;
    }

    /// <summary>
    /// Hashes the path, the raw entry text and each clip's size and write time, so even a change of
    /// spacing in the entry gives a new key. Silences need no line of their own, as the raw text
    /// covers them. ClipPath throws for a missing clip, so such an entry fails even if an assembled
    /// file is already cached.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA3003", Justification = "Clip paths pass ClipPath: safe, under the CDN folder, links resolved.")]
    static string Key(ContentPaths content, string relative, JsonElement entry)
    {
        var sb = new StringBuilder(relative).Append('\n').Append(entry.GetRawText()).Append('\n');
        foreach (var part in Parts(entry))
        {
            if (part.Clip is null)
                continue;
            var info = new FileInfo(ClipPath(content, part.Clip));
            sb.Append(part.Clip).Append(' ').Append(info.Exists ? info.Length : -1).Append(' ')
              .Append(info.Exists ? info.LastWriteTimeUtc.Ticks : 0).Append('\n');
        }
        // Keeps 32 hex digits, which is 128 bits of the hash, as the file name.
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())))[..32].ToLowerInvariant();
    }

    /// <summary>
    /// A null Clip marks a silence, whose length is in Silence; for a clip only Times matters.
    /// </summary>
    readonly record struct Part(string? Clip, double Silence, int Times);

    /// <summary>
    /// For example, ["a.mp3", {"silence": 2.5}, {"repeat": "b.mp3", "times": 3}] yields a.mp3 once,
    /// 2.5 seconds of silence and b.mp3 three times. A repeat without "times" plays once. The parts
    /// are produced lazily, so a malformed one throws only when reached; Key walks the whole list
    /// first, before a build can start.
    /// </summary>
    static IEnumerable<Part> Parts(JsonElement entry)
    {
        if (entry.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("an assembled file is a list of parts");
        foreach (var p in entry.EnumerateArray())
        {
            if (p.ValueKind == JsonValueKind.String)
                yield return new Part(p.GetString(), 0, 1);
            else if (p.ValueKind == JsonValueKind.Object && p.TryGetProperty("silence", out var s))
                yield return new Part(null, Math.Clamp(s.GetDouble(), 0, MaxSilenceSeconds), 1);
            else if (p.ValueKind == JsonValueKind.Object && p.TryGetProperty("repeat", out var r))
                yield return new Part(r.GetString(), 0, p.TryGetProperty("times", out var t) ? Math.Clamp(t.GetInt32(), 0, MaxRepeat) : 1);
            else
                throw new InvalidDataException("unknown part " + p.GetRawText());
        }
    }

    /// <summary>
    /// Key and BuildAsync both come through here before they touch a clip. A null from any of the
    /// three checks becomes an exception, so a bad path is never skipped silently.
    /// </summary>
    static string ClipPath(ContentPaths content, string clip)
    {
        var safe = ContentPaths.SafeRelative(clip) ?? throw new InvalidDataException("unsafe clip path " + clip);
        var path = ContentPaths.Under(content.CdnDir, safe) ?? throw new InvalidDataException("unsafe clip path " + clip);
        return ContentPaths.RegularFileInside(content.CdnDir, path) ?? throw new InvalidDataException("missing clip " + clip);
    }

    /// <summary>
    /// Loads and compares all clips before writing the first frame, so a format mismatch leaves no
    /// output. Each distinct clip is read once and held in memory, however often it repeats.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Security", "CA3003", Justification = "Clip paths pass ClipPath: safe, under the CDN folder, links resolved.")]
    static async Task BuildAsync(ContentPaths content, JsonElement entry, Stream output, CancellationToken ct)
    {
        var parts = Parts(entry).ToList();
        var clips = new Dictionary<string, Mp3.Frames>(StringComparer.Ordinal);
        foreach (var p in parts.Where(p => p.Clip is not null))
        {
            if (!clips.ContainsKey(p.Clip!))
                clips[p.Clip!] = Mp3.Read(await File.ReadAllBytesAsync(ClipPath(content, p.Clip!), ct));
        }
        // The first clip listed sets the format for the silences and for the comparison below; an
        // entry of silences alone uses the default.
        var format = clips.Count > 0 ? clips[parts.First(p => p.Clip is not null).Clip!].Format : FrameHeader.Default;
        foreach (var c in clips)
        {
            if (!c.Value.Format.SameFormat(format))
                throw new InvalidDataException($"clip {c.Key} differs in format from the first clip");
        }
        var silent = format.SilentFrame();
        foreach (var p in parts)
        {
            if (p.Clip is null)
            {
                // Silence comes in whole frames, rounded to the nearest. At 44,100 Hz and 1,152
                // samples per frame, 2 seconds is 76.56 frames, so 77 are written, about 2.01
                // seconds.
                var frames = (int)Math.Round(p.Silence * format.SampleRate / format.SamplesPerFrame, MidpointRounding.AwayFromZero);
                for (var i = 0; i < frames; i++)
                    await output.WriteAsync(silent, ct);
                continue;
            }
            var clip = clips[p.Clip];
            for (var t = 0; t < p.Times; t++)
            {
                foreach (var f in clip.Items)
                    await output.WriteAsync(f, ct);
            }
        }
    }
}
