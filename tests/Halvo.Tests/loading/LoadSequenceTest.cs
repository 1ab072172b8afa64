/*
 * Runs the loading scene from launch to its end, which is the main scene, the opening scene or a
 * message asking for a network. Launch starts the application against the real back end or against
 * Nowhere, and RunUntil or RunUntilScene drives it until the expected state is reached. Wire
 * records the requests and can drop or hold chosen ones, and data.ListDebug holds the steps the
 * start has logged. Tests of a second start first run OnlineStartToMain to create the save files,
 * then call data.Reset where the catalog must come from those files and not from memory.
 */
using System.Globalization;
using Halvo.Engine;
using myclass;

namespace Halvo.Tests.loading;

/// <summary>The start of the application against the real back end, online and offline.</summary>
public sealed class LoadSequenceTest(BackEnd backEnd) : StartupTestBase, IClassFixture<BackEnd>
{
    /// <summary>
    /// No account is signed in before the launch, and that is what sends the start to the opening
    /// scene.
    /// </summary>
    [Fact]
    public void A_first_run_goes_to_opening_after_only_the_connectivity_check()
    {
        Launch(backEnd.ServerBase);
        Assert.True(RunUntilScene(OpeningScene.Name));
        // A few more steps give a late request the chance to show up before the list is checked.
        Host.Step(5);
        // The account screen reports that it opened; the loading scene itself sent only the ping.
        Assert.Equal(["/" + Endpoints.Ping], Wire.Sent.Where(s => s.Path != "/" + Endpoints.Event).Select(s => s.Path).ToArray());
        Assert.Contains("OK 1", data.ListDebug);
    }

