using System.Diagnostics;
using Halvo.Engine.Net;
using Halvo.Engine.Storage;
using myclass;

namespace Halvo;

/// <summary>
/// The application's shared state for the whole process: the signed-in user, the catalog, the history and the
/// lists derived from it, the reminders, the server clock and the debug log. Read and written on the main
/// thread only. The load sequence fills it; every screen reads it; nothing in it is saved implicitly.
/// </summary>
public static partial class data
{
    private static User _user = new();
    private static List<Historique> _historique = [];
    private static List<string> historyDate = [];
    private static List<int> historyId = [];
    private static List<ProgramV2> _program = [];
    private static List<SessionV2> _session = [];
    private static List<string> _categories = [];
    private static List<Reminder> _reminders = [];
    private static ProgramV2? _programFreeMeditation;
    private static ProgramV2? _programRelaxingSound;
    private static SessionV2? _sessionFreeMeditation;
    private static SessionV2? _sessionRelaxingSound;
    private static DateTime _dtNowServer = DateTime.MinValue;
    private static float _fLastDateRefresh;
    private static bool bHowdoYouFeelTodayShown;
    private static List<string> _ListDebug = [];

    private static readonly Stopwatch SinceStart = Stopwatch.StartNew();
    private static string? _dataPath;
    private static Preferences? _prefs;
    private static Http? _http;

    public static User user { get => _user; set => _user = value ?? new User(); }
    public static List<Historique> historique { get => _historique; set => _historique = value ?? []; }
    /// <summary>"yyyy-MM-dd" of every day with a finished play (90 % or more), once each, in history order.</summary>
    public static List<string> HistoriesDate { get => historyDate; set => historyDate = value ?? []; }
    /// <summary>Ids of the sessions with a finished play (90 % or more), once each, in history order.</summary>
    public static List<int> HistoryIds { get => historyId; set => historyId = value ?? []; }
    public static List<ProgramV2> program { get => _program; set => _program = value ?? []; }
    public static List<SessionV2> session { get => _session; set => _session = value ?? []; }
    public static List<string> Categories { get => _categories; set => _categories = value ?? []; }
    public static List<Reminder> Reminders { get => _reminders; set => _reminders = value ?? []; }
    /// <summary>Built-in program id 0.</summary>
    public static ProgramV2? ProgFreeMeditation { get => _programFreeMeditation; set => _programFreeMeditation = value; }
    /// <summary>Built-in program id -1.</summary>
    public static ProgramV2? ProgRelaxingSound { get => _programRelaxingSound; set => _programRelaxingSound = value; }
    /// <summary>Built-in session id 0.</summary>
    public static SessionV2? SesFreeMeditation { get => _sessionFreeMeditation; set => _sessionFreeMeditation = value; }
    /// <summary>Built-in session id -1.</summary>
    public static SessionV2? SesRelaxingSound { get => _sessionRelaxingSound; set => _sessionRelaxingSound = value; }
    /// <summary>The back end's time (UTC) at the last refresh.</summary>
    public static DateTime DateNowServer { get => _dtNowServer; set => _dtNowServer = value; }
    /// <summary>Engine time, in seconds, at which <see cref="DateNowServer"/> was last set.</summary>
    public static float fLastDateRefresh { get => _fLastDateRefresh; set => _fLastDateRefresh = value; }
    /// <summary>The "how do you feel today" panel was already offered in this process.</summary>
    public static bool HowDoYouFeelToday { get => bHowdoYouFeelTodayShown; set => bHowdoYouFeelTodayShown = value; }
    /// <summary>The debug log attached to support e-mails. Never holds a password or a token.</summary>
    public static List<string> ListDebug { get => _ListDebug; set => _ListDebug = value ?? []; }

    /// <summary>Engine time in seconds since the application started; the host points it at its clock.</summary>
    public static Func<float> EngineTime { get; set; } = DefaultEngineTime;

    /// <summary>The device's local current date-time (moved by hand in tests).</summary>
    public static Func<DateTime> LocalNow { get; set; } = DefaultLocalNow;

    /// <summary>The persistent data folder, without a trailing separator.</summary>
    public static string persistentDataPath
    {
        get => _dataPath ?? AppFolders.Current.DataFolder;
        set => _dataPath = value?.TrimEnd('/', '\\');
    }

    /// <summary>The preferences the store and the gateway client use.</summary>
    public static Preferences Prefs
    {
        get => _prefs ?? Preferences.Instance;
        set => _prefs = value;
    }

    /// <summary>The HTTP layer requests go through; setting it installs the bearer-token header on it.</summary>
    public static Http Http
    {
        get => _http ?? UseHttp(Http.Instance);
        set => UseHttp(value);
    }

    /// <summary>Points the store at its folders and back end for this process (called once at start).</summary>
    public static void Configure(AppFolders folders, GatewaySettings settings, Preferences? prefs = null, Http? http = null)
    {
        persistentDataPath = folders.DataFolder;
        ServerBase = settings.Server;
        CdnBase = settings.Cdn;
        Prefs = prefs ?? Preferences.Instance;
        Http = http ?? Http.Instance;
    }

    /// <summary>
    /// Puts every member back to its initial value and forgets the folders, back end, preferences, HTTP layer
    /// and clocks given to it. For tests, which then point the store at a temporary folder and server.
    /// </summary>
    public static void Reset()
    {
        _user = new User();
        _historique = [];
        historyDate = [];
        historyId = [];
        _program = [];
        _session = [];
        _categories = [];
        _reminders = [];
        _programFreeMeditation = null;
        _programRelaxingSound = null;
        _sessionFreeMeditation = null;
        _sessionRelaxingSound = null;
        _dtNowServer = DateTime.MinValue;
        _fLastDateRefresh = 0;
        bHowdoYouFeelTodayShown = false;
        _ListDebug = [];
        _dataPath = null;
        _prefs = null;
        _http = null;
        ServerBase = null;
        CdnBase = null;
        ReadTimeout = TimeSpan.FromSeconds(3);
        EngineTime = DefaultEngineTime;
        LocalNow = DefaultLocalNow;
    }

    /// <summary>Writes a line to the debug log (through the logging pipeline), with the session token masked should a caller pass it in.</summary>
    public static void AddDebug(string line)
    {
        var token = SessionToken;
        if (token.Length > 0)
        {
            line = line.Replace(token, "[token]", StringComparison.Ordinal);
        }
        AppLog.Debug.Write(Microsoft.Extensions.Logging.LogLevel.Debug, line);
    }

    /// <summary>The debug log's sink: a line the pipeline passed on.</summary>
    internal static void KeepDebugLine(string line) => _ListDebug.Add(line);

    private static float DefaultEngineTime() => (float)SinceStart.Elapsed.TotalSeconds;

    private static DateTime DefaultLocalNow() => DateTime.Now;

    private static Http UseHttp(Http http)
    {
        _http = http;
        http.DefaultHeaders = AuthorizationFor;
        return http;
    }
}
