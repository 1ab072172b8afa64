/*
 * Checks what leaving an account clears, here and on the back end. LivedInAccount builds a state
 * with something to lose in each place, OpenInformation reaches the page with the log-out and
 * deletion buttons, and the tests then compare preferences, save folder, pending notifications,
 * account row and token. The two ways out differ in order: log-out forgets locally even when its
 * request fails, while deletion clears this computer only once the back end has deleted the
 * account. A refused token at start is a third case, which drops the sign-in but leaves the save
 * files.
 */
using Halvo.Engine;
using Halvo.Engine.Platform;
using Halvo.Tests.loading;
using Halvo.Tests.settings;
using myclass;

namespace Halvo.Tests.account;

/// <summary>Log-out, account deletion and a refused session token, against the real back end.</summary>
public sealed class LeaveAccountTest(BackEnd backEnd) : SettingsTestBase(backEnd)
{
    const string Info = "CanvasPersonalInformation/";
    /// <summary>
    /// The buttons sit inside the scrolled content, whereas the Confirm card and the DeleteConfirm
    /// panel hang outside it and are reached from Info.
    /// </summary>
    const string Actions = Info + "SafeArea/Scroll/Viewport/Content/Actions/";

    static string NewAddress() => "leave" + Guid.NewGuid().ToString("N")[..10] + "@example.org";

    /// <summary>An e-mail account with a history, signed in through the real sign-in, a reminder and two pending notifications.</summary>
    async Task<(int Id, string Token, string Email)> LivedInAccount()
    {
        var email = NewAddress();
        var account = await Back.SignUp("Lena", email, "secret-pass");
        // These two sessions are what the log-out test expects to find again after signing back
        // in.
        Back.SeedPlays(account.Id, (1002, "2026-02-27", 100), (1003, "2026-03-01", 100));
        SignedInAs(account);
        // Of the preferences set here only the language should outlive a log-out; the address, the
        // favourite and the "Sleep" entry belong to the account.
        Prefs.SetString(PrefKeys.PlayerEmail, email);
        Prefs.SetInt(PrefKeys.Favorite(1002), 1);
        Prefs.SetInt(PrefKeys.Tuto("Sleep"), 1);
        Prefs.SetString(PrefKeys.Language, "en");
        OpenSettings();

        // Has to come before the notifications are set up, so that they land in the list the tests
        // read.
        UseNotifications();
        TesselManager.SetupNotification("Time to breathe", 3600, 301, null);
        TesselManager.SetupNotification("Time to sleep", 7200, 302, null);
        // Carries the same ids, 301 and 302, as the two notifications above, which ties them to
        // this reminder.
        data.Reminders = [new Reminder { hours = "8", mins = "0", bDays = [true, true, true, true, true, true, true], on = true, idsNotif = [301, 302] }];
        data.SaveReminder();
        // Without this wait, a later check for zero entries could pass merely because none had
        // been registered yet.
        Assert.True(RunUntil(() => Notifications!.Entries.Count == 2));
        return (account.Id, account.Token, email);
    }

    /// <summary>
    /// Expects the settings to be open already, through LivedInAccount or OpenSettings. Time is
    /// advanced after the tab change so that the button is tapped on the settled page.
    /// </summary>
    personalinformation OpenInformation()
    {
        Host.Click("CanvasSettings/SafeArea/Header/Tabs/TabSettings");
        Host.Advance(0.5);
        Tap(SettingsContent + "Account/InformationButton");
        Host.Frame();
        return Stage.FindComponent<personalinformation>()!;
    }

    /// <summary>
    /// Lists subfolders as well as files. It throws when the Save folder is missing, so an empty
    /// result also shows that the folder itself is still there.
    /// </summary>
    string[] SaveFolderEntries() => Directory.GetFileSystemEntries(Path.Combine(Folders.DataFolder, "Save"));

    /// <summary>
    /// Covers the whole round: everything local goes, the token stops working, and a new sign-in
    /// brings the history back from the back end, since the local copy is gone.
    /// </summary>
    [Fact]
    public async Task Log_out_forgets_everything_here_revokes_the_token_and_signing_back_in_finds_the_history()
    {
        var (id, token, email) = await LivedInAccount();
        // Makes sure there is something to delete, or the emptiness check after the log-out would
        // prove nothing.
        Assert.NotEmpty(SaveFolderEntries());
        OpenInformation();

        Host.Click(Actions + "LogoutButton");
        Assert.Equal("Log out of Halvo?", Host.TextOf(Info + "SafeArea/Confirm/Card/Title"));
        Host.Click(Info + "SafeArea/Confirm/Card/YesButton");

        Assert.True(RunUntilScene(OpeningScene.Name));
        // Keys are sorted so that their order in the store does not matter; the expected list must
        // itself be in ordinal order.
        Assert.Equal([PrefKeys.Language, PrefKeys.Tutorial], Prefs.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Tutorial));
        Assert.Empty(SaveFolderEntries());
        Assert.True(RunUntil(() => Notifications!.Entries.Count == 0));
        // The old token is tried directly against the back end: 401 shows it was revoked there and
        // not just forgotten here.
        Assert.Equal(401, await Back.HistoryStatus(id, token));
        Assert.Null(Dialog);

