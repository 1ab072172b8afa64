using System.Text.Json;
using System.Text.RegularExpressions;
using Halvo.TestSupport;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// The application run as a user runs it, over the embedded back end and the demo catalog, in each language: the
/// Sleep tab and a story played from it in the dark player with a background mix; the Affirmation tab and an
/// affirmation of 10 minutes, streamed from one of the four takes of that length; the timer's set-up and the running
/// timer with and without its breathing guide and with a mix. Every screen is shot for a look.
/// </summary>
public sealed partial class QuietScreensWindowTest : IClassFixture<Xvfb>, IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);
    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-quiet-screens-").FullName;

    public QuietScreensWindowTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>The first story and the first affirmation of a language in the demo catalog.</summary>
    static (int Story, int Affirmation, string AffirmationUrl) FirstOf(string language)
    {
        var story = FirstSession.Of(DemoContent.Catalog, language, "Sleep");
        var affirmation = FirstSession.Of(DemoContent.Catalog, language, "Affirmation");
        return (story.Id, affirmation.Id, affirmation.Url);
    }

    [GeneratedRegex(@"Stream http://\S+/halvo/Positive/(?<name>\S+)\.mp3")]
    private static partial Regex Streamed();

    [NeedsTheory(Needs.Window, Needs.Sound)]
    [InlineData("en")]
    [InlineData("fr")]
    public async Task Stories_affirmations_and_the_timer_play_and_look_calm(string language)
    {
        var display = _x.Require();
        using var sink = PulseSink.Start();
        var (story, affirmation, affirmationUrl) = FirstOf(language);
        string Shot(string name) => Path.Combine(_dir, $"{name}-{language}.png");
        var shots = new[] { "sleep-tab", "story-player", "affirm-tab", "affirmation-player", "timer-setup", "timer-running", "timer-guide", "timer-mix" };
        var script = Path.Combine(_dir, "quiet-" + language + ".txt");
        File.WriteAllLines(script,
        [
            "click HowDoYouFeelToday(Clone)/Safe/SkipButton",
            "click bottombar/Sleep",
            "click TutoMainMenu(Clone)/Bottom/Card/OkButton",
            "wait 1.5",
            $"shot {Shot("sleep-tab")}",
            $"click StoryContainer/Story{story}/Mask/Logo",
            "click SessionPlayer/Player",
            "click SessionPlayer/Mix/MixButton",
            "wait 0.6",
            "click Content/rainyforest",
            "expect-visible SessionPlayer/Mix/Slider",
            "wait 1.5",
            $"shot {Shot("story-player")}",
            "click SessionPlayer/Header/CloseButton",
            "click SessionPlayer/Quitting/Card/YesButton",
            "click bottombar/Affirmation",
            "click TutoMainMenu(Clone)/Bottom/Card/OkButton",
            "wait 1.5",
            $"shot {Shot("affirm-tab")}",
            $"click Content/Affirmation{affirmation}/Logo",
            "click LengthSessionPopup/Popup/10minButton",
            "expect-text SessionPlayer/Player/TimeInfoMax 10 : 00",
            "wait 1",
            $"shot {Shot("affirmation-player")}",
            "click SessionPlayer/Header/CloseButton",
            "click SessionPlayer/Quitting/Card/YesButton",
            "click bottombar/Meditate",
            "click Strip/Timer",
            "click TutoMainMenu(Clone)/Top/Card/OkButton",
            "wait 0.6",
            $"shot {Shot("timer-setup")}",
            "click TimerPanel/StartButton",
            "click FreeMeditationPlayer/Controls/PlayPause",
            "wait 2.2",
            $"shot {Shot("timer-running")}",
            "click FreeMeditationPlayer/Header/CloseButton",
            "click TimerPanel/List/Breathing",
            "click TimerPanel/StartButton",
            "click FreeMeditationPlayer/Controls/PlayPause",
            "wait 3",
            $"shot {Shot("timer-guide")}",
            "click FreeMeditationPlayer/Mix/MixButton",
            "wait 0.6",
            "click Content/summernight",
            "expect-visible FreeMeditationPlayer/Mix/Slider",
            "wait 1",
            $"shot {Shot("timer-mix")}",
            "click FreeMeditationPlayer/Header/CloseButton",
            "wait 0.3",
            "quit",
        ]);
        var environment = new Dictionary<string, string>(sink.Environment) { ["HALVO_PREVIEW_LANGUAGE"] = language };
        var run = await AppProcess.RunAsync(["--scene", "main-preview", "--script", script], _dir, display, Timeout, environment);
        Assert.True(run.ExitCode == 0, run.ToString());

        foreach (var name in shots)
        {
            var kept = Path.Combine(Artifacts.Dir, $"{name}-{language}.png");
            File.Copy(Shot(name), kept, overwrite: true);
            _out.WriteLine("screenshot: " + kept);
            Assert.True(Png.Read(kept).Pixels.Distinct().Count() >= 32, $"{name}: the screen looks empty");
        }
        // A story plays in the dark player: its background is the night colour, not the player's usual one.
        var storyShot = Png.Read(Shot("story-player"));
        Assert.Equal(0x111726FFu, storyShot.Pixels[storyShot.Height / 3 * storyShot.Width + 8]);
        // The affirmation of 10 minutes came from one of the four takes of that length.
        var streamed = Streamed().Matches(run.Stdout + run.Stderr).Select(m => m.Groups["name"].Value).ToList();
        Assert.Contains(streamed, name => Regex.IsMatch(name, "^" + Regex.Escape(affirmationUrl) + "10_[0-3]$"));
        var missing = run.Stderr.Split('\n').Where(l => l.Contains("missing term", StringComparison.Ordinal) && !l.Contains("\"questions/", StringComparison.Ordinal));
        Assert.Empty(missing);
    }
}
