using System.Globalization;
using System.Text.Json;
using Halvo.Engine;
using myclass;

namespace Halvo.sounds;

// The saved mixes: "Save/MixesList.json", its one-time import from the older preferences, saving, starting, removing.
public sealed partial class MusicManager
{
    // False while the file exists but could not be read: saving then would replace the user's mixes with fewer.
    bool _mixesWritable = true;

    string MixesPath => data.SaveFolder + "/" + SaveFiles.MixesList;

    /// <summary>
    /// Reads the saved mixes. A missing file is an empty list. A file that does not parse is set aside beside itself
    /// (logged) and the list starts empty; one that cannot be read at all is left alone and not written over.
    /// </summary>
    public void LoadMixes()
    {
        var loaded = new List<MusicMix>();
        _mixesWritable = true;
        string text;
        try
        {
            if (!File.Exists(MixesPath))
            {
                _mixes = loaded;
                return;
            }
            text = File.ReadAllText(MixesPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("mixes: " + SaveFiles.MixesList + " cannot be read (" + e.Message + "); it is left as it is and not saved over");
            data.AddDebug("Save file " + SaveFiles.MixesList + " cannot be read: " + e.Message);
            _mixesWritable = false;
            _mixes = loaded;
            return;
        }
        try
        {
            loaded = text.Trim().Length == 0 ? [] : JsonHelper.UnwrapList<MusicMix>(text);
            loaded.RemoveAll(m => m is null);
        }
        catch (JsonException e)
        {
            SetAside(e.Message);
            loaded = [];
        }
        _mixes = loaded;
    }

    void SetAside(string why)
    {
        var aside = MixesPath + ".damaged-" + data.LocalNow().ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        try
        {
            File.Move(MixesPath, aside, overwrite: true);
            Log.Warn("mixes: " + SaveFiles.MixesList + " is damaged (" + why + "); kept as " + Path.GetFileName(aside) + ", starting with no saved mix");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn("mixes: " + SaveFiles.MixesList + " is damaged (" + why + ") and could not be set aside (" + e.Message + "); it is not saved over");
            _mixesWritable = false;
        }
        data.AddDebug("Save file " + SaveFiles.MixesList + " is damaged: " + why);
    }

    /// <summary>Writes every mix, whole, to the file (atomically). Refused while the file could not be read.</summary>
    public bool SaveMisList()
    {
        if (!_mixesWritable)
        {
            Log.Warn("mixes: not saved, " + SaveFiles.MixesList + " could not be read and would lose mixes");
            return false;
        }
        return data.SaveList(SaveFiles.MixesList, _mixes);
    }

    /// <summary>
    /// Once per installation: the mixes of the older storage ("SoundMixesSaved" + i: the name, then "#" + id + "&amp;" +
    /// volume for each sound) are added after the saved mixes read from the file, which is then written. The older
    /// preferences are left in place; a malformed one is skipped with a log line.
    /// </summary>
    public void BackupPreviousMixes()
    {
        if (data.Prefs.HasKey(PrefKeys.BackupMixFromPrevious))
        {
            return;
        }
        data.Prefs.SetInt(PrefKeys.BackupMixFromPrevious, 1);
        var found = 0;
        for (var i = 0; i < 100; i++)
        {
            var key = PrefKeys.SoundMixesSaved(i);
            if (data.Prefs.HasKey(key) && ParseOlderMix(key, data.Prefs.GetString(key)) is { } mix)
            {
                _mixes.Add(mix);
                found++;
            }
        }
        if (found > 0)
        {
            SaveMisList();
        }
    }

    static MusicMix? ParseOlderMix(string key, string text)
    {
        var pieces = text.Split('#');
        var mix = new MusicMix { name = pieces[0] };
        foreach (var piece in pieces.Skip(1))
        {
            var parts = piece.Split('&');
            // The volume was written as a decimal number with a point, whatever the device's language.
            if (parts.Length != 2 || parts[0].Length == 0
                || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var volume) || !float.IsFinite(volume))
            {
                Log.Warn("mixes: the older mix " + key + " has an entry that is not id&volume (\"" + piece + "\"); the mix is skipped");
                return null;
            }
            mix.list.Add(new MusicMixEntry { id = parts[0], volume = Math.Clamp(volume, 0f, 1f) });
        }
        return mix;
    }

    /// <summary>Selects exactly the sounds of a mix at their volumes and plays them; sounds the catalog lacks are skipped.</summary>
    public static void StartMix(MusicMix mix) => instance?._StartMix(mix);

    public void _StartMix(MusicMix mix)
    {
        ResetListSound();
        foreach (var m in _musics.Values)
        {
            if (m.active)
            {
                _RemoveMusicPlayer(m);
            }
            m.active = false;
        }
        foreach (var entry in mix.list)
        {
            if (_musics.TryGetValue(entry.id, out var m) && !m.active && Active().Count() < MaxActive)
            {
                m.active = true;
                m.volume = Math.Clamp(entry.volume, 0f, 1f);
                InstantMusicPlayer(m);
            }
        }
        _currentMix = mix;
        DisplayCountActive();
        if (IsShown)
        {
            ClickCategory(currentCategory);
        }
    }

    /// <summary>Saves the selection under a name; a mix of that name is replaced and the new one goes last.</summary>
    public static void SaveCurrentMix(string name) => instance?._SaveCurrentMix(name);

    public void _SaveCurrentMix(string name)
    {
        var mix = new MusicMix
        {
            name = name,
            list = Active().Select(m => new MusicMixEntry { id = m.id, volume = m.volume }).ToList(),
        };
        var same = _mixes.FindLastIndex(m => m.name == name);
        if (same >= 0)
        {
            _mixes.RemoveAt(same);
        }
        _mixes.Add(mix);
        SaveMisList();
        _currentMix = mix;
    }

    /// <summary>Removes the saved mix of that name (the last one, should several share it).</summary>
    public static void RemoveMix(MusicMix m) => instance?._RemoveMix(m);

    public void _RemoveMix(MusicMix m)
    {
        var at = _mixes.FindLastIndex(x => x.name == m.name);
        if (at < 0)
        {
            return;
        }
        if (ReferenceEquals(_currentMix, _mixes[at]))
        {
            _currentMix = null;
        }
        _mixes.RemoveAt(at);
        SaveMisList();
    }

    /// <summary>
    /// A name for a new mix: "Mix " + the number of saved mixes + "1" ("Mix 01", "Mix 11"…), or the next number up
    /// when a mix already has that name (after a removal the count repeats), so a new mix never replaces another.
    /// </summary>
    public string NewMixName()
    {
        for (var n = _mixes.Count; ; n++)
        {
            var name = "Mix " + n.ToString(CultureInfo.InvariantCulture) + "1";
            if (!_mixes.Any(m => m.name == name))
            {
                return name;
            }
        }
    }
}
