namespace Halvo.Contract;

/// <summary>Paths of the back end, under the server base URL (no leading slash): the application posts to them, the server maps them.</summary>
public static class Endpoints
{
    /// <summary>POST "query" = a write statement; answer not read.</summary>
    public const string Write = "halvo/halvov2/halvopost.php";
    /// <summary>POST "query" = a select; a JSON array of rows.</summary>
    public const string Select = "halvo/2019/jsonselect.php";
    /// <summary>POST "query" = a select; one JSON object, the first row.</summary>
    public const string SelectSingle = "halvo/2019/jsonselectsingleline.php";
    /// <summary>POST, empty form: the server's Unix time in seconds, as text.</summary>
    public const string Ping = "ping.php";
    public const string LaunchApp = "halvo/2019/launchapp.php";
    public const string StartingUp = "halvo/2019/sartingup.php";
    public const string TrackerManager = "halvo/2019/trackermanager.php";
    public const string AnswerQuestion = "halvo/answerquestion.php";
    public const string LevelUp = "halvo/levelup.php";
    public const string DaysInARow = "halvo/daysinarow.php";
    public const string EndFundation = "halvo/endfundation.php";
    public const string SignUp = "halvo/halvov2/signuphalvo2020.php";
    public const string SignIn = "halvo/halvov2/signin2019.php";
    public const string RecoverPass = "halvo/halvov2/recoverpassv2.php";
    public const string RegisterToEmail = "halvo/halvov2/registertoemail.php";
    public const string DeleteAccount = "halvo/halvov2/deleteaccount.php";
    /// <summary>POST "name", "params" (JSON object text); answer not read.</summary>
    public const string Event = "halvo/event.php";
    /// <summary>POST; revokes the caller's token.</summary>
    public const string Logout = "halvo/logout.php";
    public const string Health = "health";
    /// <summary>The CDN's files, under the server base URL (its own base URL may point elsewhere).</summary>
    public const string Cdn = "cdn";

    /// <summary>The answer header carrying a new session token (sign-up, sign-in).</summary>
    public const string TokenHeader = "X-Halvo-Token";
}

/// <summary>Folders of the content-delivery network, under the CDN base URL.</summary>
public static class CdnFolders
{
    /// <summary>Session audio: <c>url</c> (+ chosen minutes) + ".mp3".</summary>
    public const string Audio = "halvo/";
    /// <summary>Sleep story audio: <c>url</c> + ".mp3".</summary>
    public const string SleepStory = "halvo/sleep/Story/";
    /// <summary>Affirmation audio variants.</summary>
    public const string Positive = "halvo/Positive/";
    /// <summary>Ambient sound audio: <c>audio</c> + ".mp3".</summary>
    public const string Sound = "halvo/sound/";
    /// <summary>Pre-mixed background mix audio.</summary>
    public const string Mix = "halvo/Mix/";
    /// <summary>Program icons: <c>image</c> + ".png".</summary>
    public const string ProgramIcon = "halvo/Program_icon/";
    /// <summary>Program thumbnails: <c>thunbmail</c> + ".png".</summary>
    public const string Thumbnail = "halvo/Thunmbmail/";
    /// <summary>Sound icons: <c>audio</c> + ".png".</summary>
    public const string SoundIcon = "halvo/Sound_icon/";
    /// <summary>Intro videos: the program's <c>video</c>.</summary>
    public const string Intro = "halvo/intro/";
    /// <summary>Quote pictures for sharing and level-up.</summary>
    public const string Quotes = "halvo/quotes/";
}
