/*
 * Drives the form that turns a guest into an account through the running screens, then compares
 * three places: the back end's rows, the user data in memory and what was written on this
 * computer. A test typically calls Guest, then OpenForm, fills the fields, clicks, and lets
 * RunUntil pump the stage until the form is destroyed or a dialog appears. Guest has to come
 * first, because the button OpenForm taps sits in the profile's NoAccount block. Row reads the
 * account as stored, while AccountUpdates looks at the recorded traffic to show whether an account
 * change was sent at all.
 */
using System.Globalization;
using Halvo.Engine;
using Halvo.Tests.loading;
using Halvo.Tests.settings;

namespace Halvo.Tests.account;

/// <summary>A guest turning into a real account from the profile's invitation, against the real back end.</summary>
public sealed class LateAccountTest(BackEnd backEnd) : SettingsTestBase(backEnd)
{
    /// <summary>
    /// Full path from the canvas, for Host.Click. Paths given to form.Node.Get start below the
    /// canvas instead, at SafeArea.
    /// </summary>
    const string Form = "CanvasLateAccount/SafeArea/List/CreateEmail/";

    /// <summary>
    /// Fresh on each call, since a repeated address would be refused as already used. "N" prints
    /// the GUID without dashes, and ten of its digits keep the whole address at 26 characters.
    /// </summary>
    static string NewAddress() => "late" + Guid.NewGuid().ToString("N")[..10] + "@example.org";

    /// <summary>
    /// Needs a guest signed in and the settings not yet open. The extra frame lets the tap take
    /// effect before the component is looked up.
    /// </summary>
    CreateLateAccount OpenForm()
    {
        OpenSettings();
        Tap(ProfileContent + "NoAccount/CreateAccountButton");
        Host.Frame();
        return Stage.FindComponent<CreateLateAccount>() ?? throw new InvalidOperationException("the form did not open");
    }

    // The start writes the opening count through the same path; only the account's update names a password.
    IEnumerable<Sent> AccountUpdates() => Wire.To(Endpoints.Write).Where(s => s.Query.Contains("`password`", StringComparison.Ordinal));

    /// <summary>
    /// Writes straight into the fields, without focus or keys. Leaving out the last argument
    /// repeats the password, so a mismatch happens only when a test passes a different one.
    /// </summary>
    static void Fill(CreateLateAccount f, string name, string email, string pass, string? again = null)
    {
        f.fieldName!.Text = name;
        f.fieldEmail!.Text = email;
        f.fieldPassword!.Text = pass;
        f.fieldPassword2!.Text = again ?? pass;
    }

    (string? Name, string? Email, object? Hash) Row(int id) => (
        (string?)Back.Scalar("SELECT name FROM halvoaccount WHERE id = $i", ("$i", id)),
        (string?)Back.Scalar("SELECT email FROM halvoaccount WHERE id = $i", ("$i", id)),
        Back.Scalar("SELECT password_hash FROM halvoaccount WHERE id = $i", ("$i", id)));

    /// <summary>
    /// Follows one conversion to its end: the guest's row keeps its id and gains name, address and
    /// hash, the new credentials sign in to that same id, and the password turns up in no log,
    /// preference or save file.
    /// </summary>
    [Fact]
    public async Task A_guest_becomes_an_e_mail_account_that_signs_in_with_the_same_id()
    {
        var guest = await Guest();
        var lines = new List<string>();
        // Collects what is logged from before the form opens until it has closed, for the password
        // search at the end.
        void Watch(Log.Level _, string line) => lines.Add(line);
        Log.Line += Watch;
        var form = OpenForm();
        var email = NewAddress();
        // The apostrophe, double quotes and emoji check that the name survives both the quoting of
        // the statement and the storage unchanged.
        Fill(form, "Ana O'Brien \"Zen\" 🌿", email, "calm-pass-1");

        Host.Click(Form + "EmailButton");
        Assert.True(RunUntil(() => form.Node.IsDestroyed), "the form did not close");
        Log.Line -= Watch;

        var (name, stored, hash) = Row(guest.Id);
        Assert.Equal(("Ana O'Brien \"Zen\" 🌿", email), (name, stored));
        Assert.IsType<string>(hash);
        Assert.DoesNotContain("calm-pass-1", (string)hash!, StringComparison.Ordinal);
        Assert.Equal(guest.Id.ToString(CultureInfo.InvariantCulture), await Back.SignIn(email, "calm-pass-1"));
        // The mailing list row is waited for separately, as the closing of the form does not
        // promise that it is there yet.
        Assert.True(RunUntil(() => Back.Scalar("SELECT account FROM halvo_mailinglist WHERE email = $e", ("$e", email)) is not null));
        // The id is widened because the scalar comes back as a boxed long, which would not equal a
        // boxed int.
        Assert.Equal((long)guest.Id, Back.Scalar("SELECT account FROM halvo_mailinglist WHERE email = $e", ("$e", email)));

        // This computer took the new account only now, and the profile shows it.
        Assert.Equal(email, data.user.email);
        Assert.Equal(email, Prefs.GetString(PrefKeys.PlayerEmail));
        Assert.Contains(email, File.ReadAllText(SaveFile(SaveFiles.UserData)));
        Assert.Equal("Ana O'Brien \"Zen\" 🌿", Host.TextOf(ProfileContent + "Identity/Name"));
        Assert.False(Host.Node(ProfileContent.TrimEnd('/')).Get("NoAccount").ActiveSelf);

        // The password went only into the statement sent.
        Assert.DoesNotContain(data.ListDebug.Concat(lines), l => l.Contains("calm-pass-1", StringComparison.Ordinal));
        Assert.DoesNotContain("calm-pass-1", File.ReadAllText(Prefs.FilePath!), StringComparison.Ordinal);
        // "x" serves only to get the save folder's path; no such file has to exist.
        Assert.All(Directory.GetFiles(Path.GetDirectoryName(SaveFile("x"))!), f => Assert.DoesNotContain("calm-pass-1", File.ReadAllText(f), StringComparison.Ordinal));
    }

