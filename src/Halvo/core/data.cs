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
    static User _user = new();
    static List<Historique> _historique = [];
    static List<string> _historyDate = [];
    static List<int> _historyId = [];
    static List<ProgramV2> _program = [];
    static List<SessionV2> _session = [];
    static List<string> _categories = [];
    static List<Reminder> _reminders = [];
    static ProgramV2? _programFreeMeditation;
    static ProgramV2? _programRelaxingSound;
    static SessionV2? _sessionFreeMeditation;
    static SessionV2? _sessionRelaxingSound;
    static DateTime _dtNowServer = DateTime.MinValue;
    static float _fLastDateRefresh;
    static bool _bHowdoYouFeelTodayShown;
    static List<string> _listDebug = [];

    static readonly Stopwatch SinceStart = Stopwatch.StartNew();
    static string? _dataPath;
    static Preferences? _prefs;
    static Http? _http;

    public static User user { get => _user; set => _user = value ?? new User(); }
    public static List<Historique> historique { get => _historique; set => _historique = value ?? []; }
    /// <summary>"yyyy-MM-dd" of every day with a finished play (90 % or more), once each, in history order.</summary>
    public static List<string> HistoriesDate { get => _historyDate; set => _historyDate = value ?? []; }
    /// <summary>Ids of the sessions with a finished play (90 % or more), once each, in history order.</summary>
    public static List<int> HistoryIds { get => _historyId; set => _historyId = value ?? []; }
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
    public static bool HowDoYouFeelToday { get => _bHowdoYouFeelTodayShown; set => _bHowdoYouFeelTodayShown = value; }
    /// <summary>The debug log attached to support e-mails. Never holds a password or a token.</summary>
    public static List<string> ListDebug { get => _listDebug; set => _listDebug = value ?? []; }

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
        _historyDate = [];
        _historyId = [];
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
        _bHowdoYouFeelTodayShown = false;
        _listDebug = [];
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
    internal static void KeepDebugLine(string line) => _listDebug.Add(line);

    static float DefaultEngineTime() => (float)SinceStart.Elapsed.TotalSeconds;

    static DateTime DefaultLocalNow() => DateTime.Now;

    static Http UseHttp(Http http)
    {
        _http = http;
        http.DefaultHeaders = AuthorizationFor;
        return http;
    }
}
