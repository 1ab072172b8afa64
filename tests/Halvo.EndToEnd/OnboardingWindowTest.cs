/*
 * Drives the application as a separate process through a written script of clicks, waits and
 * screenshots, then judges the run by what it left behind: exit code, error output, pictures and
 * saved JSON. Both tests take the same path: write the script into the temp folder, await
 * AppProcess.RunAsync on the fixture's display, check the exit code, hand the shots to Keep, then
 * read the run's data folder. xUnit builds a new instance for each language, so no case sees
 * another's temp folder.
 */
using System.Text.Json.Nodes;
using Halvo.TestSupport;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// A new guest's onboarding in the real window over the embedded back end, in English and French, to a first
/// session; the reminder editor and the survey question on the way. Every page is shot for a look.
/// </summary>
public sealed class OnboardingWindowTest : IClassFixture<Xvfb>, IDisposable
{
    /// <summary>
    /// Limit handed to AppProcess.RunAsync for a whole run; the waits written in the onboarding
    /// script add up to only about 10 seconds of it.
    /// </summary>
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    const string Safe = "Onboarding/SafeArea";
    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    /// <summary>
    /// Dispose deletes this folder with everything in it, so whatever should outlive the test has
    /// to be copied to ArtifactDir first.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-onboarding-e2e-").FullName;

