using System.Collections;
using System.Globalization;
using Halvo.Engine;
using Halvo.platform;
using myclass;

namespace Halvo;

/// <summary>
/// The loading scene's controller: sends a device without a player id to "opening"; otherwise loads the account,
/// the catalog, the history and the program icons from the back end, saves them and opens "main". When the back
/// end cannot be reached, or any step failed, it loads the same data from the save files instead; without save
/// files it asks the user to connect and retries when asked.
/// </summary>
public sealed partial class content : Component
{
    public const float BarDuration = 0.18f;

    /// <summary>Catalog language code: the text of the term "language".</summary>
    public string language = "";

    /// <summary>The step label.</summary>
    public Localize? loadLocalize;

    /// <summary>The progress bar (its fill is the progress).</summary>
    public Image? imgProgress;

    /// <summary>The time-out panel's controller.</summary>
    public loadtimebackup? laodTimeout;

    /// <summary>Set by any network step that failed.</summary>
    public bool bFailLoad;

    /// <summary>Set when the back end refused the stored session token.</summary>
    public bool bTokenRefused;

    Routine? _bar;

    public static void WriteDebug(string str) => data.AddDebug(str);

    /// <summary>Whether the last start took its data from the save files rather than the back end.</summary>
    public static bool LoadedFromFiles { get; internal set; }

    protected override void Awake()
    {
        data.ListDebug = [];
        WriteDebug("Awaking Halvo");
    }

    protected override void Start()
    {
        WriteDebug("Start Halvo");
        EnsureSaveFolder();
        data.user = new User();
        language = Localize.T("language");
        WriteDebug("Language : " + language);
        data.HowDoYouFeelToday = false;
        SetStep("Load/Start");
        // Reports an earlier run could not send go now, or whenever the back end answers again.
        ReportOutbox.Shared.Send(Stage);
        WriteDebug("Check connexion");
        SavedFiles? readAhead = null;
        StartRoutine(special.GetInternetConnectionState(isConnected =>
        {
            WriteDebug("Connected? " + (isConnected ? "True" : "False"));
            if (isConnected)
            {
                StartRoutine(Loading());
                return;
            }
            LoadReminder();
            CreateFreeProgram();
            if (LoadFromJson(readAhead)) Stage.LoadScene("main");
        }, firstFailed: () => readAhead = SavedFiles.Read(), ahead: special.TakePingAhead()));
    }

