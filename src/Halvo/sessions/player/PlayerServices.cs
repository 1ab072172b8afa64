using System.Collections;
using System.Reflection;
using Halvo.Engine;
using Halvo.Engine.Platform;
using myclass;

namespace Halvo.sessions;

/// <summary>
/// What the player, the end screen and the level-up screen call in other parts of the application: the busy
/// overlay, dialogs, the share sheet, the connectivity check, program pictures, screen sleep, the main menu's
/// session loading and usage events. Each entry has a working default; the part that owns a service may point
/// its entry at itself at start. Tests keep the defaults and look at what they produce.
/// </summary>
public static class PlayerServices
{
    /// <summary>The product's web site, given with shared pictures.</summary>
    public static string WebSite { get; set; } = "https://halvo.app/";

    /// <summary>The application's page in the store, opened by the rating request.</summary>
    public static string StorePage { get; set; } = "https://halvo.app/download";

    /// <summary>Shows (true) or hides (false) the full-screen busy overlay.</summary>
    public static Action<Stage, bool> Loading { get; set; } = DefaultLoading;

    /// <summary>Two-button dialog: title, text, first and second captions, the action of each button.</summary>
    public static Action<Stage, string, string, string, string, Action, Action> ShowMessage2CTA { get; set; } = DefaultChoice;

    /// <summary>Share sheet: title, text (a web address), picture (PNG or JPEG bytes), and a callback once the user is back.</summary>
    public static Action<Stage, string, string, byte[]?, Action<bool>?> Share { get; set; } = DefaultShare;

    /// <summary>A routine that calls back exactly once with whether the back end is reachable.</summary>
    public static Func<Action<bool>, IEnumerator> ConnectionCheck { get; set; } = DefaultConnectionCheck;

    /// <summary>A routine putting a session's or program's picture into an image.</summary>
    public static Func<string, Image, IEnumerator> LoadImage { get; set; } = DefaultLoadImage;

    /// <summary>Keeps the screen awake (true) or gives screen sleep back to the system setting (false).</summary>
    public static Action<bool> KeepScreenOn { get; set; } = DefaultKeepScreenOn;

    /// <summary>Plays a session from the main menu (the end screen's next session).</summary>
    public static Action<Stage, SessionV2> LoadSession { get; set; } = DefaultLoadSession;

    /// <summary>Opens a web address in the system browser (the store page).</summary>
    public static Action<string> OpenUrl { get; set; } = url => new LinkOpener(Log.Info).Open(url);

    /// <summary>A custom usage event.</summary>
    public static Action<string> SendEvent { get; set; } = DefaultEvent;

    /// <summary>The help screen opened from the quit panel, over the given parent; none until the help screen registers.</summary>
    public static Action<Node>? OpenFaq { get; set; }

    /// <summary>Puts every entry back to its default (tests).</summary>
    public static void Reset()
    {
        Loading = DefaultLoading;
        ShowMessage2CTA = DefaultChoice;
        Share = DefaultShare;
        ConnectionCheck = DefaultConnectionCheck;
        LoadImage = DefaultLoadImage;
        KeepScreenOn = DefaultKeepScreenOn;
        LoadSession = DefaultLoadSession;
        OpenUrl = url => new LinkOpener(Log.Info).Open(url);
        SendEvent = DefaultEvent;
        OpenFaq = null;
        s_screen?.Dispose();
        s_screen = null;
    }

    static ScreenSleepControl? s_screen;

    static void DefaultKeepScreenOn(bool on)
    {
        if (on)
        {
            s_screen ??= new ScreenSleepControl(Log.Info);
            _ = s_screen.Inhibit();
        }
        else
        {
            _ = s_screen?.Release();
        }
    }

    static void DefaultLoading(Stage stage, bool show) => BusyOverlay.Set(stage, show);

    static void DefaultChoice(Stage stage, string title, string text, string cta1, string cta2, Action a1, Action a2)
        => Dialogs.ShowChoice(stage, title, text, cta1, cta2, a1, a2);

    static void DefaultShare(Stage stage, string title, string text, byte[]? picture, Action<bool>? action)
    {
        // The desktop saver writes PNG pictures; a JPEG quote is shared by its link only.
        Func<byte[], Task<string?>>? save = picture is { Length: > 8 } && picture[0] == 0x89 && picture[1] == (byte)'P'
            ? bytes => new PictureSaver(Log.Info).SaveAsync(bytes)
            : null;
        var labels = new SharePanel.Labels
        {
            Copy = T("share/copy"),
            Save = T("share/save"),
            Done = T("share/done"),
            Copied = T("share/copied"),
            Saved = T("share/saved"),
            NotSaved = T("share/not saved"),
        };
        SharePanel.Show(stage, title, text, picture, _ =>
        {
            Log.Info("Sharing flow is finished, User has retured to the app");
            action?.Invoke(true);
        }, new WindowClipboard(), save, labels);
    }

    static string T(string term) => Halvo.Engine.Localization.Localizer.Instance.Text(term);

    static IEnumerator DefaultConnectionCheck(Action<bool> action)
    {
        if (data.ServerBase is null)
        {
            action(false);
            yield break;
        }
        var ping = data.Post(Endpoints.Ping, [], TimeSpan.FromSeconds(2));
        yield return ping.Completion;
        action(ping.Succeeded);
    }

    static IEnumerator DefaultLoadImage(string name, Image img)
    {
        var path = data.LocalMediaPath(MediaFiles.PicPrefix, name, ".png");
        if (path is null)
        {
            yield break;
        }
        if (!File.Exists(path))
        {
            if (data.CdnUrl(CdnFolders.ProgramIcon, name, ".png") is not { } url)
            {
                yield break;
            }
            var request = data.Http.DownloadToFile(url, path, TimeSpan.FromSeconds(15));
            yield return request.Completion;
            if (!request.Succeeded)
            {
                Log.Info("Picture " + name + ": " + request.Error);
                yield break;
            }
        }
        if (img.Node is { IsDestroyed: false } && Sprite.FromFile(path) is { } sprite)
        {
            img.Sprite = sprite;
        }
    }

    // The main menu is found by its object name, as every screen finds it.
    static void DefaultLoadSession(Stage stage, SessionV2 ses)
    {
        var menu = stage.Find("menumanager");
        var target = menu?.Components.FirstOrDefault(c => c.GetType().Name == "menumanager");
        var method = target?.GetType().GetMethod("LoadSession", BindingFlags.Public | BindingFlags.Instance, [typeof(SessionV2), typeof(Node)]);
        if (method is null)
        {
            Log.Warn("No main menu to load session " + ses.id);
            return;
        }
        method.Invoke(target, [ses, null]);
    }

    static void DefaultEvent(string name)
    {
        if (data.ServerBase is not null)
        {
            data.Post(Endpoints.Event, [new("name", name), new("params", "{}")]);
        }
    }
}
