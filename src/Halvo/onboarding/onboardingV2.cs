using System.Collections;
using System.Globalization;
using System.Numerics;
using Halvo.Engine;
using Halvo.menu;
using Halvo.reminders;
using myclass;

namespace Halvo.onboarding;

/// <summary>
/// The first-run questionnaire over the main menu: the goal, a proposed reminder, one extra question with a second
/// reminder, and a result page proposing a first program or tonight's sleep story. Every end (a result, Discover,
/// Skip) marks the onboarding done, reports how it ended, keeps the reminders left on and schedules them at once.
/// </summary>
public sealed partial class onboardingV2 : Component
{
    public static readonly string[] Goals = ["", "Stress", "Sleep", "Focus", "Curious"];

    public menumanager? manager;
    public List<Node> q1s = [];
    public int iQi1Select;
    public string strGoal = "";
    public Node? q1Selected, q2Selected, q2SleepQuestion, q2MeditateQuestion;
    public bool HaveQ2;
    public Node? timerMeditate, timerSleep;
    public Reminder? firstReminder, secondReminder;

    /// <summary>Sent as "Platform" of the end event: whether notifications can be shown here (known once asked).</summary>
    public bool notifResult;

    Node _safe = null!;
    bool _ended;

    /// <summary>Opens the onboarding over the main menu's overlays.</summary>
    public static void Open(menumanager m)
    {
        var onboarding = Build(m.OverlayParent ?? m.Node).Require<onboardingV2>();
        onboarding.manager = m;
    }

    static readonly string[] FirstQuestion = ["1Question", "1AnswerMeditate1", "1AnswerSleep", "1AnswerMeditate2", "1AnswerMeditate3"];

    protected override void Awake()
    {
        _safe = Node.Get("SafeArea");
        q1s = FirstQuestion.Select(_safe.Get).ToList();
        timerMeditate = _safe.Find("TimerMeditation");
        timerSleep = _safe.Find("TimerSleep");
        q2SleepQuestion = _safe.Find("SleepExtraQuestion");
        q2MeditateQuestion = _safe.Find("MeditateExtraQuestion");
        ButtonOf(_safe, "CloseButton")?.OnClick.AddListener(Skip);
        ButtonOf(_safe, "Welcome/GoButton")?.OnClick.AddListener(StartOnboarding);
        timerMeditate?.Find("OnOffButton")?.GetComponent<Toggle>()?.OnValueChanged.AddListener(_ => OnOffTimer(false));
        timerSleep?.Find("OnOffButton")?.GetComponent<Toggle>()?.OnValueChanged.AddListener(_ => OnOffTimer(true));
    }

    protected override void Start()
    {
        manager ??= menumanager.Find(Stage);
        StartRoutine(ShowElement(_safe.Get("Welcome")));
    }

    static Button? ButtonOf(Node parent, string path) => parent.Find(path)?.GetComponent<Button>();

    public void StartOnboarding()
    {
        ButtonOf(_safe, "Welcome/GoButton")?.OnClick.RemoveAllListeners();
        StartRoutine(ShowQuestion1());
    }

    IEnumerator ShowQuestion1()
    {
        StartRoutine(HideComponent(_safe.Get("Welcome")));
        for (var i = 0; i < q1s.Count; i++)
        {
            var val = i;
            if (i > 0)
            {
                ButtonOf(q1s[i], "")?.OnClick.AddListener(() => AnswerQ1(val));
            }
            StartRoutine(ShowElement(q1s[i]));
            yield return Wait.Seconds(0.2);
        }
    }

    public void AnswerQ1(int val)
    {
        if (val < 1 || val > 4)
        {
            return;
        }
        strGoal = Goals[val];
        data.user.goal = strGoal;
        data.sendPost(Statements.UpdateGoal(data.user.id, strGoal));
        iQi1Select = val;
        for (var i = 1; i < q1s.Count; i++)
        {
            ButtonOf(q1s[i], "")?.OnClick.RemoveAllListeners();
            // The answer kept on the page is no longer a choice: no press, no stop of Tab.
            if (ButtonOf(q1s[i], "") is { } answered)
            {
                answered.Enabled = false;
            }
            StartRoutine(i == val ? ReplaceElement(q1s[i], Marker("Answer1Position")) : HideComponent(q1s[i]));
        }
        firstReminder = Proposed(val == 2, lastHourBeforeBedtime: 20);
        var card = Card(val == 2)!;
        ShowTime(card, firstReminder);
        ButtonOf(card, "")?.OnClick.AddListener(() => ClickTimerChange(false, true));
        ButtonOf(card, "OkButton")?.OnClick.AddListener(OkFirstTimer);
        StartRoutine(ShowElement(card));
    }

