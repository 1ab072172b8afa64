using System.Diagnostics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Halvo.Engine.Storage;

namespace Halvo.Engine.Platform;

/// <summary>
/// The recorded schedule of a data folder, shared by the application and its notifier process: one JSON file,
/// read freely (it is always replaced whole) and changed only while holding an exclusive lock on a file beside it,
/// so neither process overwrites what the other just wrote. A record that does not read is set aside, never lost.
/// </summary>
sealed class NotificationSchedule
{
    public const string FileName = "notifications.json";
    public const string LockFileName = "notifications.lock";
    static readonly TimeSpan LockPatience = TimeSpan.FromSeconds(10);

    readonly Action<string> _log;

    public NotificationSchedule(string folder, Action<string> log)
    {
        Folder = Path.GetFullPath(folder);
        _log = log;
    }

    public string Folder { get; }

    public string FilePath => Path.Combine(Folder, FileName);

    /// <summary>The schedule as last written; empty when there is none or it does not read.</summary>
    public List<ScheduledNotification> Read() => TryRead(FilePath, out var entries, out _) ? entries : [];

    /// <summary>
    /// Applies <paramref name="change"/> to the schedule under the lock and writes it when the change says so.
    /// The schedule is read afresh first, so a change made by the other process meanwhile is kept.
    /// </summary>
    public async Task<T> UpdateAsync<T>(Func<List<ScheduledNotification>, (T Result, bool Changed)> change)
    {
        using var held = await LockAsync().ConfigureAwait(false);
        if (!TryRead(FilePath, out var entries, out var error))
        {
            SetAside(error!);
        }
        var (result, changed) = change(entries);
        if (changed)
        {
            var record = new ScheduleRecord { notifications = entries.OrderBy(e => e.Due).ThenBy(e => e.Id).ToList() };
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(record, JsonOptions), PrivateFile);
        }
        return result;
    }

    /// <summary>Takes the exclusive lock of this folder's schedule; disposing the stream gives it back.</summary>
    public async Task<FileStream> LockAsync()
    {
        Directory.CreateDirectory(Folder);
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var stream = TryLock(Path.Combine(Folder, LockFileName));
            if (stream is not null)
            {
                return stream;
            }
            if (watch.Elapsed > LockPatience)
            {
                throw new IOException($"the notification schedule in {Folder} stayed locked for {LockPatience.TotalSeconds:0} s");
            }
            await Task.Delay(15).ConfigureAwait(false);
        }
    }

    /// <summary>An exclusive hold on a lock file (an advisory lock released when the stream closes), or null when another holds it.</summary>
    public static FileStream? TryLock(string path)
    {
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows())
            {
                options.UnixCreateMode = PrivateFile;
            }
            return new FileStream(path, options);
        }
        catch (IOException)
        {
            return null;
        }
    }

    static bool TryRead(string path, out List<ScheduledNotification> entries, out string? error)
    {
        entries = [];
        error = null;
        try
        {
            if (!File.Exists(path))
            {
                return true;
            }
            var record = JsonSerializer.Deserialize<ScheduleRecord>(File.ReadAllBytes(path), JsonOptions);
            entries = record?.notifications?.Where(e => e is not null).ToList() ?? [];
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = ex.Message;
            return false;
        }
    }

    void SetAside(string error)
    {
        var aside = FilePath + ".damaged";
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            _log($"Notification schedule {FilePath} is damaged ({error}); set aside as {aside}, rebuilt from the reminders");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log($"Notification schedule {FilePath} is damaged ({error}) and could not be set aside: {ex.Message}");
        }
    }

    const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        Converters = { new JsonStringEnumConverter() },
    };

    sealed class ScheduleRecord
    {
        public List<ScheduledNotification> notifications { get; set; } = [];
    }
}
