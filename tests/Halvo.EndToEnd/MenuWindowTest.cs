/*
 * Drives the real application from outside: the test writes a script of clicks, expectations and
 * screenshots, hands it to the program through AppProcess, and looks at the results once the
 * process has ended. The exit code tells whether the script got through, the pictures whether the
 * screens were painted, and stderr whether a text was missing. The Xvfb display is shared by the
 * class, while the temporary folder belongs to one test instance.
 */
using Halvo.TestSupport;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// The main scene in a real window over the embedded back end and the bundled demo catalog: the today panel, the
/// meditation tab with its catalog and SOS card, and the program screen, each shot for a look.
/// </summary>
public sealed class MenuWindowTest : IClassFixture<Xvfb>, IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-menu-e2e-").FullName;

    public MenuWindowTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    string Shot(string name) => Path.Combine(_dir, name + ".png");

    [NeedsFact(Needs.Window)]
    public async Task A_returning_user_picks_a_feeling_browses_the_tab_and_opens_the_foundation_program()
    {
        var display = _x.Require();
        var script = Path.Combine(_dir, "menu.txt");
        File.WriteAllLines(script,
        [
            "expect-visible HowDoYouFeelToday(Clone)/Safe/Circle/Part3/ZoneButton1",
            "wait 1",
            "click HowDoYouFeelToday(Clone)/Safe/Circle/Part3/ZoneButton1",
            "wait 1",
            "expect-visible HowDoYouFeelToday(Clone)/Safe/ResultList/Entry/Logo",
            $"shot {Shot("menu-today")}",
            "click HowDoYouFeelToday(Clone)/Safe/SkipButton",
            "expect-text TabMeditate(Clone)/SafeArea/Top/Title Meditate",
            "wait 1",
            $"shot {Shot("menu-meditate")}",
            "click Strip/SOS",
            "wait 0.6",
            "click TutoMainMenu(Clone)/Top/Card/OkButton",
            "expect-text SosPanel/Card/Title SOS",
            $"shot {Shot("menu-sos")}",
            "click Strip/Programs",
            "wait 0.5",
            "call menumanager.OpenProgramById 1",
            "expect-text CanvasPreSession(Clone)/SafeArea/Title Foundation",
            "expect-text CanvasPreSession(Clone)/SafeArea/SessionNumber 5 sessions",
            "wait 1.5",
            $"shot {Shot("menu-program")}",
            "click CanvasPreSession(Clone)/SafeArea/Header/CloseButton",
            "wait 0.3",
            "quit",
        ]);
        var run = await AppProcess.RunAsync(["--scene", "main-preview", "--script", script], _dir, display, Timeout);
        // Checked before the pictures are opened, so a step that failed in the script is reported
        // with the run's own output and not as a missing file.
        Assert.True(run.ExitCode == 0, run.ToString());

        foreach (var name in new[] { "menu-today", "menu-meditate", "menu-sos", "menu-program" })
        {
            var path = Shot(name);
            Assert.True(File.Exists(path), $"no screenshot {path}\n{run}");
            var kept = Path.Combine(Artifacts.Dir, name + ".png");
            // Dispose deletes the temporary folder, so the picture is copied out first; copying
            // before the colour check also keeps the picture of a screen that fails it.
            File.Copy(path, kept, overwrite: true);
            _out.WriteLine($"screenshot: {kept}");
            var png = Png.Read(path);
            // A window left blank gives one colour, well below the 32 asked for; this shows that
            // something was painted, not that it is right.
            var colours = png.Pixels.Distinct().Count();
            Assert.True(colours >= 32, $"{name}: only {colours} distinct colours, the screen looks empty");
        }
        // The survey's switches belong to the survey; every text these screens show must exist.
        var missing = run.Stderr.Split('\n').Where(l => l.Contains("missing term", StringComparison.Ordinal) && !l.Contains("\"questions/", StringComparison.Ordinal));
        // Comparing with an empty list makes a failure print the offending stderr lines
        // themselves.
        Assert.Empty(missing);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
