using Halvo.Engine.Net;
using Halvo.Engine.Storage;
using Halvo.TestSupport;

namespace Halvo.Tests.core;

/// <summary>Tests that touch the static store run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StoreCollection
{
    public const string Name = "static store";
}

/// <summary>
/// Gives each test a fresh store pointed at its own data folder, preferences and HTTP layer,
/// with the clocks in the test's hands.
/// </summary>
[Collection(StoreCollection.Name)]
public abstract class StoreTestBase : IDisposable
{
    protected readonly ScratchFolder Dir = new();
    protected readonly Http Http = new();
    protected float EngineSeconds;
    protected DateTime Now = new(2026, 3, 10, 12, 0, 0, DateTimeKind.Local);

    protected StoreTestBase()
    {
        data.Reset();
        data.persistentDataPath = Dir.Path;
        data.Prefs = Preferences.Open(Dir.File("config"));
        data.Http = Http;
        data.EngineTime = () => EngineSeconds;
        data.LocalNow = () => Now;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        data.Reset();
        Http.Dispose();
        Dir.Dispose();
    }
}
