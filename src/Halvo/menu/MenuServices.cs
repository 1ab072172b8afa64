using System.Collections;
using System.Globalization;
using System.Text.Json;
using Halvo.Engine;
using myclass;

namespace Halvo.menu;

/// <summary>The ambient-sound mixer as the main menu sees it: the Sounds tab shows and hides it.</summary>
public interface IMixerPanel
{
    void ShowMusic();
    void HideMusic();
}

/// <summary>The local notifications of the reminders, as the main menu schedules them at start.</summary>
public interface INotificationScheduler
{
    /// <summary>Cancels the general reminder notifications.</summary>
    void CancelClassicNotif();

    /// <summary>Schedules the general notification (for users without reminders).</summary>
    void classicnotification();

    /// <summary>A routine scheduling one reminder's notifications; the next reminder waits for its end.</summary>
    IEnumerator NotifyReminder(Reminder reminder);
}

/// <summary>
/// What the main menu and the program screens call in other parts of the application: native-style dialogs, the
/// connectivity check, the image cache, the mixer, reminder notifications, the overlays other screens own, the
/// session player and usage events. Each entry has a working default (or does nothing when the service is absent);
/// the part that owns a service points its entry at itself once at start. Tests keep the defaults and look at what
/// they produce (a dialog on the stage, a request to the back end, a file).
/// </summary>
public static class MenuServices
{
    /// <summary>One-button message "Halvo" / text / "Ok".</summary>
    public static Action<string> ShowMessage { get; set; } = text =>
    {
        if (CurrentStage is { } stage)
        {
            Dialogs.ShowMessage(stage, "Halvo", text, "Ok", () => Log.Info("Ok pressed"));
        }
        else
        {
            Log.Info("Message: " + text);
        }
    };

    /// <summary>Two-button dialog: title, text, first and second captions, the action of each button.</summary>
    public static Action<string, string, string, string, Action, Action> ShowMessage2CTA { get; set; } = (title, text, cta1, cta2, a1, a2) =>
    {
        if (CurrentStage is { } stage)
        {
            Dialogs.ShowChoice(stage, title, text, cta1, cta2, a1, a2);
        }
    };

    /// <summary>The full-screen video player for a URL.</summary>
    public static Action<string> ShowVideo { get; set; } = url =>
        new Halvo.Engine.Platform.VideoPlayer(a => CurrentStage?.Post(a), Log.Info).Show(url, () => Log.Info("Video closed"));

    /// <summary>A routine that calls back exactly once with whether the back end is reachable.</summary>
    public static Func<Action<bool>, IEnumerator> ConnectionCheck { get; set; } = Connectivity.GetInternetConnectionState;

    /// <summary>A routine putting a program icon into an image and fading it in.</summary>
    public static Func<string, Image, IEnumerator> LoadImage { get; set; } = ImageCache.LoadImage;

    /// <summary>A routine putting a video thumbnail into an image.</summary>
    public static Func<string, Image, IEnumerator> LoadThumnbmail { get; set; } = ImageCache.LoadThumnbmail;

    /// <summary>The sound mixer of the Sounds tab; none until the mixer registers.</summary>
    public static IMixerPanel? Mixer { get; set; }

    /// <summary>The reminders' notifications; none until the notification part registers.</summary>
    public static INotificationScheduler? Notifications { get; set; }

    /// <summary>Overlays other screens own; each is opened over the main scene when registered.</summary>
    public static Action<menumanager>? OpenOnboarding { get; set; }
    public static Action<menumanager>? OpenQuestion { get; set; }
    public static Action<menumanager>? OpenSettings { get; set; }
    public static Action<menumanager, ProgramV2>? OpenNewsCard { get; set; }

    /// <summary>Free meditation player: session, minutes, bell at end, bell every minute, breathing guide.</summary>
    public static Action<menumanager, SessionV2, int, bool, bool, bool>? OpenFreeMeditation { get; set; }

    /// <summary>Creates the session player under a parent for a session and the audio file it plays (streamed or kept).</summary>
    public static Func<Node, SessionV2, string, bool, Component?>? CreatePlayer { get; set; }

    /// <summary>A usage event with its parameters (sent to the back end's event endpoint).</summary>
    public static Action<string, IReadOnlyDictionary<string, object>> SendEvent { get; set; } = PostEvent;

    /// <summary>The stage of the main scene, for the dialogs; set by the main menu when it starts.</summary>
    public static Stage? CurrentStage { get; set; }

