using System.Collections;
using System.Globalization;
using Halvo.Engine;
using Halvo.menu;

namespace Halvo.onboarding;

/// <summary>
/// The survey question over the main menu: up to four fixed answers or a free text of three characters or more.
/// An answer the back end took (2xx) or a dismissal marks the question done for good ("halvoanswerquestion_" +
/// the question text); an answer that did not get through is said so and the question stays to be asked again.
/// </summary>
public sealed partial class managequestion : Component
{
    public const int MinLength = 3;
    public const double CloseGuardSeconds = 0.5;

    public Node? objme, objbig, objsmall, objtextfieldanswer;
    public Text? tmpquestion, tmpstatus;
    public Node[] objsanswer = new Node[4];
    public Text?[] tmpsanswer = new Text?[4];
    public InputField? fieldanswer;
    public Button? btntextfield;
    public double ftimeendedit;

    string _question = "";
    bool _sending;

    /// <summary>Opens the question over the main menu's overlays.</summary>
    public static void Open(menumanager m) => Build(m.OverlayParent ?? m.Node);

    protected override void Awake()
    {
        objme = Node;
        objbig = Node.Find("Big");
        objsmall = Node.Find("Small");
        var card = Node.Get("Big/Card");
        objtextfieldanswer = card.Find("TextAnswer");
        tmpquestion = card.Find("QuestionText")?.GetComponent<Text>();
        tmpstatus = card.Find("Status")?.GetComponent<Text>();
        for (var i = 0; i < 4; i++)
        {
            var val = i;
            objsanswer[i] = card.Get("Answers/Answer" + i.ToString(CultureInfo.InvariantCulture));
            tmpsanswer[i] = objsanswer[i].Find("Text")?.GetComponent<Text>();
            objsanswer[i].GetComponent<Button>()?.OnClick.AddListener(() => clickanswer(val));
        }
        fieldanswer = objtextfieldanswer?.Find("Field")?.GetComponent<InputField>();
        btntextfield = objtextfieldanswer?.Find("SendButton")?.GetComponent<Button>();
        fieldanswer?.OnEndEdit.AddListener(_ => ontextfieldendedit());
        fieldanswer?.OnValueChanged.AddListener(_ => UpdateSend());
        btntextfield?.OnClick.AddListener(answertextfield);
        card.Find("CloseButton")?.GetComponent<Button>()?.OnClick.AddListener(clickclose);
        objsmall?.GetComponent<Button>()?.OnClick.AddListener(clickopen);
        objbig?.Find("Veil")?.GetComponent<Button>()?.OnClick.AddListener(clickcollapse);
    }

    protected override void Start()
    {
        ftimeendedit = 0;
        _question = MenuText.T("questions/v2question");
        if (tmpquestion is not null) tmpquestion.Value = _question;
        if (tmpstatus is not null) tmpstatus.Value = "";
        var freeText = MenuText.T("questions/v2textfield") == "1";
        objtextfieldanswer?.SetActive(freeText);
        Node.Find("Big/Card/Answers")?.SetActive(!freeText);
        UpdateSend();
        for (var i = 0; i < 4 && !freeText; i++)
        {
            var text = MenuText.T("questions/v2answer" + i.ToString(CultureInfo.InvariantCulture));
            var shown = text.Length > 0 && text != "0";
            objsanswer[i].SetActive(shown);
            if (shown && tmpsanswer[i] is { } caption) caption.Value = text;
        }
        StartRoutine(ShowWhenFree());
    }

    /// <summary>The question waits for the screens already open over the menu (the today panel, a tip) to close.</summary>
    IEnumerator ShowWhenFree()
    {
        while (Node.Parent?.Children.Any(c => c != Node && c.ActiveSelf && !c.IsDestroyed) == true)
        {
            yield return Wait.Seconds(1);
        }
        clickopen();
    }

    public void ontextfieldendedit()
    {
        ftimeendedit = Stage.Time;
        UpdateSend();
    }

    // The send button follows the text as it is typed, so one click sends.
    void UpdateSend()
    {
        if (btntextfield is not null) btntextfield.Interactable = (fieldanswer?.Text.Trim().Length ?? 0) >= MinLength && !_sending;
    }

    public void clickanswer(int val)
    {
        if (val is < 0 or > 3) return;
        Answer(MenuText.T("questions/v2answer" + val.ToString(CultureInfo.InvariantCulture)));
    }

    public void answertextfield()
    {
        var text = fieldanswer?.Text.Trim() ?? "";
        if (text.Length < MinLength) return;
        Answer(text);
    }

    void Answer(string answer)
    {
        // A second tap while the first answer travels sends nothing.
        if (_sending) return;
        _sending = true;
        UpdateSend();
        objbig?.SetActive(false);
        objsmall?.SetActive(true);
        StartRoutine(ieanswer(answer));
    }

    public IEnumerator ieanswer(string answer)
    {
        var request = data.Http.PostForm(data.ServerUrl(Endpoints.AnswerQuestion),
            [new("playerid", data.user.id.ToString(CultureInfo.InvariantCulture)), new("question", _question), new("answer", answer)], data.ReadTimeout);
        yield return request.Completion;
        _sending = false;
        if (request.Succeeded)
        {
            MarkDone();
            yield break;
        }
        Log.Warn("BUG: the survey answer was not taken (" + (request.Error ?? "no answer") + "); the question stays");
        if (tmpstatus is not null) tmpstatus.Value = MenuText.T("questions/not sent");
        UpdateSend();
        clickopen();
    }

    /// <summary>The close button: dismissing marks the question done too; ignored while the text is being edited.</summary>
    public void clickclose()
    {
        if (fieldanswer is { IsFocused: true } || (ftimeendedit > 0 && Stage.Time - ftimeendedit < CloseGuardSeconds) || _sending)
        {
            return;
        }
        MarkDone();
    }

    /// <summary>A tap beside the card folds the question away into its pill, without answering.</summary>
    public void clickcollapse()
    {
        objbig?.SetActive(false);
        objsmall?.SetActive(true);
    }

    public void clickopen()
    {
        objbig?.SetActive(true);
        objsmall?.SetActive(false);
    }

    void MarkDone()
    {
        data.Prefs.SetInt(PrefKeys.AnswerQuestion(_question), 1);
        Node.Destroy();
    }
}