    /// <summary>
    /// Depends on the name field having the focus when the form opens and on Tab going from name to
    /// address, password and repeated password. A change in field order breaks it.
    /// </summary>
    [Fact]
    public async Task The_keyboard_alone_fills_and_sends_the_form_from_its_first_field()
    {
        var guest = await Guest();
        var form = OpenForm();
        var email = NewAddress();

        Host.Type("Keys");
        foreach (var text in new[] { email, "calm-pass-2", "calm-pass-2" })
        {
            Host.Press(Key.Tab);
            Host.Type(text);
        }
        Host.Press(Key.Enter);

        Assert.True(RunUntil(() => form.Node.IsDestroyed), "the form did not close");
        Assert.Equal(("Keys", email), (Row(guest.Id).Name, Row(guest.Id).Email));
    }

    /// <summary>
    /// A refusal must leave the guest untouched in memory, on disk and on the back end, and keep
    /// the form open for another address.
    /// </summary>
    [Fact]
    public async Task An_address_already_used_is_refused_and_leaves_the_guest_as_it_was()
    {
        var taken = NewAddress();
        await Back.SignUp("Taken", taken, "secret1");
        var guest = await Guest();
        var form = OpenForm();
        // Taken after the form opens and before the click, so a difference can only come from the
        // refused attempt.
        var before = (data.user.name, data.user.email, File.ReadAllText(SaveFile(SaveFiles.UserData)));
        Fill(form, "Second", taken, "secret2");

        Host.Click(Form + "EmailButton");

        Assert.True(RunUntil(() => Dialog != null));
        Assert.Equal("An account already uses this address", Dialog!.Value.Message);
        Assert.Equal(before, (data.user.name, data.user.email, File.ReadAllText(SaveFile(SaveFiles.UserData))));
        // "0" is what a guest's e-mail holds, in the row as well as in data.user, so it means that
        // no address was stored.
        Assert.Equal(("Guest0000000000", "0"), (Row(guest.Id).Name, Row(guest.Id).Email));
        Assert.False(Prefs.HasKey(PrefKeys.PlayerEmail));
        Assert.False(form.Node.IsDestroyed);
        // Searched by the guest's id, because the address itself belongs to the other account.
        Assert.Null(Back.Scalar("SELECT account FROM halvo_mailinglist WHERE account = $a", ("$a", guest.Id)));
    }

