using System.Text;

namespace Halvo.Engine.Localization;

/// <summary>
/// Term tables: every text the user sees is looked up by a term key ("menu/You're not connected alert").
/// Tables are UTF-8 TSV files with a header "key&lt;TAB&gt;en&lt;TAB&gt;fr" and one term a line; every file of a
/// folder is merged. Inside a text, "\t", "\n" and "\\" stand for a tab, a line break and a backslash.
/// A missing term reads as the empty text and is logged once; a missing or unreadable file is logged and skipped.
/// Used from the main thread only.
/// </summary>
public sealed class Localizer
{
    static readonly Dictionary<string, string> KnownNames = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = "English",
        ["fr"] = "French",
    };

    readonly Dictionary<string, string[]> _terms = new(StringComparer.Ordinal);
    readonly List<string> _codes = [];
    readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    readonly Action<string> _log;
    int _current;

    public Localizer(Action<string>? log = null)
    {
        _log = log ?? Log.Warn;
    }

    /// <summary>The tables shared by the application (empty until loaded).</summary>
    public static Localizer Instance { get; set; } = new();

    /// <summary>Raised after the current language changes or a term table is loaded (labels bound to terms redraw their text).</summary>
    public event Action? Changed;

    /// <summary>Language codes in column order ("en", "fr").</summary>
    public IReadOnlyList<string> LanguageCodes => _codes;

    /// <summary>Language names in column order ("English", "French").</summary>
    public IReadOnlyList<string> Languages => _codes.Select(NameOf).ToList();

    /// <summary>Number of terms loaded.</summary>
    public int Count => _terms.Count;

    /// <summary>The index of the current language in <see cref="LanguageCodes"/>.</summary>
    public int CurrentLanguageIndex
    {
        get => _current;
        set
        {
            if (value < 0 || value >= Math.Max(1, _codes.Count))
            {
                throw new ArgumentOutOfRangeException(nameof(value), $"no language at index {value}");
            }
            if (value == _current)
            {
                return;
            }
            _current = value;
            Changed?.Invoke();
        }
    }

    /// <summary>The current language's code ("en", "fr").</summary>
    public string CurrentLanguageCode => _current < _codes.Count ? _codes[_current] : "en";

    /// <summary>The current language by name ("English", "French"); a code ("fr") is accepted when setting.</summary>
    public string CurrentLanguage
    {
        get => NameOf(CurrentLanguageCode);
        set
        {
            var index = IndexOfLanguage(value);
            if (index < 0)
            {
                throw new ArgumentException($"unknown language \"{value}\" (known: {string.Join(", ", Languages)})", nameof(value));
            }
            CurrentLanguageIndex = index;
        }
    }

    /// <summary>The index of a language given by name or code, or -1.</summary>
    public int IndexOfLanguage(string nameOrCode)
    {
        for (var i = 0; i < _codes.Count; i++)
        {
            if (string.Equals(_codes[i], nameOrCode, StringComparison.OrdinalIgnoreCase)
                || string.Equals(NameOf(_codes[i]), nameOrCode, StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>True when the term exists (even with an empty text).</summary>
    public bool HasTerm(string term) => _terms.ContainsKey(term);

    /// <summary>The term's text in the current language; "" (logged once) when missing.</summary>
    public string Text(string term) => TextIn(term, _current);

    /// <summary>The term's text in the language of column <paramref name="languageIndex"/>; "" (logged once) when missing.</summary>
    public string TextIn(string term, int languageIndex)
    {
        if (_terms.TryGetValue(term, out var texts) && languageIndex >= 0 && languageIndex < texts.Length && texts[languageIndex].Length > 0)
        {
            return texts[languageIndex];
        }
        var code = languageIndex >= 0 && languageIndex < _codes.Count ? _codes[languageIndex] : "#" + languageIndex;
        if (_reportedMissing.Add(code + "\u0001" + term))
        {
            _log(_terms.ContainsKey(term)
                ? $"localization: term \"{term}\" has no text in {code}"
                : $"localization: missing term \"{term}\"");
        }
        return "";
    }

    /// <summary>Loads every *.tsv file of <paramref name="folder"/> (in name order; a later file overrides a term).</summary>
    /// <returns>The number of files read.</returns>
    public int LoadFolder(string folder)
    {
        if (!Directory.Exists(folder))
        {
            _log($"localization: term folder {folder} does not exist; every text will be empty");
            return 0;
        }
        string[] files;
        try
        {
            files = Directory.GetFiles(folder, "*.tsv");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"localization: cannot list term folder {folder}: {e.Message}");
            return 0;
        }
        if (files.Length == 0)
        {
            _log($"localization: no term file (*.tsv) in {folder}; every text will be empty");
        }
        Array.Sort(files, StringComparer.Ordinal);
        var read = 0;
        foreach (var file in files)
        {
            if (LoadFile(file))
            {
                read++;
            }
        }
        return read;
    }

    /// <summary>Loads one term file; false (logged) when it is missing, unreadable or has no valid header.</summary>
    public bool LoadFile(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"localization: cannot read term file {path}: {e.Message}");
            return false;
        }
        return LoadText(text, path);
    }

    /// <summary>Loads a term table given as text; <paramref name="source"/> names it in log lines.</summary>
    public bool LoadText(string text, string source)
    {
        var lines = text.Split('\n');
        var header = lines[0].TrimStart('\uFEFF').TrimEnd('\r').Split('\t');
        if (header.Length < 2 || header[0] != "key")
        {
            _log($"localization: {source}: the first line must be \"key<TAB>en<TAB>fr\"; file skipped");
            return false;
        }
        // Map this file's columns onto the merged language list.
        var columns = new int[header.Length - 1];
        for (var c = 1; c < header.Length; c++)
        {
            var code = header[c].Trim();
            var index = _codes.FindIndex(x => string.Equals(x, code, StringComparison.OrdinalIgnoreCase));
            if (index < 0)
            {
                _codes.Add(code);
                index = _codes.Count - 1;
            }
            columns[c - 1] = index;
        }
        for (var n = 1; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }
            var cells = line.Split('\t');
            if (cells[0].Length == 0)
            {
                _log($"localization: {source}:{n + 1}: empty key; line skipped");
                continue;
            }
            if (cells.Length > header.Length)
            {
                _log($"localization: {source}:{n + 1}: {cells.Length} columns for a header of {header.Length}; extra columns ignored");
            }
            var key = Unescape(cells[0]);
            if (!_terms.TryGetValue(key, out var texts))
            {
                texts = [];
            }
            if (texts.Length < _codes.Count)
            {
                var grown = new string[_codes.Count];
                Array.Fill(grown, "");
                texts.CopyTo(grown, 0);
                texts = grown;
            }
            for (var c = 1; c < header.Length && c < cells.Length; c++)
            {
                texts[columns[c - 1]] = Unescape(cells[c]);
            }
            _terms[key] = texts;
        }
        // Labels already showing a term pick up the new texts.
        Changed?.Invoke();
        return true;
    }

    static string NameOf(string code) => KnownNames.TryGetValue(code, out var name) ? name : code;

    static string Unescape(string cell)
    {
        if (!cell.Contains('\\', StringComparison.Ordinal))
        {
            return cell;
        }
        var sb = new StringBuilder(cell.Length);
        for (var i = 0; i < cell.Length; i++)
        {
            var ch = cell[i];
            if (ch == '\\' && i + 1 < cell.Length)
            {
                var next = cell[i + 1];
                var mapped = next switch { 't' => '\t', 'n' => '\n', '\\' => '\\', _ => '\0' };
                if (mapped != '\0')
                {
                    sb.Append(mapped);
                    i++;
                    continue;
                }
            }
            sb.Append(ch);
        }
        return sb.ToString();
    }
}
