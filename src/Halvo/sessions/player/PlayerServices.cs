using System.Collections;
using System.Reflection;
using Halvo.Engine;
using Halvo.Engine.Platform;
using myclass;

namespace Halvo.sessions;

/// <summary>
/// What the player, the end screen and the level-up screen call in other parts of the application: the busy
/// overlay, dialogs and the share sheet (the native bridge), the connectivity check, program pictures, screen
/// sleep, the main menu's session loading, the help screen and usage events. Each entry defaults to the part that
/// owns the service; tests replace the few whose effect they watch.
/// </summary>
public static class PlayerServices
{
    /// <summary>The product's web site, given with shared pictures.</summary>
    public static string WebSite { get; set; } = "https://halvo.app/";

    /// <summary>The application's page in the store, opened by the rating request.</summary>
    public static string StorePage { get; set; } = "https://halvo.app/download";

    /// <summary>Shows (true) or hides (false) the full-screen busy overlay.</summary>
    public static Action<bool> Loading { get; set; } = special.Loading;

    /// <summary>Two-button dialog: title, text, first and second captions, the action of each button.</summary>
    public static Action<string, string, string, string, Action, Action> ShowMessage2CTA { get; set; } = TesselManager.ShowMessage2CTA;

    /// <summary>Share sheet: title, text (a web address), picture (PNG or JPEG bytes), and a callback once the user is back.</summary>
    public static Action<string, string, byte[]?, Action<bool>?> Share { get; set; } = TesselManager.Share;

    /// <summary>A routine that calls back exactly once with whether the back end is reachable.</summary>
    public static Func<Action<bool>, IEnumerator> ConnectionCheck { get; set; } = special.GetInternetConnectionState;

    /// <summary>A routine putting a session's or program's picture into an image.</summary>
    public static Func<string, Image, IEnumerator> LoadImage { get; set; } = data.LoadImage;

    /// <summary>Keeps the screen awake (true) or gives screen sleep back to the system setting (false).</summary>
    public static Action<bool> KeepScreenOn { get; set; } = DefaultKeepScreenOn;

    /// <summary>Plays a session from the main menu (the end screen's next session).</summary>
    public static Action<Stage, SessionV2> LoadSession { get; set; } = DefaultLoadSession;

    /// <summary>Opens a web address in the system browser (the store page).</summary>
    public static Action<string> OpenUrl { get; set; } = DefaultOpenUrl;

    /// <summary>A custom usage event.</summary>
    public static Action<string> SendEvent { get; set; } = Analytics.CustomEvent;

    /// <summary>The help screen opened from the quit panel, over the given parent.</summary>
    public static Action<Node>? OpenFaq { get; set; } = DefaultOpenFaq;

    /// <summary>Puts every entry back to its default (tests).</summary>
    public static void Reset()
    {
        Loading = special.Loading;
        ShowMessage2CTA = TesselManager.ShowMessage2CTA;
        Share = TesselManager.Share;
        ConnectionCheck = special.GetInternetConnectionState;
        LoadImage = data.LoadImage;
        KeepScreenOn = DefaultKeepScreenOn;
        LoadSession = DefaultLoadSession;
        OpenUrl = DefaultOpenUrl;
        SendEvent = Analytics.CustomEvent;
        OpenFaq = DefaultOpenFaq;
        _screen?.Dispose();
        _screen = null;
    }

    static ScreenSleepControl? _screen;

    static void DefaultOpenFaq(Node parent) => Halvo.settings.faq.Open(parent);

    static void DefaultKeepScreenOn(bool on)
    {
        if (on)
        {
            _screen ??= new ScreenSleepControl(Log.Info);
            _ = _screen.Inhibit();
        }
        else
        {
            _ = _screen?.Release();
        }
    }

    static void DefaultOpenUrl(string url) => new LinkOpener(Log.Info).Open(url);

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
}

/// <summary>A player's hold on screen sleep: kept awake from <see cref="Keep"/>, given back once by <see cref="Release"/>.</summary>
public sealed class ScreenHold
{
    bool _held;

    public void Keep()
    {
        if (!_held)
        {
            _held = true;
            PlayerServices.KeepScreenOn(true);
        }
    }

    public void Release()
    {
        if (_held)
        {
            _held = false;
            PlayerServices.KeepScreenOn(false);
        }
    }
}