    [Fact]
    public async Task A_cut_network_creates_nothing_on_either_side_and_says_so()
    {
        var guest = await Guest();
        var form = OpenForm();
        // Cuts just the requests whose path ends in the write endpoint; others still reach the
        // back end.
        Wire.Drop = s => s.Path.EndsWith(Endpoints.Write, StringComparison.Ordinal);
        Fill(form, "Offline Olga", NewAddress(), "secret1");

        Host.Click(Form + "EmailButton");

        Assert.True(RunUntil(() => Dialog != null));
        Assert.Equal("No connection: your account was not created. Try again once you are online.", Dialog!.Value.Message);
        Assert.Equal("0", data.user.email);
        Assert.Equal("0", Row(guest.Id).Email);
        Assert.True(Host.Node(ProfileContent.TrimEnd('/')).Get("NoAccount").ActiveSelf);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the other fields valid: "Al" has 2 characters where 3 are
    /// needed, "abcd" has 4 where 5 are. The padded row puts 220 x's before a 44-character address,
    /// 264 in all.
    /// </summary>
    [Theory]
    [InlineData("Al", "ok@example.org", "secret1", null, "Your name needs at least 3 characters")]
    [InlineData("Ann", "ok@example.org", "abcd", null, "The password needs at least 5 characters")]
    [InlineData("Ann", "a@b.c", "secret1", null, "This e-mail address does not look right")]
    [InlineData("Ann", "nobody.example.org", "secret1", null, "This e-mail address does not look right")]
    [InlineData("Ann", "a-very-long-address-that-goes-on@example.org", "secret1", null, "This e-mail address does not look right", 220)]
    [InlineData("Ann", "ok@example.org", "secret1", "secret2", "The two passwords are not the same")]
    public async Task The_form_checks_what_sign_up_checks_before_anything_is_sent(string name, string email, string pass, string? again, string message,
        int padding = 0)
    {
        await Guest();
        var form = OpenForm();
        Fill(form, name, new string('x', padding) + email, pass, again);

        Host.Click(Form + "EmailButton");

        // Read right after the click, without RunUntil: these checks have to answer before any
        // request is made.
        Assert.Equal(message, Dialog?.Message);
        Assert.Empty(AccountUpdates());
    }

    /// <summary>
    /// An apostrophe is legal in an address and must be stored as it is, whereas a space or a
    /// double quote is turned down.
    /// </summary>
    [Theory]
    [InlineData("o'brien.zen@example.org", true)]
    [InlineData("ana zen@example.org", false)]
    [InlineData("a\"b@example.org", false)]
    public async Task An_address_is_stored_as_typed_or_refused_with_a_message(string email, bool kept)
    {
        var guest = await Guest();
        var form = OpenForm();
        // The suffix goes before the @, so the character under test stays in place: o'brien.zen@
        // becomes, for instance, o'brien.zen.1a2b3c@.
        var unique = email.Replace("@", "." + Guid.NewGuid().ToString("N")[..6] + "@", StringComparison.Ordinal);
        Fill(form, "Quoted", unique, "secret1");

        Host.Click(Form + "EmailButton");

        if (kept)
        {
            Assert.True(RunUntil(() => form.Node.IsDestroyed));
            Assert.Equal(unique, Row(guest.Id).Email);
            Assert.Equal(guest.Id.ToString(CultureInfo.InvariantCulture), await Back.SignIn(unique, "secret1"));
        }
        else
        {
            Assert.True(RunUntil(() => Dialog != null));
            Assert.Equal("This e-mail address does not look right", Dialog!.Value.Message);
            Assert.Equal("0", Row(guest.Id).Email);
            Assert.Equal("0", data.user.email);
        }
    }

    [Fact]
    public async Task A_name_longer_than_the_back_end_keeps_is_refused_with_its_limit()
    {
        await Guest();
        var form = OpenForm();
        // One character over the limit. The length follows the constant but the expected message
        // spells out 200, so the two have to agree.
        Fill(form, new string('n', AccountRules.MaxName + 1), NewAddress(), "secret1");

        Host.Click(Form + "EmailButton");

        Assert.Equal("Your name can be at most 200 characters long", Dialog?.Message);
        Assert.Empty(AccountUpdates());
    }

    /// <summary>
    /// Answers within the call itself: Init reports success at once and Login hands back a result
    /// built from the id, so no waiting or cancelled login is covered here.
    /// </summary>
    sealed class TestFacebook(string id) : IFacebookProvider
    {
        public bool IsInitialized { get; private set; }
        public void Init(Action<bool> done) { IsInitialized = true; done(true); }
        public void Login(Action<FacebookResult?> done) => done(new FacebookResult(id, "Fay Book", "fay" + id + "@example.org"));
    }

    /// <summary>
    /// The form is opened twice, without a provider and then with one, since the button's
    /// visibility is checked on a newly opened form.
    /// </summary>
    [Fact]
    public async Task Facebook_is_offered_only_where_it_answers_and_then_turns_the_guest_into_that_account()
    {
        await Guest();
        var form = OpenForm();
        Assert.False(form.Node.Get("SafeArea/List/Facebook").ActiveSelf);
        form.Back();

        var fbId = "fb" + Guid.NewGuid().ToString("N")[..12];
        Facebook.Provider = new TestFacebook(fbId);
        // OpenForm is not used again because the settings are already open behind the closed form.
        Tap(ProfileContent + "NoAccount/CreateAccountButton");
        Host.Frame();
        form = Stage.FindComponent<CreateLateAccount>()!;
        Assert.True(form.Node.Get("SafeArea/List/Facebook").ActiveSelf);

        Host.Click("CanvasLateAccount/SafeArea/List/Facebook/FacebookButton");

        Assert.True(RunUntil(() => form.Node.IsDestroyed));
        Assert.Equal((fbId, "Fay Book"), ((string?)Back.Scalar("SELECT facebookid FROM halvoaccount WHERE id = $i", ("$i", data.user.id)), data.user.name));
        // No password was given, so the row must hold no hash; the Facebook id alone identifies
        // the account.
        Assert.Null(Row(data.user.id).Hash);
        Assert.Equal(fbId, data.user.facebookid);
    }
}
