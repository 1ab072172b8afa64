using System.Globalization;
using Halvo.Engine;
using Halvo.sessions;
using myclass;

namespace Halvo.menu;

/// <summary>
/// The main scene's controller, on the object named "menumanager": owns the four main tabs, runs the start-up
/// checks, watches connectivity every 7 seconds and opens every overlay of the scene from its template.
/// </summary>
public sealed partial class menumanager : Component
{
    public const string ObjectName = "menumanager";
    public const string Meditate = "Meditate", Affirmation = "Affirmation", Sleep = "Sleep", Sounds = "Sounds";

    // Templates (hidden nodes of the scene, cloned when needed).
    public Node? TabMeditate, TabAffirmation, TabSleep;
    public bottommenubar? bottombar;
    public Node? HDYFT, PreSession, TutoMainMenu, AlertOffline, AlertOnline;

    /// <summary>Where tab panels are put, and where overlays are put (above the tabs and the bar).</summary>
    public Node? TabParent, OverlayParent;

    public Node? TabOpen;
    public string strTabActive = "";
    public bool connexionLastState = true;
    public DateTime dtLeft = DateTime.MinValue;

    /// <summary>The attribution of the link the application was opened with, consumed at start.</summary>
    public Attrib? attribution;

    /// <summary>The controller of the current main scene, found by its object name.</summary>
    public static menumanager? Find(Stage? stage) => stage?.Find(ObjectName)?.GetComponent<menumanager>();

    static bool ReturningUser => data.historique.Count > 0 || data.Prefs.HasKey(PrefKeys.Onboarding);

