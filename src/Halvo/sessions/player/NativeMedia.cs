using System.Diagnostics.CodeAnalysis;
using Halvo.Engine.Audio;

namespace Halvo.sessions;

/// <summary>
/// The long-form media player as the session screens use it: a file loaded by path is known by an integer id,
/// durations and positions are in milliseconds, and playback goes on while the window is in the background.
/// An unknown id reads as position 0, duration 0, not playing.
/// </summary>
public interface INativeMedia
{
    /// <summary>Loads a file; its id, or -1 when it cannot be read.</summary>
    int Load(string path);
    void Play(int id);
    void Pause(int id);
    void SeekTo(int id, int ms);
    int PositionMs(int id);
    int DurationMs(int id);
    bool IsPlaying(int id);

    /// <summary>0..1; each item has its own (a background mix under the voice).</summary>
    void SetVolume(int id, float volume);
    void Release(int id);

    /// <summary>Whether sound can be heard: false once no audio output device could be opened.</summary>
    bool HasOutput => true;
}

/// <summary>Where the session screens find the media player; the application points it at the engine's at start.</summary>
public static class NativeMedia
{
    static INativeMedia? _instance;

    /// <summary>
    /// The media player in use: the application's audio service's once it runs; until then (or with none set) a
    /// silent one on which nothing loads.
    /// </summary>
    [AllowNull]
    public static INativeMedia Instance
    {
        get => _instance ?? (AudioService.Player is { } player ? _instance = new EngineMedia(player) : Silent.One);
        set => _instance = value;
    }

    sealed class Silent : INativeMedia
    {
        public static readonly Silent One = new();
        public int Load(string path) => -1;
        public void Play(int id) { }
        public void Pause(int id) { }
        public void SeekTo(int id, int ms) { }
        public int PositionMs(int id) => 0;
        public int DurationMs(int id) => 0;
        public bool IsPlaying(int id) => false;
        public void SetVolume(int id, float volume) { }
        public void Release(int id) { }
    }
}

/// <summary>The engine's media player, which decodes and plays on the audio thread.</summary>
public sealed class EngineMedia(MediaPlayer player) : INativeMedia
{
    public MediaPlayer Player { get; } = player;
    public int Load(string path) => Player.Load(path);
    public void Play(int id) => Player.Play(id);
    public void Pause(int id) => Player.Pause(id);
    public void SeekTo(int id, int ms) => Player.SeekTo(id, ms);
    public int PositionMs(int id) => Player.PositionMs(id);
    public int DurationMs(int id) => Player.DurationMs(id);
    public bool IsPlaying(int id) => Player.IsPlaying(id);
    public void SetVolume(int id, float volume) => Player.SetVolume(id, volume);
    public void Release(int id) => Player.Release(id);
    public bool HasOutput => AudioSystem.Current is not { IsDeviceMissing: true };
}
