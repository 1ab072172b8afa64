using System.Collections.Concurrent;
using System.Diagnostics;
using Halvo.Engine.Audio.Decoding;
using Raylib_cs;

namespace Halvo.Engine.Audio;

public sealed record AudioOptions
{
    /// <summary>The device is closed after this long with nothing loaded, so an idle app does no mixing.</summary>
    public TimeSpan IdleClose { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>
    /// How much sound the sound server keeps queued ahead (PulseAudio and PipeWire). More wakes the CPU less often; less
    /// makes a volume change or a pause heard sooner. A PULSE_LATENCY_MSEC set by the user wins.
    /// </summary>
    public TimeSpan OutputBuffer { get; init; } = TimeSpan.FromMilliseconds(100);

    /// <summary>How long stopping waits for the device to close before it gives up on it.</summary>
    public TimeSpan CloseTimeout { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>Where audio log lines go (the console by default).</summary>
    public Action<string>? Log { get; init; }

    /// <summary>
    /// Runs work on the main thread (the stage's Post). When given, the end of an item is dispatched there at once,
    /// which also wakes an idle frame loop; otherwise the frame loop calls <see cref="AudioSystem.DispatchEvents"/>.
    /// </summary>
    public Action<Action>? PostToMain { get; init; }
}

/// <summary>
/// The audio service. One thread, started here, owns the raylib audio device and makes every raylib audio
/// call: the main thread only queues commands and reads published state, so a slow frame never starves the
/// sound. The thread decodes a second ahead into a ring per voice; the device's mixing thread copies from
/// those rings in raylib's stream callback. Needs no window. With no output device every operation is a
/// no-op and positions read 0.
/// </summary>
public sealed class AudioSystem : IDisposable
{
    static AudioSystem? _current;

    readonly AudioOptions _options;
    readonly Action<string> _log;
    readonly ConcurrentQueue<Action> _commands = new();
    readonly ConcurrentQueue<(Voice Voice, int Generation)> _completions = new();
    readonly AutoResetEvent _wake = new(false);
    readonly List<Voice> _voices = [];
    readonly Thread _thread;
    readonly Stopwatch _clock = Stopwatch.StartNew();
    volatile bool _stopping;
    volatile bool _deviceOpen;
    volatile bool _deviceMissing;
    float _masterVolume = 1f;
    TimeSpan _idleSince;
    TimeSpan _nextOpenAttempt;

    public AudioSystem(AudioOptions? options = null)
    {
        if (Interlocked.CompareExchange(ref _current, this, null) is not null)
        {
            throw new InvalidOperationException("The audio system is already running: raylib has one audio device per process");
        }
        _options = options ?? new AudioOptions();
        _log = _options.Log ?? Log.Warn;
        // The device's default asks the server for data a hundred and more times a second: most of what playing costs.
        if (Environment.GetEnvironmentVariable("PULSE_LATENCY_MSEC") is null)
        {
            NativeEnvironment.Set("PULSE_LATENCY_MSEC", ((int)_options.OutputBuffer.TotalMilliseconds).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        _thread = new Thread(Run) { Name = "halvo-audio", IsBackground = true, Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    /// <summary>The running audio system, if any.</summary>
    public static AudioSystem? Current => Volatile.Read(ref _current);

    /// <summary>True while the output device is open (it opens on the first load and closes when idle).</summary>
    public bool IsDeviceOpen => _deviceOpen;

    /// <summary>True after opening the output device failed: sound is off.</summary>
    public bool IsDeviceMissing => _deviceMissing;

    /// <summary>The global volume, 0..1, applied on top of every clip and media item.</summary>
    public float MasterVolume
    {
        get => Volatile.Read(ref _masterVolume);
        set
        {
            var v = Math.Clamp(float.IsFinite(value) ? value : 0f, 0f, 1f);
            Volatile.Write(ref _masterVolume, v);
            Post(() =>
            {
                AudioThread.Assert();
                if (_deviceOpen)
                {
                    Raylib.SetMasterVolume(v);
                }
            });
        }
    }

    /// <summary>Loads a clip from a file (MP3, WAV or Ogg Vorbis, told apart by content).</summary>
    public AudioClip LoadClip(string path) => new(this, OpenVoice(() => AudioDecoders.OpenFile(path), path));

    /// <summary>Loads a clip from bytes (MP3, WAV or Ogg Vorbis).</summary>
    public AudioClip LoadClip(byte[] data, string name = "clip")
    {
        ArgumentNullException.ThrowIfNull(data);
        return new(this, OpenVoice(() => AudioDecoders.Open(new MemoryStream(data, writable: false)), name));
    }

    /// <summary>
    /// Loads a sound that repeats (an ambient loop) on a worker thread, with <see cref="AudioClip.Loop"/> set. A sound
    /// short enough is decoded whole into memory: its passes are then joined sample for sample and playing it costs
    /// no decoding. A longer one streams; its passes are joined by a rewind that keeps the decoder's state. A file that
    /// cannot be read gives a clip that is not loaded (logged).
    /// </summary>
    public Task<AudioClip> LoadLoopAsync(string path) => Task.Run(() =>
    {
        return new AudioClip(this, OpenVoice(() => OpenLoop(path), path, looping: true));
    });

    /// <summary>Samples (frames × channels) of the longest loop kept decoded: 16 MB, about 95 s of mono at 44.1 kHz.</summary>
    internal const long MaxDecodedSamples = 4 << 20;

    static IAudioDecoder OpenLoop(string path)
    {
        var decoder = AudioDecoders.OpenFile(path);
        if (decoder.LengthFrames * decoder.Channels > MaxDecodedSamples)
        {
            return decoder;
        }
        using (decoder)
        {
            return new PcmDecoder(DecodedSound.Decode(decoder));
        }
    }

    /// <summary>Main thread, once per frame: raises the natural-end events of media items.</summary>
    public void DispatchEvents()
    {
        while (_completions.TryDequeue(out var done))
        {
            if (done.Voice.Released || done.Generation != Volatile.Read(ref done.Voice.PlayGeneration))
            {
                continue;
            }
            Completed?.Invoke(done.Voice);
        }
    }

    internal event Action<Voice>? Completed;

    /// <summary>Opens a decoder on the calling thread (file reading only) and hands the voice to the audio thread.</summary>
    internal Voice? OpenVoice(Func<IAudioDecoder> open, string name, bool looping = false)
    {
        IAudioDecoder decoder;
        try
        {
            decoder = open();
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or NotSupportedException
            or ArgumentException or IndexOutOfRangeException or InvalidOperationException)
        {
            _log($"audio: cannot load {name}: {e.Message}");
            return null;
        }
        var voice = new Voice(decoder, name) { Looping = looping };
        Post(() => AttachVoice(voice));
        return voice;
    }

    internal void Post(Action command)
    {
        _commands.Enqueue(command);
        _wake.Set();
    }

    internal void Play(Voice voice)
    {
        var generation = Interlocked.Increment(ref voice.PlayGeneration);
        voice.WantPlaying = true;
        Post(() =>
        {
            if (voice.Released)
            {
                return;
            }
            if (voice.AtEnd)
            {
                voice.SeekTo(0);
            }
            voice.Play(generation);
        });
    }

    internal void Pause(Voice voice)
    {
        voice.WantPlaying = false;
        Post(voice.Pause);
    }

    internal void Stop(Voice voice)
    {
        voice.WantPlaying = false;
        Interlocked.Increment(ref voice.PlayGeneration);
        Post(voice.Stop);
    }

    internal void Seek(Voice voice, long frame)
    {
        Volatile.Write(ref voice.PendingSeekFrame, Math.Clamp(frame, 0, voice.LengthFrames));
        var seq = Interlocked.Increment(ref voice.SeekRequested);
        Post(() =>
        {
            voice.SeekTo(Volatile.Read(ref voice.PendingSeekFrame));
            voice.SeekApplied = seq;
        });
    }

    internal void SetVolume(Voice voice, float volume)
    {
        Volatile.Write(ref voice.Volume, Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f));
        Post(voice.ApplyVolume);
    }

    internal void Release(Voice voice)
    {
        voice.Released = true;
        voice.WantPlaying = false;
        Post(() =>
        {
            if (voice.FadeOutForRelease())
            {
                Free(voice);
            }
        });
    }

    void Free(Voice voice)
    {
        voice.Detach();
        voice.Decoder.Dispose();
        _voices.Remove(voice);
        if (_voices.Count == 0)
        {
            _idleSince = _clock.Elapsed;
        }
    }

    public void Dispose()
    {
        if (_stopping)
        {
            return;
        }
        _stopping = true;
        _wake.Set();
        // A sound server that went away while a sound played can leave the device's close waiting forever (in the
        // sound library); the caller, the application quitting, does not wait with it.
        if (!_thread.Join(_options.CloseTimeout))
        {
            _log("audio: the output device did not close; leaving it open");
            return;
        }
        _wake.Dispose();
        Interlocked.CompareExchange(ref _current, null, this);
    }

    void AttachVoice(Voice voice)
    {
        if (voice.Released)
        {
            voice.Decoder.Dispose();
            return;
        }
        var device = EnsureDevice();
        _voices.Add(voice);
        if (device && !voice.Attach())
        {
            _log($"audio: too many sounds at once; {voice.Name} stays silent");
        }
    }

    bool EnsureDevice()
    {
        AudioThread.Assert();
        if (_deviceOpen)
        {
            return true;
        }
        if (_deviceMissing && _clock.Elapsed < _nextOpenAttempt)
        {
            return false;
        }
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            if (!_deviceMissing)
            {
                _log("audio: no output device could be opened; sound is off (positions read 0)");
            }
            _deviceMissing = true;
            _nextOpenAttempt = _clock.Elapsed + TimeSpan.FromSeconds(30);
            return false;
        }
        _deviceMissing = false;
        _deviceOpen = true;
        Raylib.SetMasterVolume(MasterVolume);
        foreach (var v in _voices)
        {
            if (!v.Audible && v.Attach() && v.WantPlaying)
            {
                v.Play(Volatile.Read(ref v.PlayGeneration));
            }
        }
        return true;
    }

    void Run()
    {
        AudioThread.Claim();
        while (true)
        {
            _wake.WaitOne(NextWait());
            while (_commands.TryDequeue(out var command))
            {
                Guarded(command);
            }
            if (_stopping)
            {
                break;
            }
            foreach (var voice in _voices.ToArray())
            {
                if (voice.FinishFade())
                {
                    Free(voice);
                    continue;
                }
                try
                {
                    voice.Fill();
                }
                catch (Exception e) when (e is not OutOfMemoryException)
                {
                    // A file damaged past what the decoder can skip ends there, as if it were its end.
                    _log($"audio: {voice.Name} stopped decoding: {e.Message}");
                    voice.EndOfData = true;
                    voice.EndAt = voice.Ring?.WriteCount ?? -1;
                }
                if (voice.ReachedEnd())
                {
                    voice.Pause();
                    voice.CompletedGeneration = voice.PlayingGeneration;
                    _completions.Enqueue((voice, voice.PlayingGeneration));
                    _options.PostToMain?.Invoke(DispatchEvents);
                }
            }
            if (_deviceOpen && _voices.Count == 0 && _clock.Elapsed - _idleSince >= _options.IdleClose)
            {
                Raylib.CloseAudioDevice();
                _deviceOpen = false;
                _log("audio: device closed after being idle");
            }
        }
        foreach (var voice in _voices)
        {
            voice.Detach();
            voice.Decoder.Dispose();
        }
        _voices.Clear();
        if (_deviceOpen)
        {
            Raylib.CloseAudioDevice();
            _deviceOpen = false;
        }
    }

    void Guarded(Action command)
    {
        try
        {
            command();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The audio thread must outlive any one bad command, or every later sound would be lost.
            _log($"audio: command failed: {e.GetType().Name}: {e.Message}");
        }
    }

    int NextWait()
    {
        var wait = Timeout.Infinite;
        foreach (var voice in _voices)
        {
            if (voice.Fading || voice.AwaitingJump)
            {
                wait = wait == Timeout.Infinite ? 3 : Math.Min(wait, 3);
            }
            if (voice.Playing)
            {
                // A quarter of the ring is topped up at least this often; near the end, wake when it is heard.
                var due = Math.Min(100, voice.MillisecondsToEnd()) + 2;
                wait = wait == Timeout.Infinite ? due : Math.Min(wait, due);
            }
        }
        if (_deviceOpen && _voices.Count == 0)
        {
            var idle = (int)Math.Max(0, (_options.IdleClose - (_clock.Elapsed - _idleSince)).TotalMilliseconds) + 1;
            wait = wait == Timeout.Infinite ? idle : Math.Min(wait, idle);
        }
        return wait;
    }
}

/// <summary>The C environment, which native libraries read (Environment.SetEnvironmentVariable does not change it).</summary>
static partial class NativeEnvironment
{
    public static void Set(string name, string value)
    {
        if (OperatingSystem.IsWindows() || setenv(name, value, 1) == 0)
        {
            Environment.SetEnvironmentVariable(name, value);
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libc", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
