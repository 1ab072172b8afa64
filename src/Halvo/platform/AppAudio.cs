using Halvo.Engine.Audio;

namespace Halvo;

/// <summary>
/// The application's global audio volume and a plain "play this file" for the first screens, over the process's
/// audio service (<see cref="AudioService"/>). Without it (a scene built headless) both do nothing.
/// </summary>
public static class AppAudio
{
    static int _playing = -1;

    /// <summary>Sets the volume 0..1 of everything the application plays.</summary>
    public static Action<float> SetGlobalVolume { get; set; } = _ => { };

    /// <summary>Starts playing an audio file from its start; false when nothing can play it.</summary>
    public static Func<string, bool> PlayFile { get; set; } = _ => false;

    /// <summary>Routes both to the audio service the launcher started.</summary>
    public static void UseEngineAudio()
    {
        SetGlobalVolume = v =>
        {
            if (AudioSystem.Current is { } audio) audio.MasterVolume = v;
        };
        PlayFile = path =>
        {
            if (AudioService.Player is not { } player) return false;
            if (_playing > 0) player.Release(_playing);
            _playing = player.Load(path);
            if (_playing < 0) return false;
            player.Play(_playing);
            return true;
        };
    }
}
