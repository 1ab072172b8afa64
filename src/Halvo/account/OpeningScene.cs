/*
 * Builds the node tree of the account screens and wires it up. The header and the three panels go
 * under one safe area, and the wait overlay goes beside it under the root. The controllers then
 * receive the nodes and widgets they work on, and button clicks are bound to their methods. The
 * finished root joins the stage only after all of this.
 */
using Halvo.Engine;

namespace Halvo;

/// <summary>The scene "opening": the account screens, their three controllers bound to the layout's widgets.</summary>
public static class OpeningScene
{
    public const string Name = "opening";

    public static void Build(Stage stage)
    {
        var root = new Node("Opening");
        root.Stretch();
        Ui.Panel(Ui.Fill(root, "Background"), Design.Palette.Night);
        // A 1200 square with a corner radius of 600 comes out as a circle.
        Ui.Panel(Ui.Box(root, "Glow", 0, 560, 1200, 1200), Design.Palette.Teal.WithAlpha(0.035f), 600);
        var safe = Ui.Fill(root, "SafeArea", Design.Space.Margin, Design.Space.L, Design.Space.Margin, Design.Space.XL);

        // The header first: Tab goes from the back button and the tabs down the form, as they read.
        var header = tab_register.BuildLayout(safe, out var tmpRegister, out var tmpLogin);
        var first = manageregister.BuildFirst(safe, out var carousel);
        var register = manageregister.BuildRegister(safe);
        var login = register_login.BuildLayout(safe);
        // Filled from the root and not from the safe area, so its veil also covers the margins.
        var wait = manageregister.BuildWait(root);

        var tabs = root.AddComponent<tab_register>();
        tabs.First = first; tabs.Register = register; tabs.Login = login; tabs.Header = header;
        tabs.tmpRegister = tmpRegister; tabs.tmpLogin = tmpLogin;

        // Filled before it is attached, because its Start hides nodes and adds listeners through
        // null-tolerant calls: a field left out here would go without its check on end of edit,
        // and no error would say so. Both Facebook buttons are listed because each is hidden on
        // its own page when the service is not ready; on the first page LoginLink then rises by
        // 150, from -720 to -570.
        var m = new manageregister
        {
            objwait = wait,
            objTooShort = register.Get("TooShort"),
            objNotMatch = register.Get("NotMatch"),
            objEmailExist = register.Get("EmailExist"),
            objNameError = register.Get("NameError"),
            objEmailError = register.Get("EmailError"),
            objConfirmEmpty = register.Get("ConfirmEmpty"),
            objFormError = register.Get("FormError"),
            objFirstError = first.Get("FirstError"),
            fieldName = register.Get("fieldName").Require<InputField>(),
            fieldEmail = register.Get("fieldEmail").Require<InputField>(),
            fieldPass = register.Get("fieldPass").Require<InputField>(),
            fieldPass2 = register.Get("fieldPass2").Require<InputField>(),
            scroller = carousel,
            btnFb = [first.Get("FacebookButton").Require<Button>(), register.Get("FacebookButton").Require<Button>()],
            btnApple = [first.Get("AppleButton").Require<Button>()],
        };
        root.AddComponent(m);

        var l = login.AddComponent<register_login>();
        // The same overlay node that the sign-up controller holds.
        l.objwait = wait;

        Bind(first, "GuestButton", m.GuestRegister);
        Bind(first, "EmailButton", () => tabs.clickTab("Register"));
        Bind(first, "FacebookButton", m.clickfacebook);
        // The handler only writes a debug line, and the controller's Start hides this button.
        Bind(first, "AppleButton", m.ClickAppleLogin);
        Bind(first, "LoginLink", () => tabs.clickTab("Login"));
        Bind(first, "TermsLink", m.GoTerms);
        Bind(first, "DebugLink", m.ClickDebug);
        Bind(register, "SignupButton", m.signupemail);
        Bind(register, "FacebookButton", m.clickfacebook);
        Bind(login, "ContactLink", () => l.linkClicked("Contact"));
        Bind(header, "BackButton", () => tabs.clickTab("Back"));
        Bind(header, "TabRegister", () => tabs.clickTab("Register"));
        Bind(header, "TabLogin", () => tabs.clickTab("Login"));
        stage.AddRoot(root);
        AccountExit.ShowPendingNotice();
    }

    /// <summary>
    /// Names must match those given by the layout builders; the parent tells apart buttons that
    /// share a name, such as the two called FacebookButton.
    /// </summary>
    static void Bind(Node parent, string child, Action action) => parent.Get(child).Require<Button>().OnClick.AddListener(action);
}
