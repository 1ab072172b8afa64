using System.Globalization;
using System.Text.Json;
using Halvo.TestSupport;
using Xunit.Abstractions;

namespace Halvo.EndToEnd;

/// <summary>
/// Every tab and the main overlays reached and used with the keyboard alone, in the real window: the profile and a
/// reminder set, the settings, the help and its link to the history repair; the timer set up and run, the Affirm
/// tab, a sleep story with a background mix, and the mixer with a volume turned. Each overlay gives the focus back
/// to what opened it.
/// </summary>
public sealed class KeyboardWalkWindowTest : IClassFixture<Xvfb>, IDisposable
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(180);
    readonly Xvfb _x;
    readonly ITestOutputHelper _out;
    readonly string _dir = Directory.CreateTempSubdirectory("halvo-e2e-walk-").FullName;

    public KeyboardWalkWindowTest(Xvfb x, ITestOutputHelper output) { _x = x; _out = output; }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    string Shot(string name) => Path.Combine(_dir, name + ".png");

    async Task<AppProcess.Result> Walk(string name, IReadOnlyDictionary<string, string>? environment, string[] lines, params string[] shots)
    {
        var script = Path.Combine(_dir, name + ".txt");
        File.WriteAllLines(script, lines);
        var run = await AppProcess.RunAsync(["--data-dir", Path.Combine(_dir, name), "--script", script], _dir, _x.Require(), Timeout, environment);
        Assert.True(run.ExitCode == 0, run.ToString());
        foreach (var shot in shots) _out.WriteLine("screenshot: " + Artifacts.Keep(Shot(shot), "walk-" + shot));
        return run;
    }

    /// <summary>A new guest on the main screen, the onboarding left with Escape.</summary>
    internal static readonly string[] NewGuest =
    [
        "expect-scene opening",
        "key Tab",
        "expect-focus First/GuestButton",
        "key Enter",
        "expect-scene main",
        "expect-visible Onboarding/SafeArea/CloseButton",
        "key Escape",
        "wait 1.5",
    ];

    static IEnumerable<string> Keys(string key, int times) => Enumerable.Repeat("key " + key, times);

    [NeedsFact(Needs.Window)]
    public async Task Profile_reminder_settings_help_and_history_repair_by_keys()
    {
        await Walk("settings", null, [
            .. NewGuest,
            "key Tab",
            "expect-focus Top/SettingsButton",
            "key Enter",
            "expect-visible CanvasSettings/SafeArea/Header/Tabs/TabProfile",
            "wait 1",
            // From the end of the profile: the data, then the reminders.
            "key Shift+Tab",
            "expect-focus Data/Actions/ExportButton",
            .. Keys("Shift+Tab", 2),
            "expect-focus AddReminders/AddMeditationReminder",
            "key Enter",
            "expect-visible ReminderEditor/SafeArea/Buttons/ConfirmButton",
            "key Tab",
            "expect-focus Time/HoursPicker",
            "key Down",
            "wait 0.5",
            // Enter on the picker saves: the card is there, the focus back on the button that added it.
            "key Enter",
            "expect-visible Reminders/ReminderDay/Contour",
            "expect-focus AddReminders/AddMeditationReminder",
            $"shot {Shot("profile")}",
            "key Escape",
            "wait 0.5",
            "expect-focus Top/SettingsButton",
            "key Enter",
            "wait 1",
            .. Keys("Tab", 3),
            "expect-focus Tabs/TabSettings",
            "key Enter",
            "wait 1",
            .. Keys("Tab", 4),
            "expect-focus Help/ContactButton",
            "key Enter",
            "expect-visible Help/SafeArea/Header/BackButton",
            "wait 0.5",
            // Progress, lotus and streak; its first question; the answer's link to the repair.
            .. Keys("Tab", 5),
            "expect-focus Content/Main_3",
            "key Enter",
            "key Tab",
            "expect-focus Content/Sub_3_0",
            "key Enter",
            "key Tab",
            "expect-focus Res_/Text",
            $"shot {Shot("help")}",
            "key Enter",
            "expect-visible HistoryRepair/SafeArea/Header/BackButton",
            "key Escape",
            "wait 0.5",
            "expect-focus Res_/Text",
            "key Escape",
            "wait 0.5",
            "expect-focus Help/ContactButton",
            "key Escape",
            "wait 0.5",
            "expect-focus Top/SettingsButton",
            "quit",
        ], "profile", "help");
    }

    /// <summary>The first sleep story of the English demo catalog (its program is ordered 0).</summary>
    static int FirstStory()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(DemoContent.Catalog));
        var program = doc.RootElement.GetProperty("halvo_list_program").EnumerateArray()
            .Single(p => p.GetProperty("language").GetString() == "en" && p.GetProperty("ordre").GetInt32() == 0)
            .GetProperty("id").GetInt32();
        return doc.RootElement.GetProperty("halvo_list_sessions").EnumerateArray()
            .Where(s => s.GetProperty("program").GetInt32() == program)
            .OrderBy(s => s.GetProperty("ordre").GetInt32()).First().GetProperty("id").GetInt32();
    }

    [NeedsFact(Needs.Window, Needs.Sound)]
    public async Task Timer_affirm_a_sleep_story_with_a_mix_and_the_mixer_by_keys()
    {
        using var sink = PulseSink.Start();
        var story = "Story" + FirstStory().ToString(CultureInfo.InvariantCulture) + "/Mask/Logo";
        var run = await Walk("tabs", sink.Environment, [
            .. NewGuest,
            .. Keys("Tab", 2),
            "expect-focus Strip/Programs",
            .. Keys("Right", 4),
            "expect-focus Strip/Timer",
            "key Enter",
            "expect-visible TutoMainMenu(Clone)/Top/Card/OkButton",
            "key Enter",
            "wait 0.5",
            "expect-focus Strip/Timer",
            // One stop for the duration; Up steps it, Enter starts the timer.
            "key Tab",
            "expect-focus Header/Dial/Field",
            "key Up",
            "expect-text TimerPanel/Header/Dial/Field 20",
            "key Enter",
            "expect-visible FreeMeditationPlayer/Header/CloseButton",
            "key Space",
            "expect-visible FreeMeditationPlayer/Controls/Skip30",
            $"shot {Shot("timer")}",
            "key Escape",
            "wait 0.5",
            "expect-focus Header/Dial/Field",
            "key 2",
            "expect-visible TutoMainMenu(Clone)/Bottom/Card/OkButton",
            "key Escape",
            "wait 0.5",
            "expect-visible TabAffirmation(Clone)/SafeArea/Header/MenuButton",
            "key 3",
            "expect-visible TutoMainMenu(Clone)/Bottom/Card/OkButton",
            "key Escape",
            "wait 0.5",
            .. Keys("Tab", 2),
            $"expect-focus {story}",
            "key Enter",
            "expect-visible SessionPlayer/Player/Play",
            "key Space",
            "expect-visible SessionPlayer/Player/Pause",
            // The mix button is the last stop; its caption is no second one.
            "key Shift+Tab",
            "expect-focus Mix/MixButton",
            "key Enter",
            "key Tab",
            "expect-focus Content/rainyforest",
            "key Enter",
            "expect-visible SessionPlayer/Mix/Slider",
            $"shot {Shot("story")}",
            "key Escape",
            "expect-visible SessionPlayer/Quitting/Card/NoButton",
            "key Tab",
            "expect-focus Quitting/Card/YesButton",
            "key Enter",
            "wait 0.5",
            $"expect-focus {story}",
            "key 4",
            "expect-visible TutoMainMenu(Clone)/Bottom/Card/OkButton",
            "key Enter",
            "wait 0.5",
            // Past the menu button and the five categories to the first sound; chosen, it loads, and Tab goes on from it.
            .. Keys("Tab", 7),
            "expect-focus Content/rain/Mask",
            "key Enter",
            "expect-visible ListBottom/MyMixButton",
            .. Keys("Tab", 14),
            "expect-focus ListBottom/MyMixButton",
            "key Enter",
            "expect-visible MusicCurrentMix/Safe/Header/CloseButton",
            .. Keys("Tab", 2),
            "expect-focus Content/rain/Slider",
            "key Left",
            $"shot {Shot("mixer")}",
            // The editor is a layer of its own: Escape closes it and the focus is back on the bar's button.
            "key Escape",
            "wait 0.5",
            "expect-focus ListBottom/MyMixButton",
            "quit",
        ], "timer", "story", "mixer");
        // Left on the slider turned the sound down one step.
        Assert.Contains("Change volume Soft rain -> 0.45", run.Stdout + run.Stderr);
    }
}
