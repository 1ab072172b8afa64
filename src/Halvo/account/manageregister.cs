using System.Collections;
using System.Globalization;
using System.Text;
using Halvo.Engine;
using Halvo.platform;

namespace Halvo;

/// <summary>Colours of the account forms.</summary>
public static class AccountDesign
{
    /// <summary>The background of a field whose value is refused.</summary>
    public static readonly Rgba ErrorTint = Design.Palette.Rose.Lerp(Design.Palette.Card, 0.6f);
}

/// <summary>
/// The sign-up page: the presentation carousel that turns by itself, the validators of the e-mail form, and the
/// one routine that performs every sign-up (guest, e-mail, Facebook). A successful sign-up stores the player id
/// and the session token and starts the loading scene.
/// </summary>
public sealed partial class manageregister : Component
{
    public static readonly TimeSpan SignUpTimeout = TimeSpan.FromSeconds(6);
    public const double FirstTurn = 3, NextTurn = 4;

    /// <summary>The longest address the back end keeps (characters, as the field counts them).</summary>
    public const int MaxEmail = 254;

    public Node? objwait, objTooShort, objNotMatch, objEmailExist;

    /// <summary>Messages of the other checks and of a refused sign-up (see the layout).</summary>
    public Node? objNameError, objEmailError, objConfirmEmpty, objFormError, objFirstError;
    public InputField? fieldName, fieldEmail, fieldPass, fieldPass2;
    public Rgba colorOk = Design.Palette.Card, colorError = AccountDesign.ErrorTint;
    public Carousel? scroller;
    public Button[] btnFb = [];
    public Button[] btnApple = [];

    public int iPage = 1;
    public double fNextScreen;
    bool _autoTurn;

    protected override void Start()
    {
        fNextScreen = Stage.Time + FirstTurn;
        Analytics.CustomEvent(AnalyticsEvents.RegisterScreen);
        objwait?.SetActive(false);
        // Sign in with Apple is not offered on this platform.
        foreach (var b in btnApple) b.Node.SetActive(false);
        var fb = Facebook.Provider;
        if (!fb.IsInitialized) fb.Init(ShowFacebook);
        else ShowFacebook(true);
        fieldName?.OnEndEdit.AddListener(_ => EndEditName());
        fieldEmail?.OnEndEdit.AddListener(_ => EndEditEmail());
        fieldPass?.OnEndEdit.AddListener(_ => EndEditPass1());
        fieldPass2?.OnEndEdit.AddListener(_ => EndEditPass2());
        scroller?.OnPageChanged.AddListener(_ => { if (!_autoTurn) OnChangedScreen(); });
        StartRoutine(Presentation());
    }

    /// <summary>
    /// Facebook is offered only where its service answers. A button that cannot work is not shown, and what stood
    /// below it on its page moves up into its place.
    /// </summary>
    void ShowFacebook(bool ready)
    {
        foreach (var b in btnFb)
        {
            b.Interactable = ready;
            if (!ready && b.Node.ActiveSelf) CloseUp(b.Node);
        }
    }

    static void CloseUp(Node hidden)
    {
        var siblings = hidden.Parent?.Children.Where(n => n != hidden).ToList() ?? [];
        var y = hidden.AnchoredPosition.Y;
        // The step of the column: from the hidden button up to the next thing above it.
        var above = siblings.Where(n => n.AnchoredPosition.Y > y).Select(n => n.AnchoredPosition.Y).DefaultIfEmpty(y).Min();
        var step = above - y;
        hidden.SetActive(false);
        foreach (var n in siblings.Where(n => n.AnchoredPosition.Y < y)) n.AnchoredPosition += new System.Numerics.Vector2(0, step);
    }

    // ---- presentation carousel ----

    IEnumerator Presentation()
    {
        while (true)
        {
            // Sleeps until the next turn, which a page turned by hand moves later.
            while (Stage.Time <= fNextScreen) yield return Wait.Seconds(Math.Max(0, fNextScreen - Stage.Time) + 1e-3);
            TurnPage();
        }
    }

