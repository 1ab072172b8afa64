/*
 * Walks a new user through onboarding in the real main scene by clicking node paths and stepping
 * frames, against a real back end. Start must run first: it fills the catalog, signs a guest up,
 * sets the clock and opens the scene. Tap and Answer then move from card to card, with enough
 * frames after each click for the next card to be usable. Results are read from the screen text,
 * the saved preferences and reminders, the pending notifications, the event log and the recorded
 * plays.
 */
using System.Globalization;
using Halvo.Engine;
using Halvo.Engine.Localization;
using Halvo.menu;
using Halvo.onboarding;
using Halvo.Tests.menu;
using Halvo.Tests.reminders;
using myclass;

namespace Halvo.Tests.onboarding;

/// <summary>A new user's onboarding over the real main scene, back end and notification service, time moved by hand.</summary>
public sealed class OnboardingTest : ReminderTestBase
{
    const string Safe = "Onboarding/SafeArea";

    /// <summary>
    /// MenuServices.OpenOnboarding is a static hook, so it has to be set before Start opens the
    /// main scene, and Dispose has to clear it. The loaded terms map each program key to an id, the
    /// same in both languages, which is why the tests can expect names such as "Program 21".
    /// </summary>
    public OnboardingTest(BackEnd back) : base(back)
    {
        MenuServices.OpenOnboarding = onboardingV2.Open;
        // The test catalog's programs: 21 for stress, 31 for focus, the Foundation program 1.
        Localizer.Instance.LoadText("key\ten\tfr\nidProgramStress\t21\t21\nidProgramFocus\t31\t31\nidProgramFoundation\t1\t1\n", "test terms");
    }

