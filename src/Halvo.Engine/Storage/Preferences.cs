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

    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly Action<string> _log;

    private Preferences(string? path, Action<string> log)
    {
        FilePath = path;
        _log = log;
    }

    /// <summary>The preferences shared by the whole application (in memory only until <see cref="Open"/> replaces it).</summary>
    public static Preferences Instance { get; set; } = InMemory();

    /// <summary>The file behind the store; null for a store kept in memory only.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// Opens the preferences stored in <paramref name="folder"/> (created when missing). A file that does not
    /// parse is set aside under a new name and an empty store is used, so one damaged file never stops the start.
    /// </summary>
    public static Preferences Open(string folder, Action<string>? log = null)
    {
        log ??= static line => Console.Error.WriteLine(line);
        AtomicFile.CreatePrivateFolder(folder);
        var prefs = new Preferences(Path.Combine(Path.GetFullPath(folder), FileName), log);
        prefs.Load();
        return prefs;
    }

    /// <summary>A store that is never written to disk (tests, or before the folders are known).</summary>
    public static Preferences InMemory(Action<string>? log = null)
        => new(null, log ?? (static line => Console.Error.WriteLine(line)));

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

    /// <summary>Writes the file now. Changes are already written as they are made; a failure is logged and kept in memory.</summary>
    public void Save()
    {
        if (FilePath is null)
        {
            return;
        }
        var obj = new JsonObject();
        foreach (var (key, value) in _values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            obj[key] = value is int i ? JsonValue.Create(i) : JsonValue.Create((string)value);
        }
        try
        {
            AtomicFile.WriteAllText(FilePath, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"preferences: could not write {FilePath}: {e.Message}");
        }
    }

    private void Load()
    {
        var path = FilePath!;
        string text;
        try
        {
            if (!File.Exists(path))
            {
                return;
            }
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"preferences: could not read {path}: {e.Message}; starting with empty preferences");
            return;
        }
        if (!TryParse(text, _values, out var error))
        {
            _values.Clear();
            var aside = path + ".broken-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss") + "-" + Guid.NewGuid().ToString("N")[..6];
            try
            {
                File.Move(path, aside);
                _log($"preferences: {path} does not parse ({error}); set aside as {aside}, starting with empty preferences");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _log($"preferences: {path} does not parse ({error}) and could not be set aside ({e.Message}); starting with empty preferences");
            }
        }
    }

    private static bool TryParse(string text, Dictionary<string, object> into, out string error)
    {
        error = "";
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text);
        }
        catch (JsonException e)
        {
            error = e.Message;
            return false;
        }
        if (root is not JsonObject obj)
        {
            error = "not a JSON object";
            return false;
        }
        foreach (var (key, node) in obj)
        {
            if (node is JsonValue v && v.GetValueKind() == JsonValueKind.Number && v.TryGetValue<int>(out var i))
            {
                into[key] = i;
            }
            else if (node is JsonValue s && s.GetValueKind() == JsonValueKind.String)
            {
                into[key] = s.GetValue<string>();
            }
            else
            {
                error = $"the value of \"{key}\" is neither a 32-bit integer nor a text";
                return false;
            }
        }
        return true;
    }
}
