using Halvo.Engine;
using Halvo.Engine.Platform;

namespace Halvo;

/// <summary>A player the desktop's media keys and panel can drive (a session, a story, a free meditation, the mixer).</summary>
public interface IMediaSource
{
    /// <summary>Title, program, artwork, length and jumps of what plays.</summary>
    MediaInfo MediaInfo { get; }
    bool MediaPlaying { get; }
    long MediaPositionMs { get; }

    /// <summary>Does what the on-screen control of the same meaning does (on the main thread).</summary>
    void MediaCommand(MediaCommand command, long positionMs);
}

/// <summary>
/// The one bridge between the players and the desktop's media controls: the player that opens last is the one the
/// desktop shows and drives; when it closes, the application leaves the desktop's list of players. Without a
/// configured desktop player (headless tests, no session bus) every call does nothing.
/// </summary>
public static class MediaControls
{
    static MprisPlayer? _player;
    static IMediaSource? _current;

    /// <summary>Publishes through <paramref name="player"/>; its commands reach the current source.</summary>
    public static void Configure(MprisPlayer? player)
    {
        if (_player is not null) _player.Command -= OnCommand;
        _player = player;
        _current = null;
        if (player is not null) player.Command += OnCommand;
    }

    /// <summary>The source now playing, or opened, or changed (played, paused): the desktop shows its state.</summary>
    public static void Playing(IMediaSource source)
    {
        _current = source;
        _ = _player?.Show(source.MediaInfo, source.MediaPlaying, source.MediaPositionMs);
    }

    /// <summary>The source jumped: the desktop's position moves with it.</summary>
    public static void Jumped(IMediaSource source)
    {
        if (!ReferenceEquals(source, _current)) return;
        _ = _player?.Jumped(source.MediaPlaying, source.MediaPositionMs);
    }

    /// <summary>The source closed; when it was the one shown, the desktop's player goes away.</summary>
    public static void Stopped(IMediaSource source)
    {
        if (!ReferenceEquals(source, _current)) return;
        _current = null;
        _ = _player?.Hide();
    }

    /// <summary>A program's picture for the desktop: the cached file when there is one, else its address on the CDN.</summary>
    public static string? Artwork(string? image)
    {
        if (data.LocalMediaPath(MediaFiles.PicPrefix, image, ".png") is { } path && File.Exists(path)) return new Uri(path).AbsoluteUri;
        return data.CdnUrl(CdnFolders.ProgramIcon, image, ".png");
    }

    static void OnCommand(MediaCommand command, long positionMs)
    {
        if (_current is not { } source) return;
        try
        {
            source.MediaCommand(command, positionMs);
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException)
        {
            Log.Warn("media control " + command + ": " + e.Message);
        }
    }
}
