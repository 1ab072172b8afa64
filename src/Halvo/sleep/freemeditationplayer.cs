using System.Collections;
using System.Globalization;
using Halvo.Engine;
using Halvo.menu;
using Halvo.sessions;
using myclass;

namespace Halvo.sleep;

/// <summary>
/// The running free meditation: a wall-clock timer with a bell at each whole minute left and one at the end, an
/// optional breathing guide, a 30-second skip and a background mix. Only the time not paused counts as sat: it
/// gives the progress reported when the user closes early and the minutes the listening adds to the total. The
/// natural end shows the end screen over this one; a listening under way when the application quits is kept as a
/// backup for the next start. The screen wakes only when its clock text turns (and while the guide breathes).
/// </summary>
public sealed partial class freemeditationplayer : Component, IScreenKeyHandler
{
    public const float DefaultSpeed = 0.77f, MinSpeed = 0.4f, MaxSpeed = 1.4f;
    public const double BelledSeconds = 2;

    public SessionV2 ses = new();
    public int iMin;
    public bool bBellEnd, bBellMinute, bGuided;
    public bool bStarted, bPaused, belled;
    public float fSpeed = DefaultSpeed;
    public DateTime dtStart, dtEndSession, dtStartPause;
    public Text tmpTimeLeft = null!, tmpBreath = null!;
    public Animator objBreathing = null!;
    public Node objNoBreathing2 = null!, objSlider = null!, objPlay = null!, objPause = null!, objSkip = null!;
    public ISessionMix mix = null!;
    public trackersession tracker = null!;
    public menumanager? manager;
    public Ring imgFilled = null!;

    /// <summary>The bells' media ids, -1 when the file could not be loaded.</summary>
    public int audioBell = -1, audioEnd = -1;

    TimeSpan _paused;
    bool _ended;
    readonly ScreenHold _screen = new();
    Routine? _clock;
    ScreenCover? _cover;

    INativeMedia Media => NativeMedia.Instance;

    public static string BellPath(string file) => Path.Combine(data.AssetsFolder, "sounds", file);

    /// <summary>Opens the player over the main menu's overlays (the main menu's entry for a free meditation).</summary>
    public static void Open(menumanager manager, SessionV2 ses, int iMin, bool bBellEnd, bool bBellMinute, bool bGuided)
    {
        var player = Create(manager.OverlayParent ?? manager.Node, ses, iMin, bBellEnd, bBellMinute, bGuided);
        player.manager = manager;
    }

    /// <summary>Builds the player under <paramref name="parent"/>, ready for its first start.</summary>
    public static freemeditationplayer Create(Node parent, SessionV2 ses, int iMin, bool bBellEnd, bool bBellMinute, bool bGuided)
    {
        var player = Build(parent);
        player.Load(ses, iMin, bBellEnd, bBellMinute, bGuided);
        return player;
    }

    public void Load(SessionV2 ses2, int iMin2, bool bBellEnd2, bool bBellMinute2, bool bGuided2)
    {
        ses = ses2;
        _screen.Keep();
        manager ??= menumanager.Find(Stage);
        Log.Info("Load free meditation " + Int(iMin2) + " " + bBellEnd2 + " " + bBellMinute2 + " " + bGuided2);
        bStarted = false;
        fSpeed = DefaultSpeed;
        iMin = iMin2;
        bBellEnd = bBellEnd2;
        bBellMinute = bBellMinute2;
        bGuided = bGuided2;
        tmpTimeLeft.Value = getstringtimeminute(iMin * 60);
        imgFilled.Amount = 0;
        if (bBellMinute)
        {
            audioBell = LoadBell(BellMinuteFile);
        }
        if (bBellEnd)
        {
            audioEnd = LoadBell(BellEndFile);
        }
        Node.Get("BellMissing").SetActive(bBellMinute && audioBell == -1 || bBellEnd && audioEnd == -1);
        objBreathing.Node.SetActive(bGuided);
        objSlider.SetActive(bGuided);
        objNoBreathing2.SetActive(!bGuided);
        objBreathing.Speed = 0;
        ShowPlaying(false);
        _cover ??= ScreenCover.Apply(Node, Node.Get("Background").Require<Image>());
        MediaControls.Playing(this);
    }

    int LoadBell(string file)
    {
        var id = Media.Load(BellPath(file));
        if (id == -1)
        {
            Log.Warn("The bell " + file + " could not be loaded");
        }
        return id;
    }

