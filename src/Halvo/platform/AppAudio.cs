using Halvo.Engine.Audio;

namespace Halvo;

/// <summary>
/// The application's global audio volume and a plain "play this file" for the first screens, over the engine's
/// audio once the window runs (the audio service starts on first use, so a start that plays nothing costs nothing).
/// </summary>
public static class AppAudio
{
    static float s_volume = 1f;
    static MediaPlayer? s_player;
    static int s_playing = -1;

    /// <summary>Sets the volume 0..1 of everything the application plays.</summary>
    public static Action<float> SetGlobalVolume { get; set; } = _ => { };

    /// <summary>Starts playing an audio file from its start; false when nothing can play it.</summary>
    public static Func<string, bool> PlayFile { get; set; } = _ => false;

    /// <summary>Routes both to the engine's audio service; its events reach the main thread through <paramref name="postToMain"/>.</summary>
    public static void UseEngineAudio(Action<Action> postToMain)
    {
        SetGlobalVolume = v =>
        {
            s_volume = v;
            if (AudioSystem.Current is { } audio) audio.MasterVolume = v;
        };
        PlayFile = path =>
        {
            var audio = AudioSystem.Current ?? new AudioSystem(new AudioOptions { PostToMain = postToMain });
            audio.MasterVolume = s_volume;
            s_player ??= new MediaPlayer(audio);
            if (s_playing > 0) s_player.Release(s_playing);
            s_playing = s_player.Load(path);
            if (s_playing < 0) return false;
            s_player.Play(s_playing);
            return true;
        };
    }
}
