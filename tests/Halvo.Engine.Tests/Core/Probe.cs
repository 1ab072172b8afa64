namespace Halvo.Engine.Tests;

/// <summary>A bare component the tests start routines and timed calls on, and that records its lifecycle.</summary>
sealed class Probe : Component
{
    public List<string> Events { get; } = new();

    protected internal override void Start() => Events.Add("start");
    protected internal override void OnDestroy() => Events.Add("destroy");

    /// <summary>
    /// A live probe on a new root node of the host's stage, after the frame that starts it. Frames of a quarter
    /// second keep engine time exact in binary, so due times compare without rounding.
    /// </summary>
    public static Probe On(HeadlessHost host, string name = "Probe")
    {
        var probe = host.Stage.AddRoot(new Node(name)).AddComponent<Probe>();
        host.Frame(seconds: 0.25);
        return probe;
    }
}
