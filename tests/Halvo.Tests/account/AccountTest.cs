/*
 * Plays the opening scene on a simulated host, with its forms sent to a running back end. Each
 * test calls Opening for a fresh stage, fills fields with Put, then either calls a check directly
 * or clicks and lets the host run until a scene or a message appears. Results are read from what
 * the user would see (Tint and Shown), from the stored preferences, from the recorded requests and
 * from the analytics log. The back end is shared by the whole class, so addresses that must be new
 * carry a random piece.
 */
using Halvo.Engine;
using Halvo.Tests.loading;

namespace Halvo.Tests.account;

/// <summary>The account screens against the real back end: validators, sign-ups, sign-in, recovery, carousel.</summary>
public sealed class AccountTest(BackEnd backEnd) : StartupTestBase, IClassFixture<BackEnd>
{
    /// <summary>
    /// Starts a new host, so components from an earlier call belong to the old stage and must be
    /// fetched again. The two frames let the scene's components start before a test touches them.
    /// Pass a server to replace the real back end.
    /// </summary>
    manageregister Opening(Uri? server = null)
    {
        NewHost(server ?? backEnd.ServerBase);
        Stage.LoadScene(OpeningScene.Name);
        Host.Frame();
        Host.Frame();
        return Stage.FindComponent<manageregister>()!;
    }

    /// <summary>
    /// Sets the text from code, not by typing: the field's character limit applies, but tests call
    /// the end-of-edit handlers themselves where they need them.
    /// </summary>
    static void Put(InputField? f, string text) => f!.Text = text;

    Rgba Tint(InputField? f) => f!.Node.Require<Image>().Color;

    /// <summary>
    /// A hidden message reads as empty whatever words it holds, so comparing with "" means that the
    /// user sees none.
    /// </summary>
    static string Shown(Node? message) => message!.ActiveSelf ? message.Require<Text>().Value : "";

    /// <summary>
    /// Spaces at both ends do not count: "  Al  " has six characters but only two that matter, so
    /// it fails like "Al".
    /// </summary>
    [Theory]
    [InlineData("Al", false, "Your name needs at least 3 characters")]
    [InlineData("Ali", true, "")]
    [InlineData("", false, "Your name needs at least 3 characters")]
    [InlineData("      ", false, "Your name needs at least 3 characters")]   // a name of spaces is no name
    [InlineData("  Al  ", false, "Your name needs at least 3 characters")]
    [InlineData("Léa 🙏", true, "")]
    public void The_name_needs_three_characters_and_says_so(string name, bool ok, string message)
    {
        var m = Opening();
        Put(m.fieldName, name);
        Assert.Equal(ok, m.CheckName());
        Assert.Equal(ok ? m.colorOk : m.colorError, Tint(m.fieldName));
        Assert.Equal(message, Shown(m.objNameError));
    }

    [Fact]
    public void The_name_field_holds_exactly_what_the_back_end_keeps()
    {
        var m = Opening();
        Put(m.fieldName, new string('a', 250));
        // The field itself cuts the 250 letters down, so a user cannot type a name that the check
        // would refuse as too long.
        Assert.Equal(AccountRules.MaxName, m.fieldName!.Text.Length);
        Assert.True(m.CheckName());
        // Past the limit (set by code) it says the limit.
        m.fieldName.CharacterLimit = 0;
        // A limit of 0 lets any length in, so 201 letters, one over the limit, reach the check.
        Put(m.fieldName, new string('a', 201));
        Assert.False(m.CheckName());
        Assert.Equal("Your name can be at most 200 characters long", Shown(m.objNameError));
    }

    [Theory]
    [InlineData("a@b.c", false, false)]
    [InlineData("ab@c.d", true, false)]
    [InlineData("abc@d.e", true, true)]
    [InlineData("abcdefg", false, false)]
    [InlineData("abc.def", false, false)]
    [InlineData("abcd@ef", false, false)]
    public void E_mail_checks_differ_for_sign_up_and_sign_in(string email, bool signUp, bool signIn)
    {
        var m = Opening();
        // The login panel may be out of reach of the first lookup while another panel shows, hence
        // the walk over all nodes. Other tests go straight to that walk.
        var l = Stage.FindComponent<register_login>() ?? Stage.AllNodes().Select(n => n.GetComponent<register_login>()).First(c => c != null)!;
        Put(m.fieldEmail, email);
        Put(l.fieldEmail, email);
        Assert.Equal(signUp, m.CheckEmail());
        Assert.Equal(signIn, l.bEditEmail());
        Assert.Equal(signIn ? l.colorOk : l.colorError, Tint(l.fieldEmail));
        Assert.Equal(signUp ? "" : "This is not an e-mail address", Shown(m.objEmailError));
        Assert.Equal(signIn ? "" : "This is not an e-mail address", Shown(l.Node.Get("EmailError")));
    }

