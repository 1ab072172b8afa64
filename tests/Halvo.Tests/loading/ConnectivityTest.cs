using Halvo.Engine;

namespace Halvo.Tests.loading;

/// <summary>The two-ping check against the real back end, with the network failing where the test says.</summary>
public sealed class ConnectivityTest(BackEnd backEnd) : StartupTestBase, IClassFixture<BackEnd>
{
    sealed class Probe : Component { }

    (bool? Result, int Calls) Check(Func<Sent, bool>? drop)
    {
        NewHost(backEnd.ServerBase);
        var node = new Node("Probe");
        var probe = node.AddComponent<Probe>();
        Stage.AddRoot(node);
        Wire.Drop = drop;
        bool? result = null;
        var calls = 0;
        probe.StartRoutine(special.GetInternetConnectionState(ok => { result = ok; calls++; }));
        Assert.True(RunUntil(() => result != null));
        Host.Step(40);
        return (result, calls);
    }

    [Fact]
    public void A_reachable_back_end_answers_the_first_ping()
    {
        var (result, calls) = Check(null);
        Assert.True(result);
        Assert.Equal(1, calls);
        Assert.Single(Wire.To(Endpoints.Ping));
        Assert.Equal(["OK 1"], data.ListDebug);
    }

    [Fact]
    public void A_failed_first_ping_is_tried_again_after_half_a_second()
    {
        var pings = 0;
        var (result, calls) = Check(s => s.Path == "/" + Endpoints.Ping && ++pings == 1);
        Assert.True(result);
        Assert.Equal(1, calls);
        Assert.Equal(2, Wire.To(Endpoints.Ping).Count());
        Assert.Equal(2, data.ListDebug.Count);
        Assert.StartsWith("Fail 1 : transport error", data.ListDebug[0]);
        Assert.Equal("OK 2", data.ListDebug[1]);
    }

    [Fact]
    public void Two_failed_pings_report_false_once()
    {
        var (result, calls) = Check(s => true);
        Assert.False(result);
        Assert.Equal(1, calls);
        Assert.StartsWith("Fail 1 : ", data.ListDebug[0]);
        Assert.StartsWith("Fail 2 : ", data.ListDebug[1]);
    }

    /// <summary>
    /// A ping sent ahead (while the window opens) and ended before the check begins; then <paramref name="before"/>
    /// seconds of the stage's clock pass. The check's own requests and the clock when each left are recorded.
    /// </summary>
    (bool? Result, List<double> SentAt) CheckAfterPingAhead(Uri server, double before)
    {
        var probe = PingAheadEnded(server);
        Host.Advance(before);
        var sentAt = new List<double>();
        data.Http.RequestStarted += r => sentAt.Add(Host.Clock.Seconds);
        bool? result = null;
        probe.StartRoutine(special.GetInternetConnectionState(ok => result = ok, null, special.TakePingAhead()));
        Assert.True(RunUntil(() => result != null));
        return (result, sentAt);
    }

    /// <summary>A new stage with a probe to run checks on, once a ping sent ahead has ended (the clock still at 0).</summary>
    Probe PingAheadEnded(Uri server)
    {
        NewHost(server);
        var node = new Node("Probe");
        var probe = node.AddComponent<Probe>();
        Stage.AddRoot(node);
        var noted = special.PingAhead(Host.Clock).Noted;
        // Waited for in real time only: the clock stands still until the ping's end is noted.
        Assert.True(SpinWait.SpinUntil(() => noted.IsCompleted, TimeSpan.FromSeconds(10)));
        return probe;
    }

    [Fact]
    public void A_ping_sent_ahead_that_was_answered_is_the_checks_answer()
    {
        var (result, sentAt) = CheckAfterPingAhead(backEnd.ServerBase, before: 0.3);
        Assert.True(result);
        Assert.Empty(sentAt);
        Assert.Single(Wire.To(Endpoints.Ping));
        Assert.Equal(["OK 1"], data.ListDebug);
    }

    [Fact]
    public void Any_other_check_sends_its_own_first_ping()
    {
        var probe = PingAheadEnded(backEnd.ServerBase);
        var sent = 0;
        data.Http.RequestStarted += _ => sent++;
        bool? result = null;
        // As the menus and the player check: a ping of the start says nothing about the network now.
        probe.StartRoutine(special.GetInternetConnectionState(ok => result = ok));
        Assert.True(RunUntil(() => result != null));
        Assert.True(result);
        Assert.Equal(1, sent);
        Assert.NotNull(special.TakePingAhead());
    }

    [Theory]
    [InlineData(0.3)]
    [InlineData(0.8)]
    public void After_a_ping_sent_ahead_failed_the_second_leaves_half_a_second_after_that_failure(double before)
    {
        var (result, sentAt) = CheckAfterPingAhead(Nowhere, before);
        Assert.False(result);
        // The check sent only the second ping, half a second after the first ended at 0 (at once when that is past).
        var second = Assert.Single(sentAt);
        Assert.InRange(second, Math.Max(special.PingRetryDelay, before), Math.Max(special.PingRetryDelay, before) + 0.1);
        Assert.StartsWith("Fail 1 : ", data.ListDebug[0]);
        Assert.StartsWith("Fail 2 : ", data.ListDebug[1]);
    }

    [Fact]
    public void The_second_ping_waits_half_a_second_of_engine_time()
    {
        NewHost(Nowhere);
        var node = new Node("Probe");
        var probe = node.AddComponent<Probe>();
        Stage.AddRoot(node);
        bool? result = null;
        // The engine time each ping leaves at (its arrival takes real time, which a loaded machine stretches).
        var sentAt = new List<double>();
        data.Http.RequestStarted += r => sentAt.Add(Stage.Time);
        probe.StartRoutine(special.GetInternetConnectionState(ok => result = ok));
        Assert.True(RunUntil(() => data.ListDebug.Count == 1));
        var failedAt = Stage.Time;
        Assert.True(RunUntil(() => sentAt.Count == 2));
        Assert.InRange(sentAt[1] - failedAt, special.PingRetryDelay, special.PingRetryDelay + 0.1);
        Assert.True(RunUntil(() => result != null));
    }
}
