using Halvo.Engine;
using Halvo.Engine.Platform;
using Halvo.platform;

namespace Halvo;

/// <summary>
/// The one facade over the platform's dialogs, sharing, video, busy overlay and local notifications. On the
/// desktop the dialogs, the share panel and the busy overlay are modal layers of the stage; videos and
/// notifications go to the desktop's own services. Every callback runs on the main thread.
/// </summary>
public static class TesselManager
{
    /// <summary>The stage the dialogs are shown on (set at start).</summary>
    public static Stage? Stage { get; set; }

    public static NotificationService? Notifications { get; set; }
    public static VideoPlayer? Video { get; set; }
    public static PictureSaver? Pictures { get; set; }

    /// <summary>Puts a text on the clipboard; the window installs the real one.</summary>
    public static Action<string> CopyToClipboard { get; set; } = _ => { };

    /// <summary>Where the bridge's log lines go (the platform console by default).</summary>
    public static Action<string> Log { get; set; } = line => Engine.Log.Info(line);

    /// <summary>Points the bridge at a stage and the desktop services (any may be null: that service then reports failure).</summary>
    public static void Configure(Stage stage, NotificationService? notifications = null, VideoPlayer? video = null, PictureSaver? pictures = null)
    {
        Stage = stage;
        Notifications = notifications;
        Video = video;
        Pictures = pictures;
    }

    /// <summary>Forgets the stage and services (tests).</summary>
    public static void Reset()
    {
        Stage = null;
        Notifications = null;
        Video = null;
        Pictures = null;
        CopyToClipboard = _ => { };
        Log = line => Engine.Log.Info(line);
    }

    /// <summary>An alert with one button <paramref name="cta"/>; pressing it calls <paramref name="action"/> when given.</summary>
    public static void ShowMessage1CTA(string title, string msg, string cta, Action? action)
    {
        if (Stage == null) { Log("Message not shown (no window): " + msg); return; }
        Dialogs.ShowMessage(Stage, title, msg, cta, action);
    }

    /// <summary>An alert with a positive button <paramref name="cta1"/> and a negative one <paramref name="cta2"/>.</summary>
    public static void ShowMessage2CTA(string title, string msg, string cta1, string cta2, Action action1, Action action2)
    {
        if (Stage == null) { Log("Message not shown (no window): " + msg); return; }
        Dialogs.ShowChoice(Stage, title, msg, cta1, cta2, action1, action2);
    }

    /// <summary>
    /// The share panel: the link can be copied and the picture saved to the user's Pictures folder. When the user
    /// closes it, the flow is over and <paramref name="action"/> gets true whatever was chosen.
    /// </summary>
    public static void Share(string title, string text, byte[]? image, Action<bool>? action)
    {
        if (Stage == null) { Log("Share not shown (no window)"); action?.Invoke(true); return; }
        var labels = new SharePanel.Labels
        {
            Copy = Localize.T("share/Copy link"), Save = Localize.T("share/Save picture"), Done = Localize.T("share/Done"),
            Copied = Localize.T("share/Copied"), Saved = Localize.T("share/Saved") + " {0}", NotSaved = Localize.T("share/Not saved"),
        };
        Func<byte[], Task<string?>>? save = Pictures == null ? null : png => Pictures.SaveAsync(png);
        SharePanel.Show(Stage, title, text, image, ok =>
        {
            Log("Sharing flow is finished, User has retured to the app");
            action?.Invoke(true);
        }, new DelegateClipboard(), save, labels);
    }

    /// <summary>True shows a full-screen busy overlay that takes every tap; false removes it.</summary>
    public static void ShowLockScreen(bool show)
    {
        if (Stage != null) BusyOverlay.Set(Stage, show);
    }

    /// <summary>Whether the busy overlay is up.</summary>
    public static bool IsLockScreenShown => Stage != null && BusyOverlay.IsShown(Stage);

    /// <summary>Asks whether notifications may be posted; <paramref name="action"/> gets the answer.</summary>
    public static void Request_Notification(Action<bool> action)
    {
        if (Notifications == null) { action(false); return; }
        _ = Notifications.RequestPermission(action);
    }

    /// <summary>One notification titled "Halvo", delivered once <paramref name="seconds"/> from now, known by <paramref name="id"/>.</summary>
    public static void SetupNotification(string text, int seconds, int id, Action<bool>? action) =>
        Setup(id, action, (service, answer) => service.Schedule(id, "Halvo", text, seconds, answer));

    /// <summary>One notification titled "Halvo" at the moment <paramref name="due"/> (a reminder's wall time, exact to the second).</summary>
    public static void SetupNotificationAt(string text, DateTimeOffset due, int id, Action<bool>? action) =>
        Setup(id, action, (service, answer) => service.ScheduleAt(id, "Halvo", text, due, answer));

    static void Setup(int id, Action<bool>? action, Func<NotificationService, Action<bool>, Task> schedule)
    {
        if (Notifications == null)
        {
            Log("Error notif : no notification service");
            action?.Invoke(false);
            return;
        }
        _ = schedule(Notifications, ok =>
        {
            if (!ok) Log("Error notif : the notification " + id + " could not be scheduled");
            action?.Invoke(ok);
        });
    }

    /// <summary>Removes the pending and the delivered notification with that id.</summary>
    public static void CancelNotificationId(int id)
    {
        if (Notifications != null) _ = Notifications.Cancel(id);
    }

    /// <summary>Cancels every notification still pending, whoever scheduled it (log-out, account deletion).</summary>
    public static Task CancelAllNotifications()
    {
        if (Notifications is not { } service) return Task.CompletedTask;
        return Task.WhenAll(service.Entries.Where(e => !e.Delivered).Select(e => service.Cancel(e.Id)).ToList());
    }

    /// <summary>
    /// Plays a remote video full screen in the system's player; "Video closed" is logged when it ends. Without a
    /// player the address is shown to copy.
    /// </summary>
    public static void ShowVideo(string url, Action? action)
    {
        void Closed() { Log("Video closed"); action?.Invoke(); }
        if (Video == null) { Log("Video not shown: no player"); Closed(); }
        else if (Video.Show(url, Closed))
        {
            return;
        }

        if (WebLink.Check(url, ["http", "https"], out _) != null) ShowAddress(Localize.T("link/No video player"), url);
    }

    /// <summary>A message that no program could open an address, with the address and a button that copies it.</summary>
    public static void ShowAddress(string message, string address)
    {
        if (Stage == null) { Log("Message not shown (no window): " + message + " " + address); return; }
        Dialogs.ShowChoice(Stage, "Halvo", message + "\n" + address, Localize.T("link/Copy"), Localize.T("link/Close"),
            () => CopyToClipboard(address), () => { });
    }
}

/// <summary>The clipboard the share panel writes to: whatever <see cref="TesselManager.CopyToClipboard"/> does.</summary>
sealed class DelegateClipboard : IClipboard
{
    string _last = "";

    public string Text
    {
        get => _last;
        set { _last = value; TesselManager.CopyToClipboard(value); }
    }
}
