using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Halvo.Engine.Storage;

/// <summary>
/// Local key-value preferences with integer and text values, kept in one JSON file private to the user
/// (mode 0600). Every change replaces the file atomically, so a crash never loses more than the change
/// being made. A key holds one value: setting an integer over a text replaces it. Used from the main thread only.
/// </summary>
public sealed class Preferences
{
    /// <summary>The file name inside the configuration folder.</summary>
    public const string FileName = "preferences.json";

    readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    readonly Action<string> _log;

    Preferences(string? path, Action<string> log)
    {
        FilePath = path;
        _log = log;
    }

    /// <summary>The preferences shared by the whole application (in memory only until <see cref="Open"/> replaces it).</summary>
    public static Preferences Instance { get; set; } = InMemory();

    /// <summary>The file behind the store; null for a store kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// Opens the preferences stored in <paramref name="folder"/> (created when missing). Values are read one by one:
    /// one that does not read (or a damaged end of the file) is set aside under a new name and the others are kept,
    /// so one bad value never costs the user the account whose id and token sit beside it.
    /// </summary>
    public static Preferences Open(string folder, Action<string>? log = null)
    {
        log ??= Log.Warn;
        AtomicFile.CreatePrivateFolder(folder);
        var prefs = new Preferences(Path.Combine(Path.GetFullPath(folder), FileName), log);
        prefs.Load();
        return prefs;
    }

    /// <summary>A store that is never written to disk (tests, or before the folders are known).</summary>
    public static Preferences InMemory(Action<string>? log = null)
        => new(null, log ?? Log.Warn);

    public int GetInt(string key, int defaultValue = 0)
        => _values.TryGetValue(key, out var v) && v is int i ? i : defaultValue;

    public string GetString(string key, string defaultValue = "")
        => _values.TryGetValue(key, out var v) && v is string s ? s : defaultValue;

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_values.TryGetValue(key, out var old) && old is int i && i == value)
        {
            return;
        }
        _values[key] = value;
        Save();
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (_values.TryGetValue(key, out var old) && old is string s && s == value)
        {
            return;
        }
        _values[key] = value;
        Save();
    }

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        _values.Clear();
        Save();
    }

    /// <summary>The keys currently stored, in no particular order.</summary>
    public IReadOnlyCollection<string> Keys => _values.Keys;

    /// <summary>
    /// Writes the file now. Changes are already written as they are made; a failure is logged and kept in memory,
    /// and false tells a caller that must know (forgetting an account must not be reported done when it was not).
    /// </summary>
    public bool Save()
    {
        if (FilePath is null)
        {
            return true;
        }
        var obj = new JsonObject();
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            obj[key] = value is int i ? JsonValue.Create(i) : JsonValue.Create((string)value);
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"preferences: could not write {FilePath}: {e.Message}");
            return false;
        }
    }

    void Load()
    {
        var path = FilePath!;
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"preferences: could not read {path}: {e.Message}; starting with empty preferences");
            return;
        }
        var unread = ReadValues(bytes, _values, out var damaged);
        if (unread.Count == 0 && !damaged)
        {
            return;
        }
        // Only what does not read is set aside (the whole text when it is not even a JSON object); what reads, such
        // as the account's id and token, is kept and written back without it.
        var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..6];
        var what = damaged ? "the file is damaged" : "unreadable values of " + string.Join(", ", unread.Select(u => "\"" + u.Key + "\""));
        try
        {
            AtomicFile.WriteAllBytes(aside, damaged ? bytes : Encoding.UTF8.GetBytes("{" + string.Join(", ", unread.Select(u => u.Raw)) + "}"));
            _log($"preferences: {what}; set aside as {aside}, {_values.Count} value(s) kept");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"preferences: {what}, not set aside ({e.Message}); {_values.Count} value(s) kept");
        }
        Save();
    }

    /// <summary>
    /// Reads the values one by one: 32-bit integers and texts are kept in <paramref name="into"/>; any other value is
    /// returned (its key and raw text). <paramref name="damaged"/> tells that the text stops being JSON somewhere
    /// (cut short, garbage): the values before that point are kept.
    /// </summary>
    static List<(string Key, string Raw)> ReadValues(byte[] bytes, Dictionary<string, object> into, out bool damaged)
    {
        var unread = new List<(string Key, string Raw)>();
        damaged = false;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                damaged = true;
                return unread;
            }
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var key = reader.GetString()!;
                var nameStart = (int)reader.TokenStartIndex;
                reader.Read();
                if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out var i))
                {
                    into[key] = i;
                    continue;
                }
                if (reader.TokenType == JsonTokenType.String)
                {
                    into[key] = reader.GetString()!;
                    continue;
                }
                reader.Skip();
                unread.Add((key, Encoding.UTF8.GetString(bytes, nameStart, (int)reader.BytesConsumed - nameStart)));
            }
            damaged = reader.TokenType != JsonTokenType.EndObject || reader.Read();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            damaged = true;
        }
        return unread;
    }
}
