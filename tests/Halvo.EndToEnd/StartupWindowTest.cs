/*
 * Drives the application as a separate process through a script of window actions, then checks
 * what it left: its exit code, error output, screenshots and the files in its data folder. Each
 * test writes its script with Script and most start the application through Run, which always
 * passes the same DataDir. Runs within one test therefore build on each other, and their order
 * matters: a sign-up must come before a run that expects to start at the main scene. Screenshots
 * are written by the script at the path Shot gives, and can be read with Keep only after the
 * process has ended.
 */
using System.Text.Json.Nodes;
using Halvo.Engine;
using Halvo.TestSupport;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// From a new device to the main scene in the real window under Xvfb, against the back end the application starts
/// in its own process; then the same data folder with an unreachable back end.
/// </summary>
public sealed class StartupWindowTest : IClassFixture<Xvfb>, IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    const string Unreachable = "http://127.0.0.1:1/";
    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so every test starts with its own
    /// empty folder while the display is shared.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-e2e-start-").FullName;

    public StartupWindowTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    /// <summary>
    /// Nothing creates this folder up front: a test that needs files in it before the first run
    /// must create it itself.
    /// </summary>
    string DataDir => Path.Combine(_dir, "halvo");

    string Script(string name, params string[] lines)
    {
        var path = Path.Combine(_dir, name + ".txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// Only names the path; the file exists once a run has carried out the matching "shot" line.
    /// </summary>
    string Shot(string name) => Path.Combine(_dir, name + ".png");

    /// <summary>Keeps a screenshot to be looked at and reads it.</summary>
    Png Keep(string name)
    {
        var shot = Shot(name);
        Assert.True(File.Exists(shot), "no screenshot " + shot);
        // The copy goes outside the temporary folder because Dispose deletes that one.
        var kept = Path.Combine(Artifacts.Dir, "startup-" + name + ".png");
        File.Copy(shot, kept, overwrite: true);
        _out.WriteLine("screenshot: " + kept);
        return Png.Read(shot);
    }

    /// <summary>
    /// Red goes in the highest byte and alpha in the lowest, to match the values in Png.Pixels:
    /// opaque red (255, 0, 0, 255) becomes 0xFF0000FF.
    /// </summary>
    static uint Packed(Rgba c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    async Task<AppProcess.Result> Run(string script, params string[] extra)
    {
        var run = await AppProcess.RunAsync(["--data-dir", DataDir, "--script", script, .. extra], _dir, _x.Require(), Timeout);
        Assert.True(run.ExitCode == 0, run.ToString());
        return run;
    }

    /// <summary>
    /// Parsed afresh on each call, so it reflects the latest run; it throws when the file is
    /// missing.
    /// </summary>
    JsonObject Preferences() => (JsonObject)JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, "preferences.json")))!;

    [NeedsFact(Needs.Window)]
    public async Task A_new_device_signs_up_as_a_guest_reaches_main_and_later_starts_offline_from_its_files()
    {
        await Run(Script("guest",
            "expect-scene opening",
            "expect-visible First/GuestButton",
            "wait 0.3",
            $"shot {Shot("carousel")}",
            "click First/GuestButton",
            "expect-scene main",
            // A new guest skips the onboarding.
            "click Onboarding/SafeArea/CloseButton",
            "expect-visible TabMeditate(Clone)/SafeArea/Top/Title",
            "wait 1",
            $"shot {Shot("main")}",
            "quit"));
        var prefs = Preferences();
        Assert.True((int)prefs["halvo_player_id"]! > 0);
        Assert.Matches("^[A-Za-z0-9_-]{43}$", (string)prefs["halvo_session_token"]!);
        foreach (var f in new[] { "UserData.json", "SessionsList.json", "ProgramList.json", "CategoryList.json", "Historique.json" })
            Assert.True(File.Exists(Path.Combine(DataDir, "Save", f)), f);
        // The embedded back end kept its database inside the data folder.
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(DataDir, "server")));

        var carousel = Keep("carousel");
        var colours = carousel.Pixels.ToHashSet();
        Assert.Contains(Packed(Design.Palette.Teal), colours);
        // One matching colour could come from a flat fill, so the count of distinct colours checks
        // that there is real content too.
        Assert.True(colours.Count > 40, "the first page looks blank");
        var main = Keep("main");
        Assert.Contains(Packed(Design.Palette.Card), main.Pixels.ToHashSet());

        // The data folder still holds the guest and the lists saved by the first run, so this
        // script signs nobody up and expects main directly.
        await Run(Script("offline",
            "expect-scene main",
            "expect-visible TabMeditate(Clone)/SafeArea/Top/Title",
            "wait 0.5",
            $"shot {Shot("main-offline")}",
            "quit"), "--server", Unreachable);
        Keep("main-offline");
    }

    [NeedsFact(Needs.Window)]
    public async Task The_sign_up_form_tints_a_refused_field()
    {
        await Run(Script("form",
            "expect-scene opening",
            "click First/EmailButton",
            "expect-visible Register/fieldName",
            "click Register/fieldName",
            "type Al",
            "click Register/fieldEmail",
            "type ana@example.org",
            "click Register/SignupButton",
            "wait 0.3",
            $"shot {Shot("signup-error")}",
            "quit"));
        var png = Keep("signup-error");
        Assert.Contains(Packed(AccountDesign.ErrorTint), png.Pixels.ToHashSet());
        // The file check comes first because Preferences throws without the file; either no file
        // or a file without the id passes.
        Assert.False(File.Exists(Path.Combine(DataDir, "preferences.json")) && Preferences().ContainsKey("halvo_player_id"));
    }

    [NeedsFact(Needs.Window)]
    public async Task Offline_without_files_the_loading_scene_asks_for_a_network()
    {
        Directory.CreateDirectory(DataDir);
        // A player id with no saved lists beside it: the start goes to the loading scene instead
        // of the opening one, yet has nothing to show offline.
        File.WriteAllText(Path.Combine(DataDir, "preferences.json"), "{\"halvo_player_id\": 42}");
        await Run(Script("offline-empty",
            "expect-scene loading",
            "expect-text Dialog/Card/Message Please connect to internet to use Halvo",
            "wait 0.3",
            $"shot {Shot("loading")}",
            "click Dialog/Card/Buttons/Ok",
            "expect-text Dialog/Card/Message Please connect to internet to use Halvo",
            "expect-scene loading",
            "quit"), "--server", Unreachable);
        Keep("loading");
    }

    [NeedsFact(Needs.Window)]
    public async Task A_link_on_the_command_line_starts_the_first_Foundation_session_once_main_is_up()
    {
        // Signs a guest up first, so that the run given the link reaches main without any clicks.
        await Run(Script("signup", "expect-scene opening", "call manageregister.GuestRegister", "expect-scene main", "quit"));
        var run = await Run(Script("link",
            "expect-scene main",
            "expect-text SessionPlayer/Vertical/SessionTitle Arriving",
            "wait 0.5",
            $"shot {Shot("link")}",
            "quit"), "halvo://open?c=StartSession&af_sub1=Foundation&af_sub2=1");
        Assert.Contains("temporaire.mp3", run.Stderr);
        Keep("link");
        Assert.False(Preferences().ContainsKey("HalvoOpenAttribution"));
        Assert.True(File.Exists(Path.Combine(DataDir, "temporaire.mp3")));
    }

    [NeedsFact(Needs.Window)]
    public async Task A_link_opened_while_the_application_runs_goes_to_the_running_one()
    {
        // No line here opens a session, so the expected title can only come from the link handed
        // over by the second process.
        var script = Script("running",
            "expect-scene opening",
            "call manageregister.GuestRegister",
            "expect-scene main",
            "expect-text SessionPlayer/Vertical/SessionTitle Arriving",
            "quit");
        var stdout = new System.Text.StringBuilder();
        var stderr = new System.Text.StringBuilder();
        // Started without waiting for its end, since the second process has to run while this one
        // is alive.
        using var first = AppProcess.Start(["--data-dir", DataDir, "--script", script], _dir, _x.Require(), stdout, stderr);
        // The saved session list serves as the sign that the first process has got far enough to
        // take a link. The loop also stops after 60 seconds or on an early exit, and leaves the
        // failure to the assertions below.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(Path.Combine(DataDir, "Save", "SessionsList.json")) && DateTime.UtcNow < deadline && !first.HasExited)
            await Task.Delay(50);
        var second = await AppProcess.RunAsync(["--data-dir", DataDir, "halvo://open?c=StartSession&af_sub1=Foundation&af_sub2=1"], _dir, _x.Require(), Timeout);
        Assert.True(second.ExitCode == 0, second.ToString());
        Assert.Contains("already running", second.Stderr);
        using var cts = new CancellationTokenSource(Timeout);
        await first.WaitForExitAsync(cts.Token);
        // The call without a time-out also waits for redirected output read through events to end,
        // so the text is complete before it is checked.
        first.WaitForExit();
        Assert.True(first.ExitCode == 0, $"exit {first.ExitCode}\n{stdout}\n{stderr}");
        // The running one received the link and fetched the session's audio for the player.
        Assert.Contains("temporaire.mp3", stderr.ToString());
    }

    [NeedsFact(Needs.Window)]
    public async Task A_damaged_database_of_the_back_end_inside_is_said_in_words_and_left_as_it_is()
    {
        var db = Path.Combine(DataDir, "server", "halvo.db");
        Directory.CreateDirectory(Path.GetDirectoryName(db)!);
        File.WriteAllBytes(db, []);
        var run = await Run(Script("damaged",
            "expect-visible Dialog/Card/Message",
            "wait 0.5",
            $"shot {Shot("damaged")}",
            "key Enter",
            // Nothing saved on this computer either: the start goes on as it does with no back end.
            "expect-scene loading",
            "quit"));
        Keep("damaged");
        Assert.Contains("did not start", run.Stderr);
        // Still zero bytes long, so the start neither filled nor replaced the file.
        Assert.Equal(0, new FileInfo(db).Length);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
