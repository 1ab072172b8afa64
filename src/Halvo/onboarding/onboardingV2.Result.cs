/*
 * Fills the last page of the questionnaire with up to two proposals, a sleep story and a program,
 * and closes the onboarding. ShowResult runs once the extra question is settled, reading the first
 * answer (iQi1Select), HaveQ2 and the two reminders gathered earlier. Pressing a proposal or
 * Discover leads to a Start method, which reports the choice, loads a session if one was chosen
 * and hands over to Quit. Skip takes its own shorter path. The shared _ended flag is set by Quit
 * and Skip and tested before an ending begins, so a second press does nothing.
 */
using System.Collections;
using System.Globalization;
using Halvo.Engine;
using Halvo.menu;
using Halvo.reminders;
using myclass;

namespace Halvo.onboarding;

// The result page and every way the onboarding ends.
public sealed partial class onboardingV2
{
    /// <summary>The program proposed for the goal: the term's id in this language, else the Foundation program.</summary>
    public static ProgramV2? ProgramFor(int answer)
    {
        // Answers 2 and 4 both fall to the default term. The id comes from the language's texts,
        // so a text that is no integer, or an id with no program, leads to the Foundation type;
        // the result can still be null.
        var term = answer switch { 1 => "idProgramStress", 3 => "idProgramFocus", _ => "idProgramFoundation" };
        return int.TryParse(MenuText.T(term), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) && data.ProgramById(id) is { } p
            ? p
            : data.ProgramType("Foundation");
    }

    public IEnumerator ShowResult()
    {
        yield return Wait.Seconds(0.1);
        var area = _safe.Get("ResultPositions");
        var sleeper = iQi1Select == 2;
        var results = new List<Node>();
        // The first reminder sits on the card that matches the goal and the second on the other
        // card: for answer 2 the first is on the sleep card.
        ShowInfo(Card(sleeper), firstReminder);
        if (HaveQ2)
        {
            ShowInfo(Card(!sleeper), secondReminder);
        }
        var story = area.Get("SleepResult");
        var program = area.Get("MeditateResult");
        // Sleep has no program term of its own, so a sleeper gets the one for answer 4,
        // Foundation.
        bool storyShown = FillStory(story), programShown = FillProgram(program, sleeper ? 4 : iQi1Select);
        // The goal's own proposal comes first and the other needs a yes to the extra question.
        // Answer 1 with yes gives program, then story; answer 2 with no gives the story alone.
        if (sleeper)
        {
            AddIf(results, story, storyShown);
            AddIf(results, program, HaveQ2 && programShown);
        }
        else
        {
            AddIf(results, program, programShown);
            AddIf(results, story, HaveQ2 && storyShown);
        }
        // After a no, AnswerQ2 has destroyed the Result1 marker; the HaveQ2 tests above then leave
        // at most one result, so that row is not looked up.
        string[] rows = ["Result0", "Result1"];
        // Enter takes the first proposal.
        if (results.Count > 0 && results[0].GetComponent<Button>() is { } first)
        {
            first.IsDefault = true;
        }
        for (var i = 0; i < results.Count; i++)
        {
            StartRoutine(ReplaceElement(results[i], Marker(rows[i])));
            // Matches the 0.5 s slide of ReplaceElement, so the second panel sets off when the
            // first has arrived.
            yield return Wait.Seconds(0.5);
        }
        var discover = area.Get("DiscoverAppButton");
        StartRoutine(ReplaceElement(discover, Marker("ResultDiscover")));
        discover.GetComponent<Button>()?.OnClick.AddListener(StartDiscover);
    }

    static void AddIf(List<Node> results, Node panel, bool shown)
    {
        if (shown)
        {
            results.Add(panel);
        }
    }

    /// <summary>What a card says on the result page: that its reminder is set, or that there is none.</summary>
    static void ShowInfo(Node? card, Reminder? r)
    {
        if (card?.Find("InfoText2")?.GetComponent<Text>() is not { } info || r is null)
        {
            return;
        }
        // Why the notifications may not come matters only for a reminder that is kept.
        var refused = card.Find("PermissionText");
        // A refused permission keeps its own text in place of the confirmation while the reminder
        // is on; if it is off, that text gives way to "timer off".
        if (refused is { ActiveSelf: true } && r.on)
        {
            return;
        }
        refused?.SetActive(false);
        info.Value = MenuText.T(!r.on ? "onboarding/timer off" : r.Sleep ? "onboarding/timer set sleep" : "onboarding/timer set meditate");
        info.Node.SetActive(true);
    }

