using System.Collections;
using System.Globalization;
using Halvo.Engine;
using Halvo.Engine.Localization;
using myclass;

namespace Halvo.sessions;

/// <summary>
/// The full-screen player of one guided session: elapsed and total time around a progress ring, play and pause,
/// 15-second jumps, the favourite mark and the quit panel. It registers the listening through its tracker,
/// reports the progress when the user quits or the audio ends, hands over to the end screen at the natural end,
/// and leaves a backup of the listening when the application is closed mid-session.
/// The screen is redrawn only when its clock text turns or its ring moves by a step: the audio's position is read
/// when the next of those is due (about once a second), not at every frame.
/// </summary>
public sealed partial class SessionPlayer : Component, IScreenKeyHandler
{
    /// <summary>Delay between detecting the end and showing the end screen.</summary>
    public const double EndDelay = 1.5;

    public SessionV2 ses = new();
    public ProgramV2? prog;
    public int musicID = -1;
    public bool bGameOver;
    public DateTime dtEndSession = DateTime.MinValue;
    public trackersession tracker = null!;
    public ISessionMix mix = null!;
    public Node Header = null!, Vertical = null!, Player = null!;
    public Text tmpTime = null!, tmpTimeMax = null!;
    public Ring imgFilled = null!;
    public Node FavoriteOn = null!, QuitScreen = null!;

    /// <summary>The file being played.</summary>
    public string strAudioPath = "";

    /// <summary>True when the file is the temporary download rather than a kept copy.</summary>
    public bool bStreamed;

    bool _ended;
    readonly ScreenHold _screen = new();
    Routine? _clock;
    ScreenCover? _cover;

    INativeMedia Media => NativeMedia.Instance;

    /// <summary>
    /// Builds the player under <paramref name="parent"/> and opens <paramref name="session"/>. An empty
    /// <paramref name="audioPath"/> lets the player choose the file (a kept copy first, else the temporary download).
    /// </summary>
    public static SessionPlayer Create(Node parent, SessionV2 session, string audioPath, bool streamed)
    {
        var player = Build(parent);
        player.Show(session, audioPath, streamed);
        return player;
    }

    /// <summary>The audio file of a session: its kept copy when there is one, else the temporary download.</summary>
    public static string ChooseAudioFile(SessionV2 session)
    {
        var kept = data.GetAudioPath(session);
        return kept is not null && File.Exists(kept) ? kept : data.persistentDataPath + MediaFiles.Temporaire;
    }

    public void Show(SessionV2 ses2) => Show(ses2, "", false);

    public void Show(SessionV2 ses2, string audioPath, bool streamed)
    {
        PlayerServices.Loading(true);
        ses = ses2;
        prog = data.ProgramById(ses.program);
        if (prog is not null && ReferenceEquals(prog, data.ProgramType("Sleep")))
        {
            Node.Get("Background").Require<Image>().Color = PlayerLook.DarkBackground;
            Player.Require<Image>().Color = PlayerLook.colorSleepPlay;
            imgFilled.Color = Design.Palette.Sand;
            // A story is listened to, not meditated.
            QuitScreen.Get("Card/NoButton").GetComponentInChildren<Text>(includeInactive: true)!.Value = T("player/quit no story");
        }
        _cover ??= ScreenCover.Apply(Node, Node.Get("Background").Require<Image>());
        var picture = string.IsNullOrEmpty(ses.image) ? prog?.image ?? "" : ses.image;
        if (picture.Length > 0)
        {
            StartRoutine(PlayerServices.LoadImage(picture, Player.Get("Picture").Require<Image>()));
        }
        Header.Get("ProgramName").Require<Text>().Value = prog?.name ?? "";
        Vertical.Get("SessionTitle").Require<Text>().Value = ses.name;
        FavoriteOn.SetActive(ses.bFavorite);

        strAudioPath = string.IsNullOrEmpty(audioPath) ? ChooseAudioFile(ses) : audioPath;
        bStreamed = streamed || strAudioPath.EndsWith(MediaFiles.Temporaire, StringComparison.Ordinal);
        musicID = Media.Load(strAudioPath);
        if (musicID == -1)
        {
            Log.Warn("The session's audio could not be loaded: " + Path.GetFileName(strAudioPath));
            Node.Get("LoadError").SetActive(true);
        }
        tmpTimeMax.Value = FormatTime(fAudioControlDuration());
        tmpTime.Value = FormatTime(0);
        imgFilled.Amount = 0;

        _screen.Keep();
        PlayerServices.Loading(false);
        tracker.StartTracker(ses);
        ShowPlaying(false);
        if (musicID != -1)
        {
            MediaControls.Playing(this);
        }
        // The SOS card promises a session at one tap: it plays as soon as its player opens.
        if (prog is not null && ReferenceEquals(prog, data.ProgramType("SOS")))
        {
            PlayPause();
        }
    }

    protected override void Start()
    {
        Stage.BackgroundChanged += OnApplicationFocus;
        Stage.Quitting += OnApplicationQuit;
    }