    void TurnPage()
    {
        iPage++;
        _autoTurn = true;
        if (iPage < 4)
        {
            scroller?.NextPage();
        }
        else
        {
            iPage = 1;
            scroller?.PreviousPage();
            scroller?.PreviousPage();
        }
        _autoTurn = false;
        fNextScreen = Stage.Time + NextTurn;
    }

    /// <summary>The user turned a page: the next automatic turn waits 4 seconds from now.</summary>
    public void OnChangedScreen() => fNextScreen = Stage.Time + NextTurn;

    // ---- validators ----

    internal static void Tint(InputField? field, Rgba color)
    {
        if (field?.Node.GetComponent<Image>() is { } background) background.Color = color;
    }

    /// <summary>
    /// Shows <paramref name="message"/> with <paramref name="text"/> (a fixed message keeps its own text when
    /// <paramref name="text"/> is null), or hides it when <paramref name="shown"/> is false.
    /// </summary>
    internal static void Say(Node? message, bool shown, string? text = null)
    {
        if (message == null) return;
        if (shown && text != null && message.GetComponent<Text>() is { } label) label.Value = text;
        message.SetActive(shown);
    }

    /// <summary>Three characters at least and at most what the back end keeps; blanks around it do not count.</summary>
    public bool CheckName()
    {
        var name = (fieldName?.Text ?? "").Trim();
        var ok = AccountRules.NameOk(name) && name.Length <= AccountRules.MaxName;
        Tint(fieldName, ok ? colorOk : colorError);
        Say(objNameError, !ok, Localize.T(AccountRules.NameOk(name) ? "register/Name too long" : "register/Name too short"));
        return ok;
    }

    /// <summary>At least six characters with "@" and "." (blanks around it do not count).</summary>
    public bool CheckEmail()
    {
        objEmailExist?.SetActive(false);
        var t = (fieldEmail?.Text ?? "").Trim();
        var ok = AccountRules.EmailOk(t);
        Tint(fieldEmail, ok ? colorOk : colorError);
        Say(objEmailError, !ok);
        return ok;
    }

    /// <summary>At least five characters (the confirmation is checked first).</summary>
    public bool CheckPass1()
    {
        CheckPass2();
        var ok = AccountRules.PasswordOk(fieldPass?.Text ?? "");
        Tint(fieldPass, ok ? colorOk : colorError);
        objTooShort?.SetActive(!ok);
        return ok;
    }

    /// <summary>The confirmation equals the password and has five characters or more; empty fails without a message.</summary>
    public bool CheckPass2()
    {
        var confirm = fieldPass2?.Text ?? "";
        objConfirmEmpty?.SetActive(false);
        if (confirm.Length == 0)
        {
            Tint(fieldPass2, colorOk);
            objNotMatch?.SetActive(false);
            return false;
        }
        var ok = AccountRules.PasswordOk(confirm) && confirm == (fieldPass?.Text ?? "");
        Tint(fieldPass2, ok ? colorOk : colorError);
        objNotMatch?.SetActive(!ok);
        return ok;
    }

    public void EndEditName() => CheckName();
    public void EndEditEmail() => CheckEmail();
    public void EndEditPass1() => CheckPass1();
    public void EndEditPass2() => CheckPass2();

    // ---- sign-ups ----

    /// <summary>"Guest" and ten random digits 0 to 8.</summary>
    public static string GuestName()
    {
        var sb = new StringBuilder("Guest");
        for (var i = 0; i < 10; i++) sb.Append((char)('0' + Random.Shared.Next(0, 9)));
        return sb.ToString();
    }

    public void GuestRegister()
    {
        var name = GuestName();
        data.Prefs.SetString(PrefKeys.PlayerName, name);
        gosignup(name, "0", "0", "0", "0");
    }

