namespace Halvo.Engine.Audio;

/// <summary>
/// The long-form player (sessions, stories, background mixes): items loaded by path and addressed by an
/// integer id, positions in milliseconds. It does not depend on the window, so it keeps playing while the
/// window is minimised or hidden. Unknown or released ids, a file that cannot be read (id -1) and a machine
/// without an output device all give no-ops that report position 0 and not playing.
/// </summary>
public sealed class MediaPlayer : IDisposable
{
    readonly AudioSystem _audio;
    readonly Dictionary<int, Voice> _items = [];
    int _nextId;

    public MediaPlayer(AudioSystem audio)
    {
        _audio = audio;
        _audio.Completed += OnCompleted;
    }

    /// <summary>Raised on the main thread (from <see cref="AudioSystem.DispatchEvents"/>) when an item plays to its natural end.</summary>
    public event Action<int>? Completed;

    /// <summary>Loads a file (MP3, WAV, Ogg Vorbis); returns its id, or -1 (logged) when it cannot be read.</summary>
    public int Load(string path)
    {
        var voice = _audio.OpenVoice(() => Decoding.AudioDecoders.OpenFile(path), path);
        if (voice is null)
        {
            return -1;
        }
        var id = ++_nextId;
        _items[id] = voice;
        return id;
    }

    /// <summary>Starts or resumes; after the natural end, starts again from the beginning.</summary>
    public void Play(int id)
    {
        if (_items.TryGetValue(id, out var v))
        {
            _audio.Play(v);
        }
    }

    public void Pause(int id)
    {
        if (_items.TryGetValue(id, out var v))
        {
            _audio.Pause(v);
        }
    }

    /// <summary>Moves to <paramref name="ms"/> (clamped to the item); <see cref="PositionMs"/> reads the target at once.</summary>
    public void SeekTo(int id, int ms)
    {
        if (_items.TryGetValue(id, out var v))
        {
            _audio.Seek(v, (long)Math.Max(0, ms) * v.SampleRate / 1000);
        }
    }

    /// <summary>Where the listener is, in ms; stays at the duration after the natural end.</summary>
    public int PositionMs(int id) =>
        _items.TryGetValue(id, out var v) && !_audio.IsDeviceMissing ? (int)(v.PositionFrames() * 1000 / v.SampleRate) : 0;

    public int DurationMs(int id) =>
        _items.TryGetValue(id, out var v) ? (int)(v.LengthFrames * 1000 / v.SampleRate) : 0;

    /// <summary>0..1, multiplied by the global volume.</summary>
    public void SetVolume(int id, float volume)
    {
        if (_items.TryGetValue(id, out var v))
        {
            _audio.SetVolume(v, volume);
        }
    }

    public bool IsPlaying(int id) =>
        _items.TryGetValue(id, out var v) && v.WantPlaying && v.Audible && !v.IsCompleted;

    /// <summary>True once the item has played to its natural end (until it is played again).</summary>
    public bool HasCompleted(int id) => _items.TryGetValue(id, out var v) && v.IsCompleted;

    /// <summary>Stops the item and frees it; the id is not reused.</summary>
    public void Release(int id)
    {
        if (_items.Remove(id, out var v))
        {
            _audio.Release(v);
        }
    }

    public void Dispose()
    {
        foreach (var id in _items.Keys.ToList())
        {
            Release(id);
        }
        _audio.Completed -= OnCompleted;
    }

    void OnCompleted(Voice voice)
    {
        foreach (var (id, v) in _items)
        {
            if (ReferenceEquals(v, voice))
            {
                Completed?.Invoke(id);
                return;
            }
        }
    }
}
