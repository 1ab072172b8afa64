using Halvo.Engine.Platform;

namespace Halvo.sleep;

// The desktop's media keys and panel act on the timer as its own buttons do: play/pause, the 30-second skip forward
// (there is no jump back), and stop as the close button, which reports the time sat.
public sealed partial class freemeditationplayer : IMediaSource
{
    MediaInfo IMediaSource.MediaInfo => new(ses.name, data.ProgramById(ses.program)?.name ?? ses.name,
        MediaControls.Artwork(data.ProgramById(ses.program)?.image ?? ses.image), iMin * 60_000L, CanGoForward: true, CanGoBack: false);

    bool IMediaSource.MediaPlaying => bStarted && !bPaused;

    long IMediaSource.MediaPositionMs => (long)((iMin * 60 - GetTimeLeft()) * 1000);

    void IMediaSource.MediaCommand(MediaCommand command, long positionMs)
    {
        var running = bStarted && !bPaused;
        switch (command)
        {
            case MediaCommand.PlayPause:
            case MediaCommand.Play when !running:
            case MediaCommand.Pause when running:
                PlayPause();
                break;
            case MediaCommand.Stop:
                Stop();
                break;
            case MediaCommand.Forward:
                Skip();
                break;
        }
    }
}