    static void PostEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        if (data.ServerBase is null)
        {
            return;
        }
        var json = JsonSerializer.Serialize(parameters.ToDictionary(p => p.Key, p => p.Value));
        data.Post(Endpoints.Event, [new("name", name), new("params", json)]);
    }
}

/// <summary>The back-end reachability check: two short pings, one callback.</summary>
public static class Connectivity
{
    /// <summary>
    /// Pings the back end (2 s), and once more (3 s) after half a second when the first fails; calls
    /// <paramref name="action"/> exactly once with the result. Each attempt leaves a line in the debug log.
    /// </summary>
    public static IEnumerator GetInternetConnectionState(Action<bool> action)
    {
        var first = data.Post(Endpoints.Ping, [], TimeSpan.FromSeconds(2));
        yield return first.Completion;
        if (first.Succeeded)
        {
            data.AddDebug("OK 1");
            action(true);
            yield break;
        }
        data.AddDebug("Fail 1 : " + first.Error);
        yield return Wait.Seconds(0.5);
        var second = data.Post(Endpoints.Ping, [], TimeSpan.FromSeconds(3));
        yield return second.Completion;
        if (second.Succeeded)
        {
            data.AddDebug("OK 2");
            action(true);
            yield break;
        }
        data.AddDebug("Fail 2 : " + second.Error);
        action(false);
    }
}

/// <summary>Program icons and video thumbnails, downloaded once from the CDN and kept in the data folder.</summary>
public static class ImageCache
{
    public static IEnumerator LoadImage(string strImg, Image img)
    {
        var path = data.LocalMediaPath(MediaFiles.PicPrefix, strImg, ".png");
        if (path is not null)
        {
            if (File.Exists(path))
            {
                SetSprite(img, ReadBytes(path), strImg);
            }
            else if (data.CdnUrl(CdnFolders.ProgramIcon, strImg, ".png") is { } url)
            {
                var request = data.Http.Get(url);
                yield return request.Completion;
                if (!request.Succeeded)
                {
                    Log.Info("Icon " + strImg + ": " + request.Error);
                }
                else
                {
                    Keep(path, request.Bytes);
                    SetSprite(img, request.Bytes, strImg);
                }
            }
        }
        if (img.Node is null || img.Node.IsDestroyed)
        {
            yield break;
        }
        img.Node.SetActive(true);
        var from = img.Color;
        if (from.A < 255)
        {
            float elapsed = 0;
            while (elapsed <= 0.5f)
            {
                img.Color = from.Lerp(from.WithAlpha(1), elapsed / 0.5f);
                yield return null;
                elapsed += img.Node.Stage?.DeltaTime ?? 0.5f;
            }
        }
        img.Color = Rgba.White;
    }

    public static IEnumerator LoadThumnbmail(string strImg, Image img)
    {
        var path = data.LocalMediaPath(MediaFiles.ThumbPrefix, strImg, ".png");
        if (path is null)
        {
            yield break;
        }
        if (File.Exists(path))
        {
            SetSprite(img, ReadBytes(path), strImg);
            yield break;
        }
        if (data.CdnUrl(CdnFolders.Thumbnail, strImg, ".png") is not { } url)
        {
            yield break;
        }
        var request = data.Http.Get(url);
        yield return request.Completion;
        if (!request.Succeeded)
        {
            Log.Info("Thumbnail " + strImg + ": " + request.Error);
            yield break;
        }
        Keep(path, request.Bytes);
        SetSprite(img, request.Bytes, strImg);
    }

    static byte[] ReadBytes(string path)
    {
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info(path + ": " + e.Message);
            return [];
        }
    }

    static void Keep(string path, byte[] bytes)
    {
        try
        {
            Halvo.Engine.Storage.AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            data.AddDebug("Cannot keep " + Path.GetFileName(path) + ": " + e.Message);
        }
    }

    static void SetSprite(Image img, byte[] bytes, string what)
    {
        if (bytes.Length == 0 || img.Node is null || img.Node.IsDestroyed)
        {
            return;
        }
        var sprite = Sprite.FromBytes(bytes, what);
        if (sprite is not null)
        {
            img.Sprite = sprite;
        }
    }
}

/// <summary>Small text helpers of the menu screens.</summary>
public static class MenuText
{
    /// <summary>The text of a term in the current language.</summary>
    public static string T(string term) => Halvo.Engine.Localization.Localizer.Instance.Text(term);

    /// <summary>"session/sessionnbr2" with every "$" replaced by the count.</summary>
    public static string SessionCount(int n) => T("session/sessionnbr2").Replace("$", n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
}
