/*
 * Drives the application twice through script files and checks, between and after the runs, what a
 * script does not show: the link opener's log, the stored audio files and the listening's row in
 * the SQLite database. Run writes and executes a script, LinkOpenerThatNotes supplies the opener
 * found through PATH, and Database opens the file the application left. The order is fixed,
 * because the first run creates the files and the row whose total size and id are written into the
 * second script.
 */
using System.Diagnostics;
using System.Globalization;
using Halvo.TestSupport;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// Help, the offline library and the history repair in the real application, over two runs on one data folder.
/// First run: a guest downloads two Foundation sessions, starts a third and leaves it early through the quit panel,
/// whose "Need help?" opens the help screen, and "Something else" there opens the ticket page through the desktop's
/// link opener. Between the runs that listening is set to 50 % in the back end. Second run: the library shows the two
/// downloads with the size their files have, removes them; the repair marks the listening finished, and the program
/// screen shows the session finished.
/// </summary>
public sealed class HelpAndLibraryRoadTest : IClassFixture<Xvfb>, IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);
    /// <summary>
    /// The common start of a session row's path; a script line completes it with the session id, as
    /// in Row + "1001/Card".
    /// </summary>
    const string Row = "CanvasPreSession(Clone)/SafeArea/Scroll/Viewport/Content/SessionContainer/Session";
    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-help-road-").FullName;

    public HelpAndLibraryRoadTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    string Shot(string name) => Path.Combine(_dir, name + ".png");

    /// <summary>
    /// Both checks of audio_*.mp3 look here: two files after the first run, none after the second.
    /// </summary>
    string DataFolder => Path.Combine(_dir, "data", "halvo");

    /// <summary>The desktop's link opener as a small program that notes what it was asked to open.</summary>
    (string Bin, string Log) LinkOpenerThatNotes()
    {
        var bin = Directory.CreateDirectory(Path.Combine(_dir, "bin")).FullName;
        var log = Path.Combine(_dir, "opened.txt");
        var opener = Path.Combine(bin, "xdg-open");
        // The log is appended to, one line per call, so a second opening would show up as a second
        // line. The path stands in single quotes in the shell script, so it must not contain one
        // itself.
        File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> '" + log + "'\n");
        // Without the execute bit the search through PATH would pass over this file. The guard is
        // there because SetUnixFileMode is not supported on Windows.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return (bin, log);
    }

    /// <summary>
    /// Runs one script to its end and requires exit code 0, so a failed expectation inside the
    /// script fails the test with the process output as its message.
    /// </summary>
    async Task Run(string name, IEnumerable<string> lines, IReadOnlyDictionary<string, string> environment)
    {
        var script = Path.Combine(_dir, name + ".txt");
        File.WriteAllLines(script, lines);
        var run = await AppProcess.RunAsync(["--script", script], _dir, _x.Require(), Timeout, environment);
        Assert.True(run.ExitCode == 0, run.ToString());
    }

    /// <summary>A file's size as <c>ls -l</c> prints it.</summary>
    static long LsSize(string path)
    {
        // The size is the fifth column, index 4: "-rw-r--r-- 1 user group 1234567 ..." gives
        // 1234567. This holds as long as the owner and group names contain no spaces.
        var psi = new ProcessStartInfo("ls", ["-l", path]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting; the other way round, a full pipe could block
        // both processes.
        var line = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[4], CultureInfo.InvariantCulture);
    }

    SqliteConnection Database()
    {
        // Single throws when there is no database or more than one, so the test cannot go on with
        // the wrong file.
        var db = Directory.GetFiles(_dir, "halvo.db", SearchOption.AllDirectories).Single();
        // Without pooling, disposing the connection really closes the file; a pooled one could
        // stay open during the second run and the deletion of the folder.
        var c = new SqliteConnection("Data Source=" + db + ";Pooling=False");
        c.Open();
        return c;
    }

    [NeedsFact(Needs.Window, Needs.Sound)]
    public async Task Help_from_the_player_the_library_of_downloads_and_a_repaired_listening()
    {
        using var sink = PulseSink.Start();
        var (bin, opened) = LinkOpenerThatNotes();
        // Starts from the sink's variables, then puts the opener's folder first in PATH so that
        // its xdg-open is found before the system's. The language is fixed because the scripts and
        // the ticket address expect English.
        var environment = new Dictionary<string, string>(sink.Environment)
        {
            ["PATH"] = bin + ":" + Environment.GetEnvironmentVariable("PATH"),
            ["LANG"] = "en_US.UTF-8",
            ["LANGUAGE"] = "en",
        };

        // Both downloads must show their result before session 1001 is opened, since the files are
        // counted after this run. Three seconds of playing and the confirmed quit leave the
        // unfinished listening that the database step looks up.
        await Run("first", [
            "expect-scene opening",
            "call manageregister.GuestRegister",
            "expect-scene main",
            // A new guest skips the onboarding.
            "click Onboarding/SafeArea/CloseButton",
            "wait 1",
            "click Program1/Logo",
            "expect-text CanvasPreSession(Clone)/SafeArea/Title Foundation",
            "wait 1.5",
            $"click {Row}1001/Card/DownloadButton",
            $"expect-visible {Row}1001/Card/DownloadButton/DownloadResult",
            $"click {Row}1002/Card/DownloadButton",
            $"expect-visible {Row}1002/Card/DownloadButton/DownloadResult",
            $"click {Row}1001/Card",
            "expect-visible SessionPlayer/Player/Play",
            "click SessionPlayer/Player",
            "wait 3",
            "call SessionPlayer.Back",
            "click Quitting/Card/FaqButton",
            "expect-visible Help/SafeArea/Header/BackButton",
            "wait 0.5",
            $"shot {Shot("help")}",
            "click Main_3",
            "click Sub_3_0",
            "wait 0.5",
            $"shot {Shot("help-answer")}",
            // Closing the open question brings the last one back into view.
            "click Main_3",
            "click Main_6",
            "wait 1",
            "click Help/SafeArea/Header/BackButton",
            "click Quitting/Card/YesButton",
            "wait 1",
            "quit",
        ], environment);

        // Single both requires exactly one opened link and returns it for the checks that follow.
        var ticket = Assert.Single(File.ReadAllLines(opened));
        Assert.StartsWith("https://support.halvo.app/support/new_ticket/English/2/", ticket);
        Assert.DoesNotContain("(", ticket);
        var stored = Directory.GetFiles(DataFolder, "audio_*.mp3");
        Assert.Equal(2, stored.Length);
        // Counts decimal megabytes, with one decimal and a point whatever the culture: files of
        // 2,340,000 and 1,230,000 bytes give "3.6MB". The second script expects exactly this text
        // in the library.
        var megabytes = stored.Sum(LsSize) / 1_000_000.0;
        var size = megabytes.ToString("0.0", CultureInfo.InvariantCulture) + "MB";
        _out.WriteLine($"stored: {string.Join(", ", stored.Select(Path.GetFileName))} = {size}");

        int listening;
        // The block closes the connection before the second run opens the same database.
        using (var c = Database())
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT id FROM halvosession WHERE session = 1001";
            // Without a matching row ExecuteScalar returns null and this becomes 0; the update
            // then finds no such id, and the check for one changed row fails.
            listening = Convert.ToInt32(cmd.ExecuteScalar(), CultureInfo.InvariantCulture);
            cmd.CommandText = "UPDATE halvosession SET \"goto\" = 50 WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", listening);
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }

        // The size and the listening's id come from the first run's results. Removing the
        // downloads precedes opening session 1001 again, and the program is reopened only after
        // the repair, so that its row is drawn from the repaired history.
        await Run("second", [
            "expect-scene main",
            // A returning user is first asked how they feel.
            "click HowDoYouFeelToday(Clone)/Safe/SkipButton",
            "wait 1",
            "click Strip/Offline",
            "wait 0.6",
            "click Top/Card/OkButton",
            "wait 0.5",
            $"expect-text OfflinePanel/Viewport/Content/Program1/Size {size}",
            "expect-text OfflinePanel/Viewport/Content/Program1/SessionName 2 sessions",
            $"shot {Shot("library")}",
            "click OfflinePanel/Viewport/Content/Program1/DeleteButton",
            "wait 0.5",
            $"shot {Shot("library-remove")}",
            "click Dialog/Card/Buttons/Ok",
            "expect-visible OfflinePanel/Empty",
            "click Strip/Programs",
            "wait 0.6",
            "click Program1/Logo",
            "wait 1.5",
            $"click {Row}1001/Card",
            "expect-visible SessionPlayer/Player/Play",
            "call SessionPlayer.Back",
            "click Quitting/Card/FaqButton",
            "expect-visible Main_3",
            "call faq.FixHistory",
            $"expect-visible HistoryFixed{listening}/Card/ValidButton",
            "wait 0.5",
            $"shot {Shot("repair")}",
            $"click HistoryFixed{listening}/Card/ValidButton",
            "expect-visible HistoryRepair/SafeArea/Empty",
            "click HistoryRepair/SafeArea/Header/BackButton",
            "click Help/SafeArea/Header/BackButton",
            "click Quitting/Card/YesButton",
            "wait 1",
            "call menumanager.OpenProgramById 1",
            $"expect-visible {Row}1001/Connexion",
            "wait 1.5",
            $"shot {Shot("program-repaired")}",
            "quit",
        ], environment);

        Assert.Empty(Directory.GetFiles(DataFolder, "audio_*.mp3"));
        using (var c = Database())
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT \"goto\" FROM halvosession WHERE id = $id";
            cmd.Parameters.AddWithValue("$id", listening);
            // SQLite integers arrive as long inside an object, so the expected value must be 100L;
            // an int 100 would not be equal.
            Assert.Equal(100L, cmd.ExecuteScalar());
        }
        // Each name must match a Shot in one of the two scripts, as a missing file makes the copy
        // throw. The prefix keeps these pictures apart from those of other tests in the artifacts
        // folder.
        foreach (var name in new[] { "help", "help-answer", "library", "library-remove", "repair", "program-repaired" })
        {
            var kept = Path.Combine(Artifacts.Dir, "help-road-" + name + ".png");
            File.Copy(Shot(name), kept, overwrite: true);
            _out.WriteLine("screenshot: " + kept);
        }
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