        // The same person signs in again and finds the history the back end kept.
        var login = Stage.FindComponent<register_login>() ?? Stage.AllNodes().Select(n => n.GetComponent<register_login>()).First(c => c != null)!;
        Host.Click("First/LoginLink");
        login.fieldEmail!.Text = email;
        login.fieldPass!.Text = "secret-pass";
        Host.Click("Login/SinginButton");
        Assert.True(RunUntilScene(MainScene.Name));
        Assert.Equal(id, data.user.id);
        Assert.Equal([1002, 1003], data.historique.Select(h => h.session).Order());
        Assert.Equal(email, Prefs.GetString(PrefKeys.PlayerEmail));
    }

    /// <summary>
    /// Only the log-out request is dropped. LogoutConfirm is called directly, which skips the
    /// question and starts at the point where yes has been answered.
    /// </summary>
    [Fact]
    public async Task Without_a_network_log_out_still_forgets_the_account_here()
    {
        var (id, token, _) = await LivedInAccount();
        var info = OpenInformation();
        Wire.Drop = s => s.Path.EndsWith(Endpoints.Logout, StringComparison.Ordinal);

        info.LogoutConfirm();

        Assert.True(RunUntilScene(OpeningScene.Name));
        Assert.Equal([PrefKeys.Language, PrefKeys.Tutorial], Prefs.Keys.Order(StringComparer.Ordinal));
        Assert.Empty(SaveFolderEntries());
        // The token left this computer; the back end keeps it until it expires.
        Assert.Equal(200, await Back.HistoryStatus(id, token));
    }

    /// <summary>
    /// Plays both answers from the keyboard. Escape means no and must leave the player id and the
    /// scene alone; Enter then goes through with the log-out.
    /// </summary>
    [Fact]
    public async Task A_guest_is_warned_that_a_log_out_loses_the_account_and_no_keeps_everything()
    {
        await Guest();
        OpenSettings();
        OpenInformation();

        Host.Click(Actions + "LogoutButton");
        Assert.StartsWith("You are a guest", Host.TextOf(Info + "SafeArea/Confirm/Card/Message"));
        Host.Press(Key.Escape);

        Assert.False(Stage.FindComponent<personalinformation>()!.Node.Get("SafeArea/Confirm").ActiveSelf);
        Assert.True(Prefs.HasKey(PrefKeys.PlayerId));
        Assert.Equal(MainScene.Name, Stage.SceneName);

        // The question is a layer of its own: Tab goes round its two answers only; Enter, the focus on none, answers yes.
        Host.Click(Actions + "LogoutButton");
        Assert.Equal(["YesButton", "NotButton"], Stage.Keyboard.Focusables().Select(n => n.Name));
        Host.Press(Key.Enter);
        Assert.True(RunUntilScene(OpeningScene.Name), Why());
        Assert.False(Prefs.HasKey(PrefKeys.PlayerId));
    }

    /// <summary>
    /// Log-out and deletion share one Confirm card, so its yes button must follow the latest
    /// question. An action left over from the first would lead to the opening scene, which is why
    /// the scene is checked to be still the main one.
    /// </summary>
    [Fact]
    public async Task Asking_to_delete_after_asking_to_log_out_makes_yes_delete()
    {
        await Guest();
        OpenSettings();
        var info = OpenInformation();
        info.Logout();
        info.CloseConfirm();
        info.Delete();
        Host.Frame();

        Host.Click(Info + "SafeArea/Confirm/Card/YesButton");

        Assert.True(RunUntil(() => info.Node.Get("DeleteConfirm").ActiveSelf), Why());
        Assert.Equal(MainScene.Name, Stage.SceneName);
    }

    /// <summary>
    /// The back end's row, sessions and token go, then the local data. DeleteConfirm is not a
    /// question but the notice shown once all is done, and the scene changes only after its OK
    /// button.
    /// </summary>
    [Fact]
    public async Task Deletion_removes_the_account_on_the_back_end_then_here()
    {
        var (id, token, _) = await LivedInAccount();
        var info = OpenInformation();

        Host.Click(Actions + "DeleteAccount");
        Assert.Equal("Delete your account?", Host.TextOf(Info + "SafeArea/Confirm/Card/Title"));
        Host.Click(Info + "SafeArea/Confirm/Card/YesButton");

        Assert.True(RunUntil(() => info.Node.Get("DeleteConfirm").ActiveSelf), Why());
        // Selecting a constant gives null when no row matches, so this reads as "the account no
        // longer exists".
        Assert.Null(Back.Scalar("SELECT 1 FROM halvoaccount WHERE id = $i", ("$i", id)));
        Assert.Equal(0L, Back.Scalar("SELECT count(*) FROM halvosession WHERE idplayer = $i", ("$i", id)));
        Assert.Equal(401, await Back.HistoryStatus(id, token));
        Assert.Equal([PrefKeys.Language, PrefKeys.Tutorial], Prefs.Keys.Order(StringComparer.Ordinal));
        Assert.Empty(SaveFolderEntries());
        Assert.True(RunUntil(() => Notifications!.Entries.Count == 0));

        Host.Click(Info + "DeleteConfirm/OkButton");
        Assert.True(RunUntilScene(OpeningScene.Name));
    }

    /// <summary>
    /// A deletion that fails on the way must leave preferences, files, notifications and row as
    /// they were, for otherwise the person would lose the local data of an account that still
    /// exists.
    /// </summary>
    [Fact]
    public async Task A_deletion_that_never_reached_the_back_end_is_said_forgets_nothing_and_can_be_tried_again()
    {
        var (id, _, _) = await LivedInAccount();
        var info = OpenInformation();
        var files = SaveFolderEntries();
        Wire.Drop = s => s.Path.EndsWith(Endpoints.DeleteAccount, StringComparison.Ordinal);

        info.Delete();
        Host.Frame();
        Host.Click(Info + "SafeArea/Confirm/Card/YesButton");

        Assert.True(RunUntil(() => Dialog != null));
        Assert.Equal(("Account not deleted", "Halvo could not reach its server, so nothing was deleted. Check your connection and try again."), Dialog!.Value);
        Assert.False(info.Node.Get("DeleteConfirm").ActiveSelf);
        Assert.Equal(id, Prefs.GetInt(PrefKeys.PlayerId));
        Assert.Equal(files, SaveFolderEntries());
        Assert.Equal(2, Notifications!.Entries.Count);
        Assert.NotNull(Back.Scalar("SELECT 1 FROM halvoaccount WHERE id = $i", ("$i", id)));

        Wire.Drop = null;
        // The dialog's own button starts the deletion again; nothing else is clicked between the
        // restored network and the finished notice.
        PressDialog();
        Assert.True(RunUntil(() => info.Node.Get("DeleteConfirm").ActiveSelf), Why());
        Assert.Null(Back.Scalar("SELECT 1 FROM halvoaccount WHERE id = $i", ("$i", id)));
    }

    /// <summary>
    /// Here the back end does answer, so the message has to differ from the one for a lost
    /// connection. Both accounts are checked, as neither the one asked for nor the one signed in
    /// may disappear.
    /// </summary>
    [Fact]
    public async Task A_deletion_the_back_end_refuses_is_reported_as_refused()
    {
        var other = await Back.SignUp("Other");
        var (id, _, _) = await LivedInAccount();
        var info = OpenInformation();
        // Asking for another account's deletion: the back end refuses it.
        data.user.id = other.Id;

        // Sends the request straight away, with the token of the signed-in account and the id of
        // the other.
        info.DeleteConfirm();

        Assert.True(RunUntil(() => Dialog != null));
        Assert.Equal("The server did not delete your account, so nothing was deleted here either. Please try again in a moment.", Dialog!.Value.Message);
        Assert.NotNull(Back.Scalar("SELECT 1 FROM halvoaccount WHERE id = $i", ("$i", id)));
        Assert.NotNull(Back.Scalar("SELECT 1 FROM halvoaccount WHERE id = $i", ("$i", other.Id)));
        Assert.True(Prefs.HasKey(PrefKeys.PlayerId));
        Assert.NotEmpty(SaveFolderEntries());
    }

    /// <summary>
    /// Log-out has to write the preferences anew from memory, whatever state the file on disk is
    /// in.
    /// </summary>
    [Fact]
    public async Task A_damaged_preferences_file_is_replaced_by_the_clean_one_at_log_out()
    {
        await Guest();
        OpenSettings();
        var info = OpenInformation();
        // Breaks the file behind the back of the running program, whose loaded preferences stay
        // intact.
        File.WriteAllText(Prefs.FilePath!, "{ \"halvo_player_id\": 7, broken");

        info.LogoutConfirm();

        Assert.True(RunUntilScene(OpeningScene.Name));
        // Opened afresh from disk, since Prefs would only show the memory side. Just the tutorial
        // key is left: unlike LivedInAccount, this test sets no language.
        var reopened = Halvo.Engine.Storage.Preferences.Open(Path.GetDirectoryName(Prefs.FilePath!)!);
        Assert.Equal([PrefKeys.Tutorial], reopened.Keys);
    }

    /// <summary>
    /// A failed write must not stop the log-out: the opening scene still comes, the save folder is
    /// still emptied, and a dialog tells that the account could not be forgotten.
    /// </summary>
    [Fact]
    public async Task A_preferences_file_that_cannot_be_written_is_said_at_log_out()
    {
        await Guest();
        OpenSettings();
        var info = OpenInformation();
        // A folder where the file should be: nothing can replace it.
        File.Delete(Prefs.FilePath!);
        Directory.CreateDirectory(Prefs.FilePath!);

        info.LogoutConfirm();

        Assert.True(RunUntilScene(OpeningScene.Name));
        Assert.True(RunUntil(() => Dialog != null));
        Assert.StartsWith("Halvo could not forget this account on this computer", Dialog!.Value.Message);
        Assert.Empty(SaveFolderEntries());
    }

    /// <summary>
    /// Runs the same start under both loading controllers, which must treat a refused token alike.
    /// </summary>
    [Theory]
    [InlineData("content")]
    [InlineData("loader")]
    public async Task A_refused_token_at_start_leads_to_the_account_screens_with_a_message(string controller)
    {
        var account = await Back.SignUp();
        // A full online start first, so that the account has save files whose fate can be checked.
        OnlineStartToMainAs(account);
        var files = SaveFolderEntries();
        // Set to show that a refused token removes the sign-in keys and not the rest of the
        // preferences.
        Prefs.SetInt(PrefKeys.Onboarding, 1);
        // Revoked elsewhere (a log-out on the back end, an expiry).
        Prefs.SetString(PrefKeys.SessionTokenKey, "revoked-" + account.Token);

        LoadingScene.Controller = controller;
        try
        {
            Launch(Back.ServerBase);
            Assert.True(RunUntilScene(OpeningScene.Name), "the start did not lead to the account screens; log: " + string.Join(" | ", data.ListDebug));
        }
        finally
        {
            // The controller is a static setting that outlives this test, so it is put back even
            // when an assertion throws.
            LoadingScene.Controller = "content";
        }
        Assert.True(RunUntil(() => Dialog != null));
        Assert.Equal("Your session has ended. Please sign in again.", Dialog!.Value.Message);
        Assert.False(Prefs.HasKey(PrefKeys.PlayerId));
        Assert.False(Prefs.HasKey(PrefKeys.SessionTokenKey));
        Assert.True(Prefs.HasKey(PrefKeys.Onboarding));
        // The files stay, in contrast to a log-out.
        Assert.Equal(files, SaveFolderEntries());
    }

    /// <summary>
    /// The save folder holds the first account's files while the preferences name the second. With
    /// no back end to load from, the start must stop at the connection message: going on to the
    /// main scene would show one person's data to another.
    /// </summary>
    [Fact]
    public async Task After_a_refused_token_another_account_never_starts_on_the_files_left_here()
    {
        OnlineStartToMainAs(await Back.SignUp());
        var files = SaveFolderEntries();
        // Someone else signs in on this computer, then the back end cannot be reached.
        SignedInAs(await Back.SignUp("Other"));

        Launch(Nowhere);

        Assert.True(RunUntil(() => Dialog != null));
        Assert.Equal("Please connect to internet to use Halvo", Dialog!.Value.Message);
        Assert.NotEqual(MainScene.Name, Stage.SceneName);
        Assert.Equal(files, SaveFolderEntries());
    }

    /// <summary>
    /// Passed as an assertion's message, it is built after RunUntil has returned, so it describes
    /// the state at the end of the wait. It is built on success too, and therefore has to cope with
    /// the information page being gone.
    /// </summary>
    string Why() => "the deletion did not go through; log: " + string.Join(" | ", data.ListDebug.TakeLast(8))
        + "; modals: " + string.Join(",", Stage.Modals.Select(m => m.Name + (m.ActiveSelf ? "" : "(off)")))
        + "; busy: " + Stage.FindComponent<personalinformation>()?.IsBusy + "; scene " + Stage.SceneName + "; wire: " + string.Join(",", Wire.Sent.TakeLast(4).Select(x => x.Path + ":" + x.Status));

    /// <summary>
    /// The account must be in place before the launch, as the start runs with whoever is signed in.
    /// It ends in the main scene, with that account's files saved.
    /// </summary>
    void OnlineStartToMainAs((int Id, string Token) account)
    {
        SignedInAs(account);
        OnlineStartToMain(Back.ServerBase);
    }
}
