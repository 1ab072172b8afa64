namespace Halvo.Engine.Audio;

/// <summary>
/// Single-producer single-consumer ring of interleaved float frames. The audio thread writes; the device's
/// mixing thread reads inside raylib's stream callback, without locks or allocations. Counters are absolute
/// frame numbers, so "frames heard" is simply <see cref="ReadCount"/>.
/// A flush (after a seek or a stop) is requested by the producer and applied by the consumer at the start
/// of its next read: the mixer then skips straight to the first frame written after the request, and no
/// stale audio is heard.
/// </summary>
internal sealed class SampleRing
{
    private readonly float[] _data;
    private readonly int _channels;
    private long _write;
    private long _read;
    private long _flushTo = -1;

    public SampleRing(int capacityFrames, int channels)
    {
        CapacityFrames = capacityFrames;
        _channels = channels;
        _data = new float[capacityFrames * channels];
    }

    public int CapacityFrames { get; }

    public long WriteCount => Volatile.Read(ref _write);

    public long ReadCount => Volatile.Read(ref _read);

    /// <summary>Frames the producer may write now (data before a pending flush point counts as gone).</summary>
    public int FreeFrames
    {
        get
        {
            long read = Math.Max(Volatile.Read(ref _read), Volatile.Read(ref _flushTo));
            return CapacityFrames - (int)(_write - read);
        }
    }

    /// <summary>Frames queued and not yet read by the mixer.</summary>
    public int QueuedFrames => (int)(_write - Math.Max(Volatile.Read(ref _read), Volatile.Read(ref _flushTo)));

    /// <summary>Producer: discards everything written so far. Returns the frame number the next write gets.</summary>
    public long RequestFlush()
    {
        Volatile.Write(ref _flushTo, _write);
        return _write;
    }

    /// <summary>Producer: appends whole frames (at most <see cref="FreeFrames"/>).</summary>
    public void Write(ReadOnlySpan<float> frames)
    {
        int count = frames.Length / _channels;
        int start = (int)(_write % CapacityFrames);
        int first = Math.Min(count, CapacityFrames - start);
        frames[..(first * _channels)].CopyTo(_data.AsSpan(start * _channels));
        frames[(first * _channels)..(count * _channels)].CopyTo(_data);
        Volatile.Write(ref _write, _write + count);
    }

    /// <summary>Consumer: fills <paramref name="dest"/>; missing frames are silence.</summary>
    public unsafe void Read(float* dest, int frames)
    {
        long read = _read;
        long flush = Volatile.Read(ref _flushTo);
        if (flush > read)
        {
            read = flush;
        }
        long available = Volatile.Read(ref _write) - read;
        int count = (int)Math.Min(frames, available);
        var output = new Span<float>(dest, frames * _channels);
        int start = (int)(read % CapacityFrames);
        int first = Math.Min(count, CapacityFrames - start);
        _data.AsSpan(start * _channels, first * _channels).CopyTo(output);
        _data.AsSpan(0, (count - first) * _channels).CopyTo(output[(first * _channels)..]);
        output[(count * _channels)..].Clear();
        Volatile.Write(ref _read, read + count);
    }
}
