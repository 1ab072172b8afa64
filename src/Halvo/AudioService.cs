using Halvo.Engine;
using Halvo.Engine.Audio;

namespace Halvo;

/// <summary>
/// The process's one audio service and a media player over it. raylib has one audio device per process, so the
/// launcher starts it once, before any screen plays; screens reach the player here, or the service through
/// <see cref="AudioSystem.Current"/>. Until it starts (a scene built headless in a test) both are null.
/// </summary>
public static class AudioService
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
