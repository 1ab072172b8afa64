/*
 * Drives the built application through script files of clicks, typed text and expectations, then
 * checks what it left in its SQLite database and preferences file. Both tests first write
 * preferences that mark onboarding as done, so that step must precede the first launch. Successive
 * launches share one data folder, which is how an account or a language choice carries from one to
 * the next. Practice rows are inserted directly into the database between launches, once a first
 * run has created the account they belong to. Screenshots land in the temporary folder and are
 * copied out before it is deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Halvo.TestSupport;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// The account's road in the real window under Xvfb, against the back end the application runs itself: a guest with a
/// history becomes an e-mail account from the profile, logs out, signs back in and finds the same days marked; and
/// the language switched to French starts Halvo again in French, which it keeps over the environment's language.
/// </summary>
public sealed class AccountRoadTest : IClassFixture<Xvfb>, IDisposable
{
    /// <summary>
    /// Applies to one wait, not to a whole test: a scripted run, the first French launch and the
    /// poll for its successor each get the full 180 seconds.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    /// <summary>
    /// xUnit builds a new instance per test, so the two tests never share accounts or preferences,
    /// while the Xvfb display is shared through the class fixture.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-e2e-account-").FullName;

    public AccountRoadTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    string DataDir => Path.Combine(_dir, "halvo");
    string Database => Path.Combine(DataDir, "server", "halvo.db");

    /// <summary>
    /// Laid over the inherited environment by AppProcess.Start, so the expected English texts don't
    /// depend on the locale of the machine running the tests.
    /// </summary>
    static readonly Dictionary<string, string> English = new() { ["LANG"] = "en_US.UTF-8", ["LANGUAGE"] = "" };

    string Shot(string name) => Path.Combine(_dir, name + ".png");

    /// <summary>
    /// Must run before Dispose, which deletes the folder the shots were written to. A missing file
    /// fails the test here, and a copy from an earlier run is overwritten.
    /// </summary>
    void Keep(params string[] names)
    {
        foreach (var name in names)
        {
            Assert.True(File.Exists(Shot(name)), "no screenshot " + name);
            var kept = Path.Combine(AppProcess.ArtifactDir, "account-" + name + ".png");
            File.Copy(Shot(name), kept, overwrite: true);
            _out.WriteLine("screenshot: " + kept);
        }
    }

    /// <summary>
    /// Returns only after the application has exited, so the database and preferences can then be
    /// read or changed. A non-zero exit code fails the test with the collected output as its
    /// message; a run past the timeout throws from AppProcess instead.
    /// </summary>
    async Task Run(string name, IEnumerable<string> lines)
    {
        var script = Path.Combine(_dir, name + ".txt");
        File.WriteAllLines(script, lines);
        var run = await AppProcess.RunAsync(["--data-dir", DataDir, "--script", script], _dir, _x.Require(), Timeout, English);
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    /// <summary>A device whose onboarding is done (the road starts at the main screen).</summary>
    void OnboardedDevice()
    {
        Directory.CreateDirectory(DataDir);
        // Replaces the whole file, so call it only before the first launch: later it would also
        // drop the stored player id.
        File.WriteAllText(Path.Combine(DataDir, "preferences.json"), "{ \"Halvo_Onboarding\": 1 }");
    }

    /// <summary>
    /// Read-only unless asked otherwise, so a check can't alter or create the database. Pooling is
    /// off so that disposing the connection really closes the file before the application opens it
    /// again.
    /// </summary>
    SqliteConnection Open(bool write = false)
    {
        var c = new SqliteConnection("Data Source=" + Database + (write ? "" : ";Mode=ReadOnly") + ";Pooling=False");
        c.Open();
        return c;
    }

    /// <summary>
    /// Needs a finished run that registered a guest. It takes the first row's id without counting
    /// rows; SQLite hands integers back as long, hence the conversion rather than a cast.
    /// </summary>
    int OnlyAccount()
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id FROM halvoaccount";
        return Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    /// <summary>Finished plays of the first Foundation sessions today and the two days before, written while Halvo is closed.</summary>
    void SeedPractice(int account)
    {
        using var c = Open(write: true);
        for (var d = 0; d < 3; d++)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "INSERT INTO halvosession (\"session\", \"idplayer\", \"datestart\", \"goto\", \"start\") VALUES ($s, $p, $d, 100, 1)";
            // Gives sessions 1001, 1002 and 1003 to today, yesterday and the day before, one play
            // per day.
            cmd.Parameters.AddWithValue("$s", 1001 + d);
            cmd.Parameters.AddWithValue("$p", account);
            cmd.Parameters.AddWithValue("$d", DateTime.Now.Date.AddDays(-d).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture) + " 09:30:00");
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>The marks the profile must show: the seeded days of the current month.</summary>
    static IEnumerable<string> ExpectMarkedDays()
    {
        for (var d = 0; d < 3; d++)
        {
            var day = DateTime.Now.Date.AddDays(-d);
            // The day before the first belongs to another month. On the 2nd this yields Day2 and
            // Day1 and skips the third seeded day; on the 1st it yields Day1 alone.
            if (day.Month == DateTime.Now.Month)
            {
                yield return "expect-visible Days/Day" + day.Day.ToString(CultureInfo.InvariantCulture) + "/Mark";
            }
        }
    }

    const string Guest = "call manageregister.GuestRegister";

    [NeedsFact(Needs.Window)]
    public async Task A_guest_becomes_an_e_mail_account_logs_out_and_signing_back_in_finds_the_same_history()
    {
        OnboardedDevice();
        // This run exists to create the database and the guest row; the id read next is the
        // reference for the checks at the end.
        await Run("first", ["expect-scene opening", Guest, "expect-scene main", "quit"]);
        var id = OnlyAccount();
        SeedPractice(id);
        var email = "road" + Guid.NewGuid().ToString("N")[..8] + "@example.org";

        // Starts at the main scene without registering, because the guest from the first run is
        // remembered in the data folder. The marked days are expected twice, as guest and after
        // signing back in, so losing the history at either step fails the run.
        await Run("road", [
            "expect-scene main",
            "click SkipButton",
            "click SettingsButton",
            .. ExpectMarkedDays(),
            "wait 1",
            $"shot {Shot("profile-guest")}",
            "click NoAccount/CreateAccountButton",
            "click FieldName", "type Road Runner",
            "click FieldEmail", $"type {email}",
            "click FieldPassword", "type calm-pass-1",
            "click FieldPassword2", "type calm-pass-1",
            $"shot {Shot("late-account")}",
            "click EmailButton",
            "expect-text Identity/Name Road Runner",
            // The form says it is done for a second, then closes.
            "wait 1.5",
            "click TabSettings",
            "wait 1",
            $"shot {Shot("settings")}",
            "click InformationButton",
            $"expect-text Facts/Email/Value {email}",
            "wait 0.5",
            $"shot {Shot("information")}",
            "click LogoutButton",
            "wait 0.5",
            $"shot {Shot("logout-question")}",
            "click Confirm/Card/YesButton",
            "expect-scene opening",
            "click LoginLink",
            "click fieldLoginEmail", $"type {email}",
            "click fieldLoginPass", "type calm-pass-1",
            "click SinginButton",
            "expect-scene main",
            "click SkipButton",
            "click SettingsButton",
            "expect-text Identity/Name Road Runner",
            .. ExpectMarkedDays(),
            "wait 1",
            $"shot {Shot("profile-signed-back-in")}",
            "quit",
        ]);
        Keep("profile-guest", "late-account", "settings", "information", "logout-question", "profile-signed-back-in");

        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT id, name, email, password_hash IS NOT NULL FROM halvoaccount";
        using var r = cmd.ExecuteReader();
        Assert.True(r.Read());
        // The unchanged id shows that the guest's own row received the name, e-mail and password,
        // rather than a new account replacing it.
        Assert.Equal((id, "Road Runner", email, true), (r.GetInt32(0), r.GetString(1), r.GetString(2), r.GetBoolean(3)));
        Assert.False(r.Read(), "a second account was made");
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, "preferences.json")))!;
        // Signing in must also have put the same account back on the device, not just left it in
        // the database.
        Assert.Equal(id, (int)prefs["halvo_player_id"]!);
    }

    [NeedsFact(Needs.Window)]
    public async Task The_language_switched_to_French_starts_Halvo_again_in_French_and_stays_French()
    {
        OnboardedDevice();
        // Run doesn't fit here: it waits for the output to end, and the restarted process keeps
        // those same pipes open.
        var script = Path.Combine(_dir, "switch.txt");
        File.WriteAllLines(script, [
            "expect-scene opening", Guest, "expect-scene main",
            "click SkipButton",
            "click SettingsButton",
            "click TabSettings",
            "wait 1",
            "click LanguageButton",
            "click Language_fr",
            "expect-text Dialog/Card/Message Halvo doit redémarrer pour changer de langue.",
            "wait 0.5",
            $"shot {Shot("language-question")}",
            // The run ends here: Halvo quits and starts again.
            "click Dialog/Card/Buttons/Ok",
        ]);
        var (stdout, stderr) = (new StringBuilder(), new StringBuilder());
        // The first run ends by itself; the one it starts shares its output, read until that one is stopped too.
        using var first = AppProcess.Start(["--data-dir", DataDir, "--script", script], _dir, _x.Require(), stdout, stderr, English);
        // Waiting with a timeout returns once the process itself exits, without waiting for the
        // end of its redirected output.
        Assert.True(first.WaitForExit(Timeout), "the first run did not end");
        Assert.Equal(0, first.ExitCode);
        const string French = "halvo: texts in French, as chosen in the settings";
        var deadline = DateTime.UtcNow + Timeout;
        // Leaves the loop on the French line or at the deadline without failing, so that the
        // assertions below can report the log and the child can still be stopped.
        while (DateTime.UtcNow < deadline && !Output(stderr).Contains(French, StringComparison.Ordinal))
        {
            await Task.Delay(100);
        }
        var log = Output(stderr);
        var started = log.Split('\n').Select(l => l.Trim()).FirstOrDefault(l => l.StartsWith("Halvo starts again (pid ", StringComparison.Ordinal));
        Assert.True(started != null, "Halvo was not started again\n" + log);
        // Cuts the prefix and the closing parenthesis: "Halvo starts again (pid 4321)" gives 4321.
        // The lines were trimmed above, so the last character is the parenthesis and not a line
        // ending.
        var child = int.Parse(started!["Halvo starts again (pid ".Length..^1], CultureInfo.InvariantCulture);
        try
        {
            Assert.Contains(French, log);
        }
        finally
        {
            // Runs even when the French check fails, since the restarted process isn't owned by
            // AppProcess and has no script to quit it. Waiting for its exit keeps it from sharing
            // the data folder with the seeding and the next launch.
            using var p = Process.GetProcessById(child);
            p.Kill(entireProcessTree: true);
            await p.WaitForExitAsync();
        }
        Assert.True(File.Exists(Shot("language-question")), "no screenshot of the question");

        // Later starts stay French whatever LANG says, with a practice to show.
        SeedPractice(OnlyAccount());
        // Run passes the English environment again, so the French title can come only from the
        // saved choice. The delete question is opened for its picture and left unanswered.
        await Run("french", [
            "expect-scene main",
            "click SkipButton",
            "expect-text TabMeditate(Clone)/SafeArea/Top/Title Méditer",
            "click SettingsButton",
            .. ExpectMarkedDays(),
            "wait 1",
            $"shot {Shot("fr-profile")}",
            "click TabSettings",
            "wait 1",
            $"shot {Shot("fr-settings")}",
            "click InformationButton",
            "wait 0.5",
            $"shot {Shot("fr-information")}",
            "click DeleteAccount",
            "wait 0.5",
            $"shot {Shot("fr-delete-question")}",
            "quit",
        ]);
        Keep("language-question", "fr-profile", "fr-settings", "fr-information", "fr-delete-question");
    }

    /// <summary>
    /// Locks the same builder that AppProcess's output handlers lock while appending, because text
    /// may still arrive during the read and StringBuilder isn't thread-safe.
    /// </summary>
    static string Output(StringBuilder sb)
    {
        lock (sb) return sb.ToString();
    }

    /// <summary>
    /// Called by xUnit after each test, passed or failed. A file that can't be deleted leaves the
    /// folder behind rather than failing the test.
    /// </summary>
    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
