namespace Halvo;

/// <summary>The application's global audio volume, applied to the engine's audio once it is running.</summary>
public static class AppAudio
{
    /// <summary>Sets the volume 0..1 of everything the application plays.</summary>
    public static Action<float> SetGlobalVolume { get; set; } = _ => { };

    /// <summary>Starts playing an audio file from its start; false when nothing can play it.</summary>
    public static Func<string, bool> PlayFile { get; set; } = _ => false;
}