    public OnboardingWindowTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so IOException is
        // swallowed; other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    static string ArtifactDir
    {
        get
        {
            // The pattern rejects null and the empty string alike, so an empty variable falls back
            // to the folder beside the test binaries.
            var dir = Environment.GetEnvironmentVariable("HALVO_ARTIFACTS") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "artifacts");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    string Shot(string name) => Path.Combine(_dir, name + ".png");

    void Keep(IEnumerable<string> names, AppProcess.Result run)
    {
        foreach (var name in names)
        {
            // Checked before the copy, so a shot the script never took fails with the run's
            // details instead of a bare FileNotFoundException.
            Assert.True(File.Exists(Shot(name)), $"no screenshot {name}\n{run}");
            var kept = Path.Combine(ArtifactDir, name + ".png");
            File.Copy(Shot(name), kept, overwrite: true);
            _out.WriteLine("screenshot: " + kept);
            // Counted after the copy, so a picture that fails here is still kept for a look. A
            // screen of one flat colour counts 1, far below the 32 required.
            var colours = Png.Read(Shot(name)).Pixels.Distinct().Count();
            Assert.True(colours >= 32, $"{name}: only {colours} distinct colours, the screen looks empty");
        }
    }

    [NeedsTheory(Needs.Window)]
    [InlineData("en", "en_US.UTF-8", 1006)]
    [InlineData("fr", "fr_FR.UTF-8", 2006)]
    public async Task A_new_guest_goes_through_the_onboarding_to_a_first_session(string language, string locale, int firstSession)
    {
        // S("1-welcome") gives "onboarding-en-1-welcome" for English; the language in the name
        // keeps the two cases from overwriting each other in the shared artifact folder.
        string S(string page) => $"onboarding-{language}-{page}";
        var data = Path.Combine(_dir, "data-" + language);
        var script = Path.Combine(_dir, "onboarding-" + language + ".txt");
        // The steps depend on each other: each click needs the page the previous one opened. Day6
        // is clicked before the editor is confirmed, and the saved reminder is checked for that
        // change below.
        File.WriteAllLines(script,
        [
            "expect-scene opening",
            "click First/GuestButton",
            "expect-scene main",
            $"expect-visible {Safe}/Welcome/GoButton",
            "wait 1",
            $"shot {Shot(S("1-welcome"))}",
            $"click {Safe}/Welcome/GoButton",
            "wait 1.5",
            $"shot {Shot(S("2-goal"))}",
            $"click {Safe}/1AnswerMeditate1",
            "wait 1.2",
            $"shot {Shot(S("3-reminder"))}",
            $"click {Safe}/TimerMeditation/HoursText",
            "expect-visible ReminderEditor/SafeArea/Buttons/ConfirmButton",
            "wait 0.5",
            "click ReminderEditor/SafeArea/Days/Day6",
            $"shot {Shot(S("4-editor"))}",
            "click ReminderEditor/SafeArea/Buttons/ConfirmButton",
            $"click {Safe}/TimerMeditation/OkButton",
            "wait 1.2",
            $"shot {Shot(S("5-extra"))}",
            $"click {Safe}/SleepExtraQuestion/YesButton",
            "wait 1.2",
            $"shot {Shot(S("6-second-reminder"))}",
            $"click {Safe}/TimerSleep/OkButton",
            "wait 2.5",
            $"shot {Shot(S("7-result"))}",
            $"click {Safe}/ResultPositions/MeditateResult",
            // The program's first session is one whose length the user chooses.
            "expect-visible LengthSessionPopup/Popup/10minButton",
            "click LengthSessionPopup/Popup/10minButton",
            "expect-visible SessionPlayer/Player/Play",
            "wait 1",
            $"shot {Shot(S("8-first-session"))}",
            "quit",
        ]);
        // The script never picks a language, so the two variables carry it into the process. The
        // data folder is named explicitly because the saved files are read from it afterwards.
        var run = await AppProcess.RunAsync(["--data-dir", data, "--script", script], _dir, _x.Require(), Timeout,
            new Dictionary<string, string> { ["LANG"] = locale, ["LANGUAGE"] = language });
        Assert.True(run.ExitCode == 0, run.ToString());
        // These names must match the shots in the script: Keep fails on a listed name that was not
        // taken, while a shot left out here is neither copied nor checked.
        string[] shots = ["1-welcome", "2-goal", "3-reminder", "4-editor", "5-extra", "6-second-reminder", "7-result", "8-first-session"];
        Keep(shots.Select(S), run);
        // The stress program of the demo catalog, from its first session.
        Assert.Contains("Play session " + firstSession + " from ", run.Stderr, StringComparison.Ordinal);

        // Both reminders kept, the first one without Sundays, and their notifications already in the schedule.
        var reminders = (JsonArray)JsonNode.Parse(File.ReadAllText(Path.Combine(data, "Save", "ReminderList.json")))!["array"]!;
        // Compares length and order too, so there must be exactly two reminders: the one confirmed
        // on TimerMeditation first, then the one from TimerSleep.
        Assert.Equal([false, true], reminders.Select(r => (bool)r!["Sleep"]!));
        Assert.False((bool)reminders[0]!["bDays"]![6]!);
        var schedule = (JsonArray)JsonNode.Parse(File.ReadAllText(Path.Combine(data, "notifications.json")))!["notifications"]!;
        Assert.NotEmpty(schedule);
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")))!;
        Assert.Equal(1, (int)prefs["Halvo_Onboarding"]!);
        var missing = run.Stderr.Split('\n').Where(l => l.Contains("missing term", StringComparison.Ordinal));
        Assert.Empty(missing);
    }

    [NeedsTheory(Needs.Window)]
    [InlineData("en", "1001,1002,1003,1004,1005")]
    [InlineData("fr", "2001,2002,2003,2004,2005")]
    public async Task The_survey_question_shows_folds_away_and_is_answered_once(string language, string finished)
    {
        string S(string page) => $"question-{language}-{page}";
        var script = Path.Combine(_dir, "question-" + language + ".txt");
        // The question is folded by a direct call, reopened by clicking its small form, and only
        // then answered, so the answer also proves that unfolding works.
        File.WriteAllLines(script,
        [
            "expect-visible HowDoYouFeelToday(Clone)/Safe/SkipButton",
            "wait 1",
            "click HowDoYouFeelToday(Clone)/Safe/SkipButton",
            "expect-visible Question/Big/Card/Answers/Answer0",
            "wait 0.5",
            $"shot {Shot(S("1-open"))}",
            "call managequestion.clickcollapse",
            "expect-visible Question/Small",
            "wait 0.3",
            $"shot {Shot(S("2-folded"))}",
            "click Question/Small",
            "click Question/Big/Card/Answers/Answer1",
            "wait 1.5",
            "quit",
        ]);
        var data = Path.Combine(_dir, "preview-" + language);
        // Starting in main-preview skips the onboarding; the language and the finished session ids
        // come in through the environment instead of the script.
        var run = await AppProcess.RunAsync(["--scene", "main-preview", "--data-dir", data, "--script", script], _dir, _x.Require(), Timeout,
            new Dictionary<string, string> { ["HALVO_PREVIEW_LANGUAGE"] = language, ["HALVO_PREVIEW_FINISHED"] = finished });
        Assert.True(run.ExitCode == 0, run.ToString());
        string[] shots = ["1-open", "2-folded"];
        Keep(shots.Select(S), run);
        var prefs = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "preferences.json")))!.AsObject();
        // Only the start of the key is compared, so the check does not depend on what follows it
        // or on the stored value.
        Assert.Contains(prefs, p => p.Key.StartsWith("halvoanswerquestion_", StringComparison.Ordinal));
    }
}