    /// <summary>
    /// The last row is the surprising one: two equal passwords of four characters still fail the
    /// second check and show the mismatch, because the first is too short to confirm.
    /// </summary>
    [Theory]
    [InlineData("abcd", "", false, false, false)]
    [InlineData("abcde", "", true, false, false)]
    [InlineData("abcde", "abcdf", true, false, true)]
    [InlineData("abcde", "abcde", true, true, false)]
    [InlineData("abcd", "abcd", false, false, true)]
    public void Passwords_need_five_characters_and_a_matching_confirmation(string pass, string confirm, bool pass1, bool pass2, bool mismatchShown)
    {
        var m = Opening();
        Put(m.fieldPass, pass);
        Put(m.fieldPass2, confirm);
        // The checks run before the messages are read, since it is they that show or hide them.
        Assert.Equal(pass1, m.CheckPass1());
        Assert.Equal(pass2, m.CheckPass2());
        Assert.Equal(!pass1, m.objTooShort!.ActiveSelf);
        Assert.Equal(mismatchShown, m.objNotMatch!.ActiveSelf);
        // An empty confirmation is not an error to show: it only keeps the form from going.
        if (confirm.Length == 0) Assert.Equal(m.colorOk, Tint(m.fieldPass2));
    }

    [Fact]
    public void An_empty_confirmation_is_no_mismatch_but_the_form_says_to_type_it()
    {
        var m = Opening();
        Put(m.fieldName, "Ana");
        Put(m.fieldEmail, "ana@example.org");
        Put(m.fieldPass, "secret");
        // Name, address and password pass, so the form gets as far as the empty confirmation and
        // stops there.
        m.signupemail();
        Assert.False(m.objNotMatch!.ActiveSelf);
        Assert.Equal("Type the password again here", Shown(m.objConfirmEmpty));
        Put(m.fieldPass2, "secre");
        // Called by hand because Put does not end an edit. The handler swaps the "type it again"
        // message for the mismatch one.
        m.EndEditPass2();
        Assert.False(m.objConfirmEmpty!.ActiveSelf);
        Assert.Equal("The two passwords are not the same", Shown(m.objNotMatch));
        // Gives a request that was wrongly started the time to reach the wire before the list is
        // found empty.
        Host.Step(3);
        Assert.Empty(Wire.To(Endpoints.SignUp));
    }

    [Fact]
    public void A_four_character_password_passes_sign_in_but_not_sign_up()
    {
        var m = Opening();
        var l = Stage.AllNodes().Select(n => n.GetComponent<register_login>()).First(c => c != null)!;
        Put(m.fieldPass, "abcd");
        Put(l.fieldPass, "abcd");
        Assert.False(m.CheckPass1());
        // Sign-in accepts four characters where sign-up wants five, so the two rules must not be
        // merged.
        Assert.True(l.bEditPass());
    }

    [Fact]
    public void The_e_mail_form_stops_at_the_first_failed_check()
    {
        var m = Opening();
        Put(m.fieldName, "Al");
        Put(m.fieldEmail, "bad");
        // The address is wrong too, and checking it would change its tint. An unchanged colour
        // therefore proves that the form stopped at the name.
        var before = Tint(m.fieldEmail);
        m.signupemail();
        Assert.Equal(m.colorError, Tint(m.fieldName));
        Assert.Equal(before, Tint(m.fieldEmail));
        Host.Step(5);
        Assert.DoesNotContain(Wire.Sent, s => s.Path == "/" + Endpoints.SignUp);
    }

    [Fact]
    public void Guest_names_are_Guest_and_ten_digits_from_0_to_8()
    {
        // The name is random, so one draw proves little. Two hundred names hold 2000 digits, in
        // which a generator that could give a 9 would almost surely show one.
        for (var i = 0; i < 200; i++)
            Assert.Matches("^Guest[0-8]{10}$", manageregister.GuestName());
    }

