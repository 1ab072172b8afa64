using Halvo.Engine;
using Halvo.Engine.Audio;

namespace Halvo.sounds;

/// <summary>One selected sound playing: its looping clip, at the sound's volume; removing the object ends it.</summary>
public sealed class MusicPlayer : Component
{
    AudioClip? _clip;

    public float Volume { get; private set; }

    /// <summary>True while it plays (false while the mixer is paused).</summary>
    public bool Playing { get; private set; }

    /// <summary>A child of <paramref name="parent"/> named <paramref name="name"/> playing <paramref name="clip"/> in a loop.</summary>
    public static MusicPlayer Create(Node parent, string name, AudioClip clip, float volume)
    {
        var p = parent.Add(name).AddComponent<MusicPlayer>();
        p._clip = clip;
        clip.Loop = true;
        p.SetVolume(volume);
        p.SetPlaying(true);
        return p;
    }

    public void SetVolume(float volume)
    {
        Volume = Math.Clamp(volume, 0f, 1f);
        if (_clip is not null)
        {
            _clip.Volume = Volume;
        }
    }

    public void SetPlaying(bool playing)
    {
        Playing = playing;
        if (playing)
        {
            _clip?.Play();
        }
        else
        {
            _clip?.Pause();
        }
    }

    protected override void OnDestroy()
    {
        _clip?.Dispose();
        _clip = null;
        Playing = false;
    }
}
