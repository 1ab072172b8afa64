using Halvo.Engine;

namespace Halvo.Tests.core;

/// <summary>The debug log is a sink of the application's logging pipeline: its lines arrive whole, in order, and only its own.</summary>
public sealed class DebugLogTest : StoreTestBase
{
    [Fact]
    public void Lines_reach_the_debug_log_as_written_and_the_engine_log_stays_out_of_it()
    {
        AppLog.Install();
        try
        {
            data.AddDebug("Reminder : 2");
            Log.Info("not a debug-log line");
            data.AddDebug("{\"array\":[{\"hours\":\"07\"}]} {0} {name}");
        }
        finally
        {
            Log.Sink = Log.ToConsole;
        }
        Assert.Equal(["Reminder : 2", "{\"array\":[{\"hours\":\"07\"}]} {0} {name}"], data.ListDebug);
    }
}