    [Fact]
    public void A_guest_sign_up_stores_the_id_and_token_and_starts_loading()
    {
        var m = Opening();
        Host.Click("First/GuestButton");
        Assert.True(RunUntilScene(LoadingScene.Name));
        Assert.True(Prefs.GetInt(PrefKeys.PlayerId) > 0);
        // The token is 43 characters from the URL-safe base64 alphabet.
        Assert.Matches("^[A-Za-z0-9_-]{43}$", Prefs.GetString(PrefKeys.SessionTokenKey));
        Assert.Matches("^Guest[0-8]{10}$", Prefs.GetString(PrefKeys.PlayerName));
        // Single also fails if one click sent two sign-ups, which would leave a second account
        // behind.
        var form = Wire.To(Endpoints.SignUp).Single().Form;
        // Compares names and order, so a field added, dropped or moved in the sign-up form shows
        // here.
        Assert.Equal(["name", "email", "facebook", "apple", "pass", "lg", "platform", "split"], form.Keys);
        // A guest has no address, Facebook id or password, and the form sends "0" for each, not an
        // empty value.
        Assert.Equal(("0", "0", "0", "en", "1", "1"), (form["email"], form["facebook"], form["pass"], form["lg"], form["platform"], form["split"]));
        Assert.DoesNotContain(data.ListDebug, l => l.Contains(Prefs.GetString(PrefKeys.SessionTokenKey), StringComparison.Ordinal));
        var events = Analytics.ReadLog().Select(e => (e.Service, e.Name, e.Params.ToJsonString())).ToList();
        // The whole log is compared in order, so an extra or repeated event fails as well as a
        // lost one.
        Assert.Equal([("usage", "Halvo_Register_screen", "{}"), ("usage", "Halvo_Register_screen_OK", "{}"),
            ("attribution", "af_complete_registration", "{\"af_registration_method\":\"Guest\"}")], events);

        // Every later request to the back end carries the token.
        var before = Wire.Sent.Count;
        Assert.True(RunUntilScene(MainScene.Name));
        Assert.Equal(Prefs.GetInt(PrefKeys.PlayerId), data.user.id);
        var later = Wire.Sent.Skip(before).ToList();
        // The check on all requests below would pass on an empty list, so this makes sure that
        // loading sent some.
        Assert.NotEmpty(later);
        Assert.All(later, s => Assert.Equal("Bearer " + Prefs.GetString(PrefKeys.SessionTokenKey), s.Authorization));
        // Before it had one, the device sent none.
        Assert.Equal("", Wire.To(Endpoints.SignUp).Single().Authorization);
    }

    [Fact]
    public void An_e_mail_sign_up_reports_Email_and_never_logs_the_password()
    {
        var m = Opening();
        Put(m.fieldName, "Ana O'Neil");
        Put(m.fieldEmail, "ana" + Guid.NewGuid().ToString("N")[..8] + "@example.org");
        Put(m.fieldPass, "secret-pass");
        Put(m.fieldPass2, "secret-pass");
        m.signupemail();
        // Stops as soon as the request is out, when the sign-up has already written its log line;
        // the password must not be in any line up to that moment.
        Assert.True(RunUntil(() => Wire.To(Endpoints.SignUp).Any()));
        Assert.DoesNotContain(data.ListDebug, l => l.Contains("secret-pass", StringComparison.Ordinal));
        // The name and the address do go into the log; only the password must stay out.
        Assert.Contains(data.ListDebug, l => l.StartsWith("Signup Ana O'Neil/ana", StringComparison.Ordinal));
        Assert.True(RunUntilScene(LoadingScene.Name));
        Assert.Contains(Analytics.ReadLog(), e => e.Name == AnalyticsEvents.CompleteRegistration && (string?)e.Params[AnalyticsEvents.RegistrationMethod] == "Email");
        // The address the end-of-program report goes to.
        Assert.Equal(m.fieldEmail!.Text.Trim(), Prefs.GetString(PrefKeys.PlayerEmail));
    }

