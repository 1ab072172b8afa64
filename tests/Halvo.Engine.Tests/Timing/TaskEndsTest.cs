/*
 * Pins two task helpers: Outcome hands over the result or exception of an ended task and refuses a
 * running one, while WaitAtMost waits for a limited time and tells only whether the task ended.
 */
namespace Halvo.Engine.Tests;

public class TaskEndsTest
{
    [Fact]
    public void The_outcome_of_an_ended_task_is_its_result_or_what_it_threw()
    {
        Assert.Equal(7, Task.FromResult(7).Outcome());
        var failed = Task.FromException<int>(new IOException("disk gone"));
        // Assert.Throws wants the exact type, so the IOException must arrive bare, not wrapped in
        // an AggregateException as Task.Result would do.
        Assert.Equal("disk gone", Assert.Throws<IOException>(() => failed.Outcome()).Message);
        Assert.Throws<TaskCanceledException>(() => Task.FromCanceled<int>(new CancellationToken(true)).Outcome());
    }

    [Fact]
    public void Asking_the_outcome_of_a_task_still_running_throws_instead_of_blocking()
    {
        var running = new TaskCompletionSource<int>();
        Assert.Throws<InvalidOperationException>(() => running.Task.Outcome());
    }

    [Fact]
    public void A_wait_at_most_gives_up_on_a_task_that_never_ends()
    {
        var never = new TaskCompletionSource();
        Assert.False(never.Task.WaitAtMost(TimeSpan.FromMilliseconds(20)));
    }

    [Fact]
    public void A_wait_at_most_answers_true_for_an_ended_task_whatever_its_outcome_and_does_not_throw_it()
    {
        Assert.True(Task.CompletedTask.WaitAtMost(TimeSpan.Zero));
        // Task.Wait would throw for the failed and the cancelled task; here both simply count as
        // ended.
        Assert.True(Task.FromException(new IOException("disk gone")).WaitAtMost(TimeSpan.Zero));
        Assert.True(Task.FromCanceled(new CancellationToken(true)).WaitAtMost(TimeSpan.Zero));
    }

    [Fact]
    public void A_wait_at_most_has_no_endless_form()
    {
        // Refused even though the task has already ended, so the limit is checked regardless of
        // the task's state.
        Assert.Throws<ArgumentOutOfRangeException>(() => Task.CompletedTask.WaitAtMost(Timeout.InfiniteTimeSpan));
    }
}
