namespace Halvo.EndToEnd;

/// <summary>
/// Tests that open the window and the audio service inside this test process: raylib has one window and one audio
/// device per process, so they never run at the same time.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessWindow
{
    public const string Name = "in-process window and audio";
}