    /// <summary>
    /// Answers Init and Login at once, inside the call, so that a test need not wait for the
    /// service. The id is chosen by the test, so each run can sign up a new Facebook user.
    /// </summary>
    sealed class TestFacebook(string id) : IFacebookProvider
    {
        public bool IsInitialized { get; private set; }
        public void Init(Action<bool> done) { IsInitialized = true; done(true); }
        public void Login(Action<FacebookResult?> done) => done(new FacebookResult(id, "Fay", "0"));
    }

    [Fact]
    public void Facebook_buttons_follow_the_providers_initialisation()
    {
        var m = Opening();
        // Without the service the buttons are not shown, and what stood below them takes their place.
        Assert.All(m.btnFb, b => Assert.False(b.Node.ActiveSelf));
        Assert.All(m.btnApple, b => Assert.False(b.Node.ActiveSelf));
        // Each pair names a panel and the element under its Facebook button. That element must end
        // up higher than the hidden button, or the panel would show a gap.
        foreach (var (hidden, below) in new[] { ("First", "LoginLink"), ("Register", "TermsNote") })
        {
            var button = m.btnFb.Select(b => b.Node).Single(n => n.Parent!.Name == hidden);
            Assert.True(button.Parent!.Get(below).AnchoredPosition.Y > button.AnchoredPosition.Y, below + " did not move up");
        }

        // The provider is set before the scene opens again, because the buttons take their state
        // while it starts.
        Facebook.Provider = new TestFacebook("fb" + Guid.NewGuid().ToString("N")[..10]);
        // The first scene's buttons belong to the old host and would stay hidden.
        m = Opening();
        Assert.All(m.btnFb, b => Assert.True(b.Interactable && b.Node.ActiveSelf));
        m.clickfacebook();
        Assert.True(RunUntilScene(LoadingScene.Name));
        // The back end answers a Facebook sign-up in two parts; the first is the id.
        Assert.True(Prefs.GetInt(PrefKeys.PlayerId) > 0);
        Assert.Contains(Analytics.ReadLog(), e => e.Name == AnalyticsEvents.CompleteRegistration && (string?)e.Params[AnalyticsEvents.RegistrationMethod] == "Facebook");
    }

    [Fact]
    public void A_sign_up_that_cannot_reach_the_back_end_stores_nothing_stays_and_says_there_is_no_connection()
    {
        var m = Opening(Nowhere);
        m.GuestRegister();
        Host.Frame();
        // The waiting sign must show after one frame, before the connection has had time to fail;
        // the next line then waits for it to go.
        Assert.True(m.objwait!.ActiveSelf);
        Assert.True(RunUntil(() => !m.objwait.ActiveSelf));
        Assert.False(Prefs.HasKey(PrefKeys.PlayerId));
        Assert.Equal(OpeningScene.Name, Stage.SceneName);
        const string words = "No connection: check your network and try again.";
        // The same words have two places: here they are on the first panel, where the guest button
        // is, and further down on the e-mail form.
        Assert.Equal(words, Shown(m.objFirstError));

        // From the e-mail form the words are on the form.
        Stage.FindComponent<tab_register>()!.clickTab("Register");
        Put(m.fieldName, "Ana");
        Put(m.fieldEmail, "ana@example.org");
        Put(m.fieldPass, "secret");
        Put(m.fieldPass2, "secret");
        m.signupemail();
        // Waits for the message, not for the waiting sign to go: that sign may still be hidden
        // just after the call, and the wait would end too early.
        Assert.True(RunUntil(() => m.objFormError!.ActiveSelf));
        Assert.Equal(words, Shown(m.objFormError));
    }

    [Fact]
    public async Task A_second_account_for_an_address_is_refused_and_said_so()
    {
        var email = "dup" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        // Creates the first account directly on the back end, so the device holds no player id and
        // the last check speaks only of the refused sign-up.
        await backEnd.SignUp("First", email, "secret1");
        var m = Opening();
        Put(m.fieldName, "Second");
        Put(m.fieldEmail, email);
        Put(m.fieldPass, "secret2");
        Put(m.fieldPass2, "secret2");
        m.signupemail();
        Assert.True(RunUntil(() => m.objEmailExist!.ActiveSelf));
        Assert.False(m.objwait!.ActiveSelf);
        Assert.False(Prefs.HasKey(PrefKeys.PlayerId));
    }