    // ---- keys: Space plays or pauses, Left and Right jump, Escape closes the question or the list of sounds (the close button asks it) ----

    public bool OnScreenKey(Key key, bool ctrl, bool shift)
    {
        if (QuitScreen.ActiveSelf)
        {
            if (key != Key.Escape)
            {
                return false;
            }
            QuitNo();
            return true;
        }
        switch (key)
        {
            case Key.Space: PlayPause(); return true;
            case Key.Left: Previous15(); return true;
            case Key.Right: Skip15(); return true;
            case Key.Escape: return mix.FoldList();
            default: return false;
        }
    }

    protected override void OnDestroy()
    {
        MediaControls.Stopped(this);
        if (Node.Stage is { } stage)
        {
            stage.BackgroundChanged -= OnApplicationFocus;
            stage.Quitting -= OnApplicationQuit;
        }
        if (musicID != -1)
        {
            Media.Pause(musicID);
            Media.Release(musicID);
            musicID = -1;
        }
        _screen.Release();
        _cover?.Lift();
    }

    // ---- reading the media player ----

    public float fAudioControlDuration() => Media.DurationMs(musicID) / 1000f;

    public float fAudioControlCurrentPosition() => Media.PositionMs(musicID) / 1000f;

    public bool isAudioControlPlaying() => musicID != -1 && Media.IsPlaying(musicID);

    /// <summary>True within the last second of the audio.</summary>
    public bool IsAudioControlOver() => Media.DurationMs(musicID) < Media.PositionMs(musicID) + 1000;

    /// <summary>Seconds of audio left.</summary>
    public float getLengthLeft() => (Media.DurationMs(musicID) - Media.PositionMs(musicID)) / 1000f;

    /// <summary>Percent of the audio heard, truncated (whole milliseconds, so 90 % is never read as 89.99…).</summary>
    public int ProgressPercent()
    {
        long duration = Media.DurationMs(musicID);
        return duration <= 0 ? 0 : (int)Math.Clamp(Media.PositionMs(musicID) * 100L / duration, 0, 100);
    }

    /// <summary>"mm : ss" of a number of seconds; minutes go past 59 rather than into hours.</summary>
    public static string FormatTime(float f)
    {
        var s = (int)f;
        if (s < 0)
        {
            s = 0;
        }
        var minutes = s < 60 ? "00 : " : s < 600 ? "0" + Int(s / 60) + " : " : Int(s / 60) + " : ";
        var r = s % 60;
        var seconds = r == 0 ? "00" : r < 10 ? "0" + Int(r) : Int(r);
        return minutes + seconds;
    }

    // ---- controls ----

    public void PlayPause()
    {
        if (musicID == -1 || _ended)
        {
            return;
        }
        if (isAudioControlPlaying())
        {
            Media.Pause(musicID);
            ShowPlaying(false);
            StopRoutine(_clock);
            _clock = null;
        }
        else
        {
            Media.Play(musicID);
            ShowPlaying(true);
            SetEndFromNow();
            _clock ??= StartRoutine(FollowClock());
            NoOutputCheck();
        }
        MediaControls.Playing(this);
    }

    /// <summary>
    /// Without an audio device nothing plays: the player says so, shows play again and keeps its clock still,
    /// rather than pretend. True when that is the case.
    /// </summary>
    bool NoOutputCheck()
    {
        var missing = !Media.HasOutput;
        Node.Get("NoOutput").SetActive(missing);
        if (missing)
        {
            Media.Pause(musicID);
            ShowPlaying(false);
            StopRoutine(_clock);
            _clock = null;
        }
        return missing;
    }

    public void Skip15()
    {
        if (bGameOver || musicID == -1)
        {
            return;
        }
        if (fAudioControlDuration() - 16 > fAudioControlCurrentPosition())
        {
            mix.clickplus15sec();
            Media.SeekTo(musicID, Media.PositionMs(musicID) + 15000);
        }
        AfterJump();
    }

    public void Previous15()
    {
        if (bGameOver || musicID == -1)
        {
            return;
        }
        var position = Media.PositionMs(musicID);
        Media.SeekTo(musicID, position < 15000 ? 0 : position - 15000);
        AfterJump();
    }

    void AfterJump()
    {
        SetEndFromNow();
        ShowPosition();
        MediaControls.Jumped(this);
    }

    public void Favorite()
    {
        ses.bFavorite = !ses.bFavorite;
        FavoriteOn.SetActive(ses.bFavorite);
        if (ses.bFavorite)
        {
            data.Prefs.SetInt(PrefKeys.Favorite(ses.id), 1);
        }
        else
        {
            data.Prefs.DeleteKey(PrefKeys.Favorite(ses.id));
        }
    }

    public void Back() => QuitScreen.SetActive(true);

    public void QuitNo() => QuitScreen.SetActive(false);

    public void QuitToFAQ()
    {
        if (PlayerServices.OpenFaq is { } open)
        {
            open(Node.Parent ?? Node);
        }
        else
        {
            Log.Info("No help screen to open");
        }
    }

