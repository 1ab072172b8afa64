namespace Halvo.Engine.Platform;

/// <summary>
/// Plays a video address full screen in the system's player: mpv or ffplay when installed (their
/// exit is the moment the user closed the video), else whatever xdg-open chooses (which may return
/// at once, so the close is reported early). The close callback arrives on the main thread, also
/// when the video could not be shown, so the caller's flow always goes on.
/// </summary>
public sealed class VideoPlayer
{
    static readonly string[] Allowed = ["http", "https"];
    readonly ExternalPrograms _programs;
    readonly Action<Action> _postToMain;
    readonly Action<string> _log;

    public VideoPlayer(Action<Action> postToMain, Action<string> log, ExternalPrograms? programs = null)
    {
        _postToMain = postToMain;
        _log = log;
        _programs = programs ?? ExternalPrograms.FromEnvironment();
    }

    /// <summary>Starts the player; true when it started. <paramref name="onClosed"/> is called once either way.</summary>
    public bool Show(string? url, Action? onClosed)
    {
        void Closed() { if (onClosed is not null) _postToMain(onClosed); }

        var checkedUrl = WebLink.Check(url, Allowed, out var reason);
        if (checkedUrl is null)
        {
            _log($"Video refused ({reason}): {LinkOpener.Shorten(url)}");
            Closed();
            return false;
        }
        var (program, arguments) = ChooseCommand(checkedUrl);
        if (program is null)
        {
            _log("Video not shown: no player found (mpv, ffplay or xdg-open)");
            Closed();
            return false;
        }
        if (!_programs.Start(program, arguments, _ => Closed(), out var error))
        {
            _log("Video not shown: " + error);
            Closed();
            return false;
        }
        return true;
    }

    internal (string? Program, List<string> Arguments) ChooseCommand(string url)
    {
        if (_programs.Find("mpv") is { } mpv)
            return (mpv, ["--fullscreen", "--force-window=immediate", "--really-quiet", "--", url]);
        if (_programs.Find("ffplay") is { } ffplay)
            return (ffplay, ["-fs", "-autoexit", "-loglevel", "error", "-window_title", "Halvo", "--", url]);
        if (_programs.Find("xdg-open") is { } opener)
            return (opener, [url]);
        return (null, []);
    }
}
