namespace Halvo.EndToEnd;

/// <summary>
/// Tests that open the window and the audio service inside the test process. A process has one window, one audio
/// device and one DISPLAY, so these run one after another; tests that start the application as its own process
/// run beside them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessWindow
{
    public const string Name = "in-process window";
}