    public void QuitYes()
    {
        if (_ended)
        {
            return;
        }
        _ended = true;
        stoptracking();
        if (musicID != -1)
        {
            Media.Pause(musicID);
            Media.Release(musicID);
            musicID = -1;
        }
        mix.StopSound();
        special.RemoveTemporaireFile();
        _screen.Release();
        _cover?.Lift();
        Node.Destroy();
    }

    /// <summary>Reports the progress reached; 90 % or more counts as the whole session.</summary>
    public void stoptracking()
    {
        ShowPosition();
        var p = ProgressPercent();
        tracker.trackermaj(p < 90 ? p : 100, mix.currentMix, 0);
    }

    // ---- the end ----

    IEnumerator FollowClock()
    {
        while (true)
        {
            // The device is opened on the audio thread after the first load: its absence shows within a look.
            if (NoOutputCheck())
            {
                yield break;
            }
            // This runs only while the user has it playing, so audio that stopped at its end between two looks
            // (a stalled frame, a sleeping machine) has ended too.
            var ranOut = !isAudioControlPlaying() && Media.DurationMs(musicID) > 0 && IsAudioControlOver();
            if ((isAudioControlPlaying() || ranOut) && !bGameOver)
            {
                if (IsAudioControlOver())
                {
                    bGameOver = true;
                    Invoke(GameOver, EndDelay);
                    _clock = null;
                    yield break;
                }
                ShowPosition();
            }
            yield return Wait.Seconds(NextVisibleChange());
        }
    }

    /// <summary>Seconds until the clock text turns or the ring's end moves by a visible step, whichever comes first.</summary>
    double NextVisibleChange()
    {
        int position = Media.PositionMs(musicID), duration = Media.DurationMs(musicID);
        var toNextSecond = (1000 - position % 1000) / 1000.0 + 0.005;
        // The ring is moved at each wake (with the clock), and sooner only when it would jump further than a step.
        var ring = duration > 0 ? duration / 1000.0 / PlayerLook.RingCircumference * PlayerLook.RingStep : 1;
        var toEnd = (duration - 1000 - position) / 1000.0;
        return Math.Clamp(Math.Min(Math.Min(toNextSecond, ring), toEnd > 0 ? toEnd : 0.02), 1.0 / 60, 1.01);
    }

    /// <summary>Ends the session as heard to the end: progress 100, the end screen, the Foundation report.</summary>
    public void GameOver()
    {
        if (_ended)
        {
            return;
        }
        _ended = true;
        bGameOver = true;
        tracker.trackermaj(100, mix.currentMix, 0);
        _cover?.Lift();
        var parent = Node.Parent;
        if (parent is not null)
        {
            sessions.GameOver.Create(parent, ses, tracker);
        }
        _screen.Release();
        Stage.Find("CanvasPreSession(Clone)")?.Destroy();
        // A guest has no address to send the program's report to.
        var email = data.Prefs.GetString(PrefKeys.PlayerEmail);
        if (prog is not null && ReferenceEquals(prog, data.ProgramType("Foundation")) && data.ServerBase is not null && email.Length > 0)
        {
            data.Http.Get(data.ServerUrl(Endpoints.EndFundation),
                [new("email", email), new("session", Int(ses.ordre - 1))], TimeSpan.FromSeconds(15));
        }
        mix.StopSound();
        Node.Destroy();
    }

    // ---- background, return and quitting ----

    /// <summary>
    /// <paramref name="isFocus"/> is true when the window is minimised or hidden. Sound goes on meanwhile; on the
    /// way back only audio that really played to its end finishes the session (a paused one just waits).
    /// </summary>
    public void OnApplicationFocus(bool isFocus)
    {
        Log.Info("App focus : " + (!isFocus).ToString());
        SetEndFromNow();
        if (!isFocus && _clock is not null && !bGameOver && musicID != -1 && !isAudioControlPlaying() && IsAudioControlOver())
        {
            bGameOver = true;
            GameOver();
        }
    }

    public void OnApplicationQuit()
    {
        if (Stage.Now > dtEndSession)
        {
            Log.Info("QUIT APP, session is over");
            return;
        }
        Log.Info("QUIT APP, session en cours");
        tracker.KeepForNextStart(ProgressPercent());
    }

    // ---- display ----

    void SetEndFromNow() => dtEndSession = Stage.Now.AddSeconds(getLengthLeft());

    void ShowPosition()
    {
        var duration = fAudioControlDuration();
        var position = fAudioControlCurrentPosition();
        var text = FormatTime(position);
        var fill = duration > 0 ? position / duration : 0;
        // The ring moves with the clock, or on its own only when it would otherwise jump further than a step.
        if (text != tmpTime.Value || MathF.Abs(fill - imgFilled.Amount) * PlayerLook.RingCircumference >= PlayerLook.RingStep)
        {
            tmpTime.Value = text;
            imgFilled.Amount = fill;
        }
    }

    void ShowPlaying(bool playing)
    {
        Player.Get("Play").SetActive(!playing);
        Player.Get("Pause").SetActive(playing);
    }


    static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    static string T(string term) => Localizer.Instance.Text(term);
}
