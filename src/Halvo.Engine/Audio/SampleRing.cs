namespace Halvo.Engine.Audio;

/// <summary>
/// Single-producer single-consumer ring of interleaved float frames. The audio thread writes; the device's
/// mixing thread reads inside raylib's stream callback, without locks or allocations. Counters are absolute
/// frame numbers, so "frames heard" is simply <see cref="ReadCount"/>.
/// A flush (after a seek or a stop) is requested by the producer and applied by the consumer at the start
/// of its next read: the mixer then skips straight to the first frame written after the request, and no
/// stale audio is heard. The flushed slots return to the producer only then, so new frames never overwrite
/// what the mixer is still copying.
/// The consumer also applies the voice's gain. Every change of <see cref="Gain"/> is ramped linearly over
/// <see cref="RampFrames"/> frames, so a volume slider, a start, a pause or a jump never steps the waveform (a step
/// is heard as a click); for the same reason what follows a jump, or a stretch the mixer found short, fades in from
/// silence. <see cref="Hold"/> fades to silence and then stops taking frames, keeping the rest queued
/// for a resume; <see cref="IsHeld"/> tells the producer when the fade is over and the stream may be paused.
/// </summary>
sealed class SampleRing
{
    /// <summary>Length of a gain ramp: 5 ms, short enough to feel immediate, long enough not to click.</summary>
    public const double RampSeconds = 0.005;

    readonly float[] _data;
    readonly int _channels;
    long _write;
    long _read;
    long _flushTo = -1;
    float _target = 1f;
    volatile bool _hold;
    volatile bool _held;

    // The flush point the consumer last jumped to; only the consumer writes it.
    long _jumpedTo = -1;

    // Consumer only.
    float _gain;
    float _rampTo = -1f;
    float _step;
    int _rampLeft;

    public SampleRing(int capacityFrames, int channels, int sampleRate)
    {
        CapacityFrames = capacityFrames;
        _channels = channels;
        _data = new float[capacityFrames * channels];
        RampFrames = Math.Max(1, (int)(sampleRate * RampSeconds));
    }

    public int CapacityFrames { get; }

    public int RampFrames { get; }

    public long WriteCount => Volatile.Read(ref _write);

    public long ReadCount => Volatile.Read(ref _read);

    /// <summary>The gain the consumer ramps towards, 0..1 (any thread).</summary>
    public float Gain
    {
        get => Volatile.Read(ref _target);
        set => Volatile.Write(ref _target, value);
    }

    /// <summary>While set, the consumer fades out and then stops taking frames; clearing it fades back in.</summary>
    public bool Hold
    {
        get => _hold;
        set
        {
            _hold = value;
            if (!value)
            {
                _held = false;
            }
        }
    }

    /// <summary>True once a hold has faded all the way to silence.</summary>
    public bool IsHeld => _held;

    /// <summary>
    /// Frames the producer may write now: only slots the consumer has left. A pending flush frees nothing until the
    /// consumer applies it, since the mixer may be copying those very slots when it is requested.
    /// </summary>
    public int FreeFrames => CapacityFrames - (int)(_write - Volatile.Read(ref _read));

    /// <summary>Frames queued and not yet read by the mixer.</summary>
    public int QueuedFrames => (int)(_write - Math.Max(Volatile.Read(ref _read), Volatile.Read(ref _flushTo)));

    /// <summary>True from a flush being asked for until the mixer has jumped, giving the flushed slots back.</summary>
    public bool FlushPending => Volatile.Read(ref _flushTo) != Volatile.Read(ref _jumpedTo);

    /// <summary>Producer: discards everything written so far. Returns the frame number the next write gets.</summary>
    public long RequestFlush()
    {
        Volatile.Write(ref _flushTo, _write);
        return _write;
    }

    /// <summary>Producer: appends whole frames (at most <see cref="FreeFrames"/>).</summary>
    public void Write(ReadOnlySpan<float> frames)
    {
        var count = frames.Length / _channels;
        var start = (int)(_write % CapacityFrames);
        var first = Math.Min(count, CapacityFrames - start);
        frames[..(first * _channels)].CopyTo(_data.AsSpan(start * _channels));
        frames[(first * _channels)..(count * _channels)].CopyTo(_data);
        Volatile.Write(ref _write, _write + count);
    }

    /// <summary>Consumer: fills <paramref name="dest"/> with gain applied; missing frames are silence.</summary>
    public unsafe void Read(float* dest, int frames)
    {
        var output = new Span<float>(dest, frames * _channels);
        var read = _read;
        // The write count is read before the flush point: frames written after a flush then always come with it, and
        // are never taken for more of what it flushed (they would follow that at full gain, a step).
        var written = Volatile.Read(ref _write);
        var flush = Volatile.Read(ref _flushTo);
        // A flush asked for once the mixer had taken everything is a jump too, though the place stays the same.
        if (flush != _jumpedTo)
        {
            Volatile.Write(ref _jumpedTo, flush);
            // What follows a jump starts from silence, so the jump is not a step.
            read = flush;
            _gain = 0f;
            _rampTo = -1f;
        }
        var hold = _hold;
        if (hold && _held)
        {
            output.Clear();
            Volatile.Write(ref _read, read);
            return;
        }
        var available = Math.Max(0, written - read);
        var count = (int)Math.Min(frames, available);
        var start = (int)(read % CapacityFrames);
        var first = Math.Min(count, CapacityFrames - start);
        _data.AsSpan(start * _channels, first * _channels).CopyTo(output);
        _data.AsSpan(0, (count - first) * _channels).CopyTo(output[(first * _channels)..]);
        output[(count * _channels)..].Clear();
        var taken = ApplyGain(output[..(count * _channels)], count, hold ? 0f : Gain, hold);
        if (count < frames)
        {
            // Ran short (a jump whose frames are not in yet, or a slow decoder): the rest is silence, and what comes
            // next fades in from it. Ramping over frames that were not there would start the next ones with a step.
            _gain = 0f;
            _rampTo = -1f;
            if (hold)
            {
                _held = true;
            }
        }
        Volatile.Write(ref _read, read + Math.Min(count, taken));
    }

    /// <summary>Ramps and applies the gain to the frames there are; returns those consumed (fewer when a hold finished its fade).</summary>
    int ApplyGain(Span<float> output, int frames, float target, bool hold)
    {
        if (target != _rampTo)
        {
            _rampTo = target;
            _rampLeft = RampFrames;
            _step = (target - _gain) / RampFrames;
        }
        var f = 0;
        for (; f < frames && _rampLeft > 0; f++)
        {
            _gain += _step;
            if (--_rampLeft == 0)
            {
                _gain = _rampTo;
            }
            Scale(output.Slice(f * _channels, _channels), _gain);
        }
        if (hold && _rampLeft == 0)
        {
            output[(f * _channels)..].Clear();
            _held = true;
            return f;
        }
        if (_gain != 1f && f < frames)
        {
            Scale(output[(f * _channels)..], _gain);
        }
        return frames;
    }

    static void Scale(Span<float> samples, float gain)
    {
        if (gain == 0f)
        {
            samples.Clear();
            return;
        }
        var i = 0;
        if (System.Numerics.Vector.IsHardwareAccelerated)
        {
            var g = new System.Numerics.Vector<float>(gain);
            var width = System.Numerics.Vector<float>.Count;
            for (; i <= samples.Length - width; i += width)
            {
                var v = new System.Numerics.Vector<float>(samples[i..]);
                (v * g).CopyTo(samples[i..]);
            }
        }
        for (; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }
}
