/*
 * Checks the typed address and password, posts them to the back end, and turns the answer into a
 * stored account or a message on the form. Awake binds the controls; Login and LostPassword
 * validate, then start the routines SignIn and Recover, which wait for the request without
 * blocking the screen. A sign-in stores the player id, session token and address before it loads
 * the next scene. Recovery only writes a result line and leaves the stored account alone.
 */
using System.Collections;
using Halvo.Engine;
using Halvo.platform;

namespace Halvo;

/// <summary>The sign-in form and the password recovery.</summary>
public sealed partial class register_login : Component
{
    /// <summary>A sign-in answer can take a while (the password check); past this the attempt is given up.</summary>
    public static readonly TimeSpan SignInTimeout = TimeSpan.FromSeconds(15);

    public InputField? fieldEmail, fieldPass;
    /// <summary>
    /// Shown while a sign-in request runs. Each exit of SignIn that stays on the form has to hide
    /// it again.
    /// </summary>
    public Node? objwait;
    public Rgba colorOk = Design.Palette.Card, colorError = AccountDesign.ErrorTint;

    Text? _recoverResult;
    Node? _emailError, _passError, _loginError;

    protected override void Awake()
    {
        fieldEmail = Node.Find("fieldLoginEmail")?.GetComponent<InputField>();
        fieldPass = Node.Find("fieldLoginPass")?.GetComponent<InputField>();
        _recoverResult = Node.Find("RecoverResult")?.GetComponent<Text>();
        _emailError = Node.Find("EmailError");
        _passError = Node.Find("PassError");
        _loginError = Node.Find("LoginError");
        Node.Find("SinginButton")?.GetComponent<Button>()?.OnClick.AddListener(Login);
        Node.Find("RecoverPassword")?.GetComponent<Button>()?.OnClick.AddListener(LostPassword);
        // Both checks also run when editing ends, so a mistake is marked before the form is
        // submitted.
        fieldEmail?.OnEndEdit.AddListener(_ => bEditEmail());
        fieldPass?.OnEndEdit.AddListener(_ => bEditPass());
        // A recovery result speaks of the address it was asked for: it goes as soon as the address changes.
        fieldEmail?.OnValueChanged.AddListener(_ => ShowRecoverResult(""));
    }

    void ShowRecoverResult(string text)
    {
        if (_recoverResult != null) _recoverResult.Value = text;
    }

    /// <summary>At least seven characters with "@" and "." (blanks around it do not count).</summary>
    public bool bEditEmail()
    {
        var t = (fieldEmail?.Text ?? "").Trim();
        var ok = t.Length > 6 && t.Contains('@') && t.Contains('.');
        manageregister.Tint(fieldEmail, ok ? colorOk : colorError);
        manageregister.Say(_emailError, !ok, Localize.T("register/Not an email"));
        return ok;
    }

    /// <summary>At least three characters.</summary>
    public bool bEditPass()
    {
        // Unlike the address, the password is not trimmed: blanks count here and are sent as
        // typed.
        var ok = (fieldPass?.Text ?? "").Length >= 3;
        manageregister.Tint(fieldPass, ok ? colorOk : colorError);
        manageregister.Say(_passError, !ok, Localize.T("register/Type password"));
        return ok;
    }

    public void Login()
    {
        manageregister.Say(_loginError, false);
        // A bad address ends the test before the password is looked at. Passing both checks also
        // proves that neither field is null, which the next line relies on.
        if (!bEditEmail() || !bEditPass()) return;
        StartRoutine(SignIn(fieldEmail!.Text.Trim(), fieldPass!.Text));
    }

    IEnumerator SignIn(string email, string pass)
    {
        var request = data.Http.PostForm(data.ServerBase == null ? "" : data.ServerUrl(Endpoints.SignIn),
            [new("email", email), new("pass", pass)], SignInTimeout);
        objwait?.SetActive(true);
        yield return request.Completion;
        // Covers only a request that failed as such; a refused address or password comes back as a
        // successful request and is handled below.
        if (!request.Succeeded)
        {
            Log.Warn("sign-in: " + request.Error);
            data.AddDebug("Sign-in failed: " + request.Error);
            manageregister.Say(_loginError, true, AccountWords.SignInFailure(request));
            objwait?.SetActive(false);
            yield break;
        }
        var answer = request.Text.Trim();
        // The body "0" means an unknown address and "-1" a wrong password. Both are tested before
        // the body is read as a player id, so neither can be taken for one.
        if (answer == "0" || answer == "-1")
        {
            var unknown = answer == "0";
            manageregister.Tint(unknown ? fieldEmail : fieldPass, colorError);
            manageregister.Say(unknown ? _emailError : _passError, true, Localize.T(unknown ? "register/Unknown email" : "register/Wrong password"));
            objwait?.SetActive(false);
            yield break;
        }
        if (!manageregister.TryPlayerId(answer, out var id))
        {
            data.AddDebug("Sign-in answer not understood");
            manageregister.Say(_loginError, true, Localize.T("register/Server trouble"));
            objwait?.SetActive(false);
            yield break;
        }
        // Reached only once the answer has given an id, so a failed attempt leaves the stored
        // account as it was. Keep the three stores ahead of LoadScene, so the next scene starts
        // with them in place.
        data.Prefs.SetInt(PrefKeys.PlayerId, id);
        data.StoreSessionToken(request);
        AccountExit.RememberEmail(email);
        Stage.Find("content")?.Destroy();
        Analytics.CustomEvent(AnalyticsEvents.RegisterScreenOk);
        Stage.LoadScene(LoadingScene.Name);
    }

    public void LostPassword()
    {
        // Recovery needs only a plausible address; the password field is not checked.
        if (!bEditEmail()) return;
        StartRoutine(Recover(fieldEmail!.Text.Trim()));
    }

    IEnumerator Recover(string email)
    {
        // Clears the previous result, so it is not mistaken for the answer to this request.
        ShowRecoverResult("");
        var request = data.Http.PostForm(data.ServerBase == null ? "" : data.ServerUrl(Endpoints.RecoverPass),
            [new("email", email)], SignInTimeout);
        yield return request.Completion;
        // An answer for an address edited meanwhile is not about the one shown.
        var current = (fieldEmail?.Text ?? "").Trim() == email;
        if (!request.Succeeded)
        {
            Log.Warn("password recovery: " + request.Error);
            if (current) ShowRecoverResult(AccountWords.SignInFailure(request));
            objwait?.SetActive(false);
            yield break;
        }
        // An unrecognised answer gives an empty term, which leaves the result line blank and is
        // not passed to Localize.T.
        var term = request.Text.Trim() switch
        {
            "1" => "register/Password recover sucess",
            "0" => "register/Password recover No Account",
            "Facebook" => "register/Password recover facebook",
            _ => "",
        };
        if (current) ShowRecoverResult(term.Length == 0 ? "" : Localize.T(term));
    }

    /// <summary>A tapped link of the help text: "Contact" opens the support ticket page.</summary>
    public void linkClicked(string str)
    {
        if (str == "Contact") special.SendEmail(false);
    }
}