    protected override void Start()
    {
        Stage.Quitting += OnApplicationQuit;
        Stage.BackgroundChanged += OnBackground;
    }

    protected override void OnDestroy()
    {
        MediaControls.Stopped(this);
        if (Node.Stage is { } stage)
        {
            stage.Quitting -= OnApplicationQuit;
            stage.BackgroundChanged -= OnBackground;
        }
        foreach (var id in (int[])[audioBell, audioEnd])
        {
            if (id != -1)
            {
                Media.Release(id);
            }
        }
        audioBell = audioEnd = -1;
        _screen.Release();
        _cover?.Lift();
    }

    // ---- keys: Space starts or pauses, Right skips; Escape presses the close button ----

    public bool OnScreenKey(Key key, bool ctrl, bool shift)
    {
        switch (key)
        {
            case Key.Space: clickPlayPause(); return true;
            case Key.Right: add30sec(); return true;
            // An open list of sounds folds first: Escape there must not end the sitting.
            case Key.Escape: return mix.FoldList();
            default: return false;
        }
    }

    // ---- the media keys and the buttons ----

    /// <summary>Starts, pauses or resumes the timer.</summary>
    public void PlayPause() => clickPlayPause();

    /// <summary>Closes the timer, reporting the time sat.</summary>
    public void Stop() => close();

    /// <summary>Thirty seconds forward.</summary>
    public void Skip() => add30sec();

    public void clickPlayPause()
    {
        if (_ended)
        {
            return;
        }
        var now = Stage.Now;
        if (!bStarted)
        {
            bPaused = false;
            Log.Info("Starting");
            bStarted = true;
            belled = false;
            ShowPlaying(true);
            objBreathing.Speed = fSpeed;
            dtStart = now;
            dtEndSession = now.AddMinutes(iMin);
            tracker.StartTracker(ses);
            Follow();
            MediaControls.Playing(this);
            return;
        }
        if (!bPaused)
        {
            bPaused = true;
            mix.PauseSound();
            objBreathing.Speed = 0;
            ShowPlaying(false);
            dtStartPause = now;
            StopRoutine(_clock);
            _clock = null;
            Log.Info("Start pause");
            MediaControls.Playing(this);
            return;
        }
        bPaused = false;
        mix.PlaySound();
        objBreathing.Speed = fSpeed;
        ShowPlaying(true);
        var pause = now - dtStartPause;
        Log.Info("End pause of " + pause.TotalSeconds.ToString("0.#", CultureInfo.InvariantCulture) + " s");
        dtEndSession += pause;
        _paused += pause;
        Follow();
        MediaControls.Playing(this);
    }

    public void changeSPeed(float fval)
    {
        fSpeed = Math.Clamp(fval, MinSpeed, MaxSpeed);
        if (bStarted && !bPaused)
        {
            objBreathing.Speed = fSpeed;
        }
    }

    public void add30sec()
    {
        if (!bStarted || _ended)
        {
            return;
        }
        mix.clickplus15sec();
        mix.clickplus15sec();
        dtEndSession = dtEndSession.AddSeconds(-30);
        if (!bPaused)
        {
            Follow();
        }
        else
        {
            ShowTime(GetTimeLeft());
        }
        MediaControls.Jumped(this);
    }

    /// <summary>Seconds left: to the end while running, as they stood when paused, the whole length before the start.</summary>
    public float GetTimeLeft()
    {
        if (!bStarted)
        {
            return _ended ? 0 : iMin * 60;
        }
        var at = bPaused ? dtStartPause : Stage.Now;
        return (float)Math.Max(0, (dtEndSession - at).TotalSeconds);
    }

    /// <summary>Seconds actually sat: from the start to now (or the end), less the pauses.</summary>
    public double SecondsSat()
    {
        if (dtStart == default)
        {
            return 0;
        }
        var until = bPaused ? dtStartPause : Stage.Now;
        if (until > dtEndSession)
        {
            until = dtEndSession;
        }
        return Math.Max(0, (until - dtStart - _paused).TotalSeconds);
    }

    /// <summary>The part of the timer sat, in percent (whole milliseconds, truncated), 0..100.</summary>
    public int ProgressPercent() =>
        iMin <= 0 ? 0 : (int)Math.Clamp((long)Math.Round(SecondsSat() * 1000) * 100 / (iMin * 60_000L), 0, 100);

