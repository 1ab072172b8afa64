namespace Halvo.Engine;

/// <summary>
/// The two ways synchronous code may reach into a task, since blocking on one is banned (BannedSymbols.txt): the
/// outcome of a task that has already ended (a routine read it after yielding it), and a wait bounded by a
/// time-out where nothing else is left to run (the application's exit).
/// </summary>
public static class TaskEnds
{
    /// <summary>
    /// The result of a task that has ended, or what it threw (as awaiting it would). A task still running is a
    /// mistake of the caller: it throws rather than block.
    /// </summary>
    public static T Outcome<T>(this Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (!task.IsCompleted)
            throw new InvalidOperationException("the task has not ended yet");
        // It has ended: reading it cannot block.
#pragma warning disable RS0030
        return task.GetAwaiter().GetResult();
#pragma warning restore RS0030
    }

    /// <summary>
    /// Waits for <paramref name="task"/> to end, for <paramref name="patience"/> at most; true when it ended in time,
    /// whatever its outcome (the caller reads it). Only where nothing else is left to run: it blocks the thread.
    /// </summary>
    public static bool WaitAtMost(this Task task, TimeSpan patience)
    {
        ArgumentNullException.ThrowIfNull(task);
        ArgumentOutOfRangeException.ThrowIfLessThan(patience, TimeSpan.Zero);
        return Task.WaitAny([task], patience) == 0;
    }
}