    /// <summary>
    /// Creates "/Save" when missing, and keeps it private to the user (0700, its files 0600) also when it was
    /// made readable before or sits in a shared --data-dir: it holds the user's e-mail and history.
    /// </summary>
    public static void EnsureSaveFolder()
    {
        WriteDebug(Directory.Exists(data.SaveFolder) ? "Folder Save ok" : "Creating Save folder");
        try
        {
            Halvo.Engine.Storage.AtomicFile.MakePrivate(data.SaveFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            WriteDebug("Cannot create the save folder: " + e.Message);
        }
    }

    /// <summary>The network load, one step after the other; a failed step does not stop the later ones.</summary>
    public IEnumerator Loading()
    {
        // A retry starts clean: the failure of an earlier attempt must not condemn this one to the local files.
        bFailLoad = false;
        bTokenRefused = false;
        if (imgProgress != null) imgProgress.FillAmount = 0;
        Stage.TargetFrameRate = 30;
        AppAudio.SetGlobalVolume(1f);
        if (!data.Prefs.HasKey(PrefKeys.PlayerId))
        {
            Stage.LoadScene("opening");
            yield break;
        }
        var playerId = data.Prefs.GetInt(PrefKeys.PlayerId);
        WriteDebug("Id Exist : " + playerId.ToString(CultureInfo.InvariantCulture));
        SendForceQuitBackup(Stage);

        yield return ieGetServerTime();

        SetStep("Load/User");
        Bar(0.12f);
        yield return LoadUserData();
        if (bTokenRefused)
        {
            AccountExit.TokenRefused();
            Stage.LoadScene("opening");
            yield break;
        }

        Bar(0.24f);
        SetStep("Load/Categories");
        yield return ieLoadCategories();

        Bar(0.36f);
        SetStep("Load/Program");
        yield return ieLoadProgram();

        Bar(0.48f);
        SetStep("Load/Sessions");
        yield return ieLoadSession();

        Bar(0.60f);
        SetStep("Load/Extra");
        CreateFreeProgram();
        special.LaunchAppToServer();
        SetStep("Load/History");
        yield return ieLoadHistory();

        Bar(0.72f);
        yield return LoadAllImages();

        StopBar();
        if (imgProgress != null) imgProgress.FillAmount = 0.95f;

        LoadReminder();

        data.sendPost(Statements.UpdateAppOpened(data.user.id));
        data.user.nbropen++;

        if (bFailLoad)
        {
            WriteDebug("Load has failed!");
            if (LoadFromJson()) Stage.LoadScene("main");
            yield break;
        }
        WriteDebug("Load Successful");
        SetStep("Load/Ready");
        InsertSessionInProgram();
        SaveData();
        WriteDebug("ciao");
        LoadedFromFiles = false;
        Stage.LoadScene("main");
    }

    /// <summary>
    /// Sends the progress a session reached when the application was killed during it, through the outbox (sent
    /// with what waits there once the load kicks it): the preference is deleted whatever happens next (also when its
    /// text is damaged), the report is kept until the back end took it.
    /// </summary>
    public static void SendForceQuitBackup(Stage stage)
    {
        if (!data.Prefs.HasKey(PrefKeys.SessionForceQuit)) return;
        var backup = data.ReadPrefRecord<Historique>(PrefKeys.SessionForceQuit);
        data.Prefs.DeleteKey(PrefKeys.SessionForceQuit);
        if (backup == null) return;
        WriteDebug("Force backup found id : " + backup.id.ToString(CultureInfo.InvariantCulture));
        ReportOutbox.Shared.Add(Endpoints.Write, [new("query", Statements.UpdateHistoryProgress(backup.id, backup.@goto))], stage);
    }

    /// <summary>The server clock from ping.php.</summary>
    public IEnumerator ieGetServerTime()
    {
        WriteDebug("Server time...");
        // No time-out of its own in the original flow; a generous one keeps a silent server from stalling the start.
        var request = special.Ping(ServerTimeTimeout);
        yield return request.Completion;
        if (!request.Succeeded || !long.TryParse(request.Text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var seconds))
        {
            Log.Warn("server time: " + (request.Error ?? "the answer is not a number"));
            FailLoad();
        }
        else
        {
            data.SetServerTime(seconds);
        }
        WriteDebug("Server time : " + data.FormatDate(data.DateNowServer, data.FormatPlayStart));
    }

    public static readonly TimeSpan ServerTimeTimeout = TimeSpan.FromSeconds(10);

    public void FailLoad() => bFailLoad = true;

    /// <summary>
    /// The local load from the save files (or from <paramref name="saved"/>, those files as read a moment ago).
    /// Without a readable session list it shows the message that asks for a network, whose "Ok" runs the network
    /// load again, and returns false.
    /// </summary>
    internal bool LoadFromJson(SavedFiles? saved = null) => LoadLocal(() => StartRoutine(Loading()), loadLocalize, saved);

    /// <summary>
    /// The local load; <paramref name="retry"/> is what the message's "Ok" runs. The step label says the start goes
    /// on offline only when there is something stored to go on with. The files are read now unless
    /// <paramref name="saved"/> holds them.
    /// </summary>
    internal static bool LoadLocal(Action retry, Localize? label = null, SavedFiles? saved = null)
    {
        WriteDebug("Load locally");
        saved ??= SavedFiles.Read();
        var sessions = saved.Sessions;
        var u = saved.User;
        // The files of an account whose sign-in was refused are not shown to the next one signing in here.
        if (u != null && u.id != 0 && data.Prefs.HasKey(PrefKeys.PlayerId) && u.id != data.Prefs.GetInt(PrefKeys.PlayerId))
        {
            WriteDebug("The saved files belong to another account");
            sessions = null;
        }
        if (label != null) label.Term = sessions == null ? "Load/No connexion" : "Load/Fail Connexion";
        if (sessions == null)
        {
            WriteDebug("No saved found, cannot load locally");
            TesselManager.ShowMessage1CTA("Halvo", Localize.T("Load/Please connect"), "Ok", retry);
            return false;
        }
        // A missing or damaged file (other than the session list) leaves that part of the store as it is: the
        // rest of the start goes on rather than freezing on the loading screen.
        if (u != null)
        {
            data.user = u;
            data.DeriveDates(u);
        }
        else if (data.user.id == 0)
        {
            data.user.id = data.Prefs.GetInt(PrefKeys.PlayerId);
        }
        WriteDebug("User OK");
        data.session = sessions;
        WriteDebug("Session OK");
        if (saved.Programs is { } programs) data.program = programs;
        WriteDebug("Prog OK");
        if (saved.Categories is { } categories) data.Categories = categories;
        WriteDebug("Cat OK");
        if (saved.History is { } history) data.historique = history;
        WriteDebug("Histo OK");
        data.DeriveDates(data.historique);
        // The saved program list carries the favourite marks of its day: the preferences hold the current ones, and
        // the programs must list the very sessions the store looks up.
        InsertSessionInProgram();
        WriteDebug("Histo Date OK");
        WriteDebug("All ok");
        StartTimeline.Mark("save files read");
        LoadedFromFiles = true;
        return true;
    }

    /// <summary>Writes the five catalog save files.</summary>
    public static void SaveData()
    {
        WriteDebug("save data");
        data.SaveUserData();
        WriteDebug("save cat");
        data.SaveCategories();
        WriteDebug("save histo");
        data.SaveHistory();
        WriteDebug("save prog");
        data.SaveProgram();
        WriteDebug("save ses");
        data.SaveSession();
    }

    // ---- label and bar ----

    void SetStep(string term)
    {
        StartTimeline.Mark("step " + term);
        if (loadLocalize != null) loadLocalize.Term = term;
    }

    /// <summary>Stops the running bar animation and starts one towards <paramref name="fEnd"/>.</summary>
    void Bar(float fEnd)
    {
        StopBar();
        BarTarget = fEnd;
        BarTargets.Add(fEnd);
        _bar = StartRoutine(SetProgressBar(fEnd));
    }

    void StopBar()
    {
        StopRoutine(_bar);
        _bar = null;
    }

    /// <summary>Animates the bar from its fill now to <paramref name="fEnd"/> in 0.18 s.</summary>
    public IEnumerator SetProgressBar(float fEnd)
    {
        if (imgProgress == null) yield break;
        float start = imgProgress.FillAmount, t = 0;
        while (t <= BarDuration)
        {
            yield return Wait.Frame;
            t += Stage.DeltaTime;
            imgProgress.FillAmount = start + (fEnd - start) * Math.Min(t / BarDuration, 1f);
        }
    }

    /// <summary>The fill the bar is heading for.</summary>
    public float BarTarget { get; private set; }

    /// <summary>Every target the bar was sent to, in order.</summary>
    public List<float> BarTargets { get; } = [];
}
