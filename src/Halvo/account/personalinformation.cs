using System.Collections;
using System.Globalization;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.Engine.Net;
using Halvo.menu;
using Halvo.platform;

namespace Halvo;

/// <summary>
/// The account's facts (id, name, e-mail, language, creation date, platform, openings, goal) and the two ways out:
/// log-out, which forgets the account on this computer and returns to the account screens, and deletion, which has
/// the back end delete the account and then forgets it here. Both are confirmed first; a deletion the back end did
/// not confirm is said so, and nothing is forgotten.
/// </summary>
public sealed partial class personalinformation : Component
{
    public const string Platform = "Linux";

    public Text? tmpId, tmpName, tmpEmail, tmpLg, tmpCreationDate, tmpPlatform, tmpOpenCount, tmpGoal;

    Node _confirm = null!, _deleted = null!;
    Button _yes = null!;

    /// <summary>True while a log-out or deletion waits for the back end.</summary>
    public bool IsBusy { get; private set; }

    /// <summary>Opens the screen over <paramref name="parent"/>.</summary>
    public static personalinformation Open(Node parent) => Build(parent).Require<personalinformation>();

    protected override void Awake()
    {
        var facts = Node.Get("SafeArea/Scroll/Viewport/Content/Facts");
        Text Value(string fact) => facts.Get(fact + "/Value").Require<Text>();
        (tmpId, tmpName, tmpEmail, tmpLg) = (Value("Id"), Value("Name"), Value("Email"), Value("Language"));
        (tmpCreationDate, tmpPlatform, tmpOpenCount, tmpGoal) = (Value("CreationDate"), Value("Platform"), Value("OpenCount"), Value("Goal"));
        _confirm = Node.Get("SafeArea/Confirm");
        _deleted = Node.Get("DeleteConfirm");
        _yes = _confirm.Get("Card/YesButton").Require<Button>();

        var actions = Node.Get("SafeArea/Scroll/Viewport/Content/Actions");
        actions.Get("LogoutButton").Require<Button>().OnClick.AddListener(Logout);
        actions.Get("DeleteAccount").Require<Button>().OnClick.AddListener(Delete);
        _confirm.Get("Card/NotButton").Require<Button>().OnClick.AddListener(CloseConfirm);
        Node.Get("SafeArea/Header/CloseButton").Require<Button>().OnClick.AddListener(Back);
        _deleted.Get("OkButton").Require<Button>().OnClick.AddListener(GoToAccountScreens);
    }

    protected override void Start() => Display();

    /// <summary>Writes the stored facts of the account.</summary>
    public void Display()
    {
        var u = data.user;
        tmpId!.Value = u.id.ToString(CultureInfo.InvariantCulture);
        tmpName!.Value = u.name;
        // A guest's address is stored as "0", which means nothing to a reader.
        tmpEmail!.Value = u.email.Length > 2 ? u.email : Localize.T("info/no email");
        tmpLg!.Value = Localizer.Instance.TextIn("settings/language/self", Localizer.Instance.CurrentLanguageIndex);
        tmpCreationDate!.Value = u.datecreate;
        tmpPlatform!.Value = Platform;
        tmpOpenCount!.Value = u.nbropen.ToString(CultureInfo.InvariantCulture);
        tmpGoal!.Value = Localize.T(GoalTerm(u.goal));
    }

    /// <summary>The term naming a stored goal; anything unknown reads as the first answer.</summary>
    public static string GoalTerm(string goal) => goal switch
    {
        "0" => "menu/data/no goal",
        "Sleep" => "tuto/onboarding/Answer/2",
        "Focus" => "tuto/onboarding/Answer/3",
        "Curious" => "tuto/onboarding/Answer/4",
        _ => "tuto/onboarding/Answer/1",
    };

    // ---- confirmation ----

    public void Logout()
        => Ask("info/logout title", profile.profil_manager.IsGuest(data.user) ? "info/logout question guest" : "info/logout question",
            "info/logout yes", Design.Palette.Teal, LogoutConfirm);

    public void Delete() => Ask("info/delete title", "info/delete question", "info/delete yes", Design.Palette.Rose, DeleteConfirm);

    // The panel is shared: the last question asked decides what "YesButton" does.
    void Ask(string title, string question, string yes, Rgba yesColor, Action action)
    {
        _confirm.Get("Card/Title").Require<Text>().Value = Localize.T(title);
        _confirm.Get("Card/Message").Require<Text>().Value = Localize.T(question);
        _yes.Node.Get("Text").Require<Text>().Value = Localize.T(yes);
        _yes.Node.Require<Image>().Color = yesColor;
        _yes.OnClick.RemoveAllListeners();
        _yes.OnClick.AddListener(action);
        _confirm.SetActive(true);
    }

    public void CloseConfirm() => _confirm.SetActive(false);

    public void Back() => Node.Destroy();

    // ---- log-out ----

    /// <summary>Revokes the token on the back end (when it answers), forgets the account here, back to the account screens.</summary>
    public void LogoutConfirm()
    {
        CloseConfirm();
        if (!IsBusy)
        {
            StartRoutine(LoggingOut());
        }
    }

    IEnumerator LoggingOut()
    {
        IsBusy = true;
        special.Loading(true);
        // The token leaves this computer whatever the answer; revoking it also ends it on the back end.
        if (AccountExit.RevokeToken() is { } revoke)
        {
            yield return revoke.Completion;
            if (!revoke.Succeeded)
            {
                data.AddDebug("Log-out: the token was not revoked: " + revoke.Error);
            }
        }
        special.Loading(false);
        IsBusy = false;
        if (!AccountExit.ForgetDevice(out var problem))
        {
            AccountExit.PendingNotice = problem;
        }
        GoToAccountScreens();
    }

    // ---- deletion ----

    /// <summary>Asks the back end to delete the account; only its confirmation makes this computer forget it.</summary>
    public void DeleteConfirm()
    {
        CloseConfirm();
        if (!IsBusy)
        {
            StartRoutine(Deleting());
        }
    }

    IEnumerator Deleting()
    {
        IsBusy = true;
        special.Loading(true);
        var request = AccountExit.RequestDeletion();
        yield return request.Completion;
        special.Loading(false);
        IsBusy = false;
        if (request.Succeeded)
        {
            data.AddDebug("Account deleted");
            if (!AccountExit.ForgetDevice(out var problem))
            {
                MenuServices.ShowMessage(problem);
            }
            _deleted.SetActive(true);
            yield break;
        }
        data.AddDebug("Deletion refused: " + request.Error);
        if (request.StatusCode == 401)
        {
            // The back end no longer knows this sign-in: only a new one can delete the account.
            AccountExit.TokenRefused();
            AccountExit.PendingNotice = Localize.T("info/delete signed out");
            GoToAccountScreens();
            yield break;
        }
        MenuServices.ShowMessage2CTA(Localize.T("info/delete failed title"), Localize.T(DeletionFailure(request)),
            Localize.T("info/retry"), Localize.T("short/cancel"), DeleteConfirm, () => { });
    }

    static string DeletionFailure(HttpRequest request)
        => request.StatusCode == 0 ? "info/delete failed offline" : "info/delete failed refused";

    void GoToAccountScreens()
    {
        if (Stage.HasScene(LoadingScene.Name))
        {
            Stage.Find("content")?.Destroy();
            Stage.LoadScene(LoadingScene.Name);
        }
    }
}
