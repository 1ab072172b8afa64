using Halvo.Engine.Platform;
using Halvo.menu;

namespace Halvo.sounds;

// The desktop's media keys and panel act on the mixer as its play/pause button does. Ambient loops have no length
// and no jumps; the panel shows the mix (or the tab's title) and the sounds playing.
public sealed partial class MusicManager : IMediaSource
{
    MediaInfo IMediaSource.MediaInfo => new(
        CurrentMix is { name.Length: > 0 } mix ? mix.name : MenuText.T("Sounds/Title"),
        string.Join(" · ", Active().Where(m => PlayerOf(m) is not null).Select(m => m.name)),
        null, 0, CanGoForward: false, CanGoBack: false);

    bool IMediaSource.MediaPlaying => IsPlaying;

    long IMediaSource.MediaPositionMs => 0;

    void IMediaSource.MediaCommand(MediaCommand command, long positionMs)
    {
        switch (command)
        {
            case MediaCommand.PlayPause: GoPlayPause(); break;
            case MediaCommand.Play: PlayAll(); break;
            case MediaCommand.Pause: PauseAll(); break;
            case MediaCommand.Stop: StopAll(); break;
        }
    }

    /// <summary>Shown to the desktop while sounds are loaded (playing or paused); gone once none is.</summary>
    void TellDesktop()
    {
        if (Players().Any())
        {
            MediaControls.Playing(this);
        }
        else
        {
            MediaControls.Stopped(this);
        }
    }
}
