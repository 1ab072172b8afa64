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

    /// <summary>
    /// A routine that pings the back end (2 s), and once more after half a second (3 s) when the first fails;
    /// <paramref name="action"/> is called exactly once, with true when either answered. An answer also sends the
    /// reports waiting in the outbox.
    /// </summary>
    public static IEnumerator GetInternetConnectionState(Action<bool> action)
    {
        var first = Ping(FirstPingTimeout);
        yield return first.Completion;
        StartTimeline.Mark("first ping " + (first.Succeeded ? "answered" : "failed"));
        if (first.Succeeded)
        {
            data.AddDebug("OK 1");
            ReportOutbox.BackEndAnswered();
            action(true);
            yield break;
        }
        data.AddDebug("Fail 1 : " + first.Error);
        yield return Wait.Seconds(PingRetryDelay);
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
