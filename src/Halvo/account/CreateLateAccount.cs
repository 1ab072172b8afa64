using System.Collections;
using Halvo.Engine;
using Halvo.Engine.Net;
using Halvo.menu;
using Halvo.platform;
using Halvo.profile;

namespace Halvo;

/// <summary>
/// Turns a guest into a real account, by e-mail and password or by Facebook: the account row is updated through
/// the gateway, and only once the back end accepted it does this computer take the new name and address, subscribe
/// it to the mailing list and refresh the profile. A refused update (an address already used, no connection) is said
/// and changes nothing here. The password goes only into the statement sent; it is never kept or logged.
/// </summary>
public sealed partial class CreateLateAccount : Component
{
    public static readonly TimeSpan SendTimeout = TimeSpan.FromSeconds(15);
    public const double CloseDelay = 1;

    public InputField? fieldName, fieldEmail, fieldPassword, fieldPassword2;
    public Button[] btnFb = [];
    public profil_manager? profilmanager;

    /// <summary>True while an update waits for the back end's answer.</summary>
    public bool IsSending { get; private set; }

    /// <summary>Opens the screen over <paramref name="parent"/> for the profile that will be refreshed.</summary>
    public static CreateLateAccount Open(Node parent, profil_manager? profile)
    {
        var screen = Build(parent).Require<CreateLateAccount>();
        screen.profilmanager = profile;
        return screen;
    }

    protected override void Awake()
    {
        var form = Node.Get("SafeArea/List/CreateEmail");
        fieldName = form.Get("FieldName").Require<InputField>();
        fieldEmail = form.Get("FieldEmail").Require<InputField>();
        fieldPassword = form.Get("FieldPassword").Require<InputField>();
        fieldPassword2 = form.Get("FieldPassword2").Require<InputField>();
        btnFb = [Node.Get("SafeArea/List/Facebook/FacebookButton").Require<Button>()];
        Node.Get("SafeArea/Header/CloseButton").Require<Button>().OnClick.AddListener(Back);
        form.Get("EmailButton").Require<Button>().OnClick.AddListener(GoEmail);
        btnFb[0].OnClick.AddListener(GoFacebook);
    }

    // Facebook is offered only where its service answers (never on this desktop unless a provider is installed).
    protected override void Start()
    {
        // The form opens with the caret in its first field, as sign-up does; Enter from any field sends it.
        fieldName!.ActivateInputField();
        var fb = Facebook.Provider;
        if (fb.IsInitialized)
        {
            ShowFacebook(true);
        }
        else
        {
            fb.Init(ShowFacebook);
        }
    }

    void ShowFacebook(bool ready)
    {
        if (Node.IsDestroyed)
        {
            return;
        }
        Node.Get("SafeArea/List/Facebook").SetActive(ready);
        foreach (var b in btnFb)
        {
            b.Interactable = ready;
        }
    }

    /// <summary>Checks the form as sign-up does, then sends the account's name, address and password.</summary>
    public void GoEmail()
    {
        if (IsSending)
        {
            return;
        }
        var name = fieldName!.Text.Trim();
        var email = fieldEmail!.Text.Trim();
        var password = fieldPassword!.Text;
        var term = !AccountRules.NameOk(name) ? "register/Name too short"
            : name.Length > AccountRules.MaxName ? "register/Name too long"
            : !AccountRules.PasswordOk(password) ? "register/Password too short"
            : !AccountRules.EmailOk(email) ? "register/Email incorrect"
            : password != fieldPassword2!.Text ? "register/Passwords differ"
            : null;
        if (term is not null)
        {
            MenuServices.ShowMessage(Localize.T(term));
            return;
        }
        var values = new Dictionary<string, string> { ["name"] = name, ["facebookid"] = "0", ["email"] = email, ["password"] = password };
        StartRoutine(Send(values, name, email, "0"));
    }

    /// <summary>Logs in with Facebook and turns the guest into that Facebook account; no result does nothing.</summary>
    public void GoFacebook()
    {
        if (IsSending)
        {
            return;
        }
        Facebook.Provider.Login(result =>
        {
            if (result is null || result.id.Length == 0 || Node.IsDestroyed)
            {
                return;
            }
            var values = new Dictionary<string, string> { ["name"] = result.name, ["facebookid"] = result.id, ["email"] = result.email, ["password"] = "0" };
            StartRoutine(Send(values, result.name, result.email, result.id));
        });
    }

    IEnumerator Send(Dictionary<string, string> values, string name, string email, string facebookId)
    {
        IsSending = true;
        special.Loading(true);
        var request = data.Http.PostForm(data.ServerBase is null ? "" : data.ServerUrl(Endpoints.Write),
            [new("query", Statements.UpdateAccount(data.user.id, values))], SendTimeout);
        yield return request.Completion;
        special.Loading(false);
        IsSending = false;
        if (!request.Succeeded)
        {
            data.AddDebug("Late account refused (" + (request.StatusCode == 0 ? "no answer" : "HTTP " + request.StatusCode) + ")");
            Refused(request);
            yield break;
        }
        data.AddDebug("Late account created for " + data.user.id);
        data.user.name = name;
        data.user.email = email;
        data.user.facebookid = facebookId;
        data.SaveUserData();
        AccountExit.RememberEmail(email);
        RegisterEmail();
        profilmanager?.refreshprofile();
        Node.Get("SafeArea/List").SetActive(false);
        Node.Get("SafeArea/Intro").SetActive(false);
        Node.Get("SafeArea/Done").SetActive(true);
        Invoke(Back, CloseDelay);
    }

    void Refused(HttpRequest request)
    {
        if (request.StatusCode == 401)
        {
            AccountExit.TokenRefused();
            Stage.Find("content")?.Destroy();
            Stage.LoadScene(LoadingScene.Name);
            return;
        }
        MenuServices.ShowMessage(Localize.T(request.StatusCode switch
        {
            409 => "register/Email exists",
            // The form checked the name and password; what the back end refuses then is the address.
            400 => "register/Email incorrect",
            0 => "late/offline",
            _ => "late/refused",
        }));
    }

    /// <summary>Subscribes the account's address to the mailing list of the current language (the answer is not read).</summary>
    public void RegisterEmail()
    {
        var email = data.user.email;
        if (!AccountRules.EmailOk(email))
        {
            return;
        }
        data.Post(Endpoints.RegisterToEmail, [new("name", data.user.name), new("email", email), new("listid", Localize.T("emailListId"))]);
    }

    public void Back() => Node.Destroy();
}