    /// <summary>"mm:ss" of a number of seconds; minutes go past 59 rather than into hours.</summary>
    public static string getstringtimeminute(float f)
    {
        var s = Math.Max(0, (int)f);
        var minutes = s < 60 ? "00:" : s < 600 ? "0" + Int(s / 60) + ":" : Int(s / 60) + ":";
        var r = s % 60;
        return minutes + (r == 0 ? "00" : r < 10 ? "0" + Int(r) : Int(r));
    }

    // ---- the clock ----

    void Follow()
    {
        StopRoutine(_clock);
        _clock = StartRoutine(FollowClock());
    }

    IEnumerator FollowClock()
    {
        while (bStarted && !bPaused)
        {
            var left = (dtEndSession - Stage.Now).TotalSeconds;
            var shown = Shown(left);
            ShowTime(left);
            // Not as the timer starts: the first bell is the first whole minute sat.
            if (bBellMinute && shown % 60 == 0 && shown < iMin * 60 && !belled)
            {
                Ring(audioBell);
                belled = true;
                Invoke(Resetbelled, BelledSeconds);
            }
            if (shown <= 0)
            {
                GameOver();
                yield break;
            }
            // Wake just after the next whole second of the time left.
            yield return Wait.Seconds(left - (shown - 1) + 0.005);
        }
    }

    public void Resetbelled() => belled = false;

    void Ring(int id)
    {
        if (id != -1)
        {
            Media.SeekTo(id, 0);
            Media.Play(id);
        }
    }

    // ---- the end ----

    /// <summary>Time is up: the end bell, the listening reported whole with the minutes sat, the end screen.</summary>
    public void GameOver()
    {
        if (_ended)
        {
            return;
        }
        var sat = (int)Math.Round(SecondsSat());
        _ended = true;
        _screen.Release();
        if (bBellEnd)
        {
            Ring(audioEnd);
        }
        mix.StopSound();
        bStarted = false;
        objBreathing.Speed = 0;
        ShowPlaying(false);
        ShowTime(0);
        tracker.trackermaj(100, mix.currentMix, sat);
        _cover?.Lift();
        if (Node.Parent is { } parent)
        {
            sessions.GameOver.Create(parent, ses, tracker);
        }
        data.Prefs.SetInt(PrefKeys.JustFinishedFreeMeditation, 1);
    }

    public void close()
    {
        if (_ended)
        {
            return;
        }
        _ended = true;
        mix.StopSound();
        stoptracking();
        _screen.Release();
        _cover?.Lift();
        Node.Destroy();
    }

    /// <summary>Reports the part sat and the seconds sat (sent only once the back end registered the listening).</summary>
    public void stoptracking() => tracker.trackermaj(ProgressPercent(), mix.currentMix, (int)Math.Round(SecondsSat()));

    // ---- background and quitting ----

    // Nobody sees the guide while the window is minimised: it rests, and the timer and the bells go on.
    void OnBackground(bool background)
    {
        if (bStarted && !bPaused)
        {
            objBreathing.Speed = background ? 0 : fSpeed;
            if (!background)
            {
                Follow();
            }
        }
    }

    public void OnApplicationQuit()
    {
        if (!bStarted || GetTimeLeft() <= 0)
        {
            Log.Info("QUIT APP, session is over");
            return;
        }
        Log.Info("QUIT APP, session en cours");
        tracker.KeepForNextStart(ProgressPercent());
    }

    // ---- display ----

    /// <summary>
    /// The clock shows whole seconds rounded up: it reads 15:00 at the start and 00:00 only at the very end, and a
    /// minute bell rings as the clock turns to that minute.
    /// </summary>
    static int Shown(double secondsLeft) => Math.Max(0, (int)Math.Ceiling(secondsLeft - 0.0005));

    void ShowTime(double secondsLeft)
    {
        var shown = Shown(secondsLeft);
        tmpTimeLeft.Value = getstringtimeminute(shown);
        float total = iMin * 60;
        imgFilled.Amount = total > 0 ? Math.Clamp(1 - shown / total, 0, 1) : 0;
    }

    void ShowPlaying(bool playing)
    {
        objPlay.SetActive(!playing);
        objPause.SetActive(playing);
        // The skip has nothing to skip before the start or after the end.
        objSkip.SetActive(bStarted);
    }


    static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

}