    /// <summary>A reminder proposed now, every day at the current time; a bedtime one is put at 23:00 until late evening.</summary>
    static Reminder Proposed(bool sleep, int lastHourBeforeBedtime)
    {
        var r = ReminderFlows.Propose(sleep);
        var now = data.LocalNow();
        if (sleep && now.Hour <= lastHourBeforeBedtime)
        {
            (r.hours, r.mins) = ("23", "00");
        }
        else
        {
            (r.hours, r.mins) = (now.Hour.ToString("00", CultureInfo.InvariantCulture), now.Minute.ToString("00", CultureInfo.InvariantCulture));
        }
        return r;
    }

    /// <summary>The sleep card or the meditation card.</summary>
    Node? Card(bool sleep) => sleep ? timerSleep : timerMeditate;

    Node Marker(string name) => _safe.Find(name) ?? _safe.Get("ResultPositions/" + name);

    static void ShowTime(Node card, Reminder r)
    {
        SetText(card, "HoursText", r.hours);
        SetText(card, "MinutesText", r.mins);
    }

    static void SetText(Node parent, string path, string value)
    {
        if (parent.Find(path)?.GetComponent<Text>() is { } t)
        {
            t.Value = value;
        }
    }

    public void OkFirstTimer()
    {
        var card = Card(iQi1Select == 2)!;
        TesselManager.Request_Notification(granted =>
        {
            notifResult = granted;
            MenuServices.SendEvent("AllowNotificationIsFailed", new Dictionary<string, object> { ["Result"] = granted, ["Platform"] = "android" });
            if (!granted && !card.IsDestroyed)
            {
                card.Find("PermissionText")?.SetActive(true);
            }
        });
        q2Selected = iQi1Select == 2 ? q2MeditateQuestion : q2SleepQuestion;
        Accept(card);
        StartRoutine(EndFirstTimer(card));
        if (q2Selected is { } extra)
        {
            StartRoutine(ShowElement(extra));
            ButtonOf(extra, "YesButton")?.OnClick.AddListener(() => AnswerQ2(true));
            ButtonOf(extra, "NoButton")?.OnClick.AddListener(() => AnswerQ2(false));
        }
    }

    /// <summary>An accepted card keeps only its time and switch, and shrinks around them.</summary>
    void Accept(Node card)
    {
        ButtonOf(card, "OkButton")?.OnClick.RemoveAllListeners();
        DestroyChildren(card, "OkButton", "InfoText", "HintText");
        StartRoutine(Tween.Size(card, new Vector2(CardWidth, TimerSetHeight), 0.5f, Ease.InOutSine));
    }

    static void DestroyChildren(Node parent, params string[] names)
    {
        foreach (var name in names)
        {
            parent.Find(name)?.Destroy();
        }
    }

    public void AnswerQ2(bool result)
    {
        if (q2Selected is not { } extra)
        {
            return;
        }
        HaveQ2 = result;
        ButtonOf(extra, "YesButton")?.OnClick.RemoveAllListeners();
        ButtonOf(extra, "NoButton")?.OnClick.RemoveAllListeners();
        if (!result)
        {
            Marker("Result1").Destroy();
            StartRoutine(HideComponent(extra));
            StartRoutine(ReplaceAndResize(Card(iQi1Select == 2)!, Marker("TimerBigResult")));
            if (q1Selected is { } answer)
            {
                StartRoutine(ReplaceAndResize(answer, Marker("Answer1Position")));
            }
            StartRoutine(ShowResult());
            return;
        }
        DestroyChildren(extra, "TxtInfo", "YesButton", "NoButton");
        // The question folds into the user's own answer, as the first one did.
        if (extra.Find("Text")?.GetComponent<Text>() is { } asked)
        {
            asked.Size = Design.Type.Body;
            asked.Value = MenuText.T(extra == q2SleepQuestion ? "onboarding/extra sleep yes" : "onboarding/extra meditate yes");
        }
        StartRoutine(Tween.Size(extra, new Vector2(CardWidth, AnswerHeight), 0.5f, Ease.InOutSine));
        StartRoutine(ReplaceElement(extra, Marker("Answer2Position")));
        secondReminder = Proposed(iQi1Select != 2, lastHourBeforeBedtime: 21);
        var card = Card(iQi1Select != 2)!;
        ShowTime(card, secondReminder);
        ButtonOf(card, "")?.OnClick.AddListener(() => ClickTimerChange(false, false));
        ButtonOf(card, "OkButton")?.OnClick.AddListener(OkSecondTimer);
        card.AnchoredPosition = Marker("Timer2Position").AnchoredPosition;
        StartRoutine(ShowElement(card));
    }

