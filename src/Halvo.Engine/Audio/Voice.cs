using Halvo.Engine.Audio.Decoding;
using Raylib_cs;

namespace Halvo.Engine.Audio;

/// <summary>
/// One playing thing (a clip or a media-player item): its decoder, the ring the mixer reads, and the raylib
/// stream. Fields marked "audio thread" are touched only there; the rest is shared as documented.
/// </summary>
sealed class Voice
{
    // The mixer's fast pan law gives 0.5·p·(3−p²) at the centre (p = 0.5): 0.6875, about −3.3 dB.
    // Streams are scaled back up so a file at volume 1 plays at its own level.
    internal const float CentrePanCompensation = 1f / 0.6875f;

    const int ChunkFrames = 2048;

    // After a seek the audio thread looks often for the mixer's jump, to top the new place up at once; past this the
    // device is taken to have stopped pulling.
    const int JumpWaitLimitMs = 250;

    // A fade-out takes a few ms; past this the device is taken to have stopped pulling and the voice goes on.
    const int FadeLimitMs = 250;

    readonly object _sync = new();
    long _segmentRing;
    long _segmentMedia;

    public Voice(IAudioDecoder decoder, string name)
    {
        Decoder = decoder;
        Name = name;
        SampleRate = decoder.SampleRate;
        Channels = decoder.Channels;
        LengthFrames = decoder.LengthFrames;
        _scratch = new float[ChunkFrames * Channels];
    }

    public IAudioDecoder Decoder { get; }

    public string Name { get; }

    public int SampleRate { get; }

    public int Channels { get; }

    public long LengthFrames { get; }

    // --- shared: written by the main thread, read by both ---

    /// <summary>Incremented by each Play request; a completion belongs to the generation it ended.</summary>
    public int PlayGeneration;

    public volatile bool WantPlaying;

    public int SeekRequested;

    public long PendingSeekFrame;

    public float Volume = 1f;

    public volatile bool Looping;

    // --- shared: written by the audio thread ---

    public volatile int SeekApplied;

    public volatile int CompletedGeneration = -1;

    /// <summary>True while the voice has a live stream on an open device.</summary>
    public volatile bool Audible;

    public volatile bool Released;

    // --- audio thread ---

    public SampleRing? Ring;

    public int Slot = -1;

    public AudioStream Stream;

    public bool Started;

    /// <summary>The voice is meant to be heard (what positions and ends go by).</summary>
    public bool Playing;

    public int PlayingGeneration;

    public bool EndOfData;

    public long EndAt = -1;

    readonly float[] _scratch;

    // The raylib stream is playing (not paused or stopped); it keeps running while a pause fades out.
    bool _running;

    FadeThen _afterFade;

    long _fadeDeadline;

    long _jumpDeadline;

    enum FadeThen { Nothing, Pause, Stop, Release }

    public bool IsCompleted => CompletedGeneration == Volatile.Read(ref PlayGeneration);

    /// <summary>Any thread: the frame the listener is at (what the mixer has taken).</summary>
    public long PositionFrames()
    {
        if (Volatile.Read(ref SeekRequested) != SeekApplied)
        {
            return Volatile.Read(ref PendingSeekFrame);
        }
        var ring = Ring;
        if (ring is null)
        {
            return 0;
        }
        lock (_sync)
        {
            var heard = Math.Max(0, ring.ReadCount - _segmentRing);
            return Math.Min(LengthFrames, _segmentMedia + heard);
        }
    }

    /// <summary>Audio thread: creates the ring and the stream on an open device.</summary>
    public unsafe bool Attach()
    {
        AudioThread.Assert();
        if (Ring is not null)
        {
            return true;
        }
        var ring = NewRing();
        var slot = StreamCallbacks.Claim(ring);
        if (slot < 0)
        {
            return false;
        }
        Ring = ring;
        Slot = slot;
        Stream = Raylib.LoadAudioStream((uint)SampleRate, 32, (uint)Channels);
        Raylib.SetAudioStreamCallback(Stream, StreamCallbacks.Entry(slot));
        // The voice's own volume is ramped in the ring; the stream's stays fixed.
        Raylib.SetAudioStreamVolume(Stream, CentrePanCompensation);
        ApplyVolume();
        SeekTo(0);
        Audible = true;
        return true;
    }

    internal SampleRing NewRing() => new(AheadFrames + SeekRoomFrames, Channels, SampleRate);

    /// <summary>Audio thread: frees the stream and the slot.</summary>
    public void Detach()
    {
        AudioThread.Assert();
        if (Ring is not null)
        {
            Raylib.StopAudioStream(Stream);
            Raylib.UnloadAudioStream(Stream);
            StreamCallbacks.Release(Slot);
            Slot = -1;
            Ring = null;
        }
        Audible = false;
        Started = false;
        Playing = false;
        _running = false;
        _afterFade = FadeThen.Nothing;
    }

    public void ApplyVolume()
    {
        if (Ring is not null)
        {
            Ring.Gain = Math.Clamp(Volatile.Read(ref Volume), 0f, 1f);
        }
    }

    /// <summary>Audio thread: jumps to a frame; what was queued is never heard.</summary>
    public void SeekTo(long frame)
    {
        frame = Math.Clamp(frame, 0, LengthFrames);
        Decoder.Seek(frame);
        if (Ring is not null)
        {
            lock (_sync)
            {
                _segmentRing = Ring.RequestFlush();
                _segmentMedia = frame;
            }
            _jumpDeadline = Environment.TickCount64 + JumpWaitLimitMs;
        }
        EndOfData = false;
        EndAt = -1;
        Fill(force: true);
    }