    protected override void Start()
    {
        if (MainScene.FirstInteractiveSeconds is null)
        {
            // Start runs before the first frame's input, so a tap reaches the menu once that frame is on screen.
            var stage = Stage;
            void Stamp()
            {
                stage.FrameShown -= Stamp;
                MainScene.FirstInteractiveSeconds ??= (DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds;
                Log.Info("main: interactive " + (MainScene.FirstInteractiveSeconds.Value * 1000).ToString("0", CultureInfo.InvariantCulture) + " ms after the process started");
            }
            stage.FrameShown += Stamp;
        }
        Stage.BackgroundChanged += OnBackground;
        // The screen sleeps as the system says: only a playing session keeps it awake, and the player lets it go.
        special.SetHistoriqueIds();
        special.RemoveTemporaireFile();

        attribution = TakeAttribution();
        AttributionSetup.LinkStored += OnLinkStored;

        OpenFirstTab();

        if (ReturningUser)
        {
            StartRoutine(CheckNotifications());
            if (!data.HowDoYouFeelToday)
            {
                OpenHowDoYouFeelToday();
            }
        }
        else
        {
            OpenOverlay(MenuServices.OpenOnboarding);
        }
        data.HowDoYouFeelToday = true;

        StartDeepLink(attribution);

        data.user.level = data.Level;
        data.Prefs.DeleteKey(PrefKeys.JustFinishSession);

        Invoke(WaitForQuestions, 4);
        InvokeRepeating(() => CheckConnexion(), 2, 7);

        Log.Info("Story today = " + (data.StoryToday(false)?.name ?? ""));
        Log.Info("Story tomorow = " + (data.StoryToday(true)?.name ?? ""));
        var next = data.timeNextStory();
        Log.Info("Next story in " + (int)next.TotalHours + "h " + next.Minutes + "m " + next.Seconds);
    }

    protected override void OnDestroy()
    {
        AttributionSetup.LinkStored -= OnLinkStored;
        // Leaving the main scene leaves the Sounds tab: its sounds stop as on a switch to another tab.
        MenuServices.Mixer?.HideMusic();
        if (Node.Stage is { } stage)
        {
            stage.BackgroundChanged -= OnBackground;
        }
        CancelStream();
    }

    /// <summary>Schedules the reminders' notifications one after the other, or the general one when there is no reminder.</summary>
    public System.Collections.IEnumerator CheckNotifications()
    {
        if (MenuServices.Notifications is not { } n)
        {
            yield break;
        }
        n.CancelClassicNotif();
        if (data.Reminders.Count == 0)
        {
            n.classicnotification();
            yield break;
        }
        foreach (var reminder in data.Reminders.ToList())
        {
            yield return n.NotifyReminder(reminder);
        }
    }

    static Attrib? TakeAttribution()
    {
        var link = data.ReadPrefRecord<Attrib>(PrefKeys.OpenAttribution);
        data.Prefs.DeleteKey(PrefKeys.OpenAttribution);
        return link;
    }

    // On the desktop a link may also arrive while the menu is open (a second launch hands it over).
    void OnLinkStored()
    {
        if (Node is { IsDestroyed: false } && Node.IsLive)
        {
            attribution = TakeAttribution();
            StartDeepLink(attribution);
        }
    }

    void StartDeepLink(Attrib? link)
    {
        if (link is null || link.c != "StartSession" || link.af_sub1 != "Foundation")
        {
            return;
        }
        if (!int.TryParse(link.af_sub2, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
        {
            return;
        }
        var foundation = data.ProgramType("Foundation");
        if (foundation is not null && n >= 1 && n <= foundation.sessions.Count)
        {
            LoadSession(foundation.sessions[n - 1], null);
        }
    }

    // ---- tabs ----

    /// <summary>Shows the tab of the last visit; the Sounds tab is never reopened at start.</summary>
    public void OpenFirstTab()
    {
        var last = data.Prefs.HasKey(PrefKeys.LastTabActive) ? data.Prefs.GetString(PrefKeys.LastTabActive) : "";
        changetab(last.Length > 0 && last != Sounds ? last : Meditate);
    }

    public void changetab(string strTab)
    {
        if (strTab == strTabActive)
        {
            return;
        }
        MenuServices.Mixer?.HideMusic();
        if (TabOpen is not null)
        {
            TabOpen.Destroy();
            TabOpen = null;
        }
        strTabActive = strTab;
        data.Prefs.SetString(PrefKeys.LastTabActive, strTab);
        var template = strTab switch
        {
            Meditate => TabMeditate,
            Affirmation => TabAffirmation,
            Sleep => TabSleep,
            _ => null,
        };
        if (strTab == Sounds)
        {
            MenuServices.Mixer?.ShowMusic();
        }
        else if (template is not null)
        {
            TabOpen = CloneInto(template, TabParent);
        }
        bottombar?.Highlight(strTab);
        if (!data.Prefs.HasKey(PrefKeys.Tuto(strTab)) && ReturningUser && strTab != Meditate)
        {
            ShowFirstTuto(strTab, true);
        }
    }

    public void ShowFirstTuto(string strName, bool bBottom)
    {
        if (TutoMainMenu is null)
        {
            return;
        }
        CloneInto(TutoMainMenu, OverlayParent).GetComponent<firstTuto>()?.show(strName, bBottom);
    }

    // ---- overlays ----

    /// <summary>A visible copy of a template under <paramref name="parent"/> (the scene root when none).</summary>
    Node CloneInto(Node template, Node? parent)
    {
        var copy = template.Clone(parent ?? Node);
        copy.SetActive(true);
        return copy;
    }

    // A test switches an overlay off by clearing its hook.
    void OpenOverlay(Action<menumanager>? open) => open?.Invoke(this);

    void OpenHowDoYouFeelToday()
    {
        if (HDYFT is not null)
        {
            CloneInto(HDYFT, OverlayParent);
        }
    }

    public void OpenProgram(ProgramV2 prog, Node? trans) => ShowProgram(prog, trans, false, false);

    /// <summary>Opens a program by its id (for scripts and links); false when the catalog has no such program.</summary>
    public bool OpenProgramById(int id)
    {
        if (data.ProgramById(id) is not { } prog)
        {
            return false;
        }
        OpenProgram(prog, null);
        return true;
    }

    public void OpenProgOfflineOnly(ProgramV2 prog, Node? trans) => ShowProgram(prog, trans, true, false);

    public void OpenProgFavoriteOnly(ProgramV2 prog, Node? trans) => ShowProgram(prog, trans, false, true);

    void ShowProgram(ProgramV2 prog, Node? trans, bool offlineOnly, bool favoritesOnly)
    {
        Log.Info("Go program : " + prog.id.ToString(CultureInfo.InvariantCulture));
        if (PreSession is null)
        {
            return;
        }
        CloneInto(PreSession, OverlayParent).GetComponent<presessionmanager>()?.show(prog, trans, offlineOnly, favoritesOnly);
    }

    public void FreeMeditation(int iTime, bool bBellEnd, bool bBellMinute, bool bBreathing)
    {
        // The load sequence makes the built-in session before the main screen opens.
        if (data.SesFreeMeditation is { } ses)
        {
            MenuServices.OpenFreeMeditation(this, ses, iTime, bBellEnd, bBellMinute, bBreathing);
        }
    }

    public void clickMenu() => OpenOverlay(MenuServices.OpenSettings);

    public void clickrateus() => new Halvo.Engine.Platform.LinkOpener(Log.Info).Open(StorePage);

    /// <summary>The application's page in the store, opened by the rate-us buttons.</summary>
    public static string StorePage { get; set; } = "https://halvo.app/download";

    public void ClosingHowDoYouFeelToday()
    {
        data.HowDoYouFeelToday = true;
        CheckWhatsNew();
    }

    /// <summary>
    /// Shows a news card for the program of the first session the previous openings did not have. Only what was
    /// announced is remembered, so another program's new sessions get their card at a later opening. With no list
    /// yet (or a damaged one), every session of today's catalog counts as known.
    /// </summary>
    public void CheckWhatsNew()
    {
        var seen = data.ReadSaveList<int>(SaveFiles.PreviousOpensession);
        if (seen is null)
        {
            data.SaveList(SaveFiles.PreviousOpensession, data.session.Select(s => s.id).ToList());
            return;
        }
        var known = seen.ToHashSet();
        var fresh = data.session.Where(s => !known.Contains(s.id)).ToList();
        var prog = fresh.Select(s => data.ProgramById(s.program)).FirstOrDefault(p => p is not null);
        if (prog is not null && MenuServices.OpenNewsCard is { } open)
        {
            open(this, prog);
        }
        else if (prog is not null)
        {
            Log.Info("New sessions in " + prog.name);
            prog = null;
        }
        // A new session of no program of the catalog can never be announced: it is simply known from now on.
        var announced = fresh.Where(s => s.program == prog?.id || data.ProgramById(s.program) is null).Select(s => s.id).ToList();
        if (announced.Count > 0)
        {
            data.SaveList(SaveFiles.PreviousOpensession, [.. seen, .. announced]);
        }
    }

    public void WaitForQuestions()
    {
        if (MenuText.T("questions/v2on") != "1")
        {
            return;
        }
        if (!int.TryParse(MenuText.T("questions/v2minlotus"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var min) || data.Points < min)
        {
            return;
        }
        if (data.Prefs.HasKey(PrefKeys.AnswerQuestion(MenuText.T("questions/v2question"))))
        {
            return;
        }
        OpenOverlay(MenuServices.OpenQuestion);
    }

    /// <summary>Starts a connectivity check and returns the result of the previous one.</summary>
    public bool CheckConnexion()
    {
        var previous = connexionLastState;
        StartRoutine(MenuServices.ConnectionCheck(OnConnexion));
        return previous;
    }

    /// <summary>Raised when a connectivity check finds the back end reachable (true) or not (false), after the other.</summary>
    public event Action<bool>? ConnexionChanged;

    void OnConnexion(bool isConnected)
    {
        if (Node is null || Node.IsDestroyed)
        {
            return;
        }
        if (isConnected && !connexionLastState)
        {
            ShowBanner(AlertOnline);
        }
        else if (!isConnected && connexionLastState)
        {
            ShowBanner(AlertOffline);
        }
        var changed = isConnected != connexionLastState;
        connexionLastState = isConnected;
        if (changed)
        {
            ConnexionChanged?.Invoke(isConnected);
        }
    }

    void ShowBanner(Node? template)
    {
        if (template is null)
        {
            return;
        }
        var banner = CloneInto(template, OverlayParent);
        banner.AddComponent<SelfDestruct>().Seconds = 5;
    }

    void OnBackground(bool background)
    {
        if (background)
        {
            dtLeft = data.LocalNow();
            return;
        }
        if (dtLeft != DateTime.MinValue && (data.LocalNow() - dtLeft).TotalHours > 3 && Stage.HasScene("loading"))
        {
            Stage.LoadScene("loading");
        }
    }
}

/// <summary>Destroys its object a number of seconds after it starts (banners).</summary>
public sealed class SelfDestruct : Component
{
    public double Seconds = 5;

    protected override void Start() => Invoke(Node.Destroy, Seconds);
}
