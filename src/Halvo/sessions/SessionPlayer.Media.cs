using Halvo.Engine.Platform;

namespace Halvo.sessions;

// The desktop's media keys and panel act on the player as its own buttons do.
public sealed partial class SessionPlayer : IMediaSource
{
    MediaInfo IMediaSource.MediaInfo => new(ses.name, prog?.name ?? "", MediaControls.Artwork(prog?.image), Media.DurationMs(musicID));

    // What the screen shows: the audio thread may not have started a play asked for a moment ago.
    bool IMediaSource.MediaPlaying => Player.Get("Pause").ActiveSelf;

    long IMediaSource.MediaPositionMs => Media.PositionMs(musicID);

    void IMediaSource.MediaCommand(MediaCommand command, long positionMs)
    {
        switch (command)
        {
            case MediaCommand.PlayPause:
                PlayPause();
                break;
            case MediaCommand.Play when !isAudioControlPlaying():
            case MediaCommand.Pause when isAudioControlPlaying():
                PlayPause();
                break;
            case MediaCommand.Stop:
                // As the close button: pause, and ask whether to leave the session.
                if (isAudioControlPlaying()) PlayPause();
                Back();
                break;
            case MediaCommand.Forward:
                Skip15();
                break;
            case MediaCommand.Back:
                Previous15();
                break;
            case MediaCommand.SeekTo when !bGameOver && musicID != -1:
                Media.SeekTo(musicID, (int)Math.Clamp(positionMs, 0, Math.Max(0, Media.DurationMs(musicID) - 1000)));
                AfterJump();
                break;
        }
    }
}