    /// <summary>
    /// Returns false with the panel untouched when there is no story today, and ShowResult then
    /// leaves it out of the rows.
    /// </summary>
    bool FillStory(Node panel)
    {
        if (data.StoryToday(false) is not { } story)
        {
            return false;
        }
        SetText(panel, "SessionName", story.name);
        if (panel.Find("LogoBackground/ImageLogo")?.GetComponent<Image>() is { } img)
        {
            StartRoutine(MenuServices.LoadImage(story.image, img));
        }
        panel.GetComponent<Button>()?.OnClick.AddListener(StartSleep);
        return true;
    }

    bool FillProgram(Node panel, int answer)
    {
        if (ProgramFor(answer) is not { } prog)
        {
            return false;
        }
        SetText(panel, "ProgramName", prog.name);
        if (panel.Find("LogoBackground/Logo")?.GetComponent<Image>() is { } img)
        {
            StartRoutine(MenuServices.LoadImage(prog.image, img));
        }
        panel.GetComponent<Button>()?.OnClick.AddListener(() => StartProgram(prog));
        return true;
    }

    public void StartProgram(ProgramV2 prog)
    {
        if (_ended)
        {
            return;
        }
        SendEventEndResult("Program");
        // A program without sessions loads nothing, yet the onboarding still ends.
        if (prog.sessions.FirstOrDefault() is { } first)
        {
            manager?.LoadSession(first, null);
        }
        Quit();
    }

    public void StartSleep()
    {
        if (_ended)
        {
            return;
        }
        SendEventEndResult("Sleep");
        // The story is looked up again at the press instead of being carried over from FillStory.
        if (data.StoryToday(false) is { } story)
        {
            manager?.LoadSession(story, null);
        }
        Quit();
    }

    public void StartDiscover()
    {
        if (_ended)
        {
            return;
        }
        SendEventEndResult("Discover");
        Quit();
    }

    /// <summary>Ends the onboarding at any step; no reminder is kept.</summary>
    public void Skip()
    {
        if (_ended)
        {
            return;
        }
        _ended = true;
        data.Prefs.SetInt(PrefKeys.Onboarding, 1);
        SendEventEndResult("Skip");
        ScheduleNow();
        Node.Destroy();
    }

    /// <summary>Marks the onboarding done and keeps the reminders left on, armed from today and scheduled at once.</summary>
    public void Quit()
    {
        _ended = true;
        data.Prefs.SetInt(PrefKeys.Onboarding, 1);
        foreach (var r in new[] { firstReminder, secondReminder })
        {
            // The switch is read at this moment, so a change made on the result page still counts.
            // The pattern also passes over a null second reminder, as after a no to the extra
            // question.
            if (r is { on: true })
            {
                notification_manager.Arm(r);
                data.Reminders.Add(r);
            }
        }
        if (data.Reminders.Count > 0)
        {
            data.SaveReminder();
        }
        // Comes after the list is filled and saved, so the menu's check starts with the new
        // reminders in it.
        ScheduleNow();
        Node.Destroy();
    }

    /// <summary>What the main menu does for a returning user: the reminders' notifications, or the return series.</summary>
    void ScheduleNow()
    {
        if (manager is { Node.IsDestroyed: false } m)
        {
            // Started on the menu, not on this component, whose node the callers destroy right
            // afterwards.
            m.StartRoutine(m.CheckNotifications());
        }
    }

    /// <summary>
    /// "Result" carries the goal and "End" the way out: goal Stress left through Discover sends
    /// Stress and Discover.
    /// </summary>
    public void SendEventEndResult(string str) =>
        MenuServices.SendEvent("OnboardingResult", new Dictionary<string, object> { ["Result"] = strGoal, ["End"] = str, ["Platform"] = notifResult });
}