    /// <summary>
    /// Runs one wrong sign-in twice: with a known address the password is at fault, with an unknown
    /// one the address is. Only the field at fault may turn to the error colour.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_refused_sign_in_tints_the_offending_field_and_stores_nothing(bool knownAddress)
    {
        var email = "known" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        await backEnd.SignUp("Known", email, "rightpass");
        Opening();
        var l = Stage.AllNodes().Select(n => n.GetComponent<register_login>()).First(c => c != null)!;
        Host.Click("First/LoginLink");
        Put(l.fieldEmail, knownAddress ? email : "nobody" + Guid.NewGuid().ToString("N")[..6] + "@example.org");
        Put(l.fieldPass, "wrongpass");
        Host.Click("Login/SinginButton");
        // Both halves are needed: the waiting sign is also hidden before the request starts, so on
        // its own it could end the wait before anything was sent.
        Assert.True(RunUntil(() => Wire.To(Endpoints.SignIn).Any() && !l.objwait!.ActiveSelf));
        Host.Step(2);
        Assert.Equal(knownAddress ? l.colorOk : l.colorError, Tint(l.fieldEmail));
        Assert.Equal(knownAddress ? l.colorError : l.colorOk, Tint(l.fieldPass));
        Assert.Equal(knownAddress ? "" : "No account uses this address", Shown(l.Node.Get("EmailError")));
        Assert.Equal(knownAddress ? "Wrong password" : "", Shown(l.Node.Get("PassError")));
        Assert.False(Prefs.HasKey(PrefKeys.PlayerId));
        Assert.False(Prefs.HasKey(PrefKeys.SessionTokenKey));
        Assert.Equal(OpeningScene.Name, Stage.SceneName);
    }

    [Fact]
    public async Task Too_many_wrong_passwords_say_when_to_try_again()
    {
        var email = "lock" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        await backEnd.SignUp("Locked", email, "rightpass");
        Opening();
        var l = Stage.AllNodes().Select(n => n.GetComponent<register_login>()).First(c => c != null)!;
        var said = l.Node.Get("LoginError");
        Host.Click("First/LoginLink");
        Put(l.fieldEmail, email);
        Put(l.fieldPass, "wrongpass");
        // Tries until the message shows instead of fixing the number of attempts allowed; ten is
        // only a stop, after which the check on the words fails.
        for (var attempt = 0; attempt < 10 && !said.ActiveSelf; attempt++)
        {
            // Counts the requests before the click, so that each turn waits for its own answer and
            // not for that of the previous attempt.
            var sent = Wire.To(Endpoints.SignIn).Count();
            Host.Click("Login/SinginButton");
            Assert.True(RunUntil(() => Wire.To(Endpoints.SignIn).Count() > sent && !l.objwait!.ActiveSelf));
            Host.Step(2);
        }
        // The back end's window is 15 minutes: the wait is said in minutes, in the user's words.
        Assert.Matches("^Too many attempts: try again in ([2-9]|1[0-5]) minutes\\.$", Shown(said));
        Assert.False(Prefs.HasKey(PrefKeys.PlayerId));
    }

    [Fact]
    public async Task A_sign_in_stores_the_id_and_token_and_starts_loading()
    {
        var email = "in" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        var (id, _) = await backEnd.SignUp("Inès", email, "rightpass");
        Opening();
        var l = Stage.AllNodes().Select(n => n.GetComponent<register_login>()).First(c => c != null)!;
        Host.Click("First/LoginLink");
        Put(l.fieldEmail, email);
        Put(l.fieldPass, "rightpass");
        Host.Click("Login/SinginButton");
        Assert.True(RunUntilScene(LoadingScene.Name));
        // The id must be the one the back end gave at sign-up, which shows that no second account
        // was made.
        Assert.Equal(id, Prefs.GetInt(PrefKeys.PlayerId));
        Assert.NotEmpty(Prefs.GetString(PrefKeys.SessionTokenKey));
        Assert.True(RunUntilScene(MainScene.Name));
        // The accented name was never typed on this device, so it can only have come from the back
        // end.
        Assert.Equal("Inès", data.user.name);
    }