    /// <summary>
    /// Clears the static hook before the base tears down, so that a later test that opens the main
    /// scene does not get onboarding from this one.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        MenuServices.OpenOnboarding = null;
        base.Dispose(disposing);
    }

    /// <summary>
    /// Signs a guest up and opens the main scene at the given time on 2 March 2026. The order
    /// matters: the token must be stored and the user id read from the sign-up reply before the
    /// scene opens, and the clock must be set by then because the proposed reminder times depend on
    /// it.
    /// </summary>
    async Task Start(int hour, int minute = 0)
    {
        await FillCatalog();
        var signUp = data.Post(Endpoints.SignUp, [new("name", "Guest"), new("email", "0"), new("pass", "0"), new("lg", "en")]);
        await signUp.Completion;
        Assert.True(data.StoreSessionToken(signUp), signUp.Error);
        data.user.id = int.Parse(signUp.Text.Trim(), CultureInfo.InvariantCulture);
        SetNow(2026, 3, 2, hour, minute);
        OpenMain();
        Host.Advance(1, 0.05);
    }

    /// <summary>
    /// Clicks, then runs 1.2 seconds in steps of 0.05, so the card that the click brings in is
    /// ready for the next call.
    /// </summary>
    void Tap(string path)
    {
        Host.Click(path);
        Host.Advance(1.2, 0.05);
    }

    void ToQuestion() => Tap(Safe + "/Welcome/GoButton");

    void Answer(string answer)
    {
        ToQuestion();
        Tap(Safe + "/" + answer);
    }

    bool NotificationRunnerIdle() => Halvo.reminders.NotificationRunner.IsIdle(Host.Stage);

    /// <summary>
    /// Joins the two texts of a card, so "06" and "05" read as "06:05"; the comparison therefore
    /// covers the leading zeros too.
    /// </summary>
    string Time(string card) => Host.TextOf(Safe + "/" + card + "/HoursText") + ":" + Host.TextOf(Safe + "/" + card + "/MinutesText");

    /// <summary>
    /// Reads the local log, not the back end. Values are turned into text, with null as "", so
    /// tests can compare them as plain strings.
    /// </summary>
    static List<(string Name, Dictionary<string, string> Params)> Events(string name) =>
        Analytics.ReadLog().Where(e => e.Name == name)
            .Select(e => (e.Name, e.Params.ToDictionary(p => p.Key, p => p.Value?.ToString() ?? ""))).ToList();

    [Theory]
    [InlineData("welcome", "")]
    [InlineData("question", "")]
    [InlineData("first reminder", "Stress")]
    [InlineData("extra question", "Stress")]
    [InlineData("second reminder", "Stress")]
    [InlineData("result", "Stress")]
    public async Task Skipping_at_any_step_ends_it_for_good_keeps_no_reminder_and_reports_the_goal(string step, string goal)
    {
        await Start(10);
        var steps = new[] { "welcome", "question", "first reminder", "extra question", "second reminder", "result" };
        // The position decides how many taps run below, because the conditions add up: "extra
        // question" is 3, so the question, the answer and the first reminder are passed and the
        // later two taps are not. A step name missing from the array would give -1 and act like
        // "welcome".
        var at = Array.IndexOf(steps, step);
        if (at >= 1) ToQuestion();
        if (at >= 2) Tap(Safe + "/1AnswerMeditate1");
        if (at >= 3) Tap(Safe + "/TimerMeditation/OkButton");
        if (at >= 4) Tap(Safe + "/SleepExtraQuestion/YesButton");
        if (at >= 5) Tap(Safe + "/TimerSleep/OkButton");

        Tap(Safe + "/CloseButton");

        Assert.Null(Host.Stage.FindPath("Onboarding"));
        // The flag at 1 is what marks onboarding as done, even when it was skipped.
        Assert.Equal(1, data.Prefs.GetInt(PrefKeys.Onboarding));
        Assert.Empty(data.Reminders);
        // Assert.Single also proves that the event was reported once. The goal is empty until an
        // answer has been given, hence "" for the first two steps.
        var end = Assert.Single(Events("OnboardingResult")).Params;
        Assert.Equal((goal, "Skip", "false"), (end["Result"], end["End"], end["Platform"]));
        // Without a reminder, the return series starts at once.
        Assert.True(RunUntil(() => Pending().Select(e => e.Id).Order().SequenceEqual(Enumerable.Range(1, 12))));
    }

    /// <summary>
    /// For a sleeper the switch is at 21:00: 20:59 proposes 23:00, while 21:00 proposes the current
    /// time. The meditation card proposes the current time, here at 06:05.
    /// </summary>
    [Theory]
    [InlineData("1AnswerSleep", "TimerSleep", 20, 59, "23:00")]
    [InlineData("1AnswerSleep", "TimerSleep", 21, 0, "21:00")]
    [InlineData("1AnswerMeditate2", "TimerMeditation", 6, 5, "06:05")]
    public async Task The_first_reminder_is_proposed_now_or_at_bedtime_for_a_sleeper(string answer, string card, int hour, int minute, string proposed)
    {
        await Start(hour, minute);

        Answer(answer);

        Assert.Equal(proposed, Time(card));
        Assert.Null(Host.Stage.FindPath(Safe + "/" + (card == "TimerSleep" ? "TimerMeditation" : "TimerSleep")));
    }

    /// <summary>
    /// The switch is an hour later than for the first reminder: 21:59 still gives 23:00, and 22:00
    /// gives the current time.
    /// </summary>
    [Theory]
    [InlineData(21, 59, "23:00")]
    [InlineData(22, 0, "22:00")]
    public async Task The_extra_bedtime_reminder_moves_to_23_until_ten_in_the_evening(int hour, int minute, string proposed)
    {
        await Start(hour, minute);
        Answer("1AnswerMeditate1");
        Tap(Safe + "/TimerMeditation/OkButton");

        Tap(Safe + "/SleepExtraQuestion/YesButton");

        Assert.Equal(proposed, Time("TimerSleep"));
    }

    [Fact]
    public async Task A_stressed_user_edits_the_time_says_yes_and_starts_the_proposed_program_with_both_reminders_scheduled()
    {
        await Start(7);
        Answer("1AnswerMeditate1");
        // The goal must reach the account on the back end as soon as the question is answered,
        // before any reminder is confirmed.
        Assert.True(RunUntil(() => data.ReadAccount(data.user.id).Result is { Ok: true, Value.goal: "Stress" }));

        Tap(Safe + "/TimerMeditation/HoursText");
        // Dragging the picker by 240 moves it one hour, from 07 to the 08 checked below.
        SlowDrag("ReminderEditor/SafeArea/Time/HoursPicker", 240);
        Tap("ReminderEditor/SafeArea/Buttons/ConfirmButton");
        Assert.Equal("08:00", Time("TimerMeditation"));
        Tap(Safe + "/TimerMeditation/OkButton");
        // Confirming the card leads to a permission result that is logged once; its parameters are
        // checked at the end. A refusal shows the permission text but does not stop the flow or
        // the saving of reminders.
        Assert.True(RunUntil(() => Events("AllowNotificationIsFailed").Count == 1));
        Assert.True(Host.Node(Safe + "/TimerMeditation/PermissionText").ActiveSelf);
        Tap(Safe + "/SleepExtraQuestion/YesButton");
        Tap(Safe + "/TimerSleep/OkButton");
        // The results need longer than a tap allows to come into place before they can be read and
        // clicked.
        Host.Advance(2, 0.05);

        Assert.Equal("Program 21", Host.TextOf(Safe + "/ResultPositions/MeditateResult/ProgramName"));
        Assert.Equal("Session 9001", Host.TextOf(Safe + "/ResultPositions/SleepResult/SessionName"));
        Tap(Safe + "/ResultPositions/MeditateResult");

        Assert.True(RunUntil(() => Played.Count == 1));
        Assert.Equal(2101, Played[0].Session.id);
        Assert.Null(Host.Stage.FindPath("Onboarding"));
        // Scheduled now, not at the next start: today's 08:00 and 23:00 are still ahead, so each chain starts today.
        Assert.True(RunUntil(() => data.Reminders.Count == 2 && data.Reminders.All(r => r.idsNotif.Count == 21) && NotificationRunnerIdle(), 30));
        // The first pending entry is the earlier of the two chains, at 08:00 today.
        Assert.Equal(new DateTime(2026, 3, 2, 8, 0, 0), Wall(Pending()[0]));
        var saved = data.ReadSaveList<Reminder>(SaveFiles.ReminderList)!;
        Assert.Equal([("08", "00", false), ("23", "00", true)], saved.Select(r => (r.hours, r.mins, r.Sleep)));
        // Each chain has 21 daily notifications beginning on 2 March, so the last falls 20 days
        // later, on 22 March.
        Assert.Equal(["2026-03-22 08:00:00", "2026-03-22 23:00:00"], saved.Select(r => r.strLastReminder));
        var allow = Assert.Single(Events("AllowNotificationIsFailed")).Params;
        Assert.Equal(("false", "android"), (allow["Result"], allow["Platform"]));
        var end = Assert.Single(Events("OnboardingResult")).Params;
        Assert.Equal(("Stress", "Program"), (end["Result"], end["End"]));
    }

    [Fact]
    public async Task The_keyboard_alone_goes_through_it_Enter_taking_each_page_s_main_button()
    {
        await Start(7);
        void Press(Key key)
        {
            Host.Press(key);
            Host.Advance(1.2, 0.05);
        }

        Press(Key.Enter);
        Press(Key.Tab);
        // From the question page, Tab followed by Down must land on the sleep answer; the focus is
        // checked before Enter so that a wrong stop fails here and not further on.
        Press(Key.Down);
        Assert.Equal("1AnswerSleep", Host.Stage.Keyboard.Focused?.Name);
        Press(Key.Enter);
        // The answer kept on the page is no choice any more, and the results waiting below the screen are no stops yet.
        var stops = Host.Stage.Keyboard.Focusables().Select(n => n.Name).ToList();
        Assert.DoesNotContain("1AnswerSleep", stops);
        Assert.DoesNotContain("DiscoverAppButton", stops);
        Press(Key.Enter);
        Assert.True(Host.Node(Safe + "/MeditateExtraQuestion").ActiveSelf);
        // Enter takes the main button of the extra question, then that of the second reminder
        // card, so two reminders are kept at the end.
        Press(Key.Enter);
        Press(Key.Enter);
        Host.Advance(2, 0.05);
        Assert.Contains("SleepResult", Host.Stage.Keyboard.Focusables().Select(n => n.Name));
        Press(Key.Enter);

        Assert.True(RunUntil(() => Played.Count == 1));
        Assert.Equal(9001, Played[0].Session.id);
        Assert.Equal(2, data.Reminders.Count);
        Assert.Null(Host.Stage.FindPath("Onboarding"));
    }

    [Fact]
    public async Task A_sleeper_who_says_no_gets_one_result_and_discover_and_a_switched_off_reminder_is_not_kept()
    {
        await Start(22, 30);
        Answer("1AnswerSleep");
        Tap(Safe + "/TimerSleep/OnOffButton");
        // Checks the component's own state, since the switch must be off before Ok is pressed for
        // the reminder to be dropped.
        Assert.False(Host.Stage.FindComponent<onboardingV2>()!.firstReminder!.on);
        Tap(Safe + "/TimerSleep/OkButton");

        Tap(Safe + "/MeditateExtraQuestion/NoButton");
        Host.Advance(2, 0.05);

        Assert.Equal("Session 9001", Host.TextOf(Safe + "/ResultPositions/SleepResult/SessionName"));
        // Saying no to meditation leaves the sleep result alone, so no second result node may
        // exist.
        Assert.Null(Host.Stage.FindPath(Safe + "/ResultPositions/Result1"));
        Assert.Equal("No reminder for now.", Host.TextOf(Safe + "/TimerSleep/InfoText2"));
        Tap(Safe + "/ResultPositions/DiscoverAppButton");

        Assert.Empty(data.Reminders);
        Assert.Equal(1, data.Prefs.GetInt(PrefKeys.Onboarding));
        Assert.Empty(Played);
        Assert.Equal("Discover", Assert.Single(Events("OnboardingResult")).Params["End"]);
    }

    [Theory]
    [InlineData("1AnswerMeditate3", "No", "Program 1")]
    [InlineData("1AnswerMeditate2", "No", "Program 31")]
    [InlineData("1AnswerSleep", "Yes", "Program 1")]
    public async Task The_program_proposed_follows_the_goal(string answer, string extra, string program)
    {
        await Start(12);
        Answer(answer);
        var sleeper = answer == "1AnswerSleep";
        Tap(Safe + (sleeper ? "/TimerSleep/OkButton" : "/TimerMeditation/OkButton"));
        // The answer is also the button's name: "Yes" gives YesButton. Only a yes brings up a
        // second reminder card, which then has to be confirmed before the results appear; here
        // that happens only for the sleeper.
        Tap(Safe + (sleeper ? "/MeditateExtraQuestion/" : "/SleepExtraQuestion/") + extra + "Button");
        if (extra == "Yes") Tap(Safe + "/TimerMeditation/OkButton");
        Host.Advance(2, 0.05);

        Assert.Equal(program, Host.TextOf(Safe + "/ResultPositions/MeditateResult/ProgramName"));
    }

    [Fact]
    public async Task A_user_with_history_or_done_with_it_sees_no_onboarding()
    {
        // The history has to be in place before Start, because the main scene decides on opening
        // whether to show onboarding.
        Returning();
        await Start(12);

        Assert.Null(Host.Stage.FindPath("Onboarding"));
    }
}
