/*
 * Starts the application as a separate process with a script file and judges it from outside, by
 * exit code, stderr and the screenshots it writes. Each test builds its lines with Script, passes
 * the path to AppProcess.RunAsync and then checks the result: 0 for a script that ran through, 1
 * for a step that failed while running, 2 for input refused at the start. The Xvfb display is
 * shared by the class, while the temporary folder belongs to one test case and is deleted in
 * Dispose.
 */
using Halvo.Engine;
using Halvo.TestSupport;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>The real application in a real window under Xvfb, driven by --script.</summary>
public sealed class GalleryWindowTest : IClassFixture<Xvfb>, IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);
    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    /// <summary>
    /// xUnit creates a new instance for each test case, so the fixed names flow.txt and gallery.png
    /// cannot collide between cases.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-e2e-").FullName;

    public GalleryWindowTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    /// <summary>
    /// Writes one array element per line, so the numbers in the expected messages count the
    /// arguments from 1: "flow.txt:2" is the second string passed here. Renaming the file breaks
    /// those assertions.
    /// </summary>
    string Script(params string[] lines)
    {
        var path = Path.Combine(_dir, "flow.txt");
        File.WriteAllLines(path, lines);
        return path;
    }

    /// <summary>
    /// Puts red in the highest byte and alpha in the lowest, so R 1, G 2, B 3, A 4 becomes
    /// 0x01020304. The order has to match that of Png.Pixels, or the colour lookups below find
    /// nothing.
    /// </summary>
    static uint Packed(Rgba c) => (uint)(c.R << 24 | c.G << 16 | c.B << 8 | c.A);

    [NeedsFact(Needs.Window)]
    public async Task TheGalleryRunsAScriptAndItsScreenshotShowsTheDesign()
    {
        var display = _x.Require();
        var shot = Path.Combine(_dir, "gallery.png");
        var script = Script(
            "# the gallery answers a tap and is shot",
            "expect-visible BasicsPage/PrimaryButton",
            "expect-text Gallery/SafeArea/Title Widget gallery",
            "click BasicsPage/PrimaryButton",
            "expect-text BasicsPage/Status Started",
            "wait 0.2",
            $"shot {shot}",
            "quit");
        var run = await AppProcess.RunAsync(["--scene", "gallery", "--script", script], _dir, display, Timeout);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(File.Exists(shot), $"no screenshot at {shot}\n{run}");
        var kept = Path.Combine(Artifacts.Dir, "gallery.png");
        File.Copy(shot, kept, overwrite: true);
        _out.WriteLine($"screenshot: {kept}");

        var png = Png.Read(shot);
        // The expected size is read from a WindowHost rather than written as numbers, so a changed
        // default size needs no edit here.
        using var window = new WindowHost(new Stage(new ManualClock())); // its default size, never opened
        Assert.Equal((window.Width, window.Height), (png.Width, png.Height));
        // A histogram from packed colour to number of pixels; its keys serve the colour checks and
        // its largest value the blank-window check.
        var counts = png.Pixels.GroupBy(p => p).ToDictionary(g => g.Key, g => g.Count());
        Assert.True(counts.Count >= 16, $"only {counts.Count} distinct colours: the window looks blank");
        // Complements the count of distinct colours: a nearly empty page could still reach 16
        // shades through smoothed text edges. In an image of 1,000,000 pixels the commonest colour
        // must stay below 900,000.
        Assert.True(counts.Values.Max() < png.Pixels.Length * 0.9, "one colour covers nine tenths of the window");
        // The design's own colours reached the screen: the page background and the primary button.
        Assert.Contains(Packed(Design.Palette.Night), counts.Keys);
        Assert.Contains(Packed(Design.Palette.Teal), counts.Keys);
    }

    [NeedsFact(Needs.Window)]
    public async Task TypingAndKeysReachAFieldOfTheRealWindow()
    {
        var display = _x.Require();
        var shot = Path.Combine(_dir, "controls.png");
        // The É takes the typed text beyond ASCII, and the echo is expected only after the enter
        // key, so this one expectation covers both character input and key input.
        var script = Script(
            "click ControlsTab",
            "wait 1", // the pages slide into place
            "click ControlsPage/Fields/FieldName",
            "type Élan",
            "key enter",
            "expect-text ControlsPage/Fields/Echo Hello, Élan",
            $"shot {shot}",
            "quit");
        var run = await AppProcess.RunAsync(["--scene", "gallery", "--script", script], _dir, display, Timeout);
        Assert.True(run.ExitCode == 0, run.ToString());
        File.Copy(shot, Path.Combine(Artifacts.Dir, "controls.png"), overwrite: true);
        Assert.True(Png.Read(shot).Pixels.Distinct().Count() >= 16);
    }

    [NeedsFact(Needs.Window)]
    public async Task AFailedExpectationPrintsTheLineAndExitsWithOne()
    {
        var display = _x.Require();
        var script = Script("wait 0.1", "expect-scene main", "quit");
        var run = await AppProcess.RunAsync(["--scene", "gallery", "--script", script], _dir, display, Timeout);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains("flow.txt:2", run.Stderr);
        Assert.Contains("expect-scene main", run.Stderr);
        // The message has to name the scene that is really open, besides the one the line asked
        // for.
        Assert.Contains("'gallery'", run.Stderr);
    }

    [NeedsTheory(Needs.Window)]
    [InlineData("a file where its folder should be")]
    [InlineData("a folder where the picture should be")]
    public async Task AScreenshotThatCannotBeWrittenFailsTheScript(string what)
    {
        var display = _x.Require();
        string shot;
        // Only the start of the description selects the case. In the first, the parent "taken" is
        // a regular file, so no folder can exist at that path; in the second, the target path is
        // itself a directory.
        if (what.StartsWith("a file", StringComparison.Ordinal))
        {
            File.WriteAllText(Path.Combine(_dir, "taken"), "");
            shot = Path.Combine(_dir, "taken", "gallery.png");
        }
        else
        {
            shot = Directory.CreateDirectory(Path.Combine(_dir, "gallery.png")).FullName;
        }

        var script = Script("wait 0.1", $"shot {shot}", "quit");
        var run = await AppProcess.RunAsync(["--scene", "gallery", "--script", script], _dir, display, Timeout);
        Assert.True(run.ExitCode == 1, run.ToString());
        Assert.Contains($"flow.txt:2: failed: shot {shot}", run.Stderr);
        // Exit code and message alone could also accompany a crash; this makes sure the write
        // error was handled as a failed step.
        Assert.DoesNotContain("Unhandled exception", run.Stderr);
    }

    // These end before a window opens, so they need no display.
    [NeedsTheory(Needs.Window)]
    [InlineData("unknown scene", "unknown scene 'nowhere'")]
    [InlineData("malformed line", "flow.txt:3: unknown command 'clik'")]
    [InlineData("bad number", "flow.txt:3: 'wait' needs seconds")]
    [InlineData("missing script", "cannot read script")]
    [InlineData("unknown flag", "unknown argument '--fast'")]
    public async Task BadInputExitsWithTwoAndAClearMessage(string what, string message)
    {
        var script = what switch
        {
            "malformed line" => Script("wait 0.1", "expect-visible Gallery", "clik PrimaryButton", "quit"),
            "bad number" => Script("wait 0.1", "click PrimaryButton", "wait soon", "quit"),
            "missing script" => Path.Combine(_dir, "absent.txt"),
            _ => Script("quit"),
        };
        // The unknown flag is passed alone, so the script file written for that case is not used.
        string[] args = what switch
        {
            "unknown scene" => ["--scene", "nowhere", "--script", script],
            "unknown flag" => ["--fast"],
            _ => ["--scene", "gallery", "--script", script],
        };
        var run = await AppProcess.RunAsync(args, _dir, display: null, Timeout);
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Stderr);
        if (what == "unknown scene") Assert.Contains("gallery", run.Stderr); // the known scenes are listed
    }

    public void Dispose()
    {
        // A folder that cannot be removed because of an I/O error is left behind, so clean-up does
        // not turn a passed test into a failed one.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