    [Theory]
    [InlineData(true, "We sent you an e-mail to choose a new password.")]
    [InlineData(false, "No account uses this address.")]
    public async Task Password_recovery_shows_the_answer(bool known, string shown)
    {
        var email = "rec" + Guid.NewGuid().ToString("N")[..8] + "@example.org";
        // Only the known case makes an account; otherwise the random address belongs to nobody.
        if (known) await backEnd.SignUp("Rec", email, "rightpass");
        Opening();
        var l = Stage.AllNodes().Select(n => n.GetComponent<register_login>()).First(c => c != null)!;
        Host.Click("First/LoginLink");
        Put(l.fieldEmail, email);
        Host.Click("Login/RecoverPassword");
        var result = Stage.AllNodes().First(n => n.Name == "RecoverResult").Require<Text>();
        // Waits for any text at all, so a wrong answer fails at once on the comparison and shows
        // its words.
        Assert.True(RunUntil(() => result.Value.Length > 0));
        Assert.Equal(shown, result.Value);

        // The answer was about that address: editing it takes the answer away.
        Host.Click("Login/fieldLoginEmail");
        // Typed through the host, after a click that gives the field the focus, because the answer
        // must disappear on a real edit.
        Host.Type("x");
        Assert.Equal("", result.Value);
    }

    [Fact]
    public void The_carousel_turns_after_3_seconds_then_every_4_and_comes_back_to_the_first_page()
    {
        var m = Opening();
        var pages = new List<int>();
        var times = new List<double>();
        // Records each page with the stage's own clock, so the intervals do not depend on how fast
        // the test runs.
        m.scroller!.OnPageChanged.AddListener(p => { pages.Add(p); times.Add(Stage.Time); });
        var start = Stage.Time;
        // Turns are due at about 3, 7 and 11 seconds; 15.5 leaves the carousel more than four
        // seconds after the third to reach page 0.
        Host.Advance(15.5, frame: 0.05);
        // From the last page the way back passes through page 1 and does not jump straight to 0.
        Assert.Equal([1, 2, 1, 0], pages.Take(4));
        // Time moves in frames of 0.05 s, so a turn can come a frame late; the range allows two
        // frames after 3 s and one before.
        Assert.InRange(times[0] - start, 2.95, 3.1);
        Assert.InRange(times[1] - times[0], 3.95, 4.1);
        Assert.InRange(times[2] - times[1], 3.95, 4.1);
    }

    [Fact]
    public void A_page_turned_by_hand_delays_the_next_automatic_turn()
    {
        var m = Opening();
        // Two seconds is before the first automatic turn at three, so the drag is what turns the
        // page.
        Host.Advance(2, frame: 0.05);
        Host.Drag("First/Carousel", -600, 0);
        var turnedAt = Stage.Time;
        // The delay starts again from the turn by hand: the old due time of three seconds is
        // dropped, not extended. The 3 is the number of decimals compared.
        Assert.Equal(turnedAt + manageregister.NextTurn, m.fNextScreen, 3);
    }

    /// <summary>
    /// The header goes with the two forms and not with the first panel. "Back" leaves both captions
    /// in their unselected colour.
    /// </summary>
    [Theory]
    [InlineData("Register", true, false, false, true)]
    [InlineData("Login", false, true, false, true)]
    [InlineData("Back", false, false, true, false)]
    public void Tabs_show_one_panel(string tab, bool register, bool login, bool first, bool header)
    {
        Opening();
        var t = Stage.FindComponent<tab_register>()!;
        t.clickTab(tab);
        Assert.Equal((register, login, first, header), (t.Register!.ActiveSelf, t.Login!.ActiveSelf, t.First!.ActiveSelf, t.Header!.ActiveSelf));
        Assert.Equal(tab == "Register" ? t.colon : t.coloff, t.tmpRegister!.Color);
        Assert.Equal(tab == "Login" ? t.colon : t.coloff, t.tmpLogin!.Color);
    }

    [Fact]
    public void The_links_open_the_terms_the_support_page_and_a_report_mail()
    {
        var m = Opening();
        m.GoTerms();
        Stage.AllNodes().Select(n => n.GetComponent<register_login>()).First(c => c != null)!.linkClicked("Contact");
        m.ClickDebug();
        // Opened keeps the links in the order of the three calls above, so each index belongs to
        // one of them.
        Assert.Equal(Links.WebSite + "terms", Opened[0]);
        Assert.StartsWith(Links.SupportSite + "support/new_ticket/", Opened[1]);
        // %5B and %5D are the escaped square brackets: the subject begins with [HALVO].
        Assert.StartsWith("mailto:" + Links.SupportEmail + "?subject=%5BHALVO%5D", Opened[2]);
    }
}
