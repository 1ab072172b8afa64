using Halvo.TestSupport;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// The main scene in a real window that the user makes larger than it opened (maximised, or dragged past the size of
/// the screen), then smaller and larger again: the application goes on and draws the whole of the larger window.
/// </summary>
public sealed class GrowWindowTest : IClassFixture<Xvfb>, IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-grow-e2e-").FullName;

    public GrowWindowTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    string Shot(string name) => Path.Combine(_dir, name + ".png");

    [NeedsTheory(Needs.Window)]
    [InlineData("en", 1200, 1000)] // within the screen (1280 x 1024)
    [InlineData("fr", 900, 1500)]  // taller than the screen
    public async Task A_window_grown_past_its_first_size_keeps_running_and_shows_the_whole_screen(string language, int width, int height)
    {
        var script = Path.Combine(_dir, language + ".txt");
        File.WriteAllLines(script,
        [
            "click HowDoYouFeelToday(Clone)/Safe/SkipButton",
            "expect-visible TabMeditate(Clone)/SafeArea/Top/Title",
            "wait 1",
            $"resize {width} {height}",
            $"shot {Shot(language + "-grown")}",
            "resize 400 700",
            $"resize {width} {height}",
            $"shot {Shot(language + "-grown-again")}",
            "quit",
        ]);
        var env = language == "fr" ? new Dictionary<string, string> { ["HALVO_PREVIEW_LANGUAGE"] = "fr", ["LANG"] = "fr_FR.UTF-8" } : null;
        var run = await AppProcess.RunAsync(["--scene", "main-preview", "--script", script], _dir, _x.Require(), Timeout, env);
        Assert.True(run.ExitCode == 0, run.ToString());

        var grown = Png.Read(Shot(language + "-grown"));
        _out.WriteLine("screenshot: " + Artifacts.Keep(Shot(language + "-grown"), "grown-window-" + language));
        Assert.Equal((width, height), (grown.Width, grown.Height));
        // The tab bar sits at the bottom of the column: its icons and names are drawn in the rows the first size lacked.
        var bottom = grown.Pixels.Skip(grown.Width * (height * 9 / 10)).Distinct().Count();
        Assert.True(bottom >= 16, $"the bottom tenth of the grown window holds {bottom} colours: it was not drawn");
        var again = Png.Read(Shot(language + "-grown-again"));
        Assert.True(grown.Pixels.SequenceEqual(again.Pixels), "the window grown a second time looks other than the first time");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }
}
