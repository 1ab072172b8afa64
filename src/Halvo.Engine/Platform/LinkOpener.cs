namespace Halvo.Engine.Platform;

/// <summary>
/// Opens web pages and mail addresses in the user's own programs (xdg-open). Anything but
/// http, https and mailto is refused: a link from content or a server must never open a local
/// file or run a script.
/// </summary>
public sealed class LinkOpener
{
    static readonly string[] Allowed = ["http", "https", "mailto"];
    readonly ExternalPrograms _programs;
    readonly Action<string> _log;

    public LinkOpener(Action<string> log, ExternalPrograms? programs = null)
    {
        _log = log;
        _programs = programs ?? ExternalPrograms.FromEnvironment();
    }

    /// <summary>
    /// Hands the link to xdg-open; false (and a log line) when it is refused or cannot be opened. xdg-open may
    /// still fail afterwards (no browser or mail program is set up): <paramref name="exited"/> gets its exit
    /// status when it ends, on a worker thread, and a status other than 0 is logged.
    /// </summary>
    public bool Open(string? url, Action<int>? exited = null)
    {
        var checkedUrl = WebLink.Check(url, Allowed, out var reason);
        if (checkedUrl is null)
        {
            _log($"Link refused ({reason}): {Shorten(url)}");
            return false;
        }
        var opener = _programs.Find("xdg-open");
        if (opener is null)
        {
            _log("Link not opened: xdg-open not found");
            return false;
        }
        void Exited(int code)
        {
            if (code != 0) _log($"Link not opened: xdg-open ended with status {code}");
            exited?.Invoke(code);
        }
        if (!_programs.Start(opener, [checkedUrl], Exited, out var error))
        {
            _log("Link not opened: " + error);
            return false;
        }
        return true;
    }

    internal static string Shorten(string? text) =>
        text is null ? "(none)" : text.Length <= 120 ? text : text[..120] + "…";
}
