using Halvo.Engine.Audio.Decoding;
using Raylib_cs;

namespace Halvo.Engine.Audio;

/// <summary>
/// One playing thing (a clip or a media-player item): its decoder, the ring the mixer reads, and the raylib
/// stream. Fields marked "audio thread" are touched only there; the rest is shared as documented.
/// </summary>
internal sealed class Voice
{
    // The mixer's fast pan law gives 0.5·p·(3−p²) at the centre (p = 0.5): 0.6875, about −3.3 dB.
    // Streams are scaled back up so a file at volume 1 plays at its own level.
    internal const float CentrePanCompensation = 1f / 0.6875f;

    private const int ChunkFrames = 2048;

    private readonly object _sync = new();
    private long _segmentRing;
    private long _segmentMedia;

    public Voice(IAudioDecoder decoder, string name)
    {
        Decoder = decoder;
        Name = name;
        SampleRate = decoder.SampleRate;
        Channels = decoder.Channels;
        LengthFrames = decoder.LengthFrames;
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

    public bool Playing;

    public int PlayingGeneration;

    public bool EndOfData;

    public long EndAt = -1;

    private float[] _scratch = [];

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
            long heard = Math.Max(0, ring.ReadCount - _segmentRing);
            return Math.Min(LengthFrames, _segmentMedia + heard);
        }
    }

    /// <summary>Audio thread: creates the ring and the stream on an open device.</summary>
    public unsafe bool Attach()
    {
        if (Ring is not null)
        {
            return true;
        }
        var ring = new SampleRing(SampleRate, Channels);
        int slot = StreamCallbacks.Claim(ring);
        if (slot < 0)
        {
            return false;
        }
        Ring = ring;
        Slot = slot;
        _scratch = new float[ChunkFrames * Channels];
        Stream = Raylib.LoadAudioStream((uint)SampleRate, 32, (uint)Channels);
        Raylib.SetAudioStreamCallback(Stream, StreamCallbacks.Entry(slot));
        ApplyVolume();
        SeekTo(0);
        Audible = true;
        return true;
    }

    /// <summary>Audio thread: frees the stream and the slot.</summary>
    public void Detach()
    {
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
    }

    public void ApplyVolume()
    {
        if (Ring is not null)
        {
            Raylib.SetAudioStreamVolume(Stream, Math.Clamp(Volatile.Read(ref Volume), 0f, 1f) * CentrePanCompensation);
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
        }
        EndOfData = false;
        EndAt = -1;
        Fill(force: true);
    }

    public void Play(int generation)
    {
        PlayingGeneration = generation;
        if (Ring is null)
        {
            return;
        }
        if (!Started)
        {
            Raylib.PlayAudioStream(Stream);
            Started = true;
        }
        else
        {
            Raylib.ResumeAudioStream(Stream);
        }
        Playing = true;
    }

    public void Pause()
    {
        if (Ring is not null && Playing)
        {
            Raylib.PauseAudioStream(Stream);
        }
        Playing = false;
    }

    public void Stop()
    {
        if (Ring is not null)
        {
            Raylib.StopAudioStream(Stream);
        }
        Started = false;
        Playing = false;
        SeekTo(0);
    }

    /// <summary>Audio thread: tops the ring up. Small top-ups wait until a quarter is free, to batch the work.</summary>
    public void Fill(bool force = false)
    {
        var ring = Ring;
        if (ring is null || EndOfData || (!force && ring.FreeFrames < ring.CapacityFrames / 4))
        {
            return;
        }
        int guard = 0;
        while (!EndOfData)
        {
            int free = ring.FreeFrames;
            if (free <= 0)
            {
                break;
            }
            int frames = Decoder.Read(_scratch.AsSpan(0, Math.Min(free, ChunkFrames) * Channels));
            if (frames > 0)
            {
                ring.Write(_scratch.AsSpan(0, frames * Channels));
                guard = 0;
                continue;
            }
            if (Looping && LengthFrames > 0 && guard++ == 0)
            {
                Decoder.Seek(0);
                continue;
            }
            EndOfData = true;
            EndAt = ring.WriteCount;
        }
    }

    /// <summary>Audio thread: the mixer has taken the last frame of a non-looping voice.</summary>
    public bool AtEnd => EndAt >= 0 && Ring is not null && Ring.ReadCount >= EndAt;

    public bool ReachedEnd() => Playing && AtEnd;

    /// <summary>Audio thread: milliseconds until the end is heard, when it is near.</summary>
    public int MillisecondsToEnd() =>
        Ring is null || EndAt < 0 ? int.MaxValue : (int)Math.Max(0, (EndAt - Ring.ReadCount) * 1000 / SampleRate);
}