    public void Play(int generation)
    {
        AudioThread.Assert();
        PlayingGeneration = generation;
        if (Ring is null)
        {
            return;
        }
        if (_afterFade == FadeThen.Stop)
        {
            StopStream();
        }
        _afterFade = FadeThen.Nothing;
        // A seek made while paused is jumped to once the mixer pulls again.
        _jumpDeadline = Environment.TickCount64 + JumpWaitLimitMs;
        Ring.Hold = false;
        if (!_running)
        {
            if (!Started)
            {
                Raylib.PlayAudioStream(Stream);
                Started = true;
            }
            else
            {
                Raylib.ResumeAudioStream(Stream);
            }
            _running = true;
        }
        Playing = true;
    }

    /// <summary>Audio thread: fades out, then pauses the stream.</summary>
    public void Pause()
    {
        Playing = false;
        FadeOut(FadeThen.Pause);
    }

    /// <summary>Audio thread: fades out, then stops the stream and rewinds to the start.</summary>
    public void Stop()
    {
        Playing = false;
        FadeOut(FadeThen.Stop);
    }

    /// <summary>Audio thread: fades out before the voice is released; true when it may be released at once.</summary>
    public bool FadeOutForRelease() => FadeOut(FadeThen.Release);

    /// <summary>Audio thread: true while a fade-out is under way (the thread then looks again within a few ms).</summary>
    public bool Fading => _afterFade != FadeThen.Nothing;

    /// <summary>
    /// Audio thread: finishes a fade-out once it is silent (or after a time limit, should the device have stopped
    /// pulling). True when the voice is now due to be released.
    /// </summary>
    public bool FinishFade()
    {
        if (_afterFade == FadeThen.Nothing || !(Ring is null || Ring.IsHeld || Environment.TickCount64 >= _fadeDeadline))
        {
            return false;
        }
        var then = _afterFade;
        _afterFade = FadeThen.Nothing;
        return Complete(then);
    }

    bool FadeOut(FadeThen then)
    {
        if (Ring is null || !_running)
        {
            return Complete(then);
        }
        Ring.Hold = true;
        _afterFade = then;
        _fadeDeadline = Environment.TickCount64 + FadeLimitMs;
        return false;
    }

    bool Complete(FadeThen then)
    {
        AudioThread.Assert();
        switch (then)
        {
            case FadeThen.Pause:
                if (Ring is not null && _running)
                {
                    Raylib.PauseAudioStream(Stream);
                }
                _running = false;
                return false;
            case FadeThen.Stop:
                StopStream();
                return false;
            case FadeThen.Release:
                return true;
            default:
                return false;
        }
    }

    void StopStream()
    {
        AudioThread.Assert();
        if (Ring is not null)
        {
            Raylib.StopAudioStream(Stream);
        }
        Started = false;
        _running = false;
        SeekTo(0);
    }

    // A second of the place being played is decoded ahead.
    int AheadFrames => SampleRate;

    // Beyond that, a quarter second of the ring stays free for a seek to write its first frames into at once. With the
    // ring full they could only follow once the mixer had let go of the old place's slots: a whole callback of silence.
    int SeekRoomFrames => SampleRate / 4;

    /// <summary>Audio thread: true while a seek waits for the mixer to jump (the new place is then topped up soon).</summary>
    public bool AwaitingJump => Playing && Ring is { FlushPending: true } && Environment.TickCount64 < _jumpDeadline;

    /// <summary>
    /// Audio thread: tops the place being played up to a second ahead. Small top-ups wait until a quarter second is
    /// missing, to batch the work; a seek's (forced) fill writes what there is room for at once.
    /// </summary>
    public void Fill(bool force = false)
    {
        var ring = Ring;
        if (ring is null || EndOfData || (!force && Room(ring) < SampleRate / 4))
        {
            return;
        }
        var guard = 0;
        while (!EndOfData)
        {
            var free = Room(ring);
            if (free <= 0)
            {
                break;
            }
            var frames = Decoder.Read(_scratch.AsSpan(0, Math.Min(free, ChunkFrames) * Channels));
            if (frames > 0)
            {
                ring.Write(_scratch.AsSpan(0, frames * Channels));
                guard = 0;
                continue;
            }
            if (Looping && LengthFrames > 0 && guard++ == 0)
            {
                Decoder.Rewind();
                continue;
            }
            EndOfData = true;
            EndAt = ring.WriteCount;
        }
    }

    // While a flush is pending the old place's slots are not free yet, but the new place counts only its own frames.
    int Room(SampleRing ring) => Math.Min(ring.FreeFrames, AheadFrames - ring.QueuedFrames);

    /// <summary>Audio thread: the mixer has taken the last frame of a non-looping voice.</summary>
    public bool AtEnd => EndAt >= 0 && Ring is not null && Ring.ReadCount >= EndAt;

    public bool ReachedEnd() => Playing && AtEnd;

    /// <summary>Audio thread: milliseconds until the end is heard, when it is near.</summary>
    public int MillisecondsToEnd() =>
        Ring is null || EndAt < 0 ? int.MaxValue : (int)Math.Max(0, (EndAt - Ring.ReadCount) * 1000 / SampleRate);
}
