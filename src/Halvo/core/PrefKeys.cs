using System.Globalization;

namespace Halvo;

/// <summary>Every key of the local preferences, in one place. Log-out and account deletion clear them all.</summary>
public static class PrefKeys
{
    /// <summary>int: the signed-in player id; its presence means "signed in".</summary>
    public const string PlayerId = "halvo_player_id";
    /// <summary>text: the account's bearer token for the back end. Never logged.</summary>
    public const string SessionTokenKey = "halvo_session_token";
    /// <summary>text: generated guest name.</summary>
    public const string PlayerName = "halvo_player_name";
    /// <summary>text: the player's e-mail for the end-of-program report.</summary>
    public const string PlayerEmail = "halvo_player_email";
    /// <summary>text: last main tab shown ("Meditate", "Affirmation", "Sleep", "Sounds").</summary>
    public const string LastTabActive = "halvo_last_tab_active";
    /// <summary>text: tab a tab strip opens on.</summary>
    public const string LastOpenenedTab = "LastOpenenedTab";
    /// <summary>int 1: the onboarding was finished or skipped.</summary>
    public const string Onboarding = "Halvo_Onboarding";
    /// <summary>text: an <c>Attrib</c> of the last app open from a link, waiting to be consumed.</summary>
    public const string OpenAttribution = "HalvoOpenAttribution";
    /// <summary>text: a <c>Historique</c> saved when the application quit during a session.</summary>
    public const string SessionForceQuit = "SessionForceQuit";
    /// <summary>int: number of start-up time-outs so far.</summary>
    public const string ErrorLoadAmount = "ErrorLoadAmount";
    /// <summary>(any): deleted when the main menu starts.</summary>
    public const string JustFinishSession = "halvo_just_finish_session";
    /// <summary>int 1: a free meditation was completed.</summary>
    public const string JustFinishedFreeMeditation = "halvo_just_finished_free_meditation";
    /// <summary>int 1: the user was sent to the store to rate the application (from the end screen or the rate-us panel).</summary>
    public const string Rated = "halvorated";
    /// <summary>int 1: set right after all preferences are cleared on log-out and account deletion.</summary>
    public const string Tutorial = "halvo_tutorial";
    /// <summary>text: the language chosen in the settings ("en", "fr"); wins over the environment's. Kept over log-out.</summary>
    public const string Language = "halvo_language";
    /// <summary>int 1: the conversion of older saved mixes was done.</summary>
    public const string BackupMixFromPrevious = "backepupmixfromprevious";
    /// <summary>int 1: the mixer's sleep timer fades the sounds out over its last 30 seconds.</summary>
    public const string SoundTimerFade = "halvo_sound_timer_fade";

    public const string TutoPrefix = "tuto_";
    public const string FavoritePrefix = "halvofavorite_";
    public const string AnswerQuestionPrefix = "halvoanswerquestion_";
    public const string SoundMixesSavedPrefix = "SoundMixesSaved";
    public const string ReminderPrefix = "Halvo_Reminder_";
    public const string SleepReminderPrefix = "Halvo_Sleep_Reminder_";
    public const string ReminderTimePart = "Time_";
    public const string ReminderWeekDayPart = "WeekDay_";

    /// <summary>int 1: that tutorial overlay was shown.</summary>
    public static string Tuto(string tutorialName) => TutoPrefix + tutorialName;

    /// <summary>int 1: the session is a favourite (deleted when it no longer is).</summary>
    public static string Favorite(int sessionId) => FavoritePrefix + sessionId.ToString(CultureInfo.InvariantCulture);

    /// <summary>int 1: the user answered that survey question.</summary>
    public static string AnswerQuestion(string question) => AnswerQuestionPrefix + question;

    /// <summary>text: a saved mix in the older text form, n = 0..99.</summary>
    public static string SoundMixesSaved(int n) => SoundMixesSavedPrefix + n.ToString(CultureInfo.InvariantCulture);

    /// <summary>text: "HH:mm" of a reminder in the older form.</summary>
    public static string ReminderTime(bool sleep, int reminderId)
        => (sleep ? SleepReminderPrefix : ReminderPrefix) + ReminderTimePart + reminderId.ToString(CultureInfo.InvariantCulture);

    /// <summary>text: seven day flags Monday..Sunday of a reminder in the older form.</summary>
    public static string ReminderWeekDay(bool sleep, int reminderId)
        => (sleep ? SleepReminderPrefix : ReminderPrefix) + ReminderWeekDayPart + reminderId.ToString(CultureInfo.InvariantCulture);
}
