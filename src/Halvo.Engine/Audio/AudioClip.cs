namespace Halvo.Engine.Audio;

/// <summary>
/// A sound loaded from a file or bytes, with its own volume and looping: bells, ambient loops, effects.
/// Safe to use from the main thread; every call only queues work for the audio thread.
/// A clip that could not be loaded is silent (<see cref="IsLoaded"/> is false) and its calls do nothing.
/// </summary>
public sealed class AudioClip : IDisposable
{
    readonly AudioSystem _audio;
    readonly Voice? _voice;

    internal AudioClip(AudioSystem audio, Voice? voice)
    {
        _audio = audio;
        _voice = voice;
    }

    public bool IsLoaded => _voice is not null && !_voice.Released;

    /// <summary>Length in seconds (0 when not loaded).</summary>
    public double LengthSeconds => _voice is null ? 0 : (double)_voice.LengthFrames / _voice.SampleRate;

    /// <summary>0..1, multiplied by the global volume.</summary>
    public float Volume
    {
        get => _voice is null ? 0f : Volatile.Read(ref _voice.Volume);
        set
        {
            if (IsLoaded)
            {
                _audio.SetVolume(_voice!, value);
            }
        }
    }

    public bool Loop
    {
        get => _voice?.Looping ?? false;
        set
        {
            if (_voice is not null)
            {
                _voice.Looping = value;
            }
        }
    }

    /// <summary>Frames the device has taken so far, every pass of a loop counted (0 until it is heard).</summary>
    internal long FramesHeard => _voice?.Ring?.ReadCount ?? 0;

    /// <summary>True from <see cref="Play"/> until paused, stopped or (without looping) played to the end.</summary>
    public bool IsPlaying => IsLoaded && _voice!.WantPlaying && _voice.Audible && !_voice.IsCompleted;

    /// <summary>Plays from where it was paused, or from the start after a stop or the end.</summary>
    public void Play()
    {
        if (IsLoaded)
        {
            _audio.Play(_voice!);
        }
    }

    public void Pause()
    {
        if (IsLoaded)
        {
            _audio.Pause(_voice!);
        }
    }

    /// <summary>Stops and rewinds to the start.</summary>
    public void Stop()
    {
        if (IsLoaded)
        {
            _audio.Stop(_voice!);
        }
    }

    public void Dispose()
    {
        if (IsLoaded)
        {
            _audio.Release(_voice!);
        }
    }
}
