using Halvo.Engine;
using Halvo.Engine.Audio;

namespace Halvo;

/// <summary>
/// The process's one audio service and its media player. raylib has one audio device per process, so the launcher
/// starts it once and every screen reaches the player here; until then (tests building a scene headless) it is null.
/// </summary>
public static class AppAudio
{
    static AudioSystem? s_system;
    static MediaPlayer? s_player;

    /// <summary>The media player, or null when audio was not started.</summary>
    public static MediaPlayer? Player => s_player;

    /// <summary>Starts the audio service for <paramref name="stage"/>; disposing the result stops it.</summary>
    public static IDisposable Start(Stage stage)
    {
        if (s_system != null) throw new InvalidOperationException("the audio service is already running");
        // Completions are posted to the stage, which also wakes an idle frame loop.
        s_system = new AudioSystem(new AudioOptions { PostToMain = stage.Post, Log = Log.Info });
        s_player = new MediaPlayer(s_system);
        return new Running();
    }

    sealed class Running : IDisposable
    {
        public void Dispose()
        {
            s_player?.Dispose();
            s_player = null;
            s_system?.Dispose();
            s_system = null;
        }
    }
}
