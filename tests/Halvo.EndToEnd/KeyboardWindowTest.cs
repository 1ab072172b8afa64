using Halvo.TestSupport;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// Halvo with the keyboard alone, in the real window: forms filled with Tab and sent with Enter, Escape going back,
/// and a whole walk from a new device to a session played and left, with nothing but key lines.
/// </summary>
public sealed class KeyboardWindowTest : IClassFixture<Xvfb>, IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-e2e-keys-").FullName;

    public KeyboardWindowTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    string Shot(string name) => Path.Combine(_dir, name + ".png");

    async Task Run(string name, IEnumerable<string> lines, IReadOnlyDictionary<string, string>? environment = null, params string[] shots)
    {
        var script = Path.Combine(_dir, name + ".txt");
        File.WriteAllLines(script, lines);
        var run = await AppProcess.RunAsync(["--data-dir", Path.Combine(_dir, "halvo"), "--script", script], _dir, _x.Require(), Timeout, environment);
        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var shot in shots) _out.WriteLine("screenshot: " + Artifacts.Keep(Shot(shot), "keys-" + shot));
    }

    [NeedsFact(Needs.Window, Needs.Sound)]
    public async Task The_e_mail_form_is_filled_with_Tab_sent_with_Enter_and_left_with_Escape()
    {
        await Run("form", [
            "expect-scene opening",
            "key Tab",
            "key Tab",
            "expect-focus First/EmailButton",
            "key Enter",
            // The form opens with the caret in its first field; Tab takes each next one.
            "expect-focus Register/fieldName",
            "type Léa",
            "key Tab",
            "type lea.keys@example.org",
            "key Tab",
            "type calm-secret",
            "key Tab",
            "type calm-secret",
            "expect-text Register/fieldName Léa",
            "expect-text Register/fieldEmail lea.keys@example.org",
            "expect-text Register/fieldPass •••••••••••",
            "expect-text Register/fieldPass2 •••••••••••",
            $"shot {Shot("form-filled")}",
            "key Escape",
            "expect-visible First/GuestButton",
            // Back on the first page, the focus is on the button that opened the form.
            "expect-focus First/EmailButton",
            "key Enter",
            // What was typed is still there; Enter from the last field sends the form.
            "key Tab",
            "key Tab",
            "key Tab",
            "expect-focus Register/fieldPass2",
            "key Enter",
            "expect-scene main",
            "quit",
        ], shots: "form-filled");
    }

    [NeedsFact(Needs.Window, Needs.Sound)]
    public async Task The_keyboard_alone_signs_up_opens_a_program_plays_and_leaves_a_session()
    {
        using var sink = PulseSink.Start();
        await Run("walk", [
            .. KeyboardWalkWindowTest.NewGuest,
            // The menu button, the first sub-tab, then down to the first program.
            "key Tab",
            "key Tab",
            "expect-focus Strip/Programs",
            "key Down",
            "expect-focus Program1/Logo",
            $"shot {Shot("walk-main")}",
            "key Enter",
            "expect-visible CanvasPreSession(Clone)/SafeArea/Header/CloseButton",
            "wait 1.5",
            // Round the screen backwards: the video, the first session's download, the first session.
            "key Shift+Tab",
            "key Shift+Tab",
            "key Shift+Tab",
            "expect-focus SessionContainer/Session1001/Card",
            $"shot {Shot("walk-program")}",
            "key Enter",
            "expect-visible SessionPlayer/Player/Play",
            "key Space",
            "expect-visible SessionPlayer/Player/Pause",
            "wait 3",
            "key Escape",
            "expect-visible SessionPlayer/Quitting/Card/NoButton",
            $"shot {Shot("walk-quit")}",
            // Enter keeps meditating; Tab reaches "Leave the session".
            "key Enter",
            "expect-visible SessionPlayer/Player/Pause",
            "key Escape",
            "key Tab",
            "expect-focus SessionPlayer/Quitting/Card/YesButton",
            "key Enter",
            "expect-visible CanvasPreSession(Clone)/SafeArea/Header/CloseButton",
            "wait 0.5",
            "key Escape",
            "wait 0.5",
            "expect-focus Program1/Logo",
            $"shot {Shot("walk-back")}",
            "quit",
        ], sink.Environment, "walk-main", "walk-program", "walk-quit", "walk-back");

        // The back end holds the listening, not finished.
        var db = Directory.GetFiles(_dir, "halvo.db", SearchOption.AllDirectories).Single();
        using var c = new SqliteConnection("Data Source=" + db + ";Mode=ReadOnly;Pooling=False");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT \"goto\" FROM halvosession";
        var progress = Convert.ToInt64(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(progress, 1, 89);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
