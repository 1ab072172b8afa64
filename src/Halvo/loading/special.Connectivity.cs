using System.Collections;
using Halvo.Engine;
using Halvo.Engine.Net;

namespace Halvo;

// Whether the back end can be reached: at most two short pings.
public static partial class special
{
    public static readonly TimeSpan FirstPingTimeout = TimeSpan.FromSeconds(2);
    public static readonly TimeSpan SecondPingTimeout = TimeSpan.FromSeconds(3);
    public const double PingRetryDelay = 0.5;

    /// <summary>A first ping sent before the check that takes it, with the clock's reading when it ended.</summary>
    public sealed class SentAhead
    {
        internal SentAhead(HttpRequest request, Task<double> endedAt, IClock clock)
        {
            Request = request;
            EndedAt = endedAt;
            Clock = clock;
        }

        internal HttpRequest Request { get; }
        internal Task<double> EndedAt { get; }
        internal IClock Clock { get; }

        /// <summary>Ends once the ping has ended and its end is noted.</summary>
        public Task Noted => EndedAt;
    }

    static SentAhead? _ahead;

    /// <summary>
    /// Sends the first ping now, while the window opens, rather than when the loading scene checks the connection:
    /// the load sequence's check takes it (<see cref="TakePingAhead"/>) instead of sending its own, and when it
    /// failed, the pause before the second ping counts from that failure (read on <paramref name="clock"/>, the
    /// stage's). No other check takes it: a ping of the start says nothing about the network later on.
    /// </summary>
    public static SentAhead PingAhead(IClock clock)
    {
        var request = Ping(FirstPingTimeout);
        StartTimeline.Mark("ping sent ahead");
        var endedAt = request.Completion.ContinueWith(_ =>
        {
            StartTimeline.Mark("ping sent ahead " + (request.Succeeded ? "answered" : "failed"));
            return clock.Seconds;
        }, CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return _ahead = new SentAhead(request, endedAt, clock);
    }

    /// <summary>The ping sent ahead, once (null when none was sent or it was taken).</summary>
    public static SentAhead? TakePingAhead()
    {
        var ahead = _ahead;
        _ahead = null;
        return ahead;
    }

    /// <summary>
    /// A routine that pings the back end (2 s), and once more after half a second (3 s) when the first fails;
    /// <paramref name="action"/> is called exactly once, with true when either answered. An answer also sends the
    /// reports waiting in the outbox.
    /// </summary>
    public static IEnumerator GetInternetConnectionState(Action<bool> action) => GetInternetConnectionState(action, null, null);

    /// <summary>
    /// The same, with <paramref name="ahead"/> as the first ping when one was sent ahead; <paramref name="firstFailed"/>
    /// runs when the first ping failed, before the pause.
    /// </summary>
    public static IEnumerator GetInternetConnectionState(Action<bool> action, Action? firstFailed, SentAhead? ahead)
    {
        var first = ahead?.Request ?? Ping(FirstPingTimeout);
        yield return (Task?)ahead?.EndedAt ?? first.Completion;
        StartTimeline.Mark("first ping " + (first.Succeeded ? "answered" : "failed"));
        if (first.Succeeded)
        {
            data.AddDebug("OK 1");
            ReportOutbox.BackEndAnswered();
            action(true);
            yield break;
        }
        data.AddDebug("Fail 1 : " + first.Error);
        firstFailed?.Invoke();
        yield return Wait.Seconds(ahead == null ? PingRetryDelay : PingRetryDelay - (ahead.Clock.Seconds - ahead.EndedAt.Outcome()));
        var second = Ping(SecondPingTimeout);
        yield return second.Completion;
        StartTimeline.Mark("second ping " + (second.Succeeded ? "answered" : "failed"));
        if (second.Succeeded)
        {
            data.AddDebug("OK 2");
            ReportOutbox.BackEndAnswered();
            action(true);
        }
        else
        {
            data.AddDebug("Fail 2 : " + second.Error);
            action(false);
        }
    }

    /// <summary>POSTs an empty form to ping.php; with no back end configured the request fails at once.</summary>
    internal static HttpRequest Ping(TimeSpan? timeout)
        => data.Http.PostForm(data.ServerBase == null ? "" : data.ServerUrl(Endpoints.Ping), [], timeout);
}
