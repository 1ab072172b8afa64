namespace Halvo.Engine;

/// <summary>
/// What a routine may yield:
/// <list type="bullet">
/// <item><c>null</c> or <see cref="Frame"/>: resume on the next frame;</item>
/// <item><see cref="Seconds"/>: resume once that much engine time has passed;</item>
/// <item><see cref="Until"/>: resume on the first frame the condition holds (checked every frame);</item>
/// <item>a <see cref="Task"/> (e.g. an HTTP request): resume once it has completed, whatever its outcome;</item>
/// <item>another <see cref="System.Collections.IEnumerator"/>: run it to its end first (a nested routine);</item>
/// <item>a <see cref="Routine"/>: resume once that routine has ended.</item>
/// </list>
/// </summary>
public static class Wait
{
    public static readonly object Frame = new FrameWait();

    public static WaitSeconds Seconds(double seconds) => new(seconds);

    public static WaitUntil Until(Func<bool> condition) => new(condition);

    public static WaitUntil While(Func<bool> condition) => new(() => !condition());

    internal sealed class FrameWait { }
}

public sealed class WaitSeconds(double seconds)
{
    public double Duration { get; } = seconds;
}

public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}
