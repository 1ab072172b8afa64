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
    static AudioSystem? _system;
    static MediaPlayer? _player;

    /// <summary>The media player, or null when audio was not started.</summary>
    public static MediaPlayer? Player => _player;

    /// <summary>Starts the audio service for <paramref name="stage"/>; disposing the result stops it.</summary>
    public static IDisposable Start(Stage stage)
    {
        if (_system != null) throw new InvalidOperationException("the audio service is already running");
        // Completions are posted to the stage, which also wakes an idle frame loop.
        _system = new AudioSystem(new AudioOptions { PostToMain = stage.Post, Log = Log.Info });
        _player = new MediaPlayer(_system);
        return new Running();
    }

    sealed class Running : IDisposable
    {
        public void Dispose()
        {
            _player?.Dispose();
            _player = null;
            _system?.Dispose();
            _system = null;
        }
    }
}
