using System.Diagnostics;

namespace Halvo.Engine;

/// <summary>Where the stage reads time. Injected so tests move time by hand.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds since some fixed point.</summary>
    double Seconds { get; }

    /// <summary>The wall clock (local time).</summary>
    DateTime Now { get; }
}

public sealed class SystemClock : IClock
{
    readonly Stopwatch _watch = Stopwatch.StartNew();
    public double Seconds => _watch.Elapsed.TotalSeconds;
    public DateTime Now => DateTime.Now;
}

/// <summary>A clock that only moves when told to.</summary>
public sealed class ManualClock : IClock
{
    public ManualClock(DateTime? start = null) => Now = start ?? new DateTime(2026, 3, 2, 10, 0, 0, DateTimeKind.Local);

    public double Seconds { get; private set; }
    public DateTime Now { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Seconds += seconds;
        Now = Now.AddSeconds(seconds);
    }

    public void SetNow(DateTime now) => Now = now;
}
