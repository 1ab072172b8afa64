using System.Collections;
using System.Globalization;
using Halvo.Engine;
using Halvo.platform;
using Halvo.sessions;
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
/// What the main menu and the program screens call in other parts of the application: dialogs, the connectivity
/// check, the image cache, the mixer, reminder notifications, the overlays other screens own, the session player
/// and usage events. Each entry points at the shared service, or is empty (nothing opens) until the part that owns
/// it registers. Tests keep the defaults and look at what they produce (a dialog, a request, a file).
/// </summary>
public static class MenuServices
{
    /// <summary>One-button message "Halvo" / text / "Ok".</summary>
    public static Action<string> ShowMessage { get; set; } = special.ShowMessage;

    /// <summary>Two-button dialog: title, text, first and second captions, the action of each button.</summary>
    public static Action<string, string, string, string, Action, Action> ShowMessage2CTA { get; set; } = TesselManager.ShowMessage2CTA;

    /// <summary>The full-screen video player for a URL.</summary>
    public static Action<string> ShowVideo { get; set; } = url => TesselManager.ShowVideo(url, null);

    /// <summary>A routine that calls back exactly once with whether the back end is reachable.</summary>
    public static Func<Action<bool>, IEnumerator> ConnectionCheck { get; set; } = special.GetInternetConnectionState;

    /// <summary>A routine putting a program icon into an image and fading it in.</summary>
    public static Func<string, Image, IEnumerator> LoadImage { get; set; } = data.LoadImage;

    /// <summary>A routine putting a video thumbnail into an image.</summary>
    public static Func<string, Image, IEnumerator> LoadThumnbmail { get; set; } = data.LoadThumnbmail;

    /// <summary>The sound mixer of the Sounds tab; none until the mixer registers.</summary>
    public static IMixerPanel? Mixer { get; set; }

    /// <summary>The reminders' notifications.</summary>
    public static INotificationScheduler? Notifications { get; set; } = Halvo.reminders.notification_manager.Scheduler;

    /// <summary>Overlays other screens own; each is opened over the main scene when registered.</summary>
    public static Action<menumanager>? OpenOnboarding { get; set; } = Halvo.onboarding.onboardingV2.Open;
    public static Action<menumanager>? OpenQuestion { get; set; } = Halvo.onboarding.managequestion.Open;
    public static Action<menumanager>? OpenSettings { get; set; } = menu => Halvo.settings.settings_manager.Open(menu);
    public static Action<menumanager, ProgramV2>? OpenNewsCard { get; set; } = Halvo.settings.WhatsNew.Open;

    /// <summary>Free meditation player: session, minutes, bell at end, bell every minute, breathing guide.</summary>
    public static Action<menumanager, SessionV2, int, bool, bool, bool> OpenFreeMeditation { get; set; } = sleep.freemeditationplayer.Open;

    /// <summary>The session player's own factory.</summary>
    public static Func<Node, SessionV2, string, bool, Component?> DefaultCreatePlayer { get; } = SessionPlayer.Create;

    /// <summary>Creates the session player under a parent for a session and the audio file it plays (streamed or kept).</summary>
    public static Func<Node, SessionV2, string, bool, Component?>? CreatePlayer { get; set; } = SessionPlayer.Create;

    /// <summary>A usage event with its parameters (sent to the back end's event endpoint).</summary>
    public static Action<string, IReadOnlyDictionary<string, object>> SendEvent { get; set; } = Analytics.CustomEvent;
}

/// <summary>Small text helpers of the menu screens.</summary>
public static class MenuText
{
    /// <summary>The text of a term in the current language.</summary>
    public static string T(string term) => Halvo.Engine.Localization.Localizer.Instance.Text(term);

    /// <summary>"session/sessionnbr2" ("$ sessions") with every "$" replaced by the count; "session/sessionnbr1" for one.</summary>
    public static string SessionCount(int n)
        => T(IsSingular(n) ? "session/sessionnbr1" : "session/sessionnbr2").Replace("$", n.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>Whether a count takes the singular in the current language (French counts 0 and 1 as singular).</summary>
    public static bool IsSingular(int n) => Halvo.Engine.Localization.Localizer.Instance.CurrentLanguageCode == "fr" ? n < 2 : n == 1;
}
