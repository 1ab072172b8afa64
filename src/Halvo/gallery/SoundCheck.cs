using System.Globalization;
using Halvo.Engine;
using Halvo.Engine.Audio;

namespace Halvo.gallery;

/// <summary>
/// The gallery's sound check: one short tone played through the media player at full volume and, a moment later,
/// again at a quarter of it, so the two levels can be heard (and measured) one after the other. Its label says what
/// plays. The tone is loaded on the first tap and released when the check ends, so an idle gallery keeps the audio
/// device closed.
/// </summary>
public sealed class SoundCheck : Component
{
    public const float LoudVolume = 1f;
    public const float QuietVolume = 0.25f;

    /// <summary>The silence between the two plays, in seconds.</summary>
    public const double Gap = 0.6;

    public static readonly string Intro = $"440 Hz tone at {Percent(LoudVolume)}, then {Percent(QuietVolume)}";
    public static readonly string Done = $"Played at {Percent(LoudVolume)}, then {Percent(QuietVolume)}";

    public static string TonePath => Path.Combine(AppContext.BaseDirectory, "Assets", "sounds", "tone440.mp3");

    MediaPlayer? _player;
    Text? _status;
    int _id = -1;
    bool _quietPart;
    TimerHandle? _next, _watchdog;

    /// <summary>Connects the check to the process's player (null: sound is off in this run) and its label.</summary>
    public void Bind(MediaPlayer? player, Text status)
    {
        if (_player != null) _player.Completed -= OnCompleted;
        _player = player;
        _status = status;
        if (_player != null) _player.Completed += OnCompleted;
        Say(Intro);
    }

    /// <summary>True from a tap until the quiet play has ended.</summary>
    public bool IsRunning => _id >= 0;

    /// <summary>Plays the check from its start; a tap while it runs starts it again.</summary>
    public void Play()
    {
        End(null);
        if (_player == null) { Say("Sound is off in this run"); return; }
        _id = _player.Load(TonePath);
        if (_id < 0) { Say("The tone could not be loaded"); return; }
        _quietPart = false;
        PlayAt(LoudVolume);
    }

    void PlayAt(float volume)
    {
        _player!.SeekTo(_id, 0);
        _player.SetVolume(_id, volume);
        _player.Play(_id);
        Say($"Playing at {Percent(volume)}");
        // Without an output device nothing ever ends: give up a little after the tone would have.
        _watchdog?.Cancel();
        _watchdog = Invoke(() => End(AudioSystem.Current?.IsDeviceMissing == true
            ? "Sound is off: no output device"
            : "The tone did not finish playing"), _player.DurationMs(_id) / 1000.0 + 3);
    }

    void OnCompleted(int id)
    {
        if (id != _id) return;
        _watchdog?.Cancel();
        if (_quietPart) { End(Done); return; }
        _quietPart = true;
        Say($"Next: {Percent(QuietVolume)}");
        _next = Invoke(() => PlayAt(QuietVolume), Gap);
    }

    void End(string? status)
    {
        _next?.Cancel();
        _watchdog?.Cancel();
        if (_id >= 0) _player?.Release(_id);
        _id = -1;
        if (status != null) Say(status);
    }

    void Say(string text)
    {
        if (_status != null) _status.Value = text;
    }

    protected override void OnDestroy()
    {
        End(null);
        if (_player != null) _player.Completed -= OnCompleted;
    }

    static string Percent(float v) => Math.Round(v * 100).ToString(CultureInfo.InvariantCulture) + " %";
}