    public void signupemail()
    {
        objFormError?.SetActive(false);
        if (!CheckName() || !CheckEmail() || !CheckPass1()) return;
        if (!CheckPass2())
        {
            // Leaving the confirmation empty is no mismatch, but the form must still say why it does not go.
            if (fieldPass2!.Text.Length == 0) objConfirmEmpty?.SetActive(true);
            return;
        }
        gosignup(fieldName!.Text.Trim(), fieldEmail!.Text.Trim(), "0", fieldPass!.Text, "0");
    }

    public void clickfacebook()
    {
        Facebook.Provider.Login(result =>
        {
            if (result == null || result.id.Length == 0) return;
            gosignup(result.name, result.email, result.id, "0", "0");
        });
    }

    public void ClickAppleLogin() => data.AddDebug("Sign in with Apple is not available on this platform");

    /// <summary>The one sign-up routine; the password never reaches the debug log.</summary>
    public void gosignup(string strName, string strEmail, string strFb, string strPass, string strApple)
        => StartRoutine(SignUp(strName, strEmail, strFb, strPass, strApple));

    IEnumerator SignUp(string strName, string strEmail, string strFb, string strPass, string strApple)
    {
        data.AddDebug("Signup " + strName + "/" + strEmail + "/" + strFb + "/" + strApple);
        SayFailure(null);
        objwait?.SetActive(true);
        var request = data.Http.PostForm(data.ServerBase == null ? "" : data.ServerUrl(Endpoints.SignUp),
        [
            new("name", strName), new("email", strEmail), new("facebook", strFb), new("apple", strApple),
            new("pass", strPass), new("lg", Localize.T("lg")), new("platform", "1"), new("split", "1"),
        ], SignUpTimeout);
        yield return request.Completion;
        if (!request.Succeeded)
        {
            data.AddDebug("Signup failed: " + request.Error);
            // The back end refuses a second account for an address: the address's own line says so.
            if (request.StatusCode == 409 && strEmail != "0" && strFb == "0") objEmailExist?.SetActive(true);
            else SayFailure(AccountWords.SignUpFailure(request));
            objwait?.SetActive(false);
            yield break;
        }
        var parts = request.Text.Trim().Split('&');
        if (!TryPlayerId(parts[0], out var id))
        {
            data.AddDebug("Signup answer not understood");
            SayFailure(Localize.T("register/Server trouble"));
            objwait?.SetActive(false);
            yield break;
        }
        var method = parts.Length > 1 ? "Facebook" : strEmail == "0" ? "Guest" : "Email";
        data.Prefs.SetInt(PrefKeys.PlayerId, id);
        data.StoreSessionToken(request);
        AccountExit.RememberEmail(strEmail);
        Analytics.CustomEvent(AnalyticsEvents.RegisterScreenOk);
        CompleteRegistrationEvent(method);
        Stage.Find("content")?.Destroy();
        Stage.LoadScene(LoadingScene.Name);
    }

    /// <summary>A failed sign-up in words, on the page it was started from (or no words: hides both).</summary>
    void SayFailure(string? text)
    {
        var onForm = objFormError?.Parent is { ActiveSelf: true };
        Say(objFormError, text != null && onForm, text);
        Say(objFirstError, text != null && !onForm, text);
    }

    /// <summary>The first part of an answer as a player id: a positive integer.</summary>
    internal static bool TryPlayerId(string text, out int id)
        => int.TryParse(text.Split('&')[0].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out id) && id > 0;

    /// <summary>Reports the sign-up to the attribution service.</summary>
    public static void CompleteRegistrationEvent(string method)
        => Analytics.TrackRichEvent(AnalyticsEvents.CompleteRegistration, new Dictionary<string, string> { [AnalyticsEvents.RegistrationMethod] = method });

    /// <summary>The terms of use in the system browser.</summary>
    public void GoTerms() => Links.Open(Links.WebSite + "terms");

    /// <summary>A support e-mail, with the debug log saved as a file to attach.</summary>
    public void ClickDebug() => special.SendDebug();
}