    public void OkSecondTimer()
    {
        var card = Card(iQi1Select != 2)!;
        Accept(card);
        StartRoutine(ReplaceAndResize(card, Marker("Timer2LastPosition")));
        if (q2Selected is { } extra)
        {
            StartRoutine(ReplaceAndResize(extra, Marker("Answer2LastPostion")));
        }
        StartRoutine(ShowResult());
    }

    /// <summary>Opens the reminder editor on the first or second proposed reminder; a confirmed time goes on its card.</summary>
    public void ClickTimerChange(bool bSleep, bool bFirst)
    {
        var r = bFirst ? firstReminder : secondReminder;
        if (r is null || _ended)
        {
            return;
        }
        reminder_manager.Open(Node, r, edited =>
        {
            if (edited is null || Node.IsDestroyed)
            {
                return;
            }
            ShowTime(Card(edited.Sleep)!, edited);
            if (bFirst)
            {
                firstReminder = edited;
            }
            else
            {
                secondReminder = edited;
            }
        });
    }

    /// <summary>The on/off switch of a card: keeps or drops the reminder that card proposes.</summary>
    public void OnOffTimer(bool bSleep)
    {
        var second = (bSleep && iQi1Select != 2) || (!bSleep && iQi1Select == 2);
        if ((second ? secondReminder : firstReminder) is not { } r)
        {
            return;
        }
        r.on = !r.on;
        Card(bSleep)?.Find("OnOffButton")?.GetComponent<Toggle>()?.SetIsOnWithoutNotify(r.on);
    }

    // ---- motion: each a routine over engine time that lands exactly on its end ----

    /// <summary>Shows <paramref name="e"/> and slides it up from one screen height below its place.</summary>
    public IEnumerator ShowElement(Node e)
    {
        var place = e.AnchoredPosition;
        e.AnchoredPosition = place - new Vector2(0, Stage.CanvasSize.Y);
        e.SetActive(true);
        return Tween.Move(e, place, 0.6f, Ease.OutCubic);
    }

    /// <summary>Slides <paramref name="e"/> out to the left, then removes it.</summary>
    public IEnumerator HideComponent(Node e)
    {
        yield return Tween.Move(e, e.AnchoredPosition - new Vector2(Stage.CanvasSize.X, 0), 0.3f, Ease.InOutSine);
        e.Destroy();
    }

    /// <summary>Moves <paramref name="e"/> to the marker's place; it is then the element last put in place.</summary>
    public IEnumerator ReplaceElement(Node e, Node target)
    {
        q1Selected = e;
        return Tween.Move(e, target.AnchoredPosition, 0.5f, Ease.InOutSine);
    }

    /// <summary>Moves <paramref name="e"/> to the marker's place and scale.</summary>
    public IEnumerator ReplaceAndResize(Node e, Node target) =>
        Tween.Together(Tween.Move(e, target.AnchoredPosition, 0.5f, Ease.InOutSine), Tween.Scale(e, target.Scale, 0.5f, Ease.InOutSine));

    /// <summary>The first card and the chosen answer make room for the extra question.</summary>
    public IEnumerator EndFirstTimer(Node timer)
    {
        var moves = new List<IEnumerator> { ReplaceAndResize(timer, Marker("Timer1LastPosition")) };
        if (q1Selected is { IsDestroyed: false } answer)
        {
            moves.Add(ReplaceAndResize(answer, Marker("Answer1LastPostion")));
        }
        return Tween.Together([.. moves]);
    }
}