    [Fact]
    public async Task A_signed_in_start_loads_assembles_saves_and_opens_main()
    {
        var account = await backEnd.SignUp();
        SignedInAs(account);
        // Set before the launch, because the start copies favourites from the preferences onto the
        // sessions; 1001 has no such key and serves as the counter-example.
        Prefs.SetInt(PrefKeys.Favorite(1002), 1);
        Launch(backEnd.ServerBase);
        // Looked up while the loading scene is still there; its bar targets are read after the
        // scene has changed.
        var controller = Stage.FindComponent<content>()!;
        Assert.True(RunUntilScene(MainScene.Name), string.Join(" | ", data.ListDebug));

        Assert.Equal(account.Id, data.user.id);
        Assert.NotEmpty(data.Categories);
        Assert.NotEmpty(data.program);
        // Comparing a list with its sorted self checks the order without naming ids of the
        // catalog. The sleep program is left out because its sessions go by ordre, which is
        // checked below.
        foreach (var p in data.program.Where(p => !ReferenceEquals(p, data.ProgramType("Sleep"))))
            Assert.Equal(p.sessions.Select(s => s.id).Order(), p.sessions.Select(s => s.id));
        var sleep = data.ProgramType("Sleep");
        Assert.NotNull(sleep);
        Assert.Equal(sleep.sessions.Select(s => s.ordre).Order(), sleep.sessions.Select(s => s.ordre));
        Assert.True(data.SessionById(1002)!.bFavorite);
        Assert.False(data.SessionById(1001)!.bFavorite);
        // The programs 0 and -1 are the extra ones the start adds to those it loads, so their
        // presence shows that the assembly step ran.
        Assert.NotNull(data.ProgramById(0));
        Assert.NotNull(data.ProgramById(-1));

        foreach (var f in new[] { SaveFiles.UserData, SaveFiles.SessionsList, SaveFiles.ProgramList, SaveFiles.CategoryList, SaveFiles.Historique })
            Assert.True(File.Exists(SaveFile(f)), f);
        Assert.Contains(Wire.To(Endpoints.Write), s => s.Query == Statements.UpdateAppOpened(account.Id));
        // The bar: one target per step, then one per program icon, then 0.95 at once.
        var n = data.program.Count;
        var expected = new List<float> { 0.12f, 0.24f, 0.36f, 0.48f, 0.60f, 0.72f };
        // The floats are compared exactly, so this expression has to round like the controller's.
        // With four programs the first icon gives 0.25 × 0.23 + 0.72 = 0.7775 and the last one
        // 0.95.
        for (var i = 1; i <= n; i++) expected.Add((float)i / n * 0.23f + 0.72f);
        Assert.Equal(expected, controller.BarTargets);
        Assert.Equal(0.95f, controller.imgProgress!.FillAmount);
        Host.Frame();
        Assert.Null(Stage.FindPath("Header/Offline"));
        Assert.Equal("ciao", data.ListDebug[^1]);
        // Fixes the order of the steps: user, categories, programs, sessions, history, pictures
        // and reminders are loaded before anything is sorted, and the five saves come last.
        // Changing a logged text or moving a step breaks this list.
        AssertInOrder(data.ListDebug,
            "Awaking Halvo", "Start Halvo", "Creating Save folder", "Language : en", "Check connexion", "OK 1", "Connected? True",
            "Id Exist : " + account.Id, "Server time...", "Load user data...", "User Guest0000000000", "Load Categories...",
            "Categories : " + data.Categories.Count, "Load Programs...", "Programs : " + n, "Load Sessions...", "Extra programs", "1", "2",
            "3", "4", "History...", "History : 0", "Images....", "Images OK", "Reminder...", "Reminder : 0", "Load Successful",
            "Ordering sessions...", "Program list ready", "Sessions sorted", "Sessions inserted", "Sleep stories sorted", "Level 1",
            "save data", "save cat", "save histo", "save prog", "save ses", "ciao");
        Assert.Matches(@"^Server time : \d{4}-\d\d-\d\d \d\d:\d\d:\d\d$", data.ListDebug.Single(l => l.StartsWith("Server time : ", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Checks that the lines occur in this order; others may stand between them. Each search begins
    /// after the previous match, so a text listed twice would have to be logged twice.
    /// </summary>
    static void AssertInOrder(List<string> log, params string[] lines)
    {
        var at = 0;
        foreach (var line in lines)
        {
            var found = log.IndexOf(line, at);
            Assert.True(found >= 0, $"\"{line}\" missing after line {at} of: {string.Join(" | ", log)}");
            // After a match on the last entry this equals the list's length, which IndexOf accepts
            // and answers with -1.
            at = found + 1;
        }
    }

    [Fact]
    public async Task Cached_icons_cause_no_request_and_missing_ones_are_fetched_once()
    {
        SignedInAs(await backEnd.SignUp());
        OnlineStartToMain(backEnd.ServerBase);
        var icons = Wire.Sent.Where(s => s.Path.Contains("/" + CdnFolders.ProgramIcon, StringComparison.Ordinal)).ToList();
        // Programs can share a picture, so the number of requests is that of the distinct names,
        // not of the programs.
        Assert.Equal(data.program.Select(p => p.image).Distinct().Count(), icons.Count);
        foreach (var p in data.program) Assert.True(File.Exists(data.persistentDataPath + "/pic_" + p.image + ".png"), p.image);

        // Empties the record so that the check below sees the second start alone.
        while (Wire.Sent.TryDequeue(out _)) { }
        OnlineStartToMain(backEnd.ServerBase);
        // Paths containing "/lotus" or "/sleep" are exempt, so a request for one of those does not
        // fail the test.
        Assert.DoesNotContain(Wire.Sent, s => s.Path.Contains("/" + CdnFolders.ProgramIcon, StringComparison.Ordinal)
            && !s.Path.Contains("/lotus", StringComparison.Ordinal) && !s.Path.Contains("/sleep", StringComparison.Ordinal));
    }

    [Fact]
    public async Task An_offline_start_with_save_files_reaches_main_with_the_built_in_programs()
    {
        var account = await backEnd.SignUp();
        SignedInAs(account);
        OnlineStartToMain(backEnd.ServerBase);
        // Copied into a list now, because the reset and the second start replace what data.program
        // holds.
        var programs = data.program.Select(p => (p.id, p.sessions.Count)).ToList();

        // Without this the offline start could pass on the catalog still in memory instead of the
        // save files.
        data.Reset();
        Launch(Nowhere);
        Assert.True(RunUntilScene(MainScene.Name), string.Join(" | ", data.ListDebug));
        Assert.Equal(programs, data.program.Select(p => (p.id, p.sessions.Count)).ToList());
        Assert.Equal(account.Id, data.user.id);
        Assert.Equal("Free meditation", data.ProgramById(0)!.name);
        Assert.Single(data.ProgramById(-1)!.sessions);
        Assert.Contains("Connected? False", data.ListDebug);
        Assert.Contains("All ok", data.ListDebug);
        // The main menu's first connectivity check finds no back end and says so.
        Assert.True(RunUntil(() => Stage.FindPath("AlertOffline(Clone)") != null), "main does not say it is offline");
    }

    [Fact]
    public async Task Offline_without_save_files_asks_for_a_network_and_retries_only_on_Ok()
    {
        SignedInAs(await backEnd.SignUp());
        Launch(Nowhere);
        Assert.True(RunUntil(() => Dialog != null), string.Join(" | ", data.ListDebug));
        Assert.Equal(("Halvo", "Please connect to internet to use Halvo"), Dialog);
        Assert.Equal("Ok", Host.TextOf("Dialog/Card/Buttons/Ok"));
        // With nothing stored the step does not claim to go on with what is on this computer.
        Assert.Equal("No connection", Host.TextOf("content/SafeArea/Step"));

        // Nothing but the loading time-out's report leaves while the message waits.
        int Requests() => Wire.Sent.Count(s => s.Path != "/" + Endpoints.Event);
        var sent = Requests();
        // 120 frames of a quarter second: long enough to reveal a retry driven by a timer instead
        // of the button.
        Host.Advance(30, frame: 0.25);
        Assert.Equal(sent, Requests());
        Assert.Equal(LoadingScene.Name, Stage.SceneName);

        PressDialog();
        // Waiting for a further request as well as a message makes sure the message belongs to the
        // new attempt and is not the first one still showing.
        Assert.True(RunUntil(() => Dialog != null && Requests() > sent), string.Join(" | ", data.ListDebug));
        Assert.Contains(Wire.Sent, s => s.Path == "/" + Endpoints.SelectSingle);
        Assert.Equal(LoadingScene.Name, Stage.SceneName);
    }

    [Fact]
    public async Task A_sessions_query_that_times_out_runs_the_later_steps_then_the_local_files_win_unsaved()
    {
        var account = await backEnd.SignUp();
        SignedInAs(account);
        OnlineStartToMain(backEnd.ServerBase);
        // Mark the saved catalog so the test can tell it from the server's.
        data.session = data.session.Take(3).ToList();
        data.SaveSession();
        // Keeps text and write time of each file, since a file rewritten with the same content
        // would differ only in its time.
        var saved = Directory.GetFiles(Path.Combine(Folders.DataFolder, "Save")).ToDictionary(f => f, File.ReadAllText);
        var stamps = saved.Keys.ToDictionary(f => f, File.GetLastWriteTimeUtc);

        data.Reset();
        using var never = new CancellationTokenSource();
        // The sessions query gets a task that does not end by itself, so the load's time-out has
        // to give up on it. Returning null lets the other requests through.
        Wire.Hold = s => s.Query.Contains("halvo_list_sessions", StringComparison.Ordinal) ? Task.Delay(Timeout.Infinite, never.Token) : null;
        // Drops the requests of the first start, so the order examined below is that of the
        // second.
        while (Wire.Sent.TryDequeue(out _)) { }
        Launch(backEnd.ServerBase);
        Assert.True(RunUntilScene(MainScene.Name), string.Join(" | ", data.ListDebug));
        // Ends the held request once the start no longer depends on it.
        never.Cancel();
        // The opening count is written without waiting for its answer: wait until it has left.
        Assert.True(RunUntil(() => Wire.Sent.Any(s => s.Query == Statements.UpdateAppOpened(account.Id))));

        var order = Wire.Sent.Select(s => s.Query).ToList();
        var sessions = order.FindIndex(q => q.Contains("halvo_list_sessions", StringComparison.Ordinal));
        Assert.True(sessions >= 0);
        // Both statements left after the sessions query, so its failure did not cut the remaining
        // steps short.
        Assert.Contains(order.Skip(sessions), q => q == Statements.SelectHistory(account.Id));
        Assert.Contains(order.Skip(sessions), q => q == Statements.UpdateAppOpened(account.Id));
        Assert.Contains("Load has failed!", data.ListDebug);
        // The shortened list of three shows that the sessions came from the file; the checks after
        // it show that the failed load wrote nothing back.
        Assert.Equal(3, data.session.Count);
        foreach (var (file, text) in saved)
        {
            Assert.Equal(text, File.ReadAllText(file));
            Assert.Equal(stamps[file], File.GetLastWriteTimeUtc(file));
        }
    }

    [Fact]
    public async Task The_force_quit_backup_is_sent_once_and_deleted_even_when_the_rest_fails()
    {
        var account = await backEnd.SignUp();
        SignedInAs(account);
        var play = await backEnd.StartPlay(account.Id, account.Token, 1001);
        // The record has to be written to the same preferences that the launched application reads
        // and the test watches below.
        data.Prefs = Prefs;
        data.WritePrefRecord(PrefKeys.SessionForceQuit, new Historique { id = play, session = 1001, @goto = 57 });
        // The back end answers its pings, but every read of the start fails.
        Wire.Drop = s => s.Path != "/" + Endpoints.Write && s.Path != "/" + Endpoints.Ping;
        Launch(backEnd.ServerBase);
        // Waits for both halves, the deleted key and the request that left, before the network is
        // restored.
        Assert.True(RunUntil(() => !Prefs.HasKey(PrefKeys.SessionForceQuit) && Wire.To(Endpoints.Write).Any()));
        Wire.Drop = null;
        // Either end is accepted, because reads may already have failed by the time the drop was
        // lifted.
        Assert.True(RunUntil(() => Dialog != null || Stage.SceneName == MainScene.Name));
        Assert.Single(Wire.To(Endpoints.Write), s => s.Query == Statements.UpdateHistoryProgress(play, 57));
        Assert.Contains("Force backup found id : " + play.ToString(CultureInfo.InvariantCulture), data.ListDebug);
        // The request having left does not mean the back end has stored it, so its history is
        // polled until the progress arrives.
        Assert.True(RunUntil(() => backEnd.History(account.Id, account.Token).GetAwaiter().GetResult().Single().@goto == 57, 10));

        Launch(backEnd.ServerBase);
        Assert.True(RunUntilScene(MainScene.Name));
        // Still a single request after a second start: with the key gone there is nothing left to
        // send.
        Assert.Single(Wire.To(Endpoints.Write), s => s.Query == Statements.UpdateHistoryProgress(play, 57));
    }

    /// <summary>
    /// The session list is the file the offline start cannot do without. With a damaged program
    /// list or history it still reaches the main scene.
    /// </summary>
    [Theory]
    [InlineData(SaveFiles.SessionsList, false)]
    [InlineData(SaveFiles.ProgramList, true)]
    [InlineData(SaveFiles.Historique, true)]
    public async Task A_damaged_save_file_counts_as_missing(string file, bool reachesMain)
    {
        SignedInAs(await backEnd.SignUp());
        OnlineStartToMain(backEnd.ServerBase);
        // JSON cut off in the middle of a record, as an interrupted write would leave it.
        File.WriteAllText(SaveFile(file), "{\"array\":[{\"id\":1,");
        data.Reset();
        Launch(Nowhere);
        Assert.True(RunUntil(() => Dialog != null || Stage.SceneName == MainScene.Name), string.Join(" | ", data.ListDebug));
        Assert.Equal(reachesMain, Stage.SceneName == MainScene.Name);
        Assert.Contains(data.ListDebug, l => l.Contains(file, StringComparison.Ordinal) && l.Contains("damaged", StringComparison.Ordinal));
    }

    public static TheoryData<string, bool, string> Spoilt => new()
    {
        // what the save folder holds, whether the back end answers, where the start ends
        { "Save is a file", false, "message" },
        { "Save is a file", true, MainScene.Name },
        { "null records in every list", false, MainScene.Name },
        { "a null user and a damaged session list", false, "message" },
        { "records of the wrong kind", false, MainScene.Name },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public async Task Whatever_the_save_folder_holds_the_start_ends_on_main_or_its_message(string state, bool online, string ends)
    {
        SignedInAs(await backEnd.SignUp());
        OnlineStartToMain(backEnd.ServerBase);
        var save = Path.Combine(Folders.DataFolder, "Save");
        switch (state)
        {
            case "Save is a file":
                // With a plain file in the folder's place nothing can be read from it or saved
                // into it. Online the start still reaches the main scene, offline it ends on the
                // message.
                Directory.Delete(save, recursive: true);
                File.WriteAllText(save, "not a folder");
                break;
            case "null records in every list":
                // The user file is left out because it holds one record and not an "array" list.
                foreach (var f in Directory.GetFiles(save, "*.json").Where(f => !f.EndsWith(SaveFiles.UserData, StringComparison.Ordinal)))
                    File.WriteAllText(f, File.ReadAllText(f).Replace("{\"array\":[", "{\"array\":[null,", StringComparison.Ordinal));
                // Reads the program list again after the loop has changed it, so it ends up with a
                // null program and with null sessions inside the programs.
                File.WriteAllText(SaveFile(SaveFiles.ProgramList), File.ReadAllText(SaveFile(SaveFiles.ProgramList)).Replace("\"sessions\":[", "\"sessions\":[null,", StringComparison.Ordinal));
                break;
            case "a null user and a damaged session list":
                // Valid JSON for "no user", together with a session whose name is a list. The
                // session list then counts as damaged, and offline that leads to the message.
                File.WriteAllText(SaveFile(SaveFiles.UserData), "null");
                File.WriteAllText(SaveFile(SaveFiles.SessionsList), "{\"array\":[{\"id\":1,\"name\":[]}]}");
                break;
            case "records of the wrong kind":
                // Each file parses as JSON but has the wrong shape: a list where the user record
                // belongs, a number given as text, nulls and a list among the records. The session
                // list stays intact, so the main scene is still reached.
                File.WriteAllText(SaveFile(SaveFiles.UserData), "[1,2,3]");
                File.WriteAllText(SaveFile(SaveFiles.Historique), "{\"array\":[{},{\"goto\":\"100\",\"datestart\":null},[]]}");
                File.WriteAllText(SaveFile(SaveFiles.ReminderList), "{\"array\":[{\"bDays\":null,\"idsNotif\":[null]}]}");
                break;
        }
        var errors = new List<string>();
        void Collect(Log.Level level, string line)
        {
            if (level == Log.Level.Error) errors.Add(line);
        }
        // Log.Line is static, so the handler is removed in the finally block; otherwise it would
        // go on collecting during later tests.
        Log.Line += Collect;
        try
        {
            data.Reset();
            Launch(online ? backEnd.ServerBase : Nowhere);
            // The opening scene ends the wait too, so a start that wrongly lands there fails at
            // the comparison below and not by running out of time.
            Assert.True(RunUntil(() => Dialog != null || Stage.SceneName is MainScene.Name or OpeningScene.Name), string.Join(" | ", data.ListDebug));
            Host.Step(10);
        }
        finally
        {
            Log.Line -= Collect;
        }
        // The message is looked at first, because it appears while the loading scene is still the
        // current one.
        Assert.Equal(ends, Dialog != null ? "message" : Stage.SceneName);
        Assert.Empty(errors);
    }

    [Fact]
    public async Task The_time_out_panel_appears_after_8_seconds_once_and_counts_the_time_out()
    {
        SignedInAs(await backEnd.SignUp());
        // Starts at 2 so that the 3 expected below proves exactly one increment on top of an
        // existing count.
        Prefs.SetInt(PrefKeys.ErrorLoadAmount, 2);
        var gate = new TaskCompletionSource();
        // Holds the ping, which keeps the start waiting in its connectivity check while the clock
        // runs.
        Wire.Hold = s => s.Path == "/" + Endpoints.Ping ? gate.Task : null;
        Launch(backEnd.ServerBase);
        var timeout = Stage.FindComponent<loadtimebackup>()!;
        Host.Advance(7.9, frame: 0.1);
        Assert.False(timeout.tFail!.ActiveSelf);
        // Brings the clock from 7.9 to 8.2 seconds, so the two checks enclose the limit of 8
        // without depending on a single frame.
        Host.Advance(0.3, frame: 0.1);
        Assert.True(timeout.tFail.ActiveSelf);
        // Twenty more seconds without an answer must neither raise the count again nor report a
        // second event.
        Host.Advance(20, frame: 0.5);
        Assert.Equal(3, Prefs.GetInt(PrefKeys.ErrorLoadAmount));
        Assert.Single(Analytics.ReadLog(), e => e.Name == AnalyticsEvents.LoadingTimeOut);

        Host.Click("SafeArea/Fail");
        Assert.StartsWith(Links.SupportSite + "support/new_ticket/English/2/", Assert.Single(Opened));
        gate.SetResult();
        // The panel does not stop the start.
        Assert.True(RunUntilScene(MainScene.Name));
    }

    [Fact]
    public async Task Each_icon_to_download_moves_the_time_out_later()
    {
        SignedInAs(await backEnd.SignUp());
        Launch(backEnd.ServerBase);
        // The component is fetched and its first limit noted before the start runs, since the
        // loading scene is gone once main opens; the object can still be read then.
        var timeout = Stage.FindComponent<loadtimebackup>()!;
        var initial = timeout.fTimeOut;
        Assert.True(RunUntilScene(MainScene.Name));
        var downloads = data.ListDebug.Count(l => l.StartsWith("Load image ", StringComparison.Ordinal));
        // Without a download the comparison below would hold trivially.
        Assert.True(downloads > 0);
        // The extension is added once per logged download: three of them would move the limit by
        // three times IconTimeOutExtension.
        Assert.Equal(initial + downloads * content.IconTimeOutExtension, timeout.fTimeOut, 6);
    }

    [Fact]
    public async Task The_combined_start_loads_everything_in_one_request()
    {
        var account = await backEnd.SignUp();
        SignedInAs(account);
        // Selects the other start routine by name. The setting is static, so the finally block
        // restores "content" for the tests that follow.
        LoadingScene.Controller = "loader";
        try
        {
            Launch(backEnd.ServerBase);
            Assert.True(RunUntilScene(MainScene.Name), string.Join(" | ", data.ListDebug));
        }
        finally
        {
            LoadingScene.Controller = "content";
        }
        Assert.Single(Wire.To(Endpoints.StartingUp));
        // No separate query was sent, so user, programs and sessions must have come with the one
        // StartingUp answer.
        Assert.Empty(Wire.To(Endpoints.Select));
        Assert.Equal(account.Id, data.user.id);
        Assert.True(data.user.nbropen >= 1);
        Assert.NotEmpty(data.program.SelectMany(p => p.sessions));
        Assert.True(File.Exists(SaveFile(SaveFiles.SessionsList)));
    }

    [Fact]
    public async Task Ok_after_the_network_came_back_reaches_main()
    {
        SignedInAs(await backEnd.SignUp());
        // The back end answers its pings but no read: the network load runs and fails.
        Wire.Drop = s => s.Path != "/" + Endpoints.Ping;
        Launch(backEnd.ServerBase);
        Assert.True(RunUntil(() => Dialog != null));
        // Makes sure the first attempt really got as far as loading and failed, so the retry
        // starts with that failure on record.
        Assert.Contains("Load has failed!", data.ListDebug);
        Wire.Drop = null;
        PressDialog();
        // The earlier attempt's failure does not send this one to the (missing) files.
        Assert.True(RunUntilScene(MainScene.Name), string.Join(" | ", data.ListDebug));
        // The file can exist only if the retry loaded from the network and saved the result.
        Assert.True(File.Exists(SaveFile(SaveFiles.SessionsList)));
    }

    [Fact]
    public async Task The_combined_start_falls_back_to_the_save_files()
    {
        var account = await backEnd.SignUp();
        SignedInAs(account);
        OnlineStartToMain(backEnd.ServerBase);
        var programs = data.program.Count;
        data.Reset();
        LoadingScene.Controller = "loader";
        try
        {
            Launch(Nowhere);
            Assert.True(RunUntilScene(MainScene.Name), string.Join(" | ", data.ListDebug));
        }
        finally
        {
            LoadingScene.Controller = "content";
        }
        // The failed request is logged first; the matching number of programs then shows that the
        // save files took over.
        Assert.Contains("Load has failed!", data.ListDebug);
        Assert.Equal(programs, data.program.Count);
        Assert.NotNull(data.ProgramById(0));
    }

    [Fact]
    public void The_combined_start_sends_a_new_device_to_opening_without_a_request()
    {
        LoadingScene.Controller = "loader";
        try
        {
            Launch(backEnd.ServerBase);
            Assert.True(RunUntilScene(OpeningScene.Name));
        }
        finally
        {
            LoadingScene.Controller = "content";
        }
        // This start decides without the ping that the step-by-step one sends; event reports are
        // not counted.
        Assert.DoesNotContain(Wire.Sent, s => s.Path != "/" + Endpoints.Event);
    }
}
